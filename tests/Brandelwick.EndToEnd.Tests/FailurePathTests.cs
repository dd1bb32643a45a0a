/*
 * Plays missions in headless games and checks how they end: lost through a chosen sabotage, cut
 * off by a time limit, skipped as unknown, refuelled, or won on a second try. A test builds a
 * GameRun, sets the sabotage or limit on its pilot, and then lets frames pass through Play,
 * PlayOne or the host's RunUntil, whose limits are frames at 60 to a game second. Component state
 * is read in OnEnded, while the mission's objects still hold it. One test goes through the
 * executable's Main instead and reads the result from its output and preferences.
 */
using Brandelwick.Autoplay;
using Brandelwick.Engine;

namespace Brandelwick.EndToEnd.Tests;

/// <summary>Each way of losing a mission, brought about by the player's own inputs (or the lack of them).</summary>
public sealed class FailurePathTests
{
    /// <summary>
    /// Plays one sabotaged mission and returns its result with whatever look reads from the game.
    /// The reading happens inside the run, because the game is disposed before the caller gets the
    /// values.
    /// </summary>
    private static (MissionResult Result, T State) LoseAndLook<T>(int mission, Sabotage how, Func<GameRun, T> look)
    {
        using var run = new GameRun(new[] { mission }, spawnMission: mission);
        run.Pilot.Sabotage(mission, how);
        // This value cannot reach the caller unread: if no mission ends in time, PlayOne fails the
        // test first.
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
        // The failure must come at least a second after the countdown's length, so one of 60 s may
        // not fail before 61 s.
        Assert.True(result.Seconds >= timer.temp + 1, $"failed after {result.Seconds} s with a {timer.temp} s countdown");
    }

