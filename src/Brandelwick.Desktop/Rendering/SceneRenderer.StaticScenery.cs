using System.Numerics;
using Brandelwick.Engine;
using Raylib_cs;
using EColor = Brandelwick.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Brandelwick.Desktop.Rendering;

/// <summary>The merged static scenery: one mesh per map cell with a lighter far copy, drawn nearest first.</summary>
public sealed unsafe partial class SceneRenderer
{
    /// <summary>
    /// Side of a map cell, each of whose copies is one draw: cutting the full copy finer leaves out more behind the eye,
    /// but its few triangles now cost less than the extra draws would.
    /// </summary>
    private const float ChunkSize = 160f;
    private static readonly (int, int) Backdrop = (int.MinValue, int.MinValue);
    /// <summary>Cells whose nearest point lies farther than this are drawn from their lighter copy.</summary>
    private const float FarDetailDistance = 160f;
    /// <summary>
    /// Past this a cell is drawn from its coarsest copy: trees a few pixels tall as a single canopy, no road dashes. It is
    /// chosen on the outline of both copies together, so that a lighter and a coarsest copy never show at once.
    /// </summary>
    private const float DistantDetailDistance = 320f;
    private readonly List<StaticChunk> _chunks = new();
    private int[] _chunkOrder = Array.Empty<int>();
    private float[] _chunkDistance = Array.Empty<float>();
    public int StaticChunkCount => _chunks.Count;
    /// <summary>Vertices of merged scenery sent to be drawn, summed over every frame so far (the window bench reads it).</summary>
    public long StaticVerticesDrawn { get; private set; }
    /// <summary>Bumped whenever the merged scenery is rebuilt (the minimap redraws then).</summary>
    public int StaticVersion { get; private set; }
    /// <summary>Middle and size of the static scenery, for camera paths.</summary>
    public Vector3 StaticMin { get; private set; }
    public Vector3 StaticMax { get; private set; }

    private void ClearChunks()
    {
        foreach (var c in _chunks) Raylib.UnloadMesh(c.Mesh);
        _chunks.Clear();
        // Freed vertex arrays' numbers come back for new meshes, so the map's record can no longer be trusted.
        _casters.Forget();
    }

    /// <summary>Merges every static renderer into one mesh per map cell, colours baked in.</summary>
    private void RebuildStatic()
    {
        var build = new StaticBuild(null, _staticSignature);
        build.Renderers.AddRange(_static);
        EmitSome(build, double.PositiveInfinity);
        UploadSome(build, int.MaxValue);
        Adopt(build, ahead: false);
    }

    /// <summary>
    /// The merged scenery of a scene built in the background and waiting to take over (the island behind the garage),
    /// made a little each frame before it shows: Play then finds it ready instead of merging a thousand meshes at once.
    /// </summary>
    private StaticBuild? _ahead;
    private const double AheadBudgetMilliseconds = 3;

    /// <summary>
    /// A frame that draws no world (a panel covers the screen) still makes the waiting scene's scenery a step ahead, once
    /// the active scene has been drawn (the garage's start panel covers most of the frames in which the island builds).
    /// </summary>
    public void PrepareAheadUndrawn()
    {
        if (ReferenceEquals(_scene, Runtime.ActiveScene)) PrepareAhead();
    }

    private void PrepareAhead()
    {
        var waiting = SceneManager.WaitingScene;
        if (waiting == null || ReferenceEquals(waiting, _scene)) return;
        if (_ahead == null || !ReferenceEquals(_ahead.For, waiting))
        {
            _ahead?.Discard();
            _aheadMoving.Clear();
            _aheadMovingNext = 0;
            long sig = 17;
            var renderers = new List<MeshRenderer>();
            CollectStatic(waiting.Roots, renderers, ref sig);
            CollectStatic(Runtime.PersistentScene.Roots, renderers, ref sig);
            _ahead = new StaticBuild(waiting, sig) { Id = ++_aheadBuilds };
            _ahead.Renderers.AddRange(renderers);
        }
        if (_ahead.Next < _ahead.Renderers.Count) EmitSome(_ahead, AheadBudgetMilliseconds);
        // One cell a frame goes to the graphics card, so no single frame carries the upload.
        else if (_ahead.Pending == null || _ahead.Pending.Count > 0) UploadSome(_ahead, 1);
        // Then the meshes of what moves there (cars, boats, props), kept in the mesh cache across scenes.
        else MakeMovingMeshes();
    }

