using Brandelwick.Engine;

namespace Brandelwick;

/// <summary>What a marker over an object of the running mission stands for.</summary>
public enum TargetKind
{
    /// <summary>Where the arrow points: the box, gift, checkpoint or goal to reach next.</summary>
    Next,
    /// <summary>The car to follow or to stay near.</summary>
    Lead,
    /// <summary>A rival in the race.</summary>
    Rival,
}

/// <summary>
/// The objects of the running mission that the player must find: the arrow's target, the car to stay near, the
/// race's rivals. Read each frame by whatever marks them on screen; it changes nothing.
/// </summary>
public static class MissionTargets
{
    /// <summary>Fills <paramref name="into"/> with the marked objects of the running mission (none in free roam).</summary>
    public static void Collect(canvas_handler? c, List<(SceneObject Target, TargetKind Kind)> into)
    {
        into.Clear();
        if (c == null || !canvas_handler.mission_continue) return;
        var arrow = c.Arrow;
        if (arrow.Shown())
        {
            var t = arrow.GetComponent<Engine.Vehicles.LookAtFollower>()?.LookTarget;
            if (t.Shown() && t != c.Player) into.Add((t, TargetKind.Next));
        }
        int n = c.mission_no;
        var group = n >= 0 && n < c.mission_environment.Length ? c.mission_environment[n] : null;
        if (!group.Shown()) return;
        var distance = group.GetComponentInChildren<Distance_calculator>();
        if (distance == null) return;
        if (distance.Mission_no == Mission_handler.RaceMission)
        {
            for (int i = 0; i < c.RaceCar.Length; i++)
                if (c.RaceCar[i].Shown()) into.Add((c.RaceCar[i], TargetKind.Rival));
        }
        else if (distance.opponent.Shown())
        {
            into.Add((distance.opponent, TargetKind.Lead));
        }
    }

    /// <summary>The arrow's target's distance from the player in whole metres, or -1 when the arrow points at nothing.</summary>
    public static int ArrowDistance(canvas_handler? c)
    {
        if (c == null || !c.Arrow.Shown() || !c.Player.Exists()) return -1;
        var t = c.Arrow.GetComponent<Engine.Vehicles.LookAtFollower>()?.LookTarget;
        if (!t.Shown() || t == c.Player) return -1;
        var d = t.Transform.Position - c.Player.Transform.Position;
        d.Y = 0;
        return (int)MathF.Round(d.Length());
    }
}
