using System.Numerics;
using Brandelwick.Engine;

namespace Brandelwick.Desktop.Rendering;

/// <summary>
/// Builds the geometry of every shape the scenes can ask for. Each fills the box of its Size centred on
/// the origin (as a plain Box of that size would), so swapping a box for a named mesh keeps its place.
/// Named meshes: tree, pine, palm, bush, rock, building, house, road, junction, car, suv, truck, bus, van,
/// sports, pickup, hatchback, saloon, supercar (vehicle bodies), wheel, wheel_arch, arrow, beacon, checkpoint, chase_box, gift, fuel, water, lamp, cone_marker,
/// barrier, rotor, boat, platform.
/// </summary>
public static class MeshShapes
{
    private static readonly HashSet<string> s_known = new(StringComparer.OrdinalIgnoreCase)
    {
        "tree", "pine", "palm", "bush", "rock", "building", "house", "road", "junction", "car", "suv", "truck", "bus",
        "van", "sports", "pickup", "hatchback", "saloon", "supercar", "wheel_arch", "wheel", "arrow", "beacon", "checkpoint", "chase_box", "gift", "fuel", "water",
        "lamp", "cone_marker", "barrier", "rotor", "boat", "platform",
    };

    /// <summary>Boxes this thin (and ten times wider) are merged as their top face alone.</summary>
    public const float MaxSlabThickness = 0.03f;

    /// <summary>Narrow paint shorter than this (road dashes) is left out of the coarsest copy.</summary>
    public const float DistantDashLength = 5f;

    public static bool IsKnown(string? name) => name != null && s_known.Contains(name);

    /// <summary>Meshes whose look depends on their real size (stripes, windows) are built per size.</summary>
    public static bool SizeDependent(MeshShape shape, string? name) => shape == MeshShape.Named;

    /// <summary>
    /// Emits one shape. <paramref name="fine"/> rounds curved things more (close-up dynamic meshes); <paramref name="far"/>
    /// builds the version seen from a distance: the same outline with fewer facets (a few pixels tall, it reads the same);
    /// <paramref name="distant"/> the one seen from farther still, where trees are a single canopy and road dashes go.
    /// </summary>
    public static void Emit(MeshBuilder b, MeshShape shape, string? name, Vector3 size, Vector3 offset, bool fine = false, bool far = false, bool distant = false)
    {
        far |= distant;
        var white = b.C(Color.White, tint: true);
        switch (shape)
        {
            case MeshShape.Box:
                // Paint on a road: only its top is ever seen, its edges are a hair's breadth (a road itself keeps its kerb).
                bool slab = b.MergedScenery && size.Y <= MaxSlabThickness && size.Y * 10f < MathF.Min(size.X, size.Z);
                // A dash under a metre wide is under a pixel that far out; long lines and broad strips stay.
                if (slab && distant && MathF.Min(size.X, size.Z) < 1f && MathF.Max(size.X, size.Z) < DistantDashLength) return;
                b.Box(offset, size, white, bottom: !slab, sides: !slab);
                return;
            case MeshShape.Sphere:
                int rings = fine ? 10 : Math.Clamp((int)(5 + MathF.Max(size.X, size.Z)), 6, 12);
                if (far) rings = Math.Max(5, rings / 2);
                b.Sphere(offset, size / 2, rings, rings * 3 / 2 + 2, white);
                return;
            case MeshShape.Cylinder:
            case MeshShape.Cone:
                {
                    var before = b.Transform;
                    b.SetTransform(Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(offset) * before);
                    // Thin posts and trunks need few sides; big round things more.
                    int sides = fine ? 22 : Math.Clamp((int)(7 + MathF.Max(size.X, size.Z) * 2f), 8, 36);
                    if (far) sides = Math.Max(6, sides / 2);
                    b.Cylinder(Vector3.Zero, 0.5f, 1f, 1, sides, white, white, shape == MeshShape.Cone ? 0f : -1f);
                    b.SetTransform(before);
                    return;
                }
            case MeshShape.Plane:
                b.QuadToward(offset + new Vector3(-size.X / 2, 0, -size.Z / 2), offset + new Vector3(-size.X / 2, 0, size.Z / 2),
                    offset + new Vector3(size.X / 2, 0, size.Z / 2), offset + new Vector3(size.X / 2, 0, -size.Z / 2), Vector3.UnitY, white);
                return;
        }
        var saved = b.Transform;
        b.SetTransform(Matrix4x4.CreateTranslation(offset) * saved);
        EmitNamed(b, (name ?? "").ToLowerInvariant(), size, far, distant);
        b.SetTransform(saved);
    }

