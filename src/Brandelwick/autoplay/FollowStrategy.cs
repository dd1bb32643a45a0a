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

    protected SceneObject? Opponent => _distance.opponent;

    protected override void OnBegin()
    {
        _opponentCar = MissionLookup.ControllerOf(_distance.opponent);
        _trail.Clear();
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
