using System.Diagnostics;

namespace Brandelwick.Engine;

/// <summary>
/// Builds a scene's objects. It may yield between chunks of work, so that a background load can
/// spread the building over several frames; a load at once runs it to the end.
/// </summary>
public delegate IEnumerable<object?> SceneBuilder(Scene scene);

/// <summary>
/// A builder's word on how far it has got, yielded between chunks: the share of the whole build done (0..1).
/// A loading bar shows it, so it should follow the work actually done, not the time spent.
/// </summary>
public readonly record struct BuildProgress(float Done)
{
    /// <summary>The steps of a part of a build that fills the share from..to of the whole, its own progress mapped there.</summary>
    public static IEnumerable<object?> Within(IEnumerable<object?> part, float from, float to)
    {
        foreach (var step in part)
            yield return step is BuildProgress p ? new BuildProgress(from + (to - from) * Math.Clamp(p.Done, 0f, 1f)) : step;
        yield return new BuildProgress(to);
    }
}

/// <summary>A scene being built in the background; it replaces the active scene once built and allowed.</summary>
public sealed class SceneLoad : IPendingOperation
{
    internal SceneLoad(string name, Scene scene, IEnumerator<object?> steps)
    {
        Name = name;
        Scene = scene;
        Steps = steps;
    }

    public string Name { get; }
    internal Scene Scene { get; }
    internal IEnumerator<object?>? Steps { get; set; }

    /// <summary>While false the load stops at 0.9 and waits; set it true to let the scene take over.</summary>
    public bool AllowActivation { get; set; } = true;

    public bool IsBuilt => Steps == null;
    public bool IsDone { get; internal set; }

    /// <summary>
    /// 0..0.9 while building, from the builder's own <see cref="BuildProgress"/> reports (or, for a builder that gives
    /// none, its steps against the steps of its last full build); 0.9 once built, 1 once it took over.
    /// </summary>
    public float Progress => IsDone ? 1f : IsBuilt ? 0.9f : 0.9f * BuiltShare;

    /// <summary>Share of the build done, 0..1 (1 once built).</summary>
    public float BuiltShare
    {
        get
        {
            if (IsBuilt) return 1f;
            if (Reported is float r) return r;
            return StepsLastTime > 0 ? MathF.Min(BuiltSteps / (float)StepsLastTime, 0.99f) : 0f;
        }
    }

    internal int BuiltSteps { get; set; }
    internal float? Reported { get; set; }
    internal int StepsLastTime { get; init; }
}

public static class SceneManager
{
    private static readonly Dictionary<string, SceneBuilder> s_builders = new(StringComparer.Ordinal);
    private static readonly List<SceneLoad> s_loads = new();
    // Steps each scene took to build last time, for the progress of builders that do not report their own.
    private static readonly Dictionary<string, int> s_buildSteps = new(StringComparer.Ordinal);
    private static string? s_pendingImmediate;

    /// <summary>Background building gets this much of each frame.</summary>
    public static double BuildBudgetMilliseconds { get; set; } = 6;

    public static void Register(string name, SceneBuilder builder) => s_builders[name] = builder;

    /// <summary>
    /// Scene loading done so far this process: one for each background build step and each scene switch. A frame in
    /// which it moved was a loading frame (frame statistics keep those apart from the steady state).
    /// </summary>
    public static long LoadWork => Interlocked.Read(ref s_loadWork);
    private static long s_loadWork;

    internal static void NoteLoadWork() => Interlocked.Increment(ref s_loadWork);

    public static void Register(string name, Action<Scene> build) =>
        s_builders[name] = scene => RunOnce(build, scene);

    private static IEnumerable<object?> RunOnce(Action<Scene> build, Scene scene)
    {
        build(scene);
        yield break;
    }

    public static bool IsRegistered(string name) => s_builders.ContainsKey(name);

    public static Scene ActiveScene => Runtime.ActiveScene;

    /// <summary>A scene built in the background and waiting to take over; null while none is built.</summary>
    public static Scene? WaitingScene => s_loads.Count > 0 && s_loads[0].IsBuilt ? s_loads[0].Scene : null;

