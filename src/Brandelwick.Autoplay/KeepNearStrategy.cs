using Brandelwick.Engine;

namespace Brandelwick.Autoplay;

/// <summary>
/// Keep-near missions: follow the opponent tightly (the rating is the largest gap) and turn off for the goal once it
/// is close, as long as the opponent stays well within reach.
/// </summary>
public sealed class KeepNearStrategy : FollowStrategy
{
    public KeepNearStrategy(Distance_calculator distance) : base(distance) { }

    protected override float Gap => 10f;

    protected override bool Play()
    {
        var opp = Opponent;
        if (Goal != null && Goal.Object.Shown() && opp.Exists())
        {
            var me = C.PlayerPos;
            float toGoal = MissionContext.GroundDistance(me, MissionContext.AimOf(Goal.Object));
            float gap = MissionContext.GroundDistance(me, opp.Transform.Position);
            if (toGoal < 45f && gap < 25f) return DriveToGoal();
        }
        return FollowOpponent();
    }
}
