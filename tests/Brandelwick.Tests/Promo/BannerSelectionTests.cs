using System.Text.Json.Nodes;
using Brandelwick.Engine;
using Brandelwick.Testing;

namespace Brandelwick.Tests.Promo;

/// <summary>Main and backscreen selection rules on small manifests served from loopback.</summary>
public sealed class BannerSelectionTests : IDisposable
{
    private const string Store = "https://play.google.com/store/apps/details?id=";
    private readonly TinyFileServer _server = new();
    private readonly string _dataDir = BannerRun.NewDataDir();
    private readonly List<BannerRun> _runs = new();
    private readonly Dictionary<string, byte> _imageRed = new();

    public void Dispose()
    {
        foreach (var r in _runs) r.Dispose();
        _server.Dispose();
        BannerRun.DeleteDir(_dataDir);
    }

    private static string Package(string slotId) => "com.x.g" + slotId;

    /// <summary>A manifest of slots in the order given; each slot promotes its own game with its own image.</summary>
    private string Manifest(params string[] slotIds) => ManifestOf(slotIds.Select(id => (id, Store + Package(id), Image(id))).ToArray());

    private string ManifestOf(params (string SlotId, string AdUrl, string ImgUrl)[] slots)
    {
        var array = new JsonArray();
        foreach (var (id, ad, img) in slots)
            array.Add(new JsonObject { ["slotid"] = id, ["adurl"] = ad, ["imgurl"] = img });
        return new JsonObject { ["slots"] = array }.ToJsonString();
    }

    /// <summary>Serves a distinct one-colour picture for a slot and returns its stamped address.</summary>
    private string Image(string name)
    {
        if (!_imageRed.TryGetValue(name, out byte red))
        {
            red = (byte)(10 + _imageRed.Count * 7);
            _imageRed[name] = red;
            _server.Set("/img/" + name + ".png", BannerRun.Png(red, 0, 0));
        }
        return _server.Url("/img/" + name + ".png?1");
    }

    private byte RedOf(string name) => _imageRed[name];

    private BannerRun Start(string manifest, Action<IAS_Manager>? configure = null, IEnumerable<string>? installed = null,
        string? backscreenManifest = null, bool trace = false, int seed = 1234)
    {
        _server.Set("/main.json", manifest);
        _server.Set("/back.json", backscreenManifest ?? manifest);
        var run = new BannerRun(_dataDir, _server.Url("/main.json"), m =>
        {
            m.IAS_AdURL_Backscreen = _server.Url("/back.json");
            configure?.Invoke(m);
        }, installed, trace, seed);
        _runs.Add(run);
        return run;
    }

    private static void AssertReady(BannerRun run, bool main = true, bool backscreen = false) =>
        Assert.True(run.RunUntil(() => (!main || run.Manager.Main_IASReady) && (!backscreen || run.Manager.Backscreen_IASReady)),
            "not ready: " + string.Join(" | ", run.LogLines.TakeLast(10)));

    [Fact]
    public void Screens_served_from_three_down_to_one_give_one_banner_per_screen_in_screen_order()
    {
        var run = Start(Manifest("3b", "3a", "2b", "2a", "1b", "1a"));
        AssertReady(run);
        var m = run.Manager;
        // Read upwards each screen holds a then b; a fresh counter of 0 moves on to position 1.
        Assert.Equal([Store + Package("1b"), Store + Package("2b"), Store + Package("3b")], m.Main_BannerURLs);
        Assert.Equal([RedOf("1b"), RedOf("2b"), RedOf("3b")], m.Main_BannerTextures.Select(BannerRun.FirstRed));
    }

    [Theory]
    [InlineData(3, true, null, "bcab", "1201")]
    [InlineData(3, false, null, "bbb", "---")]
    [InlineData(1, true, null, "aaa", "000")]
    [InlineData(2, true, 2, "ab", "01")]
    [InlineData(3, true, -4, "abc", "012")]
    public void Rotation_follows_the_stored_counter_and_saves_it_only_for_flagged_screens(
        int slotCount, bool isAd, int? stored, string expected, string storedAfter)
    {
        var ids = "abc"[..slotCount].Reverse().Select(ch => "1" + ch).ToArray();
        var run = Start(Manifest(ids), m => m.isAd1 = isAd);
        if (stored.HasValue) Prefs.SetInt("IAS_ADSlot_0", stored.Value);
        var shown = "";
        var saved = "";
        for (int i = 0; i < expected.Length; i++)
        {
            AssertReady(run);
            shown += run.Manager.Main_BannerURLs[0][^1];
            int value = Prefs.GetInt("IAS_ADSlot_0", -1);
            saved += value < 0 ? "-" : value.ToString();
            run.Manager.ResetMainBanners();
        }
        Assert.Equal(expected, shown);
        Assert.Equal(storedAfter, saved);
        // Every new selection reuses the manifest downloaded at the start.
        Assert.Equal(1, _server.Count("/main.json"));
    }

