/*
 * Tests drive the Android package-list bridge through a headless game host, with a fake Java class
 * standing in for the plug-in where a test needs control over its answers. A package list travels
 * as one comma-separated string from the Java call through JarLoader to the manager, which splits
 * it into InstalledApps. The Java class must be registered before the manager's scene is loaded,
 * because the manager reads the list while starting. Log lines are collected through a static
 * event and are often the only visible sign of a failure, so several tests assert on them.
 */
using Brandelwick.Engine;
using Brandelwick.Engine.Android;
using Brandelwick.Engine.Hosting;

namespace Brandelwick.Tests.Promo;

/// <summary>The package-list bridge, its desktop plug-in, and how the manager reads the installed list.</summary>
public sealed class PhoneBridgeTests : IDisposable
{
    private readonly List<string> _log = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate that was added; a second,
    /// identical lambda would not match and the static event would keep feeding this instance.
    /// </summary>
    private readonly Action<LogLevel, string> _listener;
    private readonly HeadlessHost _host;

    public PhoneBridgeTests()
    {
        _host = GameSetup.CreateHeadless();
        _listener = (_, line) => _log.Add(line);
        Log.Written += _listener;
    }

    public void Dispose()
    {
        Log.Written -= _listener;
        _host.Dispose();
    }

    /// <summary>Answers "GetPackageList" per search text, or fails like a broken Java side.</summary>
    private sealed class FakeLister(string? first, string? second, bool fail = false) : IJavaPlugin
    {
        /// <summary>
        /// The failure comes before the argument checks, so a failing lister throws whatever it is
        /// asked. Otherwise the call must carry the current activity first and the search text
        /// second, and a search other than the two known prefixes throws.
        /// </summary>
        public object? CallStatic(string method, object?[] args)
        {
            if (fail) throw new JavaException("java.lang.SecurityException: no package visibility");
            Assert.Equal("GetPackageList", method);
            Assert.Same(HostPlayer.CurrentActivity, args[0]);
            return (string?)args[1] switch
            {
                "com.quorvin." => first,
                "com.telsk." => second,
                var other => throw new JavaException("unexpected search " + other),
            };
        }
    }

    /// <summary>
    /// The default address is a loopback port, so tests that only read the package list do not
    /// leave the machine. Both addresses are set inside the scene callback, before the first step
    /// runs.
    /// </summary>
    private IAS_Manager StartManager(string manifestUrl = "http://127.0.0.1:1/none.json")
    {
        SceneManager.Register("Bridge", s =>
        {
            var m = s.CreateObject("IAS_Manager").AddComponent<IAS_Manager>();
            m.IAS_AdURL = manifestUrl;
            m.IAS_AdURL_Backscreen = manifestUrl;
        });
        _host.LoadScene("Bridge");
        _host.Step();
        return IAS_Manager.Instance!;
    }

    /// <summary>
    /// The last character of each trimmed answer is dropped as the trailing comma, so
    /// "com.quorvin.a,com.quorvin.b" without one loses its final letter and ends in "com.quorvin.".
    /// Null and empty answers add nothing and log nothing, while "," and blanks leave nothing to
    /// split and log one line. Blank entries between commas are skipped.
    /// </summary>
    [Theory]
    [InlineData("com.quorvin.a,com.quorvin.b,", "", "com.quorvin.a|com.quorvin.b", 0)]
    [InlineData("  com.quorvin.a , com.quorvin.b ,  ", null, "com.quorvin.a|com.quorvin.b", 0)]
    [InlineData("com.quorvin.a,com.quorvin.b", "", "com.quorvin.a|com.quorvin.", 0)]
    [InlineData("com.quorvin.a,", "com.telsk.c,", "com.quorvin.a|com.telsk.c", 0)]
    [InlineData("", "", "", 0)]
    [InlineData(null, null, "", 0)]
    [InlineData(",", "com.telsk.c,", "com.telsk.c", 1)]
    [InlineData("   ", "", "", 1)]
    [InlineData("com.quorvin.a, ,com.quorvin.b,", "", "com.quorvin.a|com.quorvin.b", 0)]
    public void Installed_list_is_read_from_both_searches(string? first, string? second, string expected, int emptyArrayLines)
    {
        JavaClass.Register(JarLoader.PluginClassName, new FakeLister(first, second));
        var m = StartManager();
        Assert.Equal(expected, string.Join("|", m.InstalledApps));
        Assert.Equal(emptyArrayLines, _log.Count(l => l == "Installed package array length was 0"));
    }

    [Fact]
    public void A_failing_plug_in_call_stops_the_banners_for_the_run_with_a_log_line()
    {
        JavaClass.Register(JarLoader.PluginClassName, new FakeLister(null, null, fail: true));
        // Taken before the manager starts, so a request made at any point during its start or the
        // 30 frames after it would change the count.
        int before = WebRequest.StartedCount;
        var m = StartManager("http://127.0.0.1:9/ad/1.json");
        _host.Step(30);
        Assert.Equal(before, WebRequest.StartedCount);
        Assert.False(m.Main_IASReady);
        Assert.Contains(_log, l => l.StartsWith("The installed-package query failed") && l.Contains("SecurityException"));
    }

