/*
 * Drives the advert adapters, the overlay and the frequency caps through a headless run that talks
 * to a services server on loopback. Most tests take their world from StartWithAdsLoaded, which
 * returns once both primary adverts have loaded; they then ask for an advert through an adapter's
 * Instance, move the clock by running frames, and check the log lines, AdOverlay.Current and the
 * shown count. The adapters, the caps, App.Offline and the configuration switch are static state,
 * so a test must build its world before it touches them. The tests of the caps build their own
 * world with the caps on and replace AdCaps.Clock.
 */
using Brandelwick.Engine;
using Brandelwick.Engine.Ads;

namespace Brandelwick.Tests.Ads;

/// <summary>The advert adapters against the real services server: gates, loads, fallback, reloads and the overlay.</summary>
public sealed class AdvertDispatchTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case gets its own server and
    /// database folder, and a request count such as the one for "/ads/" starts from nothing.
    /// </summary>
    private readonly LiveServices _services = LiveServices.Start();

    /// <summary>
    /// Runs after the test method has returned, when its `using` world is already gone, so the
    /// server outlives the run that calls it.
    /// </summary>
    public void Dispose() => _services.Dispose();

    /// <summary>
    /// Handed to the world as `extra`, so it runs in the scene's registration callback after the
    /// service objects have been created.
    /// </summary>
    private static readonly Action<Scene> Extras = scene =>
    {
        scene.CreateObject("Caller").AddComponent<AdsCaller>();
        var promo = scene.CreateObject("Promo").AddComponent<QurekaManager>();
        var button = scene.CreateObject("QuizButton");
        // The button starts hidden and is put on the promo component's list, so finding it active
        // later shows that the component has reacted to the switch.
        button.SetActive(false);
        promo.qurekaList.Add(button);
        scene.CreateObject("Counter").AddComponent<FrameCounter>();
    };

    /// <summary>A run whose configuration answer has turned adverts on and whose primary adverts have loaded.</summary>
    private AdsTestWorld StartWithAdsLoaded()
    {
        // FirstTime is written in beforeStart because that runs before the scene is loaded, so the
        // service objects already find it when they come up.
        var world = new AdsTestWorld(_services.BaseAddress, extra: Extras, beforeStart: () => Prefs.SetInt(Keys.FirstTime, 1));
        // The interstitial and the rewarded advert load separately and in no fixed order, so both
        // lines are awaited; a test that showed one straight away could otherwise find it still
        // loading.
        world.RunUntil(() => world.Texts.Contains("HandleAdLoaded event received") && world.Texts.Contains("HandleRewardedAdLoaded event received"));
        Assert.Equal(1, Datamanager.Instance!.isads);
        return world;
    }

    /// <summary>
    /// Crosses two closed gates with seven entry points, which gives 14 cases. The names are plain
    /// strings that Request turns into calls.
    /// </summary>
    public static TheoryData<string, string> GatedRequests()
    {
        var data = new TheoryData<string, string>();
        foreach (var reason in new[] { "switch off", "offline" })
            foreach (var request in new[] { "ShowAd", "ShowRewardAdd", "IntAdsShow", "VdoAdsShow", "ShowInterstitialAd", "ShowRewardedVideo", "ShowQurekaAds" })
                data.Add(reason, request);
        return data;
    }

    /// <summary>
    /// A closed gate must leave no trace at all: no log line, overlay, opened address or advert
    /// request to the server, and the second network must not even be initialised.
    /// </summary>
    [Theory]
    [MemberData(nameof(GatedRequests))]
    public void A_gated_request_does_nothing_and_logs_nothing(string reason, string request)
    {
        AdsTestWorld world;
        if (reason == "switch off")
        {
            // The answer names another game, so the switch keeps the 0 written at start.
            world = new AdsTestWorld(_services.BaseAddress, extra: Extras, beforeStart: () => Prefs.SetInt(Keys.FirstTime, 1));
            // Changed before any frame is run to wait for the answer, so the token compared with
            // the answer's entries is this one, and none of them matches.
            ServerDataManager.Instance!.TokenNum = "0000";
            world.RunUntil(() => world.Texts.Contains("2"));
        }
        else
        {
            world = new AdsTestWorld(_services.BaseAddress, offline: true, extra: Extras, beforeStart: () => Prefs.SetInt(Keys.FirstTime, 1));
            // Offline no configuration answer arrives to turn the switch on, so it is set by hand.
            // That leaves being offline as the one reason for holding the requests back.
            AdsTestWorld.AllowAds();
        }
        using (world)
        {
            // Lets the start-up work write its lines before the log is cleared, so that the
            // empty-log check sees just what the requests cause.
            world.Host.Step(10);
            world.ClearLog();

            Request(request);
            world.Host.Step(10);
            // Asks a second time after some frames, so anything the first request left half
            // started would show up. The 0.2 s of real time that follow give a stray web request
            // the chance to reach the server.
            Request(request);
            world.RunFor(0.2);

            Assert.Empty(world.Texts);
            Assert.Null(AdOverlay.Current);
            Assert.Equal(0, AdOverlay.ShownCount);
            Assert.Empty(world.Host.OpenedAddresses);
            Assert.Equal(0, _services.Host.CountRequests("/ads/"));
            Assert.False(SecondAdNetwork.IsInitialized);
        }
    }

    /// <summary>
    /// Calls the entry point named in the table. An unknown name throws, because a misspelt one
    /// would otherwise do nothing and pass as a request that was held back.
    /// </summary>
    private static void Request(string name)
    {
        switch (name)
        {
            case "ShowAd": AdmobManagerInt.Instance!.ShowAd(); break;
            case "ShowRewardAdd": AdmobvideoReward.Instance!.ShowRewardAdd(); break;
            case "IntAdsShow": Scene.FindFirst<AdsCaller>()!.IntAdsShow(); break;
            case "VdoAdsShow": Scene.FindFirst<AdsCaller>()!.VdoAdsShow(); break;
            case "ShowInterstitialAd": SecondNetIntAds.Instance!.ShowInterstitialAd(); break;
            case "ShowRewardedVideo": SecondNetVideoAds.Instance!.ShowRewardedVideo(); break;
            case "ShowQurekaAds": QurekaManager.Instance!.ShowQurekaAds(); break;
            default: throw new ArgumentException(name);
        }
    }

    [Fact]
    public void An_interstitial_covers_the_game_until_closed_after_five_seconds_then_the_next_one_loads()
    {
        using var world = StartWithAdsLoaded();
        var counter = Scene.FindFirst<FrameCounter>()!;
        world.ClearLog();

        AdmobManagerInt.Instance!.ShowAd();

        // No frame has run since ShowAd, so both lines and the overlay come from within the call
        // itself.
        Assert.Equal(new[] { "AdShow", "HandleAdOpened event received" }, world.Texts);
        var overlay = AdOverlay.Current!;
        Assert.Equal(("Summit Trail - Play Free!", AdFormat.Interstitial, "primary"), (overlay.Title, overlay.Format, overlay.Network));
        Assert.Equal(480, overlay.Texture.Width);

        // Taken with the overlay already up. Equal values 4.9 s later show that the game's updates
        // and its clock stand still, while TimeScale stays at 1: the advert does not stop the game
        // by changing the scale.
        int frames = counter.Frames, ticks = counter.Ticks;
        float time = GameTime.Time;
        // 4.9 s here and 0.2 s below make 5.1 s, so the two steps fall on either side of the five
        // seconds after which the close button works.
        world.Host.RunSeconds(4.9f);
        Assert.False(world.Host.CanClick("AdOverlay/Close"));
        Assert.Equal((frames, ticks, time, 1f), (counter.Frames, counter.Ticks, GameTime.Time, GameTime.TimeScale));

        world.Host.RunSeconds(0.2f);
        // The id held when the advert closes is the one the next load uses.
        ServerDataManager.Instance!.AdmobIntId = "bw-int-unknown";
        world.Host.Click("AdOverlay/Close");

        Assert.Null(AdOverlay.Current);
        Assert.Equal("HandleAdClosed event received", world.Texts[^1]);
        // Closing has already put a new interstitial in place, built with the id set a moment ago
        // and not with the one the shown advert was loaded under.
        Assert.Equal("bw-int-unknown", AdmobManagerInt.Instance.interstitial!.AdUnitId);
        // The unknown id makes this load fail. The text is spelt as the log writes it, so it must
        // not be corrected here alone.
        world.RunUntil(() => world.Texts.Contains("faild to Load"));
        Assert.True(counter.Frames > frames);
    }

    [Fact]
    public void A_request_while_the_primary_reloads_goes_to_the_second_network_and_restarts_the_load()
    {
        using var world = StartWithAdsLoaded();
        var placement = ServerDataManager.Instance!.SecondNetIntID;
        Assert.Equal("bw-second-int", placement);
        // StartWithAdsLoaded waits for the primary network alone, so the second one needs its own
        // wait before it can serve as the fallback.
        world.RunUntil(() => SecondAdNetwork.IsReady(placement));
        AdmobManagerInt.Instance!.ShowAd();
        world.CloseOverlay();
        var pending = AdmobManagerInt.Instance.interstitial!;
        // Closing the first advert started a new load that has not been answered yet. The test
        // needs exactly this gap, so no wait may be put before the next ShowAd.
        Assert.False(pending.IsLoaded());
        world.ClearLog();

        AdmobManagerInt.Instance.ShowAd();

        Assert.Equal(new[] { "Unity Int Show" }, world.Texts);
        Assert.Equal(("Harbour Tug - Out Now", "second", AdFormat.Interstitial), (AdOverlay.Current!.Title, AdOverlay.Current.Network, AdOverlay.Current.Format));
        // The request dropped the interstitial that was still loading and put a new one in its
        // place, besides showing the second network's advert.
        Assert.NotSame(pending, AdmobManagerInt.Instance.interstitial);
        world.CloseOverlay();
        world.RunUntil(() => AdmobManagerInt.Instance.interstitial!.IsLoaded());
    }

    [Fact]
    public void A_request_before_anything_is_ready_says_so_and_loads()
    {
        using var world = StartWithAdsLoaded();
        // With no interstitial object at all, the request has nothing of the primary's to show,
        // and the expected line is the one logged when the second network does not fill it either.
        AdmobManagerInt.Instance!.interstitial = null;
        world.ClearLog();

        AdmobManagerInt.Instance.ShowAd();

        Assert.Equal(new[] { "Interstitial ad not ready at the moment! Please try again later!" }, world.Texts);
        Assert.Null(AdOverlay.Current);
        // The log was cleared after the first load, so this line can come only from a load that
        // the failed request started.
        world.RunUntil(() => world.Texts.Contains("HandleAdLoaded event received"));
    }

    [Fact]
    public void A_rewarded_video_watched_to_the_end_logs_the_reward_and_credits_nothing()
    {
        using var world = StartWithAdsLoaded();
        // Read before the video so that it can be compared afterwards: the log speaks of 10 coins,
        // yet the stored cash must not move.
        int cash = Prefs.GetInt(Keys.GameScore, Keys.GameScoreDefault);
        world.ClearLog();

        AdmobvideoReward.Instance!.ShowRewardAdd();
        var overlay = AdOverlay.Current!;
        Assert.Equal((AdFormat.Rewarded, "Sky Hopper - Fly Free"), (overlay.Format, overlay.Title));
        // The run passes two marks. At 4.9 s nothing can be pressed, at 5.1 s Skip can but Close
        // cannot, and at 15.1 s the video is over, so Close has taken the place of Skip.
        world.Host.RunSeconds(4.9f);
        Assert.False(world.Host.CanClick("AdOverlay/Skip"));
        world.Host.RunSeconds(0.2f);
        Assert.True(world.Host.CanClick("AdOverlay/Skip"));
        Assert.False(world.Host.CanClick("AdOverlay/Close"));
        world.Host.RunSeconds(10f);
        Assert.False(world.Host.CanClick("AdOverlay/Skip"));
        world.Host.Click("AdOverlay/Close");

        // The whole log is compared, so the order counts too: the reward is reported before the
        // close, and nothing else is logged.
        Assert.Equal(new[]
        {
            "HandleRewardedAdOpening event received",
            "HandleRewardedAdRewarded event received for 10 coins",
            "HandleRewardedAdClosed event received",
        }, world.Texts);
        Assert.Equal(cash, Prefs.GetInt(Keys.GameScore, Keys.GameScoreDefault));
        world.RunUntil(() => AdmobvideoReward.Instance.rewardedAd!.IsLoaded());
    }

    [Fact]
    public void A_skipped_rewarded_video_earns_nothing()
    {
        using var world = StartWithAdsLoaded();
        world.ClearLog();
        // Keeps hold of this advert object so that Show can be called on it again directly,
        // without going through the adapter's own checks.
        var shown = AdmobvideoReward.Instance!.rewardedAd!;
        AdmobvideoReward.Instance.ShowRewardAdd();
        // A rewarded advert shows once per load.
        shown.Show();
        world.Host.RunSeconds(6f);
        world.Host.Click("AdOverlay/Skip");

        // The second Show is refused with a message while the first showing goes on. No reward
        // line stands before the close, because the video was skipped at 6 s.
        Assert.Equal(new[]
        {
            "HandleRewardedAdOpening event received",
            "HandleRewardedAdFailedToShow event received with message: The rewarded ad is not ready to be shown.",
            "HandleRewardedAdClosed event received",
        }, world.Texts);
    }

    [Fact]
    public void Two_requests_in_one_operation_show_one_advert_after_the_other()
    {
        using var world = StartWithAdsLoaded();

        // Both requests are made without a frame between them, so the second one arrives while the
        // first advert covers the window and has to wait its turn.
        AdmobvideoReward.Instance!.ShowRewardAdd();
        AdmobManagerInt.Instance!.ShowAd();

        Assert.Equal(AdFormat.Rewarded, AdOverlay.Current!.Format);
        world.Host.RunSeconds(6f);
        world.Host.Click("AdOverlay/Skip");
        Assert.Equal(AdFormat.Interstitial, AdOverlay.Current!.Format);
        // The waiting advert's time starts when it appears. The 6 s spent on the first one do not
        // count towards its close button.
        Assert.Equal(0f, AdOverlay.Current.Elapsed);
        world.CloseOverlay();
        Assert.Null(AdOverlay.Current);
        Assert.Equal(2, AdOverlay.ShownCount);
    }

    [Fact]
    public void A_rewarded_request_with_none_loaded_falls_back_and_starts_one_more_load()
    {
        using var world = StartWithAdsLoaded();
        var placement = ServerDataManager.Instance!.SecondNetVideoID;
        world.RunUntil(() => SecondAdNetwork.IsReady(placement));
        // Kept so that the check below can tell a newly made advert from the one that was taken
        // away.
        var loaded = AdmobvideoReward.Instance!.rewardedAd!;
        AdmobvideoReward.Instance.rewardedAd = null;
        world.ClearLog();

        AdmobvideoReward.Instance.ShowRewardAdd();

        Assert.Equal(("second", AdFormat.Rewarded), (AdOverlay.Current!.Network, AdOverlay.Current.Format));
        Assert.NotNull(AdmobvideoReward.Instance.rewardedAd);
        Assert.NotSame(loaded, AdmobvideoReward.Instance.rewardedAd);
        world.Host.RunSeconds(6f);
        world.Host.Click("AdOverlay/Skip");
        // Skipping a video of the second network is a normal end, so it must not log the warning
        // that a failed one does.
        Assert.DoesNotContain(world.Lines, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void A_second_network_video_that_fails_logs_exactly_one_warning()
    {
        using var world = StartWithAdsLoaded();
        world.ClearLog();

        // Called directly and without first waiting for IsReady, so no adapter stands between the
        // failure and its one warning.
        SecondAdNetwork.Show("bw-second-rew");

        var warning = Assert.Single(world.Lines, l => l.Level == LogLevel.Warning);
        Assert.Equal("The ad did not finish due to an error.", warning.Text);
        Assert.Null(AdOverlay.Current);
    }

    [Fact]
    public void Going_offline_holds_requests_back_and_keeps_the_loaded_advert()
    {
        using var world = StartWithAdsLoaded();
        App.Offline = true;
        world.ClearLog();

        AdmobManagerInt.Instance!.ShowAd();
        AdmobvideoReward.Instance!.ShowRewardAdd();
        Assert.Empty(world.Texts);
        Assert.Null(AdOverlay.Current);

        // Back online, the primary shows at once with no wait for a load, which proves that the
        // refused requests did not use up or drop the loaded advert.
        App.Offline = false;
        AdmobManagerInt.Instance.ShowAd();
        Assert.Equal("AdShow", world.Texts[0]);
        Assert.Equal("primary", AdOverlay.Current!.Network);
    }

    [Fact]
    public void Promo_buttons_show_within_a_frame_of_the_switch_and_open_the_portal()
    {
        using var world = new AdsTestWorld(_services.BaseAddress, extra: Extras, beforeStart: () => Prefs.SetInt(Keys.FirstTime, 1));
        var button = Scene.Find("QuizButton")!;
        // The switch and the button may change in the same frame or one after the other, so the
        // wait ends on whichever is seen first. If it was the switch, the next line grants the
        // single frame the component may still need.
        Assert.True(world.Host.RunUntilReal(() => Datamanager.Instance!.isads == 1 || button.ActiveSelf, TimeSpan.FromSeconds(10)));
        if (!button.ActiveSelf) world.Host.Step();
        Assert.True(button.ActiveSelf);

        App.Offline = true;
        QurekaManager.Instance!.ShowQurekaAds();
        Assert.Empty(world.Host.OpenedAddresses);
        App.Offline = false;
        QurekaManager.Instance.ShowQurekaAds();
        Assert.Equal(new[] { GameSettings.Current.QuizPortal }, world.Host.OpenedAddresses);
    }

    [Fact]
    public void Without_the_switch_the_promo_buttons_stay_hidden()
    {
        using var world = new AdsTestWorld(_services.BaseAddress, extra: Extras, beforeStart: () => Prefs.SetInt(Keys.FirstTime, 1));
        ServerDataManager.Instance!.TokenNum = "0000";
        world.RunUntil(() => world.Texts.Contains("2"));
        // The promo component has two seconds of frames in which to show the button wrongly before
        // the check is made.
        world.Host.RunSeconds(2f);
        Assert.False(Scene.Find("QuizButton")!.ActiveSelf);
    }

    [Fact]
    public void Escape_closes_an_advert_once_its_close_button_is_shown()
    {
        using var world = StartWithAdsLoaded();
        AdmobManagerInt.Instance!.ShowAd();
        var overlay = AdOverlay.Current!;
        // Pressed before the five seconds are over, Escape must be ignored; the same key ends the
        // advert at about 5.1 s.
        world.Host.PressKey(Key.Escape);
        world.Host.Step();
        Assert.False(overlay.Ended);
        world.Host.RunSeconds(5.1f);
        Assert.True(world.Host.CanClick("AdOverlay/Close"));
        world.Host.PressKey(Key.Escape);
        world.Host.Step();
        Assert.True(overlay.Ended);
        Assert.Null(AdOverlay.Current);
    }

    [Fact]
    public void The_rewarded_video_promises_no_reward_on_screen()
    {
        using var world = StartWithAdsLoaded();
        AdmobvideoReward.Instance!.ShowRewardAdd();
        // The component is looked up once and read twice, during the countdown and after the 15 s
        // video has ended, so both texts are checked for the word.
        var countdown = Scene.Find("AdOverlay/Countdown")!.GetComponent<Engine.UI.Text>()!;
        Assert.DoesNotContain("Reward", countdown.Value, StringComparison.OrdinalIgnoreCase);
        world.Host.RunSeconds(15.2f);
        Assert.True(world.Host.CanClick("AdOverlay/Close"));
        Assert.DoesNotContain("Reward", countdown.Value, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Seconds of the run at which requests come, and whether one of them may fill: the caps' table.</summary>
    public static TheoryData<string, double[], bool[]> CappedRequests => new()
    {
        { "none in the first minute", new[] { 10.0, 59.0, 61.0 }, new[] { false, false, true } },
        { "one per 90 s across both networks", new[] { 61.0, 100.0, 150.0, 152.0 }, new[] { true, false, false, true } },
    };

    /// <summary>
    /// In the first row 10 and 59 s fall within the first 60 s and 61 s does not. In the second an
    /// advert fills at 61 s, so the requests at 100 and 150 s come 39 and 89 s later and are
    /// refused, and the one at 152 s, 91 s later, fills.
    /// </summary>
    [Theory]
    [MemberData(nameof(CappedRequests))]
    public void The_networks_fill_no_advert_within_the_caps(string description, double[] at, bool[] shown)
    {
        using var world = new AdsTestWorld(_services.BaseAddress, extra: Extras, beforeStart: () => Prefs.SetInt(Keys.FirstTime, 1), caps: true);
        world.RunUntil(() => world.Texts.Contains("HandleAdLoaded event received") && world.Texts.Contains("HandleRewardedAdLoaded event received"));
        // The run's clock is set by hand, so waiting for the loads does not move it.
        double now = 0;
        // The lambda captures the variable itself, so each later assignment to `now` moves the
        // caps' clock without another call.
        AdCaps.Clock = () => now;
        for (int i = 0; i < at.Length; i++)
        {
            now = at[i];
            // ShownCount only grows when an advert appears, so comparing it with its value just
            // before tells a filled request from a refused one.
            int before = AdOverlay.ShownCount;
            // Alternate the kinds, so a rewarded request after an interstitial meets the same cap.
            if (i % 2 == 0) AdmobManagerInt.Instance!.ShowAd();
            else AdmobvideoReward.Instance!.ShowRewardAdd();
            Assert.True(shown[i] == (AdOverlay.ShownCount > before), $"{description}: request {i} at {at[i]} s");
            if (AdOverlay.Current != null)
            {
                // Dismiss is itself the condition: it is tried again until it returns true, for at
                // most 1200 frames.
                Assert.True(world.Host.RunUntil(() => AdOverlay.Current!.Dismiss(), 60 * 20));
                // Let both networks load again so only the cap can hold the next one back.
                world.RunUntil(() => AdmobManagerInt.Instance!.interstitial!.IsLoaded() && AdmobvideoReward.Instance!.rewardedAd!.IsLoaded());
            }
        }
    }

    [Fact]
    public void The_second_network_keeps_to_the_same_cap()
    {
        using var world = new AdsTestWorld(_services.BaseAddress, extra: Extras, beforeStart: () => Prefs.SetInt(Keys.FirstTime, 1), caps: true);
        world.RunUntil(() => world.Texts.Contains("HandleAdLoaded event received"));
        double now = 61;
        AdCaps.Clock = () => now;
        AdmobManagerInt.Instance!.ShowAd();
        Assert.True(world.Host.RunUntil(() => AdOverlay.Current!.Dismiss(), 60 * 20));
        var placement = ServerDataManager.Instance!.SecondNetIntID;
        // The caps are lifted just for this wait, so that the second network can become ready
        // while the gap after the first advert is still running.
        AdCaps.Enabled = false;
        world.RunUntil(() => SecondAdNetwork.IsReady(placement));
        AdCaps.Enabled = true;
        // 39 s after the advert at 61 s, so within the 90 s gap; 152 s below is 91 s after it and
        // outside.
        now = 100;
        // Nothing loaded at the primary: the request falls back to the second network, which is capped too.
        AdmobManagerInt.Instance.interstitial = null;
        AdmobManagerInt.Instance.ShowAd();
        Assert.Null(AdOverlay.Current);
        Assert.Contains("Interstitial ad not ready at the moment! Please try again later!", world.Texts);
        now = 152;
        // The refused request at 100 s started a new primary load, so the interstitial is taken
        // away again to force the fallback.
        AdmobManagerInt.Instance.interstitial = null;
        AdmobManagerInt.Instance.ShowAd();
        Assert.Equal("second", AdOverlay.Current!.Network);
    }

    [Fact]
    public void No_advert_fills_while_the_game_is_paused()
    {
        using var world = new AdsTestWorld(_services.BaseAddress, extra: Extras, beforeStart: () => Prefs.SetInt(Keys.FirstTime, 1), caps: true);
        world.RunUntil(() => world.Texts.Contains("HandleAdLoaded event received"));
        // Fixed at 61 s, past the first minute and with no advert shown yet, so the pause is the
        // one rule left that can refuse the request.
        AdCaps.Clock = () => 61;
        GameTime.TimeScale = 0f;
        AdmobManagerInt.Instance!.ShowAd();
        Assert.Null(AdOverlay.Current);
        Assert.Contains("No interstitial advert: frequency cap (the game is paused)", world.Texts);
        GameTime.TimeScale = 1f;
        // No frame runs between the refusal and this call, so the change of the time scale alone
        // lets the advert through.
        AdmobManagerInt.Instance!.ShowAd();
        Assert.NotNull(AdOverlay.Current);
    }
}
