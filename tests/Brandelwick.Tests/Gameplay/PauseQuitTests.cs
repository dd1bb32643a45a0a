/*
 * Checks the pause and quit panels, the keys that open them, and the settings and buttons reached
 * from the pause panel. Pause_Resume is a toggle: the first call pauses and the next resumes, so
 * many tests call it in pairs. Pausing sets the time scale and the listener volume to zero, which
 * is what the tests look at, along with the panels and the values stored in Prefs. A mission
 * panel's delayed opening and the advert panel both run on game time, so they stand still during a
 * pause.
 */
using Brandelwick.Engine;

namespace Brandelwick.Tests.Gameplay;

public sealed class PauseQuitTests : IDisposable
{
    private readonly GamePlayFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Pause_stops_time_and_sound_and_delayed_calls_wait_for_the_resume()
    {
        _f.Load();
        _f.EnterPoint(2);
        // One of the two seconds before the panel opens has passed when the pause begins. The 10 s
        // spent paused add nothing, so after the resume the panel is still closed at 1.9 s and
        // open at 2.1 s.
        _f.Host.RunSeconds(1f);
        _f.Host.Click("Canvas/GamePlay/PauseBtn");
        Assert.Equal(0f, GameTime.TimeScale);
        Assert.Equal(0f, Audio.ListenerVolume);
        Assert.True(_f.C.Pause_Panel.Shown());
        _f.Host.RunSeconds(10f);
        Assert.False(_f.C.mission_Assign_panel.Shown());
        _f.Host.Click("Canvas/PausePanel/Card/Resume");
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.Equal(1f, Audio.ListenerVolume);
        _f.Host.RunSeconds(0.9f);
        Assert.False(_f.C.mission_Assign_panel.Shown());
        _f.Host.RunSeconds(0.2f);
        Assert.True(_f.C.mission_Assign_panel.Shown());
    }

    /// <summary>
    /// During a mission the minimap is off already, so resuming must not switch it on, while the
    /// driving controls return in both cases.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Resuming_brings_the_minimap_back_only_in_free_roam(bool inMission, bool minimap)
    {
        _f.Load();
        if (inMission) _f.StartMission(1);
        _f.C.Pause_Resume();
        Assert.False(_f.C.minimap.Shown());
        Assert.False(_f.C.GamePlay.Shown());
        _f.C.Pause_Resume();
        Assert.Equal(minimap, _f.C.minimap.Shown());
        Assert.True(_f.C.GamePlay.Shown());
    }

    /// <summary>
    /// A null case stores nothing, and sound then counts as on.
    /// </summary>
    [Theory]
    [InlineData(null, 1f)]
    [InlineData(0, 0f)]
    [InlineData(1, 1f)]
    public void Resuming_restores_the_stored_sound_setting(int? stored, float volume)
    {
        _f.Load(() => { if (stored is int v) Prefs.SetInt(Keys.AudioVolume, v); });
        Assert.Equal(volume, Audio.ListenerVolume);
        _f.C.Pause_Resume();
        _f.C.Pause_Resume();
        Assert.Equal(volume, Audio.ListenerVolume);
    }

    /// <summary>
    /// A missing value and an odd one such as 7 both count as on, so the switch writes 0 for them.
    /// </summary>
    [Theory]
    [InlineData(null, "On", 0, "Off", 0f)]
    [InlineData(0, "Off", 1, "On", 1f)]
    [InlineData(7, "On", 0, "Off", 0f)]
    public void The_sound_switch_stores_the_other_setting_and_the_game_leaves_pause_with_it(int? stored, string before, int written, string after, float volume)
    {
        _f.Load(() => { if (stored is int v) Prefs.SetInt(Keys.AudioVolume, v); });
        Assert.Equal(before, _f.C.sound_status!.Value);
        _f.C.Pause_Resume();
        // The switch changes the stored value and the label at once, but the volume stays at zero
        // until the resume applies the new setting.
        _f.Host.Click("Canvas/PausePanel/Card/Sound");
        Assert.Equal(written, Prefs.GetInt(Keys.AudioVolume, -1));
        Assert.Equal(after, _f.C.sound_status.Value);
        Assert.Equal(0f, Audio.ListenerVolume); // still paused
        _f.Host.Click("Canvas/PausePanel/Card/Resume");
        Assert.Equal(volume, Audio.ListenerVolume);
    }

