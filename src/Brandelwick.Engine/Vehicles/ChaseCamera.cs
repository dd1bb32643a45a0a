using System.Numerics;
using Brandelwick.Engine.Physics;

namespace Brandelwick.Engine.Vehicles;

/// <summary>
/// Follows a vehicle from behind and above with smoothing, looking at it. A ball the size of the lens is swept from the
/// car out to the camera, and the camera pulled in to where it first touches a wall, trunk or building, so it never sits
/// in or behind one; it is pulled in out of a tree's canopy too, and canopies between it and the car fade.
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
    /// <summary>How close the camera's centre may come to scenery (a little more than the near plane).</summary>
    public float Radius = 0.35f;
    /// <summary>How fast a canopy in the way fades out and back (share of the way per second).</summary>
    public float FadeSpeed = 5f;

    /// <summary>Canopies faded now, wholly or in part (see <see cref="Foliage.Fade"/>); the renderer draws them see-through.</summary>
    public IReadOnlyList<Foliage> Faded => _faded;

    private readonly List<Foliage> _faded = new();
    private readonly List<Foliage> _inTheWay = new();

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
        FadeFoliage(dt);
    }

    private void Place(float follow)
    {
        var t = Target!.Transform;
        var look = t.Position + new Vector3(0, LookHeight, 0);
        float kmh = t.Object.GetComponent<VehicleController>()?.SpeedKmh ?? 0f;
        float dist = Distance + DistancePerKmh * kmh;
        if (_camera != null && SpeedFovBoost != 0f)
            _camera.FieldOfView = _baseFov + SpeedFovBoost * Math.Clamp(kmh / 200f, 0f, 1f);
        var pos = Resting(Transform.Position, t.Position, look, dist, _heading + _orbit, _pitch, follow);
        pos = KeepClear(t.Object, look, pos);
        Transform.Position = pos;
        Transform.LookAt(look);
        _lastTargetPos = t.Position;
        _placed = true;
    }

    private Vector3 Resting(Vector3 from, Vector3 target, Vector3 look, float dist, float heading, float pitch, float follow)
    {
        var rot = MathUtil.Euler(pitch, heading, 0);
        var back = Vector3.Transform(-Vector3.UnitZ, rot);
        var desired = look + back * dist + new Vector3(0, Height - LookHeight, 0);
        var pos = Vector3.Lerp(from, desired, follow);
        if (pos.Y < target.Y + 0.4f) pos.Y = target.Y + 0.4f;
        return pos;
    }

    /// <summary>
    /// Where <see cref="Snap"/> would put the camera behind a still target standing at this pose, and the point it would
    /// look at, before scenery pulls it in: lets a view be prepared before the scene runs. Moves nothing.
    /// </summary>
    public (Vector3 Position, Vector3 Look) RestingView(Vector3 targetPosition, Quaternion targetRotation)
    {
        var look = targetPosition + new Vector3(0, LookHeight, 0);
        return (Resting(Transform.Position, targetPosition, look, Distance, MathUtil.Heading(targetRotation), 0f, 1f), look);
    }

    /// <summary>
    /// Pulls the camera in towards the look point: to where a swept ball first touches solid scenery, then out of any
    /// canopy it would sit in. Canopies still crossing the line of sight are noted for fading.
    /// </summary>
    private readonly List<(Foliage Canopy, Vector3 Center, Vector3 Half)> _near = new();

    private Vector3 KeepClear(SceneObject target, Vector3 look, Vector3 pos)
    {
        _inTheWay.Clear();
        var ray = pos - look;
        float len = ray.Length();
        if (len < 1e-4f) return pos;
        var dir = ray / len;
        var scene = target.Root.Scene;
        var world = scene?.FindSystem<PhysicsWorld>();
        const float closest = 0.5f;
        if (world != null && world.SphereCast(look, Radius, dir, len, out var hit, sceneryOnly: true, ignore: target.GetComponent<VehicleController>()?.Body))
            len = MathF.Max(hit.Distance - 0.02f, closest);
        var foliage = scene?.FindSystem<FoliageSet>()?.All;
        if (foliage == null) return look + dir * len;
        // Only canopies within reach of the line of sight matter; their places are read once, not once a test.
        _near.Clear();
        for (int i = 0; i < foliage.Count; i++)
        {
            var f = foliage[i];
            f.GetWorldBox(out var c, out var half);
            float reach = len + Radius + MathF.Max(half.X, MathF.Max(half.Y, half.Z));
            if (Vector3.DistanceSquared(c, look) < reach * reach) _near.Add((f, c, half));
        }
        // Sitting in the leaves: come forward to where the line of sight enters them (unless the car is in them too);
        // that may be inside another canopy, so look again.
        for (int pass = 0; pass < 4; pass++)
        {
            bool moved = false;
            var end = look + dir * len;
            for (int i = 0; i < _near.Count; i++)
            {
                var (_, c, half) = _near[i];
                if (!Foliage.Contains(c, half, end, Radius) || !Foliage.Crossing(c, half, look, end, Radius, out float enter, out _) || enter <= 0f) continue;
                float nearer = MathF.Max(len * enter - 0.02f, closest);
                if (nearer >= len) continue;
                len = nearer;
                end = look + dir * len;
                moved = true;
            }
            if (!moved) break;
        }
        var seen = look + dir * len;
        for (int i = 0; i < _near.Count; i++)
        {
            var (f, c, half) = _near[i];
            if (Foliage.Crossing(c, half, look, seen, 0f, out _, out _)) _inTheWay.Add(f);
        }
        return look + dir * len;
    }

    /// <summary>Canopies in the way fade out; those out of the way fade back and leave the list.</summary>
    private void FadeFoliage(float dt)
    {
        float step = FadeSpeed * dt;
        for (int i = 0; i < _inTheWay.Count; i++)
            if (!_faded.Contains(_inTheWay[i])) _faded.Add(_inTheWay[i]);
        for (int i = _faded.Count - 1; i >= 0; i--)
        {
            var f = _faded[i];
            bool wanted = _inTheWay.Contains(f) && f.IsActiveAndEnabled;
            f.Fade = Math.Clamp(f.Fade + (wanted ? step : -step), 0f, 1f);
            if (!wanted && f.Fade <= 0f) _faded.RemoveAt(i);
        }
    }
}
