using Brandelwick.Engine;

namespace Brandelwick;

/// <summary>What a marker over an object of the running mission stands for.</summary>
public enum TargetKind
{
    /// <summary>Where the arrow points: the box, gift, checkpoint, goal or start gate to reach next.</summary>
    Next,
    /// <summary>The car to follow or to stay near.</summary>
    Lead,
    /// <summary>A rival in the race.</summary>
    Rival,
}

/// <summary>
/// The objects of the running mission that the player must find: the arrow's target, the car to stay near, the
/// race's rivals. Read each frame through the gameplay view by whatever marks them on screen; it changes nothing.
/// </summary>
public static class MissionTargets
{
    /// <summary>Fills <paramref name="into"/> with the marked objects of the running mission (none in free roam).</summary>
    public static void Collect(GameplayView? view, List<(SceneObject Target, TargetKind Kind)> into)
    {
        into.Clear();
        if (view == null || !view.MissionRunning) return;
        var t = view.ArrowTarget;
        if (t.Shown() && t != view.Player) into.Add((t, TargetKind.Next));
        var group = view.MissionGroup(view.PanelMission);
        if (!group.Shown()) return;
        if (view.PanelKind == MissionKind.Race)
        {
            var cars = view.RaceCars;
            for (int i = 0; i < cars.Count; i++)
                if (cars[i].Shown()) into.Add((cars[i]!, TargetKind.Rival));
            return;
        }
        var opponent = group.GetComponentInChildren<Distance_calculator>()?.opponent;
        if (opponent.Shown()) into.Add((opponent, TargetKind.Lead));
    }

    /// <summary>The arrow's target's distance from the player in whole metres, or -1 when the arrow points at nothing.</summary>
    public static int ArrowDistance(GameplayView? view)
    {
        if (view == null || !view.MissionRunning || !view.Player.Exists()) return -1;
        var t = view.ArrowTarget;
        if (!t.Shown() || t == view.Player) return -1;
        var d = t.Transform.Position - view.Player.Transform.Position;
        d.Y = 0;
        return (int)MathF.Round(d.Length());
    }
}
