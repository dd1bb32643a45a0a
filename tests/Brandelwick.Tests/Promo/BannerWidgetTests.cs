/*
 * Checks that banner widgets follow the manager's selections in a headless scene. Except where no
 * manager exists, a test calls Start, which serves four images and a manifest locally and creates
 * the run, then adds widgets, steps frames until the manager reports ready and compares picture,
 * log and opened addresses with the manager's lists. Start must run before Main, because Main
 * builds its widget in that run's scene. Screens and banner ids count from 1 while the manager's
 * lists count from 0, so screen 2 is checked against index 1.
 */
using System.Text.Json.Nodes;
using Brandelwick.Engine;
using Brandelwick.Testing;
using Brandelwick.Engine.UI;

namespace Brandelwick.Tests.Promo;

/// <summary>Banner widgets: invisible until their image is there, following new selections, opening safe store addresses.</summary>
public sealed class BannerWidgetTests : IDisposable
{
    private const string Store = "https://play.google.com/store/apps/details?id=";
    private readonly TinyFileServer _server = new();
    private readonly string _dataDir = BannerRun.NewDataDir();
    private BannerRun? _run;

    public void Dispose()
    {
        // The run goes before the server and folder it was given; it is still null in a test that
        // never called Start.
        _run?.Dispose();
        _server.Dispose();
        BannerRun.DeleteDir(_dataDir);
    }

    /// <summary>Screens 1 and 2 with two games each (screen 1 rotates), served from the top screen down.</summary>
    private BannerRun Start(Func<string, string>? adUrlOf = null)
    {
        var slots = new JsonArray();
        // The red value rises by 20 per image (2b 20, 2a 40, 1b 60, 1a 80), so no two served
        // pictures are alike.
        byte red = 20;
        foreach (var id in new[] { "2b", "2a", "1b", "1a" })
        {
            _server.Set($"/img/{id}.png", BannerRun.Png(red, 0, 0));
            red += 20;
            slots.Add(new JsonObject
            {
                ["slotid"] = id,
                ["adurl"] = adUrlOf?.Invoke(id) ?? Store + "com.x.g" + id,
                ["imgurl"] = _server.Url($"/img/{id}.png?1"),
            });
        }
        _server.Set("/ad/1.json", new JsonObject { ["slots"] = slots }.ToJsonString());
        _run = new BannerRun(_dataDir, _server.Url("/ad/1.json"), m => m.isAd1 = true);
        return _run;
    }

    private (IAS_Handler Handler, RawImage Picture, Button Button) Main(int screen)
    {
        var h = BannerWidgets.AddMainBanner(_run!.Host.Scene, null, screen);
        return (h, h.GetComponent<RawImage>()!, h.GetComponent<Button>()!);
    }

    [Fact]
    public void A_main_banner_stays_invisible_until_its_image_is_there_then_opens_its_store_page()
    {
        var run = Start();
        var (_, picture, button) = Main(2);
        run.Host.Step();
        Assert.Equal(0f, picture.Color.A);
        Assert.Null(picture.Texture);
        // A click before the selection is ready is logged but opens nothing, so an early tap has
        // no store address to follow.
        button.Click();
        Assert.Empty(run.Host.OpenedAddresses);
        Assert.Contains("IAS_Main_2: I am clicked.", run.LogLines);

        Assert.True(run.RunUntil(() => run.Manager.Main_IASReady && run.Manager.Backscreen_IASReady));
        run.Host.Step(2);
        Assert.Equal(1f, picture.Color.A);
        Assert.Same(run.Manager.Main_BannerTextures[1], picture.Texture);
        Assert.True(run.Host.Tap(button.ScreenRect(1280, 720).Center));
        Assert.Equal([run.Manager.Main_BannerURLs[1]], run.Host.OpenedAddresses);
        Assert.Contains("BannerIndex>>>>>>>>>>>2", run.LogLines);

        // The count line always tells the backscreen list, whichever set is asked.
        Assert.Same(picture.Texture, run.Manager.GetAdTexture(2, false));
        Assert.Equal(["GetAdTexture requested! bannerIndex:2, isBackscreen:False", "COUNT IS>>>>>>>>>>>>>>3"], run.LogLines.TakeLast(2));
        // Four games are served, yet index 4 lies past the three backscreen images the log line
        // counts, and the answer is null instead of an exception.
        Assert.Null(run.Manager.GetAdTexture(4, true));
        Assert.Equal(["GetAdTexture requested! bannerIndex:4, isBackscreen:True", "COUNT IS>>>>>>>>>>>>>>3"], run.LogLines.TakeLast(2));
    }

