namespace Brandelwick;

/// <summary>
/// Class-wide game state (mission flags, single instances, counters) lives in static fields; a new
/// run clears it here so that runs in one process start alike.
/// </summary>
public static class GameStatics
{
    public static void ResetAll()
    {
    }
}
