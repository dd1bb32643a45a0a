namespace Brandelwick.Autoplay;

/// <summary>Timed missions: start the countdown, then drive to the goal.</summary>
public sealed class GoalStrategy : MissionStrategy
{
    protected override bool Play() => DriveToGoal();
}
