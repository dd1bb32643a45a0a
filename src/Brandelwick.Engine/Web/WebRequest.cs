using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;

namespace Brandelwick.Engine;

public enum WebResult
{
    InProgress,
    Success,
    ConnectionError,
    ProtocolError,
}

/// <summary>
/// An asynchronous web request (GET, form POST, or a local "file:///" read). Start it with
/// <see cref="Send"/>, wait with <c>Wait.For(request)</c>, then read the result on the main thread.
/// The answer is read as a stream up to the limit of its kind, redirects are followed here (at most
/// <see cref="MaxRedirects"/>, http and https only) and the whole request ends after <see cref="Timeout"/>.
/// </summary>
public sealed class WebRequest : IPendingOperation
{
    public const int MaxRedirects = 5;
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    // Redirects are ours to follow, so that every hop passes the same address rule as the first. Made on first
    // send, on a worker thread: setting up the web stack costs the game's thread a frame's worth at launch.
    private static class Client
    {
        public static readonly HttpClient Shared = new(new SocketsHttpHandler { AllowAutoRedirect = false, UseProxy = false })
        {
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        };
    }
    private static readonly ConcurrentDictionary<WebRequest, long> s_inFlight = new();
    // Counted apart from the map, so a frame with nothing in flight does not lock it; the waiter sleeps on the lock's
    // signal, so an answer ends the wait at once rather than at the next poll.
    private static int s_inFlightCount;
    private static readonly object s_answered = new();
    private const int ReadChunk = 16 * 1024;

    private readonly HttpMethod _method;
    private readonly IReadOnlyList<KeyValuePair<string, string>>? _form;
    private volatile bool _done;
    private long _bytesHeld;

    private WebRequest(string url, HttpMethod method, IReadOnlyList<KeyValuePair<string, string>>? form, AnswerKind kind)
    {
        Url = url;
        _method = method;
        _form = form;
        Kind = kind;
    }

    public string Url { get; }
    public AnswerKind Kind { get; }
    public bool IsDone => _done;
    public WebResult Result { get; private set; }
    public int StatusCode { get; private set; }
    public byte[]? Bytes { get; private set; }
    public string Text => Bytes == null ? "" : System.Text.Encoding.UTF8.GetString(Bytes);
    public string Error { get; private set; } = "";
    public bool IsConnectionError => Result == WebResult.ConnectionError;
    public bool IsProtocolError => Result == WebResult.ProtocolError;

    /// <summary>The most answer bytes this request held at once (never more than its limit).</summary>
    public long PeakBytesHeld => Interlocked.Read(ref _bytesHeld);

    /// <summary>The addresses this request asked, the first and each redirect, in order.</summary>
    public IReadOnlyList<string> Hops => _hops;
    private readonly List<string> _hops = new();

    /// <summary>Raised, off the game's thread, as each request ends (tests read what it held).</summary>
    public static event Action<WebRequest>? Completed;

    /// <summary>Requests started this run (tests count them).</summary>
    public static int StartedCount;

    /// <summary>How long a whole request may take, redirects and answer included.</summary>
    public static TimeSpan Timeout { get; set; } = DefaultTimeout;

    /// <summary>Requests sent and not yet done.</summary>
    public static int InFlight => s_inFlight.Count;

    public static WebRequest Get(string url, AnswerKind kind) => new(url, HttpMethod.Get, null, kind);

