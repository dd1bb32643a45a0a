/*
 * Checks how a data folder is claimed and how it is refused. DataFolder.Open either returns a hold
 * that lasts until it is disposed, or throws DataFolderException with one line for the player that
 * names the path and the cause. Opening also sweeps up leftover temporary files. The last test
 * covers the log file on a disk with no room. Each test has its own temporary folder, and those
 * needing a read-only folder or a small disk use special attributes and helpers.
 */
using Brandelwick.Engine;
using Brandelwick.Engine.Hosting;
using Brandelwick.TestSupport;

namespace Brandelwick.Engine.Tests;

public sealed class DataFolderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bw-folder-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Returns the refusal's message. Should Open succeed after all, the hold is disposed at once,
    /// so the assertion fails without leaving the folder held.
    /// </summary>
    private static string Refusal(string folder) => Assert.Throws<DataFolderException>(() => DataFolder.Open(folder).Dispose()).Message;

    [Fact]
    public void A_file_in_place_of_the_folder_is_named_in_one_line()
    {
        var folder = Path.Combine(_dir, "data");
        File.WriteAllText(folder, "not a folder");
        Assert.Equal($"The data folder {folder} cannot be used: it is a file, not a folder", Refusal(folder));
        // The refusal must leave the player's file as it was.
        Assert.Equal("not a folder", File.ReadAllText(folder));
    }

    [Fact]
    public void A_folder_under_a_file_names_the_file_in_its_way()
    {
        var file = Path.Combine(_dir, "saves");
        File.WriteAllText(file, "");
        // The obstacle is two levels above the requested folder, so the message has to name the
        // ancestor in the way and not just the path asked for.
        var folder = Path.Combine(file, "deeper", "data");
        Assert.Equal($"The data folder {folder} cannot be made: {file} is a file, not a folder", Refusal(folder));
    }

    [NeedsReadOnlyFolderTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_read_only_folder_is_refused_as_read_only_with_or_without_what_an_earlier_run_made(bool earlierRun)
    {
        using var folder = new ReadOnlyFolder(dir =>
        {
            File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"GameScore\":6700}");
            // An earlier run leaves a subfolder and a lock file. With those present nothing needs
            // creating, so the refusal cannot depend on a failed creation.
            if (!earlierRun) return;
            Directory.CreateDirectory(Path.Combine(dir, "persistent"));
            File.WriteAllText(Path.Combine(dir, DataFolder.LockFileName), "");
        });
        var line = Refusal(folder.Path);
        Assert.StartsWith($"The data folder {folder.Path} cannot be used: it is ", line);
        Assert.Contains("read-only", line);
        Assert.Equal("{\"GameScore\":6700}", File.ReadAllText(Path.Combine(folder.Path, "prefs.json")));
    }

    [NeedsSmallDiskFact]
    public void A_full_folder_is_refused_as_full()
    {
        using var disk = new SmallDisk();
        disk.Fill();
        Assert.Equal($"The data folder {disk.Path} cannot be used: the disk is full", Refusal(disk.Path));
    }

    [Fact]
    public void A_second_hold_on_a_held_folder_says_the_game_is_running_and_the_folder_is_free_once_let_go()
    {
        using (var first = DataFolder.Open(_dir))
        {
            var line = Refusal(_dir);
            Assert.StartsWith($"{DataFolder.GameName} is already running with the data folder {_dir}", line);
            // A hold can be looked up by its path within the process, and the same object comes
            // back, not a second hold.
            Assert.Same(first, DataFolder.HeldByThisProcess(_dir));
        }
        Assert.Null(DataFolder.HeldByThisProcess(_dir));
        // Opening again proves that the lock itself was released, not only the process's own
        // record of it.
        DataFolder.Open(_dir).Dispose();
    }

    [Fact]
    public void The_holder_sweeps_away_temporary_files_that_a_crashed_run_left()
    {
        string[] leftovers = ["prefs.json.4242-0badc0de.tmp", "settings.json.77-12345678.tmp"];
        // Near misses that must survive: the real save, a .tmp file without the number-and-hex
        // part after a .json name, and a save set aside as corrupt.
        string[] kept = ["prefs.json", "notes.tmp", "prefs.json.corrupt-20261224120000"];
        foreach (var f in leftovers.Concat(kept)) File.WriteAllText(Path.Combine(_dir, f), "{");
        // The trailing slash checks that another spelling of the folder's path works too.
        using (DataFolder.Open(_dir + "/")) { }
        Assert.All(leftovers, f => Assert.False(File.Exists(Path.Combine(_dir, f)), f));
        Assert.All(kept, f => Assert.True(File.Exists(Path.Combine(_dir, f)), f));
    }

    [Fact]
    public void A_host_on_a_folder_another_run_holds_is_refused()
    {
        // A host given a DataDir takes the hold itself and keeps it until disposed.
        using var first = new HeadlessHost(new HostOptions { DataDir = _dir });
        var e = Assert.Throws<DataFolderException>(() => DataFolder.Open(_dir));
        Assert.Contains("already running", e.Message);
    }

    [NeedsSmallDiskFact]
    public void On_a_disk_that_fills_up_the_log_drops_lines_and_closes_without_an_error()
    {
        using var disk = new SmallDisk();
        var path = Path.Combine(disk.Path, "brandelwick.log");
        File.WriteAllText(path, "before the disk filled" + Environment.NewLine);
        disk.Fill();
        Log.OpenFile(path);
        for (int i = 0; i < 50; i++) Log.Info("a line the disk has no room for " + new string('x', 200));
        Log.CloseFile(); // still full: closing must not fail
        Log.OpenFile(path);
        // Written to a reopened log while the disk is still full, so the log has to recover within
        // one open file once room appears.
        Log.Info("a line the disk has no room for either");
        disk.Free();
        Log.Info("after there was room again");
        Log.CloseFile();
        var text = File.ReadAllText(path);
        Assert.StartsWith("before the disk filled" + Environment.NewLine, text);
        // The newline in front matters: a line cut short by the full disk must not run into the
        // first one written afterwards.
        Assert.True(text.EndsWith(Environment.NewLine + "after there was room again" + Environment.NewLine), text[^300..]);
    }
}
