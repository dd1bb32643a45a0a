using System.Numerics;
using Brandelwick.Engine;
using Raylib_cs;

namespace Brandelwick.Desktop.Rendering;

/// <summary>
/// The garage's showroom light: pools of light on the floor and the turntable under each ceiling spot, and (at High
/// quality) the car's shadow cast by the light straight above it rather than by the sun outside.
/// </summary>
public sealed unsafe partial class SceneRenderer
{
    /// <summary>Light falls from just off overhead in the showroom.</summary>
    private static readonly Vector3 ShowroomLight = Vector3.Normalize(new Vector3(0.12f, 1f, 0.18f));
    private const float ShowroomReach = 7f;
    private readonly List<Vector3> _spots = new();
    private bool _showroom;

    /// <summary>Whether the active scene is the showroom, worked out when the scene changes.</summary>
    private void NoteShowroom() => _showroom = Runtime.ActiveScene.Name == GarageScene.SceneName;

    /// <summary>Soft round pools where the ceiling spots light the floor and the turntable.</summary>
    private void DrawSpotPools()
    {
        if (!_showroom) return;
        _spots.Clear();
        for (int i = 0; i < _dynamic.Count; i++)
        {
            var r = _dynamic[i];
            if (r.Emissive && r.Object.Name.StartsWith("Spot", StringComparison.Ordinal)) _spots.Add(r.Transform.Position);
        }
        if (_spots.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginBlendMode(BlendMode.Additive);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_puff.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < _spots.Count; i++)
        {
            var p = _spots[i];
            // One pool on the floor, a tighter one on the turntable's top; each shows where its surface is.
            Pool(new Vector3(p.X, 0.015f, p.Z), 3.4f, 0.16f);
            Pool(new Vector3(p.X * 0.8f, 0.305f, p.Z * 0.8f), 2.2f, 0.12f);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Raylib.EndBlendMode();
        DrawCalls++;
    }

    private static void Pool(Vector3 at, float radius, float strength)
    {
        var c = (byte)(255 * strength);
        Rlgl.Color4ub(c, c, (byte)(c * 0.92f), 255);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(at.X - radius, at.Y, at.Z - radius);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(at.X - radius, at.Y, at.Z + radius);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(at.X + radius, at.Y, at.Z + radius);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(at.X + radius, at.Y, at.Z - radius);
    }
}
