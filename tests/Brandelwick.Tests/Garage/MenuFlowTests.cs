/*
 * Walks the menu through its panels, from the timed start panel through the main menu to loading,
 * the quit dialog and the advert screen, and on to gameplay. The gameplay scene is built in the
 * background and held by AllowActivation until Play or the advert sequence lets it in. Tests that
 * need the start panel pass toMenu: false, and those that need a long loading phase hold the
 * build. Time scale, settings, camera and input are shared statics, so several tests check or
 * restore them. The last tests cover the turntable, whose step is kept in the menu's x.
 */
using System.Numerics;
using Brandelwick.Engine;

namespace Brandelwick.Tests.Garage;

public sealed class MenuFlowTests
{
    /// <summary>
    /// The waits add up to 1.05, 5.85 and 6.05 seconds, just after the load begins and then on both
    /// sides of the moment the panel closes.
    /// </summary>
    [Fact]
    public void Start_panel_shows_for_6_seconds_and_the_gameplay_load_starts_after_1_held()
    {
        using var g = new GarageRun(toMenu: false);
        var m = g.Menu;
        Assert.True(m.startpanel.Shown());
        Assert.False(m.MainMenu_Panel.Shown());
        Assert.Null(m.async);
        Assert.Equal(App.NeverSleep, App.ScreenSleepTimeout);

        g.Host.RunSeconds(1.05f);
        Assert.NotNull(m.async);
        // This flag keeps a finished build from replacing the menu before the player presses Play.
        Assert.False(m.async!.AllowActivation);
        g.Host.RunSeconds(4.8f);
        Assert.True(m.startpanel.Shown());
        g.Host.RunSeconds(0.2f);
        Assert.False(m.startpanel.Shown());
        Assert.True(m.MainMenu_Panel.Shown());

        // Built long ago, the gameplay scene still waits for Play.
        Assert.True(m.async.IsBuilt);
        g.Host.RunSeconds(3f);
        Assert.Equal(GarageScene.SceneName, g.Host.Scene.Name);
    }

    [Fact]
    public void Play_shows_the_loading_panel_and_switches_to_the_gameplay_scene()
    {
        using var g = new GarageRun();
        g.Host.Click(GarageScene.PlayPath);
        Assert.False(g.Menu.MainMenu_Panel.Shown());
        Assert.True(g.Menu.Laoding_panel.Shown());
        Assert.Equal(1, g.Host.Sounds.Count(s => s.Clip == "button_click"));

        Assert.True(g.Host.RunUntil(() => g.InGamePlay, 10));
        Assert.NotNull(Scene.Find(GarageRun.GamePlayMarker));
    }

    [Fact]
    public void Play_requests_an_interstitial_and_the_switch_does_not_wait_for_it()
    {
        using var g = new GarageRun();
        var interstitials = AdmobManagerInt.Instance!;
        App.Offline = false;
        // Adverts are enabled after the garage has started, so the null check below shows that
        // nothing was loaded before Play.
        Datamanager.Instance!.isads = 1;
        Assert.Null(interstitials.interstitial);

        g.Host.Click(GarageScene.PlayPath);

        Assert.NotNull(interstitials.interstitial); // none was ready, so the request starts a load
        Assert.True(g.Host.RunUntil(() => g.InGamePlay, 10));
    }

    /// <summary>
    /// The background load begins after 1 second, so an immediate Play finds no load to release and
    /// has to start one.
    /// </summary>
    [Fact]
    public void Play_before_the_background_load_began_still_reaches_the_gameplay_scene()
    {
        using var g = new GarageRun(toMenu: false);
        Assert.Null(g.Menu.async);
        g.Menu.OnClick_Play();
        Assert.True(g.Host.RunUntil(() => g.InGamePlay, 30));
    }

    [Fact]
    public void Play_before_the_background_load_began_builds_the_gameplay_scene_once()
    {
        // A slow build still running when the delayed load comes due.
        using var g = new GarageRun(toMenu: false, holdBuild: true);
        g.Menu.OnClick_Play();
        var load = g.Menu.async;
        g.Host.RunSeconds(1.5f);
        // The delayed load comes due at 1 second, inside this wait. It must keep the load that
        // Play started, since a replacement would build the scene twice and would lose the
        // permission to activate.
        Assert.Same(load, g.Menu.async);
        Assert.True(load!.AllowActivation);

        g.HoldBuild = false;
        Assert.True(g.Host.RunUntil(() => g.InGamePlay, 60));
        // Extra frames after the switch give a second build time to show up in the count.
        g.Host.Step(30);
        Assert.Equal(1, g.GamePlayBuilds);
    }

