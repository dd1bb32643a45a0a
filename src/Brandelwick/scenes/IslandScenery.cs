/*
 * Turns a parsed IslandMap into scene objects, group by group, under one root. Build is an
 * iterator, so nothing happens until a caller steps through it, and the island is complete only
 * after the last step. It passes on progress as it goes; BuildRoads is itself an iterator whose
 * steps Build counts, while the other builders run straight through. Piece places an object in
 * world space, Look gives it a mesh and Solid gives it a collider, so anything made without Solid
 * is only drawn. Crossings found from the map decide where road markings and lamps are left out.
 */
using System.Globalization;
using System.Numerics;
using Brandelwick.Engine;
using Brandelwick.Engine.Physics;

namespace Brandelwick;

/// <summary>
/// Builds the island's scenery from its map: ground around the lake, roads with centre dashes, town
/// buildings, ramps, trees, water surfaces, boats and the helicopter. Yields between chunks so a
/// background load spreads the work over frames.
/// </summary>
public static class IslandScenery
{
    /// <summary>
    /// Thickness of each ground slab; GroundBox hangs it below the requested top height.
    /// </summary>
    private const float GroundDepth = 2f;
    private const float RoadHeight = 0.04f;
    /// <summary>
    /// Counts steps between yields. A larger value finishes in fewer frames but does more work in
    /// each one.
    /// </summary>
    private const int ChunkSize = 40;
    public const float SeaFloor = -8f;

    private static readonly Color Concrete = Color.FromHex("#B8B2A6");
    private static readonly Color Roof = Color.FromHex("#4A4E55");
    private static readonly Color Leaves = Color.FromHex("#2F6B2A");
    private static readonly Color LeavesLight = Color.FromHex("#4C8A38");
    private static readonly Color Sand = Color.FromHex("#D9C98F");
    private static readonly Color LampGrey = Color.FromHex("#5A5F66");

    public static IEnumerable<object?> Build(Scene scene, IslandMap map, SceneObject root)
    {
        // The map brings its own ground; the world's endless floor only catches what falls into the sea.
        PhysicsWorld.Of(scene).FlatGroundY = SeaFloor;
        // Progress by pieces made: a road segment, a building or a tree each count one.
        float total = MathF.Max(1f, map.Roads.Sum(r => Math.Max(r.Points.Length - 1, 0)) + map.Buildings.Count + map.Trees.Count + 2);
        // The total includes 2 beyond the counted pieces. The ground uses one, and the other keeps
        // the bar below full until the end: 10 segments, 5 buildings and 5 trees give 22, so the
        // trees finish at 21/22 and the last yield reports 1.
        float made = 0;
        var ground = scene.CreateObject("Ground", root);
        BuildGround(scene, map, ground);
        yield return new BuildProgress(++made / total);

        var roads = scene.CreateObject("Roads", root);
        int n = 0;
        foreach (var step in BuildRoads(scene, map, roads))
        {
            // Only a finished piece of asphalt moves the bar. The null steps for dashes and lamps
            // just count towards the next pause, so a long road with many markings still gets
            // spread over frames.
            if (step is RoadDone) made++;
            if (++n % ChunkSize == 0) yield return new BuildProgress(made / total);
        }
        // Reports what the last, partly filled chunk added, since the loop yields only on every
        // 40th step.
        yield return new BuildProgress(made / total);

        var town = scene.CreateObject("Buildings", root);
        for (int i = 0; i < map.Buildings.Count; i++)
        {
            BuildBuilding(scene, town, map.Buildings[i], i);
            made++;
            // True after the 40th, 80th and so on, since i starts at 0.
            if (i % ChunkSize == ChunkSize - 1) yield return new BuildProgress(made / total);
        }
        var ramps = scene.CreateObject("Ramps", root);
        foreach (var r in map.Ramps) BuildRamp(scene, ramps, r);
        yield return new BuildProgress(made / total);

        var trees = scene.CreateObject("Trees", root);
        for (int i = 0; i < map.Trees.Count; i++)
        {
            BuildTree(scene, trees, map.Trees[i], i);
            made++;
            if (i % ChunkSize == ChunkSize - 1) yield return new BuildProgress(made / total);
        }
        yield return new BuildProgress(made / total);

        var props = scene.CreateObject("Props", root);
        foreach (var b in map.Boats) BuildBoat(scene, props, b);
        if (map.Helicopter != null) BuildHelicopter(scene, props, map.Helicopter);
        // Reports a full bar outright. Segments too short to build were counted in the total but
        // never made, so the running count may end lower.
        yield return new BuildProgress(1f);
    }