    /// <summary>Replaces the active scene at the end of this frame.</summary>
    public static void Load(string name)
    {
        if (!s_builders.ContainsKey(name))
        {
            Log.Info($"No scene named {name}");
            return;
        }
        s_pendingImmediate = name;
    }

    /// <summary>Starts building a scene in the background; it replaces the active scene when done and allowed.</summary>
    public static SceneLoad? LoadAsync(string name)
    {
        if (!s_builders.TryGetValue(name, out var builder))
        {
            Log.Info($"No scene named {name}");
            return null;
        }
        var scene = new Scene(name);
        var load = new SceneLoad(name, scene, builder(scene).GetEnumerator())
        {
            StepsLastTime = s_buildSteps.GetValueOrDefault(name),
        };
        s_loads.Add(load);
        return load;
    }

    /// <summary>Loads a scene right now, outside the frame loop (start-up and tests).</summary>
    public static void LoadNow(string name)
    {
        if (!s_builders.TryGetValue(name, out var builder)) throw new ArgumentException($"No scene named {name}");
        var scene = new Scene(name);
        foreach (var _ in builder(scene)) { }
        Runtime.SwitchTo(scene);
    }

    internal static void Reset()
    {
        DropLoads();
        s_buildSteps.Clear();
        s_pendingImmediate = null;
    }

    internal static void ClearRegistrations() => s_builders.Clear();

    /// <summary>Background building, within the frame budget.</summary>
    internal static void StepLoads()
    {
        if (s_loads.Count == 0) return;
        var load = s_loads[0];
        if (load.Steps != null)
        {
            long start = Stopwatch.GetTimestamp();
            double budgetTicks = BuildBudgetMilliseconds * Stopwatch.Frequency / 1000.0;
            try
            {
                while (true)
                {
                    if (!load.Steps.MoveNext())
                    {
                        load.Steps.Dispose();
                        load.Steps = null;
                        s_buildSteps[load.Name] = load.BuiltSteps;
                        NoteBuilt(load.Scene);
                        break;
                    }
                    load.BuiltSteps++;
                    NoteLoadWork();
                    if (load.Steps.Current is BuildProgress p && float.IsFinite(p.Done))
                        load.Reported = Math.Clamp(p.Done, load.Reported ?? 0f, 1f);
                    if (Stopwatch.GetTimestamp() - start > budgetTicks) break;
                }
            }
            catch (Exception e)
            {
                ComponentErrors.Report("scene " + load.Name, "SceneBuilder", "Build", e);
                s_loads.RemoveAt(0);
                load.Scene.DisposeSystems();
            }
        }
    }

    /// <summary>A background build is done: the scene's systems get ready while it waits (a failure there only costs the head start).</summary>
    private static void NoteBuilt(Scene scene)
    {
        var systems = scene.Systems;
        for (int i = 0; i < systems.Count; i++)
        {
            try { systems[i].SceneBuilt(scene); }
            catch (Exception e) { ComponentErrors.Report("scene " + scene.Name, systems[i].GetType().Name, nameof(ISceneSystem.SceneBuilt), e); }
        }
    }

    /// <summary>Background loads given up: their scenes never run, so their systems (a physics world with its boxes) go now.</summary>
    private static void DropLoads()
    {
        foreach (var load in s_loads) load.Scene.DisposeSystems();
        s_loads.Clear();
    }

    /// <summary>End of frame: switch scenes when an immediate load or a finished, allowed load is waiting.</summary>
    internal static void EndOfFrame()
    {
        if (s_pendingImmediate != null)
        {
            var name = s_pendingImmediate;
            s_pendingImmediate = null;
            DropLoads();
            LoadNow(name);
            return;
        }
        if (s_loads.Count > 0 && s_loads[0].IsBuilt && s_loads[0].AllowActivation)
        {
            var load = s_loads[0];
            s_loads.RemoveAt(0);
            Runtime.SwitchTo(load.Scene);
            load.IsDone = true;
        }
    }
}
