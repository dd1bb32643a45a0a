using System.Numerics;
using Brandelwick.Engine;
using Brandelwick.Engine.Vehicles;
using Raylib_cs;

namespace Brandelwick.Desktop.Rendering;

/// <summary>
/// The scenery's sun map for the island's first view, drawn while the garage shows. The island's first step is the
/// first frame whose square sits round the player, and drawing the scenery's casters there (into both maps, then
/// waiting for the rasteriser) made it the longest frame after Play. Drawn ahead into a map of its own, it becomes the
/// scenery's map when that first square is the one expected; anywhere else the map is drawn on the spot as always.
/// </summary>
public sealed unsafe partial class SceneRenderer
{
    /// <summary>Garage frames that share the drawing, so none carries the whole raster wait.</summary>
    private const int IslandShadowParts = 3;
    /// <summary>Frames after the island took over in which the map made ahead may still be the first one asked for.</summary>
    private const int IslandShadowFrames = 4;

    // The scenery's map for the first view, and its copy that the first step samples and adds the moving casters to.
    private uint _islandFbo, _islandDepth, _islandSampledFbo, _islandSampledDepth;
    private readonly ShadowCasters _islandCasters = new();
    /// <summary>Which waiting build the map is for (0 none), its view, and the parts drawn so far.</summary>
    private int _islandFor, _islandPart, _islandWaited, _islandFramesAfter;
    private SunView _islandView;
    private Scene? _startScene;
    private canvas_handler? _startHandler;
    private ChaseCamera? _startChase;

    private void LoadIslandShadow()
    {
        if (!_shadowsReady) return;
        bool ready = LoadDepthTarget(out _islandFbo, out _islandDepth) && LoadDepthTarget(out _islandSampledFbo, out _islandSampledDepth)
            && CompareOnRead(_islandSampledDepth);
        Rlgl.DisableFramebuffer();
        if (!ready) UnloadIslandShadow();
    }

    private static bool LoadDepthTarget(out uint fbo, out uint depth)
    {
        depth = 0;
        fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return false;
        Rlgl.EnableFramebuffer(fbo);
        depth = Rlgl.LoadTextureDepth(ShadowSize, ShadowSize, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        return Rlgl.FramebufferComplete(fbo);
    }

    private void UnloadIslandShadow()
    {
        if (_islandDepth != 0) Rlgl.UnloadTexture(_islandDepth);
        if (_islandFbo != 0) Rlgl.UnloadFramebuffer(_islandFbo);
        if (_islandSampledDepth != 0) Rlgl.UnloadTexture(_islandSampledDepth);
        if (_islandSampledFbo != 0) Rlgl.UnloadFramebuffer(_islandSampledFbo);
        (_islandFbo, _islandDepth, _islandSampledFbo, _islandSampledDepth) = (0, 0, 0, 0);
    }

    /// <summary>
    /// While the garage shows and the waiting island's scenery is whole, draws a share of that island's scenery map for
    /// where its chase camera will first look from (the stored vehicle's start; a new start begins again). Call right
    /// after the frame's drawing begins.
    /// </summary>
    public void PrepareIslandShadow()
    {
        int id = AheadReadyId;
        if (_islandFbo == 0 || id == 0 || _ahead?.For == null)
        {
            // Holds no scene that will not run.
            (_islandWaited, _startScene, _startHandler, _startChase) = (0, null, null, null);
            return;
        }
        // After the frames that draw the island's minimap picture and meet its states.
        if (++_islandWaited < 8) return;
        if (!StartView(_ahead.For, out var eye, out var forward)) return;
        var square = SunSquare(eye, forward, showroom: false);
        if (_islandFor != id || square.ViewProjection != _islandView.ViewProjection)
        {
            _islandFor = id;
            _islandView = square;
            _islandPart = 0;
            _islandFramesAfter = 0;
            _islandCasters.Forget();
            _islandCasters.Begin();
            GatherScenery(_ahead.Chunks, square, _islandCasters);
        }
        if (_islandPart >= IslandShadowParts) return;
        var casters = _islandCasters.Next;
        int from = casters.Count * _islandPart / IslandShadowParts, to = casters.Count * (_islandPart + 1) / IslandShadowParts;
        // Its own matrices, given back before the frame draws anything else.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        if (_islandPart == 0) BeginShadowPass(_islandFbo, square.Projection, square.LightView);
        else
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableFramebuffer(_islandFbo);
            BeginShadowPass(0, square.Projection, square.LightView);
        }
        for (int i = from; i < to; i++) Raylib.DrawMesh(casters[i].Mesh, _depthMaterial, Matrix4x4.Transpose(casters[i].Model));
        EndShadowPass();
        Raylib.EndMode3D();
        if (++_islandPart < IslandShadowParts) return;
        // The sampled map's copy too, in this garage frame, so the first step only adds the moving casters.
        CopyWhole(_islandFbo, _islandSampledFbo);
        Rlgl.DisableFramebuffer();
        _islandCasters.Drawn(square.ViewProjection);
    }

