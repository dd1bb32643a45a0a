using Brandelwick.Autoplay;
using Brandelwick.Engine;
using Brandelwick.Engine.Hosting;

namespace Brandelwick.EndToEnd.Tests;

/// <summary>One headless game in a fresh data folder, played by the autopilot.</summary>
public sealed class GameRun : IDisposable
{
    public GameRun(IEnumerable<int>? missions, string startScene = "GamePlay", int spawnMission = -1, int seed = 1234)
    {
        Host = GameSetup.CreateHeadless(new HostOptions { Offline = true, Seed = seed });
        // Start at the mission's own point, as a player who played up to it would.
        if (spawnMission >= 0) Prefs.SetInt(Keys.LastMissionplayed, spawnMission);
        Pilot = new Autopilot(missions) { QuitWhenFinished = false };
        Pilot.MissionEnded += r => OnEnded?.Invoke(r);
        Pilot.Attach();
        Host.LoadScene(startScene);
    }

    public HeadlessHost Host { get; }
    public Autopilot Pilot { get; }

    /// <summary>Runs when a mission ends, while its panel is up and its components still hold their state.</summary>
    public Action<MissionResult>? OnEnded { get; set; }

    public canvas_handler Controller => Scene.FindFirst<canvas_handler>() ?? throw new InvalidOperationException("not in the gameplay scene");

    /// <summary>Plays until the autopilot is done; fails the test when it is not within the game-time limit.</summary>
    public IReadOnlyList<MissionResult> Play(float gameSecondsLimit = 1200f)
    {
        bool done = Host.RunUntil(() => Pilot.Finished, (int)(gameSecondsLimit * 60));
        Assert.True(done, $"autopilot still busy with mission {Pilot.CurrentMission} after {gameSecondsLimit} s; results so far: {string.Join("; ", Pilot.Results)}");
        return Pilot.Results;
    }

    /// <summary>Plays one mission and returns its result.</summary>
    public MissionResult PlayOne(float gameSecondsLimit = 900f)
    {
        var results = Play(gameSecondsLimit);
        Assert.Single(results);
        return results[0];
    }

    public void Dispose() => Host.Dispose();
}
