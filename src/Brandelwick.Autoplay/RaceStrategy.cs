namespace Brandelwick.Autoplay;

/// <summary>The race: cross the start line to set the opponents off, then drive flat out to the finish.</summary>
public sealed class RaceStrategy : MissionStrategy
{
    protected override float CruiseKmh => 120f;

    protected override bool Play() => DriveToGoal(60f);
}
