/*
 * Tests the chase mission, in which a spawner places one box at a time and the player drives into
 * ten of them. Load builds a small scene with a timer, a box template and the spawner, then starts
 * the mission. CollectCurrent takes the present box, after which the spawner adds to the static
 * count and places the next one. The star rating is read from the seconds left on the timer.
 */
using System.Numerics;
using Brandelwick.Engine;
using Brandelwick.Engine.Vehicles;

namespace Brandelwick.Tests.Missions;

public sealed class ChaseTests : IDisposable
{
    /// <summary>
    /// The fixture owns the host and the mission scene; Dispose releases it after the test.
    /// </summary>
    private readonly MissionFixture _f = new();
    private Balls_creatrot _spawner = null!;
    private Timer _timer = null!;

    public void Dispose() => _f.Dispose();

    private static readonly Vector3 SpawnerAt = new(400, 5, -300);

    private void Load()
    {
        _f.Load((scene, group, c) =>
        {
            var t = MissionFixture.Box(scene, group, "Timer", new Vector3(0, 0, 150), new Vector3(10, 4, 10));
            _timer = t.AddComponent<Timer>();
            _timer.CountDown = 120;
            // The template the spawner copies. The trigger volume and the cash component are what
            // let a box be collected by driving into it.
            var ball = Templates.New("ChaseBox");
            ball.Tag = "LookAtTarget";
            ball.AddComponent<TriggerVolume>().Size = new Vector3(3, 3, 3);
            ball.AddComponent<cash>();
            var s = scene.CreateObject("Spawner", group);
            s.Transform.Position = SpawnerAt;
            // The spawner stands away from the origin and is turned by 37 degrees, so box
            // positions in its local space differ from world positions and a mix-up of the two
            // would fail.
            s.Transform.Rotation = MathUtil.Euler(0, 37, 0);
            _spawner = s.AddComponent<Balls_creatrot>();
            _spawner.Ball = ball;
        }, 0);
        _f.Go();
    }

    /// <summary>
    /// Lists the spawner's children that still count. A collected box may remain among the children
    /// while already marked destroyed, so those are skipped.
    /// </summary>
    private List<SceneObject> Boxes()
    {
        var list = new List<SceneObject>();
        var t = _spawner.Object;
        for (int i = 0; i < t.ChildCount; i++)
            if (!t.GetChild(i).IsDestroyed) list.Add(t.GetChild(i));
        return list;
    }

    /// <summary>
    /// Drives onto the current box, then moves the player far away and runs a frame, so that the
    /// next box is not collected by a car still standing in the spawn area. Needs a current box, so
    /// it must not be called after the tenth.
    /// </summary>
    private void CollectCurrent()
    {
        var box = _spawner.checkpoint!;
        _f.DriveTo(box.Transform.Position, 2);
        _f.Player.Transform.Position = new Vector3(0, 0, 90);
        _f.Host.Step();
    }

    [Fact]
    public void Activation_places_one_box_shows_the_count_and_switches_to_drift()
    {
        Load();
        Assert.Single(Boxes());
        Assert.Equal("Boxes", MissionFixture.TextOf(_f.Counter, 1));
        Assert.Equal("0 / 10", MissionFixture.TextOf(_f.Counter, 0));
        Assert.True(_f.Counter.ActiveSelf);
        Assert.Equal(HandlingMode.Drift, VehicleController.Mode);
        // The arrow picks up its target with a delay, so a little over a second has to pass.
        _f.Host.RunSeconds(1.1f);
        Assert.Same(_spawner.checkpoint, _f.ArrowTarget);
    }

    [Fact]
    public void Boxes_lie_in_the_spawn_area_upright_at_minus_90_about_x()
    {
        Load();
        var expected = MathUtil.Euler(-90, 0, 0);
        // Nine rounds, because collecting the tenth box leaves no further one to inspect.
        for (int n = 0; n < 9; n++)
        {
            var box = _spawner.checkpoint!;
            var local = box.Transform.LocalPosition;
            Assert.InRange(local.X, -80f, 8f);
            Assert.InRange(local.Z, -40f, 40f);
            Assert.Equal(2.8f, local.Y, 3);
            // A quaternion and its negative describe the same rotation, so the absolute dot
            // product is compared with 1.
            Assert.True(MathF.Abs(Quaternion.Dot(expected, box.Transform.Rotation)) > 0.9999f);
            Assert.Same(_spawner.Object, box.Parent);
            CollectCurrent();
        }
    }

    [Fact]
    public void Each_box_counts_and_the_tenth_completes_without_an_eleventh()
    {
        Load();
        for (int n = 1; n <= 9; n++)
        {
            CollectCurrent();
            Assert.Equal(n, Balls_creatrot.checkPoint_counter);
            Assert.Equal(n + " / 10", MissionFixture.TextOf(_f.Counter, 0));
            Assert.Single(Boxes());
            Assert.Equal(n, _f.Played(_f.Beep));
        }
        CollectCurrent();
        Assert.Equal(10, Balls_creatrot.checkPoint_counter);
        Assert.Empty(Boxes());
        Assert.Equal("10 / 10", MissionFixture.TextOf(_f.Counter, 0));
        Assert.Equal(10, _f.Played(_f.Beep));
        Assert.Equal(1, _f.Played(_f.Complete));
        Assert.True(_f.Controller.M_complete_Panel!.ActiveSelf);
    }

    /// <summary>
    /// The limits are 20 and 15: more than 20 seconds left gives three stars, 15 to 20 gives two,
    /// and less than 15 gives one.
    /// </summary>
    [Theory]
    [InlineData(120, 3)]
    [InlineData(21, 3)]
    [InlineData(20, 2)]
    [InlineData(16, 2)]
    [InlineData(15, 2)]
    [InlineData(14, 1)]
    [InlineData(0, 1)]
    public void The_chase_is_rated_by_the_seconds_left(int secondsLeft, int stars)
    {
        Load();
        _timer.CountDown = secondsLeft;
        _spawner.Stars_for_M16();
        Assert.Equal(stars, _spawner.stars);
    }

    [Fact]
    public void Leaving_the_chase_hides_the_counter_and_restores_the_handling()
    {
        Load();
        _f.Group.SetActive(false);
        Assert.False(_f.Counter.ActiveSelf);
        Assert.Equal(HandlingMode.Simulator, VehicleController.Mode);
        // The box left behind comes back beside the new first one, and still counts.
        _f.Group.SetActive(true);
        Assert.Equal(2, Boxes().Count);
        Assert.Equal(0, Balls_creatrot.checkPoint_counter);
        // Children keep their order, so the box from the first attempt comes before the newly
        // placed one.
        var old = Boxes()[0];
        _f.DriveTo(old.Transform.Position, 2);
        Assert.Equal(1, Balls_creatrot.checkPoint_counter);
    }
}