    /// <summary>Yielded by the road builder when a segment is finished, for the progress count.</summary>
    private sealed class RoadDone
    {
        /// <summary>
        /// One shared instance is enough because Build tests only the type. BuildRoads yields it
        /// right after the asphalt box, before that segment's markings.
        /// </summary>
        public static readonly RoadDone Once = new();
    }

    /// <summary>Marks an object as solid scenery for the vehicles.</summary>
    public static void Solid(SceneObject obj, Vector3 size, Vector3 center = default)
    {
        // The box is given in the object's own space, so it turns with the object; centre shifts
        // it from the object's origin.
        var col = obj.AddComponent<StaticCollider>();
        col.Size = size;
        col.Center = center;
    }

    public static MeshRenderer Look(SceneObject obj, MeshShape shape, Vector3 size, Color color, bool isStatic = true, Vector3 offset = default) =>
        obj.AddMesh(shape, size, color, isStatic, offset);

    private static SceneObject Piece(Scene scene, SceneObject parent, string name, Vector3 position, Quaternion rotation)
    {
        var obj = scene.CreateObject(name, parent);
        // Sets the world position after the parent is assigned, so callers must pass world
        // coordinates even for children. That is why the parts of ramps and helicopters go through
        // TransformPoint first.
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation;
        return obj;
    }

    private static void GroundBox(Scene scene, SceneObject parent, string name, float x0, float z0, float x1, float z1, float top, Color color)
    {
        // Drops slivers and inverted boxes, as when the lake reaches the map's edge and leaves no
        // ground on that side.
        if (x1 - x0 <= 0.01f || z1 - z0 <= 0.01f) return;
        var size = new Vector3(x1 - x0, GroundDepth, z1 - z0);
        // The centre lies half a thickness below the top: a top of 0 puts the slab between 0 and
        // -2.
        var obj = Piece(scene, parent, name, new Vector3((x0 + x1) / 2, top - GroundDepth / 2, (z0 + z1) / 2), Quaternion.Identity);
        Look(obj, MeshShape.Box, size, color);
        Solid(obj, size);
    }

