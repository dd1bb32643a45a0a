using System.Numerics;

namespace Brandelwick.Engine.Vehicles;

/// <summary>
/// Moves its object along a waypoint path at a set speed, turning to face the way it goes (boats, trains, a leader car).
/// On an object with a vehicle controller it drives that vehicle along the path instead of moving it by hand, switching
/// the controller on while it drives and off (parked) when it is disabled. Enabled and disabled by missions; disabled,
/// it stops where it is.
/// </summary>
public sealed class WaypointFollower : Component
{
    public WaypointPath? Path;
    public float SpeedKmh = 40f;
    public bool Loop = true;
    /// <summary>Degrees per second the object turns towards its direction of travel.</summary>
    public float TurnSpeed = 180f;
    public float ReachRadius = 4f;
    /// <summary>Corner speed when driving a vehicle.</summary>
    public float CornerSpeedKmh = 20f;

    private VehicleController? _car;
    private PathSteering _steer;
    private int _target;
    private bool _arrived;

    public bool Arrived => _car != null ? _steer.Arrived : _arrived;
    public int TargetIndex => _car != null ? _steer.Target : _target;

    protected override void OnActivated()
    {
        _car = GetComponent<VehicleController>();
        // The follower takes charge of its vehicle: a parked (disabled) controller is switched on to drive.
        if (_car != null) _car.Enabled = true;
        if (_arrived || _steer.Arrived) Restart();
    }

    public void Restart()
    {
        _steer = default;
        _target = 0;
        _arrived = false;
    }

    protected override void OnFrame()
    {
        if (Path == null || Path.Count == 0) return;
        if (_car != null)
        {
            _steer.Drive(_car, Path, SpeedKmh, CornerSpeedKmh, Loop, ReachRadius, GameTime.DeltaTime);
            return;
        }
        if (_arrived) return;
        float step = SpeedKmh / 3.6f * GameTime.DeltaTime;
        var pos = Transform.Position;
        // Walk the step along the path, passing through as many waypoints as it covers.
        for (int guard = 0; guard < 8 && step > 0f; guard++)
        {
            var goal = Path.GetPoint(_target);
            var to = goal - pos;
            float d = to.Length();
            if (d > step)
            {
                pos += to / d * step;
                break;
            }
            pos = goal;
            step -= d;
            _target++;
            if (_target >= Path.Count)
            {
                if (!Loop) { _arrived = true; break; }
                _target = 0;
            }
        }
        var dir = MathUtil.Flat(Path.GetPoint(_target) - pos);
        Transform.Position = pos;
        if (dir.LengthSquared() > 1e-6f)
        {
            float want = MathF.Atan2(dir.X, dir.Z) * MathUtil.Rad2Deg;
            float now = MathUtil.Heading(Transform.Rotation);
            float delta = MathUtil.WrapSigned(want - now);
            float turn = Math.Clamp(delta, -TurnSpeed * GameTime.DeltaTime, TurnSpeed * GameTime.DeltaTime);
            Transform.Rotation = MathUtil.AngleAxis(turn, Vector3.UnitY) * Transform.Rotation;
        }
    }

    protected override void OnDeactivated()
    {
        if (_car == null) return;
        PathSteering.Hold(_car);
        // Stopped, the vehicle stays parked where it is.
        if (Object.ActiveInHierarchy) _car.Enabled = false;
    }
}
