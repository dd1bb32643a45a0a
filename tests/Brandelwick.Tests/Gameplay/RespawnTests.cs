/*
 * Checks what happens after the vehicle enters the lake or the player asks for a reposition:
 * effects, black screen, engine, camera and the place where the vehicle ends up. Each test loads
 * the gameplay scene through the fixture, causes the event, then advances the headless host and
 * asserts on both sides of a timed change. A lake fall goes to a shore point in free roam and to
 * the mission point while a mission is running. ReSpawn and ChangePos are also called directly, to
 * check their nearest-point search without the timeline.
 */
using System.Numerics;
using Brandelwick.Engine;
using Brandelwick.Engine.Vehicles;

namespace Brandelwick.Tests.Gameplay;

public sealed class RespawnTests : IDisposable
{
    private readonly GamePlayFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Looked up on every use because the lake exists only once the fixture has loaded the scene,
    /// so Load must come first.
    /// </summary>
    private Water_behave Lake => Scene.Find("Water/Lake")!.GetComponent<Water_behave>()!;
    private static readonly Vector3 InLake = new(-200, 0, -190);

    private bool CameraFollows => _f.C.MainCamera!.GetComponent<ChaseCamera>()!.Enabled;

    /// <summary>
    /// The single step lets the water react to the placed vehicle, so assertions right after this
    /// call see the start of the timeline and later waits count from there.
    /// </summary>
    private void FallIn()
    {
        _f.PutVehicle(InLake);
        _f.Host.Step();
    }

    [Fact]
    public void A_fall_in_free_roam_runs_the_timeline_and_ends_on_the_nearest_shore_point()
    {
        _f.Load();
        FallIn();
        var splash = Assert.Single(_f.Host.Sounds, s => s.Clip == "water_splash");
        Assert.Equal(0.7f, splash.VolumeScale);
        Assert.False(_f.Vehicle.EngineRunning);
        Assert.False(CameraFollows);
        Assert.True(Lake.splash_obj.Exists());
        Assert.False(_f.C.M_failed_Panel.Shown());

        // The waits add up from the fall: the splash ends between 0.45 and 0.55 s, the second
        // effect has given way to the black screen by 1.05 s, the vehicle is ashore by 2.05 s, and
        // screen and engine change back between 3.95 and 4.15 s.
        _f.Host.RunSeconds(0.45f);
        Assert.True(Lake.splash_obj.Exists());
        _f.Host.RunSeconds(0.1f);
        Assert.False(Lake.splash_obj.Exists());
        Assert.True(Lake.slpit_obj.Exists());
        Assert.False(_f.C.blackScreen.Shown());

        _f.Host.RunSeconds(0.5f);
        Assert.False(Lake.slpit_obj.Exists());
        Assert.True(_f.C.blackScreen.Shown());
        Assert.False(CameraFollows);

        _f.Host.RunSeconds(1.0f);
        var shore = Lake.Respawn_Objects[3].Transform.Position;
        Assert.True(Vector3.Distance(shore, _f.Player.Transform.Position) < 0.5f);
        Assert.True(CameraFollows);
        // The move happens behind the black screen: the camera already follows again while the
        // engine stays off until the screen clears.
        Assert.True(_f.C.blackScreen.Shown());
        Assert.False(_f.Vehicle.EngineRunning);

        _f.Host.RunSeconds(1.9f);
        Assert.True(_f.C.blackScreen.Shown());
        _f.Host.RunSeconds(0.2f);
        Assert.False(_f.C.blackScreen.Shown());
        Assert.True(_f.Vehicle.EngineRunning);
    }

    [Fact]
    public void A_fall_during_a_mission_fails_it_and_returns_the_vehicle_before_its_point()
    {
        _f.Load();
        _f.StartMission(9);
        FallIn();
        Assert.True(_f.C.M_failed_Panel.Shown());
        Assert.Equal(1, _f.Played("mission_failed"));
        Assert.Equal(9, Prefs.GetInt(Keys.LastMissionplayed, -1));
        // Just past the two-second mark, when the vehicle is moved; a longer wait would give it
        // time to drift from the expected place.
        _f.Host.RunSeconds(2.02f);
        var p = _f.Point(9).Transform.Position;
        Assert.True(Vector3.Distance(p + new Vector3(0, 0, -10), _f.Player.Transform.Position) < 0.5f);
        // A dot product above 0.99 allows about 8 degrees of deviation from facing +Z, which is
        // towards the point 10 units ahead.
        Assert.True(Vector3.Dot(_f.Player.Transform.Forward, Vector3.UnitZ) > 0.99f);
        // The flag has to drop after use, or the next fall in free roam would go to a mission
        // point as well.
        Assert.False(Lake.respawn_at_mission);
    }

    [Fact]
    public void A_fall_with_an_empty_tank_does_not_start_the_engine_at_the_end_of_the_black_screen()
    {
        _f.Load();
        // The shown panel is what marks the tank as empty here; the wait of 4.2 s then passes the
        // moment at which the engine would otherwise start.
        _f.C.fuelEndPanel!.SetActive(true);
        FallIn();
        _f.Host.RunSeconds(4.2f);
        Assert.False(_f.C.blackScreen.Shown());
        Assert.False(_f.Vehicle.EngineRunning);
        Assert.True(_f.C.fuelEndPanel.Shown());
    }

