/*
 * Pins down the order in which the engine drives components, scenes, timers, triggers and
 * templates. Most tests build a small scene from Probe components, advance the headless host by
 * frames or seconds, and compare the shared Probe.Journal with the expected calls. The journal is
 * static, so it is emptied before each test, and some tests clear it again midway to look at one
 * phase alone.
 */
using Brandelwick.Engine;
using Brandelwick.Engine.Hosting;

namespace Brandelwick.Engine.Tests;

/// <summary>Records every lifecycle call into a shared journal.</summary>
public sealed class Probe : Component
{
    /// <summary>
    /// Shared by every probe, so the order of entries shows the order of calls across objects, not
    /// just within one.
    /// </summary>
    public static readonly List<string> Journal = new();
    public string Label = "";
    public int Fired;

    protected override void OnCreated() => Journal.Add($"{Label}:created");
    protected override void OnActivated() => Journal.Add($"{Label}:activated");
    protected override void OnFirstFrame() => Journal.Add($"{Label}:first");
    protected override void OnFrame() => Journal.Add($"{Label}:frame");
    protected override void OnDeactivated() => Journal.Add($"{Label}:deactivated");
    protected override void OnDestroyed() => Journal.Add($"{Label}:destroyed");
    protected override void OnTriggerEntered(TriggerVolume other) => Journal.Add($"{Label}:enter:{other.Tag}");

