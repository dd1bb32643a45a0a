using System.Net.Sockets;
using Brandelwick.Engine;
using Brandelwick.Services;

namespace Brandelwick.Desktop;

/// <summary>
/// Reads the run's settings and provides the maker's services as --services asks: "embedded" starts the services
/// server in this process on a free loopback port (its database in the data folder), an address uses that server,
/// "off" runs with none. Disposing stops an embedded server.
/// The embedded server starts in the background: its port listens from the first moment, so the game's first
/// requests wait in the socket's queue until it answers. In the window it starts once the first frame is shown
/// (<see cref="Serve"/>): its start-up is heavy, and beside the window's opening it slowed the first frame.
/// </summary>
public sealed class ServicesLauncher : IDisposable
{
    public const string DatabaseFile = "services.db";
    public const string AccessLogFile = "services-access.log";

    private Task<ServicesHost?>? _starting;
    private TextWriter? _accessLog;
    private Socket? _listener;
    private string _dbPath = "";

    private ServicesLauncher()
    {
    }

    /// <summary>The services' base address for this run; null when there are none.</summary>
    public string? BaseAddress { get; private set; }

    /// <summary>
    /// Loads settings.json from the data folder (the log is open by now, so its problems are logged) and settles
    /// each server address: --services when given, else the address settings.json sets, else the embedded services.
    /// </summary>
    /// <param name="serveNow">False to open the port now and start answering on <see cref="Serve"/>.</param>
    public static ServicesLauncher Start(GameOptions options, bool serveNow = true)
    {
        var launcher = new ServicesLauncher();
        var dataDir = DataFolder.Resolve(options.DataDir, GameSetup.Name);
        var settings = GameSettings.Load(dataDir);
        var modes = options.ServicesGiven
            ? new[] { options.Services, options.Services, options.Services }
            : new[] { settings.ConfigServerSetting, settings.BannerServerSetting, settings.AdServerSetting }
                .Select(s => s ?? "embedded").ToArray();
        if (modes.Contains("embedded")) launcher.OpenEmbedded(dataDir);
        if (serveNow) launcher.Serve();
        string Address(string mode) => mode switch
        {
            "embedded" => launcher.BaseAddress ?? "",
            "off" or GameSettings.Off => "",
            _ => mode.TrimEnd('/'),
        };
        settings.ConfigServer = Address(modes[0]);
        settings.BannerServer = Address(modes[1]);
        settings.AdServer = Address(modes[2]);
        if (!options.ServicesGiven && modes.Any(m => m != "embedded"))
            Log.Info($"Services from {GameSettings.FileName}: configuration {Shown(settings.ConfigServer)}, banners {Shown(settings.BannerServer)}, adverts {Shown(settings.AdServer)}");
        GameSettings.Current = settings;
        return launcher;
    }

    private static string Shown(string address) => address.Length == 0 ? "none" : address;

    private void OpenEmbedded(string dataDir)
    {
        Socket listener;
        try
        {
            Directory.CreateDirectory(dataDir);
            // Unbuffered below the writer, like the game's log: a line a full disk refuses is not kept to fail at exit.
            var stream = new FileStream(Path.Combine(dataDir, AccessLogFile), FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 1);
            _accessLog = TextWriter.Synchronized(new StreamWriter(stream) { AutoFlush = true });
            listener = ServicesHost.OpenLoopbackListener();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SocketException)
        {
            // The game plays on without its services, as it does offline.
            Console.Error.WriteLine($"The embedded services could not start ({e.Message}); running without them");
            _accessLog?.Dispose();
            _accessLog = null;
            BaseAddress = null;
            return;
        }
        BaseAddress = $"http://127.0.0.1:{((System.Net.IPEndPoint)listener.LocalEndPoint!).Port}";
        _dbPath = Path.Combine(dataDir, DatabaseFile);
        _listener = listener;
    }

    /// <summary>Starts the embedded server on a worker (once; nothing when there is none).</summary>
    public void Serve()
    {
        var listener = Interlocked.Exchange(ref _listener, null);
        if (listener == null) return;
        var dbPath = _dbPath;
        var accessLog = _accessLog;
        _starting = Task.Run(async () =>
        {
            try
            {
                return await ServicesHost.StartAsync(dbPath, listener, accessLog);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or SocketException
                or Microsoft.Data.Sqlite.SqliteException)
            {
                // The game plays on without its services, as it does offline: its requests are refused and logged.
                Console.Error.WriteLine($"The embedded services could not start ({e.Message}); running without them");
                return null;
            }
        });
    }

    public void Dispose()
    {
        // A port that was never served refuses whoever waits on it.
        Interlocked.Exchange(ref _listener, null)?.Dispose();
        if (_starting != null)
        {
            var host = _starting.GetAwaiter().GetResult();
            _starting = null;
            host?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        try { _accessLog?.Dispose(); }
        catch (IOException) { }
        _accessLog = null;
    }
}