    [Fact]
    public void After_a_reset_the_old_image_stays_taps_wait_and_the_new_banner_shows_two_frames_after_it_is_ready()
    {
        var run = Start();
        var (_, picture, button) = Main(1);
        // Both sets done, so no image of the next selection is still on its way in.
        run.RunUntilBothReady();
        run.Host.Step(2);
        var old = picture.Texture;
        Assert.NotNull(old);

        run.Manager.ResetMainBanners();
        // A second request while the new selection is being built is ignored (else the rotation would move twice).
        run.Manager.ResetMainBanners();
        button.Click();
        Assert.Empty(run.Host.OpenedAddresses);
        Assert.Same(old, picture.Texture);

        // The manifest and the images are in memory: the new selection is ready at the end of this frame.
        run.Host.Step();
        Assert.True(run.Manager.Main_IASReady);
        Assert.Same(old, picture.Texture);
        // A tap now opens the new selection's game, though the old picture still shows.
        button.Click();
        Assert.Equal([run.Manager.Main_BannerURLs[0]], run.Host.OpenedAddresses);
        // Screen 1 has just two games, so a second rotation would come back to the first one;
        // ending on 1a shows that the repeated reset moved nothing.
        Assert.EndsWith("1a", run.Host.OpenedAddresses[0]);
        // The address list changes with the selection, the picture only after these two frames,
        // which is why the tap above is checked before them.
        run.Host.Step(2);
        Assert.NotNull(picture.Texture);
        Assert.NotSame(old, picture.Texture);
        Assert.Same(run.Manager.Main_BannerTextures[0], picture.Texture);
    }

    [Fact]
    public void A_widget_reloads_once_for_a_selection_made_while_the_game_is_paused()
    {
        var run = Start();
        Main(1);
        Assert.True(run.RunUntil(() => run.Manager.Main_IASReady && run.Manager.Backscreen_IASReady));
        run.Host.Step(2);
        GameTime.TimeScale = 0f;
        run.Manager.ResetMainBanners();
        // These frames let the reset and the widget's one reload finish, so the count taken next
        // is a settled baseline and any later request would raise it.
        run.Host.Step(3);
        int before = run.LogCount("GetAdTexture requested! bannerIndex:1, isBackscreen:False");
        run.Host.Step(10);
        // Time stands still, yet the widget does not keep reloading every frame.
        Assert.Equal(before, run.LogCount("GetAdTexture requested! bannerIndex:1, isBackscreen:False"));
    }

    [Fact]
    public void A_widget_follows_a_newer_manager_once_its_selection_is_ready()
    {
        var run = Start();
        var (_, picture, _) = Main(1);
        Assert.True(run.RunUntil(() => run.Manager.Main_IASReady && run.Manager.Backscreen_IASReady));
        run.Host.Step(2);
        var first = run.Manager;
        Assert.Same(first.Main_BannerTextures[0], picture.Texture);

        var second = run.Host.Scene.CreateObject("IAS_Manager_2").AddComponent<IAS_Manager>();
        // The second manager gets its addresses before the next frame is stepped, and both point
        // at the first manager's manifest, so only the manager differs.
        second.IAS_AdURL = first.IAS_AdURL;
        second.IAS_AdURL_Backscreen = first.IAS_AdURL;
        Assert.True(run.RunUntil(() => second.Main_IASReady));
        run.Host.Step(2);

        // The two managers must hold different texture objects for the same picture, otherwise the
        // next check would pass even if the widget had stayed with the first manager.
        Assert.NotSame(first.Main_BannerTextures[0], second.Main_BannerTextures[0]);
        Assert.Same(second.Main_BannerTextures[0], picture.Texture);
    }

    [Fact]
    public void Backscreen_widgets_show_the_first_three_shuffled_images_in_order()
    {
        var run = Start();
        var handlers = BannerWidgets.AddBackscreenBanners(run.Host.Scene, null);
        Assert.True(run.RunUntil(() => run.Manager.Backscreen_IASReady));
        run.Host.Step(2);
        Assert.Equal([1, 2, 3], handlers.Select(h => h.bannerID));
        for (int i = 0; i < 3; i++)
            Assert.Same(run.Manager.Backscreen_BannerTextures[i], handlers[i].GetComponent<RawImage>()!.Texture);
        handlers[2].GetComponent<Button>()!.Click();
        Assert.Equal([run.Manager.Backscreen_BannerURLs[2]], run.Host.OpenedAddresses);
    }

    [Theory]
    [InlineData("javascript:alert(1)//com.x.g", false)]
    [InlineData("file:///etc/passwd?com.x.g", false)]
    [InlineData("intent://com.x.g#Intent;end", false)]
    [InlineData("market://details?id=com.x.g", true)]
    [InlineData("http://store.example/details?id=com.x.g", true)]
    public void A_tap_opens_only_http_https_and_store_addresses(string addressStart, bool opened)
    {
        var run = Start(id => addressStart + id);
        var (_, _, button) = Main(1);
        Assert.True(run.RunUntil(() => run.Manager.Main_IASReady));
        button.Click();
        Assert.Equal(opened ? 1 : 0, run.Host.OpenedAddresses.Count);
        if (!opened) Assert.Contains(run.LogLines, l => l.StartsWith("Refused to open"));
    }

    [Fact]
    public void Without_a_manager_a_widget_stays_invisible_and_a_tap_only_logs()
    {
        using var host = GameSetup.CreateHeadless();
        IAS_Handler? h = null;
        // The scene holds a widget and no manager; h is filled in when LoadScene runs this
        // builder, so it is null until then.
        SceneManager.Register("NoManager", s => h = BannerWidgets.AddMainBanner(s, null, 1));
        host.LoadScene("NoManager");
        host.Step(5);
        Assert.Equal(0f, h!.GetComponent<RawImage>()!.Color.A);
        // The press handler is called directly, so the manager-less path runs without depending on
        // the button accepting a click.
        h.FncBtnPress();
        Assert.Empty(host.OpenedAddresses);
    }
}