    [Fact]
    public void A_screen_whose_games_are_all_installed_shows_one_of_them_after_a_re_run()
    {
        string[] installed = [Package("2a"), Package("2b"), Package("1a")];
        var run = Start(Manifest("2b", "2a", "1b", "1a"), installed: installed, trace: true);
        AssertReady(run);
        Assert.Equal(1, run.LogCount("All games in slot installed (Main) Screen ID: 2"));
        Assert.Equal(1, run.LogCount("Fetching main banners..(This is a re-run to include apps already installed)"));
        // Screen 1 still leaves its installed game out; screen 2 takes its installed games back.
        Assert.Equal([Store + Package("1b"), Store + Package("2b")], run.Manager.Main_BannerURLs);
    }

    [Fact]
    public void Slots_promoting_this_game_never_show_and_a_screen_of_only_those_stays_empty_after_one_re_run()
    {
        const string own = "com.x.own";
        var manifest = ManifestOf(("2b", Store + own, Image("2b")), ("2a", Store + own + "&hl=en", Image("2a")),
            ("1b", Store + Package("1b"), Image("1b")), ("1a", Store + own, Image("1a")));
        var run = Start(manifest, m => { m.BundleID = own; m.isAd1 = true; }, backscreenManifest: Manifest("9a", "9b", "9c"), trace: true);
        AssertReady(run);
        Assert.Equal(1, run.LogCount("All games in slot installed (Main) Screen ID: 2"));
        Assert.Equal(1, run.LogCount("Fetching main banners..(This is a re-run to include apps already installed)"));
        Assert.Equal(1, run.LogCount("No main banner for screen 2: every slot promotes this game"));
        Assert.Equal([Store + Package("1b"), ""], run.Manager.Main_BannerURLs);
        Assert.Equal(RedOf("1b"), BannerRun.FirstRed(run.Manager.Main_BannerTextures[0]));
        Assert.Null(run.Manager.Main_BannerTextures[1]);
        Assert.Equal(0, _server.Count("/img/1a.png") + _server.Count("/img/2a.png") + _server.Count("/img/2b.png"));
    }

    [Fact]
    public void Included_screens_limit_which_main_images_are_fetched()
    {
        var run = Start(Manifest("3a", "2a", "1a"), m => m.includedScreenIDs = [2],
            backscreenManifest: Manifest("9a", "9b", "9c"));
        AssertReady(run, backscreen: true);
        var textures = run.Manager.Main_BannerTextures;
        Assert.Null(textures[0]);
        Assert.Equal(RedOf("2a"), BannerRun.FirstRed(textures[1]));
        Assert.Null(textures[2]);
        Assert.Equal(0, _server.Count("/img/1a.png") + _server.Count("/img/3a.png"));
    }

    [Fact]
    public void Backscreen_lists_a_package_once_even_under_another_store_address()
    {
        string one = Package("one");
        var back = ManifestOf(
            ("1a", Store + one, Image("b1")),
            ("1b", "market://details?id=" + one, Image("b2")),
            ("2a", Store + Package("two"), Image("b3")),
            ("2b", Store + Package("three"), Image("b4")));
        var run = Start(Manifest("1a"), backscreenManifest: back);
        AssertReady(run, main: false, backscreen: true);
        var urls = run.Manager.Backscreen_BannerURLs;
        Assert.Equal(3, urls.Count);
        Assert.Equal(Store + one, Assert.Single(urls, u => u.Contains(one)));
        Assert.Equal(3, run.Manager.Backscreen_BannerTextures.Count(t => t != null));
    }

    [Fact]
    public void Too_few_backscreen_games_take_installed_ones_back()
    {
        var back = Manifest("1a", "1b", "2a", "2b");
        var run = Start(Manifest("1a"), backscreenManifest: back, installed: [Package("1a"), Package("2a")], trace: true);
        AssertReady(run, main: false, backscreen: true);
        Assert.Equal(1, run.LogCount("Less than 3 games in slot installed (Backscreen)"));
        // Not installed ones were listed first; the re-run appends the installed ones.
        Assert.Equal(
            new[] { "1a", "1b", "2a", "2b" }.Select(id => Store + Package(id)).Order(),
            run.Manager.Backscreen_BannerURLs.Order());
        Assert.Equal(3, run.Manager.Backscreen_BannerTextures.Count);
    }

