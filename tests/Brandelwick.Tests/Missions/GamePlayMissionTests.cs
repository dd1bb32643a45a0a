/*
 * Plays missions headlessly in the GamePlay scene and checks the refill button, the guiding arrow,
 * the step from the last mission to the first, and the pace of the race rivals. The constructor
 * loads the scene, Start chooses a mission, presses Go and runs one frame, and the tests then let
 * simulated seconds pass and click buttons by their object path. _c is looked up again on each
 * Load, because the controller belongs to the scene that was loaded.
 */
using System.Numerics;
using Brandelwick.Engine;
using Brandelwick.Engine.Hosting;

namespace Brandelwick.Tests.Missions;

/// <summary>Missions started in the real gameplay scene, where the fixture scenes cannot show the wiring.</summary>
public sealed class GamePlayMissionTests : IDisposable
{
    private readonly HeadlessHost _host;
    private canvas_handler _c = null!;

    public GamePlayMissionTests()
    {
        _host = GameSetup.CreateHeadless();
        Load();
    }

    public void Dispose() => _host.Dispose();

    private void Load()
    {
        _host.LoadScene("GamePlay");
        _host.Step(2);
        _c = Scene.FindFirst<canvas_handler>()!;
    }

    private void Start(int mission)
    {
        // The number has to be set before Go, which starts whichever mission it names.
        _c.mission_no = mission;
        _c.Go();
        _host.Step();
    }

    [Fact]
    public void Running_dry_in_the_long_haul_shows_the_panel_and_its_refill_button_drives_on()
    {
        Start(8);
        var panel = _c.fuelEndPanel!;
        // The 121st one-second tick opens the panel, and the extra 0.2 keeps the check clear of
        // that frame.
        _host.RunSeconds(121.2f);
        Assert.True(panel.ActiveSelf);
        Assert.False(_c.PlayerVehicle!.EngineRunning);
        // The panel is open but its button stays out of reach until the five-second refill has
        // run.
        Assert.False(_host.CanClick("Canvas/FuelEndPanel/Refill"));
        _host.RunSeconds(5.2f);
        Assert.True(_host.CanClick("Canvas/FuelEndPanel/Refill"));
        _host.Click("Canvas/FuelEndPanel/Refill");
        Assert.False(panel.ActiveSelf);
        Assert.True(_c.GamePlay!.ActiveSelf);
        Assert.True(_c.PlayerVehicle.EngineRunning);
        Assert.True(canvas_handler.mission_continue);
    }

    [Fact]
    public void The_last_mission_leads_back_to_the_first_mission_point()
    {
        Start(10);
        _c.Mission_Completed_Fn(3);
        // Mission 10 is the last, so the saved 11 names no mission, and the reload must fall back
        // to point 0.
        Assert.Equal(11, Prefs.GetInt("LastMissionplayed", 0));
        Load();
        var point = _c.M_Assign_obj[0].Transform.Position;
        var at = _c.Player!.Transform.Position;
        // The car is expected 10 units before the point along Z. Height is left out and up to one
        // unit of drift is accepted.
        Assert.True(Vector2.Distance(new Vector2(point.X, point.Z - 10), new Vector2(at.X, at.Z)) < 1f, $"spawned at {at}");
    }

    [Theory]
    [InlineData(1, "Goal")]
    [InlineData(7, "Course/CheckPoint_0")]
    [InlineData(9, "Course/CheckPoint_0")]
    public void The_arrow_points_at_the_first_target_once_the_mission_runs(int mission, string target)
    {
        // Go is pressed standing in the mission point, inside the start: the count starts and the start gate goes.
        _c.Player!.Transform.Position = _c.M_Assign_obj[mission].Transform.Position;
        Start(mission);
        _host.RunSeconds(0.5f);
        Assert.False(_c.mission_environment[mission].Find("Timer/StartGate").Shown());
        var looked = _c.Arrow!.GetComponent<Brandelwick.Engine.Vehicles.LookAtFollower>()!.LookTarget;
        Assert.NotNull(looked);
        // The course's missions have a goal too; their arrow must lead to the first checkpoint, not to it.
        Assert.Same(_c.mission_environment[mission].Find(target), looked);
        Assert.Equal("LookAtTarget", looked!.Tag);
    }

    [Fact]
    public void Away_from_the_start_the_arrow_first_leads_to_the_start_gate()
    {
        Start(7);
        // The player was not moved into the mission point, so the start has not been entered and
        // its gate is still the target.
        _host.RunSeconds(0.5f);
        var gate = _c.mission_environment[7].Find("Timer/StartGate");
        Assert.True(gate.Shown());
        Assert.Same(gate, _c.Arrow!.GetComponent<Brandelwick.Engine.Vehicles.LookAtFollower>()!.LookTarget);
    }

    [Fact]
    public void The_race_leaves_first_place_to_a_good_driver_and_a_win_to_an_average_one()
    {
        Start(5);
        var group = _c.mission_environment[5];
        var start = group.GetComponentInChildren<Distance_calculator>()!.Transform.Position;
        var goal = group.GetComponentInChildren<Mission_handler>()!;
        // Length along the roads, not the straight line, since the speeds below are for driving on
        // roads.
        float road = new RoadNet(IslandMap.Current!).Distance(start, goal.Transform.Position);
        _c.Player!.Transform.Position = start;
        _host.Step();
        float t0 = GameTime.Time;
        var arrivals = new List<float>();
        // Gives up after 90 simulated seconds at 60 frames each, or as soon as all three rivals
        // are home.
        for (int frame = 0; frame < 90 * 60 && arrivals.Count < 3; frame++)
        {
            _host.Step();
            // One arrival is noted per frame, so two cars finishing together are recorded on
            // successive frames.
            if (goal.RacePos > arrivals.Count) arrivals.Add(GameTime.Time - t0);
        }
        Assert.Equal(3, arrivals.Count);
        // Road speeds over a whole run, corners included: a good driver 15 m/s, an average one 9 m/s.
        Assert.True(arrivals[0] > road / 15f, $"{road:0} m: the first rival is home after {arrivals[0]:0.0} s");
        // On a road of 450 m a good driver needs 30 s and an average one 50 s, so the first rival
        // must arrive between those times and the third after 52 s.
        Assert.True(arrivals[0] < road / 9f, $"{road:0} m: an average driver would win it all against {arrivals[0]:0.0} s");
        Assert.True(arrivals[2] > road / 9f + 2f, $"{road:0} m: the third rival is home after {arrivals[2]:0.0} s");
    }

    [Theory]
    [InlineData(6)]
    [InlineData(8)]
    public void The_shared_refill_button_refills_only_the_gauge_that_ran_dry(int mission)
    {
        Start(mission);
        _host.RunSeconds(121.2f + 5.2f);
        // Counted beforehand because the same clip may have played already; only the increase
        // belongs to this tap.
        int clicks = Audio.CountPlayed(_c.btn_click!.Name);
        _host.Click("Canvas/FuelEndPanel/Refill");
        Assert.Equal(clicks + 1, Audio.CountPlayed(_c.btn_click.Name));
        foreach (int other in new[] { 6, 8 })
        {
            // The other mission's group is switched off, so its gauge is found only when inactive
            // objects are included.
            var gauge = _c.mission_environment[other].GetComponentInChildren<fuel>(includeInactive: true)!;
            Assert.Equal(other == mission, gauge.IsScheduled("Timer_Start"));
        }
    }
}

