/*
 * Exercises Distance_calculator in its Follow, KeepWithin and Race kinds on a small fixture scene.
 * Load builds the mission group, switches it on and drives the player into the start box, so a
 * test begins with the start already taken; Away then puts the player a chosen gap behind the
 * opponent for a number of frames. Results are read from the controller's panels and readouts, and
 * from static state such as canvas_handler.mission_continue and Distance_calculator.max_distance.
 * The fixture belongs to one test and is torn down by Dispose.
 */
using System.Numerics;
using Brandelwick.Engine;
using Brandelwick.Engine.UI;
using Brandelwick.Engine.Vehicles;

namespace Brandelwick.Tests.Missions;

public sealed class DistanceTests : IDisposable
{
    private readonly MissionFixture _f = new();
    private Distance_calculator _calc = null!;
    private SceneObject _opponent = null!;
    private Timer? _timer;

    public void Dispose() => _f.Dispose();

    // The opponent waits far from the spawn; the start trigger sits 25 units behind it.
    private static readonly Vector3 OpponentAt = new(0, 0, 500);
    /// <summary>
    /// A gap of 25 on arrival suits both distance rules: it is above the 20 that fills the Follow
    /// bar and within the 50 that KeepWithin allows, so Load itself neither fills nor fails
    /// anything.
    /// </summary>
    private static readonly Vector3 StartAt = new(0, 0, 475);

    private void Load(MissionKind kind, int missionNo, bool withTimer = false, int countdown = 60)
    {
        _f.Load((scene, group, c) =>
        {
            if (withTimer)
            {
                // The countdown box has the same place and size as the distance start below, so
                // the single drive at the end of Load enters both.
                var t = MissionFixture.Box(scene, group, "Timer", StartAt, new Vector3(10, 4, 10));
                _timer = t.AddComponent<Timer>();
                _timer.CountDown = countdown;
            }
            _opponent = MissionFixture.Car(scene, group, "Opponent", OpponentAt, "Untagged");
            // The follower is built switched off, so finding it enabled later proves that the
            // calculator started it.
            _opponent.AddComponent<WaypointFollower>().Enabled = false;
            var d = MissionFixture.Box(scene, group, "Start", StartAt, new Vector3(10, 4, 10));
            _calc = d.AddComponent<Distance_calculator>();
            _calc.Kind = kind;
            _calc.opponent = _opponent;
            var racers = new SceneObject[3];
            for (int i = 0; i < 3; i++)
            {
                racers[i] = MissionFixture.Car(scene, group, "Racer" + i, new Vector3(20 * i, 0, 600), "RaceCar");
                // Hidden at build time, so the race test can tell that the mission itself shows
                // the cars.
                racers[i].SetActive(false);
            }
            c.RaceCar = racers;
        }, missionNo);
        _f.Go();
        _f.DriveTo(StartAt);
    }

    /// <summary>
    /// Reads the opponent's position at the moment of the call, so the gap holds even after a test
    /// has moved the opponent. The player ends up behind it along Z.
    /// </summary>
    private void Away(float distance, int frames = 1) => _f.DriveTo(_opponent.Transform.Position - new Vector3(0, 0, distance), frames);

    private float Fill => _f.Controller.bar!.GetChild(0).GetComponent<Image>()!.FillAmount;
    private VehicleController OpponentCar => _opponent.GetComponent<VehicleController>()!;

    [Fact]
    public void Following_between_20_and_150_neither_fills_nor_fails()
    {
        Load(MissionKind.Follow, 2);
        Assert.True(OpponentCar.Enabled);
        Assert.True(_f.Controller.bar!.ActiveSelf);
        Assert.True(_f.Controller.DistanceTextObj!.ActiveSelf);
        // Thirty frames inside the filling range give a fill above zero, so the later comparison
        // would notice a drain at 80 as well as a gain.
        Away(10, 30);
        float kept = Fill;
        Assert.True(kept > 0);
        Away(80, 30);
        Assert.Equal(kept, Fill);
        Assert.Equal("80", MissionFixture.TextOf(_f.Controller.DistanceTextObj, 0));
        // The edges themselves: exactly 20 fills nothing, exactly 150 still follows.
        _calc.start_calculate = false;
        // No frame is stepped between setting the distance and calling the rule by hand, so
        // exactly this value is judged.
        _calc.distance = 20f;
        _calc.Behave_For_M2();
        _calc.distance = 150f;
        _calc.Behave_For_M2();
        Assert.Equal(kept, Fill);
        Assert.True(canvas_handler.mission_continue);
    }

