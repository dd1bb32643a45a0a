using System.Numerics;

namespace Brandelwick.Autoplay;

/// <summary>
/// Turns "get to this point" into a path for the steering: along the roads when a road map is known and the
/// trip is long enough to be worth it, straight otherwise. Routes are kept while the goal stays put.
/// </summary>
public sealed class Navigator
{
    private readonly Steering _steering;
    private readonly List<Vector3> _route = new(64);
    private Vector3 _goal;
    private bool _hasGoal;
    private float _routedAt = -100f;

    public Navigator(Steering steering) => _steering = steering;

    /// <summary>The road network, when the map has one.</summary>
    public RoadGraph? Roads { get; set; }

    /// <summary>Water the routes keep out of, when the map has any.</summary>
    public WaterAvoidance? Water { get; set; }

    /// <summary>Off for the drive into the lake.</summary>
    public bool AvoidWater { get; set; } = true;

    /// <summary>Trips shorter than this go straight.</summary>
    public float DirectBelow = 45f;

    /// <summary>Seconds after which a long route is planned again from where the car is.</summary>
    public float ReplanSeconds = 8f;

    public IReadOnlyList<Vector3> Route => _route;

    /// <summary>Drives towards a point that does not move (a mission point, a goal, a gift).</summary>
    public void GoTo(Vector3 from, Vector3 goal, float now, float finalSpeedKmh = 0f)
    {
        _steering.FinalSpeedKmh = finalSpeedKmh;
        bool sameGoal = _hasGoal && Flat(goal - _goal).LengthSquared() < 1f;
        if (sameGoal && now - _routedAt < ReplanSeconds) return;
        if (sameGoal && _route.Count <= 1 && _steering.HasPath) { _routedAt = now; return; }
        _goal = goal;
        _hasGoal = true;
        _routedAt = now;
        _route.Clear();
        if (Roads != null && Flat(goal - from).Length() > DirectBelow) Roads.Route(from, goal, _route);
        if (_route.Count == 0 || Flat(_route[^1] - goal).LengthSquared() > 0.01f) _route.Add(goal);
        if (AvoidWater) Water?.Apply(from, _route);
        _steering.SetPath(_route);
    }

    /// <summary>Chases a point that moves every frame (a point behind an opponent); always straight.</summary>
    public void Chase(Vector3 point, float finalSpeedKmh)
    {
        _steering.FinalSpeedKmh = finalSpeedKmh;
        _hasGoal = false;
        if (_steering.PointCount == 1) _steering.MoveDestination(point);
        else _steering.SetTarget(point);
    }

    /// <summary>Forgets the current route (the car was moved, or the goal changed meaning).</summary>
    public void Forget()
    {
        _hasGoal = false;
        _route.Clear();
        _steering.Clear();
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