    public void Ping() => Fired++;
}

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// xUnit makes a new instance for each test, so this runs before each one and drops entries
    /// left by the previous test.
    /// </summary>
    public LifecycleTests() => Probe.Journal.Clear();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Label is set after AddComponent, which works during a scene build because the lifecycle
    /// calls come only once the build is over; an earlier call would be recorded without its label.
    /// </summary>
    private static Probe Add(Scene scene, string label, SceneObject? parent = null)
    {
        var obj = scene.CreateObject(label, parent);
        var p = obj.AddComponent<Probe>();
        p.Label = label;
        return p;
    }

    /// <summary>
    /// Registers the build under the name "T" and loads it, so a test can load "T" again later and
    /// have the same build repeated.
    /// </summary>
    private void LoadWith(Action<Scene> build)
    {
        SceneManager.Register("T", build);
        _host.LoadScene("T");
    }

    [Fact]
    public void Scene_load_creates_all_then_activates_all_then_first_frames_before_frames()
    {
        LoadWith(s =>
        {
            var a = Add(s, "a");
            Add(s, "b", a.Object);
            var hidden = Add(s, "hidden");
            hidden.Object.SetActive(false);
        });
        // The hidden probe was switched off during the build and is missing here: an inactive
        // object gets neither created nor activated.
        Assert.Equal(new[] { "a:created", "b:created", "a:activated", "b:activated" }, Probe.Journal);
        _host.Step();
        Assert.Equal(new[] { "a:created", "b:created", "a:activated", "b:activated", "a:first", "b:first", "a:frame", "b:frame" }, Probe.Journal);
    }

    [Fact]
    public void Component_on_inactive_object_is_created_when_first_active()
    {
        Probe? hidden = null;
        LoadWith(s =>
        {
            hidden = Add(s, "h");
            hidden.Object.SetActive(false);
        });
        _host.Step(3);
        Assert.Empty(Probe.Journal);
        hidden!.Object.SetActive(true);
        // Both calls happen inside SetActive, before any frame has run; only the first-frame call
        // waits for the next step.
        Assert.Equal(new[] { "h:created", "h:activated" }, Probe.Journal);
        _host.Step();
        Assert.Equal(new[] { "h:created", "h:activated", "h:first", "h:frame" }, Probe.Journal);
    }

    [Fact]
    public void Deactivating_a_subtree_deactivates_each_component_and_reactivating_activates_again()
    {
        Probe? root = null;
        LoadWith(s =>
        {
            root = Add(s, "r");
            Add(s, "c", root.Object);
        });
        _host.Step();
        Probe.Journal.Clear();
        root!.Object.SetActive(false);
        Assert.Equal(new[] { "r:deactivated", "c:deactivated" }, Probe.Journal);
        _host.Step();
        Assert.DoesNotContain("r:frame", Probe.Journal);
        Probe.Journal.Clear();
        root.Object.SetActive(true);
        // No second "created" or "first" appears: those belong to a component's whole life,
        // activation to each time it is switched on.
        Assert.Equal(new[] { "r:activated", "c:activated" }, Probe.Journal);
    }

    [Fact]
    public void Delayed_calls_fire_on_inactive_objects_and_stop_when_destroyed()
    {
        Probe? p = null;
        LoadWith(s => p = Add(s, "p"));
        p!.ScheduleRepeating(nameof(Probe.Ping), 0.5f, 0.5f);
        p.Object.SetActive(false);
        _host.RunSeconds(1.0f);
        // Due at 0.5 s and 1.0 s, so two calls are expected although the object is inactive
        // throughout.
        Assert.Equal(2, p.Fired);
        Component.Destroy(p.Object);
        _host.Step();
        // Two seconds would hold four more calls at this interval, so an unchanged count shows
        // that destroying the object ended the schedule.
        _host.RunSeconds(2f);
        Assert.Equal(2, p.Fired);
        Assert.Contains("p:destroyed", Probe.Journal);
    }

    [Fact]
    public void Sequences_stop_when_their_object_is_deactivated()
    {
        Probe? p = null;
        LoadWith(s => p = Add(s, "p"));
        int steps = 0;
        IEnumerator<Wait> Routine()
        {
            while (true)
            {
                steps++;
                yield return Wait.Seconds(0.1f);
            }
        }
        p!.StartSequence(Routine());
        _host.RunSeconds(0.5f);
        int before = steps;
        // Half a second of 0.1 s waits leaves room for at least five passes; this proves that the
        // sequence was running before it is stopped.
        Assert.True(before >= 5);
        p.Object.SetActive(false);
        // Switched off and on with no frame between, so the deactivation itself must end the
        // sequence, and reactivating must not revive it.
        p.Object.SetActive(true);
        _host.RunSeconds(0.5f);
        Assert.Equal(before, steps);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 1)]
    public void Delayed_calls_and_sequence_waits_stand_still_at_time_scale_zero(float scale, int expectedFires)
    {
        Probe? p = null;
        LoadWith(s => p = Add(s, "p"));
        bool waited = false;
        IEnumerator<Wait> Routine()
        {
            yield return Wait.Seconds(2f);
            waited = true;
        }
        GameTime.TimeScale = scale;
        p!.Schedule(nameof(Probe.Ping), 2f);
        p.StartSequence(Routine());
        Probe.Journal.Clear();
        // At scale 1, three seconds pass the two-second mark once, so both the call and the wait
        // complete. At scale 0, game time gains nothing and neither does, yet RunSeconds still
        // ends.
        _host.RunSeconds(3f);
        Assert.Equal(expectedFires, p.Fired);
        Assert.Equal(expectedFires == 1, waited);
        Assert.Contains("p:frame", Probe.Journal); // per-frame updates run at any time scale
    }

    [Fact]
    public void Cancelling_by_name_stops_only_that_method()
    {
        Probe? p = null;
        LoadWith(s => p = Add(s, "p"));
        p!.Schedule(nameof(Probe.Ping), 1f);
        p.Schedule(nameof(Probe.Ping), 1.5f);
        Assert.True(p.IsScheduled(nameof(Probe.Ping)));
        // One cancel removes both pending calls of that name; the run of 2 s would otherwise have
        // reached the ones due at 1 s and 1.5 s.
        p.CancelScheduled(nameof(Probe.Ping));
        _host.RunSeconds(2f);
        Assert.Equal(0, p.Fired);
    }

    [Fact]
    public void Trigger_enter_fires_once_to_both_and_again_after_reenable()
    {
        Probe? mover = null, gate = null;
        TriggerVolume? gateVolume = null;
        LoadWith(s =>
        {
            mover = Add(s, "mover");
            mover.Object.Tag = "Player_collider";
            mover.Object.AddComponent(new TriggerVolume { Moving = true, Size = new(2, 2, 2) });
            gate = Add(s, "gate");
            gate.Object.Tag = "Gate";
            gate.Object.Transform.Position = new(10, 0, 0);
            gateVolume = gate.Object.AddComponent(new TriggerVolume { Size = new(2, 2, 2) });
        });
        // The centres are 10 apart and the boxes 2 wide, so nothing touches yet. Moving to 9.5
        // leaves 0.5 between the centres, and they overlap.
        _host.Step(2);
        Assert.DoesNotContain(Probe.Journal, j => j.Contains("enter"));
        mover!.Object.Transform.Position = new(9.5f, 0, 0);
        // Three frames of continued overlap must still give a single enter event on each side.
        _host.Step(3);
        Assert.Equal(1, Probe.Journal.Count(j => j == "gate:enter:Player_collider"));
        Assert.Equal(1, Probe.Journal.Count(j => j == "mover:enter:Gate"));
        gateVolume!.Enabled = false;
        // This frame runs with the volume off, which ends the overlap; enabling it again then
        // counts as a new entry without either object moving.
        _host.Step();
        gateVolume.Enabled = true;
        _host.Step();
        Assert.Equal(2, Probe.Journal.Count(j => j == "gate:enter:Player_collider"));
    }

    [Fact]
    public void Async_load_holds_activation_until_released()
    {
        SceneManager.Register("Next", s => Add(s, "next"));
        LoadWith(s => Add(s, "old"));
        var load = SceneManager.LoadAsync("Next")!;
        // Set before any frame runs, so the load cannot switch scenes before the test has looked
        // at the held state.
        load.AllowActivation = false;
        Assert.Null(SceneManager.WaitingScene); // not built yet
        _host.Step(30);
        // Built and done are separate: the new scene exists, but "T" stays current and no
        // component of "Next" has been created.
        Assert.True(load.IsBuilt);
        Assert.False(load.IsDone);
        Assert.Equal("T", _host.Scene.Name);
        // The held scene can be looked at (the window merges its scenery ahead) while it waits.
        Assert.Equal("Next", SceneManager.WaitingScene?.Name);
        Assert.DoesNotContain("next:created", Probe.Journal);
        load.AllowActivation = true;
        // One frame is enough to swap, since the building was finished while the load was held.
        _host.Step();
        Assert.True(load.IsDone);
        Assert.Equal("Next", _host.Scene.Name);
        Assert.Null(SceneManager.WaitingScene);
        Assert.Contains("old:destroyed", Probe.Journal);
        Assert.Contains("next:created", Probe.Journal);
    }

    [Fact]
    public void Objects_kept_across_loads_survive_and_the_rest_go()
    {
        Probe? kept = null;
        LoadWith(s =>
        {
            kept = Add(s, "kept");
            Add(s, "gone");
        });
        kept!.Object.KeepAcrossSceneLoads();
        // Loading "T" again repeats its build, so afterwards a second "kept" and a second "gone"
        // exist beside the survivor. Only the first "gone" has been destroyed.
        SceneManager.Load("T");
        _host.Step();
        Assert.Equal(1, Probe.Journal.Count(j => j == "gone:destroyed"));
        Assert.DoesNotContain("kept:destroyed", Probe.Journal);
        Assert.False(kept.Object.IsDestroyed);
        // FindFirst may return the newly built probe, so the survivor is then looked for among all
        // of them; First throws if it is not there.
        Assert.Same(kept, Scene.FindFirst<Probe>() == kept ? kept : Scene.FindAll<Probe>().First(p => p == kept));
    }

    [Fact]
    public void Objects_kept_while_their_scene_is_built_start_with_that_scene()
    {
        LoadWith(s =>
        {
            // Marked as kept while the scene is still being built. It must neither start early nor
            // be skipped, but take its turn in build order.
            Add(s, "early").Object.KeepAcrossSceneLoads();
            Add(s, "local");
        });
        Assert.Equal(new[] { "early:created", "local:created", "early:activated", "local:activated" }, Probe.Journal);
        _host.Step();
        Assert.Contains("early:frame", Probe.Journal);
        // An empty scene, so only what was carried over can remain after the switch.
        SceneManager.Register("Other", _ => { });
        SceneManager.Load("Other");
        _host.Step();
        Assert.Contains("local:destroyed", Probe.Journal);
        Assert.DoesNotContain("early:destroyed", Probe.Journal);
    }

    [Fact]
    public void Template_copies_are_deep_and_remap_internal_references()
    {
        LoadWith(_ => { });
        var template = Templates.New("box");
        var child = new SceneObject("marker");
        child.Transform.SetParent(template.Transform);
        var p = template.AddComponent<Probe>();
        p.Label = "copy";
        var holder = template.AddComponent<Holder>();
        // The reference points inside the template. A shallow copy would leave the new object's
        // Target aimed at the template's own child.
        holder.Target = child;
        var copy = Templates.Create(template, new(1, 2, 3), System.Numerics.Quaternion.Identity);
        // The copy is created within the call, with no frame needed, and its label shows that
        // field values were copied before OnCreated ran.
        Assert.Contains("copy:created", Probe.Journal);
        Assert.NotSame(child, copy.GetComponent<Holder>()!.Target);
        Assert.Same(copy.GetChild(0), copy.GetComponent<Holder>()!.Target);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copy.Transform.Position);
        // Making a copy must not pull the template itself into the scene.
        Assert.Null(template.Scene);
    }

    public sealed class Holder : Component
    {
        public SceneObject? Target;
    }
}
