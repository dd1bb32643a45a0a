/*
 * Covers handing a socket that is already listening to ServicesHost, so that clients can connect
 * before the server runs. Both tests open the listener, send a request that has to wait, and then
 * pass the same listener to StartAsync: one expects the waiting request to be answered, the other
 * expects a failed start to close the port and let the client go.
 */
using System.Net;
using System.Net.Sockets;

namespace Brandelwick.Services.Tests;

/// <summary>The game opens the server's port first and starts the server beside its window.</summary>
public sealed class EarlyListenerTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("bw-services-early-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public async Task A_request_sent_before_the_server_starts_is_answered_once_it_has()
    {
        var listener = ServicesHost.OpenLoopbackListener();
        // The caller does not choose the port, so it is read back from the bound socket.
        int port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        using var client = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}"), Timeout = TimeSpan.FromSeconds(20) };
        var early = client.GetAsync("/game/gamedetailsdata");
        // The pause gives the request time to connect. The system accepts the connection for the
        // listening socket, but nothing reads it yet, so the request must still be pending.
        await Task.Delay(300);
        Assert.False(early.IsCompleted);

        await using var host = await ServicesHost.StartAsync(Path.Combine(_folder, "services.db"), listener, TextWriter.Null);
        Assert.Equal($"http://127.0.0.1:{port}", host.BaseAddress);
        using var response = await early;
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [Fact]
    public async Task A_server_that_cannot_start_refuses_the_clients_waiting_on_its_port()
    {
        var listener = ServicesHost.OpenLoopbackListener();
        int port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        using var client = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}"), Timeout = TimeSpan.FromSeconds(20) };
        var early = client.GetAsync("/game/gamedetailsdata");
        await Task.Delay(100);

        // A folder where the database file should be: the database cannot open.
        var dbPath = Path.Combine(_folder, "services.db");
        Directory.CreateDirectory(dbPath);
        await Assert.ThrowsAnyAsync<Exception>(() => ServicesHost.StartAsync(dbPath, listener, TextWriter.Null));
        // The client's own timeout is 20 seconds, so an end within 5 seconds, and with
        // HttpRequestException, means that the connection was dropped and did not simply time out.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        await Assert.ThrowsAsync<HttpRequestException>(() => early);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"the waiting client was held {clock.Elapsed.TotalSeconds:0.0} s");
        // A new connection must be refused too, which shows that no socket is left listening on
        // the port.
        Assert.Throws<SocketException>(() => new TcpClient().Connect(IPAddress.Loopback, port));
    }
}
