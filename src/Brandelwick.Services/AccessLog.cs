using System.Collections.Concurrent;
using Microsoft.AspNetCore.Http;

namespace Brandelwick.Services;

/// <summary>Writes one "METHOD /path STATUS" line per request and counts requests per path.</summary>
internal sealed class AccessLog(TextWriter output)
{
    private readonly TextWriter _output = output;
    private readonly Lock _writeGate = new();
    private readonly ConcurrentDictionary<string, int> _counts = new(StringComparer.Ordinal);

    public int CountRequests(string pathPrefix)
    {
        int total = 0;
        foreach (var (path, count) in _counts)
            if (path.StartsWith(pathPrefix, StringComparison.Ordinal))
                total += count;
        return total;
    }

    public async Task HandleAsync(HttpContext context, RequestDelegate next)
    {
        // The escaped form keeps a path with encoded line breaks on one log line.
        string path = (context.Request.PathBase + context.Request.Path).ToUriComponent();
        if (path.Length == 0)
            path = "/";
        string method = context.Request.Method;

        // Counted before the handler runs, so a client that has its answer always sees its request counted.
        _counts.AddOrUpdate(path, 1, (_, n) => n + 1);

        int written = 0;
        void WriteOnce()
        {
            if (Interlocked.Exchange(ref written, 1) == 0)
                Write($"{method} {path} {context.Response.StatusCode}");
        }

        // Written as the answer starts, so the line is out before the client can read the answer.
        context.Response.OnStarting(() => { WriteOnce(); return Task.CompletedTask; });
        // A client that went away before any answer still gets its line.
        context.Response.OnCompleted(() => { WriteOnce(); return Task.CompletedTask; });

        try
        {
            await next(context);
        }
        catch (Exception ex) when (!context.Response.HasStarted && !context.RequestAborted.IsCancellationRequested)
        {
            Console.Error.WriteLine($"services: {method} {path} failed: {ex.GetType().Name}: {ex.Message}");
            context.Response.Clear();
            context.Response.StatusCode = StatusCodes.Status500InternalServerError;
        }
    }

    private void Write(string line)
    {
        lock (_writeGate)
        {
            _output.WriteLine(line);
            _output.Flush();
        }
    }
}
