using Brandelwick.Engine;

namespace Brandelwick;

/// <summary>
/// Keeps the direction arrow on the running mission's target: re-aims it every second at the shown object tagged
/// "LookAtTarget" (the goal, the next checkpoint); with a set of targets, it first moves that tag to the nearest
/// one still to be taken (the gifts).
/// </summary>
public class Arrow_guide : Component
{
    public const string TargetTag = "LookAtTarget";

    public SceneObject[] targets = new SceneObject[0];
    public float period = 1f;
    public canvas_handler? Canvas_Handler;

    protected override void OnCreated() => Canvas_Handler = Scene.FindFirst<canvas_handler>();

    protected override void OnActivated() => ScheduleRepeating("Aim", 0.1f, period);

    protected override void OnDeactivated() => CancelScheduled("Aim");

    public void Aim()
    {
        if (Canvas_Handler == null || !Object.ActiveInHierarchy) return;
        if (targets.Length > 0) TagNearest();
        Canvas_Handler.Find_Arrow_target();
    }

    private void TagNearest()
    {
        var player = Canvas_Handler!.Player;
        if (!player.Exists()) return;
        var from = player.Transform.Position;
        SceneObject? best = null;
        float bestD = float.MaxValue;
        for (int i = 0; i < targets.Length; i++)
        {
            var t = targets[i];
            if (!Open(t)) continue;
            float d = System.Numerics.Vector3.DistanceSquared(from, t.Transform.Position);
            if (d < bestD)
            {
                bestD = d;
                best = t;
            }
        }
        for (int i = 0; i < targets.Length; i++)
            if (targets[i].Exists()) targets[i].Tag = targets[i] == best ? TargetTag : "Untagged";
    }

    // A target still counts while it is shown and can still be driven into.
    private static bool Open(SceneObject? t)
    {
        if (!t.Shown()) return false;
        var v = t.GetComponent<TriggerVolume>();
        return v == null || v.Enabled;
    }
}