    private static void EmitNamed(MeshBuilder b, string name, Vector3 s, bool far, bool distant)
    {
        switch (name)
        {
            case "tree": Tree(b, s, far, distant); break;
            case "pine": Pine(b, s, far, distant); break;
            case "palm": Palm(b, s); break;
            case "bush": b.Sphere(new Vector3(0, 0, 0), s / 2, 6, 10, b.C("#3F8A3A", true)); break;
            case "rock": Rock(b, s); break;
            case "building": Building(b, s); break;
            case "house": House(b, s); break;
            case "road": Road(b, s, markings: true); break;
            case "junction": Road(b, s, markings: false); break;
            case "car": VehicleBodies.Emit(b, "saloon", s); break;
            case "hatchback" or "saloon" or "suv" or "van" or "pickup" or "sports" or "supercar" or "truck": VehicleBodies.Emit(b, name, s); break;
            case "wheel_arch": VehicleBodies.Arch(b, s); break;
            case "bus": Body(b, s, cabinFront: 0.48f, cabinBack: -0.5f, lowH: 0.35f, cabinTop: 1f); break;
            case "wheel": VehicleBodies.Wheel(b, s); break;
            case "arrow": Arrow(b, s); break;
            case "beacon": Beacon(b, s); break;
            case "checkpoint": Checkpoint(b, s); break;
            case "chase_box": Crate(b, s); break;
            case "gift": Gift(b, s); break;
            case "fuel": Fuel(b, s); break;
            case "water": b.QuadToward(new(-s.X / 2, s.Y / 2, -s.Z / 2), new(-s.X / 2, s.Y / 2, s.Z / 2), new(s.X / 2, s.Y / 2, s.Z / 2), new(s.X / 2, s.Y / 2, -s.Z / 2), Vector3.UnitY, b.C(Color.White, true)); break;
            case "lamp": Lamp(b, s, far); break;
            case "cone_marker": TrafficCone(b, s); break;
            case "barrier": Barrier(b, s); break;
            case "rotor": Rotor(b, s); break;
            case "boat": Boat(b, s); break;
            case "platform": Platform(b, s); break;
            default: b.Box(Vector3.Zero, s, b.C(Color.White, true)); break;
        }
    }

    // ------------------------------------------------------------------ nature

    // Trees come by the hundred: few faces each, and the flat shading suits the low-poly look.
    private static void Tree(MeshBuilder b, Vector3 s, bool far, bool distant = false)
    {
        float y0 = -s.Y / 2;
        // A trunk's ends stand in the ground and in the canopy.
        b.Cylinder(new Vector3(0, y0 + s.Y * 0.22f, 0), s.X * 0.07f, s.Y * 0.44f, 1, distant ? 3 : far ? 4 : 6, b.C("#6B4A2F"), b.C("#6B4A2F"), s.X * 0.05f, caps: !b.MergedScenery);
        var leaf = b.C("#4E9A3C", true);
        var leaf2 = b.C("#3F8733", true);
        if (distant)
        {
            // One canopy over the three clumps' outline: a few pixels across, the clumps no longer read apart.
            b.Sphere(new Vector3(0, y0 + s.Y * 0.67f, 0), new Vector3(s.X * 0.42f, s.Y * 0.33f, s.Z * 0.42f), 3, 5, leaf);
            return;
        }
        int rings = far ? 3 : 4, slices = far ? 5 : 7, slices2 = far ? 5 : 6;
        b.Sphere(new Vector3(0, y0 + s.Y * 0.62f, 0), new Vector3(s.X * 0.42f, s.Y * 0.28f, s.Z * 0.42f), rings, slices, leaf);
        b.Sphere(new Vector3(s.X * 0.14f, y0 + s.Y * 0.8f, -s.Z * 0.06f), new Vector3(s.X * 0.28f, s.Y * 0.2f, s.Z * 0.28f), rings, slices2, leaf2);
        b.Sphere(new Vector3(-s.X * 0.16f, y0 + s.Y * 0.74f, s.Z * 0.1f), new Vector3(s.X * 0.26f, s.Y * 0.18f, s.Z * 0.26f), rings, slices2, leaf);
    }