    /// <summary>A POST with form-URL-encoded fields, in the given order.</summary>
    public static WebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields, AnswerKind kind = AnswerKind.Configuration) =>
        new(url, HttpMethod.Post, fields, kind);

    /// <summary>The most bytes an answer of a kind may have.</summary>
    public static int LimitOf(AnswerKind kind) => kind switch
    {
        AnswerKind.Manifest => 1024 * 1024,
        AnswerKind.Image => 4 * 1024 * 1024,
        _ => 256 * 1024,
    };

    // Said in whole megabytes or kilobytes, as the limits are set.
    private static string LimitText(AnswerKind kind)
    {
        int limit = LimitOf(kind);
        return limit % (1024 * 1024) == 0
            ? (limit / (1024 * 1024)).ToString(System.Globalization.CultureInfo.InvariantCulture) + " MB"
            : (limit / 1024).ToString(System.Globalization.CultureInfo.InvariantCulture) + " KB";
    }

    public WebRequest Send()
    {
        Interlocked.Increment(ref StartedCount);
        Interlocked.Increment(ref s_inFlightCount);
        s_inFlight[this] = Stopwatch.GetTimestamp();
        // The whole request runs off the game's thread, its first steps too; its time runs from here.
        var timeout = new CancellationTokenSource(Timeout);
        _ = Task.Run(() => RunAsync(timeout));
        return this;
    }

    /// <summary>
    /// Blocks while requests are in flight, each for at most <see cref="Timeout"/> from its start (the headless
    /// runner lets answers arrive between frames with it).
    /// </summary>
    public static void WaitForAnswers()
    {
        if (Volatile.Read(ref s_inFlightCount) == 0) return;
        long limit = (long)(Timeout.TotalSeconds * Stopwatch.Frequency);
        lock (s_answered)
        {
            while (true)
            {
                long now = Stopwatch.GetTimestamp();
                long soonest = long.MaxValue;
                foreach (var (_, started) in s_inFlight)
                {
                    long left = limit - (now - started);
                    if (left > 0) soonest = Math.Min(soonest, left);
                }
                if (soonest == long.MaxValue) return;
                // Woken by each request that ends; else at the first of the waited-for requests' timeouts.
                Monitor.Wait(s_answered, (int)Math.Clamp(soonest * 1000 / Stopwatch.Frequency + 1, 1, int.MaxValue));
            }
        }
    }

    private async Task RunAsync(CancellationTokenSource timeout)
    {
        using var owned = timeout;
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri))
            {
                Fail(WebResult.ConnectionError, "Malformed address");
                return;
            }
            _hops.Add(uri.AbsoluteUri);
            if (uri.IsFile)
            {
                await ReadFileAsync(uri.LocalPath, timeout.Token).ConfigureAwait(false);
                return;
            }
            if (!IsWebScheme(uri))
            {
                Fail(WebResult.ConnectionError, "Unsupported protocol");
                return;
            }
            if (App.Offline)
            {
                // Offline means offline: not even the loopback server hears from us.
                Fail(WebResult.ConnectionError, "No internet connection");
                return;
            }
            await FetchAsync(uri, timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            Fail(WebResult.ConnectionError, "Request timeout");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Fail(WebResult.ConnectionError, "Cannot connect to destination host");
        }
        finally
        {
            _done = true;
            s_inFlight.TryRemove(this, out _);
            Interlocked.Decrement(ref s_inFlightCount);
            try { Completed?.Invoke(this); }
            finally
            {
                lock (s_answered) Monitor.PulseAll(s_answered);
            }
        }
    }

    private async Task ReadFileAsync(string path, CancellationToken token)
    {
        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, useAsync: true);
        var body = await ReadLimitedAsync(file, file.Length, token).ConfigureAwait(false);
        if (body == null) return;
        Bytes = body;
        StatusCode = 200;
        Result = WebResult.Success;
    }

    private async Task FetchAsync(Uri uri, CancellationToken token)
    {
        var method = _method;
        var form = _form;
        for (int hop = 0; ; hop++)
        {
            using var message = new HttpRequestMessage(method, uri);
            if (form != null) message.Content = new FormUrlEncodedContent(form);
            using var response = await Client.Shared.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status is 301 or 302 or 303 or 307 or 308)
            {
                var location = response.Headers.Location;
                if (location == null)
                {
                    Fail(WebResult.ConnectionError, "Redirect without an address");
                    return;
                }
                var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                if (!IsWebScheme(next))
                {
                    Fail(WebResult.ConnectionError, "Refused a redirect to an address that is not http or https");
                    return;
                }
                if (hop == MaxRedirects)
                {
                    Fail(WebResult.ConnectionError, "Too many redirects");
                    return;
                }
                // As browsers do: 303, and 301 or 302 after a POST, go on as a GET without the form.
                if (status == 303 || (status is 301 or 302 && method == HttpMethod.Post))
                {
                    method = HttpMethod.Get;
                    form = null;
                }
                uri = next;
                _hops.Add(uri.AbsoluteUri);
                continue;
            }

            await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            var body = await ReadLimitedAsync(stream, response.Content.Headers.ContentLength, token).ConfigureAwait(false);
            if (body == null) return;
            StatusCode = status;
            Bytes = body;
            if (response.IsSuccessStatusCode) Result = WebResult.Success;
            else Fail(WebResult.ProtocolError, $"HTTP/1.1 {StatusCode} {ReasonOf(response.StatusCode)}");
            return;
        }
    }

    /// <summary>
    /// Reads a body into a buffer that never grows past the limit; null (failed) when the body is larger, at once
    /// when its announced <paramref name="length"/> already is.
    /// </summary>
    private async Task<byte[]?> ReadLimitedAsync(Stream stream, long? length, CancellationToken token)
    {
        int limit = LimitOf(Kind);
        if (length > limit)
        {
            TooLarge();
            return null;
        }
        var buffer = new byte[(int)Math.Min(length ?? ReadChunk, limit)];
        int used = 0;
        while (true)
        {
            if (used == buffer.Length)
            {
                if (buffer.Length == limit)
                {
                    // Full at the limit: one more byte means too large.
                    var probe = new byte[1];
                    if (await stream.ReadAsync(probe, token).ConfigureAwait(false) == 0) break;
                    TooLarge();
                    return null;
                }
                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, limit));
            }
            int read = await stream.ReadAsync(buffer.AsMemory(used, Math.Min(ReadChunk, buffer.Length - used)), token).ConfigureAwait(false);
            if (read == 0) break;
            used += read;
            Interlocked.Exchange(ref _bytesHeld, Math.Max(_bytesHeld, used));
        }
        if (used != buffer.Length) Array.Resize(ref buffer, used);
        return buffer;
    }

    private void TooLarge()
    {
        Bytes = null;
        Fail(WebResult.ConnectionError, "The answer is larger than " + LimitText(Kind));
    }

    /// <summary>Whether an address is an absolute http or https one, the only kinds asked over the network.</summary>
    public static bool IsWebAddress(string? address) => Uri.TryCreate(address, UriKind.Absolute, out var uri) && IsWebScheme(uri);

    private static bool IsWebScheme(Uri uri) => uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps;

    private static string ReasonOf(HttpStatusCode code) => code switch
    {
        HttpStatusCode.NotFound => "Not Found",
        HttpStatusCode.BadRequest => "Bad Request",
        HttpStatusCode.InternalServerError => "Internal Server Error",
        _ => code.ToString(),
    };

    private void Fail(WebResult result, string error)
    {
        Result = result;
        Error = error;
    }

    /// <summary>Blocks until done: only for tools and tests, never in the game's frame loop.</summary>
    public bool WaitBlocking(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (!_done && DateTime.UtcNow < end) Thread.Sleep(1);
        return _done;
    }
}
