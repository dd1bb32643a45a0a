using System.Numerics;
using Brandelwick.Engine;

namespace Brandelwick.Desktop.Rendering;

/// <summary>
/// The vehicle bodies: each a lower body and a cabin lofted through bevelled cross-sections along the car, so panels
/// catch the light at their edges, with glass on the cabin, bumpers and headlamps baked in. Paint takes the renderer's
/// colour. Like every named mesh, a body fills its box: the box's floor is the underside, +Z the nose.
/// </summary>
public static class VehicleBodies
{
    /// <summary>Body kinds, each a distinct silhouette.</summary>
    public static readonly string[] Kinds = { "hatchback", "saloon", "suv", "pickup", "van", "sports", "supercar", "truck" };

    /// <summary>A profile: the lower body's top line and the cabin, in fractions (z: +0.5 nose to -0.5 tail; y: 0 floor to 1 roof).</summary>
    private sealed record Profile(
        (float Z, float Y)[] Body,
        float CabinBaseFront, float ScreenTop, float RoofRear, float CabinBaseRear, float Roof,
        float CabinWidth = 0.86f, float RoofWidth = 0.74f, float RearBase = -1f, bool Bed = false, bool Box = false);

    private static readonly Dictionary<string, Profile> s_profiles = new(StringComparer.OrdinalIgnoreCase)
    {
        ["hatchback"] = new(new[] { (0.5f, 0.3f), (0.45f, 0.42f), (0.17f, 0.5f), (-0.45f, 0.53f), (-0.5f, 0.44f) },
            0.17f, -0.04f, -0.36f, -0.47f, 0.96f, RearBase: 0.55f),
        ["saloon"] = new(new[] { (0.5f, 0.28f), (0.44f, 0.42f), (0.2f, 0.5f), (-0.28f, 0.53f), (-0.46f, 0.53f), (-0.5f, 0.44f) },
            0.2f, 0.02f, -0.17f, -0.31f, 0.95f),
        ["suv"] = new(new[] { (0.5f, 0.36f), (0.45f, 0.52f), (0.28f, 0.57f), (-0.47f, 0.59f), (-0.5f, 0.5f) },
            0.28f, 0.14f, -0.44f, -0.48f, 0.97f, RoofWidth: 0.8f, RearBase: 0.6f),
        ["van"] = new(new[] { (0.5f, 0.3f), (0.46f, 0.44f), (0.36f, 0.48f), (-0.49f, 0.5f), (-0.5f, 0.44f) },
            0.36f, 0.19f, -0.47f, -0.49f, 0.98f, CabinWidth: 0.9f, RoofWidth: 0.84f, RearBase: 0.52f),
        ["pickup"] = new(new[] { (0.5f, 0.36f), (0.45f, 0.55f), (0.22f, 0.59f), (-0.5f, 0.6f) },
            0.22f, 0.1f, -0.1f, -0.13f, 0.98f, RoofWidth: 0.8f, RearBase: 0.62f, Bed: true),
        ["sports"] = new(new[] { (0.5f, 0.22f), (0.42f, 0.38f), (0.1f, 0.46f), (-0.4f, 0.52f), (-0.5f, 0.46f) },
            0.1f, -0.12f, -0.22f, -0.42f, 0.92f, CabinWidth: 0.82f, RoofWidth: 0.66f),
        ["supercar"] = new(new[] { (0.5f, 0.16f), (0.3f, 0.34f), (0.06f, 0.44f), (-0.44f, 0.56f), (-0.5f, 0.5f) },
            0.06f, -0.1f, -0.2f, -0.38f, 0.9f, CabinWidth: 0.78f, RoofWidth: 0.6f),
        ["truck"] = new(new[] { (0.5f, 0.3f), (0.47f, 0.4f), (0.2f, 0.42f), (-0.5f, 0.3f) },
            0.46f, 0.42f, 0.22f, 0.2f, 0.8f, CabinWidth: 0.96f, RoofWidth: 0.9f, RearBase: 0.42f, Box: true),
    };

    public static bool IsBody(string name) => s_profiles.ContainsKey(name);

    /// <summary>One bevelled cross-section of a loft.</summary>
    private readonly record struct Section(float Z, float HalfWidth, float Bottom, float Top, float Bevel);

