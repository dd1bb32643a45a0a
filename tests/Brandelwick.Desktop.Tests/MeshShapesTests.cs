using System.Numerics;
using Brandelwick.Desktop.Rendering;
using Brandelwick.Engine;

namespace Brandelwick.Desktop.Tests;

public class MeshShapesTests
{
    public static TheoryData<string> Names => new()
    {
        "tree", "pine", "palm", "bush", "rock", "building", "house", "road", "junction", "car", "suv", "truck", "bus",
        "van", "sports", "pickup", "hatchback", "saloon", "supercar", "wheel", "wheel_arch", "arrow", "beacon", "checkpoint", "chase_box", "gift", "fuel", "water",
        "lamp", "cone_marker", "barrier", "rotor", "boat", "platform",
    };

    private static MeshBuilder Build(MeshShape shape, string? name, Vector3 size, Vector3 offset = default)
    {
        var b = new MeshBuilder();
        MeshShapes.Emit(b, shape, name, size, offset);
        return b;
    }

    /// <summary>A named mesh takes the place a plain box of its size would: centred, about as big.</summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void NamedMeshFillsTheBoxOfItsSize(string name)
    {
        var size = new Vector3(4f, 3f, 6f);
        var b = Build(MeshShape.Named, name, size);
        Assert.True(MeshShapes.IsKnown(name));
        Assert.True(b.VertexCount >= 3, $"{name} has no triangles");
        var extent = b.Max - b.Min;
        var slack = new Vector3(MathF.Max(size.X, MathF.Max(size.Y, size.Z)) * 0.2f + 0.6f);
        Assert.True(Vector3.Max(b.Max - size / 2, Vector3.Zero).Length() <= slack.X, $"{name} reaches {b.Max}");
        Assert.True(Vector3.Max(-size / 2 - b.Min, Vector3.Zero).Length() <= slack.X, $"{name} reaches {b.Min}");
        // Big enough to be the thing asked for: most of the box's width and length at least.
        Assert.True(MathF.Max(extent.X, extent.Z) >= 0.45f * MathF.Max(size.X, size.Z), $"{name} is only {extent}");
    }

    /// <summary>
    /// The arrow is a level pointer with a wide head: a top face that a chase camera a little above sees, and a head
    /// wider than its shaft, so its outline shows where it points.
    /// </summary>
    [Fact]
    public void TheArrowIsALevelPointerWithAHeadWiderThanItsShaft()
    {
        var b = Build(MeshShape.Named, "arrow", new Vector3(1.9f, 0.6f, 2.9f));
        Assert.Contains(b.Normals, n => n.Y > 0.99f);
        float headWidth = b.Positions.Where(p => p.Z > -0.2f && p.Z < 0.2f).Max(p => MathF.Abs(p.X));
        float shaftWidth = b.Positions.Where(p => p.Z < -1f).Max(p => MathF.Abs(p.X));
        Assert.True(headWidth > 1.8f * shaftWidth, $"head {headWidth}, shaft {shaftWidth}");
        float front = b.Positions.Where(p => p.Z > 1f).Average(p => p.Y);
        float back = b.Positions.Where(p => p.Z < -1f).Average(p => p.Y);
        Assert.Equal(back, front, 2);
    }

    /// <summary>Highest point of a body in each tenth of its length, nose to tail: its side silhouette.</summary>
    private static float[] Silhouette(string kind, Vector3 size)
    {
        var b = Build(MeshShape.Named, kind, size);
        var top = new float[10];
        Array.Fill(top, float.MinValue);
        foreach (var p in b.Positions)
        {
            int bin = Math.Clamp((int)((size.Z / 2 - p.Z) / size.Z * 10), 0, 9);
            top[bin] = MathF.Max(top[bin], p.Y);
        }
        return top;
    }

    /// <summary>Every body kind has its own side outline: no two differ by less than a hand's height somewhere along them.</summary>
    [Fact]
    public void VehicleBodiesHaveDistinctSilhouettes()
    {
        var size = new Vector3(1.9f, 1.5f, 4.5f);
        var outlines = VehicleBodies.Kinds.Select(k => Silhouette(k, size)).ToArray();
        for (int i = 0; i < outlines.Length; i++)
            for (int j = i + 1; j < outlines.Length; j++)
            {
                float most = outlines[i].Zip(outlines[j], (a, c) => MathF.Abs(a - c)).Max();
                Assert.True(most > 0.1f, $"{VehicleBodies.Kinds[i]} and {VehicleBodies.Kinds[j]} share an outline");
            }
    }

    /// <summary>A body is painted in the renderer's colour and has dark glass in its cabin, above the belt line.</summary>
    [Theory]
    [InlineData("hatchback")]
    [InlineData("saloon")]
    [InlineData("suv")]
    [InlineData("pickup")]
    [InlineData("van")]
    [InlineData("sports")]
    [InlineData("supercar")]
    [InlineData("truck")]
    public void VehicleBodiesCarryPaintAndCabinGlass(string kind)
    {
        var size = new Vector3(1.9f, 1.5f, 4.5f);
        var b = Build(MeshShape.Named, kind, size);
        int paint = 0, glassHigh = 0;
        for (int i = 0; i < b.Colors.Count; i++)
        {
            uint c = b.Colors[i];
            if (c >> 24 == 255) paint++;
            bool dark = (c & 0xFF) < 60 && ((c >> 8) & 0xFF) < 60 && ((c >> 16) & 0xFF) < 70 && c >> 24 == 0;
            // Glass: dark, not tinted, facing sideways or up, in the upper half.
            if (dark && b.Positions[i].Y > 0.1f && MathF.Abs(b.Normals[i].Z) < 0.99f) glassHigh++;
        }
        Assert.True(paint > b.Colors.Count / 3, $"{kind}: only {paint} of {b.Colors.Count} corners painted");
        Assert.True(glassHigh >= 12, $"{kind}: only {glassHigh} corners of glass in the cabin");
    }

