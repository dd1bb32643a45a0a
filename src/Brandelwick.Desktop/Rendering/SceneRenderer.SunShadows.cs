using System.Numerics;
using Brandelwick.Engine;
using Raylib_cs;

namespace Brandelwick.Desktop.Rendering;

/// <summary>
/// Sun shadows at High quality: the scenery, vehicles and props near the camera drawn from the sun into a depth
/// map, which the lit and scenery shaders then read. Low quality keeps the soft blobs under the vehicles.
/// </summary>
public sealed unsafe partial class SceneRenderer
{
    private const int ShadowSize = 1024;
    /// <summary>Half the side of the square the sun's map covers, centred just ahead of the camera.</summary>
    private const float ShadowReach = 42f;
    /// <summary>
    /// The square moves in steps of this many texels: wide on the island, where each step redraws the scenery's
    /// casters; fine in the showroom, whose square holds only the turntable's vehicles.
    /// </summary>
    private const float ShadowStepTexels = 128f, ShowroomStepTexels = 32f;
    // The scenery cells are drawn into a map of their own, kept while the square stays; each frame that a moving
    // caster changed starts the sampled map from a copy of it and adds the moving casters, so a passing car does not
    // cost every building's facets again.
    private readonly ShadowCasters _casters = new();
    private readonly ShadowCasters _movingCasters = new();
    private long _shadowFrames, _shadowDraws, _staticShadowDraws;
    private uint _shadowFbo, _shadowDepth, _staticFbo, _staticDepth;
    /// <summary>The scenery's own map holds what <see cref="_casters"/> recorded (not only the sampled map).</summary>
    private bool _staticHeld;

    private Shader _depthShader;
    private Material _depthMaterial;
    private Matrix4x4 _lightViewProjection;
    private bool _shadowsReady;
    private int _uLitShadowVp, _uLitShadowOn;

