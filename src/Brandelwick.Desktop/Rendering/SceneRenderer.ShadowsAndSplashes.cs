/*
 * Draws the soft discs under vehicles and starts the spray and ripples of new splashes. The two
 * passes are independent. The shadow pass redraws its discs from the current vehicle list on every
 * call, while the splash pass remembers the ids it has handled, so a splash object that stays
 * present for many calls bursts only once.
 */
using System.Numerics;
using Brandelwick.Engine;
using Raylib_cs;
using EColor = Brandelwick.Engine.Color;

namespace Brandelwick.Desktop.Rendering;

/// <summary>Shadows under the vehicles and the water thrown up by splashes.</summary>
public sealed unsafe partial class SceneRenderer
{
    private readonly Dictionary<int, float> _splashStart = new();
    private readonly List<int> _splashGone = new();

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
            // Only the heading is taken from the rotation, so the discs stay level when the
            // vehicle pitches or rolls.
            float heading = MathUtil.Heading(t.Rotation) * MathUtil.Deg2Rad;
            // Three stacked discs make a shadow that darkens towards the middle.
            for (int k = 0; k < 3; k++)
            {
                // Widths run 1.3, 1.12 and 0.94 times the body's, each smaller disc 0.005 higher
                // so that the layers do not share a plane.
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

    /// <summary>White water thrown up where a splash object appears: a burst of spray and rings spreading on the water.</summary>
    private void UpdateSplashes(bool lowQuality)
    {
        // Ids whose object has gone are forgotten first, so one that returns later bursts again.
        // They are gathered in a reused list because the dictionary is being enumerated.
        _splashGone.Clear();
        foreach (var id in _splashStart.Keys)
        {
            bool present = false;
            for (int i = 0; i < _splashes.Count; i++) if (_splashes[i].Id == id) { present = true; break; }
            if (!present) _splashGone.Add(id);
        }
        for (int i = 0; i < _splashGone.Count; i++) _splashStart.Remove(_splashGone[i]);
        for (int s = 0; s < _splashes.Count; s++)
        {
            var obj = _splashes[s];
            if (_splashStart.ContainsKey(obj.Id)) continue;
            // Recorded before emitting; the key's presence is what stops a second burst.
            _splashStart[obj.Id] = _fxClock;
            var origin = obj.Transform.Position;
            for (int k = 0; k < (lowQuality ? 24 : 60); k++)
            {
                // Each step turns about 137 degrees, so even 24 droplets spread around the whole
                // circle.
                float a = k * 2.399f;
                float spread = 1.2f + Random01() * 2.4f;
                var vel = new Vector3(MathF.Cos(a) * spread, 4f + Random01() * 5f, MathF.Sin(a) * spread);
                Emit(Puff.Spray, origin + new Vector3(MathF.Cos(a), 0.2f, MathF.Sin(a)) * 0.8f, vel, 1.1f + Random01() * 0.5f, 0.4f, 0.9f, new EColor(0.9f, 0.95f, 1f, 0.8f));
            }
            AddRipple(origin, 10f);
            AddRipple(origin, 6f);
        }
    }
}