    public static void Emit(MeshBuilder b, string name, Vector3 s)
    {
        var p = s_profiles[name];
        var paint = b.C(Color.White, true);
        var glass = b.C("#1B2733");
        var trim = b.C("#26282C");
        var lamp = b.C("#FFF4CF");
        float floor = -s.Y / 2;
        float Y(float f) => floor + f * s.Y;
        float hw = s.X / 2;
        float bevel = MathF.Min(0.09f, s.Y * 0.06f);

        // Lower body: the top line from nose to tail, slightly tucked in at the very ends.
        var body = new Section[p.Body.Length];
        for (int i = 0; i < p.Body.Length; i++)
        {
            var (z, y) = p.Body[i];
            bool end = i == 0 || i == p.Body.Length - 1;
            body[i] = new Section(z * s.Z, hw * (end ? 0.94f : 1f), Y(0.04f), Y(y), bevel);
        }
        Loft(b, body, (span, edge) => paint, capFront: paint, capRear: paint);

        // Cabin: windscreen, roof and rear glass over the belt line; the pillars are the painted bevels.
        float beltFront = TopAt(p.Body, p.CabinBaseFront), beltRear = TopAt(p.Body, p.CabinBaseRear);
        float rearBase = p.RearBase > 0 ? p.RearBase : beltRear;
        float cw = hw * p.CabinWidth, rw = hw * p.RoofWidth;
        float cb = bevel * 0.8f;
        var cabin = new[]
        {
            new Section(p.CabinBaseFront * s.Z, cw, Y(beltFront - 0.03f), Y(beltFront) + 0.002f, 0f),
            new Section(p.ScreenTop * s.Z, rw, Y(beltFront - 0.03f), Y(p.Roof), cb),
            new Section(p.RoofRear * s.Z, rw, Y(beltRear - 0.03f), Y(p.Roof), cb),
            new Section(p.CabinBaseRear * s.Z, cw, Y(beltRear - 0.03f), Y(rearBase), rearBase > beltRear + 0.02f ? cb : 0f),
        };
        Loft(b, cabin, (span, edge) => paint, capFront: paint, capRear: paint);
        Glass(b, cabin, glass);

        if (p.Bed)
        {
            // An open load bed behind the cab: a dark floor inside low walls.
            float bz0 = p.CabinBaseRear * s.Z - 0.04f, bz1 = -s.Z / 2 + 0.02f, by = Y(TopAt(p.Body, -0.3f));
            b.QuadToward(new(-hw * 0.86f, by + 0.005f, bz0), new(hw * 0.86f, by + 0.005f, bz0), new(hw * 0.86f, by + 0.005f, bz1),
                new(-hw * 0.86f, by + 0.005f, bz1), Vector3.UnitY, trim);
            float wall = s.Y * 0.16f;
            b.Box(new Vector3(-hw * 0.93f, by + wall / 2, (bz0 + bz1) / 2), new Vector3(hw * 0.14f, wall, bz0 - bz1), paint);
            b.Box(new Vector3(hw * 0.93f, by + wall / 2, (bz0 + bz1) / 2), new Vector3(hw * 0.14f, wall, bz0 - bz1), paint);
            b.Box(new Vector3(0, by + wall / 2, bz1 + 0.04f), new Vector3(s.X, wall, 0.08f), paint);
        }
        if (p.Box)
        {
            // The load box behind the cab, in plain white with a dark seam.
            float z0 = 0.17f * s.Z, z1 = -s.Z / 2;
            b.Box(new Vector3(0, Y(0.62f), (z0 + z1) / 2), new Vector3(s.X, s.Y * 0.76f, z0 - z1), b.C("#E6E3DC"));
            b.Box(new Vector3(0, Y(0.255f), (z0 + z1) / 2), new Vector3(s.X * 0.98f, s.Y * 0.03f, (z0 - z1) * 1.002f), trim);
        }

        // Bumpers wrap the nose and the tail; headlamps sit on the nose above the front one.
        float bumperH = MathF.Max(0.12f, s.Y * 0.1f);
        b.Box(new Vector3(0, Y(0.04f) + bumperH / 2, s.Z / 2 + 0.02f), new Vector3(s.X * 0.98f, bumperH, 0.14f), trim);
        b.Box(new Vector3(0, Y(0.04f) + bumperH / 2, -s.Z / 2 - 0.02f), new Vector3(s.X * 0.98f, bumperH, 0.14f), trim);
        float noseTop = p.Body[0].Y;
        float ly = Y(MathF.Max(0.1f, noseTop - 0.08f));
        float lampW = s.X * 0.18f, lampH = MathF.Min(0.12f, s.Y * 0.08f);
        for (int side = -1; side <= 1; side += 2)
            b.Box(new Vector3(side * hw * 0.66f, ly, s.Z / 2 + 0.02f), new Vector3(lampW, lampH, 0.04f), lamp);
        // A dark grille between the lamps.
        b.Box(new Vector3(0, ly - lampH * 0.2f, s.Z / 2 + 0.015f), new Vector3(s.X * 0.34f, lampH * 0.9f, 0.03f), trim);
    }

