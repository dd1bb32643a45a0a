using Brandelwick.Autoplay;
using Brandelwick.Engine;

namespace Brandelwick.EndToEnd.Tests;

/// <summary>Each way of losing a mission, brought about by the player's own inputs (or the lack of them).</summary>
public sealed class FailurePathTests
{
    private static (MissionResult Result, T State) LoseAndLook<T>(int mission, Sabotage how, Func<GameRun, T> look)
    {
        using var run = new GameRun(new[] { mission }, spawnMission: mission);
        run.Pilot.Sabotage(mission, how);
        T state = default!;
        run.OnEnded = _ => state = look(run);
        var result = run.PlayOne();
        return (result, state);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void A_countdown_that_runs_out_fails_the_mission(int mission)
    {
        var (result, timer) = LoseAndLook(mission, Sabotage.StandStill, run =>
        {
            var t = run.Controller.mission_environment[mission].GetComponentInChildren<Timer>()!;
            return (t.CountDown, t.temp, canvas_handler.Mission_Completed_bool);
        });
        Assert.Equal(MissionOutcome.Failed, result.Outcome);
        Assert.Equal(timer.temp, timer.CountDown); // the timeout put the count back to its start
        Assert.False(timer.Mission_Completed_bool);
        Assert.True(result.Seconds >= timer.temp + 1, $"failed after {result.Seconds} s with a {timer.temp} s countdown");
    }

    [Fact]
    public void Falling_far_behind_the_car_to_follow_fails_mission_2()
    {
        var (result, state) = LoseAndLook(2, Sabotage.StandStill, run =>
        {
            var d = run.Controller.mission_environment[2].GetComponentInChildren<Distance_calculator>(includeInactive: true)!;
            return (d.distance, OpponentShown: d.opponent.Shown());
        });
        Assert.Equal(MissionOutcome.Failed, result.Outcome);
        Assert.True(state.distance > Distance_calculator.FollowFailDistance, $"distance {state.distance}");
        Assert.False(state.OpponentShown); // the follow rule takes the other car away when it is lost
    }

    [Theory]
    [InlineData(4)]
    [InlineData(10)]
    public void Letting_the_other_car_get_away_fails_a_keep_near_mission(int mission)
    {
        var (result, distance) = LoseAndLook(mission, Sabotage.StandStill, run =>
            run.Controller.mission_environment[mission].GetComponentInChildren<Distance_calculator>()!.distance);
        Assert.Equal(MissionOutcome.Failed, result.Outcome);
        Assert.True(distance > Distance_calculator.KeepWithinDistance, $"distance {distance}");
    }

    [Fact]
    public void The_third_opponent_arriving_first_loses_the_race()
    {
        var (result, racePos) = LoseAndLook(5, Sabotage.StandStill, run =>
            run.Controller.mission_environment[5].GetComponentInChildren<Mission_handler>()!.RacePos);
        Assert.Equal(MissionOutcome.Failed, result.Outcome);
        Assert.Equal(3, racePos);
    }

    [Fact]
    public void Driving_into_the_lake_during_a_mission_fails_it_and_brings_the_car_back_to_the_mission_point()
    {
        const int mission = 9;
        using var run = new GameRun(new[] { mission }, spawnMission: mission);
        run.Pilot.Sabotage(mission, Sabotage.IntoWater);
        var result = run.PlayOne();
        Assert.Equal(MissionOutcome.Failed, result.Outcome);
        // The fall puts the car back 10 m on the near side of the mission point once the screen has gone black.
        var point = run.Controller.M_Assign_obj[mission].Transform.Position;
        Assert.True(run.Host.RunUntil(() => MissionContext.GroundDistance(run.Controller.Player!.Transform.Position, point + new System.Numerics.Vector3(0, 0, -10)) < 3f, 6 * 60),
            $"car at {run.Controller.Player!.Transform.Position}, mission point at {point}");
    }
}
