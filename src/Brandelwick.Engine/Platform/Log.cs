namespace Brandelwick.Engine;

public enum LogLevel
{
    /// <summary>The game's own trace: the log file, and the terminal only when verbose.</summary>
    Info,
    Warning,
    Error,
    /// <summary>A line the person running the game asked for (autoplay's mission lines): always on the terminal.</summary>
    Result,
}

/// <summary>Single-line diagnostics: a log file in the data folder, and the terminal for what a person needs.</summary>
public static class Log
{
    private static readonly object s_lock = new();
    private static StreamWriter? s_file;
    private static string? s_path;
    private static long s_size;
    private static bool s_cutShort;

    /// <summary>The size at which the log file is rolled over to "name.1" (the older ones move up to "name.3").</summary>
    public const long MaxFileBytes = 5L * 1024 * 1024;

    /// <summary>How many rolled-over files are kept beside the current one.</summary>
    public const int KeptFiles = 3;

    /// <summary>Raised for every line (tests and tools listen here).</summary>
    public static event Action<LogLevel, string>? Written;

    /// <summary>Errors and warnings go to standard error, result lines to standard output.</summary>
    public static bool ToTerminal { get; set; }

    /// <summary>Trace lines go to standard output too.</summary>
    public static bool Verbose { get; set; }

    public static void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>Something a person running the game should see (the game itself writes one kind).</summary>
    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Result(string message) => Write(LogLevel.Result, message);

    private static void Write(LogLevel level, string message)
    {
        message = message.Replace('\n', ' ').Replace('\r', ' ');
        lock (s_lock)
        {
            var line = level == LogLevel.Warning ? "WARN " + message : message;
            try
            {
                if (s_file != null)
                {
                    if (s_cutShort) s_file.WriteLine();
                    s_file.WriteLine(line);
                    s_cutShort = false;
                    // Characters, not bytes: close enough for a limit, and no encoding pass per line.
                    s_size += line.Length + 1;
                    if (s_size >= MaxFileBytes) RollOver();
                }
            }
            catch (IOException) { ResyncAfterFailedWrite(); }
            if (ToTerminal)
            {
                switch (level)
                {
                    case LogLevel.Warning or LogLevel.Error: Console.Error.WriteLine(line); break;
                    case LogLevel.Result: Console.Out.WriteLine(line); break;
                    default: if (Verbose) Console.Out.WriteLine(line); break;
                }
            }
        }
        Written?.Invoke(level, message);
    }

    /// <summary>Starts the log file; one already open at that path goes on as it is.</summary>
    public static void OpenFile(string path)
    {
        path = Path.GetFullPath(path);
        lock (s_lock)
        {
            if (s_file != null && s_path == path) return;
            CloseFileLocked();
            s_path = path;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                Open(path);
                if (s_size >= MaxFileBytes) RollOver();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Could not open the log file {path}: {e.Message}");
            }
        }
    }

    private static void Open(string path)
    {
        // Unbuffered below the writer: a line that a full disk refuses is dropped, not kept to fail again at close.
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 1);
        s_size = stream.Length;
        s_file = new StreamWriter(stream) { AutoFlush = true };
    }

    /// <summary>Moves the full file to "name.1" (older ones up by one, the oldest dropped) and starts an empty one.</summary>
    private static void RollOver()
    {
        if (s_path == null) return;
        DisposeFile();
        bool moved = true;
        try
        {
            File.Delete(s_path + "." + KeptFiles);
            for (int i = KeptFiles - 1; i >= 1; i--)
            {
                string older = s_path + "." + i;
                if (File.Exists(older)) File.Move(older, s_path + "." + (i + 1));
            }
            File.Move(s_path, s_path + ".1");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Could not roll over the log file {s_path}: {e.Message}");
            moved = false;
        }
        try
        {
            Open(s_path);
            // Else every line would try again; the next try comes after another full file.
            if (!moved) s_size = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Could not reopen the log file {s_path}: {e.Message}");
        }
    }

    public static void CloseFile()
    {
        lock (s_lock) CloseFileLocked();
    }

    // A write that a full disk cut short leaves part of the line in the file; the next line goes after it, not over it.
    private static void ResyncAfterFailedWrite()
    {
        s_cutShort = true;
        try { s_file?.BaseStream.Seek(0, SeekOrigin.End); }
        catch (IOException) { }
    }

    private static void CloseFileLocked()
    {
        DisposeFile();
        s_path = null;
    }

    // Closing flushes; on a full disk that fails, and the run must still end normally.
    private static void DisposeFile()
    {
        try { s_file?.Dispose(); }
        catch (IOException) { }
        s_file = null;
    }
}
