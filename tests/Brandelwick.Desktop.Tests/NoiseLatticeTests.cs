using Brandelwick.Desktop.Rendering;

namespace Brandelwick.Desktop.Tests;

/// <summary>The ground grain baked into the scenery must be the noise the shaders read from the lattice texture.</summary>
public class NoiseLatticeTests
{
    public static TheoryData<float, float, int, int> LatticePoints => new()
    {
        { 0f, 0f, 0, 0 },
        { 5f, 9f, 5, 9 },
        { 255f, 17f, 255, 17 },
        // The texture repeats: one lattice over, and below zero.
        { 256f + 5f, 9f, 5, 9 },
        { -1f, -3f, 255, 253 },
    };

    /// <summary>On a whole point the smooth noise is that lattice value, as a filtered read centred on the texel is.</summary>
    [Theory]
    [MemberData(nameof(LatticePoints))]
    public void WholePointReadsItsLatticeValue(float x, float y, int lx, int ly)
    {
        Assert.Equal(NoiseLattice.At(lx, ly) / 255f, NoiseLattice.Smooth(x, y), 5);
    }

    /// <summary>Between points it blends with the smoothed weight: halfway is the mean, a quarter of the way is 5/32.</summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.75f, 0.84375f)]
    public void BetweenPointsBlendsWithTheSmoothedWeight(float along, float weight)
    {
        float a = NoiseLattice.At(12, 40) / 255f, b = NoiseLattice.At(13, 40) / 255f;
        Assert.Equal(a + (b - a) * weight, NoiseLattice.Smooth(12f + along, 40f), 5);
        float c = NoiseLattice.At(12, 41) / 255f;
        Assert.Equal(a + (c - a) * weight, NoiseLattice.Smooth(12f, 40f + along), 5);
    }
}