    private static void Pine(MeshBuilder b, Vector3 s, bool far, bool distant = false)
    {
        float y0 = -s.Y / 2;
        b.Cylinder(new Vector3(0, y0 + s.Y * 0.12f, 0), s.X * 0.06f, s.Y * 0.24f, 1, distant ? 3 : far ? 4 : 6, b.C("#5E3F27"), b.C("#5E3F27"), caps: !b.MergedScenery);
        var green = b.C("#2F6E3A", true);
        for (int i = 0; i < 3; i++)
        {
            float r = s.X * (0.5f - i * 0.12f);
            float h = s.Y * 0.36f;
            float cy = y0 + s.Y * (0.38f + i * 0.2f);
            // Seen from a distance the tiers' undersides are slivers under a pixel high.
            b.Cylinder(new Vector3(0, cy, 0), r, h, 1, distant ? 5 : far ? 6 : 8, green, green, 0f, caps: !(far && b.MergedScenery));
        }
    }

    private static void Palm(MeshBuilder b, Vector3 s)
    {
        float y0 = -s.Y / 2;
        b.Cylinder(new Vector3(0, y0 + s.Y * 0.42f, 0), s.X * 0.06f, s.Y * 0.84f, 1, 8, b.C("#8A6A45"), b.C("#8A6A45"), s.X * 0.045f);
        var leaf = b.C("#4FA34A", true);
        float top = y0 + s.Y * 0.86f;
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var side = new Vector3(dir.Z, 0, -dir.X) * s.X * 0.09f;
            var tip = new Vector3(0, top - s.Y * 0.12f, 0) + dir * s.X * 0.5f;
            var mid = new Vector3(0, top + s.Y * 0.04f, 0) + dir * s.X * 0.22f;
            var root = new Vector3(0, top, 0);
            b.TriangleToward(root, mid + side, mid - side, Vector3.UnitY, leaf);
            b.TriangleToward(mid + side, tip, mid - side, Vector3.UnitY, leaf);
            b.TriangleToward(root, mid - side, mid + side, -Vector3.UnitY, leaf);
            b.TriangleToward(mid - side, tip, mid + side, -Vector3.UnitY, leaf);
        }
    }

    private static void Rock(MeshBuilder b, Vector3 s)
    {
        var c = b.C("#8C8A84", true);
        b.Sphere(Vector3.Zero, s / 2, 4, 7, c);
    }

    // ------------------------------------------------------------------ town

    private static void Building(MeshBuilder b, Vector3 s)
    {
        var wall = b.C(Color.White, true);
        var glass = b.C("#2B3C52");
        var lit = b.C("#9CB7D4");
        var trim = b.C("#D9D4C7");
        int floors = Math.Max(1, (int)(s.Y / 3.2f));
        float floorH = s.Y / floors;
        b.Box(Vector3.Zero, s, wall, bottom: false, sides: !b.MergedScenery);
        if (b.MergedScenery) WindowedWalls(b, s, floors, wall);
        // Roof rim and a small plant room.
        b.Box(new Vector3(0, s.Y / 2 + 0.25f, 0), new Vector3(s.X + 0.3f, 0.5f, s.Z + 0.3f), trim, bottom: false);
        if (s.X > 6 && s.Z > 6)
            b.Box(new Vector3(s.X * 0.15f, s.Y / 2 + 1.2f, -s.Z * 0.1f), new Vector3(s.X * 0.3f, 2f, s.Z * 0.3f), trim, bottom: false);
        b.Inset = true;
        for (int side = 0; side < 4; side++)
        {
            bool alongX = side < 2;
            float width = alongX ? s.X : s.Z;
            float depth = (alongX ? s.Z : s.X) / 2 + 0.04f;
            float sign = side % 2 == 0 ? 1 : -1;
            int cols = Math.Max(1, (int)(width / 3.5f));
            float colW = width / cols;
            for (int f = floors == 1 ? 0 : 1; f < floors && !b.MergedScenery; f++)
            {
                for (int c = 0; c < cols; c++)
                {
                    float u = -width / 2 + colW * (c + 0.5f);
                    float v = -s.Y / 2 + floorH * (f + 0.55f);
                    float hw = colW * 0.3f, hh = floorH * 0.26f;
                    uint col = ((c * 7 + f * 3 + side) % 5 == 0) ? lit : glass;
                    Window(b, alongX, sign, depth, u, v, hw, hh, col);
                }
            }
            // A door on the first side.
            if (side == 0)
                Window(b, alongX, sign, depth, 0, -s.Y / 2 + Math.Min(1.2f, floorH * 0.4f), Math.Min(1f, width * 0.1f), Math.Min(1.2f, floorH * 0.4f), b.C("#5A4634"));
        }
        b.Inset = false;
    }

    /// <summary>
    /// A building's four walls for the merged scenery, each corner placed on the window grid the scenery shader paints:
    /// a cell per window column and floor, the ground floor blank when there are more, and the lit panes where
    /// (7 column + 3 floor) is a multiple of five; each side is moved three columns on, so sides do not repeat.
    /// </summary>
    private static void WindowedWalls(MeshBuilder b, Vector3 s, int floors, uint wall)
    {
        var h = s / 2;
        float floorH = s.Y / floors;
        for (int side = 0; side < 4; side++)
        {
            bool alongX = side < 2;
            float sign = side % 2 == 0 ? 1 : -1;
            float width = alongX ? s.X : s.Z;
            float colW = width / Math.Max(1, (int)(width / 3.5f));
            // A single floor keeps its windows: its row counts as the first floor, its columns shifted to keep the pattern.
            float rowShift = floors == 1 ? 2f : 1f, colShift = 3 * side + (floors == 1 ? 1 : 0);
            Vector3 P(float a, float y) => alongX ? new Vector3(a, y, sign * h.Z) : new Vector3(sign * h.X, y, a);
            Vector2 G(float a, float y) => new((a + width / 2) / colW + colShift, (y + h.Y) / floorH + rowShift);
            // Corners run along the wall so that its outward face is wound as the box's own.
            float a0 = alongX ? -sign * width / 2 : sign * width / 2, a1 = -a0;
            b.GridQuad(P(a0, -h.Y), P(a1, -h.Y), P(a1, h.Y), P(a0, h.Y), G(a0, -h.Y), G(a1, -h.Y), G(a1, h.Y), G(a0, h.Y), wall);
        }
    }

    private static void Window(MeshBuilder b, bool alongX, float sign, float depth, float u, float v, float hw, float hh, uint col)
    {
        Vector3 P(float a, float y) => alongX ? new Vector3(a, y, sign * depth) : new Vector3(sign * depth, y, a);
        var outward = alongX ? new Vector3(0, 0, sign) : new Vector3(sign, 0, 0);
        var p0 = P(u - hw, v - hh); var p1 = P(u + hw, v - hh); var p2 = P(u + hw, v + hh); var p3 = P(u - hw, v + hh);
        b.TriangleToward(p0, p1, p2, outward, col);
        b.TriangleToward(p0, p2, p3, outward, col);
    }

    private static void House(MeshBuilder b, Vector3 s)
    {
        float wallH = s.Y * 0.6f;
        var wall = b.C(Color.White, true);
        b.Box(new Vector3(0, -s.Y / 2 + wallH / 2, 0), new Vector3(s.X, wallH, s.Z), wall, bottom: false);
        var roof = b.C("#9A4B36");
        float y1 = -s.Y / 2 + wallH, y2 = s.Y / 2;
        float hx = s.X / 2 + 0.3f, hz = s.Z / 2 + 0.3f;
        b.TriangleToward(new(-hx, y1, -hz), new(hx, y1, -hz), new(0, y2, -hz), -Vector3.UnitZ, b.C("#C9B9A0"));
        b.TriangleToward(new(-hx, y1, hz), new(hx, y1, hz), new(0, y2, hz), Vector3.UnitZ, b.C("#C9B9A0"));
        b.QuadToward(new(-hx, y1, -hz), new(0, y2, -hz), new(0, y2, hz), new(-hx, y1, hz), new Vector3(-1, 1, 0), roof);
        b.TriangleToward(new(hx, y1, -hz), new(0, y2, -hz), new(0, y2, hz), new Vector3(1, 1, 0), roof);
        b.TriangleToward(new(hx, y1, -hz), new(0, y2, hz), new(hx, y1, hz), new Vector3(1, 1, 0), roof);
        Window(b, true, 1, s.Z / 2 + 0.03f, 0, -s.Y / 2 + 1f, 0.5f, 1f, b.C("#5A4634"));
        Window(b, true, 1, s.Z / 2 + 0.03f, -s.X * 0.3f, -s.Y / 2 + wallH * 0.6f, 0.5f, 0.45f, b.C("#2B3C52"));
        Window(b, true, 1, s.Z / 2 + 0.03f, s.X * 0.3f, -s.Y / 2 + wallH * 0.6f, 0.5f, 0.45f, b.C("#2B3C52"));
    }

    /// <summary>A road segment along Z: asphalt, white edge lines and a dashed centre line sized to the real length.</summary>
    private static void Road(MeshBuilder b, Vector3 s, bool markings)
    {
        float top = s.Y / 2;
        var asphalt = b.C("#45484D", true);
        b.Box(Vector3.Zero, s, asphalt, bottom: false);
        if (!markings || s.X < 3) return;
        var paint = b.C("#EDEDE6");
        var yellow = b.C("#E8C547");
        float y = top + 0.02f;
        float edge = s.X / 2 - 0.45f;
        Strip(b, -edge, -s.Z / 2, s.Z / 2, 0.15f, y, paint);
        Strip(b, edge, -s.Z / 2, s.Z / 2, 0.15f, y, paint);
        const float dash = 3f, gap = 3f;
        int n = Math.Max(1, (int)(s.Z / (dash + gap)));
        float step = s.Z / n;
        for (int i = 0; i < n; i++)
        {
            float z0 = -s.Z / 2 + i * step + (step - dash) / 2;
            Strip(b, 0, z0, z0 + Math.Min(dash, step * 0.6f), 0.12f, y, yellow);
        }
    }

    private static void Strip(MeshBuilder b, float x, float z0, float z1, float halfW, float y, uint c) =>
        b.QuadToward(new(x - halfW, y, z0), new(x + halfW, y, z0), new(x + halfW, y, z1), new(x - halfW, y, z1), Vector3.UnitY, c);

    // ------------------------------------------------------------------ vehicles

    /// <summary>A car body along +Z: a tinted lower body, a cabin with dark glass, lights and bumpers.</summary>
    private static void Body(MeshBuilder b, Vector3 s, float cabinFront, float cabinBack, float lowH, float cabinTop)
    {
        var paint = b.C(Color.White, true);
        var glass = b.C("#1E2A38");
        var dark = b.C("#202226");
        var head = b.C("#FFF6D5");
        var tail = b.C("#C0262A");
        float y0 = -s.Y / 2;
        float lh = s.Y * lowH;
        float sy = y0 + s.Y * 0.12f; // bottom of the body (wheels show below)
        b.Box(new Vector3(0, (sy + y0 + lh) / 2, 0), new Vector3(s.X, y0 + lh - sy, s.Z), paint);
        float cz0 = s.Z * cabinBack, cz1 = s.Z * cabinFront;
        float ch = s.Y * cabinTop - lh;
        var cabinCenter = new Vector3(0, y0 + lh + ch / 2, (cz0 + cz1) / 2);
        var cabinBase = new Vector3(s.X * 0.92f, ch, cz1 - cz0);
        b.Frustum(cabinCenter, cabinBase, new Vector2(s.X * 0.8f, (cz1 - cz0) * 0.78f), -(cz1 - cz0) * 0.04f, paint);
        // Glass bands just outside the cabin faces.
        float gy = y0 + lh + ch * 0.52f, gh = ch * 0.34f;
        b.Box(new Vector3(0, gy, (cz0 + cz1) / 2 - (cz1 - cz0) * 0.02f), new Vector3(s.X * 0.88f, gh * 2, (cz1 - cz0) * 0.86f), glass);
        // Bumpers, lights, under-tray.
        b.Box(new Vector3(0, sy + 0.12f * s.Y, s.Z / 2 + 0.03f), new Vector3(s.X * 0.96f, s.Y * 0.1f, 0.1f), dark);
        b.Box(new Vector3(0, sy + 0.12f * s.Y, -s.Z / 2 - 0.03f), new Vector3(s.X * 0.96f, s.Y * 0.1f, 0.1f), dark);
        float ly = y0 + lh - s.Y * 0.1f;
        b.Box(new Vector3(-s.X * 0.36f, ly, s.Z / 2 + 0.02f), new Vector3(s.X * 0.18f, s.Y * 0.08f, 0.06f), head);
        b.Box(new Vector3(s.X * 0.36f, ly, s.Z / 2 + 0.02f), new Vector3(s.X * 0.18f, s.Y * 0.08f, 0.06f), head);
        b.Box(new Vector3(-s.X * 0.38f, ly, -s.Z / 2 - 0.02f), new Vector3(s.X * 0.16f, s.Y * 0.08f, 0.06f), tail);
        b.Box(new Vector3(s.X * 0.38f, ly, -s.Z / 2 - 0.02f), new Vector3(s.X * 0.16f, s.Y * 0.08f, 0.06f), tail);
    }

    // ------------------------------------------------------------------ markers

    /// <summary>
    /// A thick level pointer: a shaft and a wide head, its flat faces bright and its edges a shade darker, so its
    /// outline reads from above and its thickness from the side. Level, because from a chase camera behind and above
    /// a dipped nose reads as pointing at the viewer and a raised one hides the top face.
    /// </summary>
    private static void Arrow(MeshBuilder b, Vector3 s)
    {
        var face = b.C(Color.White, true);
        // Edges well darker than the faces, so the head's outline stands out against its own sides.
        var edge = b.C(new Color(0.5f, 0.5f, 0.5f), true);
        float hz = s.Z / 2, hx = s.X / 2, hy = s.Y / 2;
        float shaftW = hx * 0.34f, headStart = -hz * 0.05f;
        // The shaft: a box from the tail to under the head.
        var up = new Vector3(0, hy, 0);
        var t0 = new Vector3(-shaftW, 0, -hz);
        var t1 = new Vector3(shaftW, 0, -hz);
        var h0 = new Vector3(-shaftW, 0, headStart);
        var h1 = new Vector3(shaftW, 0, headStart);
        b.QuadToward(t0 + up, h0 + up, h1 + up, t1 + up, Vector3.UnitY, face);
        b.QuadToward(t1 - up, h1 - up, h0 - up, t0 - up, -Vector3.UnitY, face);
        b.QuadToward(t0 - up, t0 + up, t1 + up, t1 - up, -Vector3.UnitZ, edge);
        b.QuadToward(t0 - up, h0 - up, h0 + up, t0 + up, -Vector3.UnitX, edge);
        b.QuadToward(t1 + up, h1 + up, h1 - up, t1 - up, Vector3.UnitX, edge);
        // The head: a wedge as wide as the pointer.
        var tip = new Vector3(0, 0, hz);
        var l = new Vector3(-hx, 0, headStart);
        var r = new Vector3(hx, 0, headStart);
        b.TriangleToward(l + up, tip + up, r + up, Vector3.UnitY, face);
        b.TriangleToward(l - up, r - up, tip - up, -Vector3.UnitY, face);
        b.QuadToward(l - up, l + up, tip + up, tip - up, new Vector3(-1, 0, 1), edge);
        b.QuadToward(tip - up, tip + up, r + up, r - up, new Vector3(1, 0, 1), edge);
        b.QuadToward(r - up, r + up, l + up, l - up, -Vector3.UnitZ, edge);
    }

    private static void Beacon(MeshBuilder b, Vector3 s)
    {
        var glow = b.C(Color.White, true);
        float y0 = -s.Y / 2;
        b.Ring(new Vector3(0, y0 + 0.05f, 0), s.X * 0.42f, s.X * 0.5f, 32, glow);
        b.Ring(new Vector3(0, y0 + 0.05f, 0), s.X * 0.2f, s.X * 0.26f, 24, glow);
        b.Cylinder(new Vector3(0, 0, 0), s.X * 0.08f, s.Y, 1, 10, glow, glow, s.X * 0.02f);
        b.Sphere(new Vector3(0, s.Y / 2, 0), new Vector3(s.X * 0.12f), 6, 10, glow);
    }

    private static void Checkpoint(MeshBuilder b, Vector3 s)
    {
        var c = b.C(Color.White, true);
        float r = MathF.Min(s.X, s.Y) * 0.44f;
        b.Torus(Vector3.Zero, r, MathF.Min(s.X, s.Y) * 0.05f, 28, 8, c);
        var dark = b.C("#2A2A2A");
        b.Cylinder(new Vector3(-r, -s.Y / 4 - r / 2, 0), 0.12f, s.Y / 2 - r + 0.01f + r, 1, 8, dark, dark);
        b.Cylinder(new Vector3(r, -s.Y / 4 - r / 2, 0), 0.12f, s.Y / 2 - r + 0.01f + r, 1, 8, dark, dark);
    }

    private static void Crate(MeshBuilder b, Vector3 s)
    {
        var body = b.C(Color.White, true);
        var band = b.C("#3A2A18");
        b.Box(Vector3.Zero, s * 0.96f, body);
        for (int i = -1; i <= 1; i += 2)
        {
            b.Box(new Vector3(i * s.X * 0.42f, 0, 0), new Vector3(s.X * 0.1f, s.Y, s.Z), band);
            b.Box(new Vector3(0, i * s.Y * 0.42f, 0), new Vector3(s.X * 0.86f, s.Y * 0.1f, s.Z * 1.0f), band);
        }
    }

    private static void Gift(MeshBuilder b, Vector3 s)
    {
        var wrap = b.C(Color.White, true);
        var ribbon = b.C("#FFD54A");
        b.Box(new Vector3(0, -s.Y * 0.1f, 0), new Vector3(s.X * 0.9f, s.Y * 0.8f, s.Z * 0.9f), wrap);
        b.Box(new Vector3(0, -s.Y * 0.1f, 0), new Vector3(s.X * 0.18f, s.Y * 0.82f, s.Z * 0.92f), ribbon);
        b.Box(new Vector3(0, -s.Y * 0.1f, 0), new Vector3(s.X * 0.92f, s.Y * 0.82f, s.Z * 0.18f), ribbon);
        b.Sphere(new Vector3(-s.X * 0.14f, s.Y * 0.36f, 0), new Vector3(s.X * 0.16f, s.Y * 0.1f, s.Z * 0.1f), 4, 8, ribbon);
        b.Sphere(new Vector3(s.X * 0.14f, s.Y * 0.36f, 0), new Vector3(s.X * 0.16f, s.Y * 0.1f, s.Z * 0.1f), 4, 8, ribbon);
    }

    private static void Fuel(MeshBuilder b, Vector3 s)
    {
        var body = b.C(Color.White, true);
        b.Box(new Vector3(0, -s.Y * 0.08f, 0), new Vector3(s.X, s.Y * 0.84f, s.Z), body);
        b.Box(new Vector3(0, s.Y * 0.4f, -s.Z * 0.1f), new Vector3(s.X * 0.3f, s.Y * 0.16f, s.Z * 0.5f), b.C("#2A2A2A"));
        b.Box(new Vector3(0, s.Y * 0.05f, s.Z / 2 + 0.01f), new Vector3(s.X * 0.6f, s.Y * 0.3f, 0.02f), b.C("#F2F2F2"));
    }

    private static void Lamp(MeshBuilder b, Vector3 s, bool far)
    {
        var pole = b.C("#4A4E55");
        // Merged, the pole's foot is in the ground and its top a fingertip's width above every eye.
        b.Cylinder(new Vector3(0, 0, 0), MathF.Max(0.06f, s.X * 0.06f), s.Y, 1, far ? 4 : 8, pole, pole, caps: !b.MergedScenery);
        b.Box(new Vector3(0, s.Y / 2 - 0.1f, s.Z * 0.25f), new Vector3(0.12f, 0.1f, s.Z * 0.5f), pole);
        b.Box(new Vector3(0, s.Y / 2 - 0.2f, s.Z * 0.45f), new Vector3(0.3f, 0.12f, 0.5f), b.C("#FFF2C4"));
    }

    private static void TrafficCone(MeshBuilder b, Vector3 s)
    {
        var orange = b.C("#F26A1B", true);
        b.Box(new Vector3(0, -s.Y / 2 + 0.03f, 0), new Vector3(s.X, 0.06f, s.Z), orange);
        b.Cylinder(new Vector3(0, 0.03f, 0), s.X * 0.36f, s.Y - 0.06f, 1, 12, orange, orange, s.X * 0.05f);
        b.Cylinder(new Vector3(0, s.Y * 0.05f, 0), s.X * 0.27f, s.Y * 0.14f, 1, 12, b.C("#F5F5F5"), b.C("#F5F5F5"), s.X * 0.23f);
    }

    private static void Barrier(MeshBuilder b, Vector3 s)
    {
        var red = b.C("#D23B2E", true);
        var white = b.C("#F2F2F2");
        int n = Math.Max(2, (int)(s.X / 0.8f));
        float w = s.X / n;
        for (int i = 0; i < n; i++)
            b.Box(new Vector3(-s.X / 2 + w * (i + 0.5f), s.Y * 0.2f, 0), new Vector3(w, s.Y * 0.45f, s.Z), i % 2 == 0 ? red : white);
        var leg = b.C("#3A3A3A");
        b.Box(new Vector3(-s.X * 0.4f, -s.Y * 0.25f, 0), new Vector3(0.1f, s.Y * 0.5f, s.Z * 0.6f), leg);
        b.Box(new Vector3(s.X * 0.4f, -s.Y * 0.25f, 0), new Vector3(0.1f, s.Y * 0.5f, s.Z * 0.6f), leg);
    }

    private static void Rotor(MeshBuilder b, Vector3 s)
    {
        var blade = b.C(Color.White, true);
        b.Box(Vector3.Zero, new Vector3(s.X, s.Y * 0.5f, s.Z * 0.08f), blade);
        b.Box(Vector3.Zero, new Vector3(s.X * 0.08f, s.Y * 0.5f, s.Z), blade);
        b.Cylinder(Vector3.Zero, MathF.Min(s.X, s.Z) * 0.05f, s.Y, 1, 10, b.C("#333333"), b.C("#333333"));
    }

    private static void Boat(MeshBuilder b, Vector3 s)
    {
        var hull = b.C(Color.White, true);
        float y0 = -s.Y / 2;
        b.Frustum(new Vector3(0, y0 + s.Y * 0.25f, -s.Z * 0.05f), new Vector3(s.X * 0.7f, s.Y * 0.5f, s.Z * 0.9f), new Vector2(s.X, s.Z * 0.9f), 0, hull);
        var bow = new Vector3(0, y0 + s.Y * 0.5f, s.Z / 2);
        var keel = new Vector3(0, y0, s.Z * 0.35f);
        float z = s.Z * 0.4f;
        b.TriangleToward(new Vector3(-s.X / 2, y0 + s.Y * 0.5f, z), bow, new Vector3(s.X / 2, y0 + s.Y * 0.5f, z), Vector3.UnitY, b.C("#E8E2D4"));
        b.TriangleToward(new Vector3(-s.X / 2, y0 + s.Y * 0.5f, z), keel, bow, new Vector3(-1, 0, 1), hull);
        b.TriangleToward(new Vector3(s.X / 2, y0 + s.Y * 0.5f, z), bow, keel, new Vector3(1, 0, 1), hull);
        b.Box(new Vector3(0, y0 + s.Y * 0.72f, -s.Z * 0.15f), new Vector3(s.X * 0.6f, s.Y * 0.44f, s.Z * 0.3f), b.C("#F4F4F4"));
        b.Box(new Vector3(0, y0 + s.Y * 0.8f, -s.Z * 0.01f), new Vector3(s.X * 0.56f, s.Y * 0.2f, 0.04f), b.C("#1E2A38"));
    }

    private static void Platform(MeshBuilder b, Vector3 s)
    {
        var top = b.C(Color.White, true);
        b.Cylinder(Vector3.Zero, 0.5f * s.X, s.Y, 1, 48, b.C("#2C2F36"), top);
        b.Ring(new Vector3(0, s.Y / 2 + 0.01f, 0), s.X * 0.44f, s.X * 0.47f, 48, b.C("#FFC83A"));
    }
}
