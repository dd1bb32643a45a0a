using System.Numerics;
using Brandelwick.Engine;
using Raylib_cs;
using EColor = Brandelwick.Engine.Color;

namespace Brandelwick.Desktop.Rendering;

/// <summary>Meshes of the moving objects: built once per shape and size, drawn at their world pose.</summary>
public sealed unsafe partial class SceneRenderer
{
    private Mesh MeshFor(RendererInfo info)
    {
        var key = KeyOf(info);
        if (_meshes.TryGetValue(key, out var m)) return m;
        var b = TakeAhead(key) ?? Build(info);
        var parts = b.Upload();
        if (parts.Count == 0)
        {
            // Nothing to see (a zero size): a speck keeps the draw path simple.
            b.Clear();
            b.Box(Vector3.Zero, new Vector3(0.01f), MeshBuilder.Pack(EColor.White, true));
            parts = b.Upload();
        }
        m = parts[0];
        _meshes[key] = m;
        return m;
    }

    private static MeshBuilder Build(RendererInfo info)
    {
        var b = new MeshBuilder();
        MeshShapes.Emit(b, info.Shape, info.Name, info.Unit ? Vector3.One : info.Size, Vector3.Zero, fine: true);
        return b;
    }

    private static MeshKey KeyOf(RendererInfo info) =>
        info.Unit ? new MeshKey(info.Shape, null, Vector3.One) : new MeshKey(info.Shape, info.Name, info.Size);

    /// <summary>
    /// Starts building the triangles of the active scene's moving named meshes (the garage's modelled vehicles) on
    /// workers while the rest of the start-up runs, so the first frame only uploads them. Call on the drawing thread.
    /// </summary>
    public void PrepareMeshesAhead()
    {
        NoteSceneChange();
        var stack = new Stack<SceneObject>();
        foreach (var root in Runtime.ActiveScene.Roots) stack.Push(root);
        foreach (var root in Runtime.PersistentScene.Roots) stack.Push(root);
        while (stack.Count > 0)
        {
            var obj = stack.Pop();
            if (!obj.ActiveSelf || obj.IsDestroyed) continue;
            foreach (var c in obj.Components)
            {
                if (c is not MeshRenderer { Enabled: true } r) continue;
                var info = Info(r);
                if (info.Merge || info.Shape != MeshShape.Named) continue;
                var key = KeyOf(info);
                if (_meshes.ContainsKey(key) || _meshesAhead.ContainsKey(key)) continue;
                _meshesAhead[key] = Task.Run(() => Build(info));
            }
            for (int i = 0; i < obj.ChildCount; i++) stack.Push(obj.GetChild(i));
        }
    }

    /// <summary>A mesh built ahead for this key, once its worker is done; null when none was started or it failed.</summary>
    private MeshBuilder? TakeAhead(MeshKey key)
    {
        if (!_meshesAhead.Remove(key, out var task)) return null;
        try { return task.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            Log.Info($"Window: a mesh built ahead failed ({e.Message}); building it now");
            return null;
        }
    }

    private static Matrix4x4 LocalMatrix(RendererInfo info, MeshRenderer r) =>
        info.Unit
            ? Matrix4x4.CreateScale(r.Size) * Matrix4x4.CreateTranslation(r.Offset)
            : Matrix4x4.CreateTranslation(r.Offset);

    /// <summary>Every moving mesh, opaque ones now; see-through ones and water wait for a sorted pass.</summary>
    private void DrawDynamicOpaque(in FrameView view, float time)
    {
        _transparent.Clear();
        for (int i = 0; i < _loose.Count; i++)
        {
            var r = _loose[i];
            var info = Info(r);
            var world = AnimatedWorld(info, r, time);
            var local = LocalMatrix(info, r);
            var model = local * world;
            var center = Vector3.Transform(r.Offset, world);
            float radius = info.Radius * MaxScale(r.Transform.LossyScale);
            if (!view.Frustum.Sphere(center, radius)) continue;
            if (info.Water || r.Color.A < 0.99f)
            {
                _transparent.Add(new Transparent(r, model, Vector3.DistanceSquared(center, view.Eye)));
                continue;
            }
            DrawRenderer(info, r, model);
        }
        DrawGroups(view);
    }