    [Fact]
    public void Loading_advert_panel_shows_for_3_seconds_of_scaled_time_then_lets_the_gameplay_scene_in()
    {
        using var g = new GarageRun();
        var m = g.Menu;
        m.show_admob();
        Assert.True(m.loading_advert_panel.Shown());
        Assert.True(m.MainMenu_Panel.Shown());
        g.Host.RunSeconds(2.9f);
        // The scene is held back for as long as the panel is up, even though the build may be
        // done.
        Assert.True(m.loading_advert_panel.Shown());
        Assert.False(m.async!.AllowActivation);
        // Six frames carry the run past the 3 second mark and through the scene switch.
        g.Host.Step(6);
        Assert.True(g.InGamePlay);
    }

    /// <summary>
    /// The screen the player is on when the back key is pressed.
    /// </summary>
    public enum BackKeyState { StartPanel, MainMenu, Loading }

    [Theory]
    [InlineData(BackKeyState.StartPanel, false)]
    [InlineData(BackKeyState.MainMenu, true)]
    [InlineData(BackKeyState.Loading, false)]
    public void Back_key_opens_the_quit_dialog_only_from_the_menu(BackKeyState state, bool opens)
    {
        // A slow build keeps the loading panel up.
        using var g = new GarageRun(toMenu: state != BackKeyState.StartPanel, holdBuild: state == BackKeyState.Loading);
        if (state == BackKeyState.Loading) g.Host.Click(GarageScene.PlayPath);
        g.Host.PressKey(Key.Escape);
        g.Host.Step();
        Assert.Equal(opens, g.Menu.Quit_panel.Shown());
        Assert.Equal(state == BackKeyState.Loading, g.Menu.Laoding_panel.Shown());
        // Opening the dialog stops the clock; where the key is ignored, time must keep running.
        Assert.Equal(opens ? 0f : 1f, GameTime.TimeScale);
    }

    [Fact]
    public void Back_key_again_closes_the_quit_dialog_and_restores_time()
    {
        using var g = new GarageRun();
        g.Host.PressKey(Key.Escape);
        g.Host.Step(2);
        // The dialog takes the menu's place, so the second press has to bring the menu back as
        // well as close the dialog.
        Assert.False(g.Menu.MainMenu_Panel.Shown());
        Assert.True(g.Host.CanClick(GarageScene.QuitNoPath));

        g.Host.PressKey(Key.Escape);
        g.Host.Step(2);
        Assert.False(g.Menu.Quit_panel.Shown());
        Assert.True(g.Menu.MainMenu_Panel.Shown());
        Assert.Equal(1f, GameTime.TimeScale);
    }

    /// <summary>
    /// No comes first, so the dialog must also open a second time after being dismissed.
    /// </summary>
    [Fact]
    public void Quit_dialog_No_closes_it_and_Yes_quits()
    {
        using var g = new GarageRun();
        g.Host.Click(GarageScene.ExitPath);
        g.Host.Click(GarageScene.QuitNoPath);
        Assert.True(g.Menu.MainMenu_Panel.Shown());
        Assert.False(g.Host.QuitRequested);
        g.Host.Click(GarageScene.ExitPath);
        g.Host.Click(GarageScene.QuitYesPath);
        Assert.True(g.Host.QuitRequested);
    }

    /// <summary>
    /// The seeding action leaves time stopped, as a paused scene would. The garage has to set it to
    /// 1 itself, and the start panel must still close on schedule after 6 seconds.
    /// </summary>
    [Fact]
    public void Arriving_from_a_paused_gameplay_scene_the_garage_runs_at_normal_speed()
    {
        using var g = new GarageRun(() => GameTime.TimeScale = 0f, toMenu: false);
        Assert.Equal(1f, GameTime.TimeScale);
        g.Host.RunSeconds(6.1f);
        Assert.True(g.Menu.MainMenu_Panel.Shown());
    }

    [Fact]
    public void Rate_and_more_games_open_the_same_store_page()
    {
        using var g = new GarageRun();
        g.Host.Click(GarageScene.RatePath);
        g.Host.Click(GarageScene.MoreGamesPath);
        var page = "https://play.google.com/store/apps/details?id=" + GameSetup.Identifier;
        Assert.Equal(new[] { page, page }, g.Host.OpenedAddresses);
    }

