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

    /// <summary>Raised for every line (tests and tools listen here).</summary>
    public static event Action<LogLevel, string>? Written;

    /// <summary>Errors and warnings go to standard error, result lines to standard output.</summary>
    public static bool ToTerminal { get; set; }

    /// <summary>Trace lines go to standard output too.</summary>
    public static bool Verbose { get; set; }

    public static void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>The one warning kind the game writes.</summary>
    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Result(string message) => Write(LogLevel.Result, message);

    private static void Write(LogLevel level, string message)
    {
        message = message.Replace('\n', ' ').Replace('\r', ' ');
        lock (s_lock)
        {
            var line = level == LogLevel.Warning ? "WARN " + message : message;
            try { s_file?.WriteLine(line); }
            catch (IOException) { }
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
