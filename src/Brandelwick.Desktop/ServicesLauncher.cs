using System.Net.Sockets;
using Brandelwick.Engine;
using Brandelwick.Services;

namespace Brandelwick.Desktop;

/// <summary>
/// Reads the run's settings and provides the maker's services as --services asks: "embedded" starts the services
/// server in this process on a free loopback port (its database in the data folder), an address uses that server,
/// "off" runs with none. Disposing stops an embedded server.
/// The embedded server starts in the background beside the window: its port listens from the first moment, so the
/// game's first requests wait in the socket's queue until it answers.
/// </summary>
public sealed class ServicesLauncher : IDisposable
{
    public const string DatabaseFile = "services.db";
    public const string AccessLogFile = "services-access.log";

    private Task<ServicesHost?>? _starting;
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
        var dataDir = DataFolder.Resolve(options.DataDir);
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
        Socket listener;
        try
        {
            Directory.CreateDirectory(dataDir);
            _accessLog = TextWriter.Synchronized(new StreamWriter(Path.Combine(dataDir, AccessLogFile), append: true) { AutoFlush = true });
            listener = ServicesHost.OpenLoopbackListener();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SocketException)
        {
            NotStarted(e);
            return;
        }
        BaseAddress = $"http://127.0.0.1:{((System.Net.IPEndPoint)listener.LocalEndPoint!).Port}";
        var dbPath = Path.Combine(dataDir, DatabaseFile);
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

    private void NotStarted(Exception e)
    {
        // The game plays on without its services, as it does offline.
        Console.Error.WriteLine($"The embedded services could not start ({e.Message}); running without them");
        _accessLog?.Dispose();
        _accessLog = null;
        BaseAddress = null;
    }

    /// <summary>Waits until the embedded server answers (or has given up); true when it runs.</summary>
    public bool WaitUntilStarted() => _starting?.GetAwaiter().GetResult() != null;

    public void Dispose()
    {
        if (_starting != null)
        {
            var host = _starting.GetAwaiter().GetResult();
            _starting = null;
            host?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        _accessLog?.Dispose();
        _accessLog = null;
    }
}
