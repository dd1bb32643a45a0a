/*
 * Registers a screen cover and a poll with Runtime, then steps a headless host to see which parts
 * of a frame still run while the cover says it hides the game. The callbacks are static and share
 * static counters, so the constructor clears these before registering. A Probe's journal tells how
 * many frames the game itself has had. The last test checks that Runtime.Reset also restores state
 * held by another module.
 */
using Brandelwick.Engine.Hosting;

namespace Brandelwick.Engine.Tests;

/// <summary>The frame loop asks registered covers whether the game is hidden, instead of knowing what hides it.</summary>
public sealed class ScreenCoverTests : IDisposable
{
    private static bool s_covering;
    private static int s_coverSteps;
    private static int s_polls;

    private static bool Covering() => s_covering;
    private static void StepCovered(float dt) => s_coverSteps++;
    private static void Poll() => s_polls++;

    private readonly HeadlessHost _host = new();

    public ScreenCoverTests()
    {
        s_covering = false;
        s_coverSteps = s_polls = 0;
        Runtime.RegisterScreenCover(Covering, StepCovered);
        Runtime.RegisterPoll(Poll);
    }

    public void Dispose()
    {
        // The flag outlives this instance, so it is lowered before the host is shut down.
        s_covering = false;
        _host.Dispose();
    }

    [Fact]
    public void While_covered_the_game_stands_still_and_only_the_hooks_polls_and_the_cover_step()
    {
        // The journal is static too, and entries from another test would spoil the counts.
        Probe.Journal.Clear();
        SceneManager.Register("CoverFixture", scene => scene.CreateObject("P").AddComponent<Probe>().Label = "p");
        _host.LoadScene("CoverFixture");
        int hooks = 0;
        Runtime.RegisterFrameHook(() => hooks++);
        _host.Step();
        int frames = Probe.Journal.Count(l => l == "p:frame");
        float time = GameTime.Time;
        Assert.True(frames > 0);
        Assert.Equal(0, s_coverSteps);

        s_covering = true;
        Assert.True(Runtime.ScreenCovered);
        int hooksBefore = hooks, pollsBefore = s_polls;
        _host.Step(30);
        Assert.Equal(frames, Probe.Journal.Count(l => l == "p:frame"));
        Assert.Equal(time, GameTime.Time);
        // Only the scaled clock stands still; unscaled time runs on under the cover.
        Assert.True(GameTime.UnscaledTime > time);
        Assert.Equal(30, s_coverSteps);
        Assert.Equal(hooksBefore + 30, hooks);
        Assert.Equal(pollsBefore + 30, s_polls);

        s_covering = false;
        _host.Step();
        // Exactly one more frame: the 30 covered ones are not made up for.
        Assert.Equal(frames + 1, Probe.Journal.Count(l => l == "p:frame"));
        Assert.Equal(30, s_coverSteps);
    }

    [Fact]
    public void A_module_clears_its_own_state_on_every_reset()
    {
        // Set away from its default first, so the check below can only pass if the reset put it
        // back.
        Android.AndroidDevice.JavaVmAvailable = false;
        Runtime.Reset();
        Assert.True(Android.AndroidDevice.JavaVmAvailable);
    }
}
