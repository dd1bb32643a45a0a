/*
 * Carries components through creation, activation, first frame, per-frame updates, deactivation
 * and destruction. Subtree and root activation gather components into a shared scratch list,
 * create them, then enable them; enabling puts them on the frame lists and, until they have
 * started, the start queue. Runtime.Step drains that queue before both the frame and the late
 * pass, so a component's first-frame call precedes its updates. Deactivation only blanks list
 * slots, and Compact removes them near the end of the frame. Exceptions from component callbacks
 * go to ComponentErrors, so one failing component does not cut short the pass over the others.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Brandelwick.Engine;

/// <summary>Drives the component lifecycle calls and keeps the per-frame lists.</summary>
internal static class Lifecycle
{
    internal static readonly List<Component?> FrameList = new();
    internal static readonly List<Component?> LateList = new();
    internal static readonly List<Component> StartQueue = new();
    private static readonly List<Component> s_scratch = new();
    private static int s_depth;
    /// <summary>
    /// Answers depend only on the type, so Reset leaves this cache filled.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), bool> s_overrides = new();

    internal static void Reset()
    {
        FrameList.Clear();
        LateList.Clear();
        StartQueue.Clear();
    }

    /// <summary>
    /// Reflection finds the most derived version of the method; if Component itself declares it,
    /// nothing overrides it and the component stays off that frame list.
    /// </summary>
    private static bool Overrides(Type type, string method) =>
        s_overrides.GetOrAdd((type, method), static key =>
        {
            var m = key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            return m != null && m.DeclaringType != typeof(Component);
        });

    /// <summary>A subtree just became active in a live scene: create, then activate, in scene order.</summary>
    internal static void ActivateSubtree(SceneObject root)
    {
        var list = RentScratch();
        int start = list.Count;
        Collect(root, list);
        CreateThenEnable(list, start);
        ReturnScratch();
    }

    /// <summary>Lifecycle for a whole set of roots at scene start: all creations first, then all activations.</summary>
    internal static void ActivateRoots(IReadOnlyList<SceneObject> roots)
    {
        var list = RentScratch();
        int start = list.Count;
        for (int r = 0; r < roots.Count; r++) Collect(roots[r], list);
        CreateThenEnable(list, start);
        ReturnScratch();
    }

    /// <summary>Creates every collected component not yet created, then enables them; drops the tail it used.</summary>
    private static void CreateThenEnable(List<Component> list, int start)
    {
        // Indexed because callbacks may nest and grow the list. With 5 entries here, a nested
        // activation works from index 5 and trims back to 5 before returning.
        for (int i = start; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Created && !c.DestroyedFlag && c.ObjectOrNull!.ActiveInHierarchy)
            {
                // Set before the callback, so a nested activation reached from OnCreated cannot
                // create the component twice.
                c.Created = true;
                Invoke(c, "OnCreated", static x => x.CallCreated());
            }
        }
        for (int i = start; i < list.Count; i++)
        {
            var c = list[i];
            // Checked afresh, since any OnCreated above may have disabled, destroyed or already
            // enabled this component.
            if (c.Enabled && !c.Active && !c.DestroyedFlag && c.ObjectOrNull!.ActiveInHierarchy && c.ObjectOrNull.IsLive)
                Enable(c);
        }
        list.RemoveRange(start, list.Count - start);
    }

    internal static void DeactivateSubtree(SceneObject root)
    {
        var list = RentScratch();
        int start = list.Count;
        // The subtree is already inactive here, so Collect would stop at its root; CollectAll
        // ignores the active flags.
        CollectAll(root, list);
        for (int i = start; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Active && !c.ObjectOrNull!.ActiveInHierarchy) DeactivateComponent(c, stopSequences: true);
        }
        list.RemoveRange(start, list.Count - start);
        ReturnScratch();
    }

    /// <summary>One component on an active live object became enabled (or was added).</summary>
    internal static void ActivateComponent(Component c)
    {
        if (c.DestroyedFlag) return;
        // Creation does not depend on Enabled: a disabled component still gets OnCreated, and only
        // activation waits.
        if (!c.Created)
        {
            c.Created = true;
            Invoke(c, "OnCreated", static x => x.CallCreated());
        }
        if (c.Enabled && !c.Active && c.ObjectOrNull!.ActiveInHierarchy) Enable(c);
    }

    /// <summary>
    /// All registration comes before OnActivated, so a callback that disables its own component
    /// finds the entries to undo.
    /// </summary>
    private static void Enable(Component c)
    {
        c.Active = true;
        var type = c.GetType();
        if (Overrides(type, "OnFrame")) FrameList.Add(c);
        if (Overrides(type, "OnLateFrame")) LateList.Add(c);
        // Enqueued keeps a component switched off and on again before the queue runs from being
        // queued twice.
        if (!c.Started && !c.Enqueued)
        {
            c.Enqueued = true;
            StartQueue.Add(c);
        }
        if (c is TriggerVolume tv) TriggerSystem.Register(tv);
        Invoke(c, "OnActivated", static x => x.CallActivated());
    }

    internal static void DeactivateComponent(Component c, bool stopSequences)
    {
        if (!c.Active) return;
        // Cleared first, so a nested deactivation from OnDeactivated returns at once.
        c.Active = false;
        RemoveFrom(FrameList, c);
        RemoveFrom(LateList, c);
        if (c is TriggerVolume tv) TriggerSystem.Unregister(tv);
        if (stopSequences) c.StopAllSequences();
        Invoke(c, "OnDeactivated", static x => x.CallDeactivated());
    }

    internal static void DestroyComponent(Component c)
    {
        if (c.DestroyedFlag) return;
        if (c.Active) DeactivateComponent(c, stopSequences: true);
        // Repeated for components that were already inactive, and for sequences begun during
        // OnDeactivated.
        c.StopAllSequences();
        Scheduler.CancelAll(c);
        bool created = c.Created;
        c.DestroyedFlag = true;
        // A component that never got OnCreated gets no OnDestroyed either.
        if (created) Invoke(c, "OnDestroyed", static x => x.CallDestroyed());
    }

    private static void RemoveFrom(List<Component?> list, Component c)
    {
        int i = list.IndexOf(c);
        if (i >= 0) list[i] = null; // compacted at the end of the frame so iteration stays stable
    }

    internal static void RunStarts()
    {
        // Count is read on each turn, so components enabled by an OnFirstFrame call start in this
        // same pass.
        for (int i = 0; i < StartQueue.Count; i++)
        {
            var c = StartQueue[i];
            // Cleared even when the entry is skipped, so a component inactive now can queue again
            // when next enabled.
            c.Enqueued = false;
            if (c.Started || !c.Active || c.DestroyedFlag) continue;
            c.Started = true;
            Invoke(c, "OnFirstFrame", static x => x.CallFirstFrame());
        }
        StartQueue.Clear();
    }

    internal static void RunFrame()
    {
        // Fixed up front: with 10 entries, one re-enabled during the loop lands at index 10 and
        // waits for the next frame instead of updating twice.
        int n = FrameList.Count;
        for (int i = 0; i < n; i++)
        {
            var c = FrameList[i];
            if (c == null || !c.Started || !c.Active) continue;
            try { c.CallFrame(); }
            catch (Exception e) { ComponentErrors.Report(c, "OnFrame", e); }
        }
    }

    internal static void RunLateFrame()
    {
        int n = LateList.Count;
        for (int i = 0; i < n; i++)
        {
            var c = LateList[i];
            if (c == null || !c.Started || !c.Active) continue;
            try { c.CallLateFrame(); }
            catch (Exception e) { ComponentErrors.Report(c, "OnLateFrame", e); }
        }
    }

    /// <summary>
    /// Shifts indexes, so it must run outside the frame loops; Runtime calls it after destruction,
    /// which blanks more slots.
    /// </summary>
    internal static void Compact()
    {
        FrameList.RemoveAll(static c => c == null);
        LateList.RemoveAll(static c => c == null);
    }

    internal static void Invoke(Component c, string method, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { ComponentErrors.Report(c, method, e); }
    }

    /// <summary>
    /// Parents come before children, and an inactive object hides its whole branch.
    /// </summary>
    private static void Collect(SceneObject obj, List<Component> into)
    {
        if (!obj.ActiveSelf) return;
        into.AddRange(obj.ComponentList);
        for (int i = 0; i < obj.ChildCount; i++) Collect(obj.GetChild(i), into);
    }

    private static void CollectAll(SceneObject obj, List<Component> into)
    {
        into.AddRange(obj.ComponentList);
        for (int i = 0; i < obj.ChildCount; i++) CollectAll(obj.GetChild(i), into);
    }

    // Lifecycle calls can nest (OnActivated activating another subtree), so the scratch list is shared
    // as a stack: each caller works on its own tail.
    private static List<Component> RentScratch()
    {
        s_depth++;
        return s_scratch;
    }

    private static void ReturnScratch() => s_depth--;
}
