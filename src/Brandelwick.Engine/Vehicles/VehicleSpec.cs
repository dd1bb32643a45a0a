using System.Numerics;

namespace Brandelwick.Engine.Vehicles;

/// <summary>
/// Shape and handling of one vehicle model. Object-local units: the origin sits on the ground under the middle of
/// the car, +Z forward. Copies of a template share one sheet, so treat it as read-only once a vehicle is built.
/// </summary>
public sealed class VehicleSpec
{
    public float Mass = 1200f;
    /// <summary>Top speed on a flat road (km/h).</summary>
    public float TopSpeedKmh = 150f;
    /// <summary>Total drive force at standstill (N); the pull fades towards top speed.</summary>
    public float EngineForce = 6500f;
    /// <summary>Full size of the solid chassis box.</summary>
    public Vector3 BodySize = new(1.8f, 0.9f, 4.2f);
    /// <summary>Centre of the chassis box.</summary>
    public Vector3 BodyCenter = new(0, 0.8f, 0);
    /// <summary>Centre of mass; kept low so the car does not tip in hard turns.</summary>
    public Vector3 CenterOfMass = new(0, 0.42f, 0);
    /// <summary>Half the distance between the left and right wheels.</summary>
    public float HalfTrack = 0.8f;
    public float FrontAxle = 1.35f;
    public float RearAxle = -1.3f;
    public float WheelRadius = 0.36f;
    /// <summary>Suspension travel below the mounting point when fully extended.</summary>
    public float SuspensionLength = 0.35f;
    /// <summary>Natural frequency of the springs (Hz); higher is stiffer.</summary>
    public float SpringFrequency = 1.9f;
    public float DampingRatio = 0.55f;
    /// <summary>Tyre friction coefficient.</summary>
    public float Grip = 1.15f;
    /// <summary>Full-lock steering angle at walking pace (degrees).</summary>
    public float MaxSteerDegrees = 34f;
    /// <summary>Steering angle left at high speed (degrees).</summary>
    public float HighSpeedSteerDegrees = 7f;
    /// <summary>Speed (km/h) by which the steering has narrowed to its high-speed angle.</summary>
    public float SteerNarrowingKmh = 140f;
    /// <summary>How fast the wheels turn towards the wanted angle (degrees per second).</summary>
    public float SteerSpeed = 150f;
    /// <summary>Deceleration of a full brake (m/s²).</summary>
    public float BrakeDeceleration = 11f;
    public float ReverseSpeedKmh = 30f;
    /// <summary>Share of the drive on the front wheels: 0 rear-wheel drive, 1 front-wheel drive.</summary>
    public float FrontDriveShare = 0.4f;
    /// <summary>Air drag factor (N per (m/s)²).</summary>
    public float Drag = 0.42f;
    /// <summary>Downforce factor (N per (m/s)²); presses the car onto the road at speed.</summary>
    public float Downforce = 1.2f;
    /// <summary>Anti-roll bar stiffness as a share of the spring stiffness.</summary>
    public float AntiRoll = 0.6f;

    /// <summary>A copy to tweak without touching the shared original.</summary>
    public VehicleSpec Clone() => (VehicleSpec)MemberwiseClone();

    /// <summary>How far the springs are pressed in when the car stands still.</summary>
    public float RestCompression => MathF.Min(9.81f / MathF.Pow(2f * MathF.PI * SpringFrequency, 2f), SuspensionLength);

    /// <summary>How far a wheel hangs below its mount when the car stands still.</summary>
    public float RestExtension => SuspensionLength - RestCompression;

    /// <summary>
    /// Local mounting points of the four wheels: FL, FR, RL, RR. Placed so that a car at rest has its origin on the ground.
    /// </summary>
    public Vector3 WheelMount(int i)
    {
        float x = (i & 1) == 0 ? -HalfTrack : HalfTrack;
        float z = i < 2 ? FrontAxle : RearAxle;
        return new Vector3(x, WheelRadius + RestExtension, z);
    }

    /// <summary>Where a wheel's centre sits, in the car's local space, when the car stands still.</summary>
    public Vector3 WheelRestCenter(int i) => WheelMount(i) - new Vector3(0, RestExtension, 0);
}
