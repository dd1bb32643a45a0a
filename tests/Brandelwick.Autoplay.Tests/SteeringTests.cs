/*
 * Tests the steering core in a closed loop and on its own. In the first two classes a headless
 * host steps a scene, and a frame hook reads the car's pose, asks Steering for a decision and
 * writes it to Input, from which the player's car is driven. The tests set a target or path and
 * run the host until a condition holds or a number of frames has passed, at 60 frames to the
 * second. The recovery tests use no host: they call Update with made-up poses, so time passes only
 * by the step they hand in.
 */
using System.Numerics;
using Brandelwick.Autoplay;
using Brandelwick.Engine;
using Brandelwick.Engine.Hosting;
using Brandelwick.Engine.Vehicles;

namespace Brandelwick.Autoplay.Tests;

/// <summary>The steering core on a flat, empty fixture: a player car and a list of points.</summary>
public sealed class SteeringTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly VehicleController _car;
    private readonly Steering _steering = new();

    /// <summary>
    /// The order counts: the scene needs the host, the car exists only once the scene is loaded,
    /// and the hook reads the car, so it is registered last.
    /// </summary>
    public SteeringTests()
    {
        _host = GameSetup.CreateHeadless();
        SceneManager.Register("FlatFixture", scene =>
        {
            var car = scene.CreateObject("Car");
            car.AddComponent<VehicleController>().PlayerControlled = true;
        });
        _host.LoadScene("FlatFixture");
        _car = Scene.FindFirst<VehicleController>()!;
        Runtime.RegisterFrameHook(Drive);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// One turn of the control loop. Steering never touches the car itself; its decision goes
    /// through the same input a player uses, apart from the upright reset, which is called
    /// directly.
    /// </summary>
    private void Drive()
    {
        var t = _car.Transform;
        var d = _steering.Update(t.Position, t.Forward, t.Up, _car.SpeedKmh, GameTime.DeltaTime);
        Input.SetAxis("Horizontal", d.Steer);
        Input.SetAxis("Vertical", d.Throttle);
        Input.SetKey(Key.Space, d.Handbrake);
        if (d.WantsReset) _car.ResetUpright();
    }

    /// <summary>
    /// The limit is in game time: 30 seconds become 1800 frames, however fast they run. False means
    /// the car never came within the radius.
    /// </summary>
    private bool ReachWithin(Vector3 point, float seconds, float radius = 3.5f)
    {
        _steering.SetTarget(point);
        return _host.RunUntil(() => Ground(_car.Transform.Position - point).Length() < radius, (int)(seconds * 60));
    }

    /// <summary>
    /// Drops the height, so distances are measured on the ground and the car's ride height does not
    /// count.
    /// </summary>
    private static Vector3 Ground(Vector3 v) => new(v.X, 0, v.Z);

    [Fact]
    public void Reaches_a_sequence_of_points_one_after_another()
    {
        // The car is not put back between points, so each leg starts with the place, heading and
        // speed the last one left.
        Vector3[] points = { new(0, 0, 60), new(50, 0, 80), new(80, 0, 20), new(20, 0, -30), new(-40, 0, 0) };
        foreach (var p in points)
            Assert.True(ReachWithin(p, 30f), $"did not reach {p}; car at {_car.Transform.Position}");
    }

    [Fact]
    public void Stops_at_the_destination()
    {
        _steering.SetTarget(new Vector3(10, 0, 70));
        Assert.True(_host.RunUntil(() => _steering.Arrived, 30 * 60));
        // The hook keeps driving through these 4 seconds, so a car that arrives and then rolls on
        // or sets off again is caught below.
        _host.RunSeconds(4f);
        Assert.True(Ground(_car.Transform.Position - new Vector3(10, 0, 70)).Length() < 12f, $"car at {_car.Transform.Position}");
        Assert.True(_car.SpeedKmh < 3f, $"still at {_car.SpeedKmh} km/h");
    }

    [Theory]
    [InlineData(0f, -8f)]     // right behind, close: backs round
    [InlineData(6f, -4f)]     // behind and to the side
    [InlineData(-30f, -40f)]  // far behind: a U-turn
    public void Reaches_a_point_behind_the_car(float x, float z)
    {
        Assert.True(ReachWithin(new Vector3(x, 0, z), 30f), $"car at {_car.Transform.Position}");
    }

    [Fact]
    public void Follows_a_path_through_its_corners()
    {
        var path = new List<Vector3> { new(0, 0, 40), new(40, 0, 40), new(40, 0, 100), new(-20, 0, 100) };
        _steering.SetPath(path);
        float worstOffset = 0f;
        // The condition also does the measuring: it samples the offset at each check before it
        // reports arrival. The limit is 60 s.
        bool arrived = _host.RunUntil(() =>
        {
            worstOffset = MathF.Max(worstOffset, DistanceToPath(_car.Transform.Position, path));
            return _steering.Arrived;
        }, 60 * 60);
        Assert.True(arrived, $"car at {_car.Transform.Position}");
        Assert.True(worstOffset < 12f, $"strayed {worstOffset} m from the path");
    }

    /// <summary>
    /// Shortest ground distance from p to the path, leg by leg. For p (20, 0, 43) on the path
    /// above, the leg from (0, 0, 40) to (40, 0, 40) gives t = 0.5, the nearest point (20, 0, 40)
    /// and a distance of 3.
    /// </summary>
    private static float DistanceToPath(Vector3 p, List<Vector3> path)
    {
        float best = Ground(p).Length(); // the start leg runs from the origin
        var prev = Vector3.Zero;
        foreach (var q in path)
        {
            var ab = Ground(q - prev);
            // The clamp keeps the nearest point on the leg and not on its extension. The small
            // floor avoids dividing by zero when two points coincide; t is then 0.
            float t = Math.Clamp(Vector3.Dot(Ground(p - prev), ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0, 1);
            best = MathF.Min(best, Ground(p - (prev + ab * t)).Length());
            prev = q;
        }
        return best;
    }
}

/// <summary>Following a car driven round a loop: the trail-following used by the follow and keep-near missions.</summary>
public sealed class FollowFixtureTests : IDisposable
{
    private readonly HeadlessHost _host;

    public FollowFixtureTests() => _host = GameSetup.CreateHeadless();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Stays_within_20_m_of_a_car_going_round_a_loop_with_right_angle_corners()
    {
        SceneManager.Register("FollowFixture", scene =>
        {
            var path = scene.CreateObject("Loop").AddComponent<WaypointPath>();
            path.Points = new List<Vector3> { new(0, 0, 20), new(0, 0, 140), new(120, 0, 140), new(120, 0, -60), new(0, 0, -60) };
            var opp = scene.CreateObject("Opponent");
            // The opponent starts on the first point of its path.
            opp.Transform.Position = new Vector3(0, 0, 20);
            opp.AddComponent<VehicleController>();
            var ai = opp.AddComponent<AiDriver>();
            ai.Path = path;
            ai.SpeedKmh = 60f;
            var me = scene.CreateObject("Player");
            me.AddComponent<VehicleController>().PlayerControlled = true;
        });
        _host.LoadScene("FollowFixture");
        var player = Scene.Find("Player")!;
        var vc = player.GetComponent<VehicleController>()!;
        var opponent = Scene.Find("Opponent")!;
        // Cruise speed is well above the opponent's 60 km/h, so the player has room to close a
        // gap.
        var steering = new Steering { CruiseKmh = 110f };
        var trail = new Trail();
        var opponentCar = opponent.GetComponent<VehicleController>()!;
        // Order within a frame: the trail takes in both positions first, then the speed and route
        // drawn from it go to the steering, and only then is a decision asked for. The path is
        // replaced each frame because the trail keeps moving.
        Runtime.RegisterFrameHook(() =>
        {
            var t = player.Transform;
            trail.Update(opponent.Transform.Position, t.Position);
            float gap = MissionContext.GroundDistance(t.Position, opponent.Transform.Position);
            steering.FinalSpeedKmh = Trail.Speed(gap, opponentCar.SpeedKmh, 9f, 110f);
            steering.ReplacePath(trail.Route(6f));
            var d = steering.Update(t.Position, t.Forward, t.Up, vc.SpeedKmh, GameTime.DeltaTime);
            Input.SetAxis("Horizontal", d.Steer);
            Input.SetAxis("Vertical", d.Throttle);
            Input.SetKey(Key.Space, d.Handbrake);
        });
        int close = 0, frames = 0;
        float worst = 0;
        // The condition is never true, so the run lasts its full 4200 frames. The gap counts only
        // after 10 s, which leaves out the start from standstill.
        _host.RunUntil(() =>
        {
            float gap = MissionContext.GroundDistance(player.Transform.Position, opponent.Transform.Position);
            if (GameTime.Time > 10f) { worst = MathF.Max(worst, gap); if (gap < 20f) close++; frames++; }
            return false;
        }, 70 * 60);
        Assert.True(worst < 35f, $"fell {worst} m behind");
        // Short lapses are allowed: of 3600 counted frames, more than 3240 must be under 20 m. Had
        // no frame been counted, 0 > 0 would fail.
        Assert.True(close > frames * 0.9f, $"close for {close} of {frames} frames");
    }
}

/// <summary>The recovery rules of the steering core, fed poses directly.</summary>
public sealed class SteeringRecoveryTests
{
    private const float Dt = 1f / 60f;

    [Fact]
    public void A_car_that_does_not_move_under_throttle_backs_out_then_drives_on()
    {
        var s = new Steering();
        s.SetTarget(new Vector3(0, 0, 50));
        // The same pose and zero speed are fed in again and again, which is how a car held fast
        // looks to the steering.
        var first = s.Update(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 0f, Dt);
        Assert.True(first.Throttle > 0.3f);
        DriveInput d = first;
        int frames = 0;
        while (d.Throttle > 0 && frames++ < 240) d = s.Update(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 0f, Dt);
        // A throttle of exactly zero also ends the loop, so reversing is asked for here. After 240
        // tries the loop gives up with the throttle still positive, and this fails.
        Assert.True(d.Throttle < 0, "never backed out");
        // That is 1 to 1.5 s at 60 steps a second; 1.2 s is 72 frames.
        Assert.InRange(frames, 60, 90); // about 1.2 s of being stuck
        Assert.Equal(1, s.StuckCount);
        // Only the last of these 100 steps, about 1.7 s on, is checked: backing out must be over,
        // and the car, still not moving, must not be backing out again.
        for (int i = 0; i < 100; i++) d = s.Update(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 0f, Dt);
        Assert.True(d.Throttle > 0, "did not drive on after backing out");
    }

    [Fact]
    public void A_car_on_its_roof_asks_for_the_upright_reset_once_it_has_stayed_there()
    {
        var s = new Steering();
        s.SetTarget(new Vector3(0, 0, 50));
        int asked = 0, frames = 0;
        for (; frames < 75; frames++)
            if (s.Update(Vector3.Zero, Vector3.UnitZ, -Vector3.UnitY, 0f, Dt).WantsReset) asked++;
        // In 75 frames, 1.25 s, the reset is asked for once and not on every frame spent upside
        // down.
        Assert.Equal(1, asked);
        Assert.False(s.Update(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 0f, Dt).WantsReset);
    }

    [Theory]
    [InlineData(10f, 0f, 10f, true)]   // ahead-right steers right
    [InlineData(-10f, 0f, 10f, false)] // ahead-left steers left
    public void Steers_towards_the_side_the_target_is_on(float x, float y, float z, bool right)
    {
        var s = new Steering();
        s.SetTarget(new Vector3(x, y, z));
        // The car looks along +Z, so a positive X is on its right and calls for a positive steer.
        var d = s.Update(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 20f, Dt);
        Assert.Equal(right, d.Steer > 0);
    }
}
