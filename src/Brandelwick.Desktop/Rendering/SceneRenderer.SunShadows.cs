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
    /// <summary>The square moves in steps of this many texels.</summary>
    private const float ShadowStepTexels = 32f;
    private readonly ShadowCasters _casters = new();
    private long _shadowFrames, _shadowDraws;
    private uint _shadowFbo, _shadowDepth;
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
        Rlgl.DisableFramebuffer();
        if (!_shadowsReady)
        {
            Log.Info("Window: no depth target for sun shadows; vehicles keep soft blobs");
            return;
        }
        var map = new Texture2D { Id = _shadowDepth, Width = ShadowSize, Height = ShadowSize, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
        // Bound as texture2 by the High lit and scenery materials.
        _litHigh.Material.Maps[2].Texture = map;
        _sceneryHigh.SetShadowMap(map);
        _sceneryCornerHigh.SetShadowMap(map);
    }

    private void UnloadShadows()
    {
        if (_shadowDepth != 0) Rlgl.UnloadTexture(_shadowDepth);
        if (_shadowFbo != 0) Rlgl.UnloadFramebuffer(_shadowFbo);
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

        // The square in front of the eye, moved in steps of 32 whole texels (so edges do not crawl, and a still view
        // keeps the same map); the square is a step wider than the reach so the reach is always inside it. In the
        // showroom a small square round the turntable, lit from the ceiling.
        var ahead = view.Forward with { Y = 0 };
        ahead = ahead.LengthSquared() > 1e-6f ? Vector3.Normalize(ahead) : Vector3.UnitZ;
        float reachOf = _showroom ? ShowroomReach : ShadowReach;
        var focus = view.Eye + ahead * (reachOf * 0.55f);
        if (_showroom && view.Forward.Y < -0.05f) focus = view.Eye + view.Forward * MathF.Min(20f, (view.Eye.Y - 0.3f) / -view.Forward.Y);
        focus.Y = 0f;
        var sun = _showroom ? ShowroomLight : SunDirection;
        var lightView = Matrix4x4.CreateLookAtLeftHanded(Vector3.Zero, -sun, MathF.Abs(sun.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY);
        var f = Vector3.Transform(focus, lightView);
        float half = reachOf / (1f - ShadowStepTexels / ShadowSize);
        float step = ShadowStepTexels * 2f * half / ShadowSize;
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
        _lightViewProjection = lightView * proj;
        _sceneryHigh.SetShadows(flag, _lightViewProjection);
        _sceneryCornerHigh.SetShadows(flag, _lightViewProjection);
        Raylib.SetShaderValueMatrix(_litHigh.Shader, _uLitShadowVp, Matrix4x4.Transpose(_lightViewProjection));

        // Tall things just outside the square still throw shade into it. The square's middle on the ground, from
        // the stepped light view, so the same map always gathers the same cells.
        Matrix4x4.Invert(lightView, out var lightToWorld);
        var centre = Vector3.Transform(new Vector3(f.X, f.Y, 0f), lightToWorld);
        centre -= sun * (centre.Y / sun.Y);
        float reach = half + (_showroom ? 2f : 18f);
        var lo = new Vector3(centre.X - reach, -10f, centre.Z - reach);
        var hi = new Vector3(centre.X + reach, 200f, centre.Z + reach);
        _casters.Begin();
        for (int i = 0; i < _chunks.Count; i++)
        {
            var c = _chunks[i];
            // Cells cast from their lighter copy (the same outlines in fewer facets); the ground and the showroom's
            // room only receive.
            if (c.Detail != ChunkDetail.Far || _showroom) continue;
            if (c.Max.X < lo.X || c.Min.X > hi.X || c.Max.Z < lo.Z || c.Min.Z > hi.Z) continue;
            var casting = c.Mesh;
            casting.TriangleCount = c.CastingTriangles;
            _casters.Add(casting, Matrix4x4.Identity);
        }
        for (int i = 0; i < _dynamic.Count; i++)
        {
            var r = _dynamic[i];
            var info = Info(r);
            if (info.Water || r.Emissive || r.Shape == MeshShape.Plane || r.Color.A < 0.99f) continue;
            var world = AnimatedWorld(info, r, time);
            var at = Vector3.Transform(r.Offset, world);
            if (at.X < lo.X || at.X > hi.X || at.Z < lo.Z || at.Z > hi.Z) continue;
            _casters.Add(MeshFor(info), LocalMatrix(info, r) * world);
        }
        // Nothing in the square moved and the square stayed: the map already holds this frame's shade.
        _shadowFrames++;
        if (!_casters.Changed(_lightViewProjection)) return true;
        _shadowDraws++;

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_shadowFbo);
        Rlgl.Viewport(0, 0, ShadowSize, ShadowSize);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(lightView));
        var casters = _casters.Next;
        for (int i = 0; i < casters.Count; i++)
        {
            Raylib.DrawMesh(casters[i].Mesh, _depthMaterial, Matrix4x4.Transpose(casters[i].Model));
            DrawCalls++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        _casters.Drawn(_lightViewProjection);
        return true;
    }
}