    [Fact]
    public void Falling_more_than_150_behind_fails_and_takes_the_car_away()
    {
        Load(MissionKind.Follow, 2);
        // Only a hundredth past the limit. A float near 350 still resolves far smaller steps, so
        // the excess survives the subtraction in Away.
        Away(150.01f);
        Assert.True(_f.Controller.M_failed_Panel!.ActiveSelf);
        Assert.False(_opponent.ActiveSelf);
        Assert.False(OpponentCar.Enabled);
        Assert.False(_calc.start_calculate);
        Assert.Equal(1, _f.Played(_f.Failed));
        // A Follow failure leaves the engine on, whereas a KeepWithin failure stops it.
        Assert.True(_f.PlayerVehicle.EngineRunning);
    }

    [Fact]
    public void Staying_close_fills_the_bar_in_500_frames_and_completes()
    {
        Load(MissionKind.Follow, 2, withTimer: true, countdown: 60);
        Away(5, 499);
        // Filling in 500 frames means about 0.002 a frame, so 499 frames give about 0.998. The two
        // frames that follow carry it past full even with some rounding loss.
        Assert.InRange(Fill, 0.99f, 0.9999f);
        Assert.True(canvas_handler.mission_continue);
        Away(5, 2);
        Assert.True(_f.Controller.M_complete_Panel!.ActiveSelf);
        Assert.False(_f.Controller.bar!.ActiveSelf);
        Assert.False(_opponent.ActiveSelf);
        Assert.False(_f.PlayerVehicle.EngineRunning);
        Assert.Equal(1, _f.Played(_f.Complete));
        // The key's number is one above the mission's: mission 2 saves under StarM3. About 501
        // frames at 60 a second use under 9 of the 60 seconds, well over the 15 needed for three
        // stars. The default of 4 is no rating, so a missing entry cannot pass.
        Assert.Equal(3, Prefs.GetInt("StarM3", 4));
    }

    [Fact]
    public void The_bar_does_not_fill_while_the_game_is_paused()
    {
        Load(MissionKind.Follow, 2);
        GameTime.TimeScale = 0f;
        Away(5, 60);
        Assert.Equal(0f, Fill);
        // The time scale is static state, so it goes back to 1 before the test ends.
        GameTime.TimeScale = 1f;
    }

    /// <summary>
    /// The rows sit on both sides of each step: 15 seconds still earn three stars and 14 two, 10
    /// still earn two and 9 one. Finishing with nothing left is still worth one.
    /// </summary>
    [Theory]
    [InlineData(60, 3)]
    [InlineData(15, 3)]
    [InlineData(14, 2)]
    [InlineData(10, 2)]
    [InlineData(9, 1)]
    [InlineData(0, 1)]
    public void Following_is_rated_by_the_seconds_left(int secondsLeft, int stars) =>
        Assert.Equal(stars, Distance_calculator.FollowStars(secondsLeft));

    [Fact]
    public void Keeping_within_reach_remembers_the_largest_gap_and_fails_beyond_50()
    {
        Load(MissionKind.KeepWithin, 4);
        var counter = _f.Controller.MAxDistanceTextObj!;
        Away(30);
        Assert.True(counter.ActiveSelf);
        Assert.Equal("Farthest", MissionFixture.TextOf(counter, 1));
        Assert.Equal("30", MissionFixture.TextOf(counter, 0));
        Away(12);
        // Closing in from 30 to 12 must not lower the figure, because the counter holds the
        // largest gap and not the current one.
        Assert.Equal("30", MissionFixture.TextOf(counter, 0));
        Assert.Equal(30f, Distance_calculator.max_distance, 3);
        // Exactly 50 is still within reach; the rule is called directly so that this edge is
        // tested without a frame in between.
        _calc.distance = 50f;
        _calc.Behave_M4();
        Assert.True(canvas_handler.mission_continue);
        Away(50.4f);
        Assert.True(_f.Controller.M_failed_Panel!.ActiveSelf);
        Assert.False(_f.PlayerVehicle.EngineRunning);
        // The readout shows whole units while the rule judges the unrounded gap, so 50.4 fails
        // although the panel reads 50.
        Assert.Equal("50", MissionFixture.TextOf(counter, 0));
        Assert.Equal(1, _f.Played(_f.Failed));
    }

    [Fact]
    public void The_path_car_starts_on_its_path_and_stops_with_the_mission()
    {
        Load(MissionKind.KeepWithin, 10);
        Assert.True(_opponent.GetComponent<WaypointFollower>()!.Enabled);
        // Switching the group off is how a mission ends here, and the path car and both shared
        // readouts must go with it.
        _f.Group.SetActive(false);
        Assert.False(_opponent.GetComponent<WaypointFollower>()!.Enabled);
        Assert.False(_f.Controller.DistanceTextObj!.ActiveSelf);
        Assert.False(_f.Controller.MAxDistanceTextObj!.ActiveSelf);
    }

