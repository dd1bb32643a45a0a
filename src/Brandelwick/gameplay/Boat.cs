/*
 * Sets the height and roll from a sine of game time each frame, around the height read once on the
 * first frame.
 */
using Brandelwick.Engine;

namespace Brandelwick;

/// <summary>Bobs and rolls a boat on the water, following game time.</summary>
public class Boat : Component
{
    public float orgY;
    public float waveSpeed = 1f;
    public float moveDis = 0.2f;

    protected override void OnFirstFrame() => orgY = Transform.Position.Y;

    protected override void OnFrame()
    {
        float t = GameTime.Time;
        var p = Transform.Position;
        // Measured from orgY, not the current height, so offsets never add up.
        p.Y = orgY + moveDis * MathF.Sin(t * waveSpeed);
        Transform.Position = p;
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new System.Numerics.Vector3(e.X, e.Y, 3f * MathF.Sin(t * waveSpeed + 1.5f));
    }
}
