using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;

namespace Brandelwick.Services;

/// <summary>
/// The services server: standalone through <see cref="Program"/> with ASP.NET Core's own configuration, or embedded
/// in the game on a loopback port.
/// </summary>
public sealed class ServicesHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly RequestLog _requestLog;
    private readonly WriterLoggerProvider? _writerLog;
    private int _disposed;

    private ServicesHost(WebApplication app, RequestLog requestLog, Store store, WriterLoggerProvider? writerLog)
    {
        _app = app;
        _requestLog = requestLog;
        Store = store;
        _writerLog = writerLog;
        Addresses = BoundAddresses(app);
        string first = Addresses.FirstOrDefault() ?? "http://127.0.0.1:0";
        var uri = new Uri(first);
        Port = uri.Port;
        BaseAddress = first.TrimEnd('/');
    }

    /// <summary>Address of the first listener without a trailing slash, e.g. "http://127.0.0.1:54321".</summary>
    public string BaseAddress { get; }

    public int Port { get; }

    /// <summary>Every address the server listens on.</summary>
    public IReadOnlyList<string> Addresses { get; }

    public Store Store { get; }

    /// <summary>Full path of the SQLite file in use; empty on PostgreSQL.</summary>
    public string DatabasePath => (Store as SqliteStore)?.Path ?? "";

    /// <summary>
    /// The embedded server: opens (creating and seeding when needed) the SQLite file at <paramref name="dbPath"/> and
    /// serves on 127.0.0.1. Nothing in the working folder or the environment moves it.
    /// </summary>
    /// <param name="port">0 picks a free port.</param>
    /// <param name="accessLog">Where the request lines, warnings and errors go; standard output (with the rest) when null.</param>
    public static Task<ServicesHost> StartAsync(string dbPath, int port = 0, TextWriter? accessLog = null, CancellationToken cancellationToken = default) =>
        StartAsync(new ServicesSettings { Database = dbPath }, port, accessLog, cancellationToken);

    /// <summary>The embedded server with settings of its own (a PostgreSQL database, a public base address, an admin token).</summary>
    public static Task<ServicesHost> StartAsync(ServicesSettings settings, int port = 0, TextWriter? accessLog = null, CancellationToken cancellationToken = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
        return StartCoreAsync(settings, port, null, accessLog, cancellationToken);
    }

    /// <summary>
    /// The embedded server on a loopback socket that is already listening (see <see cref="OpenLoopbackListener"/>):
    /// clients may connect before it has started and are answered once it has. The server owns the socket from here on.
    /// </summary>
    public static async Task<ServicesHost> StartAsync(string dbPath, Socket listener, TextWriter? accessLog = null, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(listener);
        try
        {
            if (listener.LocalEndPoint is not IPEndPoint { Address: var address } at || !IPAddress.IsLoopback(address))
                throw new ArgumentException("The listener must be bound to a loopback address", nameof(listener));
            return await StartCoreAsync(new ServicesSettings { Database = dbPath }, at.Port, listener, accessLog, cancellationToken);
        }
        catch
        {
            // Clients already queued on it are refused rather than left waiting for a server that never came.
            listener.Dispose();
            throw;
        }
    }

    /// <summary>A socket listening on a free port of 127.0.0.1, so the address is known before the server starts.</summary>
    public static Socket OpenLoopbackListener()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            socket.Listen(512);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private static async Task<ServicesHost> StartCoreAsync(ServicesSettings settings, int port, Socket? listener, TextWriter? accessLog, CancellationToken cancellationToken)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrelCore();
        // A socket opened early is handed over as it is; Kestrel's listen again only resizes its queue.
        if (listener != null) builder.WebHost.UseSockets(o => o.CreateBoundListenSocket = _ => listener);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Listen(IPAddress.Loopback, port);
        });
        builder.Services.AddRoutingCore();
        // The game embeds this host: Ctrl+C belongs to the process, not to us.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.Logging.SetMinimumLevel(LogLevel.Information);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        WriterLoggerProvider? writerLog = null;
        if (accessLog is null)
        {
            AddConsole(builder.Logging);
        }
        else
        {
            writerLog = new WriterLoggerProvider(accessLog);
            builder.Logging.AddProvider(writerLog);
            // The game's access log holds requests, and of everything else only what went wrong.
            builder.Logging.AddFilter<WriterLoggerProvider>((category, level) =>
                level >= (category == RequestLog.Category ? LogLevel.Information : LogLevel.Warning));
        }
        return await BuildAndStartAsync(builder, settings, writerLog, cancellationToken);
    }

    /// <summary>Builds the application on a prepared builder, upgrades the database and starts listening.</summary>
    internal static async Task<ServicesHost> BuildAndStartAsync(WebApplicationBuilder builder, ServicesSettings settings,
        WriterLoggerProvider? writerLog, CancellationToken cancellationToken)
    {
        if (settings.Problems().FirstOrDefault() is { } problem)
            throw new InvalidOperationException(problem);
        // A stop waits this long for requests in flight, well inside the five seconds a supervisor allows.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(3));

        var app = builder.Build();
        var loggers = app.Services.GetRequiredService<ILoggerFactory>();
        var log = loggers.CreateLogger("Brandelwick.Services");
        Store? store = null;
        try
        {
            store = Store.Open(settings.Database, settings.BusyTimeout, log);
            try
            {
                store.Migrate();
            }
            catch (Exception e) when (e is not InvalidOperationException)
            {
                throw new InvalidOperationException($"the database ({store.Description}) could not be opened: {e.Message}", e);
            }

            var requestLog = new RequestLog(loggers.CreateLogger(RequestLog.Category), store);
            if (ForwardedHeaders(settings) is { } forwarded)
                app.UseForwardedHeaders(forwarded);
            app.Use(requestLog.HandleAsync);
            app.UseRouting();
            Endpoints.Map(app, store, new Artwork(), settings);
            AdminEndpoints.Map(app, store, settings, log);

            await app.StartAsync(cancellationToken);
            var host = new ServicesHost(app, requestLog, store, writerLog);
            log.LogInformation("Brandelwick services listening on {Addresses} ({Database}, schema version {Version}, admin API {Admin})",
                string.Join(", ", host.Addresses), store.Description, Migrations.Latest, settings.AdminOpen ? "open" : "closed");
            if (settings.AdminOpen && host.Addresses.Any(a => a.StartsWith("http://", StringComparison.Ordinal) && !IsLoopback(a)))
                log.LogWarning("The admin API is open on a plain http address; its token crosses the network readable. Serve it over https or behind an https proxy");
            return host;
        }
        catch
        {
            await app.DisposeAsync();
            store?.Release();
            writerLog?.Dispose();
            throw;
        }
    }

    private static bool IsLoopback(string address) =>
        Uri.TryCreate(address.Replace("://+", "://0.0.0.0", StringComparison.Ordinal).Replace("://*", "://0.0.0.0", StringComparison.Ordinal), UriKind.Absolute, out var uri) &&
        (uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip)));

    internal static void AddConsole(ILoggingBuilder logging)
    {
        logging.AddSimpleConsole(o =>
        {
            o.SingleLine = true;
            o.UseUtcTimestamp = true;
            o.TimestampFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z' ";
        });
        // A console nobody reads drops lines rather than stalling requests.
        logging.Services.Configure<ConsoleLoggerOptions>(o => o.QueueFullMode = ConsoleLoggerQueueFullMode.DropWrite);
    }

    private static ForwardedHeadersOptions? ForwardedHeaders(ServicesSettings settings)
    {
        if (settings.KnownProxies.Length == 0 && settings.KnownNetworks.Length == 0)
            return null;
        var options = new ForwardedHeadersOptions
        {
            ForwardedHeaders = Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedFor |
                               Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedProto |
                               Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedHost,
        };
        // Only the proxies named in the settings are believed, not the loopback ones the defaults trust.
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (string proxy in settings.KnownProxies)
            options.KnownProxies.Add(IPAddress.Parse(proxy));
        foreach (string network in settings.KnownNetworks)
            options.KnownIPNetworks.Add(System.Net.IPNetwork.Parse(network));
        return options;
    }

    /// <summary>Requests received so far whose route template starts with <paramref name="routePrefix"/> (e.g. "/banners/").</summary>
    public int CountRequests(string routePrefix) => _requestLog.CountRequests(routePrefix);

    internal int CountedRoutes => _requestLog.CountedRoutes;

    /// <summary>Runs until the host is told to stop (SIGTERM, Ctrl+C).</summary>
    internal Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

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
            Store.Release();
            _writerLog?.Dispose();
        }
    }

    private static List<string> BoundAddresses(WebApplication app) =>
        [.. app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? []];

    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
