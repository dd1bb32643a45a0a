/*
 * Puts a car, some scenery and a ChaseCamera in a small scene, then checks where the camera sits
 * and which canopies it fades. A test hands Setup a callback that adds its scenery; Setup adds the
 * car before it and the camera after it, steps the host and returns both. Near and Crosses work
 * out distance and line of sight from the collider boxes themselves, so the camera is not judged
 * by its own answers. xUnit builds a new instance for each test case, so no scene is shared
 * between them.
 */
using System.Numerics;
using Brandelwick.Engine.Physics;
using Brandelwick.Engine.Vehicles;

namespace Brandelwick.Engine.Tests.Vehicles;

/// <summary>The chase camera near walls, trunks and canopies: where it may sit and what it fades.</summary>
public sealed class CameraClearanceTests : IDisposable
{
    private readonly VehicleFixture _f = new();

    public void Dispose() => _f.Dispose();

    private ChaseCamera Setup(Action<Scene> scenery, out VehicleController car, float heading = 0f)
    {
        // Both are filled in by the load callback, so they can be read only once Load has run it.
        VehicleController? c = null;
        ChaseCamera? cam = null;
        _f.Load(s =>
        {
            c = VehicleFixture.AddCar(s, "player", Vector3.Zero, heading);
            scenery(s);
            cam = s.CreateObject("cam").AddComponent<ChaseCamera>();
            cam.Target = c.Object;
        });
        _f.Host.Step(5);
        car = c!;
        return cam!;
    }

    /// <summary>A tree as the island has them: a solid trunk and a canopy of leaves.</summary>
    private static Foliage Tree(Scene s, Vector3 at, float scale = 1f)
    {
        // Only X and Z of the given place are used: the trunk's middle sits at half its height, so
        // its foot is at zero. Leaves 0.7 h tall, centred 0.1 h above that middle, run from 0.25 h
        // to 0.95 h, or 2.25 m to 8.55 m at scale 1.
        float h = 9f * scale;
        var box = VehicleFixture.AddBox(s, "tree", new Vector3(at.X, h / 2, at.Z), new Vector3(0.7f * scale, h, 0.7f * scale));
        var leaves = box.Object.AddComponent<Foliage>();
        leaves.Size = new Vector3(3.7f * scale, 0.7f * h, 3.7f * scale);
        leaves.Center = new Vector3(0, 0.1f * h, 0);
        return leaves;
    }

    private static Foliage Canopy(Scene s, Vector3 at, Vector3 size)
    {
        var obj = s.CreateObject("leaves");
        obj.Transform.Position = at;
        var f = obj.AddComponent<Foliage>();
        f.Size = size;
        return f;
    }

    [Fact]
    public void A_post_the_line_of_sight_just_misses_still_pulls_the_camera_in_front_of_it()
    {
        // 0.25 m beside the line from the car to the camera: a thin ray passes, the camera's ball does not.
        var cam = Setup(s => VehicleFixture.AddBox(s, "post", new Vector3(0.35f, 3f, -4f), new Vector3(0.2f, 6f, 0.2f)), out _);
        // The post is 0.2 m thick around z = -4, so its near face is at -3.9 and the camera must
        // be on the car's side of it. The next check keeps the camera from being pulled right into
        // the car.
        Assert.True(cam.Transform.Position.Z > -3.9f, $"camera at {cam.Transform.Position}");
        Assert.True(cam.Transform.Position.Z < -0.5f);
    }

    public static TheoryData<string> Places() => new() { "reversing into a pine", "building behind", "a ring of trees" };

    [Theory]
    [MemberData(nameof(Places))]
    public void The_camera_never_sits_in_or_behind_a_wall_a_trunk_or_a_canopy(string place)
    {
        var boxes = new List<StaticCollider>();
        var leaves = new List<Foliage>();
        var cam = Setup(s =>
        {
            switch (place)
            {
                case "reversing into a pine":
                    leaves.Add(Tree(s, new Vector3(0.4f, 0, -10f)));
                    break;
                case "building behind":
                    VehicleFixture.AddBox(s, "building", new Vector3(-2f, 6f, -9f), new Vector3(12f, 12f, 10f));
                    break;
                // Fourteen steps of 0.449 rad make 6.286, just over a full turn, so the trees
                // close the circle. Their scales cycle through 0.8, 1 and 1.2.
                default:
                    // A clearing as wide as the camera's distance: its place behind the car is always among the trees.
                    for (int i = 0; i < 14; i++)
                        leaves.Add(Tree(s, new Vector3(MathF.Sin(i * 0.449f) * 7.5f, 0, MathF.Cos(i * 0.449f) * 7.5f), 0.8f + (i % 3) * 0.2f));
                    break;
            }
        }, out var car);
        // Asks the loaded scene for the colliders, which picks up the trunks and the building
        // alike. An empty list would let the loop below pass without testing a box, hence the
        // check after it.
        boxes.AddRange(Scene.FindAll<StaticCollider>());
        Assert.NotEmpty(boxes);
        (float throttle, float steer) = place switch
        {
            "reversing into a pine" => (-1f, 0f),
            "building behind" => (-0.6f, -0.4f),
            _ => (0.35f, 1f),
        };
        // Drives one frame at a time, so that a camera caught in a wall for a single frame still
        // fails.
        for (int frame = 0; frame < 360; frame++)
        {
            _f.Drive(car, 1f / 60f, throttle, steer);
            var eye = cam.Transform.Position;
            // The sight line ends at the camera's look height above the car, not at the car's
            // origin on the ground.
            var look = car.Transform.Position + new Vector3(0, cam.LookHeight, 0);
            foreach (var b in boxes)
            {
                Assert.False(Near(b, eye, 0.3f), $"{place}, frame {frame}: camera at {eye} in {b.Object.Name}");
                Assert.False(Crosses(b, look, eye), $"{place}, frame {frame}: {b.Object.Name} between camera {eye} and car");
            }
            // Leaves around the camera count only when the look point is outside them: a car that
            // has driven into a canopy may have its camera in there too.
            foreach (var f in leaves)
                Assert.False(f.Contains(eye, 0f) && !f.Contains(look, 0f), $"{place}, frame {frame}: camera at {eye} in the leaves");
        }
    }

