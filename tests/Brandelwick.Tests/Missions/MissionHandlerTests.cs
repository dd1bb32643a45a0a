/*
 * Tests Mission_handler, the goal of a mission: its star ratings, its finish and its count of
 * opponents in a race. Load puts a goal, and optionally a countdown and some racers, into the
 * fixture's group and starts the mission; tests then move cars into the boxes and step the host.
 * Reaching the goal works in two stages, the stop at once and the rating with its panel a second
 * later, so several tests check the time between. Results are read from static flags on
 * canvas_handler, the panels and Prefs.
 */
using Brandelwick.Engine.Vehicles;
using System.Numerics;
using Brandelwick.Engine;

namespace Brandelwick.Tests.Missions;

public sealed class MissionHandlerTests : IDisposable
{
    private readonly MissionFixture _f = new();
    private Mission_handler _goal = null!;
    /// <summary>
    /// Stays null when Load is called with withTimer false, as the race tests do.
    /// </summary>
    private Timer? _timer;
    private readonly List<SceneObject> _cars = new();

    public void Dispose() => _f.Dispose();

    private static readonly Vector3 GoalAt = new(0, 0, 300);

    /// <summary>
    /// Starts the mission as well as building it, so on return the group is active and
    /// mission_continue is set. The countdown argument has no effect when withTimer is false.
    /// </summary>
    private void Load(MissionKind kind, int missionNo, bool withTimer = true, int countdown = 60, int raceCars = 0)
    {
        _f.Load((scene, group, c) =>
        {
            if (withTimer)
            {
                var t = MissionFixture.Box(scene, group, "Timer", new Vector3(0, 0, 150), new Vector3(10, 4, 10));
                _timer = t.AddComponent<Timer>();
                _timer.CountDown = countdown;
            }
            var g = MissionFixture.Box(scene, group, "Goal", GoalAt, new Vector3(10, 4, 10));
            _goal = g.AddComponent<Mission_handler>();
            _goal.Kind = kind;
            // Racers wait at x 50, 60 and 70, well clear of the timer and goal boxes at x 0, so
            // none counts as arrived until a test moves it.
            for (int i = 0; i < raceCars; i++)
                _cars.Add(MissionFixture.Car(scene, group, "Racer" + i, new Vector3(50 + 10 * i, 0, 0), "RaceCar"));
        }, missionNo);
        _f.Go();
    }

    /// <summary>
    /// The rows sit on the edges of each rule. Those rated by time left expect three stars at 21
    /// and 30, two from 15 to 20, and one at 14 and 0. KeepWithin goes by distance: three below 35,
    /// two from 35 and one at 40. Race goes by opponents already in: none gives three, one gives
    /// two, two or more give one. Gifts expects 0 from this method even with 30 on the clock.
    /// </summary>
    [Theory]
    [InlineData(MissionKind.TimedGoal, 30f, 3)]
    [InlineData(MissionKind.Checkpoints, 21f, 3)]
    [InlineData(MissionKind.LongHaul, 20f, 2)]
    [InlineData(MissionKind.Checkpoints, 16f, 2)]
    [InlineData(MissionKind.TimedGoal, 15f, 2)]
    [InlineData(MissionKind.Checkpoints, 14f, 1)]
    [InlineData(MissionKind.Checkpoints, 0f, 1)]
    [InlineData(MissionKind.KeepWithin, 0f, 3)]
    [InlineData(MissionKind.KeepWithin, 34.9f, 3)]
    [InlineData(MissionKind.KeepWithin, 35f, 2)]
    [InlineData(MissionKind.KeepWithin, 39.9f, 2)]
    [InlineData(MissionKind.KeepWithin, 40f, 1)]
    [InlineData(MissionKind.Race, 0f, 3)]
    [InlineData(MissionKind.Race, 1f, 2)]
    [InlineData(MissionKind.Race, 2f, 1)]
    [InlineData(MissionKind.Race, 7f, 1)]
    [InlineData(MissionKind.Gifts, 30f, 0)]
    public void Stars_follow_the_rule_of_the_goals_kind(MissionKind kind, float measure, int expected)
    {
        Load(kind, 1);
        // The one measure is fed to all three possible inputs, and the kind decides which of them
        // counts. The casts cut 34.9 to 34, but the distance keeps its fraction, which the
        // KeepWithin rows at 34.9 and 39.9 rely on.
        _timer!.CountDown = (int)measure;
        Distance_calculator.max_distance = measure;
        _goal.RacePos = (int)measure;
        _goal.Stars_Got();
        Assert.Equal(expected, _goal.stars);
    }

