/*
 * Extracts inward-facing planes from a matrix and tests spheres and boxes against them; a shape is
 * rejected only when wholly behind one plane, so some shapes outside near a corner still pass.
 */
using System.Numerics;

namespace Brandelwick.Desktop.Rendering;

/// <summary>The six planes of a view-projection (row-vector convention, OpenGL depth range), for culling.</summary>
public struct Frustum
{
    private Vector4 _l, _r, _b, _t, _n, _f;

    public static Frustum From(Matrix4x4 m)
    {
        // With row vectors, clip x is the point dotted with column one, so -w <= x becomes dot(c4
        // + c1, point) >= 0.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            _l = Norm(c4 + c1),
            _r = Norm(c4 - c1),
            _b = Norm(c4 + c2),
            _t = Norm(c4 - c2),
            _n = Norm(c4 + c3),
            _f = Norm(c4 - c3),
        };
    }

    /// <summary>
    /// Scaling W with the normal makes D a true distance, which Sphere compares with its radius; a
    /// zero normal stays undivided.
    /// </summary>
    private static Vector4 Norm(Vector4 p)
    {
        float l = new Vector3(p.X, p.Y, p.Z).Length();
        return l > 0 ? p / l : p;
    }

    private static float D(Vector4 p, Vector3 c) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;

    public readonly bool Sphere(Vector3 c, float r) =>
        D(_l, c) >= -r && D(_r, c) >= -r && D(_b, c) >= -r && D(_t, c) >= -r && D(_n, c) >= -r && D(_f, c) >= -r;

    public readonly bool Box(Vector3 min, Vector3 max)
    {
        return Inside(_l, min, max) && Inside(_r, min, max) && Inside(_b, min, max) && Inside(_t, min, max)
            && Inside(_n, min, max) && Inside(_f, min, max);

        static bool Inside(Vector4 p, Vector3 min, Vector3 max)
        {
            // The box corner furthest along the plane normal decides.
            var c = new Vector3(p.X >= 0 ? max.X : min.X, p.Y >= 0 ? max.Y : min.Y, p.Z >= 0 ? max.Z : min.Z);
            // With normal (1, 0, 0) and W = -5, a box from x = 3 to 6 gives 6 - 5 = 1 and passes.
            return D(p, c) >= 0;
        }
    }
}