    /// <summary>Merged scenery carries its surface in the alpha of its painted parts only; markings keep none.</summary>
    [Fact]
    public void MergedRoadCarriesTheAsphaltCodeButNotItsMarkings()
    {
        var b = new MeshBuilder { BakeTint = Color.White, Surface = Surface.Asphalt };
        MeshShapes.Emit(b, MeshShape.Named, "road", new Vector3(10f, 0.1f, 40f), Vector3.Zero);
        var codes = b.Colors.Select(c => c >> 24).ToHashSet();
        Assert.Equal(new HashSet<uint> { (uint)Surface.Asphalt, 0u }, codes);
        int painted = b.Colors.Count(c => c >> 24 == 0);
        Assert.True(painted >= 6, "the lines lost their own colour");
    }

    [Fact]
    public void OffsetMovesTheWholeShape()
    {
        var at = Build(MeshShape.Named, "car", new Vector3(1.8f, 1.4f, 4.2f));
        var moved = Build(MeshShape.Named, "car", new Vector3(1.8f, 1.4f, 4.2f), new Vector3(0, 0.9f, 2f));
        Assert.Equal(at.Min + new Vector3(0, 0.9f, 2f), moved.Min);
        Assert.Equal(at.Max + new Vector3(0, 0.9f, 2f), moved.Max);
    }

    /// <summary>
    /// The window sees the world left-handed, so a face seen from outside must be wound clockwise:
    /// the corner order's cross product points against the stored outward normal, which points away from the middle.
    /// </summary>
    [Theory]
    [InlineData(MeshShape.Box)]
    [InlineData(MeshShape.Sphere)]
    [InlineData(MeshShape.Cylinder)]
    [InlineData(MeshShape.Cone)]
    public void RoundAndSquareShapesFaceOutwards(MeshShape shape)
    {
        var b = Build(shape, null, new Vector3(2f, 3f, 2f));
        var middle = (b.Min + b.Max) / 2;
        for (int i = 0; i < b.Positions.Count; i += 3)
        {
            var p0 = b.Positions[i];
            var p1 = b.Positions[i + 1];
            var p2 = b.Positions[i + 2];
            var n = (b.Normals[i] + b.Normals[i + 1] + b.Normals[i + 2]) / 3;
            var centroid = (p0 + p1 + p2) / 3;
            Assert.True(Vector3.Dot(n, centroid - middle) > 0, $"{shape} triangle {i / 3} has an inward normal");
            Assert.True(Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), n) < 0, $"{shape} triangle {i / 3} is wound the wrong way");
        }
    }

    [Fact]
    public void BakedStaticColourReplacesTheTintFlag()
    {
        var b = new MeshBuilder { BakeTint = new Color(0.5f, 1f, 1f) };
        uint tinted = b.C(Color.White, tint: true);
        uint fixedPart = b.C(Color.FromHex("#202020"));
        Assert.Equal(MeshBuilder.Pack(new Color(0.5f, 1f, 1f), false), tinted);
        Assert.Equal(0u, tinted >> 24);
        Assert.Equal(MeshBuilder.Pack(Color.FromHex("#202020"), false), fixedPart);
        Assert.Equal(255u, new MeshBuilder().C(Color.White, tint: true) >> 24);
    }

    /// <summary>
    /// A building's windows and door are its only inset parts, and they lie on its walls: the sun's depth map, which
    /// leaves inset parts out, still gets the building's whole outline.
    /// </summary>
    [Theory]
    [InlineData(12f, 30f, 9f, true)]
    [InlineData(4f, 2.5f, 5f, true)]
    [InlineData(3f, 3f, 3f, false)]
    public void InsetPartsAreWindowsOnTheWalls(float x, float y, float z, bool isBuilding)
    {
        var size = new Vector3(x, y, z);
        var b = Build(MeshShape.Named, isBuilding ? "building" : "tree", size);
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        int inset = 0;
        for (int i = 0; i < b.Positions.Count; i++)
        {
            if (b.Insets[i]) { inset++; continue; }
            lo = Vector3.Min(lo, b.Positions[i]);
            hi = Vector3.Max(hi, b.Positions[i]);
        }
        Assert.Equal(isBuilding, inset > 0);
        // The door at least, and two triangles to each window.
        if (isBuilding) Assert.True(inset >= 6 && inset % 6 == 0, $"{inset} inset corners");
        for (int i = 0; i < b.Positions.Count; i++)
        {
            if (!b.Insets[i]) continue;
            var p = b.Positions[i];
            Assert.InRange(p.Y, lo.Y, hi.Y);
            // Just proud of a wall, never beyond the outline by more than a few centimetres.
            Assert.True(p.X >= lo.X - 0.05f && p.X <= hi.X + 0.05f && p.Z >= lo.Z - 0.05f && p.Z <= hi.Z + 0.05f, $"inset corner {p}");
            Assert.True(MathF.Abs(MathF.Abs(p.X) - x / 2) < 0.05f || MathF.Abs(MathF.Abs(p.Z) - z / 2) < 0.05f, $"inset corner {p} off the walls");
        }
    }
}
