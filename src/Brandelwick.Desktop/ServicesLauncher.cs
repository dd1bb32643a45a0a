using Brandelwick.Engine;
using Brandelwick.Services;

namespace Brandelwick.Desktop;

/// <summary>
/// Reads the run's settings and provides the maker's services as --services asks: "embedded" starts the services
/// server in this process on a free loopback port (its database in the data folder), an address uses that server,
/// "off" runs with none. Disposing stops an embedded server.
/// </summary>
public sealed class ServicesLauncher : IDisposable
{
    public const string DatabaseFile = "services.db";
    public const string AccessLogFile = "services-access.log";

    private ServicesHost? _host;
    private TextWriter? _accessLog;

    private ServicesLauncher()
    {
    }

    /// <summary>The services' base address for this run; null when there are none.</summary>
    public string? BaseAddress { get; private set; }

    /// <summary>
    /// Loads settings.json from the data folder (the log is open by now, so its problems are logged) and settles
    /// each server address: --services when given, else the address settings.json sets, else the embedded services.
    /// </summary>
    public static ServicesLauncher Start(GameOptions options)
    {
        var launcher = new ServicesLauncher();
        var dataDir = DataFolder.Resolve(options.DataDir, GameSetup.Name);
        var settings = GameSettings.Load(dataDir);
        var modes = options.ServicesGiven
            ? new[] { options.Services, options.Services, options.Services }
            : new[] { settings.ConfigServerSetting, settings.BannerServerSetting, settings.AdServerSetting }
                .Select(s => s ?? "embedded").ToArray();
        if (modes.Contains("embedded")) launcher.StartEmbedded(dataDir);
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

    private void StartEmbedded(string dataDir)
    {
        try
        {
            Directory.CreateDirectory(dataDir);
            // Unbuffered below the writer, like the game's log: a line a full disk refuses is not kept to fail at exit.
            var stream = new FileStream(Path.Combine(dataDir, AccessLogFile), FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 1);
            _accessLog = TextWriter.Synchronized(new StreamWriter(stream) { AutoFlush = true });
            _host = ServicesHost.StartAsync(Path.Combine(dataDir, DatabaseFile), port: 0, accessLog: _accessLog).GetAwaiter().GetResult();
            BaseAddress = _host.BaseAddress;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException)
        {
            // The game plays on without its services, as it does offline.
            Console.Error.WriteLine($"The embedded services could not start ({e.Message}); running without them");
            _accessLog?.Dispose();
            _accessLog = null;
            _host = null;
            BaseAddress = null;
        }
    }

    public void Dispose()
    {
        if (_host != null)
        {
            _host.DisposeAsync().AsTask().GetAwaiter().GetResult();
            _host = null;
        }
        try { _accessLog?.Dispose(); }
        catch (IOException) { }
        _accessLog = null;
    }
}
