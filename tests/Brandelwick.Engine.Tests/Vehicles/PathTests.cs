/*
 * Checks the two ways of following a WaypointPath, an AiDriver that steers a car and a
 * WaypointFollower that moves its object, and the path's own geometry. A test builds its scene in
 * the callback given to Load, which fills the captured locals, and then steps the host and reads
 * positions and speeds. Sixty host steps make one simulated second, so limits such as 60 * 60 mean
 * a minute. The cars start near the origin and face +Z, towards the first waypoint.
 */
using System.Numerics;
using Brandelwick.Engine.Vehicles;

namespace Brandelwick.Engine.Tests.Vehicles;

public sealed class PathTests : IDisposable
{
    private readonly VehicleFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Lists the corners so that a car at the origin has point 0 straight ahead and the origin
    /// itself comes last. With side 80 the order is (0,0,80), (80,0,80), (80,0,0), (0,0,0), so the
    /// first turn is to the right.
    /// </summary>
    private static WaypointPath Square(Scene s, float side, bool closed)
    {
        var obj = s.CreateObject("path");
        var path = obj.AddComponent<WaypointPath>();
        path.Points = new List<Vector3> { new(0, 0, side), new(side, 0, side), new(side, 0, 0), new(0, 0, 0) };
        path.Closed = closed;
        return path;
    }

    [Fact]
    public void Opponent_driver_goes_round_a_square_and_slows_for_the_corners()
    {
        VehicleController? car = null;
        AiDriver? ai = null;
        WaypointPath? path = null;
        _f.Load(s =>
        {
            path = Square(s, 80f, closed: true);
            car = VehicleFixture.AddCar(s, "ai", new Vector3(0, 0, 12));
            ai = car.Object.AddComponent<AiDriver>();
            ai.Path = path;
            ai.SpeedKmh = 70f;
            ai.CornerSpeedKmh = 25f;
            ai.StartAtNearest = false;
        });
        var visits = new List<int>();
        float cornerMax = 0f, straightMax = 0f;
        // Stops after five visits or one simulated minute, so a stuck car fails the order check
        // instead of looping for ever.
        for (int frame = 0; frame < 60 * 60 && visits.Count < 5; frame++)
        {
            _f.Host.Step();
            var pos = car!.Transform.Position;
            for (int i = 0; i < 4; i++)
            {
                float d = Vector3.Distance(pos with { Y = 0 }, path!.GetPoint(i));
                // A corner counts once however many frames the car spends near it, because a
                // repeat of the last index is skipped. The start at z = 12 is outside the 7 m
                // radius of point 3, so the first entry should be 0.
                if (d < 7f && (visits.Count == 0 || visits[^1] != i)) visits.Add(i);
                // The first corner is left out of the maximum; by the second one the car has had a
                // full side to speed up and must slow again.
                if (d < 4f && visits.Count > 1) cornerMax = MathF.Max(cornerMax, car.SpeedKmh);
            }
            // Middle of a side, once the first corner is behind.
            if (visits.Count > 1 && DistanceToNearestCorner(path!, pos) > 30f) straightMax = MathF.Max(straightMax, car.SpeedKmh);
        }
        Assert.Equal(new[] { 0, 1, 2, 3, 0 }, visits.Take(5));
        Assert.True(straightMax > 55f, $"straight {straightMax}");
        Assert.True(cornerMax < straightMax - 20f, $"corner {cornerMax} straight {straightMax}");
        Assert.False(ai!.Arrived);
        Assert.Equal(4, car!.GroundedWheels);
    }

    /// <summary>
    /// Height is dropped because the corners lie at y = 0 and only the distance on the ground
    /// matters.
    /// </summary>
    private static float DistanceToNearestCorner(WaypointPath path, Vector3 pos)
    {
        float best = float.MaxValue;
        for (int i = 0; i < path.Count; i++) best = MathF.Min(best, Vector3.Distance(pos with { Y = 0 }, path.GetPoint(i)));
        return best;
    }