    [Fact]
    public void Reaching_the_goal_stops_the_car_and_completes_one_second_later()
    {
        Load(MissionKind.TimedGoal, 1, countdown: 60);
        // 605 frames are ten seconds and five frames: enough for the tenth tick, from 60 down to
        // 50, and well short of the eleventh.
        _f.DriveTo(new Vector3(0, 0, 150), 60 * 10 + 5); // ten ticks of the countdown
        Assert.Equal(50, _timer!.CountDown);
        _f.DriveTo(GoalAt);
        Assert.True(canvas_handler.Mission_Completed_bool);
        Assert.False(_f.PlayerVehicle.EngineRunning);
        Assert.False(_f.Camera.GetComponent<ChaseCamera>()!.Enabled);
        Assert.Equal(1, _f.Played(_f.Complete));
        Assert.Equal(3, _goal.stars);
        // The panel must still be closed here, because the rating comes a second after the
        // arrival; the 1.05 seconds that follow reach just past it.
        Assert.False(_f.Controller.M_complete_Panel!.ActiveSelf);
        _f.Host.RunSeconds(1.05f);
        Assert.True(_f.Controller.M_complete_Panel!.ActiveSelf);
        // Stars are stored under the mission number plus one, so mission 1 writes StarM2. The
        // default of 4 is no possible rating, so a key that was never written fails the check.
        Assert.Equal(3, Prefs.GetInt("StarM2", 4));
        Assert.Equal(50, _timer.CountDown); // the completed flag stopped the count
    }

    [Fact]
    public void Two_opponents_ahead_still_allow_a_one_star_win()
    {
        Load(MissionKind.Race, 5, withTimer: false, raceCars: 3);
        _cars[0].Transform.Position = GoalAt;
        _f.Host.Step();
        // The first racer is still in the goal while the second arrives, yet the count becomes 2
        // and not 3: a car counts when it enters, not for each frame it stays. The shift of 3
        // keeps the two cars, each 2 wide, from overlapping.
        _cars[1].Transform.Position = GoalAt + new Vector3(3, 0, 0);
        _f.Host.Step();
        Assert.Equal(2, _goal.RacePos);
        Assert.True(canvas_handler.mission_continue);
        _f.DriveTo(GoalAt);
        _f.Host.RunSeconds(1.05f);
        Assert.Equal(1, Prefs.GetInt("StarM6", 4));
        // The prize of 200 is added to a starting score of 100, the same number that is passed as
        // the default.
        Assert.Equal(100 + 200, Prefs.GetInt("GameScore", 100));
    }

    [Fact]
    public void The_third_arrival_loses_the_race()
    {
        Load(MissionKind.Race, 5, withTimer: false, raceCars: 3);
        for (int i = 0; i < 3; i++)
        {
            _cars[i].Transform.Position = GoalAt + new Vector3(i, 0, 0);
            _f.Host.Step();
        }
        // No waiting is needed before these checks: unlike a win, the loss takes effect in the
        // step in which the third racer enters.
        Assert.Equal(3, _goal.RacePos);
        Assert.True(_f.Controller.M_failed_Panel!.ActiveSelf);
        Assert.False(canvas_handler.mission_continue);
        Assert.Equal(1, _f.Played(_f.Failed));
    }

    [Fact]
    public void Opponents_are_not_counted_outside_the_race()
    {
        Load(MissionKind.TimedGoal, 1, raceCars: 3);
        for (int i = 0; i < 3; i++)
        {
            _cars[i].Transform.Position = GoalAt + new Vector3(i, 0, 0);
            _f.Host.Step();
        }
        Assert.Equal(0, _goal.RacePos);
        Assert.True(canvas_handler.mission_continue);
    }

