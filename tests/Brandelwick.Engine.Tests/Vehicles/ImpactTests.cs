/*
 * Runs a car into a box and checks the speed lost, the bounce, the overlap and the recorded
 * impact. HitAt does the driving: it loads car and obstacle, holds the speed with the throttle,
 * lets the car coast over the last stretch and collects its readings in a Run after each step. The
 * tests then only compare those readings with limits. Overlap measures how deep the two boxes are
 * in each other by itself, using Box, so sinking in shows even when the car reports no hit.
 */
using System.Numerics;
using Brandelwick.Engine.Physics;
using Brandelwick.Engine.Vehicles;

namespace Brandelwick.Engine.Tests.Vehicles;

/// <summary>A car run into scenery at a set speed: what the hit does to its speed, where it ends up, what it reports.</summary>
public sealed class ImpactTests : IDisposable
{
    private readonly VehicleFixture _f = new();

    public void Dispose() => _f.Dispose();

    private const float ObstacleZ = 120f;

    /// <summary>What happened around one hit.</summary>
    private sealed class Run
    {
        public VehicleController Car = null!;
        public StaticCollider Obstacle = null!;
        /// <summary>
        /// Speeds before and just after are in km/h, while LeastForwardSpeed is in m/s.
        /// </summary>
        public float SpeedBefore;
        public float SpeedJustAfter;
        /// <summary>
        /// Starts at the largest float so that the first reading after a hit replaces it. Without a
        /// hit it stays there, and a check for a bounce fails.
        /// </summary>
        public float LeastForwardSpeed = float.MaxValue;
        public float DeepestOverlap;
        public float FarthestFront;
    }

    /// <summary>
    /// Drives at a speed into a box, the last stretch (coast metres) rolling on as the player with no keys held;
    /// yaw turns the box's face.
    /// </summary>
    private Run HitAt(float kmh, Vector3 size, float yaw = 0f, float coast = 25f, float startZ = 0f)
    {
        var run = new Run();
        _f.Load(s =>
        {
            run.Car = VehicleFixture.AddCar(s, "car", new Vector3(0, 0, startZ), 0f, VehicleFixture.Spec(200f, 16000f));
            run.Car.ImpactClip = new AudioClip("impact");
            run.Obstacle = VehicleFixture.AddBox(s, "obstacle", new Vector3(0, size.Y / 2, ObstacleZ), size, yaw);
        });
        _f.Host.Step(30);
        var car = run.Car;
        int hitStep = -1;
        for (int i = 0; i < 900; i++)
        {
            // With the default coast of 25 m the car rolls freely from z = 95. Handing it to the
            // player with no keys held is what takes the throttle off.
            bool rolling = car.Transform.Position.Z > ObstacleZ - coast;
            if (rolling && !car.PlayerControlled) car.PlayerControlled = true;
            if (!rolling) _f.Drive(car, 1f / 60f, car.SpeedKmh < kmh ? 1f : 0f);
            else _f.Host.Step();
            run.DeepestOverlap = MathF.Max(run.DeepestOverlap, Overlap(car, run.Obstacle));
            run.FarthestFront = MathF.Max(run.FarthestFront, car.Transform.Position.Z + car.Spec.BodySize.Z / 2);
            // Must come before the speed is stored below. In the step where the hit first shows,
            // SpeedBefore then keeps the value of the step before it, not one already cut by the
            // crash.
            if (hitStep < 0 && car.LastImpact.Serial > 0) hitStep = i;
            if (hitStep < 0) run.SpeedBefore = car.SpeedKmh;
            else
            {
                // Read three steps after the hit. The bounce gets twenty steps to show, and the
                // loop goes on for 120 so that the car's resting place and any late sinking in are
                // seen too.
                if (i == hitStep + 3) run.SpeedJustAfter = car.SpeedKmh;
                if (i <= hitStep + 20) run.LeastForwardSpeed = MathF.Min(run.LeastForwardSpeed, car.ForwardSpeed);
                if (i > hitStep + 120) break;
            }
        }
        return run;
    }

    /// <summary>
    /// The yaw of 45 degrees turns an edge of the last box towards the car, so it is struck by a
    /// corner instead of a flat face.
    /// </summary>
    public static TheoryData<string, Vector3, float> HeadOn() => new()
    {
        { "tree trunk", new Vector3(0.7f, 9f, 0.7f), 0f },
        { "building", new Vector3(20f, 14f, 16f), 0f },
        { "building corner", new Vector3(12f, 14f, 12f), 45f },
    };

    [Theory]
    [MemberData(nameof(HeadOn))]
    public void A_hard_hit_bounces_back_loses_most_of_the_speed_and_never_sinks_in(string what, Vector3 size, float yaw)
    {
        var run = HitAt(94f, size, yaw);
        Assert.True(run.Car.LastImpact.Serial > 0, $"{what}: no hit");
        Assert.InRange(run.SpeedBefore, 85f, 100f);
        Assert.True(run.SpeedJustAfter < run.SpeedBefore * 0.45f, $"{what}: {run.SpeedBefore} -> {run.SpeedJustAfter} km/h");
        Assert.True(run.LeastForwardSpeed < -4f, $"{what}: no bounce, least forward speed {run.LeastForwardSpeed} m/s");
        Assert.True(run.DeepestOverlap < 0.05f, $"{what}: {run.DeepestOverlap} m inside");
        // The car's origin must end well clear of the box. For the building, 16 m deep, that is
        // 120 - 8 - 1.5 = 110.5.
        Assert.True(run.Car.Transform.Position.Z < ObstacleZ - size.Z / 2 - 1.5f, $"{what}: ended at {run.Car.Transform.Position}");
    }

