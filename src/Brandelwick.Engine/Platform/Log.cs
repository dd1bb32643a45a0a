namespace Brandelwick.Engine;

public enum LogLevel
{
    Info,
    Warning,
}

/// <summary>Single-line diagnostics: a log file in the data folder, and standard output when headless.</summary>
public static class Log
{
    private static readonly object s_lock = new();
    private static StreamWriter? s_file;
    private static string? s_filePath;
    private static bool s_cutShort;

    /// <summary>Raised for every line (tests and tools listen here).</summary>
    public static event Action<LogLevel, string>? Written;

    public static bool ToStandardOutput { get; set; }

    public static void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>The one warning kind the game writes.</summary>
    public static void Warning(string message) => Write(LogLevel.Warning, message);

    private static void Write(LogLevel level, string message)
    {
        message = message.Replace('\n', ' ').Replace('\r', ' ');
        lock (s_lock)
        {
            var line = level == LogLevel.Warning ? "WARN " + message : message;
            try
            {
                if (s_file != null && s_cutShort) s_file.WriteLine();
                s_file?.WriteLine(line);
                s_cutShort = false;
            }
            catch (IOException) { ResyncAfterFailedWrite(); }
            if (ToStandardOutput) Console.Out.WriteLine(line);
        }
        Written?.Invoke(level, message);
    }

    /// <summary>Starts the log file; one already open at that path goes on as it is.</summary>
    public static void OpenFile(string path)
    {
        path = Path.GetFullPath(path);
        lock (s_lock)
        {
            if (s_file != null && s_filePath == path) return;
            CloseFileLocked();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // Unbuffered below the writer: a line that a full disk refuses is dropped, not kept to fail again at close.
                var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 1);
                s_file = new StreamWriter(stream) { AutoFlush = true };
                s_filePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Could not open the log file {path}: {e.Message}");
            }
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
        // Closing flushes; on a full disk that fails, and the run must still end normally.
        try { s_file?.Dispose(); }
        catch (IOException) { }
        s_file = null;
        s_filePath = null;
    }
}
