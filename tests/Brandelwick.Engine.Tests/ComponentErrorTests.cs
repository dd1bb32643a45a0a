/*
 * Checks what happens when game code throws inside a callback. Thrower fails in whichever method a
 * test names, FrameCounter shows whether the rest of the frame still ran, and FailingVehicle does
 * the same job for the physics step. In a strict run the failure surfaces as
 * ComponentErrorException; in a forgiving one it is counted in ComponentErrors, logged, and play
 * goes on. Both kinds share one message format, which names the component, method, object path and
 * first line of the error.
 */
using Brandelwick.Engine;
using Brandelwick.Engine.Hosting;
using Brandelwick.Engine.UI;

namespace Brandelwick.Engine.Tests;

/// <summary>Throws from the one method it is told to, with a two-line message.</summary>
public sealed class Thrower : Component
{
    public string Where = "";
    public int Frames;

    /// <summary>
    /// Throws only when the calling method is the chosen one. The second line of the message is
    /// there to prove that reports keep just the first.
    /// </summary>
    private void Fail(string method)
    {
        if (Where == method) throw new InvalidOperationException($"broken in {method}\nsecond line");
    }

    protected override void OnCreated()
    {
        Fail("OnCreated");
        // The three deferred routes are started only on request, so that a test for another method
        // has no timers or sequences running beside it.
        if (Where == "Delayed") Schedule(nameof(Delayed), 0.05f);
        if (Where == "Repeating") ScheduleRepeating(nameof(Repeating), 0f, 0.01f);
        if (Where == "Steps") StartSequence(Steps());
    }

    protected override void OnActivated() => Fail("OnActivated");
    protected override void OnFirstFrame() => Fail("OnFirstFrame");

    protected override void OnFrame()
    {
        // Counted before the throw, so Frames tells how often the method was entered, not how
        // often it succeeded.
        Frames++;
        Fail("OnFrame");
    }

    protected override void OnLateFrame() => Fail("OnLateFrame");
    protected override void OnTriggerEntered(TriggerVolume other) => Fail("OnTriggerEntered");
    public void Delayed() => Fail("Delayed");
    public void Repeating() => Fail("Repeating");
    public void Pressed() => Fail("Pressed");

    private IEnumerator<Wait> Steps()
    {
        yield return Wait.Seconds(0.05f);
        // Placed after the wait, so the exception is raised when the sequence is resumed and not
        // while StartSequence is being called.
        Fail("Steps");
    }
}

/// <summary>Counts its frames; it comes after the thrower in the frame order.</summary>
public sealed class FrameCounter : Component
{
    public int Frames;
    protected override void OnFrame() => Frames++;
}

public sealed class ComponentErrorTests : IDisposable
{
    private HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds a scene around one Thrower and adds extra objects only for the cases that need an
    /// outside cause: an overlapping trigger, or a button to press.
    /// </summary>
    private Thrower Load(string where)
    {
        Thrower? thrower = null;
        SceneManager.Register("E", s =>
        {
            // The parent makes the object's path "Holder/Broken", so the expected messages also
            // prove that the full path is reported.
            var obj = s.CreateObject("Holder");
            // Where is set in the initializer because OnCreated already reads it.
            thrower = s.CreateObject("Broken", obj).AddComponent(new Thrower { Where = where });
            if (where == "OnTriggerEntered")
            {
                // Neither object is moved, so the two volumes overlap from the start and the enter
                // event needs no further set-up.
                thrower.Object.AddComponent(new TriggerVolume { Size = new(2, 2, 2) });
                s.CreateObject("Other").AddComponent(new TriggerVolume { Moving = true, Size = new(2, 2, 2) });
            }
            if (where == "Pressed")
            {
                var canvas = s.CreateObject("Canvas");
                canvas.AddComponent<Canvas>();
                s.CreateObject("Button", canvas).AddComponent<Button>().OnClick(thrower, nameof(Thrower.Pressed));
            }
            s.CreateObject("Counter").AddComponent<FrameCounter>();
        });
        _host.LoadScene("E");
        return thrower!;
    }

