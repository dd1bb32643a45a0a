using System.Numerics;
using Brandelwick.Desktop.Rendering;
using Raylib_cs;

namespace Brandelwick.Desktop.Tests;

public class ShadowCastersTests
{
    private static readonly Matrix4x4 Sun = Matrix4x4.CreateOrthographic(80f, 80f, 0f, 160f);
    private static Mesh MeshNumbered(uint vao) => new() { VaoId = vao };

    /// <summary>The map from last frame: a cell of scenery and a car.</summary>
    private static ShadowCasters Drawn()
    {
        var c = new ShadowCasters();
        c.Begin();
        c.Add(MeshNumbered(3), Matrix4x4.Identity);
        c.Add(MeshNumbered(7), Matrix4x4.CreateTranslation(10f, 0f, 4f));
        Assert.True(c.Changed(Sun));
        c.Drawn(Sun);
        return c;
    }

    public static TheoryData<string, bool> Frames => new()
    {
        { "same casters, same sun view", false },
        { "the car moved a millimetre", true },
        { "the car turned", true },
        { "another mesh in the car's place", true },
        { "a caster came into the square", true },
        { "a caster left the square", true },
        { "the square stepped", true },
        { "the map was forgotten", true },
    };

    /// <summary>The map is drawn again exactly when what it would hold differs from what it holds.</summary>
    [Theory]
    [MemberData(nameof(Frames))]
    public void DrawnAgainOnlyWhenSomethingInItChanged(string frame, bool drawAgain)
    {
        var c = Drawn();
        var sun = Sun;
        c.Begin();
        c.Add(MeshNumbered(3), Matrix4x4.Identity);
        switch (frame)
        {
            case "the car moved a millimetre": c.Add(MeshNumbered(7), Matrix4x4.CreateTranslation(10.001f, 0f, 4f)); break;
            case "the car turned": c.Add(MeshNumbered(7), Matrix4x4.CreateRotationY(0.01f) * Matrix4x4.CreateTranslation(10f, 0f, 4f)); break;
            case "another mesh in the car's place": c.Add(MeshNumbered(8), Matrix4x4.CreateTranslation(10f, 0f, 4f)); break;
            case "a caster left the square": break;
            default: c.Add(MeshNumbered(7), Matrix4x4.CreateTranslation(10f, 0f, 4f)); break;
        }
        if (frame == "a caster came into the square") c.Add(MeshNumbered(9), Matrix4x4.Identity);
        if (frame == "the square stepped") sun = Sun * Matrix4x4.CreateTranslation(0.05f, 0f, 0f);
        if (frame == "the map was forgotten") c.Forget();
        Assert.Equal(drawAgain, c.Changed(sun));
    }

    /// <summary>A still scene keeps its map frame after frame once drawn.</summary>
    [Fact]
    public void StillSceneKeepsItsMap()
    {
        var c = Drawn();
        for (int frame = 0; frame < 3; frame++)
        {
            c.Begin();
            c.Add(MeshNumbered(3), Matrix4x4.Identity);
            c.Add(MeshNumbered(7), Matrix4x4.CreateTranslation(10f, 0f, 4f));
            Assert.False(c.Changed(Sun));
        }
    }
}

public class ShadowRectsTests
{
    private const int Size = 1024;
    private const float Half = 48f;

    /// <summary>A sun from high up and to one side, looking at a square of 96 m round the origin.</summary>
    private static readonly Matrix4x4 Sun =
        Matrix4x4.CreateLookAt(Vector3.Normalize(new Vector3(-0.45f, 0.78f, -0.35f)) * 80f, Vector3.Zero, Vector3.UnitY)
        * Matrix4x4.CreateOrthographic(2 * Half, 2 * Half, 0f, 160f);

    private static (float X, float Y) Texel(Vector3 p)
    {
        var q = Vector3.Transform(p, Sun);
        return ((q.X * 0.5f + 0.5f) * Size, (q.Y * 0.5f + 0.5f) * Size);
    }

    public static TheoryData<string, float, float, float, float> Casters => new()
    {
        { "a car in the middle", 0f, 0.7f, 0f, 2.6f },
        { "a tall prop", 12f, 3f, -20f, 4f },
        { "a car across the map's edge", 46f, 0.7f, 30f, 2.6f },
    };

