using Brandelwick.Engine;
using Brandelwick.Engine.Vehicles;

namespace Brandelwick;

/// <summary>A mission point: driving into it stops the vehicle and, two seconds later, opens its mission panel.</summary>
public class mission_assign : Component
{
    /// <summary>Zero-based mission number; equals this point's index in the controller's mission points.</summary>
    public int mission_Assign_no;
    public canvas_handler? Canvas_Handler;

    protected override void OnFirstFrame() => Canvas_Handler = Scene.FindFirst<canvas_handler>();

    protected override void OnTriggerEntered(TriggerVolume other)
    {
        if (other.Tag != "Player_collider") return;
        Canvas_Handler ??= Scene.FindFirst<canvas_handler>();
        // The points come back with the result panel; a vehicle already standing in one is not an entry, and
        // opening that point's panel over the result would stack two panels.
        if (Canvas_Handler != null && (Canvas_Handler.M_complete_Panel.Shown() || Canvas_Handler.M_failed_Panel.Shown())) return;
        Canvas_Handler?.Mission_Assign_sound();
        var root = other.RootObject;
        (root.GetComponent<VehicleController>() ?? root.GetComponentInChildren<VehicleController>())?.StopEngine();
        Schedule("Active_Panel", 2f);
    }

    public void Active_Panel()
    {
        Canvas_Handler?.Mission_Assign_panel(mission_Assign_no);
        Star_Got();
    }

    public void Star_Got()
    {
        var key = Keys.StarKey(mission_Assign_no);
        if (key == null) return;
        Canvas_Handler?.Stars_on_Massign(Prefs.GetInt(key, Keys.StarDefault));
    }
}
