using BenchmarkDotNet.Attributes;
using Brandelwick.Engine;
using Brandelwick.Engine.Hosting;
using Brandelwick.Services;
using Brandelwick.Testing;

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
    private TinyFileServer? _server;
    private HeadlessHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("bw-bench-banner-load-").FullName;
        _server = new TinyFileServer();
        string baseAddress = _server.BaseAddress;
        // A picture with some detail, so it is not all zeros to unpack: about 1.5 MB as PNG.
        var rgb = new byte[2048 * 2048 * 3];
        new Random(7).NextBytes(rgb.AsSpan(0, rgb.Length / 8));
        var image = Artwork.EncodePng(2048, 2048, rgb);
        for (int i = 0; i < Slots; i++) _server.Set($"/img/{i}.png", image);
        _server.Set("/ad/1.json", TestManifests.Of(Slots, i => $"{baseAddress}/img/{i}.png?1", Screens));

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

    [GlobalCleanup]
    public void Cleanup()
    {
        // Shows in the run's output: the measured frames must span whole loads of ten images.
        Console.WriteLine($"// banner loads completed: {_loadsDone}, images per load: {(_loadsDone == 0 ? 0 : _imagesLoaded / _loadsDone)}");
        _host?.Dispose();
        _server?.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
