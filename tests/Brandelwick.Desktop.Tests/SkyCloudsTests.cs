using Brandelwick.Desktop.Rendering;

namespace Brandelwick.Desktop.Tests;

/// <summary>The baked cloud picture must hold the two-octave cover at the plane point each texel stands for.</summary>
public class SkyCloudsTests
{
    private static readonly byte[] Baked = BakeRound(37f);

    private static byte[] BakeRound(float origin)
    {
        var pixels = new byte[SkyClouds.Size * SkyClouds.Size];
        SkyClouds.Bake(pixels, origin);
        return pixels;
    }

    /// <summary>Texels at the corners, the middle and off the diagonal, read as the sky shader reads them.</summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(SkyClouds.Size - 1, 0)]
    [InlineData(0, SkyClouds.Size - 1)]
    [InlineData(256, 256)]
    [InlineData(300, 17)]
    [InlineData(5, 411)]
    public void TexelHoldsTheCoverWhereTheShaderLooks(int x, int y)
    {
        // The shader reads the picture at uv / Span + 0.5 with uv taken from the origin: a texel's centre is there.
        float tx = (x + 0.5f) / SkyClouds.Size, ty = (y + 0.5f) / SkyClouds.Size;
        float u = 37f + (tx - 0.5f) * SkyClouds.Span, v = (ty - 0.5f) * SkyClouds.Span;
        Assert.Equal(SkyClouds.Cover(u, v), Baked[y * SkyClouds.Size + x] / 255f, 2);
    }

    /// <summary>A new picture is baked round the drift before the sky could look past the old one's edge.</summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(2.9f)]
    [InlineData(3.2f)]
    [InlineData(123.7f)]
    public void ThePictureIsBakedAgainBeforeTheSkyLeavesIt(float drift)
    {
        float origin = SkyClouds.OriginFor(drift);
        Assert.False(SkyClouds.Stale(origin, drift));
        // The farthest plane point the sky shows (just over the horizon), plus the drift a stale picture still serves.
        float farthest = 2.2f / (0.01f + 0.08f);
        Assert.True(farthest + SkyClouds.Margin + 1f < SkyClouds.Span / 2, "the picture is too small for the sky");
        Assert.True(SkyClouds.Stale(origin, drift + SkyClouds.Margin + 1f));
    }
}
