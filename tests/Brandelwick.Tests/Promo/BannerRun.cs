using Brandelwick.Engine;
using Brandelwick.Engine.Android;
using Brandelwick.Engine.Hosting;

namespace Brandelwick.Tests.Promo;

/// <summary>
/// One headless run with a banner manager in a data folder that outlives the run, so a second run
/// can find the first one's cache files. Log lines are collected.
/// </summary>
internal sealed class BannerRun : IDisposable
{
    private readonly List<string> _log = new();
    private readonly Action<LogLevel, string> _listener;

    public BannerRun(string dataDir, string manifestUrl, Action<IAS_Manager>? configure = null,
        IEnumerable<string>? installed = null, bool trace = false, int seed = 1234, bool start = true)
    {
        DataDir = dataDir;
        Host = GameSetup.CreateHeadless(new HostOptions { DataDir = dataDir, Seed = seed });
        _listener = (_, line) => { lock (_log) _log.Add(line); };
        Log.Written += _listener;
        IAS_Manager.TraceToLog = trace;
        if (installed != null) AndroidDevice.SetInstalledPackages(installed);
        SceneManager.Register("BannerTest", scene =>
        {
            var m = scene.CreateObject("IAS_Manager").AddComponent<IAS_Manager>();
            m.IAS_AdURL = manifestUrl;
            m.IAS_AdURL_Backscreen = manifestUrl;
            configure?.Invoke(m);
        });
        if (start) Host.LoadScene("BannerTest");
    }

    public string DataDir { get; }
    public HeadlessHost Host { get; }
    public IAS_Manager Manager => IAS_Manager.Instance!;
    public string CacheDir => App.PersistentDataPath;

    public IReadOnlyList<string> LogLines
    {
        get { lock (_log) return _log.ToArray(); }
    }

    public int LogCount(string line) => LogLines.Count(l => l == line);

    public bool RunUntil(Func<bool> condition, double seconds = 10) =>
        Host.RunUntilReal(condition, TimeSpan.FromSeconds(seconds));

    public void RunUntilBothReady()
    {
        Assert.True(RunUntil(() => Manager.Main_IASReady && Manager.Backscreen_IASReady),
            "banner sets not ready: " + string.Join(" | ", LogLines.TakeLast(12)));
    }

    /// <summary>Runs real time for a short while (for things that must NOT happen).</summary>
    public void RunFor(double seconds) => RunUntil(() => false, seconds);

    public void Dispose()
    {
        Log.Written -= _listener;
        Host.Dispose();
    }

    public static string NewDataDir() => Directory.CreateTempSubdirectory("bw-promo-").FullName;

    public static void DeleteDir(string dir)
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>A small PNG of one colour, so a test can tell banners apart by their first pixel.</summary>
    public static byte[] Png(byte r, byte g, byte b)
    {
        var rgb = new byte[4 * 1 * 3];
        for (int i = 0; i < rgb.Length; i += 3)
        {
            rgb[i] = r;
            rgb[i + 1] = g;
            rgb[i + 2] = b;
        }
        return Brandelwick.Services.Artwork.EncodePng(4, 1, rgb);
    }

    public static byte FirstRed(Texture? t) => t == null ? (byte)0 : t.Rgba[0];
}
