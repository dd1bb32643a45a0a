using System.Numerics;

namespace Brandelwick.Engine.Vehicles;

/// <summary>
/// Hovers over one object and turns towards another (the direction arrow above the player's car, pointing at the goal).
/// </summary>
public sealed class LookAtFollower : Component
{
    /// <summary>What it hovers over; stays put when unset.</summary>
    public SceneObject? Follow;
    public Vector3 Offset = new(0, 3.2f, 0);
    /// <summary>What it points at.</summary>
    public SceneObject? LookTarget;
    /// <summary>Turn only about the vertical axis (an arrow stays level).</summary>
    public bool KeepLevel = true;
    /// <summary>How quickly it turns towards the target (higher is snappier; 0 turns at once).</summary>
    public float TurnSmoothing = 10f;
    /// <summary>
    /// Metres it thrusts forward along its facing and eases back, once a second: the motion says which end is the
    /// nose where the shape alone can be misread from a low camera. 0 holds it still.
    /// </summary>
    public float Nudge;

    protected override void OnLateFrame()
    {
        if (Follow.Exists()) Transform.Position = Follow.Transform.Position + Offset + Transform.Forward * NudgeAt(GameTime.Time);
        if (!LookTarget.Exists()) return;
        var d = LookTarget.Transform.Position - Transform.Position;
        if (KeepLevel) d.Y = 0;
        if (d.LengthSquared() < 1e-6f) return;
        var want = MathUtil.LookRotation(d);
        float dt = GameTime.DeltaTime;
        Transform.Rotation = TurnSmoothing <= 0f ? want : Quaternion.Slerp(Transform.Rotation, want, 1f - MathF.Exp(-TurnSmoothing * dt));
    }

    /// <summary>How far forward the nudge has it at a time: a quick push over the first 0.3 s, a slow return after.</summary>
    public float NudgeAt(float time)
    {
        if (Nudge <= 0f) return 0f;
        float p = time - MathF.Floor(time);
        if (p < 0.3f)
        {
            float u = p / 0.3f;
            return Nudge * (1f - (1f - u) * (1f - u));
        }
        return Nudge * (1f - (p - 0.3f) / 0.7f);
    }
}