    private static void BuildGround(Scene scene, IslandMap map, SceneObject parent)
    {
        float hx = map.Size.X / 2, hz = map.Size.Y / 2;
        if (map.LakeArea is { } lake)
        {
            // Four slabs around the lake's hole, then its bed below.
            GroundBox(scene, parent, "Ground_West", -hx, -hz, lake.Min.X, hz, 0, map.Grass);
            GroundBox(scene, parent, "Ground_East", lake.Max.X, -hz, hx, hz, 0, map.Grass);
            // West and East run the full length of the map, so South and North span only the
            // lake's width; the four meet without overlapping.
            GroundBox(scene, parent, "Ground_South", lake.Min.X, -hz, lake.Max.X, lake.Min.Y, 0, map.Grass);
            GroundBox(scene, parent, "Ground_North", lake.Min.X, lake.Max.Y, lake.Max.X, hz, 0, map.Grass);
            GroundBox(scene, parent, "LakeBed", lake.Min.X, lake.Min.Y, lake.Max.X, lake.Max.Y, -lake.Depth, map.LakeBed);
        }
        else
        {
            GroundBox(scene, parent, "Ground", -hx, -hz, hx, hz, 0, map.Grass);
        }
        // A beach rim just inside the coast, drawn over the grass.
        float rim = 12f;
        // Each strip is 12 wide, lies against the coast and spans heights 0 to 0.04. Strips have
        // no collider, so vehicles rest on the grass slab below them.
        Strip(scene, parent, "Beach_North", new Vector3(0, 0.02f, hz - rim / 2), new Vector3(map.Size.X, 0.04f, rim));
        Strip(scene, parent, "Beach_South", new Vector3(0, 0.02f, -hz + rim / 2), new Vector3(map.Size.X, 0.04f, rim));
        Strip(scene, parent, "Beach_East", new Vector3(hx - rim / 2, 0.02f, 0), new Vector3(rim, 0.04f, map.Size.Y));
        Strip(scene, parent, "Beach_West", new Vector3(-hx + rim / 2, 0.02f, 0), new Vector3(rim, 0.04f, map.Size.Y));
        // One plane reaches far past the coast and also runs beneath the island. At -0.6 it is
        // hidden by the ground slabs, whose tops are at 0.
        var sea = Piece(scene, parent, "Sea", new Vector3(0, -0.6f, 0), Quaternion.Identity);
        Look(sea, MeshShape.Plane, new Vector3(3000, 1, 3000), map.WaterColor);
        foreach (var w in map.WaterVolumes)
        {
            // The big plane already draws the sea. The test is a case-sensitive prefix, so any
            // volume whose name begins with "Sea" gets no surface of its own.
            if (w.Name.StartsWith("Sea", StringComparison.Ordinal)) continue;
            var surface = Piece(scene, parent, w.Name + "_Surface", new Vector3(w.Center.X, w.Surface, w.Center.Z), Quaternion.Identity);
            Look(surface, MeshShape.Plane, new Vector3(w.Size.X, 1, w.Size.Z), map.WaterColor);
        }

        void Strip(Scene s, SceneObject p, string name, Vector3 at, Vector3 size)
        {
            var o = Piece(s, p, name, at, Quaternion.Identity);
            Look(o, MeshShape.Box, size, Sand);
        }
    }