    [Fact]
    public void A_glancing_hit_scrapes_along_the_wall_and_keeps_going()
    {
        // The wall's face meets the road at 20 degrees.
        var run = HitAt(94f, new Vector3(60f, 4f, 1f), yaw: 70f);
        Assert.True(run.Car.LastImpact.Serial > 0);
        // A scrape has to cost some speed but not half of it, unlike the head-on hits, which must
        // lose more than half.
        Assert.InRange(run.SpeedJustAfter, run.SpeedBefore * 0.5f, run.SpeedBefore * 0.95f);
        Assert.True(run.DeepestOverlap < 0.05f, $"{run.DeepestOverlap} m inside");
    }

    [Theory]
    [InlineData(30f, 0.2f, 0.5f)]
    [InlineData(60f, 0.55f, 0.8f)]
    [InlineData(94f, 0.95f, 1f)]
    public void The_hit_is_recorded_and_heard_as_hard_as_it_was(float kmh, float least, float most)
    {
        // The building is 16 m deep, so its near face is at 120 - 8 = 112, and the hit point below
        // has to lie between 111.4 and 112.1.
        var run = HitAt(kmh, new Vector3(20f, 14f, 16f));
        var hit = run.Car.LastImpact;
        Assert.InRange(hit.Strength, least, most);
        Assert.True(hit.Scenery);
        // On the building's face in front of the car, facing back at it.
        Assert.InRange(hit.Point.Z, ObstacleZ - 8f - 0.6f, ObstacleZ - 8f + 0.1f);
        Assert.True(hit.Normal.Z < -0.9f, $"normal {hit.Normal}");
        // The shake is a function of time since the hit: weaker 0.3 s later, and exactly zero once
        // ShakeSeconds have passed.
        Assert.True(hit.ShakeAt(hit.Time) > hit.ShakeAt(hit.Time + 0.3f));
        Assert.Equal(0f, hit.ShakeAt(hit.Time + VehicleImpact.ShakeSeconds + 0.01f));
        // One crash makes one sound, even though the car may touch the wall for several steps. Its
        // volume runs from 0.2 up to 1 with strength, so a strength of 0.5 gives 0.6.
        var sound = Assert.Single(_f.Host.Sounds, p => p.Clip == "impact");
        Assert.Equal(0.2f + 0.8f * hit.Strength, sound.VolumeScale, 3);
    }

    [Fact]
    public void Driving_into_a_wall_at_walking_pace_is_no_hit()
    {
        // With no coast, rolling would start only at z = 120, behind the wall's face at 112, so
        // the car is driven at the wall all the way.
        var run = HitAt(7f, new Vector3(20f, 14f, 16f), coast: 0f, startZ: ObstacleZ - 20f);
        // Proves that the wall was reached. Without it, a car that stopped short would also report
        // no hit and pass.
        Assert.True(run.FarthestFront > ObstacleZ - 8f - 0.1f, $"never reached the wall: front at {run.FarthestFront}");
        Assert.Equal(0, run.Car.LastImpact.Serial);
        Assert.DoesNotContain(_f.Host.Sounds, p => p.Clip == "impact");
        Assert.True(run.DeepestOverlap < 0.05f);
    }

    /// <summary>How deep the drawn chassis box and the obstacle's box overlap (0 when apart), by separating axes.</summary>
    private static float Overlap(VehicleController car, StaticCollider obstacle)
    {
        var spec = car.Spec;
        var a = new Box(car.Transform.TransformPoint(spec.BodyCenter), car.Transform.Rotation, spec.BodySize * 0.5f);
        var b = new Box(obstacle.Transform.TransformPoint(obstacle.Center), obstacle.Transform.Rotation, obstacle.Size * 0.5f);
        // Two boxes are apart exactly when some axis separates them, and 15 are enough to try:
        // three face directions of each box and the nine cross products of their edges.
        Span<Vector3> axes = stackalloc Vector3[15];
        int n = 0;
        for (int i = 0; i < 3; i++) axes[n++] = a.Axis(i);
        for (int i = 0; i < 3; i++) axes[n++] = b.Axis(i);
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++) axes[n++] = Vector3.Cross(a.Axis(i), b.Axis(j));
        float least = float.MaxValue;
        var d = b.Centre - a.Centre;
        foreach (var raw in axes)
        {
            // Edges that run parallel give a cross product near zero, which has no direction to
            // normalise. The face axes already cover that case.
            if (raw.LengthSquared() < 1e-6f) continue;
            var axis = Vector3.Normalize(raw);
            // Both reaches less the distance between centres along the axis. Reaches of 2 and 8
            // with centres 9.9 apart overlap by 0.1. The smallest such value is the depth, and one
            // at or below zero means the boxes are apart.
            float overlap = a.Reach(axis) + b.Reach(axis) - MathF.Abs(Vector3.Dot(d, axis));
            if (overlap <= 0f) return 0f;
            least = MathF.Min(least, overlap);
        }
        return least;
    }

    private readonly record struct Box(Vector3 Centre, Quaternion Rotation, Vector3 Half)
    {
        public Vector3 Axis(int i) => Vector3.Transform(i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ, Rotation);

        /// <summary>
        /// Half the length of the box's shadow on an axis, which must have unit length. Half sizes
        /// of 1 and 2 seen at 45 degrees reach 0.707 + 1.414 = 2.12.
        /// </summary>
        public float Reach(Vector3 axis) =>
            Half.X * MathF.Abs(Vector3.Dot(Axis(0), axis)) + Half.Y * MathF.Abs(Vector3.Dot(Axis(1), axis)) + Half.Z * MathF.Abs(Vector3.Dot(Axis(2), axis));
    }
}
