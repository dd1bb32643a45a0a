using System.Net;
using System.Net.Sockets;
using System.Text;
using Brandelwick.Engine;
using Brandelwick.Engine.Ads;
using Brandelwick.Engine.Hosting;
using Brandelwick.Services;

namespace Brandelwick.Tests.Ads;

/// <summary>A headless run with the service objects in a scene, talking to a server on loopback, with its log captured.</summary>
internal sealed class AdsTestWorld : IDisposable
{
    public const string SceneName = "AdsTest";
    private readonly Action<LogLevel, string> _listener;
    private readonly List<(LogLevel Level, string Text)> _lines = new();

    public AdsTestWorld(string? serverBase, string? dataDir = null, bool offline = false, Action<Scene>? extra = null, bool withServices = true, Action? beforeStart = null, bool caps = false)
    {
        var settings = new GameSettings();
        settings.UseServices(serverBase);
        GameSettings.Current = settings;
        Host = GameSetup.CreateHeadless(new HostOptions { DataDir = dataDir, Offline = offline });
        // The dispatch itself is tested without the networks' frequency caps unless a test asks for them.
        AdCaps.Enabled = caps;
        _listener = (level, text) => { lock (_lines) _lines.Add((level, text)); };
        Log.Written += _listener;
        beforeStart?.Invoke();
        SceneManager.Register(SceneName, scene =>
        {
            if (withServices)
            {
                scene.CreateObject("Datamanager").AddComponent<Datamanager>();
                AdsSetup.CreatePersistentObjects(scene);
            }
            extra?.Invoke(scene);
        });
        Host.LoadScene(SceneName);
    }

    public HeadlessHost Host { get; }

    public List<(LogLevel Level, string Text)> Lines
    {
        get { lock (_lines) return _lines.ToList(); }
    }

    public List<string> Texts => Lines.Select(l => l.Text).ToList();

    public int Count(string text) => Texts.Count(t => t == text);

    public void ClearLog()
    {
        lock (_lines) _lines.Clear();
    }

    /// <summary>Runs frames until the condition holds, with a real-time limit for answers from the server.</summary>
    public void RunUntil(Func<bool> condition, double seconds = 10)
    {
        Assert.True(Host.RunUntilReal(condition, TimeSpan.FromSeconds(seconds)), "condition not reached in time");
    }

    /// <summary>Runs frames for a span of real time (for things that must NOT happen).</summary>
    public void RunFor(double seconds) => Host.RunUntilReal(() => false, TimeSpan.FromSeconds(seconds));

    /// <summary>Turns the switch on as the configuration answer would.</summary>
    public static void AllowAds() => Datamanager.Instance!.isads = 1;

    /// <summary>Waits (in frames) until the advert over the window can be closed, then closes it with its button.</summary>
    public void CloseOverlay()
    {
        var overlay = AdOverlay.Current;
        Assert.NotNull(overlay);
        Assert.True(Host.RunUntil(() => overlay.CanClose, 60 * 20));
        Host.Click(AdOverlay.ObjectName + "/Close");
        Assert.True(overlay.Ended);
    }

    public void Dispose()
    {
        Log.Written -= _listener;
        Host.Dispose();
    }
}

/// <summary>The real services server on a free loopback port, over a database in a temporary folder.</summary>
internal sealed class LiveServices : IDisposable
{
    private LiveServices(string folder, ServicesHost host)
    {
        Folder = folder;
        Host = host;
    }

    public string Folder { get; }
    public ServicesHost Host { get; }
    public string BaseAddress => Host.BaseAddress;

    public static LiveServices Start(string? folder = null)
    {
        folder ??= Directory.CreateTempSubdirectory("bw-ads-").FullName;
        var host = ServicesHost.StartAsync(Path.Combine(folder, "services.db"), accessLog: TextWriter.Null).GetAwaiter().GetResult();
        return new LiveServices(folder, host);
    }

    public long RegistrationRows()
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Host.DatabasePath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM registrations";
        return Convert.ToInt64(command.ExecuteScalar());
    }

    public void Dispose()
    {
        Host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A plain loopback server that gives one fixed answer to every request and keeps what it was sent.</summary>
internal sealed class FixedAnswerServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly List<(string Method, string Path, string Body)> _requests = new();
    private readonly int _status;
    private readonly string _body;

    public FixedAnswerServer(int status, string body)
    {
        _status = status;
        _body = body;
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public int Port { get; }
    public string BaseAddress => $"http://127.0.0.1:{Port}";

    public List<(string Method, string Path, string Body)> Requests
    {
        get { lock (_requests) return _requests.ToList(); }
    }

    /// <summary>A loopback port nobody listens on (connections to it are refused).</summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            using (var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8))
            {
                var body = await reader.ReadToEndAsync();
                lock (_requests) _requests.Add((context.Request.HttpMethod, context.Request.Url!.AbsolutePath, body));
            }
            var bytes = Encoding.UTF8.GetBytes(_body);
            context.Response.StatusCode = _status;
            context.Response.ContentType = "application/json";
            context.Response.ContentLength64 = bytes.Length;
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
    }

    public void Dispose()
    {
        try { _listener.Stop(); _listener.Close(); } catch (ObjectDisposedException) { }
    }
}
