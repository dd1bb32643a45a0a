/*
 * Runs an HttpListener on a loopback port and replies with whatever bytes and status were
 * registered for the request path. The constructor starts listening and launches a background
 * loop, which handles one request at a time until Dispose stops the listener. Test code and that
 * loop share two concurrent dictionaries, so answers can be set or replaced while the server runs.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Brandelwick.Testing;

/// <summary>A loopback server of fixed answers by path, counting the requests for each path.</summary>
internal sealed class TinyFileServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly ConcurrentDictionary<string, (int Status, byte[] Body)> _answers = new();
    private readonly ConcurrentDictionary<string, int> _counts = new();

    public TinyFileServer()
    {
        int port = FreePort();
        BaseAddress = $"http://127.0.0.1:{port}";
        _listener.Prefixes.Add(BaseAddress + "/");
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public string BaseAddress { get; }

    public string Url(string path) => BaseAddress + path;

    /// <summary>
    /// The key must match the URL's absolute path: leading slash, no query string.
    /// </summary>
    public void Set(string path, string text, int status = 200) => _answers[path] = (status, Encoding.UTF8.GetBytes(text));

    public void Set(string path, byte[] body, int status = 200) => _answers[path] = (status, body);

    public int Count(string path) => _counts.TryGetValue(path, out int n) ? n : 0;

    /// <summary>
    /// Ordinal match: with /a requested twice and /ab once, the prefix /a gives 3.
    /// </summary>
    public int CountStartingWith(string prefix) => _counts.Where(p => p.Key.StartsWith(prefix, StringComparison.Ordinal)).Sum(p => p.Value);

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            // Stopping the listener makes the pending wait throw, which ends the loop.
            try { context = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            string path = context.Request.Url!.AbsolutePath;
            // Counted before replying, so a client holding its response already sees its request
            // included; unregistered paths count too.
            _counts.AddOrUpdate(path, 1, (_, n) => n + 1);
            var (status, body) = _answers.TryGetValue(path, out var a) ? a : (404, Encoding.UTF8.GetBytes("not here"));
            // A client that disconnects early must not end the loop for later requests.
            try
            {
                context.Response.StatusCode = status;
                context.Response.ContentLength64 = body.Length;
                await context.Response.OutputStream.WriteAsync(body);
                context.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { }
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose; the number is known only after Start, and Stop frees it
        // for the HttpListener.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        try { _listener.Stop(); } catch (ObjectDisposedException) { }
        _listener.Close();
    }
}