    [Fact]
    public void Backscreen_images_are_the_first_three_of_the_shuffled_list()
    {
        var run = Start(Manifest("1a"), backscreenManifest: Manifest("1a", "1b", "1c", "2a", "2b"));
        AssertReady(run, main: false, backscreen: true);
        var m = run.Manager;
        Assert.Equal(5, m.Backscreen_BannerURLs.Count);
        for (int i = 0; i < 3; i++)
        {
            string id = m.Backscreen_BannerURLs[i][^2..];
            Assert.EndsWith("/img/" + id + ".png?1", m.Backscreen_BannerImageURLs[i]);
            Assert.Equal(RedOf(id), BannerRun.FirstRed(m.Backscreen_BannerTextures[i]));
        }
    }

    [Fact]
    public void The_backscreen_list_is_shuffled_differently_from_run_to_run()
    {
        string[] listed = ["1a", "1b", "1c", "2a", "2b"];
        var orders = new HashSet<string>();
        for (int seed = 1; seed <= 6; seed++)
        {
            var run = Start(Manifest("1a"), backscreenManifest: Manifest(listed), seed: seed);
            AssertReady(run, main: false, backscreen: true);
            var ids = run.Manager.Backscreen_BannerURLs.Select(u => u[^2..]).ToList();
            Assert.Equal(listed, ids.Order());
            orders.Add(string.Join(",", ids));
        }
        // Six runs of five banners: a list left in the manifest's order, or shuffled alike every time, fails.
        Assert.True(orders.Count >= 3, string.Join(" | ", orders));
        Assert.DoesNotContain(string.Join(",", listed), orders);
    }

    public static TheoryData<string, string, string, bool, bool> BrokenManifests => new()
    {
        // name, main manifest ("404" for a missing one), backscreen manifest ("" = same), main ready, backscreen ready
        { "missing", "404", "", false, false },
        { "not JSON", "{slots: oops", "", false, false },
        { "repeated member in a slot", "{\"slots\":[{\"slotid\":\"1a\",\"slotid\":\"1b\"}]}", "", false, false },
        { "no slots", "{\"other\":1}", "", true, false },
        { "empty slots", "{\"slots\":[]}", "", true, false },
        { "too short slot id", "S:1", "", false, false },
        { "no screen digit", "S:xa", "", false, false },
        { "screen 0", "S:1c,1b,0a", "", false, true },
        { "screens served upwards", "S:1a,2a,3a", "", false, true },
        { "a screen missing", "S:3a,1b,1a", "", false, true },
        { "listed store address without =", "S:1a", "NOEQ", true, false },
        { "only two games", "S:1a", "S:1a,1b", true, false },
    };

    [Theory]
    [MemberData(nameof(BrokenManifests))]
    public void Broken_feeds_leave_their_set_not_ready_and_resets_do_nothing(string name, string main, string back, bool mainReady, bool backReady)
    {
        _ = name;
        string Body(string spec) => spec == "NOEQ"
            ? ManifestOf(("1a", "https://store.example/app/one", Image("n1")), ("1b", Store + Package("x"), Image("n2")),
                ("1c", Store + Package("y"), Image("n3")), ("1d", Store + Package("z"), Image("n4")))
            : spec.StartsWith("S:") ? Manifest(spec[2..].Split(',')) : spec;
        var run = Start(main == "404" ? "" : Body(main), backscreenManifest: back.Length == 0 ? null : Body(back));
        if (main == "404") _server.Set("/main.json", "gone", 404);
        if (main == "404" && back.Length == 0) _server.Set("/back.json", "gone", 404);

        Assert.True(run.RunUntil(() => _server.Count("/main.json") == 1 && _server.Count("/back.json") == 1
            && (!mainReady || run.Manager.Main_IASReady) && (!backReady || run.Manager.Backscreen_IASReady)));
        run.RunFor(0.3);
        Assert.Equal(mainReady, run.Manager.Main_IASReady);
        Assert.Equal(backReady, run.Manager.Backscreen_IASReady);
        // A broken feed is logged in our own words, never as an exception caught by the engine.
        Assert.DoesNotContain(run.LogLines, l => l.StartsWith("Error in ", StringComparison.Ordinal));

        if (!mainReady)
        {
            run.Manager.ResetMainBanners();
            run.RunFor(0.2);
            Assert.False(run.Manager.Main_IASReady);
            Assert.Equal(1, _server.Count("/main.json"));
        }
        else if (main.Contains("slots"))
        {
            Assert.Empty(run.Manager.Main_BannerURLs);
        }
    }

