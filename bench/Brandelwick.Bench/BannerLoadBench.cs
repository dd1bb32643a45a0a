using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Brandelwick.Engine;
using Brandelwick.Engine.Hosting;
using Brandelwick.Services;

namespace Brandelwick.Bench;

/// <summary>
/// One game frame at every point while the banner service loads a 500-slot manifest and ten 2048x2048 images
/// (seven main screens and three backscreen banners) from a loopback server; the Max column is the longest
/// frame (target under 50 ms). Each load starts from a fresh manager with the disk cache off, so every
/// image is downloaded and decoded.
/// </summary>
[MemoryDiagnoser]
[MinColumn, MaxColumn]
[Outliers(Perfolizer.Mathematics.OutlierDetection.OutlierMode.DontRemove)]
[InvocationCount(1)]
[WarmupCount(3)]
[IterationCount(6000)]
public class BannerLoadBench
{
    private const int Slots = 500;
    private const int Screens = 7;
    private string _folder = "";
    private HttpListener? _server;
    private HeadlessHost? _host;
    private byte[] _manifest = [];
    private byte[] _image = [];

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("bw-bench-banner-load-").FullName;
        int port = FreePort();
        string baseAddress = $"http://127.0.0.1:{port}";
        // A picture with some detail, so it is not all zeros to unpack: about 1.5 MB as PNG.
        var rgb = new byte[2048 * 2048 * 3];
        new Random(7).NextBytes(rgb.AsSpan(0, rgb.Length / 8));
        _image = Artwork.EncodePng(2048, 2048, rgb);
        var slots = new JsonArray();
        for (int i = 0; i < Slots; i++)
        {
            int screen = Screens - i * Screens / Slots;
            slots.Add(new JsonObject
            {
                ["slotid"] = $"{screen}{(char)('a' + i % 26)}",
                ["adurl"] = "https://play.google.com/store/apps/details?id=com.x.g" + i,
                ["imgurl"] = $"{baseAddress}/img/{i}.png?1",
            });
        }
        _manifest = System.Text.Encoding.UTF8.GetBytes(new JsonObject { ["slots"] = slots }.ToJsonString());
        _server = new HttpListener();
        _server.Prefixes.Add(baseAddress + "/");
        _server.Start();
        _ = Task.Run(ServeAsync);

        _host = GameSetup.CreateHeadless(new HostOptions { DataDir = Path.Combine(_folder, "data") });
        SceneManager.Register("BannerLoadBench", scene =>
        {
            var m = scene.CreateObject("IAS_Manager").AddComponent<IAS_Manager>();
            m.IAS_AdURL = baseAddress + "/ad/1.json";
            m.IAS_AdURL_Backscreen = m.IAS_AdURL;
            m.UseCaching = false;
        });
    }

    [IterationSetup]
    public void NextLoadFrame()
    {
        // Walk through a load one measured frame per iteration; start a fresh manager once both sets are in.
        var m = IAS_Manager.Instance;
        if (m == null || (m.Main_IASReady && m.Backscreen_IASReady) || _host!.Frame - _loadStart > 60 * 60)
        {
            if (m is { Main_IASReady: true, Backscreen_IASReady: true })
            {
                _loadsDone++;
                _imagesLoaded += m.Main_BannerTextures.Count(t => t != null) + m.Backscreen_BannerTextures.Count(t => t != null);
            }
            _host!.LoadScene("BannerLoadBench");
            _loadStart = _host.Frame;
        }
    }

    private int _loadStart;
    private int _loadsDone;
    private int _imagesLoaded;

    [Benchmark]
    public void FrameWhileBannersLoad() => _host!.Step();

    private async Task ServeAsync()
    {
        while (_server!.IsListening)
        {
            HttpListenerContext context;
            try { context = await _server.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            var body = context.Request.Url!.AbsolutePath.StartsWith("/img/", StringComparison.Ordinal) ? _image : _manifest;
            try
            {
                context.Response.ContentLength64 = body.Length;
                await context.Response.OutputStream.WriteAsync(body);
                context.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { }
        }
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Shows in the run's output: the measured frames must span whole loads of ten images.
        Console.WriteLine($"// banner loads completed: {_loadsDone}, images per load: {(_loadsDone == 0 ? 0 : _imagesLoaded / _loadsDone)}");
        _host?.Dispose();
        _server?.Close();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
