using System.Numerics;
using Raylib_cs;

namespace Brandelwick.Desktop.Rendering;

/// <summary>
/// Collects flat-shaded triangles (position, normal, colour) on the CPU and uploads them as one raylib mesh.
/// Vertex colour alpha marks tintable parts: 255 takes the renderer's colour, 0 keeps the baked colour.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _pos = new();
    private readonly List<Vector3> _nrm = new();
    private readonly List<uint> _col = new();
    private readonly List<bool> _inset = new();
    private readonly List<Vector2> _grid = new();

    public int VertexCount => _pos.Count;
    /// <summary>Corners as emitted, three per triangle (for checks of the shapes).</summary>
    public IReadOnlyList<Vector3> Positions => _pos;
    public IReadOnlyList<Vector3> Normals => _nrm;
    public IReadOnlyList<uint> Colors => _col;
    /// <summary>Per corner, whether it was emitted as an inset part (see <see cref="Inset"/>).</summary>
    public IReadOnlyList<bool> Insets => _inset;
    /// <summary>Per corner, its place on a wall's window grid (see <see cref="GridQuad"/>); zero elsewhere.</summary>
    public IReadOnlyList<Vector2> Grids => _grid;
    public Vector3 Min { get; private set; } = new(float.MaxValue);
    public Vector3 Max { get; private set; } = new(float.MinValue);

    /// <summary>Applied to every vertex added (set while emitting one object's parts).</summary>
    public Matrix4x4 Transform = Matrix4x4.Identity;
    private Matrix4x4 _normalMatrix = Matrix4x4.Identity;

    public void SetTransform(Matrix4x4 m)
    {
        Transform = m;
        Matrix4x4.Invert(m, out var inv);
        _normalMatrix = Matrix4x4.Transpose(inv);
    }

    public void Clear()
    {
        _pos.Clear();
        _nrm.Clear();
        _col.Clear();
        _inset.Clear();
        _grid.Clear();
        Min = new Vector3(float.MaxValue);
        Max = new Vector3(float.MinValue);
        SetTransform(Matrix4x4.Identity);
    }

    /// <summary>When set, tintable parts are baked with this colour (merged static scenery has no per-draw colour).</summary>
    public Engine.Color? BakeTint;

    /// <summary>
    /// Surface code baked into the alpha of merged scenery's tinted parts (the scenery shader adds that surface's
    /// detail: asphalt grain, grass, sand, facade weathering); see <see cref="Surface"/>.
    /// </summary>
    public Surface Surface;

    /// <summary>
    /// Set while emitting parts that lie just in front of a surface of the same object (windows on a wall): they go
    /// after the rest of the mesh, so the sun's depth map can leave them out (the wall behind throws the same shade).
    /// </summary>
    public bool Inset;

    /// <summary>Bakes the ground's patch noise at each corner into the first texture coordinate (merged scenery).</summary>
    public bool GroundGrain;

    /// <summary>
    /// Building the merged static scenery: faces nobody can see are left out (the sides of road paint, caps buried in
    /// the ground or a canopy), and a building's windows are painted by the scenery shader from a grid on its walls
    /// instead of being quads of their own (each triangle costs the software renderer more than the pixels it shades).
    /// </summary>
    public bool MergedScenery;

    /// <summary>A vertex colour for a part: tintable parts follow the renderer's colour.</summary>
    public uint C(Engine.Color c, bool tint = false)
    {
        if (BakeTint is { } k)
            return tint ? Pack(new Engine.Color(c.R * k.R, c.G * k.G, c.B * k.B), false) | (uint)Surface << 24 : Pack(c, false);
        return Pack(c, tint);
    }

    public uint C(string hex, bool tint = false) => C(Engine.Color.FromHex(hex), tint);

    public static uint Pack(Engine.Color c, bool tint) =>
        (uint)Math.Clamp((int)(c.R * 255), 0, 255)
        | (uint)Math.Clamp((int)(c.G * 255), 0, 255) << 8
        | (uint)Math.Clamp((int)(c.B * 255), 0, 255) << 16
        | (tint ? 255u : 0u) << 24;

    /// <summary>
    /// Multiplies the tintable corners from <paramref name="start"/> on by <paramref name="c"/>, leaving them marked
    /// tintable: drawn with a white colour they look as the part drawn alone in that colour.
    /// </summary>
    public void TintFrom(int start, Engine.Color c)
    {
        uint kr = (uint)Math.Clamp((int)(c.R * 255 + 0.5f), 0, 255), kg = (uint)Math.Clamp((int)(c.G * 255 + 0.5f), 0, 255),
            kb = (uint)Math.Clamp((int)(c.B * 255 + 0.5f), 0, 255);
        for (int i = start; i < _col.Count; i++)
        {
            uint v = _col[i];
            if (v >> 24 != 255) continue;
            uint r = ((v & 255) * kr + 127) / 255, g = ((v >> 8 & 255) * kg + 127) / 255, b = ((v >> 16 & 255) * kb + 127) / 255;
            _col[i] = r | g << 8 | b << 16 | 255u << 24;
        }
    }

    /// <summary>Moves a facet's corners into place and finds its normal; false for a facet with no area.</summary>
    private bool Place(ref Vector3 a, ref Vector3 b, ref Vector3 c, out Vector3 n)
    {
        a = Vector3.Transform(a, Transform);
        b = Vector3.Transform(b, Transform);
        c = Vector3.Transform(c, Transform);
        n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        if (len < 1e-12f) return false;
        n /= len;
        return true;
    }

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, uint color)
    {
        if (!Place(ref a, ref b, ref c, out var n)) return;
        // The window views the world left-handed, so the outward face is emitted clockwise.
        Add(a, n, color);
        Add(c, n, color);
        Add(b, n, color);
    }

    /// <summary>
    /// A flat quad whose corners carry their place on a window grid: whole numbers are cell edges, the cell's column in
    /// x, one more than its floor in y (so zero means no grid).
    /// </summary>
    public void GridQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 ga, Vector2 gb, Vector2 gc, Vector2 gd, uint color)
    {
        d = Vector3.Transform(d, Transform);
        if (!Place(ref a, ref b, ref c, out var n)) return;
        Add(a, n, color, ga);
        Add(c, n, color, gc);
        Add(b, n, color, gb);
        Add(a, n, color, ga);
        Add(d, n, color, gd);
        Add(c, n, color, gc);
    }

    /// <summary>A flat triangle turned to face along a (local) direction, whatever the corner order.</summary>
    public void TriangleToward(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, uint color)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0) (b, c) = (c, b);
        Triangle(a, b, c, color);
    }

    /// <summary>A triangle with given (local) normals per vertex, for smooth round shapes.</summary>
    public void TriangleSmooth(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc, uint color)
    {
        var cross = Vector3.Cross(b - a, c - a);
        if (cross.LengthSquared() < 1e-14f) return; // a cone's tip makes empty slivers
        if (Vector3.Dot(cross, na + nb + nc) < 0)
        {
            (b, c) = (c, b);
            (nb, nc) = (nc, nb);
        }
        Add(Vector3.Transform(a, Transform), N(na), color);
        Add(Vector3.Transform(c, Transform), N(nc), color);
        Add(Vector3.Transform(b, Transform), N(nb), color);
    }

    private Vector3 N(Vector3 n)
    {
        var w = Vector3.TransformNormal(n, _normalMatrix);
        float l = w.Length();
        return l > 1e-12f ? w / l : Vector3.UnitY;
    }

    private void Add(Vector3 p, Vector3 n, uint color, Vector2 grid = default)
    {
        _pos.Add(p);
        _nrm.Add(n);
        _col.Add(color);
        _inset.Add(Inset);
        _grid.Add(grid);
        Min = Vector3.Min(Min, p);
        Max = Vector3.Max(Max, p);
    }

    public void QuadToward(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, uint color)
    {
        TriangleToward(a, b, c, outward, color);
        TriangleToward(a, c, d, outward, color);
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, uint color)
    {
        Triangle(a, b, c, color);
        Triangle(a, c, d, color);
    }

    /// <summary>An axis-aligned box (in the current transform) from its centre and full size.</summary>
    public void Box(Vector3 center, Vector3 size, uint color, bool bottom = true, bool sides = true)
    {
        var h = size / 2;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), color); // top
        if (bottom) Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), color);
        if (!sides) return;
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), color); // +z
        Quad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), color); // -z
        Quad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), color); // +x
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), color); // -x
    }

    /// <summary>A box whose top is narrower than its base (cabins, roofs).</summary>
    public void Frustum(Vector3 center, Vector3 baseSize, Vector2 topSize, float topShiftZ, uint color)
    {
        var hb = baseSize / 2;
        float y0 = center.Y - hb.Y, y1 = center.Y + hb.Y;
        Vector3 B(float x, float z) => new(center.X + x * hb.X, y0, center.Z + z * hb.Z);
        Vector3 T(float x, float z) => new(center.X + x * topSize.X / 2, y1, center.Z + topShiftZ + z * topSize.Y / 2);
        Quad(T(-1, -1), T(-1, 1), T(1, 1), T(1, -1), color);
        Quad(B(-1, 1), B(1, 1), T(1, 1), T(-1, 1), color);
        Quad(B(1, -1), B(-1, -1), T(-1, -1), T(1, -1), color);
        Quad(B(1, 1), B(1, -1), T(1, -1), T(1, 1), color);
        Quad(B(-1, -1), B(-1, 1), T(-1, 1), T(-1, -1), color);
    }

    /// <summary>A cylinder along an axis (0 = X, 1 = Y, 2 = Z) with smooth sides and flat caps.</summary>
    public void Cylinder(Vector3 center, float radius, float length, int axis, int segments, uint side, uint cap, float topRadius = -1, bool caps = true)
    {
        if (topRadius < 0) topRadius = radius;
        float h = length / 2;
        Vector3 Map(float a, float b, float along) => axis switch
        {
            0 => center + new Vector3(along, a, b),
            1 => center + new Vector3(a, along, b),
            _ => center + new Vector3(a, b, along),
        };
        Vector3 MapN(float a, float b, float along) => axis switch
        {
            0 => new Vector3(along, a, b),
            1 => new Vector3(a, along, b),
            _ => new Vector3(a, b, along),
        };
        float slope = (radius - topRadius) / Math.Max(length, 1e-4f);
        for (int i = 0; i < segments; i++)
        {
            float t0 = i * MathF.Tau / segments, t1 = (i + 1) * MathF.Tau / segments;
            float c0 = MathF.Cos(t0), s0 = MathF.Sin(t0), c1 = MathF.Cos(t1), s1 = MathF.Sin(t1);
            var a0 = Map(c0 * radius, s0 * radius, -h);
            var a1 = Map(c1 * radius, s1 * radius, -h);
            var b0 = Map(c0 * topRadius, s0 * topRadius, h);
            var b1 = Map(c1 * topRadius, s1 * topRadius, h);
            var n0 = MapN(c0, s0, slope);
            var n1 = MapN(c1, s1, slope);
            TriangleSmooth(a0, b0, b1, n0, n0, n1, side);
            TriangleSmooth(a0, b1, a1, n0, n1, n1, side);
            if (!caps) continue;
            var axisDir = MapN(0, 0, 1);
            TriangleToward(Map(0, 0, -h), a1, a0, -axisDir, cap);
            if (topRadius > 0) TriangleToward(Map(0, 0, h), b0, b1, axisDir, cap);
        }
    }

    public void Sphere(Vector3 center, Vector3 radii, int rings, int slices, uint color)
    {
        for (int r = 0; r < rings; r++)
        {
            float p0 = MathF.PI * r / rings - MathF.PI / 2, p1 = MathF.PI * (r + 1) / rings - MathF.PI / 2;
            for (int s = 0; s < slices; s++)
            {
                float a0 = MathF.Tau * s / slices, a1 = MathF.Tau * (s + 1) / slices;
                Vector3 U(float p, float a) => new(MathF.Cos(p) * MathF.Sin(a), MathF.Sin(p), MathF.Cos(p) * MathF.Cos(a));
                var u00 = U(p0, a0); var u01 = U(p0, a1); var u10 = U(p1, a0); var u11 = U(p1, a1);
                Vector3 P(Vector3 u) => center + u * radii;
                if (r > 0) TriangleSmooth(P(u00), P(u01), P(u11), u00, u01, u11, color);
                if (r < rings - 1) TriangleSmooth(P(u00), P(u11), P(u10), u00, u11, u10, color);
            }
        }
    }

    /// <summary>A flat ring on the XZ plane (beacons, checkpoint markers).</summary>
    public void Ring(Vector3 center, float inner, float outer, int segments, uint color)
    {
        for (int i = 0; i < segments; i++)
        {
            float t0 = i * MathF.Tau / segments, t1 = (i + 1) * MathF.Tau / segments;
            var i0 = center + new Vector3(MathF.Sin(t0) * inner, 0, MathF.Cos(t0) * inner);
            var i1 = center + new Vector3(MathF.Sin(t1) * inner, 0, MathF.Cos(t1) * inner);
            var o0 = center + new Vector3(MathF.Sin(t0) * outer, 0, MathF.Cos(t0) * outer);
            var o1 = center + new Vector3(MathF.Sin(t1) * outer, 0, MathF.Cos(t1) * outer);
            TriangleToward(i0, i1, o1, Vector3.UnitY, color);
            TriangleToward(i0, o1, o0, Vector3.UnitY, color);
        }
    }

    /// <summary>A torus standing in the XY plane (checkpoint arches), axis along Z.</summary>
    public void Torus(Vector3 center, float radius, float tube, int segments, int sides, uint color)
    {
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            for (int j = 0; j < sides; j++)
            {
                float b0 = j * MathF.Tau / sides, b1 = (j + 1) * MathF.Tau / sides;
                Vector3 P(float a, float b, out Vector3 n)
                {
                    var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                    n = dir * MathF.Cos(b) + new Vector3(0, 0, MathF.Sin(b));
                    return center + dir * radius + n * tube;
                }
                var p00 = P(a0, b0, out var n00); var p10 = P(a1, b0, out var n10);
                var p01 = P(a0, b1, out var n01); var p11 = P(a1, b1, out var n11);
                TriangleSmooth(p00, p10, p11, n00, n10, n11, color);
                TriangleSmooth(p00, p11, p01, n00, n11, n01, color);
            }
        }
    }

    /// <summary>
    /// Uploads the triangles as indexed GPU meshes, corners shared where position, normal and colour agree
    /// (fewer vertices to shade); split so that each mesh stays within 16-bit indices.
    /// </summary>
    public List<Mesh> Upload() => Upload(null);

    /// <summary>
    /// As <see cref="Upload()"/>, inset parts last; <paramref name="casting"/> gets, per mesh, how many of its first
    /// triangles are not inset (drawing only those makes the sun's depth map).
    /// </summary>
    public unsafe List<Mesh> Upload(List<int>? casting)
    {
        var meshes = new List<Mesh>();
        var map = new Dictionary<(Vector3, Vector3, uint, Vector2), ushort>();
        var corners = new List<int>();
        var indices = new List<ushort>();
        int solid = 0;
        for (int pass = 0; pass < 2; pass++)
            for (int t = 0; t + 2 < _pos.Count; t += 3)
                if (_inset[t] == (pass == 1)) AddTriangle(t, pass == 0);
        Flush();
        return meshes;

        void AddTriangle(int t, bool casts)
        {
            if (corners.Count > ushort.MaxValue - 3) Flush();
            if (casts) solid++;
            for (int k = 0; k < 3; k++)
            {
                int i = t + k;
                var key = (_pos[i], _nrm[i], _col[i], _grid[i]);
                if (!map.TryGetValue(key, out ushort v))
                {
                    v = (ushort)corners.Count;
                    corners.Add(i);
                    map[key] = v;
                }
                indices.Add(v);
            }
        }

        void Flush()
        {
            if (indices.Count == 0) return;
            var mesh = new Mesh();
            int n = corners.Count;
            mesh.VertexCount = n;
            mesh.TriangleCount = indices.Count / 3;
            mesh.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
            mesh.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
            mesh.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
            mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Count * sizeof(ushort)));
            if (GroundGrain) mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
            for (int c = 0; c < n; c++)
            {
                int i = corners[c];
                var p = _pos[i];
                var q = _nrm[i];
                mesh.Vertices[c * 3] = p.X; mesh.Vertices[c * 3 + 1] = p.Y; mesh.Vertices[c * 3 + 2] = p.Z;
                mesh.Normals[c * 3] = q.X; mesh.Normals[c * 3 + 1] = q.Y; mesh.Normals[c * 3 + 2] = q.Z;
                ((uint*)mesh.Colors)[c] = _col[i];
                if (GroundGrain)
                {
                    // A wall's window grid takes the place of the grain, which only the ground shows.
                    var g = _grid[i];
                    mesh.TexCoords[c * 2] = g.Y > 0f ? g.X : NoiseLattice.Ground(p.X, p.Z);
                    mesh.TexCoords[c * 2 + 1] = g.Y;
                }
            }
            for (int j = 0; j < indices.Count; j++) mesh.Indices[j] = indices[j];
            Raylib.UploadMesh(ref mesh, false);
            meshes.Add(mesh);
            casting?.Add(solid);
            solid = 0;
            map.Clear();
            corners.Clear();
            indices.Clear();
        }
    }
}

/// <summary>What a merged scenery surface is made of, for the scenery shader's detail.</summary>
public enum Surface : byte { Plain = 0, Asphalt = 1, Grass = 2, Sand = 3, Facade = 4 }
