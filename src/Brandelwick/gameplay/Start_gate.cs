using Brandelwick.Engine;

namespace Brandelwick;

/// <summary>
/// Marks where a mission's count (or its race, or its chase car) starts: the gate is shown while the mission waits
/// for the player and goes when the player drives in, and the arrow then turns to the first target.
/// </summary>
public class Start_gate : Component
{
    /// <summary>The pad and arch on the ground, tagged for the arrow while it is shown.</summary>
    public SceneObject? gate;

    private canvas_handler? _controller;

    protected override void OnCreated() => _controller = Scene.FindFirst<canvas_handler>();

    protected override void OnActivated() => gate?.SetActive(true);

    protected override void OnTriggerEntered(TriggerVolume other)
    {
        if (other.Tag != "Player_collider" || !gate.Shown()) return;
        gate.SetActive(false);
        _controller?.Find_Arrow_target();
    }
}