    /// <summary>Every point of the caster, seen along the sun, lands inside its rectangle, so its shade is restored.</summary>
    [Theory]
    [MemberData(nameof(Casters))]
    public void RectangleHoldsTheCastersShade(string caster, float x, float y, float z, float radius)
    {
        var rects = new ShadowRects(Size);
        var centre = new Vector3(x, y, z);
        rects.Add(centre, radius, Sun, Half);
        Assert.Single(rects.Rects);
        var r = rects.Rects[0];
        for (int i = 0; i < 200; i++)
        {
            float a = i * 0.37f, b = i * 0.91f;
            var onSphere = centre + radius * new Vector3(MathF.Cos(a) * MathF.Sin(b), MathF.Cos(b), MathF.Sin(a) * MathF.Sin(b));
            var (tx, ty) = Texel(onSphere);
            if (tx < 0 || ty < 0 || tx >= Size || ty >= Size) continue;
            Assert.True(tx >= r.X0 && tx < r.X1 && ty >= r.Y0 && ty < r.Y1, $"{caster}: texel ({tx}, {ty}) outside {r}");
        }
        Assert.True(r.X0 >= 0 && r.Y0 >= 0 && r.X1 <= Size && r.Y1 <= Size, $"{caster}: {r} leaves the map");
        // Tight enough to be worth it: a few texels more than the shade's circle each way.
        float across = 2 * radius * Size / (2 * Half);
        Assert.True(r.X1 - r.X0 <= across + 4 && r.Y1 - r.Y0 <= across + 4, $"{caster}: {r} is loose");
    }

    public static TheoryData<string, float[], int> Groups => new()
    {
        { "two cars far apart", new[] { -20f, 20f }, 2 },
        { "a car and its wheel", new[] { 0f, 1.5f }, 1 },
        { "a third caster bridges two", new[] { -4f, 4f, 0f }, 1 },
        { "two cars a lane apart", new[] { -4f, 4f }, 2 },
    };

    /// <summary>Rectangles that touch become one that covers them all; apart they stay apart.</summary>
    [Theory]
    [MemberData(nameof(Groups))]
    public void TouchingRectanglesMerge(string group, float[] xs, int count)
    {
        var rects = new ShadowRects(Size);
        var singles = new List<TexelRect>();
        foreach (float x in xs)
        {
            var one = new ShadowRects(Size);
            one.Add(new Vector3(x, 0.7f, 0f), 2f, Sun, Half);
            singles.Add(one.Rects[0]);
            rects.Add(new Vector3(x, 0.7f, 0f), 2f, Sun, Half);
        }
        Assert.True(count == rects.Rects.Count, $"{group}: {rects.Rects.Count} rectangles");
        foreach (var s in singles)
            Assert.Contains(rects.Rects, r => r.X0 <= s.X0 && r.Y0 <= s.Y0 && r.X1 >= s.X1 && r.Y1 >= s.Y1);
    }

    [Fact]
    public void CasterOutsideTheMapAddsNothing()
    {
        var rects = new ShadowRects(Size);
        rects.Add(new Vector3(300f, 0.7f, 0f), 2.6f, Sun, Half);
        Assert.Empty(rects.Rects);
    }
}

public class ShadowMadeAheadTests
{
    private static readonly Matrix4x4 Sun = Matrix4x4.CreateOrthographic(80f, 80f, 0f, 160f);
    private static Mesh MeshNumbered(uint vao) => new() { VaoId = vao };

    public static TheoryData<string, bool> FirstFrames => new()
    {
        { "the square and cells made ahead", true },
        { "another square (the start was elsewhere)", false },
        { "one cell more in the square", false },
        { "the cells in another order", false },
        { "the map made ahead was given up", false },
    };

    /// <summary>
    /// A map drawn ahead (for the waiting island's first view) stands in for the scenery's map of a frame only when that
    /// frame gathered the very cells it holds, seen from the same square; anything else draws the map as usual.
    /// </summary>
    [Theory]
    [MemberData(nameof(FirstFrames))]
    public void AMapMadeAheadIsUsedOnlyForWhatItHolds(string frame, bool used)
    {
        var ahead = new ShadowCasters();
        ahead.Begin();
        ahead.Add(MeshNumbered(3), Matrix4x4.Identity);
        ahead.Add(MeshNumbered(4), Matrix4x4.Identity);
        ahead.Drawn(Sun);
        var gathered = new ShadowCasters();
        gathered.Begin();
        uint[] cells = frame == "the cells in another order" ? [4, 3] : frame == "one cell more in the square" ? [3, 4, 5] : [3, 4];
        foreach (var cell in cells) gathered.Add(MeshNumbered(cell), Matrix4x4.Identity);
        var sun = frame.StartsWith("another square", StringComparison.Ordinal) ? Sun * Matrix4x4.CreateTranslation(0.25f, 0f, 0f) : Sun;
        if (frame == "the map made ahead was given up") ahead.Forget();
        Assert.Equal(used, ahead.Holds(gathered.Next, sun));
        // The frame's own record is untouched by the question.
        Assert.True(gathered.Changed(sun));
    }
}
