using System.Globalization;
using System.Runtime.InteropServices;

namespace Brandelwick.Engine;

/// <summary>
/// Whole-file replacement that survives a crash or a power cut: the new bytes go to a temporary file of this
/// process, which is flushed to the disk, renamed over the old file, and then the folder itself is flushed so
/// the rename is on the disk too. A failure at any step leaves the old file as it was.
/// </summary>
public static class DurableFile
{
    /// <summary>Ending of the temporary files; a leftover one (a crash mid-write) may be deleted by the folder's owner.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>Replaces the file with the bytes; throws IOException or UnauthorizedAccessException when it cannot.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var tmp = TempPathFor(full);
        try
        {
            using (var stream = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
        FlushFolder(Path.GetDirectoryName(full)!);
    }

    /// <summary>
    /// Moves a file (or a folder in its place) that cannot be read aside, to "PATH.KIND-yyyyMMddHHmmss" ("-2", "-3" ...
    /// when that is taken), so the player's data is kept; returns the new name. Throws when it cannot be moved.
    /// </summary>
    public static string MoveAside(string path, string kind)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var aside = $"{path}.{kind}-{stamp}";
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{path}.{kind}-{stamp}-{n}";
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, aside);
            else File.Move(path, aside);
            return aside;
        }
        catch
        {
            // A move made by link-then-unlink can leave the new name behind beside the file it failed to move.
            try { if (File.Exists(path) && File.Exists(aside)) File.Delete(aside); }
            catch (Exception) { }
            throw;
        }
    }

    /// <summary>
    /// A temporary name no other process uses: two games on one folder (or a game and a tool) never write into
    /// or delete each other's temporary file.
    /// </summary>
    public static string TempPathFor(string fullPath) =>
        $"{fullPath}.{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..8]}{TempSuffix}";

    /// <summary>Leftover temporary files of earlier runs in a folder (a crash mid-write); only the folder's owner may sweep them.</summary>
    public static void DeleteLeftovers(string dir)
    {
        if (!Directory.Exists(dir)) return;
        try
        {
            foreach (var f in Directory.EnumerateFiles(dir, "*" + TempSuffix))
                if (s_tempName.IsMatch(Path.GetFileName(f))) TryDelete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static readonly System.Text.RegularExpressions.Regex s_tempName = new(@"\.[0-9]+-[0-9a-f]{8}\.tmp$");

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Makes a rename in the folder durable. Windows has no such call for folders; there it is skipped.</summary>
    private static void FlushFolder(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        // .NET opens no folders as streams, so the folder is opened and flushed through the C library.
        int fd = open(dir, 0 /* O_RDONLY */);
        if (fd < 0) return;
        try { fsync(fd); }
        finally { close(fd); }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc")]
    private static extern int close(int fd);
}
