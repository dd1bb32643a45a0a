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
/// How a handling mode bends each vehicle's own sheet: factors on grip, power and steering, and how much the
/// stabilising hands help. One record per mode, so the modes read side by side.
/// </summary>
public sealed record HandlingTuning
{
    public float GripFront { get; init; } = 1f;
    public float GripRear { get; init; } = 1f;
    /// <summary>How hard the tyres bite back against a sideways slide (share of the slide removed per step).</summary>
    public float BiteFront { get; init; } = 0.85f;
    public float BiteRear { get; init; } = 0.85f;
    public float Power { get; init; } = 1f;
    public float TopSpeedFactor { get; init; } = 1f;
    /// <summary>Factor on how fast the wheels turn.</summary>
    public float SteerRate { get; init; } = 1f;
    /// <summary>Factor on the steering angle left at high speed.</summary>
    public float SteerHigh { get; init; } = 1f;
    /// <summary>Rear grip left with the handbrake pulled.</summary>
    public float HandbrakeGrip { get; init; } = 0.6f;
    /// <summary>Least share of the drive on the rear wheels, whatever the vehicle's own split.</summary>
    public float MinRearDrive { get; init; }
    /// <summary>How much the tyres' grip a hard pull or brake uses up sideways.</summary>
    public float LongWeight { get; init; } = 0.6f;
    /// <summary>How far past the tyres' limit full lock at speed may ask.</summary>
    public float LimitReach { get; init; } = 1.25f;
    /// <summary>Steering into a slide, per degree of slide.</summary>
    public float CounterSteer { get; init; }
    /// <summary>Yaw taken out while driving straight.</summary>
    public float YawDamp { get; init; }
    /// <summary>Yaw that widens a wide slide taken out.</summary>
    public float SlideDamp { get; init; }
    public float AntiRollFactor { get; init; } = 1f;
    /// <summary>Turn back to upright at any lean (rad/s²); 0 leaves it to the lean help.</summary>
    public float UprightHelp { get; init; }
    /// <summary>Turn back to upright once the car leans far over (rad/s²).</summary>
    public float LeanHelp { get; init; } = 2.5f;

    public static readonly HandlingTuning Simulator = new();

    public static readonly HandlingTuning Drift = new()
    {
        GripRear = 0.74f,
        BiteRear = 0.7f,
        HandbrakeGrip = 0.25f,
        MinRearDrive = 0.75f,
        SteerHigh = 1.2f,
        LongWeight = 0.7f,
        YawDamp = 0.15f,
        Power = 1.1f,
        LimitReach = 0.95f,
        CounterSteer = 0.8f,
        SlideDamp = 1.5f,
    };

    public static readonly HandlingTuning Fun = new()
    {
        GripFront = 1.25f,
        GripRear = 1.3f,
        BiteFront = 0.9f,
        BiteRear = 0.9f,
        Power = 1.35f,
        TopSpeedFactor = 1.08f,
        SteerRate = 1.6f,
        SteerHigh = 1.5f,
        HandbrakeGrip = 0.7f,
        YawDamp = 0.6f,
        LongWeight = 0.4f,
        LimitReach = 1.3f,
        CounterSteer = 0.3f,
        SlideDamp = 3f,
        AntiRollFactor = 1.5f,
        UprightHelp = 6f,
    };

    public static HandlingTuning For(HandlingMode mode) => mode switch
    {
        HandlingMode.Drift => Drift,
        HandlingMode.Fun => Fun,
        _ => Simulator,
    };
}
