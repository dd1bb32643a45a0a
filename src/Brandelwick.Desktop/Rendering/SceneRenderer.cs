using System.Globalization;
using System.Numerics;
using Brandelwick.Engine;
using Brandelwick.Engine.Vehicles;
using Raylib_cs;
using EColor = Brandelwick.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Brandelwick.Desktop.Rendering;

/// <summary>
/// Draws the running scenes through the main camera: a sky dome, the static scenery merged into a few
/// chunk meshes, every other mesh renderer at its world pose, blob shadows, beacons and splashes.
/// The world is left-handed (+X right, +Z forward), so the view and projection are built here.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private const float ChunkSize = 160f;
    private static readonly (int, int) Backdrop = (int.MinValue, int.MinValue);
    /// <summary>Cells whose nearest point lies farther than this are drawn from their lighter copy.</summary>
    private const float FarDetailDistance = 160f;

    private Shader _lit;
    private Shader _sky;
    // The merged scenery's shaders: per-pixel fog for the wide ground, per-corner fog for cells of small facets.
    private SceneryShader _scenery = null!, _sceneryCorner = null!;
    private Material _material;
    private Material _skyMaterial;
    private Mesh _skyMesh, _disc, _column;
    private Texture2D _noise;
    private readonly Dictionary<MeshKey, Mesh> _meshes = new();
    private readonly Dictionary<MeshRenderer, RendererInfo> _info = new(ReferenceEqualityComparer.Instance);
    private readonly List<StaticChunk> _chunks = new();
    private int[] _chunkOrder = Array.Empty<int>();
    private float[] _chunkDistance = Array.Empty<float>();
    private readonly List<MeshRenderer> _static = new();
    private readonly List<MeshRenderer> _dynamic = new();
    private readonly List<Transparent> _transparent = new();
    private readonly List<VehicleController> _vehicles = new();
    private readonly List<SceneObject> _splashes = new();
    private readonly Dictionary<int, float> _splashStart = new();
    private readonly List<int> _splashGone = new();
    private const int LabelSize = 128;
    private readonly RenderTexture2D[] _labels = new RenderTexture2D[20];
    private long _staticSignature = -1;
    private Scene? _scene;
    private GameplayView? _gameplay;
    private Camera? _camera;
    private int _cameraRank;

    // Uniform locations of the lit shader.
    private int _uSunDir, _uSunColor, _uSky, _uGround, _uFog, _uFogDensity, _uView, _uEmissive, _uWater, _uTime, _uSpecular;
    private int _sSunDir, _sZenith, _sHorizon, _sFog, _sTime;
    private float _lastEmissive = -1, _lastWater = -1;

    public static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.45f, 0.78f, -0.35f));

    /// <summary>Draw calls of the last frame (meshes, sky, shadows, effects).</summary>
    public int DrawCalls { get; private set; }
    public int StaticChunkCount => _chunks.Count;
    /// <summary>Bumped whenever the merged scenery is rebuilt (the minimap redraws then).</summary>
    public int StaticVersion { get; private set; }
    public Matrix4x4 ViewProjection { get; private set; }
    public Vector3 ViewPosition { get; private set; }
    /// <summary>When set, replaces the scene's camera (benchmark camera path).</summary>
    public Func<float, (Vector3 Position, Vector3 Target)>? CameraPath { get; set; }
    /// <summary>Middle and size of the static scenery, for camera paths.</summary>
    public Vector3 StaticMin { get; private set; }
    public Vector3 StaticMax { get; private set; }

    public void Load()
    {
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _uSunDir = Raylib.GetShaderLocation(_lit, "sunDir");
        _uSunColor = Raylib.GetShaderLocation(_lit, "sunColor");
        _uSky = Raylib.GetShaderLocation(_lit, "skyColor");
        _uGround = Raylib.GetShaderLocation(_lit, "groundColor");
        _uFog = Raylib.GetShaderLocation(_lit, "fogColor");
        _uFogDensity = Raylib.GetShaderLocation(_lit, "fogDensity");
        _uView = Raylib.GetShaderLocation(_lit, "viewPos");
        _uEmissive = Raylib.GetShaderLocation(_lit, "emissive");
        _uWater = Raylib.GetShaderLocation(_lit, "water");
        _uTime = Raylib.GetShaderLocation(_lit, "time");
        _uSpecular = Raylib.GetShaderLocation(_lit, "specular");
        _sSunDir = Raylib.GetShaderLocation(_sky, "sunDir");
        _sZenith = Raylib.GetShaderLocation(_sky, "zenithColor");
        _sHorizon = Raylib.GetShaderLocation(_sky, "horizonColor");
        _sFog = Raylib.GetShaderLocation(_sky, "fogColor");
        _sTime = Raylib.GetShaderLocation(_sky, "time");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _lit;
        _skyMaterial = Raylib.LoadMaterialDefault();
        _skyMaterial.Shader = _sky;
        _noise = NoiseTexture();
        _material.Maps[0].Texture = _noise;
        _skyMaterial.Maps[0].Texture = _noise;
        _scenery = new SceneryShader(Shaders.SceneryVertex, Shaders.SceneryFragment, _noise);
        _sceneryCorner = new SceneryShader(Shaders.CornerFog(Shaders.SceneryVertex), Shaders.CornerFog(Shaders.SceneryFragment), _noise);

        var b = new MeshBuilder();
        b.Sphere(Vector3.Zero, new Vector3(10f), 12, 24, MeshBuilder.Pack(EColor.White, true));
        _skyMesh = b.Upload()[0];
        b.Clear();
        b.Cylinder(Vector3.Zero, 0.5f, 0.02f, 1, 24, MeshBuilder.Pack(EColor.White, true), MeshBuilder.Pack(EColor.White, true));
        _disc = b.Upload()[0];
        b.Clear();
        b.Cylinder(new Vector3(0, 0.5f, 0), 0.5f, 1f, 1, 16, MeshBuilder.Pack(EColor.White, true), MeshBuilder.Pack(EColor.White, true), 0.35f);
        _column = b.Upload()[0];
    }

    public void Dispose()
    {
        foreach (var m in _meshes.Values) Raylib.UnloadMesh(m);
        _meshes.Clear();
        ClearChunks();
        Raylib.UnloadMesh(_skyMesh);
        Raylib.UnloadMesh(_disc);
        Raylib.UnloadMesh(_column);
        foreach (var l in _labels) if (l.Id != 0) Raylib.UnloadRenderTexture(l);
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_sky);
        _scenery.Dispose();
        _sceneryCorner.Dispose();
        if (_noise.Id != 0) Raylib.UnloadTexture(_noise);
    }

    /// <summary>Random values on a repeating lattice, read with filtering by the shaders' noise.</summary>
    private static Texture2D NoiseTexture()
    {
        int n = Shaders.NoiseSize;
        var img = Raylib.GenImageColor(n, n, RColor.White);
        var px = (byte*)img.Data;
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                uint h = (uint)x * 374761393u + (uint)y * 668265263u;
                h = (h ^ (h >> 13)) * 1274126177u;
                h ^= h >> 16;
                byte v = (byte)(h >> 24);
                int i = (y * n + x) * 4;
                px[i] = v; px[i + 1] = v; px[i + 2] = v; px[i + 3] = 255;
            }
        }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    // ------------------------------------------------------------------ gathering

    private void Gather()
    {
        if (!ReferenceEquals(_scene, Runtime.ActiveScene))
        {
            _scene = Runtime.ActiveScene;
            _info.Clear();
            _splashStart.Clear();
        }
        _static.Clear();
        _dynamic.Clear();
        _vehicles.Clear();
        _splashes.Clear();
        _camera = null;
        _cameraRank = int.MinValue;
        _gameplay = null;
        long sig = 17;
        Walk(Runtime.ActiveScene.Roots, ref sig);
        Walk(Runtime.PersistentScene.Roots, ref sig);
        if (sig != _staticSignature)
        {
            _staticSignature = sig;
            RebuildStatic();
        }
    }

    private void Walk(IReadOnlyList<SceneObject> objects, ref long sig)
    {
        for (int i = 0; i < objects.Count; i++) Visit(objects[i], ref sig);
    }

    private void Visit(SceneObject obj, ref long sig)
    {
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
                        sig = sig * 31 + obj.Id * 7919L + obj.Transform.Version;
                    }
                    else
                    {
                        _dynamic.Add(r);
                    }
                    break;
                case Camera c when c.IsActiveAndEnabled:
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
            }
        }
        if (obj.Tag == "Splash" || obj.Tag == "SplitSplash") _splashes.Add(obj);
        for (int i = 0; i < obj.ChildCount; i++) Visit(obj.GetChild(i), ref sig);
    }

    private static bool IsTaggedMain(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o.Tag == "MainCamera") return true;
        return false;
    }

    private RendererInfo Info(MeshRenderer r)
    {
        if (_info.TryGetValue(r, out var info) && info.Matches(r)) return info;
        info = new RendererInfo(r);
        _info[r] = info;
        return info;
    }

    // ------------------------------------------------------------------ static scenery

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
        var cells = new Dictionary<(int, int), MeshBuilder>();
        var farCells = new Dictionary<(int, int), MeshBuilder>();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in _static)
        {
            var info = Info(r);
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
            fb.SetTransform(world);
            fb.BakeTint = r.Color;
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

    // ------------------------------------------------------------------ meshes

    private Mesh MeshFor(RendererInfo info)
    {
        var key = info.Unit ? new MeshKey(info.Shape, null, Vector3.One) : new MeshKey(info.Shape, info.Name, info.Size);
        if (_meshes.TryGetValue(key, out var m)) return m;
        var b = new MeshBuilder();
        MeshShapes.Emit(b, info.Shape, info.Name, info.Unit ? Vector3.One : info.Size, Vector3.Zero, fine: true);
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

    private static Matrix4x4 LocalMatrix(RendererInfo info, MeshRenderer r) =>
        info.Unit
            ? Matrix4x4.CreateScale(r.Size) * Matrix4x4.CreateTranslation(r.Offset)
            : Matrix4x4.CreateTranslation(r.Offset);

    // ------------------------------------------------------------------ drawing

    public void Draw(int width, int height)
    {
        DrawCalls = 0;
        Gather();
        float time = (float)Raylib.GetTime();

        // Camera.
        Vector3 eye, target;
        float fov = 60f, near = 0.3f, far = 1500f;
        var background = EColor.FromBytes(143, 195, 232);
        bool lowQuality = false;
        if (CameraPath != null)
        {
            (eye, target) = CameraPath(time);
            far = 1500f;
        }
        else if (_camera != null)
        {
            var t = _camera.Transform;
            eye = t.Position;
            target = eye + t.Forward;
            fov = _camera.FieldOfView;
            near = _camera.Near;
            far = _camera.Far;
            background = _camera.Background;
            lowQuality = _camera.RenderingPath == RenderingPath.VertexLit;
        }
        else
        {
            eye = new Vector3(0, 40, -80);
            target = Vector3.Zero;
        }
        var up = Vector3.UnitY;
        if (MathF.Abs(Vector3.Dot(Vector3.Normalize(target - eye), up)) > 0.999f) up = Vector3.UnitZ;
        var view = Matrix4x4.CreateLookAtLeftHanded(eye, target, up);
        var proj = Perspective(fov * MathUtil.Deg2Rad, width / (float)Math.Max(1, height), near, far);
        ViewProjection = view * proj;
        ViewPosition = eye;
        var frustum = Frustum.From(ViewProjection);

        var horizon = EColor.Lerp(background, EColor.White, 0.45f);
        var zenith = new EColor(background.R * 0.62f, background.G * 0.78f, background.B * 0.98f);
        var fog = horizon;

        Raylib.ClearBackground(ToRl(fog));
        var dummy = new Camera3D(eye, target, up, fov, CameraProjection.Perspective);
        Raylib.BeginMode3D(dummy);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));

        // Light.
        SetLight(SunDirection, new Vector3(1.0f, 0.94f, 0.84f) * 0.95f, new Vector3(0.55f, 0.63f, 0.78f) * 0.72f,
            new Vector3(0.36f, 0.32f, 0.27f) * 0.6f, Vec(fog), 1.5f / MathF.Max(far, 50f), eye, lowQuality ? 0f : 1f);
        Raylib.SetShaderValue(_lit, _uTime, time, ShaderUniformDataType.Float);
        SetFlags(0, 0);

        // Everything else, opaque first; see-through and water wait for a sorted pass.
        _transparent.Clear();
        for (int i = 0; i < _dynamic.Count; i++)
        {
            var r = _dynamic[i];
            var info = Info(r);
            var world = AnimatedWorld(info, r, time);
            var local = LocalMatrix(info, r);
            var model = local * world;
            var center = Vector3.Transform(r.Offset, world);
            float radius = info.Radius * MaxScale(r.Transform.LossyScale);
            if (!frustum.Sphere(center, radius)) continue;
            if (info.Water || r.Color.A < 0.99f)
            {
                _transparent.Add(new Transparent(r, model, Vector3.DistanceSquared(center, eye)));
                continue;
            }
            DrawRenderer(info, r, model);
        }

        // Static scenery after the near things, so the big ground hides less already-shaded work.
        SetColor(EColor.White);
        SetFlags(0, 0);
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
            if (!frustum.Box(c.Min, c.Max)) continue;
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

        // Sky dome, centred on the eye, after the opaque world so hidden sky costs nothing.
        SetVec3(_sky, _sSunDir, SunDirection);
        SetVec3(_sky, _sZenith, Vec(zenith));
        SetVec3(_sky, _sHorizon, Vec(horizon));
        SetVec3(_sky, _sFog, Vec(fog));
        Raylib.SetShaderValue(_sky, _sTime, time, ShaderUniformDataType.Float);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(_skyMesh, _skyMaterial, Matrix4x4.Transpose(Matrix4x4.CreateScale(near * 20f) * Matrix4x4.CreateTranslation(eye)));
        DrawCalls++;
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();

        DrawShadows();
        DrawBeacons(time);
        DrawSplashes(time);

        _transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _transparent.Count; i++)
        {
            var t = _transparent[i];
            DrawRenderer(Info(t.Renderer), t.Renderer, t.Model);
        }
        Rlgl.EnableDepthMask();
        SetFlags(0, 0);

        var forward = Vector3.Normalize(target - eye);
        var right = Vector3.Normalize(Vector3.Cross(up, forward));
        DrawLabels(eye, right, Vector3.Cross(forward, right));
        Raylib.EndMode3D();
    }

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
        Raylib.ClearBackground(new RColor(47, 111, 160, 255));
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        SetLight(Vector3.Normalize(new Vector3(-0.3f, 1f, -0.2f)), new Vector3(0.75f), new Vector3(0.5f), new Vector3(0.3f), Vector3.Zero, 0f, eye, 0f);
        SetFlags(0, 0);
        SetColor(EColor.White);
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

    private void DrawRenderer(RendererInfo info, MeshRenderer r, Matrix4x4 model)
    {
        var color = r.Color;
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

    /// <summary>A soft dark disc under each vehicle keeps it sitting on the road.</summary>
    private void DrawShadows()
    {
        if (_vehicles.Count == 0) return;
        SetFlags(1f, 0f);
        SetColor(new EColor(0.05f, 0.06f, 0.08f, 0.16f));
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _vehicles.Count; i++)
        {
            var v = _vehicles[i];
            var body = v.Object.GetComponent<MeshRenderer>();
            var size = body != null ? body.Size : new Vector3(1.8f, 1f, 4.2f);
            var t = v.Transform;
            float heading = MathUtil.Heading(t.Rotation) * MathUtil.Deg2Rad;
            // Three stacked discs make a shadow that darkens towards the middle.
            for (int k = 0; k < 3; k++)
            {
                float grow = 1.3f - k * 0.18f;
                var m = Matrix4x4.CreateScale(size.X * grow, 1f, size.Z * (grow * 0.9f + 0.1f)) * Matrix4x4.CreateRotationY(heading)
                        * Matrix4x4.CreateTranslation(t.Position + new Vector3(0, 0.04f + k * 0.005f, 0));
                Raylib.DrawMesh(_disc, _material, Matrix4x4.Transpose(m));
                DrawCalls++;
            }
        }
        Rlgl.EnableDepthMask();
        SetFlags(0f, 0f);
    }

    /// <summary>Light pillars over the open mission points, visible from across the map.</summary>
    private void DrawBeacons(float time)
    {
        var h = _gameplay;
        if (h == null || !h.MissionPointsShown) return;
        Raylib.BeginBlendMode(BlendMode.Additive);
        Rlgl.DisableDepthMask();
        SetFlags(1f, 0f);
        var points = h.MissionPoints;
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            if (!p.Shown()) continue;
            // Fades out close by, where it would only stand in the way.
            float near = Math.Clamp((Vector3.Distance(p.Transform.Position, ViewPosition) - 25f) / 50f, 0f, 1f);
            if (near <= 0f) continue;
            float pulse = (0.75f + 0.25f * MathF.Sin(time * 3f + i)) * near;
            SetColor(new EColor(1f * pulse, 0.62f * pulse, 0.12f * pulse, 0.45f));
            var m = Matrix4x4.CreateScale(2.2f, 36f, 2.2f) * Matrix4x4.CreateTranslation(p.Transform.Position);
            Raylib.DrawMesh(_column, _material, Matrix4x4.Transpose(m));
            DrawCalls++;
        }
        SetFlags(0f, 0f);
        Rlgl.EnableDepthMask();
        Raylib.EndBlendMode();
    }

    /// <summary>White water thrown up from a splash object, for a second and a half after it appears.</summary>
    private void DrawSplashes(float time)
    {
        _splashGone.Clear();
        foreach (var id in _splashStart.Keys)
        {
            bool present = false;
            for (int i = 0; i < _splashes.Count; i++) if (_splashes[i].Id == id) { present = true; break; }
            if (!present) _splashGone.Add(id);
        }
        for (int i = 0; i < _splashGone.Count; i++) _splashStart.Remove(_splashGone[i]);
        if (_splashes.Count == 0) return;
        var sphere = MeshFor(RendererInfo.UnitSphere);
        SetFlags(0.35f, 0f);
        for (int s = 0; s < _splashes.Count; s++)
        {
            var obj = _splashes[s];
            if (!_splashStart.TryGetValue(obj.Id, out var start)) _splashStart[obj.Id] = start = time;
            float age = (time - start) % 1.6f;
            var origin = obj.Transform.Position;
            for (int k = 0; k < 28; k++)
            {
                float a = k * 2.399f;
                float speed = 4f + (k % 5) * 1.3f;
                float spread = 1.2f + (k % 3) * 0.8f;
                var vel = new Vector3(MathF.Cos(a) * spread, speed, MathF.Sin(a) * spread);
                var p = origin + vel * age + new Vector3(0, -4.9f * age * age, 0);
                if (p.Y < origin.Y - 0.2f) continue;
                float size = 0.35f + (k % 4) * 0.08f;
                SetColor(new EColor(0.86f, 0.93f, 1f, 0.9f));
                var m = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(p);
                Raylib.DrawMesh(sphere, _material, Matrix4x4.Transpose(m));
                DrawCalls++;
            }
        }
        SetFlags(0f, 0f);
    }

    /// <summary>Number badges for the mission points, drawn once into textures (1..LabelCount).</summary>
    public void LoadLabels(Ui.Fonts fonts)
    {
        for (int i = 0; i < _labels.Length; i++)
        {
            var rt = Raylib.LoadRenderTexture(LabelSize, LabelSize);
            Raylib.BeginTextureMode(rt);
            Raylib.ClearBackground(new RColor(0, 0, 0, 0));
            var c = new Vector2(LabelSize / 2f, LabelSize / 2f);
            Raylib.DrawCircleV(c, LabelSize * 0.48f, new RColor(20, 24, 30, 230));
            Raylib.DrawCircleV(c, LabelSize * 0.42f, new RColor(255, 170, 40, 255));
            fonts.DrawCentered(Number(i + 1), c + new Vector2(0, 2), LabelSize * (i + 1 >= 10 ? 0.5f : 0.6f), true, new RColor(20, 24, 30, 255));
            Raylib.EndTextureMode();
            Raylib.GenTextureMipmaps(ref rt.Texture);
            Raylib.SetTextureFilter(rt.Texture, TextureFilter.Trilinear);
            _labels[i] = rt;
        }
    }

    /// <summary>Mission numbers floating above the open mission points, hidden behind what stands in front.</summary>
    private void DrawLabels(Vector3 eye, Vector3 right, Vector3 up)
    {
        var h = _gameplay;
        if (h == null || !h.MissionPointsShown || _labels[0].Id == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        var points = h.MissionPoints;
        for (int i = 0; i < points.Count && i < _labels.Length; i++)
        {
            var p = points[i];
            if (!p.Shown()) continue;
            float dist = Vector3.Distance(p.Transform.Position, eye);
            // Grows with distance so the number stays readable from across the map, and floats over the trees.
            float half = Math.Clamp(dist * 0.035f, 1.4f, 16f);
            var at = p.Transform.Position + new Vector3(0, 9f + half, 0);
            var r = right * half;
            var u = up * half;
            Rlgl.SetTexture(_labels[i].Texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(255, 255, 255, 255);
            // Render textures are stored bottom row first.
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(at.X - r.X + u.X, at.Y - r.Y + u.Y, at.Z - r.Z + u.Z);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(at.X - r.X - u.X, at.Y - r.Y - u.Y, at.Z - r.Z - u.Z);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(at.X + r.X - u.X, at.Y + r.Y - u.Y, at.Z + r.Z - u.Z);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(at.X + r.X + u.X, at.Y + r.Y + u.Y, at.Z + r.Z + u.Z);
            Rlgl.End();
            Rlgl.SetTexture(0);
            DrawCalls++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    public bool WorldToScreen(Vector3 world, int width, int height, out Vector2 screen, out float depth)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjection);
        depth = clip.W;
        screen = default;
        if (clip.W <= 0.1f) return false;
        float x = clip.X / clip.W, y = clip.Y / clip.W;
        if (x < -1.2f || x > 1.2f || y < -1.2f || y > 1.2f) return false;
        screen = new Vector2((x * 0.5f + 0.5f) * width, (0.5f - y * 0.5f) * height);
        return true;
    }

    private static readonly string[] s_numbers = BuildNumbers();

    private static string[] BuildNumbers()
    {
        var a = new string[100];
        for (int i = 0; i < a.Length; i++) a[i] = i.ToString(CultureInfo.InvariantCulture);
        return a;
    }

    private static string Number(int n) => n >= 0 && n < s_numbers.Length ? s_numbers[n] : n.ToString(CultureInfo.InvariantCulture);

    // ------------------------------------------------------------------ helpers

    /// <summary>Left-handed perspective with OpenGL's -1..1 depth range.</summary>
    private static Matrix4x4 Perspective(float fovY, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovY / 2);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2 * far * near / (far - near), 0);
    }

    private static float MaxScale(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));

    private void SetColor(EColor c) => _material.Maps[0].Color = ToRl(c);

    private void SetFlags(float emissive, float water)
    {
        if (emissive != _lastEmissive)
        {
            _lastEmissive = emissive;
            Raylib.SetShaderValue(_lit, _uEmissive, emissive, ShaderUniformDataType.Float);
        }
        if (water != _lastWater)
        {
            _lastWater = water;
            Raylib.SetShaderValue(_lit, _uWater, water, ShaderUniformDataType.Float);
        }
    }

    /// <summary>Sun, sky, fog and eye for both the lit and the scenery shader.</summary>
    private void SetLight(Vector3 sunDir, Vector3 sun, Vector3 sky, Vector3 ground, Vector3 fog, float fogDensity, Vector3 eye, float specular)
    {
        SetVec3(_lit, _uSunDir, sunDir);
        SetVec3(_lit, _uSunColor, sun);
        SetVec3(_lit, _uSky, sky);
        SetVec3(_lit, _uGround, ground);
        SetVec3(_lit, _uFog, fog);
        Raylib.SetShaderValue(_lit, _uFogDensity, fogDensity, ShaderUniformDataType.Float);
        SetVec3(_lit, _uView, eye);
        Raylib.SetShaderValue(_lit, _uSpecular, specular, ShaderUniformDataType.Float);
        _scenery.Set(sunDir, sun, sky, ground, fog, fogDensity, eye, specular);
        _sceneryCorner.Set(sunDir, sun, sky, ground, fog, fogDensity, eye, specular);
    }

    private static void SetVec3(Shader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);

    private static Vector3 Vec(EColor c) => new(c.R, c.G, c.B);

    public static RColor ToRl(EColor c) => new(
        (byte)Math.Clamp((int)(c.R * 255 + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255 + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255 + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255 + 0.5f), 0, 255));

    /// <summary>One scenery shader, its material and its lighting uniforms.</summary>
    private sealed class SceneryShader : IDisposable
    {
        private readonly Shader _shader;
        private readonly int _sunDir, _sunColor, _sky, _ground, _fog, _fogDensity, _view, _specular;

        public SceneryShader(string vertex, string fragment, Texture2D noise)
        {
            _shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            _sunDir = Raylib.GetShaderLocation(_shader, "sunDir");
            _sunColor = Raylib.GetShaderLocation(_shader, "sunColor");
            _sky = Raylib.GetShaderLocation(_shader, "skyColor");
            _ground = Raylib.GetShaderLocation(_shader, "groundColor");
            _fog = Raylib.GetShaderLocation(_shader, "fogColor");
            _fogDensity = Raylib.GetShaderLocation(_shader, "fogDensity");
            _view = Raylib.GetShaderLocation(_shader, "viewPos");
            _specular = Raylib.GetShaderLocation(_shader, "specular");
            var m = Raylib.LoadMaterialDefault();
            m.Shader = _shader;
            m.Maps[0].Texture = noise;
            Material = m;
        }

        public Material Material { get; }

        public void Set(Vector3 sunDir, Vector3 sun, Vector3 sky, Vector3 ground, Vector3 fog, float fogDensity, Vector3 eye, float specular)
        {
            SetVec3(_shader, _sunDir, sunDir);
            SetVec3(_shader, _sunColor, sun);
            SetVec3(_shader, _sky, sky);
            SetVec3(_shader, _ground, ground);
            SetVec3(_shader, _fog, fog);
            Raylib.SetShaderValue(_shader, _fogDensity, fogDensity, ShaderUniformDataType.Float);
            SetVec3(_shader, _view, eye);
            Raylib.SetShaderValue(_shader, _specular, specular, ShaderUniformDataType.Float);
        }

        public void Dispose() => Raylib.UnloadShader(_shader);
    }

    private readonly record struct MeshKey(MeshShape Shape, string? Name, Vector3 Size);

    private enum ChunkDetail { Near, Far, Backdrop }

    private readonly record struct StaticChunk(Mesh Mesh, Vector3 Min, Vector3 Max, ChunkDetail Detail);

    private readonly record struct Transparent(MeshRenderer Renderer, Matrix4x4 Model, float Distance);

    /// <summary>What the renderer needs to know about one mesh renderer, worked out once.</summary>
    private sealed class RendererInfo
    {
        public static readonly RendererInfo UnitSphere = new(MeshShape.Sphere);

        private RendererInfo(MeshShape shape)
        {
            Shape = shape;
            Unit = true;
            Size = Vector3.One;
        }

        public RendererInfo(MeshRenderer r)
        {
            SourceShape = r.Shape;
            SourceMesh = r.Mesh;
            Size = r.Size;
            Shape = r.Shape;
            Name = r.Shape == MeshShape.Named ? r.Mesh : null;
            string objName = r.Object.Name;
            Water = string.Equals(r.Mesh, "water", StringComparison.OrdinalIgnoreCase)
                || ((r.Shape == MeshShape.Plane || r.Shape == MeshShape.Box)
                    && (objName.Contains("water", StringComparison.OrdinalIgnoreCase)
                        || objName.Contains("lake", StringComparison.OrdinalIgnoreCase)
                        || objName.Contains("sea", StringComparison.OrdinalIgnoreCase)));
            // Plain boxes standing in for pickups and markers get their proper look.
            if (r.Shape == MeshShape.Box)
            {
                if (objName == "PickUp" || objName.StartsWith("Gift", StringComparison.OrdinalIgnoreCase)) (Shape, Name) = (MeshShape.Named, "gift");
                else if (objName.Contains("ChaseBox", StringComparison.OrdinalIgnoreCase) || objName.Contains("Chase_Box", StringComparison.OrdinalIgnoreCase)) (Shape, Name) = (MeshShape.Named, "chase_box");
            }
            if (Shape == MeshShape.Named && !MeshShapes.IsKnown(Name))
                Log.Info($"Window: no mesh named {Name ?? "(none)"}; drawing a box");
            Pickup = Name is "gift" or "chase_box" && !r.Static;
            Unit = Shape != MeshShape.Named;
            Merge = r.Static && !r.Emissive && !Water && r.Color.A >= 0.99f;
            Radius = 0.5f * Size.Length() + r.Offset.Length() * 0 + 0.01f;
        }

        public MeshShape SourceShape { get; }
        public string? SourceMesh { get; }
        public MeshShape Shape { get; }
        public string? Name { get; }
        public Vector3 Size { get; }
        public bool Unit { get; }
        public bool Water { get; }
        public bool Pickup { get; }
        public bool Merge { get; }
        public float Radius { get; }

        public bool Matches(MeshRenderer r) => r.Shape == SourceShape && r.Size == Size && ReferenceEquals(r.Mesh, SourceMesh);
    }
}
