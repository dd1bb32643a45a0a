using System.Numerics;
using Brandelwick.Engine;

namespace Brandelwick.Autoplay;

/// <summary>What the driver wants from the controls this frame: the player's own axes and keys.</summary>
public struct DriveInput
{
    /// <summary>-1 (left) .. 1 (right), the "Horizontal" axis.</summary>
    public float Steer;
    /// <summary>-1 (brake / reverse) .. 1 (full throttle), the "Vertical" axis.</summary>
    public float Throttle;
    /// <summary>Space held.</summary>
    public bool Handbrake;
    /// <summary>The car is on its side or roof: ask for the upright reset.</summary>
    public bool WantsReset;
}

/// <summary>
/// Drives a car along a list of points: pure pursuit for the wheel, a speed plan that slows for corners and for the
/// end point, a reverse-and-turn for targets behind, and a way out when the car is stuck or upside down.
/// Works on the ground plane only (x, z); heights are ignored.
/// </summary>
public sealed class Steering
{
    // Tuning, in metres, seconds and km/h.
    public float CruiseKmh = 75f;
    /// <summary>Speed for a right-angle corner; sharper corners go slower, gentler ones faster.</summary>
    public float CornerKmh = 24f;
    /// <summary>Braking the speed plan assumes (m/s²); below the car's real brake so it is met.</summary>
    public float PlanDeceleration = 5f;
    public float MinLookahead = 4.5f;
    /// <summary>Lookahead grows by this many seconds of travel.</summary>
    public float LookaheadSeconds = 0.9f;
    public float MaxLookahead = 22f;
    /// <summary>Distance from a car's rear axle to its front axle.</summary>
    public float Wheelbase = 2.65f;
    /// <summary>Full-lock wheel angle at walking pace and what is left of it at speed.</summary>
    public float MaxSteerDegrees = 34f;
    public float HighSpeedSteerDegrees = 7f;
    public float SteerNarrowingKmh = 140f;
    /// <summary>Within this distance of the last point the drive counts as arrived.</summary>
    public float ArriveRadius = 3f;
    /// <summary>Speed wanted when the last point is reached; 0 stops there, more drives through it.</summary>
    public float FinalSpeedKmh;

    // Recovery.
    public float StuckSeconds = 1.2f;
    public float UnstickSeconds = 1.4f;
    public float FlippedSeconds = 1.2f;

    private readonly List<Vector3> _path = new(64);
    private int _segment;
    private Vector3 _origin;
    private bool _needOrigin;
    private Vector3 _lastPos;
    private bool _hasLast;
    private float _signedSpeedKmh;
    private float _stuckTime;
    private float _unstickLeft;
    private float _unstickSteer;
    private float _unstickThrottle;
    private float _flippedTime;
    private bool _reversingToTurn;
    private int _stuckCount;

    public int PointCount => _path.Count;
    public bool HasPath => _path.Count > 0;
    /// <summary>The last point of the path (the destination).</summary>
    public Vector3 Destination => _path.Count > 0 ? _path[^1] : default;
    public bool Arrived { get; private set; }
    /// <summary>Ground distance from the car to the destination at the last update.</summary>
    public float DistanceToDestination { get; private set; }
    /// <summary>Forward speed (negative when reversing), from the car's own travel.</summary>
    public float SignedSpeedKmh => _signedSpeedKmh;
    /// <summary>How many times the car has got stuck (it backs out each time).</summary>
    public int StuckCount => _stuckCount;
    /// <summary>The point the wheel aims at (for drawing and tests).</summary>
    public Vector3 AimPoint { get; private set; }

    /// <summary>Drives to one point.</summary>
    public void SetTarget(Vector3 point)
    {
        if (_path.Count == 1 && MathUtil.Flat(_path[0] - point).LengthSquared() < 0.01f) { _path[0] = point; return; }
        _path.Clear();
        _path.Add(point);
        StartPath();
    }

