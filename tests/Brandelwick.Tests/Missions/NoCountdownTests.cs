/*
 * Plays four kinds of mission to the end through one theory. The row's kind selects what the fill
 * callback puts into the group, and the callback leaves the spawner, places or opponent in
 * captured locals. After Go, those locals decide which steps run, since the ones left null or
 * empty are skipped. All rows then meet in the same checks on the panel, the stored star and the
 * score.
 */
using System.Numerics;
using Brandelwick.Engine;
using Brandelwick.Engine.Vehicles;

namespace Brandelwick.Tests.Missions;

/// <summary>Missions whose group holds no countdown still pay for a finish: the time-based ratings give one star.</summary>
public sealed class NoCountdownTests : IDisposable
{
    private readonly MissionFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The parking place between touches, short of the fixed boxes at z 200, 300 and 475.
    /// </summary>
    private static readonly Vector3 Away = new(0, 0, 90);

    [Theory]
    [InlineData("goal", 1)]
    [InlineData("chase", 0)]
    [InlineData("gifts", 3)]
    [InlineData("follow", 2)]
    public void A_finish_without_a_countdown_earns_one_star(string kind, int mission)
    {
        Balls_creatrot? spawner = null;
        var places = new List<Vector3>();
        SceneObject? opponent = null;
        _f.Load((scene, group, c) =>
        {
            switch (kind)
            {
                case "goal":
                    MissionFixture.Box(scene, group, "Goal", new Vector3(0, 0, 300), new Vector3(10, 4, 10))
                        .AddComponent<Mission_handler>().Kind = MissionKind.TimedGoal;
                    places.Add(new Vector3(0, 0, 300));
                    break;
                case "chase":
                    var ball = Templates.New("ChaseBox");
                    ball.AddComponent<TriggerVolume>().Size = new Vector3(3, 3, 3);
                    ball.AddComponent<cash>();
                    var s = scene.CreateObject("Spawner", group);
                    s.Transform.Position = new Vector3(400, 0, -300);
                    spawner = s.AddComponent<Balls_creatrot>();
                    spawner.Ball = ball;
                    break;
                case "gifts":
                    var m = scene.CreateObject("Gifts", group);
                    m.AddComponent<M3_manager>();
                    for (int i = 0; i < 10; i++)
                    {
                        // The ten gifts run from x -200 to 160, 40 apart, so a car 2 wide picks up
                        // one at a time.
                        var at = new Vector3(-200 + 40 * i, 0, 200);
                        MissionFixture.Box(scene, m, "PickUp", at, new Vector3(2, 2, 2)).AddComponent<cash>();
                        places.Add(at);
                    }
                    break;
                case "follow":
                    opponent = MissionFixture.Car(scene, group, "Opponent", new Vector3(0, 0, 500), "Untagged");
                    var d = MissionFixture.Box(scene, group, "Start", new Vector3(0, 0, 475), new Vector3(10, 4, 10))
                        .AddComponent<Distance_calculator>();
                    d.Kind = MissionKind.Follow;
                    d.opponent = opponent;
                    break;
            }
        }, mission);
        _f.Go();
        if (spawner != null)
            for (int i = 0; i < 10; i++) Touch(spawner.checkpoint!.Transform.Position);
        foreach (var at in places) Touch(at);
        if (opponent != null)
        {
            _f.DriveTo(new Vector3(0, 0, 475));
            // The start box at z 475 has to be entered first. The car then stays at z 495, five
            // behind the opponent, for 505 frames or about 8.4 seconds; the opponent stands still
            // because its controller is off.
            _f.DriveTo(opponent.Transform.Position - new Vector3(0, 0, 5), 505);
        }
        // Leaves time for the second that passes between the finish and its panel.
        _f.Host.RunSeconds(1.2f);

        Assert.True(_f.Controller.M_complete_Panel!.ActiveSelf);
        // The key is one above the mission number, so the chase in mission 0 is stored as StarM1;
        // the default of 4 cannot be mistaken for a rating.
        Assert.Equal(1, Prefs.GetInt("StarM" + (mission + 1), 4));
        Assert.Equal(300, Prefs.GetInt("GameScore", 100));
    }

    /// <summary>
    /// Stays for two frames, then leaves for one, so that the next touch is a fresh entry and not
    /// an overlap carried on from the last.
    /// </summary>
    private void Touch(Vector3 at)
    {
        _f.DriveTo(at, 2);
        _f.Player.Transform.Position = Away;
        _f.Host.Step();
    }
}
