using Brandelwick.Desktop.Rendering;

namespace Brandelwick.Desktop.Tests;

public class EarlyHandOverTests
{
    /// <summary>Runs frames that take <paramref name="plain"/> or <paramref name="early"/> ms by the way each was drawn.</summary>
    private static List<bool> Run(EarlyHandOver h, int frames, Func<int, double> plain, Func<int, double> early)
    {
        var ways = new List<bool>();
        for (int i = 0; i < frames; i++)
        {
            ways.Add(h.Early);
            h.Frame(h.Early ? early(i) : plain(i));
        }
        return ways;
    }

    private const int Trial = EarlyHandOver.TurnFrames * EarlyHandOver.TurnsEach * 2;

    [Theory]
    [InlineData(10.0, 9.0, true)]   // early is quicker by a tenth: kept
    [InlineData(10.0, 9.9, false)]  // within the margin: the plain way stays
    [InlineData(10.0, 11.0, false)] // early is slower (a busy machine)
    public void A_trial_keeps_the_quicker_way_through_noise_and_spikes(double plain, double early, bool chosen)
    {
        var h = new EarlyHandOver();
        // The first frames are drawn the plain way, however slow.
        Assert.All(Run(h, EarlyHandOver.FirstTrialAfter, _ => 200, _ => 1), w => Assert.False(w));
        var noise = new Random(3);
        // Every frame wobbles by a few percent and one in twenty stalls, whichever way it was drawn.
        double Wobble(int i, double ms) => ms * (0.97 + noise.NextDouble() * 0.06) + (i % 20 == 7 ? 25 : 0);
        var ways = Run(h, Trial, i => Wobble(i, plain), i => Wobble(i, early));
        // Both ways had their turns, in equal shares.
        Assert.Equal(Trial / 2, ways.Count(w => w));
        Assert.Equal(chosen, h.Early);
        Assert.Equal((1, chosen ? 1 : 0), (h.Trials, h.EarlyChosen));
        // Then the choice holds until the next trial.
        var held = Run(h, EarlyHandOver.KeepFrames - 1, _ => plain, _ => early);
        Assert.All(held, w => Assert.Equal(chosen, w));
    }

    [Fact]
    public void The_trial_is_made_again_and_follows_a_change_of_load()
    {
        var h = new EarlyHandOver();
        Run(h, EarlyHandOver.FirstTrialAfter + Trial, _ => 10, _ => 8);
        Assert.True(h.Early);
        // The machine got busy: early now costs more, and the next trial turns it off.
        Run(h, EarlyHandOver.KeepFrames + Trial, _ => 10, _ => 12);
        Assert.False(h.Early);
        Assert.Equal((2, 1), (h.Trials, h.EarlyChosen));
    }

    [Fact]
    public void A_new_scene_waits_out_its_first_frames_and_tries_again()
    {
        var h = new EarlyHandOver();
        Run(h, EarlyHandOver.FirstTrialAfter + Trial, _ => 10, _ => 8);
        Assert.True(h.Early);
        h.Restart();
        Assert.All(Run(h, EarlyHandOver.FirstTrialAfter, _ => 10, _ => 8), w => Assert.False(w));
        // Its own trial, well before the old choice would have been tried again.
        Run(h, Trial, _ => 10, _ => 12);
        Assert.False(h.Early);
        Assert.Equal(2, h.Trials);
    }
}