    [Theory]
    [InlineData("mission")]
    [InlineData("completed")]
    [InlineData("failed")]
    [InlineData("fuel")]
    [InlineData("loading")]
    [InlineData("black")]
    public void The_back_key_does_nothing_while_a_blocking_panel_is_up(string panel)
    {
        _f.Load();
        var c = _f.C;
        // The word "loading" is served by the default arm.
        var obj = panel switch
        {
            "mission" => c.mission_Assign_panel,
            "completed" => c.M_complete_Panel,
            "failed" => c.M_failed_Panel,
            "fuel" => c.fuelEndPanel,
            // A quit dialog under the black screen would stop the time that clears it.
            "black" => c.blackScreen,
            _ => c.loading_advert_panel,
        };
        // The panel is switched on directly, so time still runs. A time scale of 1 after the key
        // press shows that it neither paused the game nor opened the quit dialog.
        obj!.SetActive(true);
        _f.Press(Key.Escape);
        Assert.False(c.Quit_Panel.Shown());
        Assert.Equal(1f, GameTime.TimeScale);
    }

    [Fact]
    public void The_back_key_toggles_the_quit_panel_and_resumes_from_pause()
    {
        _f.Load();
        var c = _f.C;
        _f.Press(Key.Escape);
        Assert.True(c.Quit_Panel.Shown());
        Assert.Equal(0f, GameTime.TimeScale);
        Assert.False(c.minimap.Shown());
        // Unlike a pause, the quit dialog leaves the driving controls on the screen and hides only
        // the minimap.
        Assert.True(c.GamePlay.Shown());
        _f.Press(Key.Escape);
        Assert.False(c.Quit_Panel.Shown());
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.True(c.minimap.Shown());

        // From a pause the back key resumes the game and must not open the quit panel on top.
        c.Pause_Resume();
        _f.Press(Key.Escape);
        Assert.False(c.Pause_Panel.Shown());
        Assert.False(c.Quit_Panel.Shown());
        Assert.Equal(1f, GameTime.TimeScale);
    }

    [Fact]
    public void P_and_the_gamepad_Start_pause_and_resume_and_R_sets_the_vehicle_upright()
    {
        _f.Load();
        // The two keys share one toggle, so a pause begun with P can be ended from the gamepad.
        _f.Press(Key.P);
        Assert.True(_f.C.Pause_Panel.Shown());
        _f.Press(Key.GamepadStart);
        Assert.False(_f.C.Pause_Panel.Shown());
        // Height and heading are taken before the key press because R is relative: it lifts the
        // vehicle by more than 2 units and turns it by 10 degrees.
        var y = _f.Player.Transform.Position.Y;
        var heading = MathUtil.Heading(_f.Player.Transform.Rotation);
        _f.Press(Key.R);
        Assert.True(_f.Player.Transform.Position.Y > y + 2f);
        // Both sides are wrapped so that a turn past north still matches: 355 plus 10 is 365,
        // which wraps to 5. The comparison rounds to whole degrees.
        Assert.Equal(MathUtil.Wrap360(heading + 10f), MathUtil.Wrap360(MathUtil.Heading(_f.Player.Transform.Rotation)), 0);
    }

