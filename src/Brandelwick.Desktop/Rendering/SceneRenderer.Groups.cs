using System.Numerics;
using Brandelwick.Engine;
using Raylib_cs;
using EColor = Brandelwick.Engine.Color;

namespace Brandelwick.Desktop.Rendering;

/// <summary>Moving parts that ride on one parent, drawn (and cast into the sun's map) as one mesh per parent.</summary>
public sealed unsafe partial class SceneRenderer
{
    /// <summary>
    /// Groups baked on one frame at most (a bake is 0.15–0.35 ms): a race's start spreads its cars over a few frames.
    /// None in a scene's first frames, which carry the switch's one-off costs; parts are drawn one by one until then.
    /// </summary>
    private const int BakesPerFrame = 1, FramesBeforeBaking = 10;
    private int _bakeHold;

    private readonly Dictionary<(SceneObject Parent, bool Emissive), PartGroup> _groups = new();
    private readonly List<PartGroup> _groupList = new();
    private readonly Dictionary<PartGroup, Mesh> _groupMeshes = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<MeshRenderer> _grouped = new(ReferenceEqualityComparer.Instance);
    /// <summary>This frame's groups drawn as one mesh, with the parent's world matrix.</summary>
    private readonly List<(PartGroup Group, Mesh Mesh, Matrix4x4 World)> _drawGroups = new();
    private readonly MeshBuilder _groupBuilder = new();
    private Func<MeshRenderer, RendererInfo>? _infoOf;
    private long _groupFrame;

    /// <summary>Sorts this frame's moving renderers into <see cref="_drawGroups"/> and the rest, <see cref="_loose"/>.</summary>
    private void GroupParts()
    {
        _infoOf ??= Info;
        _groupFrame++;
        _drawGroups.Clear();
        _grouped.Clear();
        for (int i = 0; i < _dynamic.Count; i++)
        {
            var r = _dynamic[i];
            if (!PartGroup.Groupable(r, Info(r))) continue;
            var key = (r.Object.Parent!, r.Emissive);
            if (!_groups.TryGetValue(key, out var g))
            {
                g = new PartGroup(key.Item1, r.Emissive);
                _groups[key] = g;
                _groupList.Add(g);
            }
            if (g.Seen != _groupFrame)
            {
                g.Seen = _groupFrame;
                g.Members.Clear();
            }
            g.Offer(r);
        }
        int bakes = 0;
        if (_bakeHold > 0)
        {
            _bakeHold--;
            bakes = BakesPerFrame;
        }
        for (int i = _groupList.Count - 1; i >= 0; i--)
        {
            var g = _groupList[i];
            if (g.Seen != _groupFrame)
            {
                // Its parent is gone or has no parts left.
                DropGroupMesh(g);
                _groups.Remove((g.Parent, g.Emissive));
                _groupList.RemoveAt(i);
                continue;
            }
            if (g.Refused || g.Members.Count < 2)
            {
                DropGroupMesh(g);
                continue;
            }
            if (!_groupMeshes.ContainsKey(g) || !g.Matches(_infoOf))
            {
                DropGroupMesh(g);
                if (bakes >= BakesPerFrame) continue;
                bakes++;
                g.Bake(_groupBuilder, _infoOf, _groupFrame);
                if (g.Members.Count < 2) continue;
                var parts = _groupBuilder.Upload();
                _groupBuilder.Clear();
                if (parts.Count != 1 || g.Refused)
                {
                    foreach (var m in parts) Raylib.UnloadMesh(m);
                    continue;
                }
                _groupMeshes[g] = parts[0];
            }
            _drawGroups.Add((g, _groupMeshes[g], g.Parent.Transform.WorldMatrix));
            for (int k = 0; k < g.Members.Count; k++) _grouped.Add(g.Members[k]);
        }
        _loose.Clear();
        for (int i = 0; i < _dynamic.Count; i++)
            if (_grouped.Count == 0 || !_grouped.Contains(_dynamic[i])) _loose.Add(_dynamic[i]);
    }

    /// <summary>This frame's moving renderers drawn one by one: <see cref="_dynamic"/> less the grouped parts.</summary>
    private readonly List<MeshRenderer> _loose = new();

    private void DropGroupMesh(PartGroup g)
    {
        if (_groupMeshes.Remove(g, out var m)) Raylib.UnloadMesh(m);
    }

    /// <summary>Every group's mesh unloaded (a scene change or the renderer's end).</summary>
    private void ClearGroups()
    {
        foreach (var m in _groupMeshes.Values) Raylib.UnloadMesh(m);
        _groupMeshes.Clear();
        _groups.Clear();
        _groupList.Clear();
        _drawGroups.Clear();
        _bakeHold = FramesBeforeBaking;
    }

    private static (Vector3 Centre, float Radius) GroupBounds(PartGroup g, in Matrix4x4 world) =>
        (Vector3.Transform(g.Centre, world), g.Radius * MaxScale(g.Parent.Transform.LossyScale));

    private void DrawGroups(in FrameView view)
    {
        for (int i = 0; i < _drawGroups.Count; i++)
        {
            var (g, mesh, world) = _drawGroups[i];
            var (centre, radius) = GroupBounds(g, world);
            if (!view.Frustum.Sphere(centre, radius)) continue;
            DrawGroup(g, mesh, world, EColor.White);
        }
    }

    /// <summary>One group's mesh: its colours are baked in, so the tint only carries the opacity.</summary>
    private void DrawGroup(PartGroup g, in Mesh mesh, in Matrix4x4 world, EColor tint)
    {
        SetColor(tint);
        SetFlags(g.Emissive ? 1f : 0f, 0f);
        Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(world));
        DrawCalls++;
    }
}
