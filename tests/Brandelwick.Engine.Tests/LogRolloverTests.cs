/*
 * Logs through the static Log into a temporary folder and checks when a file is split off and what
 * the old ones are called. Each test opens a file, logs, and closes it before reading lengths or
 * contents. Log is shared by the whole process, so terminal output is turned off first, and
 * Dispose closes the file before it restores the setting and deletes the folder.
 */
namespace Brandelwick.Engine.Tests;

public sealed class LogRolloverTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bw-log-").FullName;
    private readonly bool _toTerminal = Log.ToTerminal;

    public LogRolloverTests() => Log.ToTerminal = false;

    public void Dispose()
    {
        Log.CloseFile();
        Log.ToTerminal = _toTerminal;
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void The_log_rolls_over_at_5_MB_and_keeps_three_old_files()
    {
        string path = Path.Combine(_dir, "brandelwick.log");
        Log.OpenFile(path);
        // With a one-byte line end this makes 1000 bytes a line, hence the division by 1000 in the
        // loop.
        string line = new('x', 999);
        // Four and a half files' worth.
        for (int i = 0; i < 4.5 * Log.MaxFileBytes / 1000; i++) Log.Info(line);
        Log.CloseFile();

        Assert.Equal(["brandelwick.log", "brandelwick.log.1", "brandelwick.log.2", "brandelwick.log.3"],
            Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        foreach (var old in new[] { ".1", ".2", ".3" })
            Assert.InRange(new FileInfo(path + old).Length, Log.MaxFileBytes, Log.MaxFileBytes + 2000);
        // Of the four and a half, only the last half is still in the current file.
        Assert.InRange(new FileInfo(path).Length, 1, Log.MaxFileBytes / 2 + 2000);
    }

    [Fact]
    public void A_full_log_left_by_an_earlier_run_is_rolled_over_when_opened()
    {
        string path = Path.Combine(_dir, "brandelwick.log");
        File.WriteAllBytes(path, new byte[Log.MaxFileBytes]);
        Log.OpenFile(path);
        Log.Info("fresh");
        Log.CloseFile();
        Assert.Equal(Log.MaxFileBytes, new FileInfo(path + ".1").Length);
        Assert.Equal("fresh" + Environment.NewLine, File.ReadAllText(path));
    }
}
