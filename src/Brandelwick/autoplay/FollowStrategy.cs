using System.Numerics;
using Brandelwick.Engine;
using Brandelwick.Engine.Vehicles;

namespace Brandelwick.Autoplay;

/// <summary>
/// Stays close behind another vehicle: aims at a point a few metres behind it and matches its speed, closing the
/// gap when it grows. Used as it is for the follow mission and as a part of the keep-near missions.
/// </summary>
public class FollowStrategy : MissionStrategy
{
    private readonly Distance_calculator _distance;
    private VehicleController? _opponentCar;

    public FollowStrategy(Distance_calculator distance) => _distance = distance;

    /// <summary>Gap to keep (metres); the follow rule fills its bar below 20.</summary>
    protected virtual float Gap => 9f;

    protected override float CruiseKmh => 110f;

    protected SceneObject? Opponent => _distance.opponent;

    protected override void OnBegin() => _opponentCar = MissionLookup.ControllerOf(_distance.opponent);

    protected override bool Play() => FollowOpponent();

    protected bool FollowOpponent()
    {
        var opp = _distance.opponent;
        if (!opp.Exists() || !opp.Shown()) return false;
        var me = C.PlayerPos;
        var op = opp.Transform.Position;
        var heading = opp.Transform.Forward;
        heading.Y = 0;
        if (heading.LengthSquared() < 1e-4f) heading = Vector3.UnitZ;
        heading = Vector3.Normalize(heading);
        var behind = op - heading * (Gap - 2f);
        float gap = MissionContext.GroundDistance(me, op);
        float oppKmh = _opponentCar?.SpeedKmh ?? 0f;
        // Match its speed at the chase point; close up faster the further behind we are.
        float wanted = Math.Clamp(oppKmh + (gap - Gap) * 2.5f, 0f, CruiseKmh);
        if (gap < Gap * 0.6f) wanted = MathF.Min(wanted, oppKmh * 0.8f);
        C.Nav.Chase(behind, wanted);
        return true;
    }
}
