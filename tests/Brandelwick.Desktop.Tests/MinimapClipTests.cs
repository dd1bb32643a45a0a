using System.Numerics;
using Brandelwick.Desktop.Ui;

namespace Brandelwick.Desktop.Tests;

/// <summary>The minimap's turned picture and rim discs are cut on the CPU: same coverage, same picture points.</summary>
public class MinimapClipTests
{
    public static TheoryData<string, float[], float, float, float, float, float> Cuts => new()
    {
        // name, polygon (x,y pairs), rect x0, y0, x1, y1, area left
        { "square inside", new float[] { 2, 2, 8, 2, 8, 8, 2, 8 }, 0, 0, 10, 10, 36 },
        { "square over all four edges", new float[] { -5, -5, 15, -5, 15, 15, -5, 15 }, 0, 0, 10, 10, 100 },
        { "square over one corner", new float[] { 6, 6, 14, 6, 14, 14, 6, 14 }, 0, 0, 10, 10, 16 },
        { "square outside", new float[] { 20, 20, 30, 20, 30, 30, 20, 30 }, 0, 0, 10, 10, 0 },
        { "diamond cut to an octagon", new float[] { 5, -2, 12, 5, 5, 12, -2, 5 }, 0, 0, 10, 10, 98 - 4 * 4 },
        { "anticlockwise triangle over the top edge", new float[] { 0, -4, 0, 4, 8, 4 }, 0, 0, 10, 10, 24 },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void CutsAPolygonToTheRectangle(string name, float[] xy, float x0, float y0, float x1, float y1, float area)
    {
        var poly = new Vector4[ConvexClip.MaxVertices];
        var scratch = new Vector4[ConvexClip.MaxVertices];
        int n = xy.Length / 2;
        for (int i = 0; i < n; i++) poly[i] = new Vector4(xy[2 * i], xy[2 * i + 1], 0, 0);
        n = ConvexClip.ClipToRect(poly, n, scratch, x0, y0, x1, y1);
        Assert.True(MathF.Abs(MathF.Abs(ConvexClip.DoubleArea(poly, n)) / 2 - area) < 1e-3f, $"{name}: area {ConvexClip.DoubleArea(poly, n) / 2}");
        for (int i = 0; i < n; i++)
            Assert.InRange(poly[i].X, x0 - 1e-4f, x1 + 1e-4f);
        for (int i = 0; i < n; i++)
            Assert.InRange(poly[i].Y, y0 - 1e-4f, y1 + 1e-4f);
    }

    [Fact]
    public void PicturePointsFollowTheCutEdges()
    {
        // A quad over the whole picture whose coordinates run with its corners: u = x / 20, v = y / 40.
        var poly = new Vector4[ConvexClip.MaxVertices];
        var scratch = new Vector4[ConvexClip.MaxVertices];
        poly[0] = new Vector4(-10, -10, -0.5f, -0.25f);
        poly[1] = new Vector4(30, -6, 1.5f, -0.15f);
        poly[2] = new Vector4(26, 46, 1.3f, 1.15f);
        poly[3] = new Vector4(-8, 44, -0.4f, 1.1f);
        // Cut where the picture lies (0..1 in u and v), as the minimap does.
        int n = ConvexClip.Clip(poly, 4, scratch, 2, 0f, 1f);
        n = ConvexClip.Clip(poly, n, scratch, 3, 0f, 1f);
        Assert.True(n >= 4);
        for (int i = 0; i < n; i++)
        {
            Assert.Equal(poly[i].X / 20f, poly[i].Z, 4);
            Assert.Equal(poly[i].Y / 40f, poly[i].W, 4);
        }
        Assert.Equal(20f * 40f, MathF.Abs(ConvexClip.DoubleArea(poly, n)) / 2, 2);
    }

    public static TheoryData<float, float, float, float> Turns => new()
    {
        // degrees, destination size, origin x, origin y
        { 0f, 600f, 300f, 300f },
        { 37f, 610f, 120f, 480f },
        { -120f, 900f, 700f, 50f },
        { 180f, 400f, 10f, 390f },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void ThePicturePointUnderAScreenPointUndoesTheTurnedDraw(float degrees, float size, float ox, float oy)
    {
        var center = new Vector2(1150, 130);
        var origin = new Vector2(ox, oy);
        float a = degrees * MathF.PI / 180f;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        foreach (var uv in new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.25f, 0.8f), new Vector2(0.6f, 0.1f) })
        {
            // Where the window library puts that picture point: the picture flipped upside down, placed by its
            // origin on the centre and turned about it.
            var local = new Vector2(uv.X * size, (1 - uv.Y) * size) - origin;
            var screen = center + new Vector2(local.X * c - local.Y * s, local.X * s + local.Y * c);
            var back = MinimapView.PictureUv(screen, center, size, origin, degrees);
            Assert.Equal(uv.X, back.X, 4);
            Assert.Equal(uv.Y, back.Y, 4);
        }
    }
}
