using System.Numerics;

namespace Brandelwick.Engine.Vehicles;

/// <summary>
/// One hard hit of a vehicle's chassis on something solid, as the renderer's sparks and shake and the sound read it.
/// <see cref="Serial"/> counts the vehicle's hits (0 means none yet), so a reader can tell a new hit from the last one.
/// </summary>
/// <param name="Strength">0..1: a light knock near 0, a head-on hit at 90 km/h or more 1.</param>
/// <param name="Point">Where the chassis met the obstacle (world space).</param>
/// <param name="Normal">Away from the obstacle, towards the vehicle.</param>
/// <param name="ClosingSpeed">Speed into the obstacle just before the hit (m/s).</param>
/// <param name="Time">Game time of the hit.</param>
/// <param name="Serial">The vehicle's hits so far, this one included.</param>
/// <param name="Scenery">True when the obstacle was fixed scenery (a wall, a trunk) rather than another vehicle.</param>
public readonly record struct VehicleImpact(float Strength, Vector3 Point, Vector3 Normal, float ClosingSpeed, float Time, int Serial, bool Scenery)
{
    /// <summary>How long a hit shakes the view.</summary>
    public const float ShakeSeconds = 0.6f;

    /// <summary>Shake amplitude (0..1) left at a game time: full at the hit, fading out over <see cref="ShakeSeconds"/>.</summary>
    public float ShakeAt(float time)
    {
        if (Serial == 0) return 0f;
        float age = time - Time;
        if (age < 0f || age >= ShakeSeconds) return 0f;
        float left = 1f - age / ShakeSeconds;
        return Strength * left * left;
    }
}