    [Fact]
    public void Without_loop_the_driver_stops_at_the_last_waypoint_and_says_it_arrived()
    {
        VehicleController? car = null;
        AiDriver? ai = null;
        _f.Load(s =>
        {
            var path = Square(s, 50f, closed: false);
            car = VehicleFixture.AddCar(s, "ai", new Vector3(0, 0, 4));
            ai = car.Object.AddComponent<AiDriver>();
            ai.Path = path;
            ai.Loop = false;
            ai.SpeedKmh = 50f;
            ai.StartAtNearest = false;
        });
        Assert.True(_f.Host.RunUntil(() => ai!.Arrived, 60 * 60));
        // Three more seconds let the car roll out, since arriving does not have to mean standing
        // still yet.
        _f.Host.Step(180);
        Assert.True(car!.SpeedKmh < 1f);
        Assert.True(Vector3.Distance(car.Transform.Position with { Y = 0 }, Vector3.Zero) < 8f);
    }

    [Fact]
    public void Disabling_the_driver_lets_go_and_the_car_stops()
    {
        VehicleController? car = null;
        AiDriver? ai = null;
        _f.Load(s =>
        {
            // With 196 m to the first waypoint, the car would need an average of about 141 km/h to
            // reach it in the 300 steps before the driver is switched off, so no corner braking
            // blurs the result.
            var path = Square(s, 200f, closed: true);
            car = VehicleFixture.AddCar(s, "ai", new Vector3(0, 0, 4));
            ai = car.Object.AddComponent<AiDriver>();
            ai.Path = path;
            ai.StartAtNearest = false;
        });
        _f.Host.Step(300);
        Assert.True(car!.SpeedKmh > 20f);
        ai!.Enabled = false;
        _f.Host.Step(300);
        Assert.True(car.SpeedKmh < 0.5f);
    }

    [Fact]
    public void Path_follower_moves_a_plain_object_along_the_points_and_stops_at_the_end()
    {
        WaypointFollower? follower = null;
        _f.Load(s =>
        {
            var path = Square(s, 20f, closed: false);
            var boat = s.CreateObject("boat");
            follower = boat.AddComponent<WaypointFollower>();
            follower.Path = path;
            follower.SpeedKmh = 36f; // 10 m/s
            follower.Loop = false;
        });
        _f.Host.Step(60); // 10 m: half way to the first point (20 m ahead)
        Assert.True(Vector3.Distance(follower!.Transform.Position, new Vector3(0, 0, 10)) < 0.5f, $"{follower.Transform.Position}");
        follower.Enabled = false;
        // At 10 m/s a follower that kept running would be 10 m further on after this second.
        _f.Host.Step(60);
        Assert.True(Vector3.Distance(follower.Transform.Position, new Vector3(0, 0, 10)) < 0.5f);
        follower.Enabled = true;
        // The remaining way is 10 + 20 + 20 + 20 = 70 m, or 7 s, well inside the 20 s limit.
        Assert.True(_f.Host.RunUntil(() => follower.Arrived, 60 * 20));
        Assert.True(Vector3.Distance(follower.Transform.Position, Vector3.Zero) < 0.01f);
    }

    [Fact]
    public void Path_follower_on_a_vehicle_drives_it_and_parks_it_when_disabled()
    {
        VehicleController? car = null;
        WaypointFollower? follower = null;
        _f.Load(s =>
        {
            var path = Square(s, 60f, closed: true);
            car = VehicleFixture.AddCar(s, "leader", new Vector3(0, 0, 4));
            car.Enabled = false; // parked until the mission sets it off
            follower = car.Object.AddComponent<WaypointFollower>();
            follower.Path = path;
            follower.SpeedKmh = 40f;
            follower.Enabled = false;
        });
        _f.Host.Step(60);
        Assert.True(car!.SpeedKmh < 0.5f);
        // Only the follower is switched on here; the check on car.Enabled below shows that it
        // wakes the parked controller, and switching it off later parks the car again.
        follower!.Enabled = true;
        _f.Host.Step(60 * 6);
        Assert.True(car.Enabled);
        Assert.True(car.SpeedKmh > 15f);
        // The first corner is 56 m from the start, so after 6 s the car may still be on the first
        // side (Z) or already on the second (X).
        Assert.True(car.Transform.Position.Z > 30f || car.Transform.Position.X > 10f);
        follower.Enabled = false;
        _f.Host.Step(60 * 4);
        Assert.False(car.Enabled);
        Assert.True(car.SpeedKmh < 0.5f);
    }

