namespace Brandelwick.Engine.Vehicles;

/// <summary>
/// Drives the vehicle controller on its own object along a waypoint path at a set speed, slowing for corners.
/// Without <see cref="Loop"/> it stops at the last waypoint and sets <see cref="Arrived"/>. Disabled, it lets go of
/// the controls and holds the brakes.
/// </summary>
public sealed class AiDriver : Component
{
    public WaypointPath? Path;
    public float SpeedKmh = 60f;
    /// <summary>Speed for a right-angle corner; sharper corners go slower, gentler ones faster.</summary>
    public float CornerSpeedKmh = 25f;
    public bool Loop = true;
    /// <summary>How close a waypoint must be to count as passed.</summary>
    public float ReachRadius = 5f;
    /// <summary>Start from the waypoint nearest the car rather than the first.</summary>
    public bool StartAtNearest = true;

    private VehicleController? _car;
    private PathSteering _steer;

    public bool Arrived => _steer.Arrived;
    public int TargetIndex => _steer.Target;

    /// <summary>Starts the path again (from the nearest waypoint when set so).</summary>
    public void Restart()
    {
        _steer = default;
        if (StartAtNearest && Path != null && ObjectOrNull != null) _steer.Target = Path.Nearest(Transform.Position);
    }

    protected override void OnActivated()
    {
        _car = GetComponent<VehicleController>();
        Restart();
    }

    protected override void OnFrame()
    {
        if (_car == null || Path == null) return;
        _steer.Drive(_car, Path, SpeedKmh, CornerSpeedKmh, Loop, ReachRadius, GameTime.DeltaTime);
    }

    protected override void OnDeactivated()
    {
        if (_car != null) PathSteering.Hold(_car);
    }
}
