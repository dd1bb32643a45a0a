namespace Brandelwick;

/// <summary>
/// What a run needs of the stand-in player that plays missions through the player's own inputs. The autopilot lives
/// in its own project above the game, so the run reaches it through this and <see cref="MissionPlayers"/>.
/// </summary>
public interface IMissionPlayer
{
    /// <summary>Hooks the player into the frame loop (after the host has been set up).</summary>
    void Attach();
    /// <summary>The mission numbers asked for; null when every mission is played.</summary>
    IReadOnlyList<int>? Requested { get; }
    /// <summary>Every requested mission has been played (or the run gave up).</summary>
    bool Finished { get; }
    /// <summary>Requested mission numbers the map does not have (skipped).</summary>
    int UnknownMissions { get; }
    /// <summary>The mission being played or driven to, -1 before the gameplay scene.</summary>
    int CurrentMission { get; }
    IReadOnlyList<MissionResult> Results { get; }
}

public static class MissionPlayers
{
    /// <summary>Makes the player for an --autoplay value ("all" or a mission number); the executable sets it.</summary>
    public static Func<string?, IMissionPlayer?>? FromOption { get; set; }
}
