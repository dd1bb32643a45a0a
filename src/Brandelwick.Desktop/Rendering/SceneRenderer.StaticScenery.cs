using System.Numerics;
using Brandelwick.Engine;
using Raylib_cs;
using EColor = Brandelwick.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Brandelwick.Desktop.Rendering;

/// <summary>The merged static scenery: one mesh per map cell with a lighter far copy, drawn nearest first.</summary>
public sealed unsafe partial class SceneRenderer
{
    private const float ChunkSize = 160f;
    private static readonly (int, int) Backdrop = (int.MinValue, int.MinValue);
    /// <summary>Cells whose nearest point lies farther than this are drawn from their lighter copy.</summary>
    private const float FarDetailDistance = 160f;
    private readonly List<StaticChunk> _chunks = new();
    private int[] _chunkOrder = Array.Empty<int>();
    private float[] _chunkDistance = Array.Empty<float>();
    public int StaticChunkCount => _chunks.Count;
    /// <summary>Bumped whenever the merged scenery is rebuilt (the minimap redraws then).</summary>
    public int StaticVersion { get; private set; }
    /// <summary>Middle and size of the static scenery, for camera paths.</summary>
    public Vector3 StaticMin { get; private set; }
    public Vector3 StaticMax { get; private set; }

    private void ClearChunks()
    {
        foreach (var c in _chunks) Raylib.UnloadMesh(c.Mesh);
        _chunks.Clear();
    }