    private readonly List<MeshRenderer> _aheadMoving = new();
    private int _aheadMovingNext;
    private int _aheadBuilds;

    /// <summary>
    /// Which waiting scene's scenery is whole (merged, uploaded, its moving meshes made), so its map picture can be drawn
    /// ahead; 0 while none is.
    /// </summary>
    public int AheadReadyId => _ahead is { Pending.Count: 0 } a && a.Next >= a.Renderers.Count && _aheadMovingNext >= _aheadMoving.Count ? a.Id : 0;

    /// <summary>Bounds of the waiting scene's merged scenery (valid once <see cref="AheadReadyId"/> is set).</summary>
    public Vector3 AheadMin => _ahead?.Min ?? Vector3.Zero;
    public Vector3 AheadMax => _ahead?.Max ?? Vector3.Zero;

    /// <summary>The waiting build the scenery in use was adopted from, 0 when it was merged on the spot.</summary>
    public int AdoptedAheadId { get; private set; }

    private void MakeMovingMeshes()
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (_aheadMovingNext < _aheadMoving.Count)
        {
            var r = _aheadMoving[_aheadMovingNext++];
            if (r.Object.IsDestroyed) continue;
            var info = Info(r);
            if (!info.Water) MeshFor(info);
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds > AheadBudgetMilliseconds) return;
        }
    }

    /// <summary>The waiting scene's merged scenery when the scene that took over is still what it was made from.</summary>
    private bool TryAdoptAhead(long signature)
    {
        var ahead = _ahead;
        _ahead = null;
        if (ahead == null) return false;
        if (!ReferenceEquals(ahead.For, _scene) || ahead.Signature != signature)
        {
            ahead.Discard();
            return false;
        }
        EmitSome(ahead, double.PositiveInfinity);
        UploadSome(ahead, int.MaxValue);
        Adopt(ahead, ahead: true);
        AdoptedAheadId = ahead.Id;
        return true;
    }

    private void CollectStatic(IReadOnlyList<SceneObject> objects, List<MeshRenderer> into, ref long sig)
    {
        for (int i = 0; i < objects.Count; i++) CollectStatic1(objects[i], into, ref sig);
    }

    private void CollectStatic1(SceneObject obj, List<MeshRenderer> into, ref long sig)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var comps = obj.Components;
        for (int c = 0; c < comps.Count; c++)
        {
            if (comps[c] is MeshRenderer r && r.Enabled)
            {
                if (!Info(r).Merge) { _aheadMoving.Add(r); continue; }
                into.Add(r);
                sig += StaticMark(obj);
            }
        }
        for (int k = 0; k < obj.ChildCount; k++) CollectStatic1(obj.GetChild(k), into, ref sig);
    }

    /// <summary>One merged renderer's share of the scenery's signature: the same set in any order gives the same sum.</summary>
    private static long StaticMark(SceneObject obj)
    {
        ulong x = (ulong)obj.Id * 0x9E3779B97F4A7C15UL ^ (ulong)obj.Transform.Version * 0xC2B2AE3D27D4EB4FUL;
        x ^= x >> 31;
        x *= 0xBF58476D1CE4E5B9UL;
        return (long)(x ^ (x >> 29));
    }

    /// <summary>Emits renderers into their cells until the budget is spent.</summary>
    private void EmitSome(StaticBuild build, double budgetMilliseconds)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        var cells = build.Cells;
        var farCells = build.FarCells;
        var distantCells = build.DistantCells;
        if (build.Next == 0) TallFirst(build.Renderers);
        while (build.Next < build.Renderers.Count)
        {
            var r = build.Renderers[build.Next++];
            if (r.Object.IsDestroyed) continue;
            var info = Info(r);
            RememberSurface(r, info, build.Surfaces);
            var world = r.Transform.WorldMatrix;
            var p = world.Translation;
            var key = ((int)MathF.Floor(p.X / ChunkSize), (int)MathF.Floor(p.Z / ChunkSize));
            // The ground and other things wider than a cell get a cell of their own, drawn after the rest: what
            // stands on them then hides their pixels before they are shaded.
            var extent = Vector3.Abs(Vector3.TransformNormal(r.Size, world));
            if (MathF.Max(extent.X, extent.Z) > ChunkSize) key = Backdrop;
            if (!cells.TryGetValue(key, out var b)) cells[key] = b = new MeshBuilder { GroundGrain = true, MergedScenery = true };
            if (!farCells.TryGetValue(key, out var fb)) farCells[key] = fb = new MeshBuilder { GroundGrain = true, MergedScenery = true };
            b.SetTransform(world);
            b.BakeTint = r.Color;
            b.Surface = info.Surface;
            fb.SetTransform(world);
            fb.BakeTint = r.Color;
            fb.Surface = info.Surface;
            MeshShapes.Emit(fb, info.Shape, info.Name, r.Size, r.Offset, far: true);
            MeshShapes.Emit(b, info.Shape, info.Name, r.Size, r.Offset);
            if (key != Backdrop)
            {
                if (!distantCells.TryGetValue(key, out var db)) distantCells[key] = db = new MeshBuilder { GroundGrain = true, MergedScenery = true };
                db.SetTransform(world);
                db.BakeTint = r.Color;
                db.Surface = info.Surface;
                MeshShapes.Emit(db, info.Shape, info.Name, r.Size, r.Offset, far: true, distant: true);
            }
            if ((build.Next & 15) == 0 && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds > budgetMilliseconds) return;
        }
    }

    /// <summary>
    /// Tall things first within each cell's mesh: a building or a tree then hides the ground and roads behind it before
    /// their pixels are shaded (the cells themselves are drawn nearest first). Equal tops keep their order.
    /// </summary>
    public static void TallFirst(List<MeshRenderer> renderers)
    {
        var keyed = new (float Top, int Index, MeshRenderer Renderer)[renderers.Count];
        for (int i = 0; i < keyed.Length; i++)
        {
            var r = renderers[i];
            var world = r.Transform.WorldMatrix;
            float half = MathF.Abs(Vector3.TransformNormal(r.Size, world).Y) / 2;
            keyed[i] = (Vector3.Transform(r.Offset, world).Y + half, i, r);
        }
        Array.Sort(keyed, static (a, b) => a.Top != b.Top ? b.Top.CompareTo(a.Top) : a.Index.CompareTo(b.Index));
        for (int i = 0; i < keyed.Length; i++) renderers[i] = keyed[i].Renderer;
    }

    /// <summary>Uploads up to <paramref name="count"/> pieces (one copy of a cell each) once every renderer is emitted.</summary>
    private static void UploadSome(StaticBuild build, int count)
    {
        if (build.Next < build.Renderers.Count) return;
        if (build.Pending == null)
        {
            build.Pending = new Queue<((int, int) Key, ChunkDetail Detail)>();
            foreach (var k in build.Cells.Keys) build.Pending.Enqueue((k, ChunkDetail.Near));
            foreach (var k in build.FarCells.Keys)
            {
                if (k == Backdrop) continue;
                build.Pending.Enqueue((k, ChunkDetail.Far));
                if (build.DistantCells.TryGetValue(k, out var db) && db.VertexCount > 0) build.Pending.Enqueue((k, ChunkDetail.Distant));
            }
        }
        while (count-- > 0 && build.Pending.Count > 0)
        {
            var (key, detail) = build.Pending.Dequeue();
            if (detail == ChunkDetail.Distant)
            {
                var db = build.DistantCells[key];
                var (lo, hi) = DistantOutline(build, key);
                foreach (var mesh in db.Upload()) build.Chunks.Add(new StaticChunk(mesh, db.Min, db.Max, ChunkDetail.Distant, 0, lo, hi, lo, hi));
                continue;
            }
            if (detail == ChunkDetail.Far)
            {
                var fb = build.FarCells[key];
                if (fb.VertexCount == 0) continue;
                var (lo, hi) = DistantOutline(build, key);
                // The lighter copy also throws the sun's shade, from its first triangles (windows left out).
                var casting = new List<int>();
                var far = fb.Upload(casting);
                for (int m = 0; m < far.Count; m++) build.Chunks.Add(new StaticChunk(far[m], fb.Min, fb.Max, ChunkDetail.Far, casting[m], fb.Min, fb.Max, lo, hi));
                continue;
            }
            var b = build.Cells[key];
            if (b.VertexCount == 0) continue;
            build.Min = Vector3.Min(build.Min, b.Min);
            build.Max = Vector3.Max(build.Max, b.Max);
            detail = key == Backdrop ? ChunkDetail.Backdrop : ChunkDetail.Near;
            // The full and the lighter copy switch on the same outline, the lighter copy's.
            var cell = key == Backdrop ? b : build.FarCells[key];
            if (cell.VertexCount == 0) cell = b;
            foreach (var mesh in b.Upload()) build.Chunks.Add(new StaticChunk(mesh, b.Min, b.Max, detail, mesh.TriangleCount, cell.Min, cell.Max, cell.Min, cell.Max));
        }
    }

    /// <summary>A cell's outline with its coarsest copy's (the two may differ a little), which picks between them.</summary>
    private static (Vector3 Min, Vector3 Max) DistantOutline(StaticBuild build, (int, int) key)
    {
        var fb = build.FarCells[key];
        if (!build.DistantCells.TryGetValue(key, out var db) || db.VertexCount == 0) return (fb.Min, fb.Max);
        return (Vector3.Min(fb.Min, db.Min), Vector3.Max(fb.Max, db.Max));
    }

    private void Adopt(StaticBuild build, bool ahead)
    {
        ClearChunks();
        StaticVersion++;
        AdoptedAheadId = 0;
        _surfaces.Clear();
        _surfaces.AddRange(build.Surfaces);
        _chunks.AddRange(build.Chunks);
        build.Chunks.Clear();
        StaticMin = _chunks.Count > 0 ? build.Min : new Vector3(-50);
        StaticMax = _chunks.Count > 0 ? build.Max : new Vector3(50);
        if (build.Renderers.Count > 0)
        {
            int vertices = 0;
            int triangles = 0;
            int draws = 0;
            foreach (var ch in _chunks)
            {
                if (ch.Detail is ChunkDetail.Far or ChunkDetail.Distant) continue;
                draws++;
                vertices += ch.Mesh.VertexCount;
                triangles += ch.Mesh.TriangleCount;
            }
            Log.Info($"Window: merged {build.Renderers.Count} static meshes into {draws} draws ({vertices} vertices, {triangles} triangles; a lighter copy beyond {FarDetailDistance:0} m, a coarser one beyond {DistantDetailDistance:0} m){(ahead ? ", made while the scene was waiting" : "")}");
        }
    }

    /// <summary>The merged scenery being made: renderers emitted into cells, then cells uploaded.</summary>
    private sealed class StaticBuild(Scene? forScene, long signature)
    {
        public readonly Scene? For = forScene;
        public int Id;
        public readonly long Signature = signature;
        public readonly List<MeshRenderer> Renderers = new();
        public readonly Dictionary<(int, int), MeshBuilder> Cells = new();
        public readonly Dictionary<(int, int), MeshBuilder> FarCells = new();
        public readonly Dictionary<(int, int), MeshBuilder> DistantCells = new();
        public readonly List<StaticChunk> Chunks = new();
        public readonly List<(Vector2 Centre, Vector2 Along, float HalfLength, float HalfWidth, float Top, Surface Surface)> Surfaces = new();
        public Queue<((int, int) Key, ChunkDetail Detail)>? Pending;
        public int Next;
        public Vector3 Min = new(float.MaxValue);
        public Vector3 Max = new(float.MinValue);

        /// <summary>Gives back what was uploaded for a scene that never took over.</summary>
        public void Discard()
        {
            foreach (var c in Chunks) Raylib.UnloadMesh(c.Mesh);
            Chunks.Clear();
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
            float cellD2 = Vector3.DistanceSquared(Vector3.Clamp(eye, c.CellMin, c.CellMax), eye);
            bool farCell = cellD2 > FarDetailDistance * FarDetailDistance;
            bool distantCell = Vector3.DistanceSquared(Vector3.Clamp(eye, c.CoarseMin, c.CoarseMax), eye) > DistantDetailDistance * DistantDetailDistance;
            bool drawn = c.Detail switch
            {
                ChunkDetail.Near => !farCell,
                ChunkDetail.Far => farCell && !distantCell,
                ChunkDetail.Distant => distantCell,
                _ => true,
            };
            if (!drawn) continue;
            if (c.Detail == ChunkDetail.Backdrop) d2 = float.MaxValue;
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
            StaticVerticesDrawn += chunk.Mesh.VertexCount;
        }
    }

    /// <summary>The sea's blue on the map, around and between the island's pieces.</summary>
    public static readonly RColor MapSea = new(46, 127, 184, 255);

    /// <summary>The static scenery and water seen straight from above, filling the current target (the minimap's picture).</summary>
    public void DrawTopDown(Vector3 min, Vector3 max, int size) => DrawTopDown(min, max, _chunks, _dynamic);

    /// <summary>
    /// One of <paramref name="parts"/> shares of the same picture of the waiting scene's scenery and water, drawn one
    /// a frame into the same target, so the minimap has it before the scene takes over; <paramref name="water"/> tells
    /// the water it shows (see <see cref="WaterSignature"/>). The draws are those of the whole picture, in order.
    /// </summary>
    public void DrawTopDownAhead(Vector3 min, Vector3 max, int part, int parts, out long water)
    {
        water = WaterSignature(_aheadMoving);
        if (_ahead != null) DrawTopDown(min, max, _ahead.Chunks, _aheadMoving, part, parts);
    }

    /// <summary>Which water the active scene shows, and where: a picture drawn ahead holds while this is unchanged.</summary>
    public long WaterSignature() => WaterSignature(_dynamic);

    private long WaterSignature(List<MeshRenderer> renderers)
    {
        long sig = 17;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Object.IsDestroyed && Info(r).Water) sig += StaticMark(r.Object);
        }
        return sig;
    }

    private void DrawTopDown(Vector3 min, Vector3 max, List<StaticChunk> chunks, List<MeshRenderer> renderers, int part = 0, int parts = 1)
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
        if (part == 0) Raylib.ClearBackground(MapSea);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        SetLight(Vector3.Normalize(new Vector3(-0.3f, 1f, -0.2f)), new Vector3(0.75f), new Vector3(0.5f), new Vector3(0.3f), Vector3.Zero, 0f, eye, 0f);
        SetFlags(0, 0);
        SetColor(EColor.White);
        // The map is drawn between frames: no sun shadows on it.
        _scenery.SetShadows(0f, Matrix4x4.Identity);
        for (int i = chunks.Count * part / parts; i < chunks.Count * (part + 1) / parts; i++)
        {
            if (chunks[i].Detail is ChunkDetail.Near or ChunkDetail.Backdrop) Raylib.DrawMesh(chunks[i].Mesh, _scenery.Material, Matrix4x4.Identity);
        }
        for (int i = 0; i < renderers.Count && part == parts - 1; i++)
        {
            var r = renderers[i];
            if (r.Object.IsDestroyed) continue;
            var info = Info(r);
            if (!info.Water) continue;
            SetColor(r.Color.WithAlpha(1f));
            Raylib.DrawMesh(MeshFor(info), _material, Matrix4x4.Transpose(LocalMatrix(info, r) * r.Transform.WorldMatrix));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
    }

    private enum ChunkDetail { Near, Far, Backdrop, Distant }

    /// <summary>
    /// A merged mesh of one copy of a cell; its first <paramref name="CastingTriangles"/> throw the sun's shade;
    /// <paramref name="CellMin"/> and <paramref name="CellMax"/> outline the whole cell, which picks the full or the
    /// lighter copy; <paramref name="CoarseMin"/> and <paramref name="CoarseMax"/> the cell with its coarsest copy, which
    /// picks between the lighter and the coarsest.
    /// </summary>
    private readonly record struct StaticChunk(Mesh Mesh, Vector3 Min, Vector3 Max, ChunkDetail Detail, int CastingTriangles, Vector3 CellMin, Vector3 CellMax,
        Vector3 CoarseMin, Vector3 CoarseMax);
}
