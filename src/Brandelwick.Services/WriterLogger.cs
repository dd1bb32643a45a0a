using System.Globalization;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;

namespace Brandelwick.Services;

/// <summary>
/// Log lines to a TextWriter (the embedded server's log file), written by a background task from a bounded queue:
/// a writer that stalls drops lines, it never holds up a request.
/// </summary>
internal sealed class WriterLoggerProvider : ILoggerProvider
{
    private const int QueueLength = 10_000;

    private readonly TextWriter _writer;
    private readonly Channel<string> _queue = Channel.CreateBounded<string>(new BoundedChannelOptions(QueueLength)
    {
        FullMode = BoundedChannelFullMode.DropWrite,
        SingleReader = true,
    });
    private readonly Task _pump;

    public WriterLoggerProvider(TextWriter writer)
    {
        _writer = writer;
        _pump = Task.Factory.StartNew(Pump, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
    }

    public ILogger CreateLogger(string categoryName) => new WriterLogger(this, categoryName);

    private void Enqueue(string line) => _queue.Writer.TryWrite(line);

    private async Task Pump()
    {
        var reader = _queue.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            try
            {
                while (reader.TryRead(out string? line))
                    _writer.WriteLine(line);
                _writer.Flush();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // A log file that went away costs its lines, not the server.
            }
        }
    }

    /// <summary>Writes what is queued, waiting at most two seconds for a stalled writer.</summary>
    public void Dispose()
    {
        _queue.Writer.TryComplete();
        _pump.Wait(TimeSpan.FromSeconds(2));
    }

    private sealed class WriterLogger(WriterLoggerProvider provider, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
                return;
            string time = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
            string source = category == RequestLog.Category ? "" : $" [{category}]";
            string line = $"{time} {Level(logLevel)}{source} {formatter(state, exception)}";
            if (exception is not null)
                line += Environment.NewLine + exception;
            provider.Enqueue(line);
        }

        private static string Level(LogLevel level) => level switch
        {
            LogLevel.Trace => "trce",
            LogLevel.Debug => "dbug",
            LogLevel.Information => "info",
            LogLevel.Warning => "warn",
            LogLevel.Error => "fail",
            _ => "crit",
        };
    }
}
