namespace Brandelwick.Engine;

/// <summary>
/// The frame loop. One frame: input, time, background building, scene systems (physics), trigger
/// enters, first frames, per-frame updates, delayed calls, sequences, late updates, end of frame
/// (end-of-frame waits, destruction, scene switch, one write of the frame's preferences).
/// </summary>
public static class Runtime
{
    private static readonly List<SceneObject> s_destroyQueue = new();
    private static readonly List<Action> s_resetHooks = new();
    private static readonly List<Action> s_frameHooks = new();
    private static readonly List<Action> s_polls = new();
    private static readonly List<(Func<bool> Covering, Action<float> Step)> s_covers = new();

    public static Scene ActiveScene { get; private set; } = new("(empty)") { IsRunning = true };
    public static Scene PersistentScene { get; private set; } = new("(kept across loads)", persistent: true) { IsRunning = true };

    /// <summary>True while a frame is being run (used by hosts that must not re-enter).</summary>
    public static bool InFrame { get; private set; }

    /// <summary>Raised when the active scene has been replaced.</summary>
    public static event Action<Scene>? SceneChanged;

    /// <summary>Registers a way to clear class-wide game state; every <see cref="Reset"/> runs it.</summary>
    public static void RegisterReset(Action hook)
    {
        if (!s_resetHooks.Contains(hook)) s_resetHooks.Add(hook);
    }

    /// <summary>Runs at the very start of every frame, before the updates (stand-in players act here).</summary>
    public static void RegisterFrameHook(Action hook)
    {
        if (!s_frameHooks.Contains(hook)) s_frameHooks.Add(hook);
    }

    /// <summary>
    /// A module's own work each frame, after the frame hooks, on covered frames too (answers from the web arrive
    /// here). Kept for the whole process, like the resets.
    /// </summary>
    public static void RegisterPoll(Action poll)
    {
        if (!s_polls.Contains(poll)) s_polls.Add(poll);
    }

    /// <summary>
    /// Something that can cover the whole screen (a full-screen advert, as on a phone). While its check answers true
    /// the game's frames and time stand still; the real clock, the frame hooks, the polls and its own step go on.
    /// </summary>
    public static void RegisterScreenCover(Func<bool> covering, Action<float> stepWhileCovering)
    {
        for (int i = 0; i < s_covers.Count; i++)
            if (s_covers[i].Covering == covering) return;
        s_covers.Add((covering, stepWhileCovering));
    }

    /// <summary>True while a registered cover hides the game.</summary>
    public static bool ScreenCovered => Cover() >= 0;

    private static int Cover()
    {
        for (int i = 0; i < s_covers.Count; i++)
            if (s_covers[i].Covering()) return i;
        return -1;
    }

    /// <summary>Drops every scene, object, call and sequence; a fresh run starts from here.</summary>
    public static void Reset()
    {
        foreach (var root in ActiveScene.Roots.ToArray()) DestroyNow(root);
        foreach (var root in PersistentScene.Roots.ToArray()) DestroyNow(root);
        ActiveScene.DisposeSystems();
        ActiveScene = new Scene("(empty)") { IsRunning = true };
        PersistentScene = new Scene("(kept across loads)", persistent: true) { IsRunning = true };
        s_destroyQueue.Clear();
        s_frameHooks.Clear();
        Lifecycle.Reset();
        Scheduler.Reset();
        Sequence.Reset();
        TriggerSystem.Reset();
        SceneManager.Reset();
        GameTime.Reset();
        Input.Reset();
        App.Reset();
        Audio.Reset();
        ComponentErrors.Reset();
        foreach (var hook in s_resetHooks.ToArray()) hook();
    }

    private static void RunHooksAndPolls()
    {
        for (int i = 0; i < s_frameHooks.Count; i++) s_frameHooks[i]();
        for (int i = 0; i < s_polls.Count; i++) s_polls[i]();
    }

    /// <summary>Runs one frame of the given real duration (seconds).</summary>
    public static void Step(float unscaledDelta)
    {
        InFrame = true;
        try
        {
            Input.BeginFrame();
            int cover = Cover();
            if (cover >= 0)
            {
                GameTime.AdvanceUnscaledOnly(unscaledDelta);
                RunHooksAndPolls();
                s_covers[cover].Step(unscaledDelta);
                ComponentErrors.Check();
                return;
            }
            GameTime.Advance(unscaledDelta);
            RunHooksAndPolls();
            SceneManager.StepLoads();
            ActiveScene.StepSystems(GameTime.DeltaTime);
            TriggerSystem.Step();
            Lifecycle.RunStarts();
            Lifecycle.RunFrame();
            Scheduler.Run();
            Sequence.RunAll();
            Lifecycle.RunStarts();
            Lifecycle.RunLateFrame();
            Sequence.RunEndOfFrame();
            FlushDestroyed();
            Lifecycle.Compact();
            SceneManager.EndOfFrame();
            // A strict run fails here, once the frame is whole, with the first component error of the frame.
            ComponentErrors.Check();
        }
        finally
        {
            InFrame = false;
            // The frame's preference sets, and any made between frames (clicks), reach the disk as one write.
            Prefs.Store.EndOfFrame();
        }
    }

    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.DestroyQueued) return;
        obj.DestroyQueued = true;
        s_destroyQueue.Add(obj);
    }

    private static void FlushDestroyed()
    {
        for (int i = 0; i < s_destroyQueue.Count; i++) DestroyNow(s_destroyQueue[i]);
        s_destroyQueue.Clear();
    }

    /// <summary>Destroys a tree at once: deactivation and destruction calls, then it leaves its scene.</summary>
    internal static void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        var all = new List<Component>();
        obj.GetComponentsInChildren(all, includeInactive: true);
        foreach (var c in all) if (c.Active) Lifecycle.DeactivateComponent(c, stopSequences: true);
        foreach (var c in all) Lifecycle.DestroyComponent(c);
        if (obj.Parent != null) obj.Transform.SetParent(null, keepWorldPose: true);
        obj.Scene?.RemoveRoot(obj);
        MarkDestroyed(obj);
    }

    private static void MarkDestroyed(SceneObject obj)
    {
        obj.IsDestroyed = true;
        for (int i = 0; i < obj.ChildCount; i++) MarkDestroyed(obj.GetChild(i));
    }

    internal static void MoveToPersistent(SceneObject root)
    {
        var from = root.Scene;
        from?.RemoveRoot(root);
        // Marked while its scene is still being built: it comes to life with that scene, not before.
        if (from != null && !from.IsRunning) from.KeptBeforeStart.Add(root);
        root.SetSceneRecursive(PersistentScene);
        PersistentScene.AddRoot(root);
    }

    /// <summary>Replaces the active scene: the old one's objects go, the new one's come to life.</summary>
    internal static void SwitchTo(Scene scene)
    {
        SceneManager.NoteLoadWork();
        var old = ActiveScene;
        foreach (var root in old.Roots.ToArray()) DestroyNow(root);
        old.DisposeSystems();
        old.IsRunning = false;
        ActiveScene = scene;
        scene.IsRunning = true;
        // Run-long objects marked during the build were made before the scene's own, so they start first.
        var roots = new List<SceneObject>();
        foreach (var kept in scene.KeptBeforeStart)
            if (!kept.IsDestroyed && kept.Scene == PersistentScene) roots.Add(kept);
        scene.KeptBeforeStart.Clear();
        roots.AddRange(scene.Roots);
        Lifecycle.ActivateRoots(roots);
        SceneChanged?.Invoke(scene);
    }
}