    /// <summary>
    /// Depending on the method, the exception can come out of the load, the click or a later frame,
    /// so all three sit inside one call for Assert.Throws to wrap. Thirty frames leave time for the
    /// 0.05 s waits to run out.
    /// </summary>
    private void Play(string where)
    {
        Load(where);
        if (where == "Pressed") _host.Click("Canvas/Button");
        _host.Step(30);
    }

    public static TheoryData<string> Methods() => new()
    {
        "OnCreated", "OnActivated", "OnFirstFrame", "OnFrame", "OnLateFrame", "OnTriggerEntered", "Delayed", "Repeating",
        "Steps", "Pressed",
    };

    [Theory]
    [MemberData(nameof(Methods))]
    public void A_strict_run_fails_with_the_object_the_component_the_method_and_the_first_line(string where)
    {
        var e = Assert.Throws<ComponentErrorException>(() => Play(where));
        Assert.Equal($"Error in Thrower.{where} on Holder/Broken: InvalidOperationException: broken in {where}", e.Message);
        Assert.Equal(1, ComponentErrors.Count);
    }

    [Fact]
    public void A_strict_run_fails_at_the_end_of_the_frame_after_the_other_components_had_theirs()
    {
        Load("OnFrame");
        Assert.Throws<ComponentErrorException>(() => _host.Step());
        // The counter was added after the thrower, so a count of 1 shows that the error was held
        // back until the frame had finished.
        var counter = Scene.FindFirst<FrameCounter>()!;
        Assert.Equal(1, counter.Frames);
    }

    [Fact]
    public void A_forgiving_run_counts_and_logs_every_failure_and_plays_on()
    {
        // The default host is strict. The field is reassigned so that Dispose later closes the
        // forgiving host instead.
        _host.Dispose();
        _host = new HeadlessHost(new HostOptions { Strict = false });
        var lines = new List<string>();
        void Collect(LogLevel level, string text)
        {
            if (level == LogLevel.Error) lines.Add(text);
        }
        Log.Written += Collect;
        try
        {
            var thrower = Load("OnFrame");
            _host.Step(5);
            Assert.Equal(5, thrower.Frames);
        }
        finally { Log.Written -= Collect; }
        Assert.Equal(5, ComponentErrors.Count);
        Assert.Equal(5, lines.Count(l => l == "Error in Thrower.OnFrame on Holder/Broken: InvalidOperationException: broken in OnFrame"));
        Assert.Equal(5, Scene.FindFirst<FrameCounter>()!.Frames);
    }
}

/// <summary>A vehicle of the physics world whose step fails.</summary>
public sealed class FailingVehicle : Component, Physics.IFixedStepVehicle
{
    /// <summary>
    /// Joins the physics world of its own object on activation; from then on the world calls
    /// FixedStep, outside the ordinary frame callbacks.
    /// </summary>
    protected override void OnActivated() => Physics.PhysicsWorld.For(Object).AddVehicle(this);
    public bool SyncBody(Physics.PhysicsWorld world) => true;
    public void FixedStep(Physics.PhysicsWorld world, float h) => throw new InvalidOperationException("wheel fell off");
    public void AfterStep(float h) { }
    public void Present(Physics.PhysicsWorld world, float alpha) { }
}

public sealed class PhysicsStepErrorTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HostOptions { Strict = false });

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Every_failed_physics_step_is_counted_and_a_strict_run_stops_on_the_first()
    {
        SceneManager.Register("P", s => s.CreateObject("Car").AddComponent<FailingVehicle>());
        _host.LoadScene("P");
        _host.Step(3);
        // Three frames give three failures, so a vehicle that threw is still stepped on the next
        // frame.
        Assert.Equal(3, ComponentErrors.Count);
        Assert.Equal("Error in FailingVehicle.FixedStep on Car: InvalidOperationException: wheel fell off", ComponentErrors.LastLine);
        // Strict is read when an error is reported, so switching it during a run takes effect from
        // the next failure without a new host.
        ComponentErrors.Strict = true;
        Assert.Throws<ComponentErrorException>(() => _host.Step());
    }
}
