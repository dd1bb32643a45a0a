using System.Numerics;
using Brandelwick.Engine;
using Brandelwick.Engine.Vehicles;

namespace Brandelwick.Autoplay;

/// <summary>
/// Stays close behind another vehicle by driving along its trail up to a point a little behind it, at a speed that
/// keeps the gap. Used as it is for the follow mission and as part of the keep-near missions.
/// </summary>
public class FollowStrategy : MissionStrategy
{
    private readonly Distance_calculator _distance;
    private readonly Trail _trail = new();
    private VehicleController? _opponentCar;

    public FollowStrategy(Distance_calculator distance) => _distance = distance;

    /// <summary>Gap to keep (metres); the follow rule fills its bar below 20.</summary>
    protected virtual float Gap => 9f;

    protected override float CruiseKmh => 110f;

    // The other car sets off as the start line is crossed: cross it rolling, not from a crawl.
    protected override float StartSpeedKmh => 35f;

    protected SceneObject? Opponent => _distance.opponent;

    protected override void OnBegin()
    {
        _opponentCar = MissionLookup.ControllerOf(_distance.opponent);
        _trail.Clear();
        _linedUp = false;
        _turning = false;
    }

    private bool _linedUp;
    private bool _turning;

    /// <summary>
    /// The other car sets off as the start line is crossed, so cross it facing the way it goes: a car that came to
    /// the mission point from the other side first runs back a little and turns round.
    /// </summary>
    protected override bool ReadyToStart(Vector3 entry)
    {
        var opp = _distance.opponent;
        if (_linedUp || !opp.Exists()) return true;
        var dir = opp.Transform.Position - entry;
        dir.Y = 0;
        if (dir.LengthSquared() < 1f) return true;
        dir = Vector3.Normalize(dir);
        var me = C.PlayerPos;
        var heading = C.Player!.Transform.Forward;
        heading.Y = 0;
        float facing = heading.LengthSquared() > 1e-4f ? Vector3.Dot(Vector3.Normalize(heading), dir) : 0f;
        float before = Vector3.Dot(entry - me, dir);
        if (facing > 0.85f && before > 4f) { _linedUp = true; return true; }
        // Back down the line to a run-up point, then turn round towards the start.
        var runUp = entry - dir * 30f;
        if (!_turning && MissionContext.GroundDistance(me, runUp) < 6f) _turning = true;
        C.Nav.GoTo(me, _turning ? entry - dir * 12f : runUp, C.Now, 10f);
        return false;
    }

    protected override bool Play() => FollowOpponent();

    protected bool FollowOpponent()
    {
        var opp = _distance.opponent;
        if (!opp.Exists() || !opp.Shown()) return false;
        var me = C.PlayerPos;
        var op = opp.Transform.Position;
        _trail.Update(op, me);
        float gap = MissionContext.GroundDistance(me, op);
        C.Nav.Forget();
        C.Steering.FinalSpeedKmh = Trail.Speed(gap, _opponentCar?.SpeedKmh ?? 0f, Gap, CruiseKmh);
        C.Steering.ReplacePath(_trail.Route(Gap - 3f));
        return true;
    }
}
