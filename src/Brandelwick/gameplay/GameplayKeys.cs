using Brandelwick.Engine;
using Brandelwick.Engine.Vehicles;

namespace Brandelwick;

/// <summary>
/// Keyboard and gamepad shortcuts of the gameplay scene: R sets the vehicle upright, P or the gamepad's
/// Start pauses and resumes, F2 switches between the chase view and the free-fly camera. Each works only
/// when the button it stands for could be pressed.
/// </summary>
public class GameplayKeys : Component
{
    public canvas_handler? controller;
    /// <summary>The free-fly camera object, inactive while the chase view is on.</summary>
    public SceneObject? flyCamera;

    public bool Flying => flyCamera.Shown();

    protected override void OnFirstFrame() => controller ??= Scene.FindFirst<canvas_handler>();

    protected override void OnFrame()
    {
        var c = controller;
        if (c == null) return;
        bool driving = c.GamePlay.Shown() && !c.Quit_Panel.Shown() && !c.blackScreen.Shown();
        if (Input.GetKeyDown(Key.F2) && (Flying || driving)) ToggleFlyCam();
        if (Flying) return;
        if (Input.GetKeyDown(Key.R) && driving) c.ResetCar();
        if ((Input.GetKeyDown(Key.P) || Input.GetKeyDown(Key.GamepadStart)) && (driving || c.Pause_Panel.Shown()))
            c.Pause_Resume();
    }

    public void ToggleFlyCam()
    {
        if (!flyCamera.Exists()) return;
        var vehicle = controller?.PlayerVehicle;
        if (Flying)
        {
            flyCamera.SetActive(false);
            if (vehicle != null) vehicle.PlayerControlled = true;
            return;
        }
        // Start from the chase view so the switch does not jump.
        var from = controller?.MainCamera;
        var fly = flyCamera.GetComponent<FlyCam>();
        if (from.Exists())
        {
            flyCamera.Transform.Position = from.Transform.Position;
            if (fly != null)
            {
                fly.rotationX = MathUtil.Heading(from.Transform.Rotation);
                fly.rotationY = 0f;
            }
        }
        flyCamera.SetActive(true);
        if (vehicle != null)
        {
            vehicle.PlayerControlled = false;
            vehicle.ThrottleInput = 0f;
            vehicle.SteerInput = 0f;
            vehicle.HandbrakeInput = false;
        }
    }
}