    private static void CopyWhole(uint from, uint to)
    {
        Rlgl.BindFramebuffer(GlReadFramebuffer, from);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, to);
        BlitFramebuffer(0, 0, ShadowSize, ShadowSize, 0, 0, ShadowSize, ShadowSize, GlDepthBufferBit);
    }

    /// <summary>
    /// Where the waiting scene's chase camera will stand and look on its first step: behind the vehicle at the stored
    /// start, as it snaps there (a wall or canopy that pulls it in makes a different square, which the check catches).
    /// </summary>
    private bool StartView(Scene scene, out Vector3 eye, out Vector3 forward)
    {
        (eye, forward) = (Vector3.Zero, Vector3.UnitZ);
        if (!ReferenceEquals(_startScene, scene))
        {
            _startScene = scene;
            var handlers = new List<canvas_handler>();
            scene.FindAllInScene(handlers, includeInactive: true);
            var chases = new List<ChaseCamera>();
            scene.FindAllInScene(chases, includeInactive: true);
            _startHandler = handlers.Count > 0 ? handlers[0] : null;
            _startChase = chases.Count > 0 ? chases[0] : null;
        }
        if (_startHandler == null || _startChase == null || !_startChase.Enabled) return false;
        var (position, rotation) = _startHandler.StartPose();
        var (at, look) = _startChase.RestingView(position, rotation);
        // In the very float steps the frame's view takes from the camera's pose (its forward from the turn that looks at
        // the point, a target one metre ahead, then target minus eye), so the square matches the first step's exactly.
        var ahead = Vector3.Transform(Vector3.UnitZ, MathUtil.LookRotation(look - at));
        eye = at;
        forward = Vector3.Normalize(at + ahead - at);
        return true;
    }

    /// <summary>
    /// In the island's first frames: when this frame's square and scenery casters are those the map made ahead holds,
    /// that map becomes the scenery's own and its copy the sampled map, which then needs only the moving casters.
    /// False (and nothing changed) otherwise.
    /// </summary>
    private bool TakeIslandShadow(in SunView square)
    {
        if (_islandFor == 0 || _islandFor != AdoptedAheadId || _islandPart < IslandShadowParts) return false;
        if (!_islandCasters.Holds(_casters.Next, square.ViewProjection))
        {
            if (++_islandFramesAfter < IslandShadowFrames) return false;
            Log.Info("Window: the island's first view was not where its sun shadows were made ahead; they were drawn on the spot");
            ForgetIslandShadow();
            return false;
        }
        (_staticFbo, _islandFbo) = (_islandFbo, _staticFbo);
        (_staticDepth, _islandDepth) = (_islandDepth, _staticDepth);
        (_shadowFbo, _islandSampledFbo) = (_islandSampledFbo, _shadowFbo);
        (_shadowDepth, _islandSampledDepth) = (_islandSampledDepth, _shadowDepth);
        BindShadowMap(_shadowDepth);
        _casters.Drawn(square.ViewProjection);
        _staticHeld = true;
        // The sampled map holds the scenery alone: no moving caster's shade to take out of it.
        _drawnRects.Clear();
        Log.Info($"Window: the island's first sun shadows ({_casters.Next.Count} scenery casters) were drawn while the scene was waiting");
        ForgetIslandShadow();
        return true;
    }

    private void ForgetIslandShadow()
    {
        _islandFor = 0;
        _islandPart = 0;
        _islandFramesAfter = 0;
        _islandCasters.Forget();
    }
}
