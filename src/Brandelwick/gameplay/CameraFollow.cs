/*
 * Places the camera behind and above its target, looking at a point 1.2 above it. Snap jumps there
 * on the first frame; OnLateFrame then closes part of the gap each frame.
 */
using System.Numerics;
using Brandelwick.Engine;

namespace Brandelwick;

/// <summary>A plain follow camera for small test scenes; the gameplay scene uses the engine's chase camera.</summary>
public class CameraFollow : Component
{
    public SceneObject? target;
    public float distance = 9f;
    public float height = 3.6f;
    public float smoothing = 6f;

    protected override void OnFirstFrame()
    {
        if (!target.Exists()) target = Scene.FindFirst<Brandelwick.Engine.Vehicles.VehicleController>()?.Object;
        Snap();
    }

    public void Snap()
    {
        if (!target.Exists()) return;
        Transform.Position = Desired();
        Transform.LookAt(target.Transform.Position + new Vector3(0, 1.2f, 0));
    }

    private Vector3 Desired()
    {
        var t = target!.Transform;
        var back = t.Forward;
        back.Y = 0;
        // With the target pointing straight up or down, nothing is left to normalize, so a fixed
        // axis stands in.
        back = back.LengthSquared() > 1e-6f ? Vector3.Normalize(back) : Vector3.UnitZ;
        return t.Position - back * distance + new Vector3(0, height, 0);
    }

    protected override void OnLateFrame()
    {
        if (!target.Exists()) return;
        // The exponential keeps the easing independent of frame rate: smoothing 6 over 1/60 second
        // gives about 0.095 of the gap.
        float k = 1f - MathF.Exp(-smoothing * GameTime.DeltaTime);
        Transform.Position = Vector3.Lerp(Transform.Position, Desired(), k);
        Transform.LookAt(target.Transform.Position + new Vector3(0, 1.2f, 0));
    }
}