    [Fact]
    public void A_fall_between_the_goal_and_its_rating_does_not_fail_the_mission()
    {
        _f.Load();
        _f.StartMission(7);
        canvas_handler.Mission_Completed_bool = true; // the goal was just reached; its rating comes a second later
        FallIn();
        Assert.Equal(0, _f.Played("mission_failed"));
        Assert.False(_f.C.M_failed_Panel.Shown());
        // With the flag left off the fall takes the free-roam route, so the vehicle ends at shore
        // point 3 and not at mission point 7.
        Assert.False(Lake.respawn_at_mission);
        _f.Host.RunSeconds(2.02f);
        Assert.True(Vector3.Distance(Lake.Respawn_Objects[3].Transform.Position, _f.Player.Transform.Position) < 0.5f);
    }

    [Fact]
    public void A_fall_after_the_mission_ended_does_not_fail_again_and_uses_the_shore()
    {
        _f.Load();
        _f.StartMission(7);
        _f.C.Mission_Completed_Fn(2);
        FallIn();
        Assert.Equal(0, _f.Played("mission_failed"));
        Assert.False(_f.C.M_failed_Panel.Shown());
        _f.Host.RunSeconds(2.02f);
        Assert.True(Vector3.Distance(Lake.Respawn_Objects[3].Transform.Position, _f.Player.Transform.Position) < 0.5f);
    }

    [Fact]
    public void Shore_search_puts_the_vehicle_exactly_on_the_point_keeps_its_rotation_and_the_earlier_point_wins_a_tie()
    {
        _f.Load();
        var wb = Lake;
        // Exactly between shore points 3 and 7 (the east and west middles).
        var a = wb.Respawn_Objects[3].Transform.Position;
        var b = wb.Respawn_Objects[7].Transform.Position;
        // The midpoint is equally far from both, so the result depends only on how the search
        // treats equal distances: index 3 must stay chosen when index 7 comes up.
        _f.Player.Transform.Position = (a + b) / 2;
        var rot = MathUtil.Euler(5, 123, -7);
        _f.Player.Transform.Rotation = rot;
        wb.ReSpawn();
        // Exact equality works because ReSpawn is called without a host step after it, so no
        // physics can shift the vehicle.
        Assert.Equal(a, _f.Player.Transform.Position);
        Assert.Equal(rot, _f.Player.Transform.Rotation);
    }

    /// <summary>
    /// Points 3 and 6 lie on opposite sides at the same height, so the x offsets alone decide. At
    /// 20 and 20 the later point 6 wins, the reverse of the shore search; at 15 and 20 point 3 is
    /// nearer.
    /// </summary>
    [Theory]
    [InlineData(20f, 20f, 6)]
    [InlineData(15f, 20f, 3)]
    [InlineData(20f, 15f, 6)]
    public void Reposition_picks_the_nearest_of_the_first_ten_points_and_the_later_one_on_a_tie(float to3, float to6, int chosen)
    {
        _f.Load();
        var at = new Vector3(-50, 0, -350);
        _f.Point(3).Transform.Position = at + new Vector3(to3, 2, 0);
        _f.Point(6).Transform.Position = at + new Vector3(-to6, 2, 0);
        // Mission point 10 lies outside the search even when it is the closest.
        _f.Point(10).Transform.Position = at + new Vector3(0, 2, 5);
        // Point 10 is about 5.4 units away against at least 15 for the other two, so a search
        // running past index 9 would choose it.
        _f.PutVehicle(at);
        _f.C.ChangePos();
        Assert.Same(_f.Point(chosen), _f.C.respawningPoint);
        var p = _f.Point(chosen).Transform.Position;
        Assert.True(Vector3.Distance(p + new Vector3(0, -1, -10), _f.Player.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void Reposition_from_the_pause_panel_leaves_pause_and_moves_the_vehicle_behind_the_black_screen()
    {
        _f.Load();
        _f.PutVehicle(new Vector3(150, 0, -300));
        _f.Host.Step();
        _f.C.Pause_Resume();
        _f.Host.Click("Canvas/PausePanel/Card/Reposition");
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.False(_f.C.Pause_Panel.Shown());
        Assert.True(_f.C.blackScreen.Shown());
        Assert.False(_f.Vehicle.EngineRunning);
        // The engine returns between 1.4 and 1.55 s after the click, and the black screen is gone
        // by 2.55 s, a shorter sequence than the one after a fall.
        _f.Host.RunSeconds(1.4f);
        Assert.False(_f.Vehicle.EngineRunning);
        _f.Host.RunSeconds(0.15f);
        Assert.True(_f.Vehicle.EngineRunning);
        Assert.NotNull(_f.C.respawningPoint);
        var p = _f.C.respawningPoint!.Transform.Position;
        Assert.True(Vector3.Distance(p + new Vector3(0, -1, -10), _f.Player.Transform.Position) < 0.5f);
        _f.Host.RunSeconds(1.0f);
        Assert.False(_f.C.blackScreen.Shown());
    }

    [Fact]
    public void The_reposition_button_is_hidden_while_a_mission_runs()
    {
        _f.Load();
        _f.StartMission(0);
        _f.C.Pause_Resume();
        Assert.False(_f.Host.CanClick("Canvas/PausePanel/Card/Reposition"));
    }
}
