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
/// </summary>
public sealed class WebRequest : IPendingOperation
{
    private static readonly HttpClient s_client = new(new SocketsHttpHandler { AllowAutoRedirect = true, UseProxy = false });
    private readonly HttpMethod _method;
    private readonly IReadOnlyList<KeyValuePair<string, string>>? _form;
    private volatile bool _done;

    private WebRequest(string url, HttpMethod method, IReadOnlyList<KeyValuePair<string, string>>? form)
    {
        Url = url;
        _method = method;
        _form = form;
    }

    public string Url { get; }
    public bool IsDone => _done;
    public WebResult Result { get; private set; }
    public int StatusCode { get; private set; }
    public byte[]? Bytes { get; private set; }
    public string Text => Bytes == null ? "" : System.Text.Encoding.UTF8.GetString(Bytes);
    public string Error { get; private set; } = "";
    public bool IsConnectionError => Result == WebResult.ConnectionError;
    public bool IsProtocolError => Result == WebResult.ProtocolError;

    /// <summary>Requests started this run (tests count them).</summary>
    public static int StartedCount;

    private static int s_inFlight;

    /// <summary>Requests sent and not yet done (the headless runner waits for them between frames).</summary>
    public static int InFlight => Volatile.Read(ref s_inFlight);

    public static WebRequest Get(string url) => new(url, HttpMethod.Get, null);

    /// <summary>A POST with form-URL-encoded fields, in the given order.</summary>
    public static WebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields) =>
        new(url, HttpMethod.Post, fields);

    public WebRequest Send()
    {
        Interlocked.Increment(ref StartedCount);
        Interlocked.Increment(ref s_inFlight);
        _ = RunAsync();
        return this;
    }

    private async Task RunAsync()
    {
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri))
            {
                Fail(WebResult.ConnectionError, "Malformed address");
                return;
            }
            if (uri.IsFile)
            {
                Bytes = await File.ReadAllBytesAsync(uri.LocalPath).ConfigureAwait(false);
                StatusCode = 200;
                Result = WebResult.Success;
                return;
            }
            if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            {
                Fail(WebResult.ConnectionError, "Unsupported protocol");
                return;
            }
            using var message = new HttpRequestMessage(_method, uri);
            if (_form != null) message.Content = new FormUrlEncodedContent(_form);
            using var response = await s_client.SendAsync(message).ConfigureAwait(false);
            StatusCode = (int)response.StatusCode;
            Bytes = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            if (response.IsSuccessStatusCode) Result = WebResult.Success;
            else
            {
                Result = WebResult.ProtocolError;
                Error = $"HTTP/1.1 {StatusCode} {ReasonOf(response.StatusCode)}";
            }
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException or UnauthorizedAccessException or InvalidOperationException)
        {
            Fail(WebResult.ConnectionError, e is TaskCanceledException ? "Request timeout" : "Cannot connect to destination host");
        }
        finally
        {
            _done = true;
            Interlocked.Decrement(ref s_inFlight);
        }
    }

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
