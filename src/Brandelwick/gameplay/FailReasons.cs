namespace Brandelwick;

/// <summary>What the failed panel tells the player, one line per way a mission can be lost.</summary>
public static class FailReasons
{
    public const string Generic = "Better luck next time.";
    public const string TimeUp = "Time ran out.";
    public const string OutOfFuel = "Out of fuel: time ran out.";
    public const string TooFarBehind = "You fell too far behind.";
    public const string TooFarAway = "You got too far away.";
    public const string RivalsFirst = "The rivals arrived first.";
    public const string Water = "You fell in the water.";
}