    [Fact]
    public void Falling_far_behind_the_car_to_follow_fails_mission_2()
    {
        var (result, state) = LoseAndLook(2, Sabotage.StandStill, run =>
        {
            // Includes inactive objects, so that the calculator is found even if its object is
            // switched off by the time the mission has failed.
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
        // RacePos belongs to the mission's own objects and is read as the race ends. The player
        // stands still throughout, so the 3 is reached without any arrival of the player's car.
        var (result, racePos) = LoseAndLook(5, Sabotage.StandStill, run =>
            run.Controller.mission_environment[5].GetComponentInChildren<Mission_handler>()!.RacePos);
        Assert.Equal(MissionOutcome.Failed, result.Outcome);
        Assert.Equal(3, racePos);
    }

    [Fact]
    public void Driving_into_the_lake_during_a_mission_fails_it_and_brings_the_car_back_to_the_mission_point()
    {
        const int mission = 9;
        // Built here and not through LoseAndLook, because the game must play on after the mission
        // has ended.
        using var run = new GameRun(new[] { mission }, spawnMission: mission);
        run.Pilot.Sabotage(mission, Sabotage.IntoWater);
        var result = run.PlayOne();
        Assert.Equal(MissionOutcome.Failed, result.Outcome);
        // The fall puts the car back 10 m on the near side of the mission point once the screen has gone black.
        var point = run.Controller.M_Assign_obj[mission].Transform.Position;
        // Allows six game seconds for the car to return. With the point at z = 100 the car has to
        // be within 3 m of z = 90, measured along the ground.
        Assert.True(run.Host.RunUntil(() => MissionContext.GroundDistance(run.Controller.Player!.Transform.Position, point + new System.Numerics.Vector3(0, 0, -10)) < 3f, 6 * 60),
            $"car at {run.Controller.Player!.Transform.Position}, mission point at {point}");
    }
}

/// <summary>Single-mission runs and the run's own limits.</summary>
public sealed class SingleMissionTests
{
    [Fact]
    public void Autoplay_of_one_mission_starts_in_the_garage_drives_to_its_point_plays_it_and_exits_0()
    {
        var dir = Directory.CreateTempSubdirectory("bw-e2e-one-").FullName;
        var output = new StringWriter();
        var console = Console.Out;
        Console.SetOut(output);
        int code;
        // Only standard output is redirected, so errors of the run still show in the test's own
        // output.
        try { code = Desktop.Program.Main(new[] { "--headless", "--autoplay", "4", "--data-dir", dir, "--services", "off" }); }
        finally
        {
            Console.SetOut(console);
            GameSettings.Current = new GameSettings();
        }
        var lines = output.ToString().Split('\n').Where(l => l.StartsWith("mission ")).ToList();
        try
        {
            Assert.Equal(0, code);
            var line = Assert.Single(lines);
            Assert.StartsWith("mission 4: completed, ", line);
            // Played from a fresh folder: the car started at mission point 0 and nothing else was played.
            var store = new PreferenceStore(Path.Combine(dir, "prefs.json"));
            // The default stands for "no stars recorded", so mission 0 was not scored on the way.
            Assert.Equal(Keys.StarDefault, store.GetInt(Keys.StarKey(0)!, Keys.StarDefault));
            // Completing mission 4 stores 4 + 1 = 5; the -1 would show that nothing was stored.
            Assert.Equal(5, store.GetInt(Keys.LastMissionplayed, -1));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void A_mission_that_does_not_end_within_the_time_limit_is_reported_not_finished_and_the_run_stops()
    {
        using var run = new GameRun(new[] { 8, 9 }, spawnMission: 8);
        // Ten game seconds lie well within the 120 given to Play, so the pilot's own limit ends
        // the mission and not the assert in Play.
        run.Pilot.MissionTimeLimit = 10f;
        var results = run.Play(120f);
        // A single result shows that mission 9 was not begun after mission 8 was cut off.
        var r = Assert.Single(results);
        Assert.Equal(MissionOutcome.Unfinished, r.Outcome);
        Assert.StartsWith("mission 8: not finished, ", r.Line);
    }
}

public sealed class UnknownMissionTests
{
    [Fact]
    public void A_mission_number_the_map_does_not_have_is_skipped_with_a_line_and_the_run_ends()
    {
        using var run = new GameRun(new[] { 42 });
        var lines = new List<string>();
        void Collect(LogLevel _, string text) => lines.Add(text);
        // Added after the run is built, so the line has to be written during Play. The event is
        // static, hence the removal in the finally.
        Log.Written += Collect;
        try { Assert.Empty(run.Play(30f)); }
        finally { Log.Written -= Collect; }
        // An unknown mission is counted here and leaves no entry in the results.
        Assert.Equal(1, run.Pilot.UnknownMissions);
        Assert.Contains("Autoplay: there is no mission 42 (missions are numbered 0 to 10)", lines);
    }
}

public sealed class FuelRefillTests
{
    [Fact]
    public void When_the_tank_runs_dry_the_autopilot_presses_the_refill_control_once_the_panel_offers_it()
    {
        const int mission = 8; // burns fuel, and its countdown outlasts a tank
        using var run = new GameRun(new[] { mission }, spawnMission: mission);
        // Standing still lets the tank run dry without the car reaching its goal.
        run.Pilot.Sabotage(mission, Sabotage.StandStill);
        var ch = run.Controller;
        Assert.True(run.Host.RunUntil(() => ch.fuelEndPanel.Shown(), 200 * 60), "the tank never ran dry");
        var tank = ch.mission_environment[mission].GetComponentInChildren<fuel>()!;
        Assert.False(ch.PlayerVehicle!.EngineRunning);
        // RunUntil stops as soon as its condition holds, so the refill is timed from the moment
        // the panel appeared.
        float dry = GameTime.Time;

        Assert.True(run.Host.RunUntil(() => !ch.fuelEndPanel.Shown(), 15 * 60), "the refill control was never pressed");
        // The panel's own gauge fills for 5 s before its controls appear; the press comes after that.
        Assert.InRange(GameTime.Time - dry, fuel.RefillSeconds, fuel.RefillSeconds + 2f);
        Assert.True(ch.PlayerVehicle.EngineRunning);
        // The component was fetched while the tank was empty, so this shows that the same tank was
        // filled again.
        Assert.Equal(fuel.FullTank, tank.count);
        Assert.True(ch.GamePlay.Shown());
    }
}

public sealed class OtherMissionPointTests
{
    [Fact]
    public void Driving_through_another_mission_point_on_the_way_aborts_its_panel_and_drives_on()
    {
        // The car starts just short of mission point 0, and the way to mission 1 runs through it.
        using var run = new GameRun(new[] { 1 }, spawnMission: 0);
        var panels = new List<int>();
        bool wasShown = false;
        // The condition doubles as an observer: it runs as the frames go by, notes the panels, and
        // ends the loop once the pilot has finished. Its result needs no check, since a run cut
        // off at 600 s has no result for the Single below.
        run.Host.RunUntil(() =>
        {
            var ch = Scene.FindFirst<canvas_handler>();
            bool shown = ch != null && ch.mission_Assign_panel.Shown();
            // Notes a panel only when it changes from hidden to shown. Hidden, shown, shown,
            // hidden, shown gives two entries, however many frames a panel stays up.
            if (shown && !wasShown) panels.Add(ch!.mission_no);
            wasShown = shown;
            return run.Pilot.Finished;
        }, 600 * 60);
        // The panel of point 0 opened first and was left without playing, then that of mission 1.
        Assert.Equal(new[] { 0, 1 }, panels);
        var result = Assert.Single(run.Pilot.Results);
        Assert.Equal((1, MissionOutcome.Completed), (result.Mission, result.Outcome));
        // Still the default: opening and leaving the panel of mission 0 recorded no stars.
        Assert.Equal(Keys.StarDefault, Prefs.GetInt(Keys.StarKey(0)!, Keys.StarDefault));
    }
}

public sealed class RetryTests
{
    [Fact]
    public void After_losing_a_mission_at_its_own_point_the_car_backs_out_and_drives_in_again_to_retry_it()
    {
        // Lost standing in the mission point: the point came back with the result panel while the car stood in it,
        // so only leaving it and coming back opens it again.
        using var run = new GameRun(new[] { 1, 1 }, spawnMission: 1);
        run.Pilot.Sabotage(1, Sabotage.StandStill);
        // Lifts the sabotage between the two tries; left in place, it would make the second one
        // fail as well.
        run.OnEnded = _ => run.Pilot.Sabotage(1, Sabotage.None);
        var results = run.Play(600f);
        Assert.Equal(new[] { MissionOutcome.Failed, MissionOutcome.Completed }, results.Select(r => r.Outcome));
    }
}