    /// <summary>
    /// Windows set just proud of the cabin's faces, inside a painted frame: side windows on every stretch (the long
    /// ones split by a pillar), the windscreen and the rear glass on the sloping ends.
    /// </summary>
    private static void Glass(MeshBuilder b, Section[] cabin, uint glass)
    {
        Span<Vector3> a = stackalloc Vector3[8];
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i + 1 < cabin.Length; i++)
        {
            Corners(cabin[i], a);
            Corners(cabin[i + 1], c);
            foreach (int k in s_sides)
            {
                int n = (k + 1) % 8;
                var outward = new Vector3(k == 2 ? 1 : -1, 0, 0);
                float len = MathF.Abs(cabin[i].Z - cabin[i + 1].Z);
                int panes = len > 1.3f ? 2 : 1;
                for (int w = 0; w < panes; w++)
                {
                    float t0 = w / (float)panes, t1 = (w + 1) / (float)panes;
                    Pane(b, Vector3.Lerp(a[k], c[k], t0), Vector3.Lerp(a[n], c[n], t0), Vector3.Lerp(a[n], c[n], t1), Vector3.Lerp(a[k], c[k], t1), outward, glass);
                }
            }
            if (i == 0 || i == cabin.Length - 2)
                Pane(b, a[4], a[5], c[5], c[4], Vector3.UnitY + (i == 0 ? Vector3.UnitZ : -Vector3.UnitZ), glass);
        }
    }

    private static readonly int[] s_sides = { 2, 6 };

    /// <summary>One pane: the face's quad drawn in from its edges by a frame and lifted off it a little.</summary>
    private static void Pane(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 outward, uint glass)
    {
        var mid = (p0 + p1 + p2 + p3) / 4;
        var normal = Vector3.Cross(p1 - p0, p3 - p0);
        if (normal.LengthSquared() < 1e-10f) normal = Vector3.Cross(p2 - p1, p0 - p1);
        if (normal.LengthSquared() < 1e-10f) return;
        normal = Vector3.Normalize(normal);
        if (Vector3.Dot(normal, outward) < 0) normal = -normal;
        Vector3 In(Vector3 p)
        {
            var d = mid - p;
            float l = d.Length();
            return (l > 0.16f ? p + d / l * 0.07f : Vector3.Lerp(p, mid, 0.4f)) + normal * 0.006f;
        }
        b.QuadToward(In(p0), In(p1), In(p2), In(p3), normal, glass);
    }

    /// <summary>Height of the lower body's top line at <paramref name="z"/> (fractions), between its stations.</summary>
    private static float TopAt((float Z, float Y)[] line, float z)
    {
        for (int i = 0; i + 1 < line.Length; i++)
        {
            var (z0, y0) = line[i];
            var (z1, y1) = line[i + 1];
            if (z <= z0 && z >= z1) return z0 == z1 ? y0 : y0 + (y1 - y0) * (z0 - z) / (z0 - z1);
        }
        return z > line[0].Z ? line[0].Y : line[^1].Y;
    }

    /// <summary>
    /// Facets joining bevelled octagons, section to section. Edges of a section, counted round: 0 bottom, 1 lower
    /// right bevel, 2 right side, 3 upper right bevel, 4 top, 5 upper left bevel, 6 left side, 7 lower left bevel.
    /// </summary>
    private static void Loft(MeshBuilder b, Section[] sections, Func<int, int, uint> colour, uint capFront, uint capRear)
    {
        Span<Vector3> a = stackalloc Vector3[8];
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i + 1 < sections.Length; i++)
        {
            Corners(sections[i], a);
            Corners(sections[i + 1], c);
            var axis = new Vector3(0, (sections[i].Bottom + sections[i].Top + sections[i + 1].Bottom + sections[i + 1].Top) / 4,
                (sections[i].Z + sections[i + 1].Z) / 2);
            for (int k = 0; k < 8; k++)
            {
                int n = (k + 1) % 8;
                var mid = (a[k] + a[n] + c[k] + c[n]) / 4;
                var outward = mid - axis;
                outward.Z = 0;
                if (k == 4) outward = Vector3.UnitY;
                else if (k == 0) outward = -Vector3.UnitY;
                if (outward.LengthSquared() < 1e-8f) continue;
                if (Vector3.DistanceSquared(a[k], a[n]) < 1e-10f && Vector3.DistanceSquared(c[k], c[n]) < 1e-10f) continue;
                b.QuadToward(a[k], a[n], c[n], c[k], outward, colour(i, k));
            }
        }
        Cap(b, sections[0], Vector3.UnitZ, capFront);
        Cap(b, sections[^1], -Vector3.UnitZ, capRear);
    }

    private static void Cap(MeshBuilder b, Section s, Vector3 outward, uint color)
    {
        Span<Vector3> p = stackalloc Vector3[8];
        Corners(s, p);
        var centre = new Vector3(0, (s.Bottom + s.Top) / 2, s.Z);
        for (int k = 0; k < 8; k++)
        {
            var n = p[(k + 1) % 8];
            if (Vector3.DistanceSquared(p[k], n) < 1e-10f) continue;
            b.TriangleToward(centre, p[k], n, outward, color);
        }
    }

    private static void Corners(Section s, Span<Vector3> p)
    {
        float w = s.HalfWidth, y0 = s.Bottom, y1 = s.Top, z = s.Z;
        float bv = MathF.Min(s.Bevel, MathF.Min(w * 0.45f, (y1 - y0) * 0.45f));
        p[0] = new(-w + bv, y0, z);
        p[1] = new(w - bv, y0, z);
        p[2] = new(w, y0 + bv, z);
        p[3] = new(w, y1 - bv, z);
        p[4] = new(w - bv, y1, z);
        p[5] = new(-w + bv, y1, z);
        p[6] = new(-w, y1 - bv, z);
        p[7] = new(-w, y0 + bv, z);
    }

    /// <summary>A tyre with rounded shoulders, a dished rim with five spokes and a hub; the axle is X. The rim takes the renderer's colour.</summary>
    public static void Wheel(MeshBuilder b, Vector3 s)
    {
        float r = MathF.Min(s.Y, s.Z) / 2, w = s.X;
        var rubber = b.C("#1A1B1D");
        var wall = b.C("#2A2B2E");
        b.Cylinder(Vector3.Zero, r, w * 0.8f, 0, 20, rubber, wall);
        b.Cylinder(Vector3.Zero, r * 0.93f, w, 0, 20, wall, wall);
        var rim = b.C(Color.White, true);
        var dark = b.C("#3A3D42");
        b.Cylinder(Vector3.Zero, r * 0.64f, w * 1.02f, 0, 16, rim, dark);
        for (int i = 0; i < 5; i++)
        {
            var saved = b.Transform;
            b.SetTransform(Matrix4x4.CreateRotationX(i * MathF.Tau / 5) * saved);
            b.Box(new Vector3(0, r * 0.3f, 0), new Vector3(w * 1.06f, r * 0.62f, r * 0.14f), rim);
            b.SetTransform(saved);
        }
        b.Cylinder(Vector3.Zero, r * 0.16f, w * 1.1f, 0, 8, dark, rim);
    }

    /// <summary>A wheel arch on a body side: a dark well behind the tyre under a trim lip (the box's X is its thickness).</summary>
    public static void Arch(MeshBuilder b, Vector3 s)
    {
        float r = MathF.Min(s.Y, s.Z) / 2, t = s.X / 2;
        var well = b.C("#0E0F11");
        var lip = b.C("#2B2D31");
        const int n = 10;
        for (int i = 0; i < n; i++)
        {
            float a0 = MathF.PI * i / n, a1 = MathF.PI * (i + 1) / n;
            var d0 = new Vector3(0, MathF.Sin(a0), MathF.Cos(a0));
            var d1 = new Vector3(0, MathF.Sin(a1), MathF.Cos(a1));
            var o = new Vector3(t, 0, 0);
            // Both faces, so the same part serves either side of the car.
            for (int side = -1; side <= 1; side += 2)
            {
                var f = o * side;
                b.TriangleToward(f, f + d0 * r * 0.84f, f + d1 * r * 0.84f, Vector3.UnitX * side, well);
                b.QuadToward(f + d0 * r * 0.84f, f + d0 * r, f + d1 * r, f + d1 * r * 0.84f, Vector3.UnitX * side, lip);
            }
        }
    }
}