    [Fact]
    public void The_desktop_plug_in_reports_the_settings_packages_in_the_plug_in_form()
    {
        AndroidDevice.SetInstalledPackages(["com.brandelwick.summittrail", " com.brandelwick.citybus "]);
        Assert.False(JarLoader.ScriptReady);

        // The search text does not filter here: a "com.quorvin." search still returns the
        // com.brandelwick packages, trimmed and each followed by a comma.
        Assert.Equal("com.brandelwick.summittrail,com.brandelwick.citybus,", JarLoader.GetPackageList("com.quorvin."));
        // The first call made the bridge object, kept for the whole run.
        Assert.True(JarLoader.ScriptReady);
        Assert.Contains(Runtime.PersistentScene.Roots, r => r.Name == "JarLoaderObj" && r.GetComponent<JarLoader>() != null);

        var m = StartManager();
        Assert.Contains("com.brandelwick.summittrail", m.InstalledApps);
        Assert.Contains("com.brandelwick.citybus", m.InstalledApps);
    }

    [Fact]
    public void A_second_bridge_component_destroys_its_object()
    {
        JarLoader.LoggingEnabled = true;
        SceneManager.Register("Two", s =>
        {
            s.CreateObject("First").AddComponent<JarLoader>();
            s.CreateObject("Second").AddComponent<JarLoader>();
        });
        _host.LoadScene("Two");
        // The duplicate is looked for only after a full frame, by which time its whole object must
        // be gone, not just the component.
        _host.Step();
        Assert.True(_host.Scene.Roots.Single(r => r.Name == "First").Exists());
        Assert.DoesNotContain(_host.Scene.Roots, r => r.Name == "Second");
        Assert.Contains("Destroyed duplicate JarLoader!", _log);
    }

    [Fact]
    public void A_failed_attach_leaves_the_handles_absent_and_the_next_call_tries_again()
    {
        JarLoader.LoggingEnabled = true;
        AndroidDevice.SetInstalledPackages(["com.quorvin.one"]);
        // Without a virtual machine the bridge must degrade quietly: the list comes back as an
        // empty string, the toast is not shown, and nothing is thrown.
        AndroidDevice.JavaVmAvailable = false;

        Assert.Equal("", JarLoader.GetPackageList("com.quorvin."));
        JarLoader.DisplayToastMessage("hello");
        Assert.Null(Toast.Current);
        Assert.Null(JarLoader.JavaClass);
        Assert.Contains("Failed to attach current thread to Java (Dalvik) VM", _log);
        Assert.Contains("The Java class or ActivityContext wasn't ready when getting package list!", _log);
        Assert.Contains("The Java class wasn't ready when displaying a toast!", _log);

        // Nothing is reset between the two halves, so this success proves that a failed attach is
        // not remembered.
        AndroidDevice.JavaVmAvailable = true;
        Assert.Equal("com.quorvin.one,", JarLoader.GetPackageList("com.quorvin."));
        Assert.Contains("Output: com.quorvin.one,", _log);
    }

    /// <summary>
    /// Halves go to the even neighbour: 110.5 gives 110 but 111.5 gives 112. The rows without a
    /// virtual machine follow the same rule, as 142.5 gives 142.
    /// </summary>
    [Theory]
    [InlineData(96f, true, 96)]
    [InlineData(110.5f, true, 110)]
    [InlineData(111.5f, true, 112)]
    [InlineData(141.2f, false, 141)]
    [InlineData(142.5f, false, 142)]
    public void Density_is_the_screen_dots_per_inch_rounded_half_to_even(float dpi, bool vm, int expected)
    {
        AndroidDevice.ScreenDpi = dpi;
        AndroidDevice.JavaVmAvailable = vm;
        try
        {
            Assert.Equal(expected, JarLoader.GetDensity());
        }
        finally
        {
            // The value is static, so it is put back even when the assertion fails; otherwise
            // later tests would see this density.
            AndroidDevice.ScreenDpi = 96f;
        }
    }

    [Fact]
    public void A_toast_shows_in_the_window_model_until_cancelled()
    {
        JarLoader.DisplayToastMessage("Saved!");
        Assert.NotNull(Toast.Current);
        Assert.Equal("Saved!", Toast.Current!.Text);
        Assert.True(Toast.IsShowing);
        JarLoader.CancelToastMessage();
        Assert.Null(Toast.Current);
        Assert.False(Toast.IsShowing);
    }

    [Fact]
    public void A_toast_runs_out_on_its_own()
    {
        JarLoader.DisplayToastMessage("Short");
        // The extra tenth of a second carries the clock past the toast's own duration, so the
        // check does not fall on the boundary.
        _host.RunSeconds(Toast.Current!.Seconds + 0.1f);
        Assert.False(Toast.IsShowing);
    }
}
