namespace Brandelwick.Engine;

/// <summary>A data folder that cannot be used, with the one line that tells the player which folder and why.</summary>
public sealed class DataFolderException(string message) : Exception(message);

/// <summary>
/// This process's hold on a data folder: while it is open no other game can use the folder. The lock is the
/// operating system's, so it goes with the process however that ends. The lock file itself stays (removing it
/// would let a third game lock a new file while a second still holds the old one).
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    private FileStream? _file;

    internal DataFolderLock(string path, FileStream file)
    {
        Path = path;
        _file = file;
    }

    public string Path { get; }

    public void Dispose()
    {
        lock (DataFolder.Held)
        {
            if (_file == null) return;
            DataFolder.Held.Remove(Path);
            try { _file.Dispose(); }
            catch (IOException) { }
            _file = null;
        }
    }
}

/// <summary>Where a run keeps its files: the folder asked for, else $XDG_DATA_HOME/APP, else ~/.local/share/APP.</summary>
public static class DataFolder
{
    public const string LockFileName = "game.lock";
    public const string PreferencesFileName = "prefs.json";

    /// <summary>The game's name in the line that says another copy holds the folder; the game sets it.</summary>
    public static string GameName { get; set; } = "The game";

    internal static readonly Dictionary<string, DataFolderLock> Held = new(StringComparer.Ordinal);

    public static string Resolve(string? dataDirOption, string appFolder)
    {
        if (!string.IsNullOrWhiteSpace(dataDirOption)) return Path.GetFullPath(dataDirOption);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, appFolder);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", appFolder);
    }

    /// <summary>The lock this process already holds on a folder, if it holds one.</summary>
    public static DataFolderLock? HeldByThisProcess(string path)
    {
        lock (Held) return Held.GetValueOrDefault(FullPath(path));
    }

    /// <summary>
    /// Makes the folder if needed, checks that the game can write there, and locks it for this process. Throws
    /// <see cref="DataFolderException"/> with one plain line when the folder cannot be used or another game holds it.
    /// </summary>
    public static DataFolderLock Open(string path)
    {
        var full = FullPath(path);
        if (File.Exists(full)) throw new DataFolderException($"The data folder {full} cannot be used: it is a file, not a folder");
        try { Directory.CreateDirectory(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var file = FileAbove(full);
            throw new DataFolderException(file != null
                ? $"The data folder {full} cannot be made: {file} is a file, not a folder"
                : $"The data folder {full} cannot be made: {Reason(e)}");
        }
        FileStream lockFile;
        var lockPath = Path.Combine(full, LockFileName);
        try
        {
            lockFile = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 1);
        }
        catch (IOException e) when (IsHeldByAnother(e))
        {
            throw new DataFolderException($"{GameName} is already running with the data folder {full}; close that game first, or start this one with another --data-dir");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException($"The data folder {full} cannot be used: {Reason(e)}");
        }
        try
        {
            // The process id in the lock file says which game holds the folder; writing it also finds a full disk.
            lockFile.SetLength(0);
            lockFile.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
            lockFile.Flush(flushToDisk: true);
            Directory.CreateDirectory(Path.Combine(full, "persistent"));
            Probe(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lockFile.Dispose();
            throw new DataFolderException($"The data folder {full} cannot be used: {Reason(e)}");
        }
        var held = new DataFolderLock(full, lockFile);
        lock (Held) Held[full] = held;
        // Only the holder of the lock may sweep away what a crashed run left half-written.
        DurableFile.DeleteLeftovers(full);
        return held;
    }

    private static string FullPath(string path) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));

    /// <summary>Creates and removes a file: an existing lock file can still be written in a folder that is read-only.</summary>
    private static void Probe(string dir)
    {
        var probe = DurableFile.TempPathFor(Path.Combine(dir, ".probe"));
        using (var s = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1)) s.WriteByte((byte)'\n');
        File.Delete(probe);
    }

    private static string? FileAbove(string path)
    {
        for (var dir = Path.GetDirectoryName(path); dir != null; dir = Path.GetDirectoryName(dir))
            if (File.Exists(dir)) return dir;
        return null;
    }

    // The lock refusal carries the system's own error: EWOULDBLOCK on Linux (11) and macOS (35), a sharing
    // violation (32) on Windows.
    private static bool IsHeldByAnother(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) == 32 : e.HResult == (OperatingSystem.IsMacOS() ? 35 : 11);

    private static string Reason(Exception e) => e switch
    {
        UnauthorizedAccessException => "it is read-only or not ours to write (permission denied)",
        IOException { HResult: 30 } when !OperatingSystem.IsWindows() => "it is on a read-only file system",
        IOException { HResult: 28 } when !OperatingSystem.IsWindows() => "the disk is full",
        _ => StripPath(e.Message),
    };

    // The system's messages end with the path in quotes; the line names the folder already.
    private static string StripPath(string message)
    {
        int q = message.IndexOf(" : '", StringComparison.Ordinal);
        if (q < 0) q = message.IndexOf(" '", StringComparison.Ordinal);
        return (q > 0 ? message[..q] : message).TrimEnd('.', ' ');
    }
}