    /// <summary>Drives along points (the car's own position need not be the first).</summary>
    public void SetPath(IReadOnlyList<Vector3> points)
    {
        _path.Clear();
        for (int i = 0; i < points.Count; i++) _path.Add(points[i]);
        StartPath();
    }

    /// <summary>
    /// Swaps in new points for a path that is being driven (a trail that grows at its far end and is used up at the
    /// near one), keeping the recovery state; the first new point is the next to reach.
    /// </summary>
    public void ReplacePath(IReadOnlyList<Vector3> points)
    {
        _path.Clear();
        for (int i = 0; i < points.Count; i++) _path.Add(points[i]);
        _segment = 0;
        _needOrigin = true;
        Arrived = false;
    }

    public void Clear()
    {
        _path.Clear();
        StartPath();
    }

    private void StartPath()
    {
        _segment = 0;
        _needOrigin = true;
        Arrived = false;
        _reversingToTurn = false;
    }

    /// <summary>Forgets the car's last position (after it was moved by the game).</summary>
    public void ResetMotion()
    {
        _hasLast = false;
        _signedSpeedKmh = 0;
        _stuckTime = 0;
        _unstickLeft = 0;
        _flippedTime = 0;
    }

    /// <summary>One frame: the car's pose and speed in, the controls out.</summary>
    public DriveInput Update(Vector3 position, Vector3 forward, Vector3 up, float speedKmh, float dt)
    {
        var input = new DriveInput();
        if (dt <= 0f) return input;
        TrackSpeed(position, forward, speedKmh, dt);

        if (up.Y < 0.35f)
        {
            _flippedTime += dt;
            if (_flippedTime >= FlippedSeconds)
            {
                _flippedTime = 0;
                input.WantsReset = true;
            }
            return input;
        }
        _flippedTime = 0;

        if (_path.Count == 0)
        {
            input.Throttle = Brake(0f);
            return input;
        }

        if (_unstickLeft > 0f)
        {
            _unstickLeft -= dt;
            input.Throttle = _unstickThrottle;
            input.Steer = _unstickSteer;
            return input;
        }

        var flatPos = MathUtil.Flat(position);
        if (_needOrigin)
        {
            _origin = flatPos;
            _needOrigin = false;
        }
        AdvanceSegment(flatPos);
        DistanceToDestination = RemainingDistance(flatPos);
        var fwd = MathUtil.Flat(forward);
        if (fwd.LengthSquared() < 1e-6f) fwd = Vector3.UnitZ;
        fwd = Vector3.Normalize(fwd);

        if (DistanceToDestination <= ArriveRadius) Arrived = true;
        if (Arrived && FinalSpeedKmh <= 0f)
        {
            input.Throttle = Brake(0f);
            input.Handbrake = MathF.Abs(_signedSpeedKmh) < 8f;
            return input;
        }

        float speedMs = MathF.Abs(_signedSpeedKmh) / 3.6f;
        float lookahead = Math.Clamp(MinLookahead + LookaheadSeconds * speedMs, MinLookahead, MaxLookahead);
        var aim = LookaheadPoint(flatPos, lookahead);
        AimPoint = aim;
        var toAim = aim - flatPos;
        float aimDist = toAim.Length();
        float alpha = aimDist > 1e-3f ? SignedAngle(fwd, toAim / aimDist) : 0f; // radians, + to the right

        // A target well behind and close is easier to reach by backing round than by a wide loop.
        float absAlpha = MathF.Abs(alpha);
        if (!_reversingToTurn && absAlpha > 2.0f && DistanceToDestination < 14f) _reversingToTurn = true;
        if (_reversingToTurn && (absAlpha < 0.9f || DistanceToDestination >= 20f)) _reversingToTurn = false;
        if (_reversingToTurn)
        {
            input.Steer = alpha > 0 ? -1f : 1f;
            input.Throttle = _signedSpeedKmh > 3f ? -1f : -0.7f;
            WatchStuck(input.Throttle, dt);
            return input;
        }

        // Pure pursuit: curvature to reach the aim point, turned into a wheel angle, then into the axis.
        float curvature = 2f * MathF.Sin(alpha) / MathF.Max(aimDist, 0.5f);
        float wheel = MathF.Atan(curvature * Wheelbase) * (180f / MathF.PI);
        float maxWheel = MaxSteerDegrees + (HighSpeedSteerDegrees - MaxSteerDegrees) * Math.Clamp(MathF.Abs(_signedSpeedKmh) / SteerNarrowingKmh, 0f, 1f);
        input.Steer = Math.Clamp(wheel / maxWheel, -1f, 1f);
        if (absAlpha > 1.2f) input.Steer = alpha > 0 ? 1f : -1f;

        float wanted = PlannedSpeed(flatPos, fwd, absAlpha);
        input.Throttle = SpeedControl(wanted);
        WatchStuck(input.Throttle, dt);
        return input;
    }

