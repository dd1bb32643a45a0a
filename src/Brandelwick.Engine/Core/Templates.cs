/*
 * Clones scene object trees in two passes. CopyTree builds the new objects and shallow component
 * clones, recording each original and its copy in a map; RemapFields then uses that map to
 * redirect the clones' fields. The second pass must wait for the whole tree, because a field may
 * refer to an object that is copied later. The copy belongs to no scene until Create or
 * CreateUnder attaches it, and its components are activated only after that.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Brandelwick.Engine;

/// <summary>Templates are object trees outside any scene; creating one makes a deep copy in the active scene.</summary>
public static class Templates
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();
    private static readonly MethodInfo s_memberwiseClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>A new, empty template object (belongs to no scene).</summary>
    public static SceneObject New(string name) => new(name);

    /// <summary>Deep copy of a template tree as a root of the active scene, at a world pose.</summary>
    public static SceneObject Create(SceneObject template, Vector3 position, Quaternion rotation) =>
        Create(template, position, rotation, Runtime.ActiveScene);

    public static SceneObject Create(SceneObject template, Vector3 position, Quaternion rotation, Scene scene)
    {
        var copy = Copy(template);
        // The copy has no parent, so its local pose is its world pose. It is set before activation
        // so that components start in the right place.
        copy.Transform.LocalPosition = position;
        copy.Transform.LocalRotation = rotation;
        scene.Add(copy);
        if (copy.IsLive && copy.ActiveInHierarchy) Lifecycle.ActivateSubtree(copy);
        return copy;
    }

    /// <summary>Deep copy of a template under a parent, keeping the template's local pose.</summary>
    public static SceneObject CreateUnder(SceneObject template, SceneObject parent)
    {
        var copy = Copy(template);
        // SetParent also hands the parent's scene down the copied tree. Under a parent without a
        // scene, the copy stays dormant.
        copy.Transform.SetParent(parent.Transform, keepWorldPose: false);
        if (copy.IsLive && copy.ActiveInHierarchy) Lifecycle.ActivateSubtree(copy);
        return copy;
    }

    /// <summary>A detached deep copy: same names, tags, poses, active flags and component fields.</summary>
    public static SceneObject Copy(SceneObject template)
    {
        // Keys are compared by reference, so a component that overrides Equals cannot be mistaken
        // for another.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, null, map);
        // The map also holds objects and transforms, but their constructors and CopyTree have
        // already set them up, so only components need remapping.
        foreach (var (original, clone) in map)
            if (original is Component) RemapFields(clone, map);
        return copy;
    }

    private static SceneObject CopyTree(SceneObject src, SceneObject? parent, Dictionary<object, object> map)
    {
        var dst = new SceneObject(src.Name) { Tag = src.Tag };
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        if (parent != null) dst.Transform.SetParent(parent.Transform, keepWorldPose: false);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        // New objects start active, so only the inactive case needs copying.
        if (!src.ActiveSelf) dst.SetActive(false);
        foreach (var c in src.ComponentList)
        {
            // MemberwiseClone is protected, hence the reflection. It copies private fields too and
            // runs no constructor, but references still point at the source's data.
            var clone = (Component)s_memberwiseClone.Invoke(c, null)!;
            // AddComponent throws for a component that already has an owner, so the copied owner
            // is cleared first.
            clone.ObjectOrNull = null;
            clone.Created = clone.Active = clone.Started = clone.DestroyedFlag = clone.Enqueued = false;
            // Without this, the clone would share the source's list of sequences, and changes made
            // through one would show in the other.
            clone.Sequences = null;
            if (clone is TriggerVolume tv) tv.Slot = -1;
            dst.AddComponent(clone);
            map[c] = clone;
        }
        for (int i = 0; i < src.ChildCount; i++) CopyTree(src.GetChild(i), dst, map);
        return dst;
    }

    private static FieldInfo[] FieldsOf(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // Walks up the base classes because GetFields leaves out inherited private fields.
        // Stopping at Component keeps the owner and lifecycle state out of the remapping.
        for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsValueType || f.FieldType.IsArray) list.Add(f);
        return list.ToArray();
    });

    // References into the copied tree point at the copies; arrays and lists are copied so instances never share them.
    private static void RemapFields(object clone, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(clone.GetType()))
        {
            var value = f.GetValue(clone);
            if (value == null || value is string || value is Delegate) continue;
            // A hit means the field pointed into the source tree: a reference to the template's
            // child becomes one to the copy's child. Other references stay shared with the source,
            // unless they are arrays or lists.
            if (map.TryGetValue(value, out var mapped))
            {
                f.SetValue(clone, mapped);
            }
            else if (value is Array array)
            {
                // Clone is shallow, so elements found in the map are replaced one by one and the
                // rest are kept.
                var copy = (Array)array.Clone();
                for (int i = 0; i < copy.Length; i++)
                {
                    var e = copy.GetValue(i);
                    if (e != null && map.TryGetValue(e, out var m)) copy.SetValue(m, i);
                }
                f.SetValue(clone, copy);
            }
            else if (value is IList list && value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>))
            {
                // Creates a list of the same element type, so it still fits the field; order and
                // null elements are preserved.
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var e in list) copy.Add(e != null && map.TryGetValue(e, out var m) ? m : e);
                f.SetValue(clone, copy);
            }
        }
    }
}
