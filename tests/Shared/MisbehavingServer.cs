/*
 * Serves scripted HTTP responses on a loopback port so that a client can be tested against slow,
 * endless or misleading servers. One background loop accepts connections and hands each to its own
 * task, which reads the request, counts it by path and runs the behaviour registered for that
 * path, or answers 404. Counters and the path table are shared between those tasks and the calling
 * test, hence the concurrent dictionaries and interlocked fields. Disposing cancels one shared
 * token, which ends the accept loop and the behaviours that wait.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Brandelwick.Testing;

/// <summary>
/// A loopback HTTP server that behaves as badly as asked, path by path: never answers, drips a byte a second,
/// sends without end, redirects anywhere. It counts connections, requests by path and bytes it sent.
/// </summary>
internal sealed class MisbehavingServer : IDisposable
{
    /// <summary>
    /// Runs after the request has been read in full. The connection closes as soon as the returned
    /// task ends, so a behaviour that wants to keep the client waiting must not return.
    /// </summary>
    public delegate Task Behaviour(NetworkStream stream, CancellationToken stop);

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, Behaviour> _paths = new();
    private readonly ConcurrentDictionary<string, int> _counts = new();
    private int _connections;
    private long _bytesSent;

    public MisbehavingServer()
    {
        // Port 0 lets the system choose a free port, so servers can run side by side. The real
        // number is known only after Start.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        BaseAddress = $"http://127.0.0.1:{Port}";
        _ = Task.Run(AcceptAsync);
    }

    public int Port { get; }
    public string BaseAddress { get; }
    public int Connections => Volatile.Read(ref _connections);
    public long BytesSent => Interlocked.Read(ref _bytesSent);

    public string Url(string path) => BaseAddress + path;

    /// <summary>
    /// Paths are counted without their query string, and requests that end in 404 count too.
    /// </summary>
    public int Count(string path) => _counts.TryGetValue(path, out int n) ? n : 0;

    public int TotalRequests => _counts.Values.Sum();

    /// <summary>
    /// Looked up when a request arrives, so a later call for the same path replaces the behaviour
    /// for the requests that follow.
    /// </summary>
    public void On(string path, Behaviour behaviour) => _paths[path] = behaviour;

    public void Answer(string path, byte[] body, int status = 200) => On(path, (s, stop) => WriteAsync(s, Head(status, body.Length) + "\r\n", body, stop));

    public void Answer(string path, string body, int status = 200) => Answer(path, Encoding.UTF8.GetBytes(body), status);

    /// <summary>Reads the request and then says nothing until the server is disposed.</summary>
    public void NeverAnswer(string path) => On(path, async (_, stop) => await Task.Delay(Timeout.Infinite, stop));

    /// <summary>Promises a body of <paramref name="length"/> bytes and sends one byte a second.</summary>
    public void Drip(string path, int length = 1000) => On(path, async (s, stop) =>
    {
        await WriteAsync(s, Head(200, length) + "\r\n", [], stop);
        for (int i = 0; i < length; i++)
        {
            await WriteAsync(s, "", [(byte)'x'], stop);
            await Task.Delay(1000, stop);
        }
    });

    /// <summary>Sends a body that never ends (no length, read until the connection closes).</summary>
    public void Endless(string path, byte[]? start = null) => On(path, async (s, stop) =>
    {
        // With neither a length nor chunked encoding, the client can only find the end of the body
        // by the connection closing.
        await WriteAsync(s, "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n", start ?? [], stop);
        var chunk = new byte[64 * 1024];
        Array.Fill(chunk, (byte)' ');
        while (!stop.IsCancellationRequested) await WriteAsync(s, "", chunk, stop);
    });

    /// <summary>Claims a body larger than anything we take, and sends none of it.</summary>
    public void HugeLength(string path, long length) => On(path, async (s, stop) =>
    {
        await WriteAsync(s, Head(200, length) + "\r\n", [], stop);
        // Holds the connection open, so the client has to decide from the header alone and not
        // from an early close.
        await Task.Delay(Timeout.Infinite, stop);
    });

    public void Redirect(string path, string location, int status = 302) =>
        On(path, (s, stop) => WriteAsync(s, $"HTTP/1.1 {status} Moved\r\nLocation: {location}\r\nContent-Length: 0\r\n\r\n", [], stop));

    /// <summary>
    /// Ends after the last header line; callers add the blank line that closes the head.
    /// </summary>
    private static string Head(int status, long length) => $"HTTP/1.1 {status} X\r\nContent-Length: {length}\r\nConnection: close\r\n";

    private async Task WriteAsync(NetworkStream s, string head, byte[] body, CancellationToken stop)
    {
        if (head.Length > 0)
        {
            var bytes = Encoding.ASCII.GetBytes(head);
            await s.WriteAsync(bytes, stop);
        }
        if (body.Length > 0) await s.WriteAsync(body, stop);
        // Reached only when the writes succeed, so a write that fails is not counted. The head is
        // ASCII, so its characters equal its bytes: a 200 answer with a 5-byte body adds 56 + 5 =
        // 61.
        Interlocked.Add(ref _bytesSent, head.Length + body.Length);
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            // Counted before anything is read, so a client that connects and sends nothing raises
            // Connections but not TotalRequests.
            Interlocked.Increment(ref _connections);
            // Not awaited, so a path that drips or never answers does not hold up other
            // connections.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                string? path = await ReadRequestPathAsync(stream);
                if (path == null) return;
                _counts.AddOrUpdate(path, 1, (_, n) => n + 1);
                if (_paths.TryGetValue(path, out var behaviour)) await behaviour(stream, _stop.Token);
                else await WriteAsync(stream, Head(404, 0) + "\r\n", [], _stop.Token);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The game hung up on us: that is what most of these tests want.
            }
        }
    }

    private async Task<string?> ReadRequestPathAsync(NetworkStream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        // Reads one byte at a time so as to stop exactly at the blank line and leave the body in
        // the stream.
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one, _stop.Token) == 0) return null;
            head.Append((char)one[0]);
            // Gives up on a head of more than 16384 characters; the null makes the caller close
            // without answering.
            if (head.Length > 16 * 1024) return null;
        }
        string text = head.ToString();
        // A form body follows the head; its length is given.
        int lengthAt = text.IndexOf("Content-Length:", StringComparison.OrdinalIgnoreCase);
        if (lengthAt >= 0)
        {
            int end = text.IndexOf("\r\n", lengthAt, StringComparison.Ordinal);
            // 15 is the length of "Content-Length:", so "Content-Length: 12" leaves " 12", trimmed
            // to 12.
            int length = int.Parse(text[(lengthAt + 15)..end].Trim(), System.Globalization.CultureInfo.InvariantCulture);
            var body = new byte[length];
            int read = 0;
            // One read may return only part of the body. It is drained because closing a socket
            // with unread data can reset the connection and lose the answer.
            while (read < length)
            {
                int n = await stream.ReadAsync(body.AsMemory(read), _stop.Token);
                if (n == 0) break;
                read += n;
            }
        }
        // "GET /ad/1.json?v=2 HTTP/1.1" splits into the method, the target and the rest, and gives
        // "/ad/1.json".
        var parts = text.Split(' ', 3);
        return parts.Length >= 2 ? parts[1].Split('?')[0] : null;
    }

    public void Dispose()
    {
        // Cancelling releases the behaviours that wait forever; stopping the listener then frees
        // the port.
        _stop.Cancel();
        _listener.Stop();
    }
}
