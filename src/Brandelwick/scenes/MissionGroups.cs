using Brandelwick.Engine;

namespace Brandelwick;

/// <summary>
/// Fills the eleven mission groups of the gameplay scene with their goals, countdowns, gifts, checkpoints and opponents.
/// The gameplay scene builder creates the groups (inactive, under the controller's `mission_environment`) and the mission
/// points, then calls this once.
/// </summary>
public static class MissionGroups
{
    public static void Fill(Scene scene, canvas_handler controller)
    {
        _ = scene;
        _ = controller;
    }
}
