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
/// Each pass lives in the file named for it: gathering, static scenery, meshes, shadows and splashes, markers.
/// </summary>
public sealed unsafe partial class SceneRenderer : IDisposable
{
    private Shader _lit;
    private Shader _sky;
    // The merged scenery's shaders: per-pixel fog for the wide ground, per-corner fog for cells of small facets.
    private SceneryShader _scenery = null!, _sceneryCorner = null!;
    private SceneryShader _sceneryHigh = null!, _sceneryCornerHigh = null!, _sceneryLow = null!, _sceneryCornerLow = null!;
    private LitProgram _litHigh, _litLow;
    private bool _usingLow;
    private Material _material;
    private Material _skyMaterial;
    private Mesh _skyMesh, _disc, _column, _diamond;
    private Texture2D _noise, _detail;
    private readonly Dictionary<MeshKey, Mesh> _meshes = new();
    private readonly Dictionary<MeshKey, Task<MeshBuilder>> _meshesAhead = new();
    private readonly Dictionary<MeshRenderer, RendererInfo> _info = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> _static = new();
    private readonly List<MeshRenderer> _dynamic = new();
    private readonly List<Transparent> _transparent = new();
    private readonly List<VehicleController> _vehicles = new();
    private readonly List<SceneObject> _splashes = new();
    private long _staticSignature = -1;
    private Scene? _scene;
    private GameplayView? _gameplay;
    private ChaseCamera? _chase;
    private Camera? _camera;
    private int _cameraRank;

    // Uniform locations of the lit shader.
    private int _uSunDir, _uSunColor, _uSky, _uGround, _uFog, _uFogDensity, _uView, _uEmissive, _uWater, _uTime, _uSpecular;
    private int _sSunDir, _sZenith, _sHorizon, _sFog, _sTime, _sCloudOrigin;
    private float _lastEmissive = -1, _lastWater = -1;

