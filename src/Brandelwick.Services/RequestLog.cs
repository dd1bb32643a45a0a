using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace Brandelwick.Services;

/// <summary>
/// One line per request (method, route template, status, duration, client) and the answer for a request that threw.
/// Requests are counted per route template, a set as small as the route table, never per path.
/// </summary>
internal sealed class RequestLog(ILogger logger, Store store)
{
    public const string Category = "Brandelwick.Services.Requests";

    /// <summary>The route shown for a request that matched no route.</summary>
    public const string NoRoute = "(no route)";

    private readonly ConcurrentDictionary<string, int> _counts = new(StringComparer.Ordinal);

    /// <summary>Requests so far whose route template starts with <paramref name="routePrefix"/> (e.g. "/banners/").</summary>
    public int CountRequests(string routePrefix)
    {
        int total = 0;
        foreach (var (route, count) in _counts)
            if (route.StartsWith(routePrefix, StringComparison.Ordinal))
                total += count;
        return total;
    }

    /// <summary>How many route templates are being counted; bounded by the route table however many paths arrive.</summary>
    internal int CountedRoutes => _counts.Count;

    public async Task HandleAsync(HttpContext context, RequestDelegate next)
    {
        long started = Stopwatch.GetTimestamp();
        int counted = 0;
        void CountOnce()
        {
            if (Interlocked.Exchange(ref counted, 1) == 0)
                _counts.AddOrUpdate(Route(context), 1, (_, n) => n + 1);
        }
        // Counted before the first byte leaves, so a client that has its answer always sees its request counted.
        context.Response.OnStarting(() => { CountOnce(); return Task.CompletedTask; });

        try
        {
            await next(context);
        }
        catch (Exception ex) when (!context.Response.HasStarted && !context.RequestAborted.IsCancellationRequested)
        {
            context.Response.Clear();
            if (store.IsBusy(ex))
            {
                logger.LogWarning("{Method} {Route}: the database stayed busy ({Message}); answered 503", context.Request.Method, Route(context), ex.Message);
                context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                context.Response.Headers.RetryAfter = "1";
            }
            else
            {
                logger.LogError(ex, "{Method} {Route} failed", context.Request.Method, Route(context));
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            }
        }
        catch (Exception ex) when (context.RequestAborted.IsCancellationRequested)
        {
            logger.LogDebug(ex, "{Method} {Route}: the client went away", context.Request.Method, Route(context));
        }
        finally
        {
            CountOnce();
            double ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            logger.LogInformation("{Method} {Route} {Status} {Duration:0.0} ms {Client}",
                context.Request.Method, Route(context), context.Response.StatusCode, ms, Client(context));
        }
    }

    private static string Route(HttpContext context) =>
        (context.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText is { } raw ? "/" + raw.TrimStart('/') : NoRoute;

    private static string Client(HttpContext context)
    {
        var address = context.Connection.RemoteIpAddress;
        if (address is null)
            return "-";
        return address.IsIPv4MappedToIPv6 ? address.MapToIPv4().ToString() : address.ToString();
    }
}
