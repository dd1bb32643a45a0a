using System.Numerics;

namespace Brandelwick.Engine.Vehicles;

/// <summary>The handling of every vehicle at once: one shared setting.</summary>
public enum HandlingMode
{
    /// <summary>Grippy and planted.</summary>
    Simulator,
    /// <summary>Loose rear, slides under power and handbrake.</summary>
    Drift,
    /// <summary>Quick and forgiving.</summary>
    Fun,
}

/// <summary>
/// Drives a vehicle: engine, throttle, brake, steering. Disabled, it gives no drive and takes no input.
/// (Placeholder kinematics until the physics layer lands; the API stays.)
/// </summary>
public sealed class VehicleController : Component
{
    /// <summary>Shared by every vehicle.</summary>
    public static HandlingMode Mode = HandlingMode.Simulator;

    /// <summary>Reads the keyboard, gamepad and scripted axes when true (the player's vehicle).</summary>
    public bool PlayerControlled;
    public float TopSpeedKmh = 140f;
    public float Acceleration = 8f;

    /// <summary>-1..1 (negative reverses); set by the player input or a driver.</summary>
    public float ThrottleInput;
    public float SteerInput;
    public float BrakeInput;
    public bool HandbrakeInput;

    public bool EngineRunning { get; private set; } = true;
    public float SpeedKmh => MathF.Abs(_speed) * 3.6f;
    private float _speed;

    public void StartEngine() => EngineRunning = true;

    public void StopEngine()
    {
        EngineRunning = false;
        ThrottleInput = 0;
    }

    /// <summary>Marks the engine as not running and sets the throttle input to 0.</summary>
    public void KillEngine()
    {
        EngineRunning = false;
        ThrottleInput = 0;
    }

    /// <summary>Keeps the place, lifts 3 units, drops pitch and roll, and turns the heading by 10 degrees.</summary>
    public void ResetUpright()
    {
        float heading = MathUtil.Heading(Transform.Rotation);
        Transform.Position += new Vector3(0, 3, 0);
        Transform.Rotation = MathUtil.Euler(0, heading + 10f, 0);
        _speed = 0;
    }

    protected override void OnFrame()
    {
        if (PlayerControlled)
        {
            ThrottleInput = Input.GetAxis("Vertical");
            SteerInput = Input.GetAxis("Horizontal");
            HandbrakeInput = Input.GetKey(Key.Space);
        }
        float dt = GameTime.DeltaTime;
        float drive = EngineRunning ? ThrottleInput : 0f;
        _speed += drive * Acceleration * dt;
        _speed = MathUtil.MoveTowards(_speed, 0, (BrakeInput * 20f + 1f) * dt);
        _speed = Math.Clamp(_speed, -10f, TopSpeedKmh / 3.6f);
        var yaw = SteerInput * 60f * dt * Math.Clamp(MathF.Abs(_speed) / 5f, 0, 1) * MathF.Sign(_speed);
        Transform.Rotation = MathUtil.AngleAxis(yaw, Vector3.UnitY) * Transform.Rotation;
        Transform.Position += Transform.Forward * _speed * dt;
    }
}
