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
            try { s_file?.WriteLine(line); }
            catch (IOException) { }
            if (ToStandardOutput) Console.Out.WriteLine(line);
        }
        Written?.Invoke(level, message);
    }

    /// <summary>Starts (or restarts) the log file.</summary>
    public static void OpenFile(string path)
    {
        lock (s_lock)
        {
            s_file?.Dispose();
            s_file = null;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                s_file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Could not open the log file {path}: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (s_lock)
        {
            s_file?.Dispose();
            s_file = null;
        }
    }
}