    [Fact]
    public void Leaves_between_the_camera_and_the_car_fade_and_come_back_when_clear()
    {
        Foliage? between = null, aside = null;
        var cam = Setup(s =>
        {
            between = Canopy(s, new Vector3(0, 2f, -4f), new Vector3(2.5f, 2.5f, 2.5f));
            aside = Canopy(s, new Vector3(8f, 2f, -4f), new Vector3(2.5f, 2.5f, 2.5f));
        }, out var car);
        // Sixty steps let the fade run to its end, so the exact values 1 and 0 can be expected.
        _f.Host.Step(60);
        Assert.False(between!.Contains(cam.Transform.Position, 0f));
        Assert.Equal(1f, between.Fade);
        Assert.Contains(between, cam.Faded);
        Assert.Equal(0f, aside!.Fade);
        Assert.DoesNotContain(aside, cam.Faded);

        // Half way: the fade moves smoothly rather than jumping.
        car.Teleport(new Vector3(100, 0, 100), Quaternion.Identity);
        _f.Host.Step(6);
        Assert.InRange(between.Fade, 0.2f, 0.8f);
        _f.Host.Step(60);
        Assert.Equal(0f, between.Fade);
        Assert.Empty(cam.Faded);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_canopy_moved_into_the_line_of_sight_fades_there(bool moveItsParent)
    {
        Foliage? moving = null;
        SceneObject? holder = null;
        var cam = Setup(s =>
        {
            // The canopy keeps its place at x = 8 when it is parented. Setting the holder to x =
            // -8 later carries it to x = 0, where the other case puts it directly, so both end in
            // the line of sight.
            holder = s.CreateObject("holder");
            moving = Canopy(s, new Vector3(8f, 2f, -4f), new Vector3(2.5f, 2.5f, 2.5f));
            moving.Object.Transform.SetParent(holder.Transform, keepWorldPose: true);
        }, out _);
        _f.Host.Step(60);
        // Shows that the canopy starts out clear, so the full fade below can come only from the
        // move.
        Assert.Equal(0f, moving!.Fade);

        // Its world place is kept between frames: a move, its own or its parent's, must be seen.
        if (moveItsParent) holder!.Transform.Position = new Vector3(-8f, 0f, 0f);
        else moving.Transform.Position = new Vector3(0f, 2f, -4f);
        _f.Host.Step(60);
        Assert.Equal(1f, moving.Fade);
        Assert.Contains(moving, cam.Faded);
    }

    /// <summary>True when a point is within a margin of the collider's box.</summary>
    private static bool Near(StaticCollider box, Vector3 p, float margin)
    {
        // Brings the point into the box's own frame, where the sides line up with the axes and
        // half sizes can be compared directly.
        var local = Vector3.Transform(p - box.Transform.TransformPoint(box.Center), Quaternion.Inverse(box.Transform.Rotation));
        var half = box.Size * 0.5f;
        // Keeps only what sticks out past each half size. With a half width of 0.35 and a local x
        // of 0.55, the others within, the distance is 0.2, which is near for a margin of 0.3. A
        // point inside gives 0.
        var outside = Vector3.Max(Vector3.Abs(local) - half, Vector3.Zero);
        return outside.Length() < margin;
    }

    /// <summary>True when the segment from a to b passes through the collider's box.</summary>
    private static bool Crosses(StaticCollider box, Vector3 a, Vector3 b)
    {
        var inv = Quaternion.Inverse(box.Transform.Rotation);
        var c = box.Transform.TransformPoint(box.Center);
        var p = Vector3.Transform(a - c, inv);
        var d = Vector3.Transform(b - a, inv);
        var half = box.Size * 0.5f;
        // The stretch of the segment still inside the box on the axes seen so far, as fractions
        // from a (0) to b (1). Each axis can only narrow it.
        float t0 = 0f, t1 = 1f;
        for (int i = 0; i < 3; i++)
        {
            float pi = i == 0 ? p.X : i == 1 ? p.Y : p.Z, di = i == 0 ? d.X : i == 1 ? d.Y : d.Z, hi = i == 0 ? half.X : i == 1 ? half.Y : half.Z;
            // A segment parallel to this pair of faces would divide by zero. It either misses the
            // box altogether or leaves the stretch as it is.
            if (MathF.Abs(di) < 1e-6f)
            {
                if (MathF.Abs(pi) > hi) return false;
                continue;
            }
            // Where the segment meets the two faces, sorted so that entry comes first. From 5
            // moving by -10 past a half size of 1, u = 0.6 and v = 0.4, so it is inside from 0.4
            // to 0.6.
            float u = (-hi - pi) / di, v = (hi - pi) / di;
            if (u > v) (u, v) = (v, u);
            t0 = MathF.Max(t0, u);
            t1 = MathF.Min(t1, v);
            if (t0 > t1) return false;
        }
        return true;
    }
}
