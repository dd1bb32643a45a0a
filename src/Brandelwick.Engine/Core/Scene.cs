namespace Brandelwick.Engine;

/// <summary>Per-scene machinery stepped once per frame in scaled time (the physics world, for one).</summary>
public interface ISceneSystem
{
    /// <summary>Runs before the frame's updates; dt is the scaled frame step (0 while paused).</summary>
    void Step(float dt);
    void Dispose();

    /// <summary>
    /// Its scene was built in the background and waits to take over: a chance to make ready now what the scene's
    /// start would otherwise make in one frame, leaving the scene exactly as that start would.
    /// </summary>
    void SceneBuilt(Scene scene) { }
}

/// <summary>A named set of root objects. Only the active scene and the persistent one run.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<ISceneSystem> _systems = new();

    internal Scene(string name, bool persistent = false)
    {
        Name = name;
        IsPersistent = persistent;
    }

    public string Name { get; }
    public bool IsPersistent { get; }
    /// <summary>True once the scene has been activated (its objects are live).</summary>
    public bool IsRunning { get; internal set; }
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Roots marked to survive loads while this scene was being built; started with it.</summary>
    internal List<SceneObject> KeptBeforeStart { get; } = new();
    public IReadOnlyList<ISceneSystem> Systems => _systems;

    /// <summary>Adds a root object (and its children) to this scene.</summary>
    public SceneObject Add(SceneObject obj)
    {
        if (obj.Parent != null) obj.Transform.SetParent(null);
        obj.Scene?.RemoveRoot(obj);
        obj.SetSceneRecursive(this);
        AddRoot(obj);
        return obj;
    }

    /// <summary>Creates an object in this scene, under a parent or as a root.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(name);
        if (parent != null) obj.Transform.SetParent(parent.Transform, keepWorldPose: false);
        else Add(obj);
        if (obj.IsLive && obj.ActiveInHierarchy) Lifecycle.ActivateSubtree(obj);
        return obj;
    }

    internal void AddRoot(SceneObject obj)
    {
        if (!_roots.Contains(obj)) _roots.Add(obj);
        obj.Scene = this;
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    public T GetSystem<T>(Func<T> create) where T : class, ISceneSystem
    {
        for (int i = 0; i < _systems.Count; i++)
            if (_systems[i] is T t) return t;
        var made = create();
        _systems.Add(made);
        return made;
    }

    public T? FindSystem<T>() where T : class, ISceneSystem
    {
        for (int i = 0; i < _systems.Count; i++)
            if (_systems[i] is T t) return t;
        return null;
    }

    internal void StepSystems(float dt)
    {
        for (int i = 0; i < _systems.Count; i++) _systems[i].Step(dt);
    }

    internal void DisposeSystems()
    {
        foreach (var s in _systems) s.Dispose();
        _systems.Clear();
    }

    /// <summary>First active, enabled component of a type in this scene, in scene order.</summary>
    public T? FindFirstInScene<T>() where T : class
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var found = FindIn<T>(_roots[i]);
            if (found != null) return found;
        }
        return null;
    }

    public void FindAllInScene<T>(List<T> into, bool includeInactive) where T : class
    {
        for (int i = 0; i < _roots.Count; i++) _roots[i].GetComponentsInChildren(into, includeInactive);
    }

    public SceneObject? FindWithTagInScene(string tag)
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var found = TagIn(_roots[i], tag);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Finds an object by a path of names from a root, such as "Canvas/Pause/Resume".</summary>
    public SceneObject? FindPath(string path)
    {
        int slash = path.IndexOf('/');
        var first = slash < 0 ? path : path[..slash];
        for (int i = 0; i < _roots.Count; i++)
        {
            if (_roots[i].Name != first) continue;
            if (slash < 0) return _roots[i];
            var found = _roots[i].Find(path[(slash + 1)..]);
            if (found != null) return found;
        }
        return null;
    }

    private static T? FindIn<T>(SceneObject obj) where T : class
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return null;
        var list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && list[i].Enabled && !list[i].DestroyedFlag) return t;
        for (int i = 0; i < obj.ChildCount; i++)
        {
            var found = FindIn<T>(obj.GetChild(i));
            if (found != null) return found;
        }
        return null;
    }

    private static SceneObject? TagIn(SceneObject obj, string tag)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return null;
        if (obj.Tag == tag) return obj;
        for (int i = 0; i < obj.ChildCount; i++)
        {
            var found = TagIn(obj.GetChild(i), tag);
            if (found != null) return found;
        }
        return null;
    }

    // Lookups across the running scenes: the active one first, then the persistent one.

    /// <summary>The first active component of a type in the running scenes.</summary>
    public static T? FindFirst<T>() where T : class =>
        Runtime.ActiveScene.FindFirstInScene<T>() ?? Runtime.PersistentScene.FindFirstInScene<T>();

    /// <summary>All components of a type in the running scenes.</summary>
    public static List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Runtime.ActiveScene.FindAllInScene(list, includeInactive);
        Runtime.PersistentScene.FindAllInScene(list, includeInactive);
        return list;
    }

    /// <summary>The first active object carrying a tag in the running scenes.</summary>
    public static SceneObject? FindWithTag(string tag) =>
        Runtime.ActiveScene.FindWithTagInScene(tag) ?? Runtime.PersistentScene.FindWithTagInScene(tag);

    public static SceneObject? Find(string path) =>
        Runtime.ActiveScene.FindPath(path) ?? Runtime.PersistentScene.FindPath(path);

    public override string ToString() => Name;
}
