using System.Numerics;
using Brandelwick.Engine;

namespace Brandelwick.Tests.Missions;

/// <summary>What shows the player the way: the start gate, the arrow's target and distance, the marked cars, the race place.</summary>
public sealed class WayFindingTests : IDisposable
{
    private readonly MissionFixture _f = new();
    private SceneObject _gate = null!;
    private SceneObject _goal = null!;
    private readonly List<SceneObject> _cars = new();

    public void Dispose() => _f.Dispose();

    private static readonly Vector3 StartAt = new(0, 0, 150);
    private static readonly Vector3 GoalAt = new(0, 0, 400);

    private void LoadTimed()
    {
        _f.Load((scene, group, c) =>
        {
            var t = MissionFixture.Box(scene, group, "Timer", StartAt, new Vector3(10, 4, 10));
            t.AddComponent<Timer>().CountDown = 60;
            _gate = scene.CreateObject("StartGate", t);
            _gate.Tag = "LookAtTarget";
            t.AddComponent<Start_gate>().gate = _gate;
            _goal = MissionFixture.Box(scene, group, "Goal", GoalAt, new Vector3(10, 4, 10));
            _goal.Tag = "LookAtTarget";
            _goal.AddComponent<Mission_handler>().mission_no = 1;
            scene.CreateObject("Guide", group).AddComponent<Arrow_guide>();
        }, 1);
        _f.Controller.activeArrow();
        _f.Go();
    }

    [Fact]
    public void The_arrow_points_at_the_start_gate_until_the_player_drives_in_then_at_the_goal()
    {
        LoadTimed();
        _f.Host.RunSeconds(0.2f);
        Assert.True(_gate.ActiveSelf);
        Assert.Same(_gate, _f.ArrowTarget);
        _f.DriveTo(StartAt);
        Assert.False(_gate.ActiveSelf);
        Assert.Same(_goal, _f.ArrowTarget);
        // The count started at the gate.
        Assert.True(_f.Controller.Timer_text_obj.Shown());
        _f.Host.RunSeconds(1.05f);
        Assert.Equal(59, MissionLookup.ActiveTimer()!.CountDown);

        // A new attempt shows the gate again.
        _f.Group.SetActive(false);
        _f.Group.SetActive(true);
        Assert.True(_gate.ActiveSelf);
    }

    [Fact]
    public void The_arrows_target_is_marked_and_its_distance_read_in_whole_metres()
    {
        LoadTimed();
        _f.DriveTo(StartAt);
        _f.Player.Transform.Position = new Vector3(0, 0, 280.4f);
        var marked = new List<(SceneObject, TargetKind)>();
        MissionTargets.Collect(_f.Controller.View, marked);
        Assert.Equal(new[] { (_goal, TargetKind.Next) }, marked);
        Assert.Equal(120, MissionTargets.ArrowDistance(_f.Controller.View));
        // Nothing is marked once the mission is over.
        _f.Controller.Mission_Failed_Fn(FailReasons.TimeUp);
        MissionTargets.Collect(_f.Controller.View, marked);
        Assert.Empty(marked);
        Assert.Equal(-1, MissionTargets.ArrowDistance(_f.Controller.View));
    }

    private Race_position LoadRace()
    {
        Race_position? place = null;
        _f.Load((scene, group, c) =>
        {
            var start = MissionFixture.Box(scene, group, "Start", StartAt, new Vector3(10, 4, 10));
            var calc = start.AddComponent<Distance_calculator>();
            calc.Mission_no = 5;
            calc.Kind = MissionKind.Race;
            _goal = MissionFixture.Box(scene, group, "Goal", GoalAt, new Vector3(10, 4, 10));
            var handler = _goal.AddComponent<Mission_handler>();
            handler.mission_no = 5;
            handler.Kind = MissionKind.Race;
            c.Mission_kinds = new MissionKind[11];
            c.Mission_kinds[5] = MissionKind.Race;
            var racers = new SceneObject[3];
            for (int i = 0; i < 3; i++)
            {
                racers[i] = MissionFixture.Car(scene, group, "Racer" + i, new Vector3(30 + 10 * i, 0, 150), "RaceCar");
                _cars.Add(racers[i]);
            }
            c.RaceCar = racers;
            place = scene.CreateObject("RacePosition", group).AddComponent<Race_position>();
            place.goal = handler;
        }, 5);
        _f.Go();
        return place!;
    }

    [Fact]
    public void The_race_shows_the_players_place_among_the_four_cars_and_marks_the_rivals()
    {
        var place = LoadRace();
        Assert.Equal("Position", MissionFixture.TextOf(_f.Counter, 1));
        _f.DriveTo(new Vector3(0, 0, 200));
        Assert.Equal("1 / 4", MissionFixture.TextOf(_f.Counter, 0));
        _cars[0].Transform.Position = new Vector3(0, 0, 300);
        _cars[1].Transform.Position = new Vector3(0, 0, 250);
        _f.Host.Step();
        Assert.Equal("3 / 4", MissionFixture.TextOf(_f.Counter, 0));
        Assert.Equal(3, place.position);

        var marked = new List<(SceneObject, TargetKind)>();
        MissionTargets.Collect(_f.Controller.View, marked);
        Assert.Equal(3, marked.Count);
        Assert.All(marked, m => Assert.Equal(TargetKind.Rival, m.Item2));
    }

    [Fact]
    public void The_car_to_stay_near_is_marked()
    {
        SceneObject opponent = null!;
        _f.Load((scene, group, c) =>
        {
            opponent = MissionFixture.Car(scene, group, "Opponent", new Vector3(0, 0, 500), "Untagged");
            var d = MissionFixture.Box(scene, group, "Start", new Vector3(0, 0, 475), new Vector3(10, 4, 10));
            var calc = d.AddComponent<Distance_calculator>();
            calc.Mission_no = 4;
            calc.Kind = MissionKind.KeepWithin;
            calc.opponent = opponent;
        }, 4);
        _f.Go();
        var marked = new List<(SceneObject, TargetKind)>();
        MissionTargets.Collect(_f.Controller.View, marked);
        Assert.Equal(new[] { (opponent, TargetKind.Lead) }, marked);
    }
}
