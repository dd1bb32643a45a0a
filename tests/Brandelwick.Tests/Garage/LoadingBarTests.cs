/*
 * Checks that the loading bar reports the true progress of the gameplay build. Both tests press
 * Play straight from the start panel, so the build begins under the bar. One samples the bar frame
 * by frame until the scene switches, and the other holds the build back to see the bar wait.
 */
using Brandelwick.Engine;

namespace Brandelwick.Tests.Garage;

public sealed class LoadingBarTests
{
    [Fact]
    public void The_loading_bar_fills_with_the_real_gameplay_build_and_is_full_when_the_scene_takes_over()
    {
        // With no time budget each frame builds one chunk, so the bar can be watched chunk by chunk.
        var budget = SceneManager.BuildBudgetMilliseconds;
        // The budget is static and shared with other tests, so the finally block puts it back even
        // when an assertion fails.
        SceneManager.BuildBudgetMilliseconds = 0;
        try
        {
            using var g = new GarageRun(toMenu: false, realGamePlay: true);
            g.Menu.OnClick_Play();
            var bar = g.Menu.Laoding_panel!.GetComponent<LoadingProgress>()!;
            var load = g.Menu.async!;
            var seen = new List<float>();
            for (int frame = 0; frame < 5000 && !g.InGamePlay; frame++)
            {
                g.Host.Step();
                // Once gameplay has taken over, the garage's bar is no longer the thing to
                // measure, so the loop leaves before reading it.
                if (g.InGamePlay) break;
                Assert.Equal(load.BuiltShare, bar.fill!.FillAmount);
                // The percentage is rounded down, so a fill of 0.237 reads "23%" and "100%"
                // appears at a completely full bar.
                Assert.Equal(((int)MathF.Floor(bar.fill.FillAmount * 100f)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%", bar.percent!.Value);
                seen.Add(bar.fill.FillAmount);
            }
            Assert.True(g.InGamePlay);
            Assert.Equal(1f, seen[^1]);
            for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1], $"went back at frame {i}: {seen[i - 1]} -> {seen[i]}");
            // Many small steps, not a jump from empty to full.
            Assert.True(seen.Distinct().Count() > 20, $"{seen.Distinct().Count()} distinct fills");
            // Neighbouring samples are paired to find the largest single jump, which must stay
            // under a fifth of the bar.
            Assert.True(seen.Zip(seen.Skip(1), (a, b) => b - a).Max() < 0.2f);
        }
        finally
        {
            SceneManager.BuildBudgetMilliseconds = budget;
        }
    }

    [Fact]
    public void A_stalled_build_leaves_the_bar_standing_still()
    {
        using var g = new GarageRun(toMenu: false, holdBuild: true);
        g.Menu.OnClick_Play();
        var bar = g.Menu.Laoding_panel!.GetComponent<LoadingProgress>()!;
        g.Host.RunSeconds(1f);
        float before = bar.fill!.FillAmount;
        g.Host.RunSeconds(3f);
        Assert.Equal(before, bar.fill.FillAmount);
        // A bar that crept forward on time alone could also come to rest, but near the full end.
        Assert.True(before < 0.5f);
        g.HoldBuild = false;
        Assert.True(g.Host.RunUntil(() => g.InGamePlay, 60));
    }
}
