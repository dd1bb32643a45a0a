/*
 * Refills the frame's draw lists by a depth-first walk over the active scene, then the persistent
 * one. While it walks, marks from the mergeable renderers are summed into a signature. An
 * unchanged sum keeps the merged static geometry and leaves the frame to prepare ahead; a changed
 * one adopts geometry made ahead or rebuilds it. Scene-bound caches are dropped before the walk,
 * and moving parts are grouped after it, once the dynamic list is complete.
 */
using System.Numerics;
using Brandelwick.Engine;
using Brandelwick.Engine.Vehicles;

namespace Brandelwick.Desktop.Rendering;

/// <summary>Gathering what to draw: one walk over both scenes each frame sorts renderers, cameras, vehicles and splashes.</summary>
public sealed unsafe partial class SceneRenderer
{
    private void Gather()
    {
        NoteSceneChange();
        _static.Clear();
        _dynamic.Clear();
        _vehicles.Clear();
        _splashes.Clear();
        _camera = null;
        _cameraRank = int.MinValue;
        _gameplay = null;
        _chase = null;
        long sig = 17;
        Walk(Runtime.ActiveScene.Roots, ref sig);
        Walk(Runtime.PersistentScene.Roots, ref sig);
        GroupParts();
        if (sig != _staticSignature)
        {
            _staticSignature = sig;
            if (!TryAdoptAhead(sig)) RebuildStatic();
        }
        else
        {
            PrepareAhead();
        }
    }

    private void NoteSceneChange()
    {
        // Compared by reference, so the caches, whose keys belong to the old scene, are emptied
        // once per switch.
        if (ReferenceEquals(_scene, Runtime.ActiveScene)) return;
        _scene = Runtime.ActiveScene;
        _info.Clear();
        ClearGroups();
        _splashStart.Clear();
        ClearEffects();
        NoteShowroom();
    }

    private void Walk(IReadOnlyList<SceneObject> objects, ref long sig)
    {
        for (int i = 0; i < objects.Count; i++) Visit(objects[i], ref sig);
    }

    private void Visit(SceneObject obj, ref long sig)
    {
        // Returning here skips the children too, so an inactive parent hides its whole subtree.
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case MeshRenderer r when r.Enabled:
                    var info = Info(r);
                    if (info.Merge)
                    {
                        _static.Add(r);
                        // Being a sum, the signature does not depend on the order of the walk.
                        sig += StaticMark(obj);
                    }
                    else
                    {
                        _dynamic.Add(r);
                    }
                    break;
                case Camera c when c.IsActiveAndEnabled:
                    // Depth decides and the tag only breaks ties: depth 0 tagged gives 1, beating
                    // depth 0 untagged (0) but losing to depth 1 (2). Equal ranks keep the camera
                    // met first.
                    int rank = c.Depth * 2 + (IsTaggedMain(obj) ? 1 : 0);
                    if (_camera == null || rank > _cameraRank)
                    {
                        _camera = c;
                        _cameraRank = rank;
                    }
                    break;
                case VehicleController v when v.Enabled:
                    _vehicles.Add(v);
                    break;
                case canvas_handler h when h.Enabled:
                    _gameplay ??= h.View;
                    break;
                case ChaseCamera chase when chase.Enabled:
                    _chase ??= chase;
                    break;
            }
        }
        if (obj.Tag == "Splash" || obj.Tag == "SplitSplash") _splashes.Add(obj);
        for (int i = 0; i < obj.ChildCount; i++) Visit(obj.GetChild(i), ref sig);
    }

    private static bool IsTaggedMain(SceneObject obj)
    {
        // A tag on any ancestor counts, so a camera may sit below the tagged object.
        for (var o = obj; o != null; o = o.Parent)
            if (o.Tag == "MainCamera") return true;
        return false;
    }

    private RendererInfo Info(MeshRenderer r)
    {
        // A cached entry serves only while it still matches its renderer; otherwise a new one
        // replaces it.
        if (_info.TryGetValue(r, out var info) && info.Matches(r)) return info;
        info = new RendererInfo(r);
        _info[r] = info;
        return info;
    }
}
