/*
 * Runs a services server and a headless game side by side, with a scene holding one banner manager
 * and its main and backscreen banners, then times frames of it. Setup runs once and leaves both
 * banner sets ready. Both benchmarks share that host and reach the manager through the static
 * IAS_Manager.Instance, while Settle runs only before steady-frame iterations.
 */
using BenchmarkDotNet.Attributes;
using Brandelwick.Engine;
using Brandelwick.Engine.Hosting;
using Brandelwick.Services;

namespace Brandelwick.Bench;

/// <summary>
/// Banner widgets against the services server on loopback: a steady frame with three main and three
/// backscreen banners on screen (should allocate nothing), and a main reselection served from memory.
/// </summary>
[MemoryDiagnoser]
[MinColumn, MaxColumn]
[InvocationCount(1)]
[WarmupCount(3)]
[IterationCount(40)]
public class BannerBench
{
    private string _folder = "";
    private ServicesHost? _server;
    private HeadlessHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("bw-bench-banners-").FullName;
        _server = ServicesHost.StartAsync(Path.Combine(_folder, "services.db"), accessLog: TextWriter.Null).GetAwaiter().GetResult();
        _host = GameSetup.CreateHeadless(new HostOptions { DataDir = Path.Combine(_folder, "data") });
        string manifest = IAS_Manager.ManifestAddress(_server.BaseAddress);
        // Registering only stores the builder; LoadScene below runs it, so the manifest address
        // must be known by now.
        SceneManager.Register("BannerBench", scene =>
        {
            var m = scene.CreateObject("IAS_Manager").AddComponent<IAS_Manager>();
            m.IAS_AdURL = manifest;
            m.IAS_AdURL_Backscreen = manifest;
            m.isAd1 = m.isAd2 = m.isAd3 = true;
            for (int screen = 1; screen <= 3; screen++) BannerWidgets.AddMainBanner(scene, null, screen);
            BannerWidgets.AddBackscreenBanners(scene, null);
        });
        _host.LoadScene("BannerBench");
        // The limit is 20 seconds of real time, not a number of frames, because the banners arrive
        // over a real socket.
        if (!_host.RunUntilReal(() => IAS_Manager.Instance is { Main_IASReady: true, Backscreen_IASReady: true }, TimeSpan.FromSeconds(20)))
            throw new InvalidOperationException("banners never became ready");
        _host.Step(10);
    }

    [IterationSetup(Target = nameof(SteadyFrameWithBanners))]
    public void Settle()
    {
        // A reselection may have left the main banners unready, and a steady frame must not
        // include that work.
        if (!IAS_Manager.Instance!.Main_IASReady) _host!.RunUntil(() => IAS_Manager.Instance!.Main_IASReady, 600);
        _host!.Step(3);
    }

    [Benchmark]
    public void SteadyFrameWithBanners() => _host!.Step();

    [Benchmark]
    public void MainReselectionFromMemory()
    {
        var m = IAS_Manager.Instance!;
        // The operation spans every frame until the main set is ready again, plus two more.
        m.ResetMainBanners();
        while (!m.Main_IASReady) _host!.Step();
        _host!.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The game goes first, so it is never left running against a stopped server.
        _host?.Dispose();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