    [Theory]
    [InlineData(0f, 90f)]   // straight on
    [InlineData(1f, 90f)]   // right-angle corner
    [InlineData(2f, 180f)]  // U-turn
    public void Turn_angle_of_a_waypoint(float kind, float expectedAtCorner)
    {
        WaypointPath? path = null;
        _f.Load(s =>
        {
            path = s.CreateObject("p").AddComponent<WaypointPath>();
            path.Closed = false;
            // The leg into point 1 is (0,0,10). The leg out is (0,0,10) for straight on, (10,0,0)
            // for the corner and (0,0,-10) for the U-turn, which gives 0, 90 and 180 degrees.
            var third = kind switch { 0f => new Vector3(0, 0, 20), 1f => new Vector3(10, 0, 10), _ => new Vector3(0, 0, 0) };
            path.Points = new List<Vector3> { Vector3.Zero, new(0, 0, 10), third };
        });
        // Straight on expects 0 whatever the second value of its row; the other rows use theirs.
        float want = kind == 0f ? 0f : expectedAtCorner;
        Assert.Equal(want, path!.TurnAngle(1), 1);
        // The first point of an open path has no leg leading in, so there is no turn to measure.
        Assert.Equal(0f, path.TurnAngle(0));
    }

    [Fact]
    public void Children_are_the_waypoints_when_no_points_are_listed()
    {
        WaypointPath? path = null;
        _f.Load(s =>
        {
            var obj = s.CreateObject("route");
            obj.Transform.Position = new Vector3(100, 0, 0);
            path = obj.AddComponent<WaypointPath>();
            // Local positions under a parent at x = 100 show that GetPoint answers in world space:
            // child 2 comes out at (100,0,20).
            for (int i = 0; i < 3; i++) s.CreateObject("wp" + i, obj).Transform.LocalPosition = new Vector3(0, 0, i * 10);
        });
        Assert.Equal(3, path!.Count);
        Assert.Equal(new Vector3(100, 0, 20), path.GetPoint(2));
        Assert.Equal(new Vector3(100, 0, 0), path.GetPoint(3)); // wraps round
        // Point 1 is about 1.4 m away, point 2 about 9 m.
        Assert.Equal(1, path.Nearest(new Vector3(99, 0, 11)));
    }

    [Fact]
    public void A_driver_pinned_against_a_wall_backs_off()
    {
        VehicleController? car = null;
        _f.Load(s =>
        {
            // The near face is at z = 3.5 and both waypoints lie behind the wall, so driving
            // straight at them pins the car.
            VehicleFixture.AddBox(s, "wall", new Vector3(0, 2, 4f), new Vector3(12, 4, 1));
            var path = s.CreateObject("p").AddComponent<WaypointPath>();
            path.Points = new List<Vector3> { new(0, 0, 30), new(0, 0, 60) };
            path.Closed = false;
            car = VehicleFixture.AddCar(s, "ai", Vector3.Zero);
            var ai = car.Object.AddComponent<AiDriver>();
            ai.Path = path;
            ai.Loop = false;
        });
        _f.Host.Step(60);
        float pinned = car!.Transform.Position.Z;
        Assert.True(pinned > 0.5f && car.SpeedKmh < 2f, $"z {pinned}");
        // Keeps the lowest z over four seconds, because the driver may go forward again after
        // backing off and the final position alone could hide it.
        float minZ = pinned;
        for (int i = 0; i < 60 * 4; i++)
        {
            _f.Host.Step();
            minZ = MathF.Min(minZ, car.Transform.Position.Z);
        }
        Assert.True(minZ < pinned - 1.5f, $"backed to {minZ} from {pinned}");
    }
}