    private static IEnumerable<object?> BuildRoads(Scene scene, IslandMap map, SceneObject parent)
    {
        var crossings = Crossings(map);
        for (int r = 0; r < map.Roads.Count; r++)
        {
            var road = map.Roads[r];
            var group = scene.CreateObject("Road_" + road.Name, parent);
            for (int k = 0; k + 1 < road.Points.Length; k++)
            {
                var a = road.Points[k];
                var b = road.Points[k + 1];
                var d = b - a;
                float len = d.Length();
                // Two equal points give no direction, and dividing by the length below would fail,
                // so the segment is skipped.
                if (len < 0.01f) continue;
                // Yaw is measured from the +z axis towards +x: a segment heading along +z gives 0,
                // along +x gives 90. The boxes' long side is z, so this turns them along the road.
                float yaw = MathF.Atan2(d.X, d.Y) * 180f / MathF.PI;
                var rot = MathUtil.Euler(0, yaw, 0);
                var mid = (a + b) / 2;
                var seg = Piece(scene, group, "Segment" + k.ToString(CultureInfo.InvariantCulture), new Vector3(mid.X, RoadHeight / 2, mid.Y), rot);
                // Adding the width makes each box overrun its ends by half a width, which fills
                // the notch where two segments meet at a bend.
                Look(seg, MeshShape.Box, new Vector3(road.Width, RoadHeight, len + road.Width), map.Asphalt);
                yield return RoadDone.Once;
                // Centre dashes: 3 m long every 10 m, left out where roads cross.
                var dir = d / len;
                for (float t = 5f; t < len - 2f; t += 10f)
                {
                    var p = a + dir * t;
                    // Waypoints count as crossings too, so dashes also stay away from segment
                    // ends. On a lone segment 30 long and 10 wide, t is 5, 15 and 25 and the limit
                    // is 5 + 8 = 13, so only the dash at 15 is drawn.
                    if (NearCrossing(p, crossings, road.Width)) continue;
                    var dash = Piece(scene, group, "Dash", new Vector3(p.X, RoadHeight + 0.01f, p.Y), rot);
                    Look(dash, MeshShape.Box, new Vector3(0.3f, 0.02f, 3f), map.Marking);
                    yield return null;
                }
                // Edge lines along both sides, broken where another road crosses so the junction reads open.
                var normal = new Vector2(dir.Y, -dir.X);
                var side = normal * (road.Width / 2 - 0.6f);
                foreach (var (t0, t1) in ClearStretches(a, dir, len, road.Width, crossings))
                {
                    var centre = a + dir * ((t0 + t1) / 2);
                    for (int s = -1; s <= 1; s += 2)
                    {
                        var e = centre + side * s;
                        var edge = Piece(scene, group, "Edge", new Vector3(e.X, RoadHeight + 0.005f, e.Y), rot);
                        Look(edge, MeshShape.Box, new Vector3(0.2f, 0.02f, t1 - t0), map.Marking);
                    }
                }
                // Street lamps on the town's streets, on alternate sides, just off the kerb.
                if (!road.Name.StartsWith("town", StringComparison.Ordinal)) continue;
                int n = 0;
                // The counter is raised in the loop header, so a lamp skipped near a crossing
                // still uses up its turn and the sides keep their pattern. A segment 100 long
                // tries t = 18 on one side and 54 on the other; 90 is not below 100 - 10.
                for (float t = 18f; t < len - 10f; t += 36f, n++)
                {
                    var p = a + dir * t;
                    if (NearCrossing(p, crossings, road.Width)) continue;
                    var at = p + normal * ((road.Width / 2 + 1.2f) * (n % 2 == 0 ? 1 : -1));
                    // The lamp is 6.5 tall, so a centre at 3.25 puts its foot on the ground. It
                    // has no collider.
                    var lamp = Piece(scene, group, "Lamp", new Vector3(at.X, 3.25f, at.Y), rot);
                    Look(lamp, MeshShape.Named, new Vector3(0.8f, 6.5f, 0.8f), LampGrey).Mesh = "lamp";
                    yield return null;
                }
            }
        }
    }

    private static List<Vector2> Crossings(IslandMap map)
    {
        // Collects every waypoint of every road plus each point where two different roads meet.
        // Ends and bends therefore break the markings as well. A road crossing itself between
        // waypoints is not looked for, and a point may be listed more than once, which does no
        // harm to the tests that use the list.
        var list = new List<Vector2>();
        for (int i = 0; i < map.Roads.Count; i++)
        {
            var ri = map.Roads[i];
            for (int k = 0; k < ri.Points.Length; k++) list.Add(ri.Points[k]);
            for (int j = i + 1; j < map.Roads.Count; j++)
            {
                // Starting at i + 1 compares each pair of roads once.
                var rj = map.Roads[j];
                for (int a = 0; a + 1 < ri.Points.Length; a++)
                    for (int b = 0; b + 1 < rj.Points.Length; b++)
                        if (Intersect(ri.Points[a], ri.Points[a + 1], rj.Points[b], rj.Points[b + 1], out var x)) list.Add(x);
            }
        }
        return list;
    }

    private static bool Intersect(Vector2 p, Vector2 p2, Vector2 q, Vector2 q2, out Vector2 at)
    {
        bool meet = MathUtil.SegmentsMeet(p, p2, q, q2, 0.001f, out float t);
        // Here t is the fraction along the first segment where the two meet; without a meeting the
        // point is left at its default and must not be used.
        at = meet ? p + (p2 - p) * t : default;
        return meet;
    }