    [Fact]
    public void Reaching_the_goal_after_a_failure_stops_the_car_but_pays_nothing()
    {
        Load(MissionKind.TimedGoal, 1);
        _f.Controller.Mission_Failed_Fn();
        _f.DriveTo(GoalAt);
        Assert.False(_f.PlayerVehicle.EngineRunning);
        // The completed flag is set even after a failure, so it does not prove a win; the closed
        // panel and the unchanged score below tell the two apart.
        Assert.True(canvas_handler.Mission_Completed_bool);
        _f.Host.RunSeconds(1.05f);
        Assert.False(_f.Controller.M_complete_Panel!.ActiveSelf);
        Assert.Equal(100, Prefs.GetInt("GameScore", 100));
    }

    [Fact]
    public void A_new_attempt_counts_the_race_afresh()
    {
        Load(MissionKind.Race, 5, withTimer: false, raceCars: 3);
        _cars[0].Transform.Position = GoalAt;
        _f.Host.Step();
        Assert.Equal(1, _goal.RacePos);
        // Switching the group off and on is itself the reset. No frame runs before the checks, so
        // the racer still standing in the goal cannot be counted again first.
        _f.Group.SetActive(false);
        _f.Group.SetActive(true);
        Assert.Equal(0, _goal.RacePos);
        Assert.Equal(0, _goal.stars);
    }

    [Fact]
    public void The_goal_reached_while_the_count_shows_0_00_wins()
    {
        Load(MissionKind.TimedGoal, 1, countdown: 3);
        // 210 frames are three and a half seconds: the third tick has brought the count from 3 to
        // 0, and the next one, which would end the mission, is still half a second away.
        _f.DriveTo(new Vector3(0, 0, 150), 60 * 3 + 30); // the display shows 0:00
        Assert.Equal(0, _timer!.CountDown);
        _f.DriveTo(GoalAt);
        // Two seconds cover both the rating's delay and the moment when the time would have run
        // out, so a late loss would show up here.
        _f.Host.RunSeconds(2f);
        Assert.True(_f.Controller.M_complete_Panel!.ActiveSelf);
        Assert.False(_f.Controller.M_failed_Panel!.ActiveSelf);
        Assert.Equal(0, _f.Played(_f.Failed));
        Assert.Equal(1, Prefs.GetInt("StarM2", 4));
    }

    [Fact]
    public void A_failure_reported_between_the_goal_and_its_rating_changes_nothing()
    {
        Load(MissionKind.TimedGoal, 1);
        _f.DriveTo(new Vector3(0, 0, 150));
        _f.DriveTo(GoalAt);
        // The car rolls on into the water, or a rule still measuring reports a loss, before the rating is due.
        _f.Controller.Mission_Failed_Fn(FailReasons.Water);
        Assert.False(_f.Controller.M_failed_Panel!.ActiveSelf);
        _f.Host.RunSeconds(1.1f);
        Assert.True(_f.Controller.M_complete_Panel!.ActiveSelf);
    }

    [Theory]
    [InlineData(1, FailReasons.TimeUp)]
    [InlineData(5, FailReasons.RivalsFirst)]
    public void The_failed_panel_says_why(int missionNo, string reason)
    {
        // The mission number decides the whole setup: 5 is a race with three opponents and no
        // timer, while 1 is a timed goal with one second on the clock.
        Load(missionNo == 5 ? MissionKind.Race : MissionKind.TimedGoal, missionNo, withTimer: missionNo != 5, countdown: 1, raceCars: missionNo == 5 ? 3 : 0);
        if (missionNo == 5)
            foreach (var car in _cars)
            {
                // Each racer spends one frame in the goal and is then taken away, so all three can
                // use the same spot, and each arrival is a separate entry.
                car.Transform.Position = GoalAt;
                _f.Host.Step();
                car.Transform.Position = new Vector3(80, 0, 0);
                _f.Host.Step();
            }
        else
            _f.DriveTo(new Vector3(0, 0, 150), 60 * 3);
        // Three seconds are enough for a count of 1 to reach zero and for the time spent at 0:00
        // to pass as well.
        Assert.True(_f.Controller.M_failed_Panel!.ActiveSelf);
        Assert.Equal(reason, _f.FailReason);
    }
}
