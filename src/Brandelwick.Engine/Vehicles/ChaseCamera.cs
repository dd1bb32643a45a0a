using System.Numerics;
using Brandelwick.Engine.Physics;

namespace Brandelwick.Engine.Vehicles;

/// <summary>
/// Follows a vehicle from behind and above with smoothing, looking at it, and pulls in when a wall is in the way.
/// Disabling the component freezes the view where it is. Holding the look button orbits it with the mouse.
/// </summary>
public sealed class ChaseCamera : Component
{
    /// <summary>What to follow; the player's vehicle (or the first vehicle) is taken when unset.</summary>
    public SceneObject? Target;
    public float Distance = 7.5f;
    public float Height = 2.7f;
    /// <summary>Height above the target's origin that the camera looks at.</summary>
    public float LookHeight = 1.1f;
    /// <summary>Extra distance per km/h, so speed feels like speed.</summary>
    public float DistancePerKmh = 0.012f;
    public float PositionSmoothing = 9f;
    public float HeadingSmoothing = 4.5f;
    /// <summary>A jump of the target farther than this (a respawn) moves the camera at once.</summary>
    public float SnapDistance = 30f;
    /// <summary>Degrees the camera on this object widens its view by at 200 km/h.</summary>
    public float SpeedFovBoost = 8f;

    private Camera? _camera;
    private float _baseFov;

    private float _heading;
    private float _orbit;
    private float _pitch;
    private Vector3 _lastTargetPos;
    private bool _placed;

    protected override void OnActivated()
    {
        // Re-enabled after the target was moved behind a black screen: start from behind it again.
        if (_placed && Target.Exists() && Vector3.Distance(_lastTargetPos, Target.Transform.Position) > SnapDistance) Snap();
    }

    protected override void OnFirstFrame()
    {
        _camera = GetComponent<Camera>();
        if (_camera != null) _baseFov = _camera.FieldOfView;
        if (!Target.Exists()) Target = FindVehicle();
        Snap();
    }

    private static SceneObject? FindVehicle()
    {
        var all = Scene.FindAll<VehicleController>();
        for (int i = 0; i < all.Count; i++)
            if (all[i].PlayerControlled) return all[i].Object;
        return all.Count > 0 ? all[0].Object : null;
    }

    /// <summary>Jumps straight to the resting place behind the target.</summary>
    public void Snap()
    {
        if (!Target.Exists()) return;
        _heading = MathUtil.Heading(Target.Transform.Rotation);
        _orbit = 0f;
        _pitch = 0f;
        Place(1f);
    }

    protected override void OnLateFrame()
    {
        if (!Target.Exists())
        {
            // Look for a new target now and then, not every frame.
            if (GameTime.FrameCount % 30 != 0) return;
            Target = FindVehicle();
            if (!Target.Exists()) return;
            Snap();
            return;
        }
        if (Vector3.Distance(_lastTargetPos, Target.Transform.Position) > SnapDistance)
        {
            Snap();
            return;
        }
        float dt = GameTime.DeltaTime;
        if (dt <= 0f) return;
        float want = MathUtil.Heading(Target.Transform.Rotation);
        // In a slide, look half-way between where the nose points and where the car is going.
        var vc = Target.GetComponent<VehicleController>();
        if (vc != null && vc.ForwardSpeed > 4f)
        {
            var v = vc.Velocity;
            float travel = MathF.Atan2(v.X, v.Z) * MathUtil.Rad2Deg;
            want += MathUtil.WrapSigned(travel - want) * 0.5f;
        }
        _heading += MathUtil.WrapSigned(want - _heading) * (1f - MathF.Exp(-HeadingSmoothing * dt));
        if (Input.LookHeld)
        {
            _orbit += Input.GetAxis("Mouse X") * 3f;
            _pitch = Math.Clamp(_pitch - Input.GetAxis("Mouse Y") * 2f, -15f, 50f);
        }
        else
        {
            // Let go of the mouse and the view swings back behind the car.
            _orbit *= MathF.Exp(-2.5f * dt);
            _pitch *= MathF.Exp(-2.5f * dt);
        }
        Place(1f - MathF.Exp(-PositionSmoothing * dt));
    }

    private void Place(float follow)
    {
        var t = Target!.Transform;
        var look = t.Position + new Vector3(0, LookHeight, 0);
        float kmh = t.Object.GetComponent<VehicleController>()?.SpeedKmh ?? 0f;
        float dist = Distance + DistancePerKmh * kmh;
        if (_camera != null && SpeedFovBoost != 0f)
            _camera.FieldOfView = _baseFov + SpeedFovBoost * Math.Clamp(kmh / 200f, 0f, 1f);
        var rot = MathUtil.Euler(_pitch, _heading + _orbit, 0);
        var back = Vector3.Transform(-Vector3.UnitZ, rot);
        var desired = look + back * dist + new Vector3(0, Height - LookHeight, 0);
        var pos = Vector3.Lerp(Transform.Position, desired, follow);
        // Keep a wall between the camera and the car from hiding the car.
        var world = t.Object.Root.Scene?.FindSystem<PhysicsWorld>();
        if (world != null)
        {
            var ray = pos - look;
            float len = ray.Length();
            var ignore = t.Object.GetComponent<VehicleController>()?.Body;
            if (len > 0.5f && world.RayCast(look, ray, len, out var hit, ignore) && hit.Vehicle == null && hit.Body?.Tag is not PhysicsWorld)
                pos = look + ray / len * MathF.Max(hit.Distance - 0.4f, 0.5f);
        }
        if (pos.Y < t.Position.Y + 0.4f) pos.Y = t.Position.Y + 0.4f;
        Transform.Position = pos;
        Transform.LookAt(look);
        _lastTargetPos = t.Position;
        _placed = true;
    }
}
