using System.Globalization;

namespace Brandelwick;

public enum MissionOutcome
{
    Completed,
    Failed,
    /// <summary>Neither panel came up within the autopilot's time limit.</summary>
    Unfinished,
}

/// <summary>How one mission went: its number (zero-based, as the game counts), outcome, stars and game seconds from Go.</summary>
public readonly record struct MissionResult(int Mission, MissionOutcome Outcome, int Stars, float Seconds)
{
    public string Line => Outcome switch
    {
        MissionOutcome.Completed => string.Create(CultureInfo.InvariantCulture, $"mission {Mission}: completed, {Stars} stars, {Seconds:0.0} s"),
        MissionOutcome.Failed => string.Create(CultureInfo.InvariantCulture, $"mission {Mission}: failed, {Seconds:0.0} s"),
        _ => string.Create(CultureInfo.InvariantCulture, $"mission {Mission}: not finished, {Seconds:0.0} s"),
    };

    public override string ToString() => Line;
}
