using System.Numerics;

namespace Brandelwick.Desktop.Ui;

/// <summary>
/// Cuts a convex polygon to axis-aligned bounds on the CPU. The minimap clips its turned picture and the discs on its
/// rim this way: a scissor box costs a software renderer two flushes of the whole batch and new state, which was
/// more than half of the interface's drawing-thread time.
/// </summary>
public static class ConvexClip
{
    /// <summary>Vertices as (x, y, u, v); the clip keeps both pairs in step along each cut edge.</summary>
    public const int MaxVertices = 48;

    /// <summary>
    /// Keeps the part of <paramref name="poly"/> (its first <paramref name="count"/> vertices) where component
    /// <paramref name="axis"/> (0 x, 1 y, 2 u, 3 v) lies within [<paramref name="min"/>, <paramref name="max"/>];
    /// <paramref name="scratch"/> is as long as <paramref name="poly"/>. Returns the new count (0 when nothing is left).
    /// </summary>
    public static int Clip(Span<Vector4> poly, int count, Span<Vector4> scratch, int axis, float min, float max)
    {
        count = Half(poly, count, scratch, axis, min, keepAbove: true);
        for (int i = 0; i < count; i++) poly[i] = scratch[i];
        count = Half(poly, count, scratch, axis, max, keepAbove: false);
        for (int i = 0; i < count; i++) poly[i] = scratch[i];
        return count;
    }

    /// <summary>Clips to x in [x0, x1] and y in [y0, y1].</summary>
    public static int ClipToRect(Span<Vector4> poly, int count, Span<Vector4> scratch, float x0, float y0, float x1, float y1)
    {
        count = Clip(poly, count, scratch, 0, x0, x1);
        return Clip(poly, count, scratch, 1, y0, y1);
    }

    private static int Half(Span<Vector4> src, int count, Span<Vector4> dst, int axis, float bound, bool keepAbove)
    {
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            var a = src[i];
            var b = src[(i + 1) % count];
            float da = keepAbove ? a[axis] - bound : bound - a[axis];
            float db = keepAbove ? b[axis] - bound : bound - b[axis];
            if (da >= 0 && n < dst.Length) dst[n++] = a;
            if ((da >= 0) != (db >= 0) && n < dst.Length) dst[n++] = Vector4.Lerp(a, b, da / (da - db));
        }
        return n;
    }

    /// <summary>Twice the signed area of the polygon's (x, y) outline; negative when it runs anticlockwise on a y-down screen.</summary>
    public static float DoubleArea(ReadOnlySpan<Vector4> poly, int count)
    {
        float sum = 0;
        for (int i = 0; i < count; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % count];
            sum += a.X * b.Y - b.X * a.Y;
        }
        return sum;
    }
}
