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

    /// <summary>Loads settings.json from the data folder, applies --services to it and makes it the run's settings.</summary>
    public static ServicesLauncher Start(GameOptions options)
    {
        var launcher = new ServicesLauncher();
        var dataDir = DataFolder.Resolve(options.DataDir, GameSetup.Name);
        var settings = GameSettings.Load(dataDir);
        switch (options.Services)
        {
            case "off":
                break;
            case "embedded":
                launcher.StartEmbedded(dataDir);
                break;
            default:
                launcher.BaseAddress = options.Services.TrimEnd('/');
                break;
        }
        settings.UseServices(launcher.BaseAddress);
        GameSettings.Current = settings;
        return launcher;
    }

    private void StartEmbedded(string dataDir)
    {
        try
        {
            Directory.CreateDirectory(dataDir);
            _accessLog = TextWriter.Synchronized(new StreamWriter(Path.Combine(dataDir, AccessLogFile), append: true) { AutoFlush = true });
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
        _accessLog?.Dispose();
        _accessLog = null;
    }
}
