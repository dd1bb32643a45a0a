/*
 * Reverses the car into the tree or building nearest the middle of the map and checks the chase
 * camera after each of 240 frames. The camera must stay out of every solid box, and no box may cut
 * the line from the camera to the car. Inside and Crosses answer this by turning world points into
 * the box's own axes, where the box is just a half size around zero. GamePlayFixture supplies the
 * scene, the vehicle and the input.
 */
using System.Numerics;
using Brandelwick.Engine;
using Brandelwick.Engine.Physics;
using Brandelwick.Engine.Vehicles;

namespace Brandelwick.Tests.Gameplay;

/// <summary>The chase camera on the island itself, backed up against its buildings and into its trees.</summary>
public sealed class CameraOnTheIslandTests : IDisposable
{
    private readonly GamePlayFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("tree")]
    [InlineData("building")]
    public void Reversing_into_the_island_s_scenery_never_puts_the_camera_inside_it(string what)
    {
        _f.Load();
        var map = IslandMap.Current!;
        var cam = Scene.FindFirst<ChaseCamera>()!;
        // The nearest such thing to the middle of the map; the car a few metres south of it, nose to the south, so the
        // camera's place behind the car is in it.
        Vector3 at;
        if (what == "tree")
        {
            var t = map.Trees.OrderBy(t => t.Position.LengthSquared()).First();
            // Map positions are two-dimensional: their Y is the world's Z.
            at = new Vector3(t.Position.X, 0, t.Position.Y);
        }
        else
        {
            var b = map.Buildings.OrderBy(b => b.Center.LengthSquared()).First();
            // The middle of the south wall, not of the building. With a centre at 20 and a depth
            // of 10 this gives Z 15, and the car starts at 8.
            at = new Vector3(b.Center.X, 0, b.Center.Y - b.Size.Z / 2);
        }
        var start = at - Vector3.UnitZ * 7f;
        _f.Vehicle.Teleport(start, MathUtil.Euler(0, 180f, 0));
        // Lets the car and the camera settle after the teleport before reversing begins.
        _f.Host.Step(30);

        var solids = Scene.FindAll<StaticCollider>();
        var leaves = Scene.FindAll<Foliage>();
        _f.Host.SetAxis("Vertical", -1f);
        try
        {
            for (int frame = 0; frame < 240; frame++)
            {
                _f.Host.Step();
                var eye = cam.Transform.Position;
                // The point on the car that the camera looks at, used as the far end of the line
                // of sight.
                var look = _f.Vehicle.Transform.Position + new Vector3(0, cam.LookHeight, 0);
                foreach (var s in solids)
                {
                    Assert.False(Inside(s, eye, 0.25f), $"frame {frame}: camera at {eye} inside {s.Object.Name}");
                    Assert.False(Crosses(s, look, eye), $"frame {frame}: {s.Object.Name} between the camera at {eye} and the car");
                }
                // Leaves are judged more mildly than solids: the camera may be among them when the
                // car's look point is in the same foliage.
                foreach (var f in leaves)
                    Assert.False(f.Contains(eye, 0f) && !f.Contains(look, 0f), $"frame {frame}: camera at {eye} in the leaves of {f.Object.Name}");
            }
        }
        finally
        {
            _f.Host.ClearAxis("Vertical");
        }
        // It did reach the thing it backed into.
        Assert.True(Vector3.Distance(_f.Vehicle.Transform.Position, start) > 2f);
    }

    /// <summary>True when the segment from a to b passes through the collider's box.</summary>
    private static bool Crosses(StaticCollider box, Vector3 a, Vector3 b)
    {
        // Only the rotation is undone here, not the scale, so the half size below has to carry the
        // scale.
        var inv = Quaternion.Inverse(box.Transform.Rotation);
        var p = Vector3.Transform(a - box.Transform.TransformPoint(box.Center), inv);
        var d = Vector3.Transform(b - a, inv);
        var half = box.Size * Vector3.Abs(box.Transform.LossyScale) * 0.5f;
        float t0 = 0f, t1 = 1f;
        for (int i = 0; i < 3; i++)
        {
            float pi = p[i], di = d[i], hi = half[i];
            // The segment runs parallel to this pair of faces, so dividing would blow up. It
            // misses if it lies beyond them; otherwise this axis sets no limit.
            if (MathF.Abs(di) < 1e-6f)
            {
                if (MathF.Abs(pi) > hi) return false;
                continue;
            }
            // The fractions of the segment at which it meets the two faces. With half size 1,
            // start -3 and length 4 they are 0.5 and 1, so the segment is between the faces over
            // its second half. The box is crossed only if the ranges of all three axes share a
            // part of 0 to 1.
            float u = (-hi - pi) / di, v = (hi - pi) / di;
            if (u > v) (u, v) = (v, u);
            t0 = MathF.Max(t0, u);
            t1 = MathF.Min(t1, v);
            if (t0 > t1) return false;
        }
        return true;
    }

    /// <summary>
    /// Measures how far the point lies outside the box and compares that with the margin. A point
    /// within the box measures 0; one 0.2 beyond a face still counts as inside for a margin of
    /// 0.25.
    /// </summary>
    private static bool Inside(StaticCollider box, Vector3 p, float margin)
    {
        var local = Vector3.Transform(p - box.Transform.TransformPoint(box.Center), Quaternion.Inverse(box.Transform.Rotation));
        var half = box.Size * Vector3.Abs(box.Transform.LossyScale) * 0.5f;
        var outside = Vector3.Max(Vector3.Abs(local) - half, Vector3.Zero);
        return outside.Length() < margin;
    }
}