    /// <summary>Merges every static renderer into one mesh per map cell, colours baked in.</summary>
    private void RebuildStatic()
    {
        ClearChunks();
        StaticVersion++;
        _surfaces.Clear();
        var cells = new Dictionary<(int, int), MeshBuilder>();
        var farCells = new Dictionary<(int, int), MeshBuilder>();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in _static)
        {
            var info = Info(r);
            RememberSurface(r, info);
            var world = r.Transform.WorldMatrix;
            var p = world.Translation;
            var key = ((int)MathF.Floor(p.X / ChunkSize), (int)MathF.Floor(p.Z / ChunkSize));
            // The ground and other things wider than a cell get a cell of their own, drawn after the rest: what
            // stands on them then hides their pixels before they are shaded.
            var extent = Vector3.Abs(Vector3.TransformNormal(r.Size, world));
            if (MathF.Max(extent.X, extent.Z) > ChunkSize) key = Backdrop;
            if (!cells.TryGetValue(key, out var b)) cells[key] = b = new MeshBuilder();
            if (!farCells.TryGetValue(key, out var fb)) farCells[key] = fb = new MeshBuilder();
            b.SetTransform(world);
            b.BakeTint = r.Color;
            b.Surface = info.Surface;
            fb.SetTransform(world);
            fb.BakeTint = r.Color;
            fb.Surface = info.Surface;
            MeshShapes.Emit(fb, info.Shape, info.Name, r.Size, r.Offset, far: true);
            MeshShapes.Emit(b, info.Shape, info.Name, r.Size, r.Offset);
        }
        foreach (var (key, b) in cells)
        {
            if (b.VertexCount == 0) continue;
            min = Vector3.Min(min, b.Min);
            max = Vector3.Max(max, b.Max);
            var detail = key == Backdrop ? ChunkDetail.Backdrop : ChunkDetail.Near;
            foreach (var mesh in b.Upload()) _chunks.Add(new StaticChunk(mesh, b.Min, b.Max, detail));
            if (key == Backdrop) continue;
            foreach (var mesh in farCells[key].Upload()) _chunks.Add(new StaticChunk(mesh, b.Min, b.Max, ChunkDetail.Far));
        }
        StaticMin = _chunks.Count > 0 ? min : new Vector3(-50);
        StaticMax = _chunks.Count > 0 ? max : new Vector3(50);
        if (_static.Count > 0)
        {
            int vertices = 0;
            int triangles = 0;
            int draws = 0;
            foreach (var ch in _chunks)
            {
                if (ch.Detail == ChunkDetail.Far) continue;
                draws++;
                vertices += ch.Mesh.VertexCount;
                triangles += ch.Mesh.TriangleCount;
            }
            Log.Info($"Window: merged {_static.Count} static meshes into {draws} draws ({vertices} vertices, {triangles} triangles; a lighter copy beyond {FarDetailDistance:0} m)");
        }
    }

    /// <summary>Static scenery after the near things, so the big ground hides less already-shaded work.</summary>
    private void DrawStaticScenery(in FrameView view)
    {
        SetColor(EColor.White);
        SetFlags(0, 0);
        var eye = view.Eye;
        // Nearest first, so the depth test turns away most of what lies behind.
        int visible = 0;
        if (_chunkOrder.Length < _chunks.Count)
        {
            _chunkOrder = new int[_chunks.Count];
            _chunkDistance = new float[_chunks.Count];
        }
        for (int i = 0; i < _chunks.Count; i++)
        {
            var c = _chunks[i];
            if (!view.Frustum.Box(c.Min, c.Max)) continue;
            float d2 = Vector3.DistanceSquared(Vector3.Clamp(eye, c.Min, c.Max), eye);
            // Each cell has a full and a lighter copy; past a distance its many tiny facets cost more than they show.
            if (c.Detail == ChunkDetail.Backdrop) d2 = float.MaxValue;
            else if ((d2 > FarDetailDistance * FarDetailDistance) != (c.Detail == ChunkDetail.Far)) continue;
            _chunkOrder[visible] = i;
            _chunkDistance[visible] = d2;
            visible++;
        }
        Array.Sort(_chunkDistance, _chunkOrder, 0, visible);
        for (int k = 0; k < visible; k++)
        {
            var chunk = _chunks[_chunkOrder[k]];
            Raylib.DrawMesh(chunk.Mesh, chunk.Detail == ChunkDetail.Backdrop ? _scenery.Material : _sceneryCorner.Material, Matrix4x4.Identity);
            DrawCalls++;
        }
    }

    /// <summary>The sea's blue on the map, around and between the island's pieces.</summary>
    public static readonly RColor MapSea = new(46, 127, 184, 255);

    /// <summary>The static scenery and water seen straight from above, filling the current target (the minimap's picture).</summary>
    public void DrawTopDown(Vector3 min, Vector3 max, int size)
    {
        var c = (min + max) / 2;
        float half = (max.X - min.X) / 2;
        float top = max.Y + 50f;
        var eye = new Vector3(c.X, top, c.Z);
        var view = Matrix4x4.CreateLookAtLeftHanded(eye, new Vector3(c.X, min.Y - 10f, c.Z), Vector3.UnitZ);
        float near = 1f, far = top - min.Y + 60f;
        var proj = new Matrix4x4(
            1f / half, 0, 0, 0,
            0, 1f / half, 0, 0,
            0, 0, 2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
        Raylib.ClearBackground(MapSea);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        SetLight(Vector3.Normalize(new Vector3(-0.3f, 1f, -0.2f)), new Vector3(0.75f), new Vector3(0.5f), new Vector3(0.3f), Vector3.Zero, 0f, eye, 0f);
        SetFlags(0, 0);
        SetColor(EColor.White);
        // The map is drawn between frames: no sun shadows on it.
        _scenery.SetShadows(0f, Matrix4x4.Identity);
        for (int i = 0; i < _chunks.Count; i++)
        {
            if (_chunks[i].Detail != ChunkDetail.Far) Raylib.DrawMesh(_chunks[i].Mesh, _scenery.Material, Matrix4x4.Identity);
        }
        for (int i = 0; i < _dynamic.Count; i++)
        {
            var r = _dynamic[i];
            var info = Info(r);
            if (!info.Water) continue;
            SetColor(r.Color.WithAlpha(1f));
            Raylib.DrawMesh(MeshFor(info), _material, Matrix4x4.Transpose(LocalMatrix(info, r) * r.Transform.WorldMatrix));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
    }

    private enum ChunkDetail { Near, Far, Backdrop }

    private readonly record struct StaticChunk(Mesh Mesh, Vector3 Min, Vector3 Max, ChunkDetail Detail);
}
