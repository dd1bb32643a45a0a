namespace Brandelwick.Autoplay;

/// <summary>A way to lose a mission on purpose, still through the player's own inputs (the failure paths).</summary>
public enum Sabotage
{
    /// <summary>Play to win.</summary>
    None,
    /// <summary>Drive into the mission's start triggers (countdown, opponent start), then stand still.</summary>
    StandStill,
    /// <summary>Once the mission runs, drive into the nearest water.</summary>
    IntoWater,
}
