using Brandelwick.Engine;
using Brandelwick.Engine.Vehicles;

namespace Brandelwick;

/// <summary>Partner lookups shared by the mission components.</summary>
public static class MissionLookup
{
    /// <summary>
    /// The player's vehicle: the one the controller spawned. Opponents carry vehicle controllers too, so a plain
    /// search by type is only the fallback, and then prefers the player-driven one.
    /// </summary>
    public static SceneObject? PlayerVehicle(canvas_handler? controller)
    {
        controller ??= Scene.FindFirst<canvas_handler>();
        if (controller != null && controller.Player.Exists()) return controller.Player;
        var all = Scene.FindAll<VehicleController>();
        for (int i = 0; i < all.Count; i++)
            if (all[i].PlayerControlled) return all[i].Object;
        return all.Count > 0 ? all[0].Object : null;
    }

    /// <summary>The vehicle controller on an object or, failing that, below it.</summary>
    public static VehicleController? ControllerOf(SceneObject? obj)
    {
        if (!obj.Exists()) return null;
        return obj.GetComponent<VehicleController>() ?? obj.GetComponentInChildren<VehicleController>(includeInactive: true);
    }

    /// <summary>The chase camera's object.</summary>
    public static SceneObject? ChaseCamera() => ChaseCam.Find();

    /// <summary>
    /// The nearest component of a type on the object or its ancestors, up to the root: the owner of a pickup or
    /// checkpoint, which sits on the root of its hierarchy or on the mission group's own object.
    /// </summary>
    public static T? InAncestors<T>(SceneObject obj) where T : class
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Writes a text widget on a child of a readout, if it is there.</summary>
    public static void SetChildText(SceneObject? readout, int child, string value)
    {
        if (!readout.Exists() || readout.ChildCount <= child) return;
        var text = readout.GetChild(child).GetComponent<Brandelwick.Engine.UI.Text>();
        if (text != null) text.Value = value;
    }

    /// <summary>Small counts as text without a new string each time.</summary>
    public static string Count(int n) => n >= 0 && n < s_counts.Length ? s_counts[n] : n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static readonly string[] s_counts = BuildCounts();
    private static readonly string?[] s_countsOfTen = new string?[11];

    /// <summary>A count out of a total ("3 / 10"), made once for the counts of ten.</summary>
    public static string CountOf(int n, int total)
    {
        if (total == 10 && n >= 0 && n <= 10)
            return s_countsOfTen[n] ??= Compose(n, total);
        return Compose(n, total);
    }

    private static string Compose(int n, int total) =>
        n.ToString(System.Globalization.CultureInfo.InvariantCulture) + " / " + total.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static string[] BuildCounts()
    {
        var a = new string[32];
        for (int i = 0; i < a.Length; i++) a[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return a;
    }

    /// <summary>The first active countdown, or null.</summary>
    public static Timer? ActiveTimer() => Scene.FindFirst<Timer>();

    /// <summary>A time-based rating: more than 20 seconds left gives 3 stars, 15 to 20 gives 2, fewer gives 1.</summary>
    public static int TimeStars(int secondsLeft) => secondsLeft > 20 ? 3 : secondsLeft >= 15 ? 2 : 1;
}