    public static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.45f, 0.78f, -0.35f));

    /// <summary>Draw calls of the last frame (meshes, sky, shadows, effects).</summary>
    public int DrawCalls { get; private set; }
    public Matrix4x4 ViewProjection { get; private set; }
    public Vector3 ViewPosition { get; private set; }
    /// <summary>When set, replaces the scene's camera (benchmark camera path).</summary>
    public Func<float, (Vector3 Position, Vector3 Target)>? CameraPath { get; set; }

    public void Load()
    {
        _sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _sSunDir = Raylib.GetShaderLocation(_sky, "sunDir");
        _sZenith = Raylib.GetShaderLocation(_sky, "zenithColor");
        _sHorizon = Raylib.GetShaderLocation(_sky, "horizonColor");
        _sFog = Raylib.GetShaderLocation(_sky, "fogColor");
        _sTime = Raylib.GetShaderLocation(_sky, "time");
        _sCloudOrigin = Raylib.GetShaderLocation(_sky, "cloudOrigin");
        _skyMaterial = Raylib.LoadMaterialDefault();
        _skyMaterial.Shader = _sky;
        _noise = NoiseTexture();
        StartCloudBake(0f);
        _detail = SurfaceDetail.Create();
        _puff = PuffTexture();
        // Each quality has its own programs: a software renderer runs both sides of a branch, so what Low leaves out
        // must not be in its shaders at all.
        _litHigh = LoadLit(Shaders.HighQuality(Shaders.LitVertex), Shaders.HighQuality(Shaders.LitFragment));
        _litLow = LoadLit(Shaders.LitVertex, Shaders.LitFragment);
        _sceneryHigh = new SceneryShader(Shaders.HighQuality(Shaders.SceneryVertex), Shaders.HighQuality(Shaders.SceneryFragment), _noise, _detail);
        _sceneryCornerHigh = new SceneryShader(Shaders.HighQuality(Shaders.CornerFog(Shaders.SceneryVertex)),
            Shaders.HighQuality(Shaders.CornerFog(Shaders.SceneryFragment)), _noise, _detail);
        _sceneryLow = new SceneryShader(Shaders.SceneryVertex, Shaders.SceneryFragment, _noise, _detail);
        _sceneryCornerLow = new SceneryShader(Shaders.CornerFog(Shaders.SceneryVertex), Shaders.CornerFog(Shaders.SceneryFragment), _noise, _detail);
        UseQuality(low: false);
        LoadShadows();
        _softwareRenderer = Window.GraphicsInfo.IsSoftware();

        var b = new MeshBuilder();
        b.Sphere(Vector3.Zero, new Vector3(10f), 12, 24, MeshBuilder.Pack(EColor.White, true));
        _skyMesh = b.Upload()[0];
        b.Clear();
        b.Cylinder(Vector3.Zero, 0.5f, 0.02f, 1, 24, MeshBuilder.Pack(EColor.White, true), MeshBuilder.Pack(EColor.White, true));
        _disc = b.Upload()[0];
        b.Clear();
        b.Cylinder(new Vector3(0, 0.5f, 0), 0.5f, 1f, 1, 16, MeshBuilder.Pack(EColor.White, true), MeshBuilder.Pack(EColor.White, true), 0.35f);
        _column = b.Upload()[0];
        b.Clear();
        b.Sphere(Vector3.Zero, new Vector3(0.7f, 1.2f, 0.7f), 2, 4, MeshBuilder.Pack(EColor.White, true));
        _diamond = b.Upload()[0];
    }

    /// <summary>The lit shader of one quality, its material and its uniform locations.</summary>
    private readonly record struct LitProgram(Shader Shader, Material Material, int SunDir, int SunColor, int Sky, int Ground, int Fog,
        int FogDensity, int View, int Emissive, int Water, int Time, int Specular);

    private LitProgram LoadLit(string vertex, string fragment)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        material.Maps[0].Texture = _noise;
        int L(string name) => Raylib.GetShaderLocation(shader, name);
        return new LitProgram(shader, material, L("sunDir"), L("sunColor"), L("skyColor"), L("groundColor"), L("fogColor"),
            L("fogDensity"), L("viewPos"), L("emissive"), L("water"), L("time"), L("specular"));
    }

    /// <summary>Draws this frame with the High or the Low programs.</summary>
    private void UseQuality(bool low)
    {
        var p = low ? _litLow : _litHigh;
        _usingLow = low;
        _lit = p.Shader;
        _material = p.Material;
        (_uSunDir, _uSunColor, _uSky, _uGround, _uFog, _uFogDensity) = (p.SunDir, p.SunColor, p.Sky, p.Ground, p.Fog, p.FogDensity);
        (_uView, _uEmissive, _uWater, _uTime, _uSpecular) = (p.View, p.Emissive, p.Water, p.Time, p.Specular);
        _scenery = low ? _sceneryLow : _sceneryHigh;
        _sceneryCorner = low ? _sceneryCornerLow : _sceneryCornerHigh;
        _lastEmissive = -1;
        _lastWater = -1;
    }

    public void Dispose()
    {
        if (_drawnFrames > WarmupDraws)
        {
            long frames = _drawnFrames - WarmupDraws;
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Window: drawing the world allocated {_drawAllocated / (double)frames:0.0} B a frame over {frames} frames"));
        }
        if (_shadowFrames > 0) Log.Info($"Window: the sun's shadow map was drawn on {_shadowDraws} of {_shadowFrames} frames with sun shadows (the scenery's own map on {_staticShadowDraws})");
        foreach (var m in _meshes.Values) Raylib.UnloadMesh(m);
        _meshes.Clear();
        ClearGroups();
        ClearChunks();
        _ahead?.Discard();
        _ahead = null;
        Raylib.UnloadMesh(_skyMesh);
        Raylib.UnloadMesh(_disc);
        Raylib.UnloadMesh(_column);
        Raylib.UnloadMesh(_diamond);
        if (_labelAtlas.Id != 0) Raylib.UnloadTexture(_labelAtlas);
        Raylib.UnloadShader(_litHigh.Shader);
        Raylib.UnloadShader(_litLow.Shader);
        Raylib.UnloadShader(_sky);
        _sceneryHigh.Dispose();
        _sceneryCornerHigh.Dispose();
        _sceneryLow.Dispose();
        _sceneryCornerLow.Dispose();
        if (_noise.Id != 0) Raylib.UnloadTexture(_noise);
        _cloudBake?.Wait();
        if (_clouds.Id != 0) Raylib.UnloadTexture(_clouds);
        if (_detail.Id != 0) Raylib.UnloadTexture(_detail);
        if (_puff.Id != 0) Raylib.UnloadTexture(_puff);
        UnloadShadows();
    }

    /// <summary>Random values on a repeating lattice, read with filtering by the shaders' noise.</summary>
    private static Texture2D NoiseTexture()
    {
        int n = NoiseLattice.Size;
        var img = Raylib.GenImageColor(n, n, RColor.White);
        var px = (byte*)img.Data;
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                byte v = NoiseLattice.At(x, y);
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


    // ------------------------------------------------------------------ drawing

    /// <summary>One frame of the world: each pass in the order it is drawn.</summary>
    public void Draw(int width, int height)
    {
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        DrawCalls = 0;
        Gather();
        float time = (float)Raylib.GetTime();
        var view = BeginView(width, height, time);
        bool sunShadows = DrawSunShadows(view, time);
        if (sunShadows) RestoreView(view);
        ClearWindow(view);
        DrawDynamicOpaque(view, time);
        DrawStaticScenery(view);
        StartRasterising();
        DrawSky(view, time);
        UpdateEffects(view.LowQuality);
        UpdateSplashes(view.LowQuality);
        if (!sunShadows) DrawShadows();
        DrawMarks();
        DrawSpotPools();
        DrawBeacons(time);
        DrawTargets(view.Eye, time);
        DrawParticles(view);
        DrawTransparent();
        DrawThroughFoliage();
        DrawLabels(view.Eye, view.Right, view.Up);
        Raylib.EndMode3D();
        // What drawing the world allocates, past the first frames (which build meshes and caches), for the bench.
        if (++_drawnFrames > WarmupDraws) _drawAllocated += GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
    }

    private const int WarmupDraws = 120;
    private long _drawnFrames, _drawAllocated;

    /// <summary>Where the eye is this frame and the colours of its sky, worked out once for every pass.</summary>
    private readonly record struct FrameView(
        Vector3 Eye, Vector3 Forward, Vector3 Right, Vector3 Up, float Near, Frustum Frustum, EColor Zenith, EColor Horizon, EColor Fog,
        bool LowQuality, Matrix4x4 View, Matrix4x4 Projection);

    /// <summary>The camera (or the measuring path), the matrices, the clear colour and the sun for this frame.</summary>
    private FrameView BeginView(int width, int height, float time)
    {
        Vector3 eye, target;
        float fov = 60f, near = 0.3f, far = 1500f;
        var background = EColor.FromBytes(143, 195, 232);
        bool lowQuality = false;
        if (CameraPath != null)
        {
            (eye, target) = CameraPath(time);
            far = 1500f;
            // The measuring path keeps the quality the player chose.
            lowQuality = _camera?.RenderingPath == RenderingPath.VertexLit;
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
            // A sense of speed (the chase camera widens its own view): a faint rumble when fast, a jolt on a hard hit.
            var (kmh, shake) = PlayerMotion();
            float rumble = Math.Clamp((kmh - 90f) / 120f, 0f, 1f) * 0.025f + shake * 0.35f;
            if (rumble > 0f)
            {
                float w = time * 31f;
                var jolt = new Vector3(MathF.Sin(w) * 0.7f + MathF.Sin(w * 2.3f) * 0.3f, MathF.Sin(w * 1.7f + 1f), 0) * rumble;
                eye += t.Right * jolt.X + t.Up * jolt.Y;
                target += t.Right * jolt.X + t.Up * jolt.Y;
            }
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

        var horizon = EColor.Lerp(background, EColor.White, 0.45f);
        var zenith = new EColor(background.R * 0.62f, background.G * 0.78f, background.B * 0.98f);
        var fog = horizon;

        if (lowQuality != _usingLow) UseQuality(lowQuality);
        var dummy = new Camera3D(eye, target, up, fov, CameraProjection.Perspective);
        Raylib.BeginMode3D(dummy);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));

        SetLight(SunDirection, new Vector3(1.0f, 0.94f, 0.84f) * 0.95f, new Vector3(0.55f, 0.63f, 0.78f) * 0.72f,
            new Vector3(0.36f, 0.32f, 0.27f) * 0.6f, Vec(fog), 1.5f / MathF.Max(far, 50f), eye, lowQuality ? 0f : 1f);
        Raylib.SetShaderValue(_lit, _uTime, time, ShaderUniformDataType.Float);
        SetFlags(0, 0);

        var forward = Vector3.Normalize(target - eye);
        var right = Vector3.Normalize(Vector3.Cross(up, forward));
        return new FrameView(eye, forward, right, Vector3.Cross(forward, right), near, Frustum.From(ViewProjection), zenith, horizon, fog,
            lowQuality, view, proj);
    }

    /// <summary>Whether the opaque world is handed over early; fed each drawn frame's time by the window.</summary>
    public EarlyHandOver HandOver { get; } = new();

    /// <summary>Under a software renderer frames are timed for <see cref="HandOver"/>.</summary>
    public bool SoftwareRenderer => _softwareRenderer;

    /// <summary>
    /// A software renderer shades a frame's pixels only once it is handed over, while the drawing thread waits at the
    /// swap. Handed over after the opaque world, its raster threads shade the bulk of the frame while the sky, the
    /// effects and the interface are still being sent.
    /// </summary>
    private void StartRasterising()
    {
        if (!_softwareRenderer || !HandOver.Early) return;
        Rlgl.DrawRenderBatchActive();
        SystemGl.Flush();
    }

    /// <summary>
    /// Cleared after the sun's map, so the switch to the map's target does not rasterise a cleared window first.
    /// Under a software renderer only the depth is cleared: the sky, drawn last, fills every pixel the world leaves,
    /// and the colour clear cost every raster thread its share of the window.
    /// </summary>
    private void ClearWindow(in FrameView view)
    {
        if (!_softwareRenderer)
        {
            Raylib.ClearBackground(ToRl(view.Fog));
            return;
        }
        Rlgl.DrawRenderBatchActive();
        // Where the system's GL library cannot be reached, the usual clear of colour and depth.
        if (!SystemGl.Clear(GlDepthBufferBit)) Raylib.ClearBackground(ToRl(view.Fog));
    }

    private bool _softwareRenderer;

    /// <summary>Back to the eye's matrices after a pass that drew from elsewhere.</summary>
    private static void RestoreView(in FrameView view)
    {
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.View));
    }

    /// <summary>Sky dome, centred on the eye, after the opaque world so hidden sky costs nothing.</summary>
    private void DrawSky(in FrameView view, float time)
    {
        SetVec3(_sky, _sSunDir, SunDirection);
        SetVec3(_sky, _sZenith, Vec(view.Zenith));
        SetVec3(_sky, _sHorizon, Vec(view.Horizon));
        SetVec3(_sky, _sFog, Vec(view.Fog));
        Raylib.SetShaderValue(_sky, _sTime, time, ShaderUniformDataType.Float);
        UpdateClouds(time);
        Raylib.SetShaderValue(_sky, _sCloudOrigin, _cloudOrigin, ShaderUniformDataType.Float);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(_skyMesh, _skyMaterial, Matrix4x4.Transpose(Matrix4x4.CreateScale(view.Near * 20f) * Matrix4x4.CreateTranslation(view.Eye)));
        DrawCalls++;
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private readonly byte[] _cloudPixels = new byte[SkyClouds.Size * SkyClouds.Size];
    private Task<float>? _cloudBake;
    private Texture2D _clouds;
    private float _cloudOrigin;

    /// <summary>Bakes the cloud cover round the origin for this drift on a worker; the sky takes it up when done.</summary>
    private void StartCloudBake(float drift)
    {
        float origin = SkyClouds.OriginFor(drift);
        var pixels = _cloudPixels;
        _cloudBake = Task.Run(() =>
        {
            SkyClouds.Bake(pixels, origin);
            return origin;
        });
    }

    /// <summary>Uploads a finished bake, and starts the next one once the clouds drift near the picture's edge.</summary>
    private void UpdateClouds(float time)
    {
        // The first sky waits for its clouds (baked while the window opened).
        if (_clouds.Id == 0) _cloudBake?.Wait();
        if (_cloudBake is { IsCompleted: true } done)
        {
            _cloudBake = null;
            _cloudOrigin = done.Result;
            fixed (byte* p = _cloudPixels)
            {
                if (_clouds.Id == 0)
                {
                    uint id = Rlgl.LoadTexture(p, SkyClouds.Size, SkyClouds.Size, PixelFormat.UncompressedGrayscale, 1);
                    _clouds = new Texture2D { Id = id, Width = SkyClouds.Size, Height = SkyClouds.Size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
                    Raylib.SetTextureFilter(_clouds, TextureFilter.Bilinear);
                    Raylib.SetTextureWrap(_clouds, TextureWrap.Clamp);
                    _skyMaterial.Maps[1].Texture = _clouds;
                }
                else Raylib.UpdateTexture(_clouds, p);
            }
        }
        else if (_cloudBake == null && SkyClouds.Stale(_cloudOrigin, time * SkyClouds.Drift)) StartCloudBake(time * SkyClouds.Drift);
    }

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

    private readonly record struct Transparent(MeshRenderer Renderer, Matrix4x4 Model, float Distance);
}
