using System.Numerics;
using Brandelwick.Desktop.Rendering;
using Brandelwick.Engine;

namespace Brandelwick.Desktop.Tests;

/// <summary>What the merged static scenery leaves out of its shapes, and what its coarser copies keep.</summary>
public class MergedSceneryShapesTests
{
    private static MeshBuilder Build(MeshShape shape, string? name, Vector3 size, bool merged, bool far = false, bool distant = false)
    {
        var b = new MeshBuilder { MergedScenery = merged, GroundGrain = merged, BakeTint = merged ? Color.White : null };
        MeshShapes.Emit(b, shape, name, size, Vector3.Zero, far: far, distant: distant);
        return b;
    }

    private static readonly uint Lit = MeshBuilder.Pack(Color.FromHex("#9CB7D4"), false);
    private static readonly uint Glass = MeshBuilder.Pack(Color.FromHex("#2B3C52"), false);

    /// <summary>The scenery shader's rule for a lit pane, from the cell of the grid it lies in.</summary>
    private static bool LitCell(Vector2 g) => ((7 * (int)MathF.Floor(g.X) + 3 * (int)MathF.Floor(g.Y) + 2) % 5 + 5) % 5 == 0;

    /// <summary>
    /// A merged building has no window quads: its walls carry a grid on which every window the quads would have drawn
    /// sits in the middle of a cell (where the shader paints its pane), lit where the quad was lit, and the grid has no
    /// more pane cells than there were windows. The door stays a quad of its own.
    /// </summary>
    [Theory]
    [InlineData(12f, 30f, 9f)]
    [InlineData(33.1f, 47.6f, 23.8f)]
    [InlineData(20f, 3f, 7f)]
    public void MergedBuildingsPaintTheirWindowsFromAGridOnTheWalls(float x, float y, float z)
    {
        var size = new Vector3(x, y, z);
        var quads = Build(MeshShape.Named, "building", size, merged: false);
        var merged = Build(MeshShape.Named, "building", size, merged: true);
        Assert.Equal(6, merged.Insets.Count(i => i));

        // The four walls: their corners' grid, by outward normal.
        var walls = new Dictionary<Vector3, List<(Vector3 P, Vector2 G)>>();
        for (int i = 0; i < merged.Positions.Count; i++)
        {
            if (merged.Grids[i].Y <= 0f) continue;
            var n = Vector3.Round(merged.Normals[i]);
            if (!walls.TryGetValue(n, out var list)) walls[n] = list = new();
            list.Add((merged.Positions[i], merged.Grids[i]));
        }
        Assert.Equal(4, walls.Count);

        int windows = 0;
        for (int t = 0; t < quads.Positions.Count; t += 6)
        {
            uint c = quads.Colors[t];
            if (!quads.Insets[t] || (c != Lit && c != Glass)) continue;
            windows++;
            var centre = Enumerable.Range(t, 6).Select(i => quads.Positions[i]).Aggregate(Vector3.Add) / 6;
            var g = GridAt(walls[Vector3.Round(quads.Normals[t])], centre);
            Assert.Equal(0.5f, g.X - MathF.Floor(g.X), 3);
            Assert.Equal(0.55f, g.Y - MathF.Floor(g.Y), 3);
            Assert.True(g.Y >= 2f, $"window at {centre} falls in the blank row");
            Assert.Equal(c == Lit, LitCell(g));
        }
        int cells = walls.Values.Sum(wall =>
        {
            var lo = wall.Select(w => w.G).Aggregate(Vector2.Min);
            var hi = wall.Select(w => w.G).Aggregate(Vector2.Max);
            return (int)MathF.Round(hi.X - lo.X) * (int)(MathF.Round(hi.Y) - 2);
        });
        Assert.True(windows > 0);
        Assert.Equal(windows, cells);
    }

