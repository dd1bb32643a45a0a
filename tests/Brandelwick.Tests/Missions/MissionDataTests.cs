/*
 * Checks mission data from three sides: the shipped file, malformed files and no data at all. The
 * first two tests call MissionData.Load directly and look at its result and the log. The third
 * passes null to MissionGroups.Fill inside a scene built by MissionFixture and reads what landed
 * in the group. xUnit makes a new instance for each case, so each has its own fixture, disposed
 * afterwards.
 */
using System.Numerics;
using Brandelwick.Engine;

namespace Brandelwick.Tests.Missions;

public sealed class MissionDataTests : IDisposable
{
    private readonly MissionFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_shipped_file_has_every_mission_once()
    {
        var data = MissionData.Load();
        Assert.NotNull(data);
        Assert.Equal(Enumerable.Range(0, 11), data!.Missions.Select(m => m.Number).OrderBy(n => n));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"missions\": [{\"countdown\": 5}]}")]
    [InlineData("{\"missions\": [{\"mission\": 1, \"goal\": {\"position\": 7}}]}")]
    public void A_broken_file_is_logged_and_gives_no_data(string text)
    {
        var path = Path.Combine(_f.Host.DataDir, "missions.json");
        File.WriteAllText(path, text);
        var lines = new List<string>();
        void Seen(LogLevel level, string line) => lines.Add(line);
        // Log.Written is a static event, so the handler must come off in the finally block, or it
        // would outlive this case and go on collecting lines.
        Log.Written += Seen;
        try
        {
            Assert.Null(MissionData.Load(path));
        }
        finally
        {
            Log.Written -= Seen;
        }
        Assert.Contains(lines, l => l.Contains("could not be read") && l.Contains("simple goals"));
    }

    [Fact]
    public void Without_data_each_mission_gets_a_countdown_and_a_goal_ahead_of_its_point()
    {
        _f.Load((scene, group, c) => MissionGroups.Fill(scene, c, null), 1);
        var timer = _f.Group.GetComponentInChildren<Timer>(includeInactive: true)!;
        var goal = _f.Group.GetComponentInChildren<Mission_handler>(includeInactive: true)!;
        Assert.Equal(MissionGroups.SimpleCountdown, timer.CountDown);
        Assert.Equal(MissionKind.TimedGoal, goal.Kind);
        // The fixture's mission point stands at z 100, so the goal is expected 120 further on, at
        // z 220, and raised by 2.
        Assert.Equal(new Vector3(0, 2, 220), goal.Transform.Position);
    }
}