    [Fact]
    public void A_failed_image_download_leaves_that_banner_empty_and_writes_no_file()
    {
        var manifest = ManifestOf(("2a", Store + Package("2a"), Image("2a")), ("1a", Store + Package("1a"), _server.Url("/img/missing.png?4")));
        var run = Start(manifest, backscreenManifest: Manifest("9a", "9b", "9c"));
        AssertReady(run, backscreen: true);
        Assert.Null(run.Manager.Main_BannerTextures[0]);
        Assert.NotNull(run.Manager.Main_BannerTextures[1]);
        Assert.False(File.Exists(Path.Combine(run.CacheDir, "missing_4.png")));
        Assert.Contains(run.LogLines, l => l.StartsWith("Banner image") && l.Contains("missing.png") && l.Contains("404"));
    }

    [Theory]
    [InlineData("file:///etc/hostname?1")]
    [InlineData("ftp://127.0.0.1/banner.png?1")]
    [InlineData("not an address")]
    public void Image_addresses_other_than_http_or_https_are_never_requested(string imgUrl)
    {
        var manifest = ManifestOf(("1a", Store + Package("1a"), imgUrl));
        var run = Start(manifest, backscreenManifest: Manifest("9a", "9b", "9c"));
        int before = WebRequest.StartedCount;
        AssertReady(run, backscreen: true);
        Assert.Null(run.Manager.Main_BannerTextures[0]);
        Assert.Contains(run.LogLines, l => l.Contains("not http or https"));
        Assert.Empty(Directory.GetFiles(run.CacheDir, "hostname*"));
        // Only the two manifests and the three backscreen images went out.
        Assert.Equal(before + 5, WebRequest.StartedCount);
    }

    [Fact]
    public void Undecodable_image_bytes_count_as_a_failed_download()
    {
        _server.Set("/img/junk.png", "this is not a picture at all");
        var manifest = ManifestOf(("1a", Store + Package("1a"), _server.Url("/img/junk.png?2")));
        var run = Start(manifest, backscreenManifest: Manifest("9a", "9b", "9c"));
        AssertReady(run, backscreen: true);
        Assert.Null(run.Manager.Main_BannerTextures[0]);
        Assert.False(File.Exists(Path.Combine(run.CacheDir, "junk_2.png")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_trace_reaches_the_log_only_when_switched_on(bool trace)
    {
        var run = Start(Manifest("1a", "1b", "1c"), trace: trace);
        AssertReady(run, backscreen: true);
        Assert.Equal(trace, run.LogLines.Contains("IAS Manager is awake!"));
        Assert.Equal(trace, run.LogLines.Contains("Main IAS marked as ready!"));
        Assert.Equal(trace, run.LogLines.Contains("Backscreen IAS marked as ready!"));
        Assert.Equal(trace, run.LogLines.Contains("A set of IAS ads has completed loading!"));
        // The backscreen fetch writes its file lines to the log either way.
        Assert.Contains(run.LogLines, l => l.StartsWith("FullFilename: ") && l.EndsWith("_1.png"));
    }

    [Fact]
    public void Passwords_in_banner_addresses_never_reach_the_log()
    {
        string image = Image("1a").Replace("http://", "http://user:hunter2@", StringComparison.Ordinal);
        var run = Start(ManifestOf(("1a", Store + Package("1a"), image)), trace: true,
            configure: m => m.IAS_AdURL_Backscreen = "ftp://user:hunter2@127.0.0.1/back.json");
        AssertReady(run);
        Assert.Contains("Refused a backscreen banner manifest address that is not http or https: ftp://127.0.0.1/back.json", run.LogLines);
        Assert.Contains(run.LogLines, l => l.StartsWith("Re-downloading (main) banner from URL: http://127.0.0.1:", StringComparison.Ordinal));
        Assert.DoesNotContain(run.LogLines, l => l.Contains("hunter2", StringComparison.Ordinal));
    }

    [Fact]
    public void Offline_no_manifest_is_asked_for_and_both_sets_stay_off()
    {
        var run = Start(Manifest("1a", "1b", "1c"));
        App.Offline = true;
        run.RunFor(0.3);
        Assert.Equal(0, _server.Count("/main.json") + _server.Count("/back.json"));
        Assert.False(run.Manager.Main_IASReady || run.Manager.Backscreen_IASReady);
        Assert.Contains("No internet connection, so the main banners stay off", run.LogLines);
    }
}
