using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Brandelwick.Engine;

/// <summary>
/// A named, tagged node of a scene with a transform and components. An object that belongs to
/// no scene is a template: its components stay dormant until a copy is created in a scene.
/// </summary>
public sealed class SceneObject
{
    private static int s_nextId;
    internal readonly List<Component> ComponentList = new();
    private bool _activeSelf = true;

    public SceneObject(string name)
    {
        Name = name;
        Id = Interlocked.Increment(ref s_nextId);
        Transform = new Transform(this);
    }

    public int Id { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public Scene? Scene { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued { get; set; }

    public IReadOnlyList<Component> Components => ComponentList;
    public SceneObject? Parent => Transform.Parent?.Object;
    public SceneObject Root => Transform.Root.Object;
    public int ChildCount => Transform.ChildCount;
    public SceneObject GetChild(int index) => Transform.GetChild(index).Object;

    /// <summary>True when this object and every ancestor are active.</summary>
    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.Object._activeSelf) return false;
            return true;
        }
    }

    /// <summary>Live objects belong to a running scene: their components receive lifecycle calls.</summary>
    internal bool IsLive => Scene != null && Scene.IsRunning && !IsDestroyed;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        if (!IsLive) return;
        bool nowActive = ActiveInHierarchy;
        if (!wasActive && nowActive) Lifecycle.ActivateSubtree(this);
        else if (wasActive && !nowActive) Lifecycle.DeactivateSubtree(this);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.ObjectOrNull != null) throw new InvalidOperationException("Component already belongs to an object.");
        component.ObjectOrNull = this;
        ComponentList.Add(component);
        if (IsLive && ActiveInHierarchy) Lifecycle.ActivateComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < ComponentList.Count; i++)
            if (ComponentList[i] is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>([NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < ChildCount; i++)
        {
            var child = GetChild(i);
            if (!includeInactive && !child.ActiveSelf) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = true) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        for (int i = 0; i < ComponentList.Count; i++)
            if (ComponentList[i] is T t) into.Add(t);
        for (int i = 0; i < ChildCount; i++)
        {
            var child = GetChild(i);
            if (!includeInactive && !child.ActiveSelf) continue;
            child.GetComponentsInChildren(into, includeInactive);
        }
    }

    /// <summary>Finds a descendant by a path of child names, such as "Panel/Go".</summary>
    public SceneObject? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            var next = current.Transform.Find(part);
            if (next == null) return null;
            current = next.Object;
        }
        return current;
    }

    /// <summary>Keeps this object's whole hierarchy alive when another scene is loaded.</summary>
    public void KeepAcrossSceneLoads()
    {
        var root = Root;
        if (root.Scene == null || root.Scene.IsPersistent) return;
        Runtime.MoveToPersistent(root);
    }

    internal void OnParentChanged()
    {
        var parent = Parent;
        var newScene = parent?.Scene;
        if (parent == null)
        {
            Scene?.AddRoot(this);
            return;
        }
        Scene?.RemoveRoot(this);
        if (newScene != Scene) SetSceneRecursive(newScene);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        for (int i = 0; i < ChildCount; i++) GetChild(i).SetSceneRecursive(scene);
    }

    public override string ToString() => Name;

    /// <summary>Convenience: a new object in the running scene (or under a parent).</summary>
    public static SceneObject Create(string name, SceneObject? parent = null, Vector3? localPosition = null)
    {
        var obj = new SceneObject(name);
        if (localPosition.HasValue) obj.Transform.LocalPosition = localPosition.Value;
        if (parent != null) obj.Transform.SetParent(parent.Transform, keepWorldPose: false);
        else Runtime.ActiveScene.Add(obj);
        if (obj.IsLive && obj.ActiveInHierarchy) Lifecycle.ActivateSubtree(obj);
        return obj;
    }
}

public static class SceneObjectExtensions
{
    /// <summary>True for an object that was created and not destroyed.</summary>
    public static bool Exists([NotNullWhen(true)] this SceneObject? obj) => obj is { IsDestroyed: false };

    /// <summary>True for an existing object that is shown (active in the hierarchy).</summary>
    public static bool Shown([NotNullWhen(true)] this SceneObject? obj) => obj is { IsDestroyed: false } && obj.ActiveInHierarchy;
}