    [Fact]
    public void A_new_attempt_rates_the_distance_afresh_from_the_start_line()
    {
        Load(MissionKind.KeepWithin, 4);
        Away(40);
        // Stands in for an opponent that has driven off, so the return to its starting place can
        // be seen.
        _opponent.Transform.Position += new Vector3(0, 0, 100);
        _f.Group.SetActive(false);
        _f.Group.SetActive(true);
        Assert.Equal(0f, Distance_calculator.max_distance);
        Assert.Equal(OpponentAt, _opponent.Transform.Position);
        // The player still stands at z 460, short of the start box at 475, so measuring waits
        // until it drives in.
        Assert.False(_calc.start_calculate);
        Assert.False(OpponentCar.Enabled);
    }

    [Fact]
    public void The_race_shows_its_cars_at_once_and_starts_them_when_the_player_drives_in()
    {
        Load(MissionKind.Race, 5);
        var cars = _f.Controller.RaceCar;
        foreach (var car in cars)
        {
            Assert.True(car.ActiveSelf);
            Assert.True(car.GetComponent<VehicleController>()!.Enabled);
        }
        // The handling mode is static and shared by the vehicles; a running race sets it to Fun.
        Assert.Equal(HandlingMode.Fun, VehicleController.Mode);
        Assert.False(_f.Controller.DistanceTextObj!.ActiveSelf);
        _f.Group.SetActive(false);
        foreach (var car in cars) Assert.False(car.GetComponent<VehicleController>()!.Enabled);
    }

    [Fact]
    public void A_new_attempt_writes_its_distance_over_what_another_mission_left_on_the_readout()
    {
        Load(MissionKind.Follow, 2);
        var readout = _f.Controller.DistanceTextObj;
        Assert.Equal("25", MissionFixture.TextOf(readout, 0));
        _f.Group.SetActive(false);
        // Another mission's calculator shares the readout.
        readout!.GetChild(0).GetComponent<Text>()!.Value = "12";
        // The player has to leave the start box, and a frame has to pass, before the group
        // returns; the drive to StartAt is then a fresh entry.
        _f.Player.Transform.Position = new Vector3(0, 0, 90);
        _f.Host.Step();
        _f.Group.SetActive(true);
        _f.DriveTo(StartAt);
        Assert.Equal("25", MissionFixture.TextOf(readout, 0));
    }

    [Fact]
    public void A_new_race_puts_the_rivals_back_on_their_start_line()
    {
        Load(MissionKind.Race, 5);
        var cars = _f.Controller.RaceCar;
        foreach (var car in cars) car.Transform.Position += new Vector3(30, 0, 200);
        _f.Group.SetActive(false);
        _f.Group.SetActive(true);
        for (int i = 0; i < cars.Length; i++) Assert.Equal(new Vector3(20 * i, 0, 600), cars[i].Transform.Position);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(10)]
    public void Nothing_is_measured_after_the_goal(int missionNo)
    {
        Load(MissionKind.KeepWithin, missionNo);
        Away(30, 10);
        Assert.Equal(30f, Distance_calculator.max_distance, 1);
        // The goal was reached (its rating is due a second later); the opponent then pulls away.
        canvas_handler.Mission_Completed_bool = true;
        // A gap of 70 would break the limit of 50 if it were still measured, so an unchanged
        // maximum and a hidden panel show that the goal ended the judging.
        Away(70, 30);
        Assert.Equal(30f, Distance_calculator.max_distance, 1);
        Assert.False(_f.Controller.M_failed_Panel!.ActiveSelf);
        Assert.Equal(0, _f.Played(_f.Failed));
        Assert.True(canvas_handler.mission_continue);
    }

    [Theory]
    [InlineData(MissionKind.Follow, 2, 160f, FailReasons.TooFarBehind)]
    [InlineData(MissionKind.KeepWithin, 4, 60f, FailReasons.TooFarAway)]
    public void The_failed_panel_says_why(MissionKind kind, int missionNo, float distance, string reason)
    {
        Load(kind, missionNo);
        // Each distance lies 10 beyond its kind's limit, 150 for Follow and 50 for KeepWithin.
        Away(distance, 2);
        Assert.True(_f.Controller.M_failed_Panel!.ActiveSelf);
        Assert.Equal(reason, _f.FailReason);
    }
}