    private void TrackSpeed(Vector3 position, Vector3 forward, float speedKmh, float dt)
    {
        if (_hasLast)
        {
            var moved = MathUtil.Flat(position - _lastPos);
            float along = Vector3.Dot(moved, Vector3.Normalize(MathUtil.Flat(forward) + new Vector3(0, 0, 1e-6f)));
            float travelled = along / dt * 3.6f;
            // The game teleports the car now and then; a jump is not speed.
            if (MathF.Abs(travelled) > 400f) travelled = 0f;
            float sign = travelled < -0.5f ? -1f : 1f;
            _signedSpeedKmh = speedKmh > 0f ? sign * speedKmh : travelled;
        }
        else
        {
            _signedSpeedKmh = speedKmh;
        }
        _lastPos = position;
        _hasLast = true;
    }

    private void WatchStuck(float throttle, float dt)
    {
        if (MathF.Abs(throttle) > 0.3f && MathF.Abs(_signedSpeedKmh) < 1.5f)
        {
            _stuckTime += dt;
            if (_stuckTime >= StuckSeconds)
            {
                _stuckTime = 0;
                _stuckCount++;
                _unstickLeft = UnstickSeconds;
                _unstickThrottle = throttle > 0 ? -1f : 1f;
                // Alternate the wheel so a car wedged in a corner tries both ways.
                _unstickSteer = (_stuckCount & 1) == 0 ? 1f : -1f;
            }
        }
        else
        {
            _stuckTime = 0;
        }
    }

    private float SpeedControl(float wantedKmh)
    {
        float err = wantedKmh - _signedSpeedKmh;
        if (err >= 0f) return Math.Clamp(err * 0.12f + 0.25f, 0f, 1f);
        // Too fast: ease off first, brake when well over.
        return err > -4f ? 0f : Math.Clamp(err * 0.08f, -1f, 0f);
    }

    private float Brake(float wantedKmh)
    {
        if (_signedSpeedKmh > wantedKmh + 4f) return -1f;
        if (_signedSpeedKmh < -4f) return 1f;
        return 0f;
    }

    private float PlannedSpeed(Vector3 flatPos, Vector3 fwd, float absAlpha)
    {
        float wanted = CruiseKmh;
        // Facing away from the aim point: slow right down so the turn is tight.
        if (absAlpha > 0.5f) wanted = MathF.Min(wanted, MathF.Max(12f, CornerKmh * (1.4f - absAlpha * 0.5f)));
        float a2 = 2f * PlanDeceleration * 12.96f; // 2·a in (km/h)² per metre
        // Corners ahead: the speed of each, reachable by braking from here.
        float along = 0f;
        var from = flatPos;
        var prevDir = fwd;
        for (int i = _segment; i < _path.Count && along < 120f; i++)
        {
            var p = MathUtil.Flat(_path[i]);
            var leg = p - from;
            float len = leg.Length();
            along += len;
            if (len > 0.5f)
            {
                var dir = leg / len;
                if (i > _segment)
                {
                    float turn = MathF.Acos(Math.Clamp(Vector3.Dot(prevDir, dir), -1f, 1f));
                    float corner = CornerSpeed(turn);
                    float prevAlong = along - len;
                    wanted = MathF.Min(wanted, MathF.Sqrt(corner * corner + a2 * prevAlong));
                }
                prevDir = dir;
            }
            from = p;
        }
        float end = DistanceToDestination - ArriveRadius * 0.5f;
        wanted = MathF.Min(wanted, MathF.Sqrt(FinalSpeedKmh * FinalSpeedKmh + a2 * MathF.Max(0f, end)));
        return MathF.Max(wanted, FinalSpeedKmh > 0 ? 8f : 4f);
    }