    /// <summary>See-through meshes and water, farthest first, over the finished opaque world.</summary>
    private void DrawTransparent()
    {
        _transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _transparent.Count; i++)
        {
            var t = _transparent[i];
            DrawRenderer(Info(t.Renderer), t.Renderer, t.Model);
        }
        Rlgl.EnableDepthMask();
        SetFlags(0, 0);
    }

    /// <summary>
    /// While the chase camera fades a canopy standing between it and the car, the player's car shows through: drawn
    /// again over everything, as faint as the canopy is faded. (The canopies belong to the merged scenery, so the car
    /// is brought forward rather than the leaves taken away.)
    /// </summary>
    private void DrawThroughFoliage()
    {
        var chase = _chase;
        if (chase == null) return;
        float fade = 0f;
        var faded = chase.Faded;
        for (int i = 0; i < faded.Count; i++) fade = MathF.Max(fade, faded[i].Fade);
        if (fade <= 0.01f) return;
        SceneObject? player = null;
        for (int i = 0; i < _vehicles.Count; i++)
            if (_vehicles[i].PlayerControlled) { player = _vehicles[i].Object; break; }
        if (player == null) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        for (int i = 0; i < _loose.Count; i++)
        {
            var r = _loose[i];
            if (!BelongsTo(r.Object, player)) continue;
            var info = Info(r);
            SetColor(r.Color.WithAlpha(0.55f * fade));
            SetFlags(r.Emissive ? 1f : 0f, 0f);
            Raylib.DrawMesh(MeshFor(info), _material, Matrix4x4.Transpose(LocalMatrix(info, r) * r.Transform.WorldMatrix));
            DrawCalls++;
        }
        for (int i = 0; i < _drawGroups.Count; i++)
        {
            var (g, mesh, world) = _drawGroups[i];
            if (!BelongsTo(g.Parent, player)) continue;
            DrawGroup(g, mesh, world, EColor.White.WithAlpha(0.55f * fade));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        SetFlags(0, 0);
    }

    private static bool BelongsTo(SceneObject obj, SceneObject ancestor)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (ReferenceEquals(o, ancestor)) return true;
        return false;
    }

    private void DrawRenderer(RendererInfo info, MeshRenderer r, Matrix4x4 model)
    {
        var color = r.Color;
        if (info.ReverseLamp && ReverseLampLit(r)) color = new EColor(1f, 1f, 0.94f, color.A);
        if (info.Water) color = color.WithAlpha(MathF.Min(color.A, 0.86f));
        SetColor(color);
        SetFlags(r.Emissive ? 1f : 0f, info.Water ? 1f : 0f);
        if (info.Water || r.Shape == MeshShape.Plane) Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(MeshFor(info), _material, Matrix4x4.Transpose(model));
        if (info.Water || r.Shape == MeshShape.Plane) Rlgl.EnableBackfaceCulling();
        DrawCalls++;
    }

    /// <summary>Pickups turn and bob so they read as things to collect.</summary>
    private static Matrix4x4 AnimatedWorld(RendererInfo info, MeshRenderer r, float time)
    {
        var world = r.Transform.WorldMatrix;
        if (!info.Pickup) return world;
        float phase = r.Object.Id * 0.7f;
        return Matrix4x4.CreateRotationY(time * 1.6f + phase) * Matrix4x4.CreateTranslation(0, 0.25f + 0.2f * MathF.Sin(time * 2.4f + phase), 0)
            * Matrix4x4.CreateTranslation(-r.Offset) * Matrix4x4.CreateTranslation(r.Offset) * world;
    }

    private readonly record struct MeshKey(MeshShape Shape, string? Name, Vector3 Size);
}
