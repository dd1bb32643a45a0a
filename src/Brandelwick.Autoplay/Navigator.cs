using System.Numerics;
using Brandelwick.Engine;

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

    /// <summary>Tells whether the straight line between two points is free of walls (the car's own view ahead).</summary>
    public Func<Vector3, Vector3, bool>? LineClear { get; set; }

    /// <summary>Trips shorter than this may go straight across open ground (or round an obstacle by one turning point).</summary>
    public float DetourBelow = 130f;

    /// <summary>Trips shorter than this go straight.</summary>
    public float DirectBelow = 45f;

    /// <summary>Seconds after which a long route is planned again from where the car is.</summary>
    public float ReplanSeconds = 8f;

    public IReadOnlyList<Vector3> Route => _route;

    /// <summary>Drives towards a point that does not move (a mission point, a goal, a gift).</summary>
    public void GoTo(Vector3 from, Vector3 goal, float now, float finalSpeedKmh = 0f)
    {
        _steering.FinalSpeedKmh = finalSpeedKmh;
        bool sameGoal = _hasGoal && MathUtil.Flat(goal - _goal).LengthSquared() < 1f;
        if (sameGoal && now - _routedAt < ReplanSeconds) return;
        _goal = goal;
        _hasGoal = true;
        _routedAt = now;
        _route.Clear();
        // Short trips go straight; middling ones straight when nothing is in the way, or round it by one turning
        // point; long ones by the roads, which are free of trees and houses.
        float direct = MathUtil.Flat(goal - from).Length();
        if (direct > DirectBelow)
        {
            bool near = direct < DetourBelow;
            bool clear = near && (LineClear == null || LineClear(from, goal));
            if (!clear && near && TryDetour(from, goal, out var via)) _route.Add(via);
            else if (!clear && Roads != null) Roads.Route(from, goal, _route);
        }
        if (_route.Count == 0 || MathUtil.Flat(_route[^1] - goal).LengthSquared() > 0.01f) _route.Add(goal);
        if (AvoidWater) Water?.Apply(from, _route);
        _steering.SetPath(_route);
    }

    private static readonly float[] s_detours = { 8f, -8f, 16f, -16f, 28f, -28f };

    /// <summary>A single turning point beside the straight line from which both legs are clear (round a house or a tree).</summary>
    private bool TryDetour(Vector3 from, Vector3 goal, out Vector3 via)
    {
        via = default;
        if (LineClear == null) return false;
        var d = MathUtil.Flat(goal - from);
        float len = d.Length();
        if (len < 2f) return false;
        var side = new Vector3(d.Z, 0, -d.X) / len;
        for (int f = 0; f < 3; f++)
        {
            var along = from + d * (0.3f + 0.2f * f);
            for (int i = 0; i < s_detours.Length; i++)
            {
                var p = along + side * s_detours[i];
                if (LineClear(from, p) && LineClear(p, goal)) { via = p; return true; }
            }
        }
        return false;
    }

    /// <summary>Plans the route afresh at the given time (after backing off a wall), whatever the goal.</summary>
    public void ReplanSoon(float at) => _routedAt = at - ReplanSeconds;

    /// <summary>Forgets the current route (the car was moved, or the goal changed meaning).</summary>
    public void Forget()
    {
        _hasGoal = false;
        _route.Clear();
        _steering.Clear();
    }
}
