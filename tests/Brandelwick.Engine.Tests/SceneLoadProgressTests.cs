/*
 * Steps a held background load one frame at a time and compares the progress it shows with known
 * fractions. Builders either yield BuildProgress reports or stay silent, and Watch collects the
 * progress after each frame until the scene is built. Activation is held back so that building and
 * starting can be told apart: building fills the first 0.9, and the start brings it to 1.
 */
using Brandelwick.Engine.Hosting;

namespace Brandelwick.Engine.Tests;

/// <summary>How far a background load says it has got, from the builder's own reports or its last full build.</summary>
public sealed class SceneLoadProgressTests : StepwiseLoadHost
{
    private static IEnumerable<object?> Reporting(Scene s)
    {
        // A report that goes back (a part that restarts its count) never moves the bar back.
        foreach (var done in new[] { 0.25f, 0.5f, 0.4f, 1f })
        {
            s.CreateObject("piece");
            yield return new BuildProgress(done);
        }
    }

    private static IEnumerable<object?> Silent(Scene s)
    {
        for (int i = 0; i < 4; i++)
        {
            s.CreateObject("piece");
            yield return null;
        }
    }

    private static List<float> Watch(SceneLoad load, HeadlessHost host)
    {
        var seen = new List<float>();
        // The limit of 20 frames keeps a load that never finishes from hanging the test.
        for (int i = 0; i < 20 && !load.IsBuilt; i++)
        {
            host.Step();
            seen.Add(load.Progress);
        }
        return seen;
    }

    [Fact]
    public void A_builder_that_reports_is_followed_and_never_goes_back()
    {
        SceneManager.Register("Next", Reporting);
        var load = SceneManager.LoadAsync("Next")!;
        load.AllowActivation = false;
        Assert.Equal(0f, load.Progress);
        var seen = Watch(load, _host);
        // Each value is 0.9 times the highest report so far: 0.25 gives 0.225, 0.5 gives 0.45, and
        // 0.4 changes nothing. The fifth frame only finds the builder finished.
        Assert.Equal(new[] { 0.225f, 0.45f, 0.45f, 0.9f, 0.9f }, seen.Select(p => MathF.Round(p, 3)));
        load.AllowActivation = true;
        _host.Step();
        Assert.Equal(1f, load.Progress);
    }

    [Fact]
    public void A_builder_that_does_not_report_is_measured_against_its_last_full_build()
    {
        SceneManager.Register("Next", Silent);
        var first = SceneManager.LoadAsync("Next")!;
        first.AllowActivation = false;
        // With no reports and no earlier build there is nothing to measure by, so it stays at 0.
        // The last sample, taken once the build is done, is left out.
        Assert.All(Watch(first, _host).SkipLast(1), p => Assert.Equal(0f, p));
        first.AllowActivation = true;
        _host.Step();
        _host.LoadScene("Start");

        var again = SceneManager.LoadAsync("Next")!;
        again.AllowActivation = false;
        // Quarters of 0.9, except that the fourth stops at 0.99 × 0.9 = 0.891 until the builder
        // has really ended.
        Assert.Equal(new[] { 0.225f, 0.45f, 0.675f, 0.891f, 0.9f }, Watch(again, _host).Select(p => MathF.Round(p, 3)));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-3f)]
    public void A_broken_report_counts_as_none(float bad)
    {
        static IEnumerable<object?> Broken(Scene s, float value)
        {
            yield return new BuildProgress(0.5f);
            yield return new BuildProgress(value);
        }
        SceneManager.Register("Next", s => Broken(s, bad));
        var load = SceneManager.LoadAsync("Next")!;
        load.AllowActivation = false;
        _host.Step(2);
        // Two frames take both reports; the second is ignored and 0.5 × 0.9 remains.
        Assert.Equal(0.45f, load.Progress, 3);
    }
}