    private void LoadShadows()
    {
        _depthShader = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depthShader;
        _uLitShadowVp = Raylib.GetShaderLocation(_litHigh.Shader, "lightVP");
        _uLitShadowOn = Raylib.GetShaderLocation(_litHigh.Shader, "shadowOn");
        _shadowFbo = Rlgl.LoadFramebuffer();
        if (_shadowFbo == 0) return;
        Rlgl.EnableFramebuffer(_shadowFbo);
        _shadowDepth = Rlgl.LoadTextureDepth(ShadowSize, ShadowSize, false);
        Rlgl.FramebufferAttach(_shadowFbo, _shadowDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        _shadowsReady = Rlgl.FramebufferComplete(_shadowFbo);
        _staticFbo = Rlgl.LoadFramebuffer();
        if (_staticFbo != 0)
        {
            Rlgl.EnableFramebuffer(_staticFbo);
            _staticDepth = Rlgl.LoadTextureDepth(ShadowSize, ShadowSize, false);
            Rlgl.FramebufferAttach(_staticFbo, _staticDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            _shadowsReady &= Rlgl.FramebufferComplete(_staticFbo);
        }
        else _shadowsReady = false;
        Rlgl.DisableFramebuffer();
        if (!_shadowsReady)
        {
            Log.Info("Window: no depth target for sun shadows; vehicles keep soft blobs");
            return;
        }
        if (!CompareOnRead(_shadowDepth))
        {
            _shadowsReady = false;
            Log.Info("Window: the sun's depth map cannot be read with a depth compare here; vehicles keep soft blobs");
            return;
        }
        BindShadowMap(_shadowDepth);
        LoadIslandShadow();
    }

    /// <summary>The depth texture the High lit and scenery materials read as the sun's map (their texture2).</summary>
    private void BindShadowMap(uint depth)
    {
        var map = new Texture2D { Id = depth, Width = ShadowSize, Height = ShadowSize, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
        _litHigh.Material.Maps[2].Texture = map;
        _sceneryHigh.SetShadowMap(map);
        _sceneryCornerHigh.SetShadowMap(map);
    }

    private void UnloadShadows()
    {
        if (_shadowDepth != 0) Rlgl.UnloadTexture(_shadowDepth);
        if (_shadowFbo != 0) Rlgl.UnloadFramebuffer(_shadowFbo);
        if (_staticDepth != 0) Rlgl.UnloadTexture(_staticDepth);
        if (_staticFbo != 0) Rlgl.UnloadFramebuffer(_staticFbo);
        UnloadIslandShadow();
        Raylib.UnloadShader(_depthShader);
    }

    /// <summary>
    /// Draws what stands near the view into the sun's depth map (High quality, drawing to the window only) and tells
    /// the shaders whether to read it. Returns true when shadows were drawn, so the blobs can stay away.
    /// </summary>
    private bool DrawSunShadows(in FrameView view, float time)
    {
        bool on = _shadowsReady && !view.LowQuality && Rlgl.GetActiveFramebuffer() == 0;
        float flag = on ? 1f : 0f;
        if (view.LowQuality) return false;
        Raylib.SetShaderValue(_litHigh.Shader, _uLitShadowOn, flag, ShaderUniformDataType.Float);
        _sceneryHigh.SetShadows(flag, _lightViewProjection);
        _sceneryCornerHigh.SetShadows(flag, _lightViewProjection);
        if (!on) return false;

        var square = SunSquare(view.Eye, view.Forward, _showroom);
        var (proj, lightView, half, lo, hi) = (square.Projection, square.LightView, square.Half, square.Lo, square.Hi);
        _lightViewProjection = square.ViewProjection;
        _sceneryHigh.SetShadows(flag, _lightViewProjection);
        _sceneryCornerHigh.SetShadows(flag, _lightViewProjection);
        Raylib.SetShaderValueMatrix(_litHigh.Shader, _uLitShadowVp, Matrix4x4.Transpose(_lightViewProjection));

        _casters.Begin();
        _movingCasters.Begin();
        _nextRects.Clear();
        if (!_showroom) GatherScenery(_chunks, square, _casters);
        for (int i = 0; i < _loose.Count; i++)
        {
            var r = _loose[i];
            var info = Info(r);
            if (info.Water || r.Emissive || r.Shape == MeshShape.Plane || r.Color.A < 0.99f) continue;
            var world = AnimatedWorld(info, r, time);
            var at = Vector3.Transform(r.Offset, world);
            if (at.X < lo.X || at.X > hi.X || at.Z < lo.Z || at.Z > hi.Z) continue;
            _movingCasters.Add(MeshFor(info), LocalMatrix(info, r) * world);
            _nextRects.Add(at, info.Radius * MaxScale(r.Transform.LossyScale) + 0.5f, _lightViewProjection, half);
        }
        for (int i = 0; i < _drawGroups.Count; i++)
        {
            var (g, mesh, world) = _drawGroups[i];
            if (g.Emissive) continue;
            var (at, radius) = GroupBounds(g, world);
            if (at.X < lo.X || at.X > hi.X || at.Z < lo.Z || at.Z > hi.Z) continue;
            _movingCasters.Add(mesh, world);
            _nextRects.Add(at, radius + 0.5f, _lightViewProjection, half);
        }
        _shadowFrames++;
        if (TakeIslandShadow(square)) _movingCasters.Forget();
        // Nothing in the square moved and the square stayed: the map already holds this frame's shade.
        bool staticChanged = _casters.Changed(_lightViewProjection);
        if (!staticChanged && !_movingCasters.Changed(_lightViewProjection)) return true;
        _shadowDraws++;
        var movers = _movingCasters.Next;
        if (staticChanged)
        {
            // The square stepped: the scenery again, into its own map too when moving casters need it under them.
            if (movers.Count > 0)
            {
                BeginShadowPass(_staticFbo, proj, lightView);
                DrawCasters(_casters.Next);
                _staticShadowDraws++;
            }
            _staticHeld = movers.Count > 0;
            BeginShadowPass(_shadowFbo, proj, lightView);
            DrawCasters(_casters.Next);
        }
        else
        {
            // Last drawn with no moving casters in the square, so the sampled map is the scenery's alone.
            if (!_staticHeld)
            {
                BeginShadowPass(_staticFbo, proj, lightView);
                DrawCasters(_casters.Next);
                Rlgl.DrawRenderBatchActive();
                _staticShadowDraws++;
                _staticHeld = true;
            }
            // Only where moving casters stood last time does the sampled map differ from the scenery's.
            var stood = _drawnRects.Rects;
            for (int i = 0; i < stood.Count; i++)
                CopyStatic(stood[i].X0, stood[i].Y0, stood[i].X1, stood[i].Y1);
            Rlgl.EnableFramebuffer(_shadowFbo);
            BeginShadowPass(0, proj, lightView);
        }
        DrawCasters(movers);
        EndShadowPass();
        _casters.Drawn(_lightViewProjection);
        _movingCasters.Drawn(_lightViewProjection);
        (_drawnRects, _nextRects) = (_nextRects, _drawnRects);
        return true;
    }

    /// <summary>The sun's view of one map: its matrices, half its side in metres and the box whose casters it gathers.</summary>
    private readonly record struct SunView(Matrix4x4 Projection, Matrix4x4 LightView, Matrix4x4 ViewProjection, float Half, Vector3 Lo, Vector3 Hi);

    /// <summary>
    /// The square in front of the eye, moved in steps of whole texels (so edges do not crawl, and a still view keeps the
    /// same map); the square is a step wider than the reach so the reach is always inside it. In the showroom a small
    /// square round the turntable, lit from the ceiling.
    /// </summary>
    private static SunView SunSquare(Vector3 eye, Vector3 forward, bool showroom)
    {
        var ahead = forward with { Y = 0 };
        ahead = ahead.LengthSquared() > 1e-6f ? Vector3.Normalize(ahead) : Vector3.UnitZ;
        float reachOf = showroom ? ShowroomReach : ShadowReach;
        var focus = eye + ahead * (reachOf * 0.55f);
        if (showroom && forward.Y < -0.05f) focus = eye + forward * MathF.Min(20f, (eye.Y - 0.3f) / -forward.Y);
        focus.Y = 0f;
        var sun = showroom ? ShowroomLight : SunDirection;
        var lightView = Matrix4x4.CreateLookAtLeftHanded(Vector3.Zero, -sun, MathF.Abs(sun.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY);
        var f = Vector3.Transform(focus, lightView);
        float stepTexels = showroom ? ShowroomStepTexels : ShadowStepTexels;
        float half = reachOf / (1f - stepTexels / ShadowSize);
        float step = stepTexels * 2f * half / ShadowSize;
        f.X = MathF.Round(f.X / step) * step;
        f.Y = MathF.Round(f.Y / step) * step;
        // The depth range (160 m along the sun) steps too, or every move of the eye would make a new map.
        f.Z = MathF.Round(f.Z / step) * step;
        const float depth = 160f;
        var proj = new Matrix4x4(
            1f / half, 0, 0, 0,
            0, 1f / half, 0, 0,
            0, 0, 2f / depth, 0,
            -f.X / half, -f.Y / half, -2f * (f.Z - depth / 2) / depth - 1f, 1);

        // Tall things just outside the square still throw shade into it. The square's middle on the ground, from
        // the stepped light view, so the same map always gathers the same cells.
        Matrix4x4.Invert(lightView, out var lightToWorld);
        var centre = Vector3.Transform(new Vector3(f.X, f.Y, 0f), lightToWorld);
        centre -= sun * (centre.Y / sun.Y);
        float reach = half + (showroom ? 2f : 18f);
        var lo = new Vector3(centre.X - reach, -10f, centre.Z - reach);
        var hi = new Vector3(centre.X + reach, 200f, centre.Z + reach);
        return new SunView(proj, lightView, lightView * proj, half, lo, hi);
    }

    /// <summary>
    /// The scenery cells that throw shade into a square, from their lighter copy (the same outlines in fewer facets);
    /// the ground only receives.
    /// </summary>
    private static void GatherScenery(List<StaticChunk> chunks, in SunView square, ShadowCasters into)
    {
        var (lo, hi) = (square.Lo, square.Hi);
        for (int i = 0; i < chunks.Count; i++)
        {
            var c = chunks[i];
            if (c.Detail != ChunkDetail.Far) continue;
            if (c.Max.X < lo.X || c.Min.X > hi.X || c.Max.Z < lo.Z || c.Min.Z > hi.Z) continue;
            var casting = c.Mesh;
            casting.TriangleCount = c.CastingTriangles;
            into.Add(casting, Matrix4x4.Identity);
        }
    }

    // The bound wrapper takes no arguments; the library's own call takes the two rectangles and the buffers.
    [System.Runtime.InteropServices.LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    /// <summary>Copies a rectangle of texels of the scenery's map into the sampled map.</summary>
    private void CopyStatic(int x0, int y0, int x1, int y1)
    {
        Rlgl.BindFramebuffer(GlReadFramebuffer, _staticFbo);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, _shadowFbo);
        BlitFramebuffer(x0, y0, x1, y1, x0, y0, x1, y1, GlDepthBufferBit);
    }

    /// <summary>Texel rectangles of the sampled map that hold moving casters' shade, this frame's and the drawn map's.</summary>
    private ShadowRects _nextRects = new(ShadowSize), _drawnRects = new(ShadowSize);

    private const int GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlDepthBufferBit = 0x100;

    /// <summary>
    /// The shaders read the sampled map through a depth-compare sampler: one filtered look-up compares the four nearest
    /// texels and blends the answers, which softens the texels' staircase more evenly than two manual taps did (a GPU
    /// filters it in hardware; the software renderer takes the same time for it as for the two taps).
    /// </summary>
    private static bool CompareOnRead(uint depthTexture)
    {
        Rlgl.TextureParameters(depthTexture, GlTextureMagFilter, GlLinear);
        Rlgl.TextureParameters(depthTexture, GlTextureMinFilter, GlLinear);
        Rlgl.EnableTexture(depthTexture);
        bool compared = SystemGl.TexParameter(GlTexture2D, GlTextureCompareMode, GlCompareRefToTexture)
            && SystemGl.TexParameter(GlTexture2D, GlTextureCompareFunc, GlLequal);
        Rlgl.DisableTexture();
        return compared;
    }

    private const int GlTexture2D = 0x0DE1, GlTextureMagFilter = 0x2800, GlTextureMinFilter = 0x2801, GlLinear = 0x2601,
        GlTextureCompareMode = 0x884C, GlTextureCompareFunc = 0x884D, GlCompareRefToTexture = 0x884E,
        GlLequal = 0x0203;

    /// <summary>Sun's matrices and, for a target other than 0, that depth target bound and cleared.</summary>
    private static void BeginShadowPass(uint fbo, in Matrix4x4 proj, in Matrix4x4 lightView)
    {
        Rlgl.DrawRenderBatchActive();
        if (fbo != 0)
        {
            Rlgl.EnableFramebuffer(fbo);
            Rlgl.Viewport(0, 0, ShadowSize, ShadowSize);
            Rlgl.ClearScreenBuffers();
        }
        else Rlgl.Viewport(0, 0, ShadowSize, ShadowSize);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(lightView));
    }

    private void DrawCasters(IReadOnlyList<(Mesh Mesh, Matrix4x4 Model)> casters)
    {
        for (int i = 0; i < casters.Count; i++)
        {
            Raylib.DrawMesh(casters[i].Mesh, _depthMaterial, Matrix4x4.Transpose(casters[i].Model));
            DrawCalls++;
        }
    }

    private static void EndShadowPass()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }
}