    [Fact]
    public void Quit_yes_asks_the_platform_to_end_and_the_garage_button_loads_the_garage()
    {
        _f.Load();
        _f.C.Quit();
        _f.Host.Click("Canvas/QuitPanel/Card/Yes");
        // The test host only records the request, so the test can go on to the garage button.
        Assert.True(_f.Host.QuitRequested);
        _f.C.Quit();
        _f.C.Pause_Resume();
        _f.Host.Click("Canvas/PausePanel/Card/Garage");
        // The scene's name is read after one more frame, in which the load takes effect.
        _f.Host.Step();
        Assert.Equal("Garage", _f.Host.Scene.Name);
    }

    [Fact]
    public void The_quality_button_switches_Low_then_High_with_the_label_colour_and_the_camera_path()
    {
        _f.Load();
        // The camera sits two levels below MainCamera, reached by child index.
        var cam = _f.C.MainCamera!.GetChild(0).GetChild(0).GetComponent<Camera>()!;
        // High applies before anything is stored, so the first press gives Low. Low goes with a
        // green label and the VertexLit path, High with a red label and Forward.
        Assert.Equal("High", _f.C.camera_status!.Value);
        _f.C.Pause_Resume();
        _f.Host.Click("Canvas/PausePanel/Card/Quality");
        Assert.Equal("Low", Prefs.GetString(Keys.Quality, ""));
        Assert.Equal("Low", _f.C.camera_status.Value);
        Assert.Equal(Color.Green, _f.C.camera_status.Color);
        Assert.Equal(RenderingPath.VertexLit, cam.RenderingPath);
        _f.Host.Click("Canvas/PausePanel/Card/Quality");
        Assert.Equal("High", Prefs.GetString(Keys.Quality, ""));
        Assert.Equal(Color.Red, _f.C.camera_status.Color);
        Assert.Equal(RenderingPath.Forward, cam.RenderingPath);
    }

    [Fact]
    public void Rate_and_more_games_open_the_same_store_page_and_only_rating_stops_the_prompt()
    {
        _f.Load();
        _f.C.Pause_Resume();
        _f.Host.Click("Canvas/PausePanel/Card/MoreGames");
        // Opening the store from MoreGames leaves the prompt setting unwritten, while RateUs
        // stores 2, the value that ends prompting.
        Assert.Equal(-1, Prefs.GetInt(Keys.StopPopup, -1));
        _f.Host.Click("Canvas/PausePanel/Card/RateUs");
        Assert.Equal(2, Prefs.GetInt(Keys.StopPopup, -1));
        Assert.Equal(2, _f.Host.OpenedAddresses.Count);
        Assert.Equal(_f.Host.OpenedAddresses[0], _f.Host.OpenedAddresses[1]);
        Assert.EndsWith("/store/apps/details?id=" + App.Identifier, _f.Host.OpenedAddresses[0]);
    }

    [Fact]
    public void The_store_page_prefix_comes_from_the_settings()
    {
        // The settings are static and shared, so they are put back in the finally block even when
        // a check fails.
        var saved = GameSettings.Current;
        try
        {
            // The prefix is set before the scene loads, and the app's identifier is appended to it
            // as it stands.
            GameSettings.Current = new GameSettings { StorePagePrefix = "https://store.example.test/store/apps/details?id=" };
            _f.Load();
            _f.C.MoreGames();
            Assert.Equal("https://store.example.test/store/apps/details?id=" + App.Identifier, Assert.Single(_f.Host.OpenedAddresses));
        }
        finally
        {
            GameSettings.Current = saved;
        }
    }

    [Fact]
    public void The_loading_advert_panel_shows_for_3_s_of_game_time()
    {
        _f.Load();
        _f.C.show_admob();
        Assert.True(_f.C.loading_advert_panel.Shown());
        // 2.9 s is just short of the 3 s and 3.1 s just past them.
        _f.Host.RunSeconds(2.9f);
        Assert.True(_f.C.loading_advert_panel.Shown());
        _f.Host.RunSeconds(0.2f);
        Assert.False(_f.C.loading_advert_panel.Shown());
    }
}