    /// <summary>The grid at a point of a wall, from its corners (the grid runs straight along the wall and up it).</summary>
    private static Vector2 GridAt(List<(Vector3 P, Vector2 G)> wall, Vector3 p)
    {
        bool alongX = wall.Max(w => w.P.X) - wall.Min(w => w.P.X) > 0.01f;
        float A(Vector3 q) => alongX ? q.X : q.Z;
        var a0 = wall.MinBy(w => A(w.P));
        var a1 = wall.MaxBy(w => A(w.P));
        var y0 = wall.MinBy(w => w.P.Y);
        var y1 = wall.MaxBy(w => w.P.Y);
        float u = a0.G.X + (a1.G.X - a0.G.X) * (A(p) - A(a0.P)) / (A(a1.P) - A(a0.P));
        float v = y0.G.Y + (y1.G.Y - y0.G.Y) * (p.Y - y0.P.Y) / (y1.P.Y - y0.P.Y);
        return new Vector2(u, v);
    }

    /// <summary>
    /// Paint on a road is merged as its top face alone; the coarsest copy leaves out short dashes but keeps long lines;
    /// a box with any height (a road's own kerb) keeps all its faces, and outside the merged scenery nothing changes.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.02f, 3f, true, false, 1)]
    [InlineData(0.3f, 0.02f, 3f, false, false, 6)]
    [InlineData(0.3f, 0.02f, 3f, true, true, 0)]
    [InlineData(0.2f, 0.02f, 40f, true, true, 1)]
    [InlineData(400f, 0.02f, 12f, true, true, 1)]
    [InlineData(10f, 0.04f, 40f, true, false, 6)]
    [InlineData(0.3f, 0.3f, 3f, true, false, 6)]
    public void ThinSlabsAreMergedAsTheirTop(float x, float y, float z, bool merged, bool distant, int faces)
    {
        var b = Build(MeshShape.Box, null, new Vector3(x, y, z), merged, far: distant, distant: distant);
        Assert.Equal(faces * 6, b.VertexCount);
        if (faces == 1) Assert.All(b.Normals, n => Assert.True(n.Y > 0.999f, $"normal {n}"));
    }

    /// <summary>Merged trees and lamps have no faces down at the ground (their feet are buried); the window's own keep them.</summary>
    [Theory]
    [InlineData("tree", true, false)]
    [InlineData("pine", true, false)]
    [InlineData("lamp", true, false)]
    [InlineData("tree", false, true)]
    [InlineData("pine", false, true)]
    [InlineData("lamp", false, true)]
    public void MergedTrunksLeaveOutTheirBuriedFeet(string name, bool merged, bool feet)
    {
        var size = new Vector3(4.4f, 9f, 4.4f);
        var b = Build(MeshShape.Named, name, size, merged);
        bool any = Enumerable.Range(0, b.VertexCount).Any(i => b.Normals[i].Y < -0.99f && b.Positions[i].Y < -size.Y / 2 + 0.01f);
        Assert.Equal(feet, any);
    }

    /// <summary>The coarsest trees cost at most two fifths of the full copy's triangles and fill nearly the same outline.</summary>
    [Theory]
    [InlineData("tree")]
    [InlineData("pine")]
    public void DistantTreesAreCheapButKeepTheirOutline(string name)
    {
        var size = new Vector3(4.4f, 9f, 4.4f);
        var full = Build(MeshShape.Named, name, size, merged: true);
        var distant = Build(MeshShape.Named, name, size, merged: true, distant: true);
        Assert.True(distant.VertexCount * 5 <= full.VertexCount * 2, $"{distant.VertexCount / 3} triangles against {full.VertexCount / 3}");
        Assert.True(Vector3.Distance(full.Min, distant.Min) < 0.1f * size.Y, $"{distant.Min} against {full.Min}");
        Assert.True(Vector3.Distance(full.Max, distant.Max) < 0.1f * size.Y, $"{distant.Max} against {full.Max}");
    }
}