    /// <summary>
    /// A prefix from the settings is used as given, while an empty one falls back to the default.
    /// The application identifier is appended in both cases.
    /// </summary>
    [Theory]
    [InlineData("https://store.example/store/apps/details?id=", "https://store.example/store/apps/details?id=")]
    [InlineData("", "https://play.google.com/store/apps/details?id=")]
    public void The_store_page_prefix_comes_from_the_settings(string setting, string prefix)
    {
        var settings = GameSettings.Current;
        // The settings object is shared, so it is swapped before the run starts and put back in
        // the finally block.
        GameSettings.Current = new GameSettings { StorePagePrefix = setting };
        try
        {
            using var g = new GarageRun();
            g.Host.Click(GarageScene.RatePath);
            Assert.Equal(new[] { prefix + GameSetup.Identifier }, g.Host.OpenedAddresses);
        }
        finally
        {
            GameSettings.Current = settings;
        }
    }

    [Fact]
    public void Back_key_on_the_loading_advert_panel_shows_a_quit_dialog_that_can_be_answered()
    {
        using var g = new GarageRun();
        g.Menu.show_admob();
        g.Host.PressKey(Key.Escape);
        g.Host.Step();
        // The advert panel counts scaled time, so its 3 seconds stand still while the dialog is
        // open and continue once No restores the scale.
        Assert.Equal(0f, GameTime.TimeScale);

        // The dialog draws over the advert's loading screen, so a tap on No reaches it.
        var no = g.Host.FindButton(GarageScene.QuitNoPath)!;
        // Tapping a screen point, unlike clicking by path, also tests which element is on top
        // there.
        Assert.True(g.Host.Tap(no.ScreenRect(1280, 720).Center));
        Assert.False(g.Menu.Quit_panel.Shown());
        Assert.Equal(1f, GameTime.TimeScale);

        // The stalled sequence then carries on to the gameplay scene.
        Assert.True(g.Host.RunUntil(() => g.InGamePlay, 60 * 4));
    }

    /// <summary>
    /// The view starts at 52 so that its return to 60 has to be earned. Ten frames at 0.1 degrees
    /// make the 1 degree turn that is checked, and the wrapped difference stays correct when the
    /// heading passes a full circle.
    /// </summary>
    [Fact]
    public void Idle_turntable_settles_at_a_tenth_of_a_degree_per_frame_and_the_view_at_60()
    {
        using var g = new GarageRun();
        var cam = Camera.Main!;
        cam.FieldOfView = 52f;
        g.Host.RunSeconds(10f);
        Assert.Equal(0.1f, g.Menu.x, 3);
        Assert.Equal(60f, cam.FieldOfView, 0.01f);

        float before = Heading(g);
        g.Host.Step(10);
        Assert.Equal(1f, MathUtil.WrapSigned(Heading(g) - before), 2);
    }

    /// <summary>
    /// The step belongs to the frame and not to the second: the idle table turns 2 degrees a second
    /// at 20 frames and 14.4 at 144. Ten seconds of frames let the step settle first.
    /// </summary>
    [Theory]
    [InlineData(20)]
    [InlineData(144)]
    public void Idle_turntable_step_is_a_tenth_of_a_degree_per_frame_at_any_frame_rate(int fps)
    {
        using var g = new GarageRun();
        for (int i = 0; i < fps * 10; i++) Runtime.Step(1f / fps);
        Assert.Equal(0.1f, g.Menu.x, 3);

        float before = Heading(g);
        for (int i = 0; i < 10; i++) Runtime.Step(1f / fps);
        Assert.Equal(1f, MathUtil.WrapSigned(Heading(g) - before), 2);
    }

    [Fact]
    public void Mouse_drag_turns_the_view_with_the_step_clamped_to_10_and_zooms_in()
    {
        using var g = new GarageRun();
        var cam = Camera.Main!;
        var p = new Vector2(600, 300);
        // Pressing before moving gives the drag a starting point, so the first movement is
        // measured from here.
        Input.SetMouse(p, true);
        g.Host.Step();
        for (int i = 0; i < 240; i++)
        {
            p.X += 100; // a fast drag: only 2 pixels a frame count
            Input.SetMouse(p, true);
            g.Host.Step();
        }
        // 240 frames of dragging build the step up to its limit of 10 degrees, which it must not
        // pass.
        Assert.Equal(10f, g.Menu.x, 2);
        Assert.True(cam.FieldOfView < 55f);

        // A resting finger keeps the last step.
        float step = g.Menu.x;
        g.Host.Step(30);
        Assert.Equal(step, g.Menu.x);

        // Lifting it eases back to the idle drift.
        Input.SetMouse(p, false);
        g.Host.RunSeconds(5f);
        Assert.Equal(0.1f, g.Menu.x, 2);
    }

    /// <summary>
    /// Reads the turn from the menu object itself, since that is what the turntable rotates.
    /// </summary>
    private static float Heading(GarageRun g) => MathUtil.Heading(g.Menu.Transform.Rotation);
}