    private float CornerSpeed(float turnRadians)
    {
        const float right = MathF.PI / 2f;
        if (turnRadians < 0.15f) return CruiseKmh;
        float k = turnRadians / right; // 1 at a right angle
        return Math.Clamp(CornerKmh / MathF.Max(k, 0.35f), 10f, CruiseKmh);
    }

    private Vector3 LegStart(int i) => i == 0 ? _origin : MathUtil.Flat(_path[i - 1]);

    private static float Along(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float lenSq = ab.LengthSquared();
        return lenSq > 1e-6f ? Vector3.Dot(p - a, ab) / lenSq : 1f;
    }

    private static float DistanceToLeg(Vector3 p, Vector3 a, Vector3 b)
    {
        float t = Math.Clamp(Along(p, a, b), 0f, 1f);
        return Vector3.Distance(p, a + (b - a) * t);
    }

    /// <summary>
    /// Moves on to the next leg once the car has passed the end of the current one, or has come round the corner
    /// so that the next leg lies nearer.
    /// </summary>
    private void AdvanceSegment(Vector3 flatPos)
    {
        while (_segment < _path.Count - 1)
        {
            var a = LegStart(_segment);
            var b = MathUtil.Flat(_path[_segment]);
            var c = MathUtil.Flat(_path[_segment + 1]);
            bool passed = Along(flatPos, a, b) >= 1f;
            bool near = Vector3.Distance(flatPos, b) < ArriveRadius;
            bool nextNearer = Vector3.Distance(flatPos, b) < MaxLookahead && DistanceToLeg(flatPos, b, c) < DistanceToLeg(flatPos, a, b);
            if (passed || near || nextNearer) _segment++;
            else break;
        }
    }

    private Vector3 ClosestOnLeg(Vector3 flatPos)
    {
        var a = LegStart(_segment);
        var b = MathUtil.Flat(_path[_segment]);
        float t = Math.Clamp(Along(flatPos, a, b), 0f, 1f);
        return a + (b - a) * t;
    }

    private float RemainingDistance(Vector3 flatPos)
    {
        float d = Vector3.Distance(flatPos, MathUtil.Flat(_path[_segment]));
        for (int i = _segment; i < _path.Count - 1; i++) d += Vector3.Distance(MathUtil.Flat(_path[i]), MathUtil.Flat(_path[i + 1]));
        return d;
    }

    /// <summary>The point a lookahead distance along the path from the car's place on it.</summary>
    private Vector3 LookaheadPoint(Vector3 flatPos, float lookahead)
    {
        var from = ClosestOnLeg(flatPos);
        // Far off the path: head for the path first, then along it.
        float off = Vector3.Distance(flatPos, from);
        float left = lookahead - off * 0.5f;
        if (left <= 0f) return from;
        for (int i = _segment; i < _path.Count; i++)
        {
            var b = MathUtil.Flat(_path[i]);
            float len = Vector3.Distance(from, b);
            if (len >= left && len > 1e-4f) return from + (b - from) * (left / len);
            left -= len;
            from = b;
        }
        return MathUtil.Flat(_path[^1]);
    }


    /// <summary>Angle from a to b about world up, positive when b lies to the right (clockwise seen from above).</summary>
    public static float SignedAngle(Vector3 a, Vector3 b)
    {
        // With +Z forward and +X right, "right" is a clockwise turn seen from above.
        float cross = a.Z * b.X - a.X * b.Z;
        float dot = a.X * b.X + a.Z * b.Z;
        return MathF.Atan2(cross, dot);
    }
}
