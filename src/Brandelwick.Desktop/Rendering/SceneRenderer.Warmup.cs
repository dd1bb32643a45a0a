using System.Numerics;
using Raylib_cs;
using EColor = Brandelwick.Engine.Color;

namespace Brandelwick.Desktop.Rendering;

/// <summary>The drawing states the island meets first, met once while the garage shows.</summary>
public sealed unsafe partial class SceneRenderer
{
    private int _aheadReadyFrames;
    private bool _statesWarmed;

    /// <summary>
    /// The island's passes use states the garage never does (added beacon light, see-through water on both faces,
    /// badges over the world's depth), and a software renderer compiles a shader variant the first time a program
    /// meets a new state, on the drawing thread: several milliseconds each in the island's first frame. A few frames
    /// after the waiting island's scenery is ready these draws meet them into one pixel, before the frame's clear wipes
    /// it. Call right after the frame's drawing begins.
    /// </summary>
    public void WarmIslandStates()
    {
        if (_statesWarmed) return;
        // After the frames that draw the island's map picture, so no garage frame carries both.
        if (AheadReadyId == 0) { _aheadReadyFrames = 0; return; }
        if (++_aheadReadyFrames < 5) return;
        _statesWarmed = true;
        int cx = Raylib.GetScreenWidth() / 2, cy = Raylib.GetScreenHeight() / 2;
        Raylib.BeginMode3D(new Camera3D(new Vector3(0, 0.5f, -4f), new Vector3(0, 0.5f, 0), Vector3.UnitY, 60f, CameraProjection.Perspective));
        Raylib.BeginScissorMode(cx, cy, 1, 1);
        var model = Matrix4x4.Transpose(Matrix4x4.CreateScale(2f));
        SetColor(new EColor(1f, 1f, 1f, 0.5f));
        // The mission beacons: added light, depth kept.
        Raylib.BeginBlendMode(BlendMode.Additive);
        Rlgl.DisableDepthMask();
        SetFlags(1f, 0f);
        Raylib.DrawMesh(_column, _material, model);
        Raylib.EndBlendMode();
        // Water and the other see-through meshes: blended, depth kept, both faces.
        Rlgl.DisableBackfaceCulling();
        SetFlags(0f, 1f);
        Raylib.DrawMesh(_column, _material, model);
        SetFlags(0f, 0f);
        // The mission badges: the shared badge texture over the world's depth.
        if (_labelAtlas.Id != 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(_labelAtlas.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(255, 255, 255, 255);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(-1, 1.5f, 0);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(-1, -0.5f, 0);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(1, -0.5f, 0);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(1, 1.5f, 0);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        SetColor(EColor.White);
        Raylib.EndScissorMode();
        Raylib.EndMode3D();
    }
}
