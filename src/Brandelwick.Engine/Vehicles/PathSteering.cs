using System.Numerics;

namespace Brandelwick.Engine.Vehicles;

/// <summary>
/// Works out a vehicle's inputs for following a waypoint path at a set speed: aims a little ahead, and brakes in time
/// for corners so it takes them at a speed that suits their sharpness. Shared by the opponent driver and the path follower.
/// </summary>
public struct PathSteering
{
    /// <summary>Index of the waypoint being driven to.</summary>
    public int Target;
    public bool Arrived;
    private float _stuck, _reversing, _upsideDown;

    /// <summary>Sets throttle, brake and steering of the car for one frame.</summary>
    public void Drive(VehicleController car, WaypointPath path, float cruiseKmh, float cornerKmh, bool loop, float reachRadius, float dt)
    {
        int n = path.Count;
        if (n == 0 || Arrived)
        {
            Hold(car);
            return;
        }
        var pos = car.Transform.Position;
        if (Target >= n && !loop)
        {
            Arrived = true;
            Hold(car);
            return;
        }
        // On its roof or side for a while: put it back on its wheels.
        if (car.Transform.Up.Y < 0.3f)
        {
            _upsideDown += dt;
            if (_upsideDown > 2f) { car.ResetUpright(); _upsideDown = 0f; }
        }
        else _upsideDown = 0f;

        var goal = path.GetPoint(Target);
        float dist = MathUtil.Flat(goal - pos).Length();
        // A waypoint just missed and now behind counts as passed, rather than being circled round.
        bool behind = Vector3.Dot(car.Transform.Forward, goal - pos) < 0f && dist < reachRadius * 3f;
        if (dist < reachRadius || behind)
        {
            Target++;
            bool last = Target >= n;
            if (last && !loop)
            {
                Arrived = true;
                Hold(car);
                return;
            }
            if (last) Target = 0;
            goal = path.GetPoint(Target);
            dist = MathUtil.Flat(goal - pos).Length();
        }

        // Aim between the current waypoint and the next one when close, so corners are cut smoothly.
        var next = path.GetPoint(Target + 1);
        bool hasNext = loop || Target + 1 < n;
        float blend = hasNext ? Math.Clamp(1f - dist / (reachRadius * 3f), 0f, 0.5f) : 0f;
        var aim = Vector3.Lerp(goal, next, blend);
        var local = car.Transform.InverseTransformDirection(MathUtil.Flat(aim - pos));
        float angle = MathF.Atan2(local.X, local.Z) * MathUtil.Rad2Deg;
        float maxSteer = MathF.Max(car.Spec.MaxSteerDegrees, 1f);
        car.SteerInput = Math.Clamp(angle / maxSteer * 1.3f, -1f, 1f);

        // Speed wanted now: the cruise speed, or less if the coming corner needs it and it is near.
        float turn = hasNext ? path.TurnAngle(Target) : 0f;
        float cruise = cruiseKmh / 3.6f;
        float corner = MathF.Min(cruise, MathUtil.Lerp(cruise, cornerKmh / 3.6f, turn / 90f));
        const float planDecel = 5f;
        float wanted = MathF.Min(cruise, MathF.Sqrt(corner * corner + 2f * planDecel * MathF.Max(dist - reachRadius, 0f)));
        // Sharp aim errors (just after a corner, or after a knock) call for care too.
        wanted = MathF.Min(wanted, MathUtil.Lerp(cruise, MathF.Max(cornerKmh / 3.6f, 3f), MathF.Abs(angle) / 90f));
        if (!hasNext) wanted = MathF.Min(wanted, MathF.Max(dist * 0.8f, 2f));

        float v = car.ForwardSpeed;
        // Pinned against something: back off with the wheels turned the other way, then try again.
        if (_reversing > 0f)
        {
            _reversing -= dt;
            car.ThrottleInput = -1f;
            car.BrakeInput = 0f;
            // Full lock away from the aim point, so the nose swings round towards it.
            car.SteerInput = car.SteerInput > 0.05f ? -1f : 1f;
            car.HandbrakeInput = false;
            if (_reversing <= 0f) _stuck = 0f;
            return;
        }
        if (wanted > 2f && MathF.Abs(v) < 0.5f && car.EngineRunning && car.Enabled) _stuck += dt;
        else _stuck = 0f;
        if (_stuck > 1.5f)
        {
            _stuck = 0f;
            _reversing = 1.2f;
        }
        float err = wanted - v;
        if (err >= 0f)
        {
            car.ThrottleInput = Math.Clamp(err * 0.5f + 0.15f, 0f, 1f);
            car.BrakeInput = 0f;
        }
        else
        {
            car.ThrottleInput = 0f;
            car.BrakeInput = Math.Clamp(-err * 0.35f, 0f, 1f);
        }
        car.HandbrakeInput = false;
    }

    public static void Hold(VehicleController car)
    {
        car.ThrottleInput = 0f;
        car.SteerInput = 0f;
        car.BrakeInput = 1f;
        car.HandbrakeInput = false;
    }
}