    /// <summary>Stretches along a segment (distances from its start) that keep clear of every crossing on it.</summary>
    private static List<(float, float)> ClearStretches(Vector2 a, Vector2 dir, float len, float width, List<Vector2> crossings)
    {
        // Clear distance kept on each side of a crossing, measured along the road.
        const float gap = 8f;
        var cuts = new List<float>();
        foreach (var x in crossings)
        {
            var rel = x - a;
            float along = Vector2.Dot(rel, dir);
            // Perpendicular distance from the segment's line, taken from a cross product; it is a
            // true distance only because dir has length 1. Crossings up to 8 beyond either end
            // still count, since their gap reaches into the segment.
            float across = MathF.Abs(rel.X * dir.Y - rel.Y * dir.X);
            if (across < width && along > -gap && along < len + gap) cuts.Add(along);
        }
        // The sweep below moves forward only, so the cuts must be in order. With length 100 and
        // cuts at 0, 40 and 100, the result is (8, 32) and (48, 92).
        cuts.Sort();
        var stretches = new List<(float, float)>();
        float from = 0f;
        foreach (float c in cuts)
        {
            // Pieces of 1 m or less are left out, which also covers the negative lengths that
            // arise when gaps overlap.
            if (c - gap - from > 1f) stretches.Add((from, c - gap));
            from = MathF.Max(from, c + gap);
        }
        if (len - from > 1f) stretches.Add((from, len));
        return stretches;
    }

    private static bool NearCrossing(Vector2 p, List<Vector2> crossings, float width)
    {
        // Half the road plus 8 m, so wider roads keep a larger clearing. Squared distances are
        // compared, which avoids a square root for each crossing.
        float limit = width / 2 + 8f;
        for (int i = 0; i < crossings.Count; i++)
            if (Vector2.DistanceSquared(p, crossings[i]) < limit * limit) return true;
        return false;
    }

    private static void BuildBuilding(Scene scene, SceneObject parent, IslandMap.Building b, int index)
    {
        var at = new Vector3(b.Center.X, b.Size.Y / 2, b.Center.Y);
        var obj = Piece(scene, parent, "Building" + index.ToString(CultureInfo.InvariantCulture), at, Quaternion.Identity);
        // Tall blocks get the windowed mesh; low ones read as houses with a flat roof.
        var look = Look(obj, MeshShape.Named, b.Size, b.Color);
        // Exactly 12 still counts as low; the roof test below uses the same limit and should
        // change along with it.
        look.Mesh = b.Size.Y > 12f ? "building" : "house";
        Solid(obj, b.Size);
        if (b.Size.Y > 12f)
        {
            // The object's centre is at half height, so adding half the height and 0.2 rests the
            // 0.4 slab on top: a building 20 tall has its roof from 20 to 20.4. It overhangs by
            // 0.3 on each side.
            var roof = Piece(scene, obj, "Roof", at + new Vector3(0, b.Size.Y / 2 + 0.2f, 0), Quaternion.Identity);
            Look(roof, MeshShape.Box, new Vector3(b.Size.X + 0.6f, 0.4f, b.Size.Z + 0.6f), Roof);
        }
    }

    private static void BuildRamp(Scene scene, SceneObject parent, IslandMap.Ramp r)
    {
        float pitch = r.Pitch * MathF.PI / 180f;
        // Low end flush with the ground: lift the centre by half the rise.
        float y = r.Size.Z / 2 * MathF.Sin(pitch) - r.Size.Y / 2 * MathF.Cos(pitch);
        // The pitch is applied first, in the ramp's own frame, and the yaw then turns the tilted
        // ramp; the other order would tilt it sideways for most headings. For the height above,
        // length 10, thickness 1 and pitch 30 give 2.5 - 0.433 = 2.067, which puts the low edge of
        // the top face at 0.
        var rot = MathUtil.Euler(0, r.Yaw, 0) * MathUtil.Euler(-r.Pitch, 0, 0);
        var obj = Piece(scene, parent, "Ramp_" + r.Name, new Vector3(r.Center.X, y, r.Center.Y), rot);
        Look(obj, MeshShape.Box, r.Size, Concrete);
        Solid(obj, r.Size);
        for (int s = -1; s <= 1; s += 2)
        {
            // The offsets are in the ramp's own frame, so TransformPoint needs the ramp's position
            // and rotation already set. The 0.01 lifts the stripe clear of the concrete.
            var stripe = Piece(scene, obj, "Stripe", obj.Transform.TransformPoint(new Vector3(s * (r.Size.X / 2 - 0.6f), r.Size.Y / 2 + 0.01f, 0)), rot);
            Look(stripe, MeshShape.Box, new Vector3(0.5f, 0.02f, r.Size.Z), Color.FromHex("#E8B83A"));
        }
    }

