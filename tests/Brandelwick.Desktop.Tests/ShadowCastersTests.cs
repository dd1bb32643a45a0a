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
