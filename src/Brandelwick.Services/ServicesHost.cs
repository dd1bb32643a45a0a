using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Hosting;

namespace Brandelwick.Services;

/// <summary>
/// The services server on a loopback port, for the standalone executable and for the game to run in-process.
/// </summary>
public sealed class ServicesHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly AccessLog _accessLog;
    private readonly Database _database;
    private int _disposed;

    private ServicesHost(WebApplication app, AccessLog accessLog, Database database, int port)
    {
        _app = app;
        _accessLog = accessLog;
        _database = database;
        Port = port;
        BaseAddress = $"http://127.0.0.1:{port}";
    }

    /// <summary>Address without a trailing slash, e.g. "http://127.0.0.1:54321".</summary>
    public string BaseAddress { get; }

    public int Port { get; }

    /// <summary>Full path of the SQLite file in use.</summary>
    public string DatabasePath => _database.Path;

    /// <summary>
    /// Opens (creating and seeding when needed) the database at <paramref name="dbPath"/> and serves on 127.0.0.1.
    /// </summary>
    /// <param name="port">0 picks a free port.</param>
    /// <param name="accessLog">Where the per-request lines go; standard output when null.</param>
    public static async Task<ServicesHost> StartAsync(string dbPath, int port = 0, TextWriter? accessLog = null, CancellationToken cancellationToken = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);

        var database = new Database(dbPath);
        database.EnsureCreated();

        // An empty builder reads no appsettings or environment, so nothing in the working folder can move the listener.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Listen(IPAddress.Loopback, port);
        });
        builder.Services.AddRoutingCore();
        // The game embeds this host: Ctrl+C belongs to the process, not to us.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();

        var app = builder.Build();
        var log = new AccessLog(accessLog ?? Console.Out);
        app.Use(log.HandleAsync);
        Endpoints.Map(app, database, new Artwork());

        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            await app.DisposeAsync();
            database.ReleaseFile();
            throw;
        }

        int boundPort = BoundPort(app) ?? port;
        return new ServicesHost(app, log, database, boundPort);
    }

    /// <summary>Requests received so far whose path starts with <paramref name="pathPrefix"/> (e.g. "/banners/").</summary>
    public int CountRequests(string pathPrefix) => _accessLog.CountRequests(pathPrefix);

    /// <summary>How long stopping waits for requests still being served.</summary>
    public static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(2);

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        try
        {
            // A client that never finishes its request must not hold the game's exit: past this, connections are cut.
            using var stopping = new CancellationTokenSource(StopTimeout);
            await _app.StopAsync(stopping.Token);
        }
        finally
        {
            await _app.DisposeAsync();
            _database.ReleaseFile();
        }
    }

    private static int? BoundPort(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        foreach (string address in addresses ?? [])
            if (Uri.TryCreate(address, UriKind.Absolute, out var uri))
                return uri.Port;
        return null;
    }

    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
