/*
 * Checks the sound clips the game makes in code: each listed name must give samples that can be
 * heard and stay in range, the engine loop must join up, and an unknown name gives null.
 */
using Brandelwick.Desktop.Sound;

namespace Brandelwick.Desktop.Tests;

public class ClipSynthTests
{
    [Theory]
    [InlineData("click")]
    [InlineData("button_click")]
    [InlineData("beep")]
    [InlineData("mission_assigned")]
    [InlineData("mission_completed")]
    [InlineData("mission_failed")]
    [InlineData("water_splash")]
    [InlineData("impact")]
    [InlineData("music")]
    [InlineData("engine")]
    public void EveryGameClipIsAudibleAndInRange(string name)
    {
        var samples = ClipSynth.Make(name);
        Assert.NotNull(samples);
        // A 25th of the sample rate is 40 ms of sound.
        Assert.True(samples!.Length >= ClipSynth.Rate / 25, $"{name} is too short");
        double sum = 0;
        foreach (var s in samples)
        {
            Assert.InRange(s, -1f, 1f);
            sum += s * s;
        }
        // Root mean square, so positive and negative samples do not cancel out.
        Assert.True(Math.Sqrt(sum / samples.Length) > 0.01, $"{name} is silent");
    }

    [Fact]
    public void EngineLoopJoinsWithoutAClick()
    {
        var s = ClipSynth.Make("engine")!;
        Assert.Equal(ClipSynth.Rate, s.Length);
        // The step from the last sample back to the first is no bigger than an ordinary step.
        float maxStep = 0;
        for (int i = 1; i < s.Length; i++) maxStep = MathF.Max(maxStep, MathF.Abs(s[i] - s[i - 1]));
        // With a largest step of 0.1, the seam may jump by up to 0.17.
        Assert.True(MathF.Abs(s[0] - s[^1]) <= maxStep * 1.5f + 0.02f);
    }

    [Fact]
    public void UnknownClipNamesMakeNothing() => Assert.Null(ClipSynth.Make("no_such_clip"));
}