    private static void BuildTree(Scene scene, SceneObject parent, IslandMap.Tree t, int index)
    {
        float s = t.Scale;
        float h = 9f * s;
        var obj = Piece(scene, parent, "Tree", new Vector3(t.Position.X, h / 2, t.Position.Y), Quaternion.Identity);
        // Shape goes by even and odd index and colour by every third, so the mix repeats after six
        // trees and is the same on each load.
        var look = Look(obj, MeshShape.Named, new Vector3(4.4f * s, h, 4.4f * s), index % 3 == 0 ? LeavesLight : Leaves);
        look.Mesh = index % 2 == 0 ? "pine" : "tree";
        // Only the trunk is solid: cars brush through the leaves, the chase camera keeps out of them.
        Solid(obj, new Vector3(0.7f * s, h, 0.7f * s));
        var leaves = obj.AddComponent<Foliage>();
        // At scale 1 the tree is 9 tall and centred at 4.5; the leaf box is 6.3 tall and raised by
        // 0.9, so it spans 2.25 to 8.55 and leaves the lower trunk free.
        leaves.Size = new Vector3(3.7f * s, 0.7f * h, 3.7f * s);
        leaves.Center = new Vector3(0, 0.1f * h, 0);
    }

    private static void BuildBoat(Scene scene, SceneObject parent, IslandMap.Prop b)
    {
        var obj = Piece(scene, parent, b.Name, b.Position, MathUtil.Euler(0, b.Yaw, 0));
        // Not static, unlike the scenery above, because boats can move. The map's position is used
        // unchanged, so its height must already suit the water.
        Look(obj, MeshShape.Named, new Vector3(2.8f, 2.4f, 7.5f), b.Color, isStatic: false).Mesh = "boat";
        obj.AddComponent<Boat>();
    }

    private static void BuildHelicopter(Scene scene, SceneObject parent, IslandMap.Prop h)
    {
        var obj = Piece(scene, parent, h.Name, h.Position, MathUtil.Euler(0, h.Yaw, 0));
        Look(obj, MeshShape.Sphere, new Vector3(3.2f, 2.6f, 4.6f), h.Color, isStatic: false);
        // The tail is 5 long and centred 4.5 behind the body, so it runs from 2 to 7 back and
        // slips 0.3 inside the body, which reaches 2.3. As children of the body, the tail and
        // rotors follow it when it moves.
        var tail = Piece(scene, obj, "Tail", obj.Transform.TransformPoint(new Vector3(0, 0.3f, -4.5f)), obj.Transform.Rotation);
        Look(tail, MeshShape.Box, new Vector3(0.5f, 0.5f, 5f), h.Color, isStatic: false);
        var main = Piece(scene, obj, "MainRotor", obj.Transform.TransformPoint(new Vector3(0, 1.6f, 0)), obj.Transform.Rotation);
        Look(main, MeshShape.Named, new Vector3(11f, 0.3f, 11f), Color.FromHex("#2A2A2A"), isStatic: false).Mesh = "rotor";
        // Set 0.4 to the side, clear of the tail's half width of 0.25, and near the tail's far
        // end.
        var back = Piece(scene, obj, "TailRotor", obj.Transform.TransformPoint(new Vector3(0.4f, 0.5f, -6.8f)), obj.Transform.Rotation);
        Look(back, MeshShape.Box, new Vector3(0.08f, 2.2f, 0.3f), Color.FromHex("#2A2A2A"), isStatic: false);
        var heli = obj.AddComponent<Heli_rotate>();
        // The rotors are separate objects so that they can be turned without turning the body; the
        // component needs both references.
        heli.main_rotor = main;
        heli.back_rotor = back;
    }
}
