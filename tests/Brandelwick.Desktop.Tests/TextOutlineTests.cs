using Brandelwick.Desktop.Ui;

namespace Brandelwick.Desktop.Tests;

/// <summary>The one-pass text outline is the blend the eight offset copies of the glyphs give.</summary>
public class TextOutlineTests
{
    public static TheoryData<string, int[], int, int, int> Probes => new()
    {
        // name, lit pixels (x,y pairs, full coverage) in a 24x24 picture, probe x, y, outline alpha there
        { "the glyph's own pixel is left to its fill", new[] { 10, 10 }, 10, 10, 0 },
        { "a copy half on a pixel (4.5 to the right)", new[] { 10, 10 }, 14, 10, 100 },
        { "the other half of it", new[] { 10, 10 }, 15, 10, 100 },
        { "a copy below", new[] { 10, 10 }, 10, 15, 100 },
        { "a copy to the left", new[] { 10, 10 }, 5, 10, 100 },
        { "a diagonal copy (3.15 each way)", new[] { 10, 10 }, 13, 13, 145 },
        { "two copies over each other blend, neither add nor take the larger", new[] { 10, 10, 19, 10 }, 14, 10, 161 },
        { "nothing within reach", new[] { 10, 10 }, 20, 20, 0 },
    };

    [Theory]
    [MemberData(nameof(Probes))]
    public void TheBakedOutlineIsTheEightCopiesBlended(string name, int[] lit, int x, int y, int expected)
    {
        var coverage = new Fonts.Coverage(new byte[24 * 24], 24, 24);
        for (int i = 0; i < lit.Length; i += 2) coverage.Alpha[lit[i + 1] * 24 + lit[i]] = 255;
        var baked = new byte[24 * 24];
        Fonts.BakeOutline(coverage, Fonts.OutlineAlpha, baked);
        Assert.True(Math.Abs(baked[y * 24 + x] - expected) <= 1, $"{name}: {baked[y * 24 + x]}");
    }

    [Fact]
    public void AFainterTextGetsAFainterOutline()
    {
        var coverage = new Fonts.Coverage(new byte[24 * 24], 24, 24);
        coverage.Alpha[10 * 24 + 10] = 255;
        // The key hints' text at 85 % opacity: its outline is 170 of 255.
        var baked = new byte[24 * 24];
        Fonts.BakeOutline(coverage, 170, baked);
        Assert.InRange(baked[10 * 24 + 14], 84, 86);
    }
}
