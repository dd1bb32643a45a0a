namespace Brandelwick.Engine;

/// <summary>
/// Behaviour attached to a scene object. Public fields are scene data set by the scene builders.
/// Lifecycle: OnCreated once (when the object is first live and active), OnActivated each time the
/// component becomes active and enabled, OnFirstFrame before its first OnFrame, OnFrame every frame,
/// OnLateFrame after every OnFrame of the frame, OnDeactivated, OnDestroyed.
/// </summary>
public abstract class Component
{
    internal SceneObject? ObjectOrNull;
    internal bool Created;
    internal bool Active;
    internal bool Started;
    internal bool DestroyedFlag;
    internal bool Enqueued;
    internal List<Sequence>? Sequences;
    private bool _enabled = true;

    public SceneObject Object => ObjectOrNull ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => Object.Transform;
    public string Name => Object.Name;
    public string Tag => Object.Tag;

    /// <summary>Disabled components get no per-frame calls and no trigger events.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (ObjectOrNull == null || !ObjectOrNull.IsLive || !ObjectOrNull.ActiveInHierarchy) return;
            if (value) Lifecycle.ActivateComponent(this);
            else Lifecycle.DeactivateComponent(this, stopSequences: false);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Active && !DestroyedFlag;

    protected virtual void OnCreated() { }
    protected virtual void OnActivated() { }
    protected virtual void OnFirstFrame() { }
    protected virtual void OnFrame() { }
    protected virtual void OnLateFrame() { }
    protected virtual void OnDeactivated() { }
    protected virtual void OnDestroyed() { }
    protected virtual void OnTriggerEntered(TriggerVolume other) { }

    internal void CallCreated() => OnCreated();
    internal void CallActivated() => OnActivated();
    internal void CallFirstFrame() => OnFirstFrame();
    internal void CallFrame() => OnFrame();
    internal void CallLateFrame() => OnLateFrame();
    internal void CallDeactivated() => OnDeactivated();
    internal void CallDestroyed() => OnDestroyed();
    internal void CallTriggerEntered(TriggerVolume other) => OnTriggerEntered(other);

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    /// <summary>Calls a method of this component by name after a delay in scaled seconds.</summary>
    public void Schedule(string method, float delay) => Scheduler.Add(this, method, delay, 0f);

    /// <summary>Calls a method by name after a first delay, then every period (scaled seconds).</summary>
    public void ScheduleRepeating(string method, float first, float period) =>
        Scheduler.Add(this, method, first, period > 0 ? period : 0.0001f);

    /// <summary>Cancels every pending call of the named method on this component.</summary>
    public void CancelScheduled(string method) => Scheduler.Cancel(this, method);

    public void CancelAllScheduled() => Scheduler.CancelAll(this);

    public bool IsScheduled(string method) => Scheduler.IsPending(this, method);

    /// <summary>Runs a timed sequence; it stops when this component's object is deactivated.</summary>
    public Sequence StartSequence(IEnumerator<Wait> routine) => Sequence.Start(this, routine);

    public void StopAllSequences()
    {
        if (Sequences == null) return;
        for (int i = 0; i < Sequences.Count; i++) Sequences[i].Stop();
        Sequences.Clear();
    }

    /// <summary>Destroys an object at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj) => Runtime.Destroy(obj);

    public override string ToString() => $"{GetType().Name} on {ObjectOrNull?.Name ?? "(detached)"}";
}
