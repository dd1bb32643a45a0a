using System.Numerics;
using Brandelwick.Engine.Physics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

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
/// Drives a vehicle: a chassis rigid body carried by four ray-cast wheels (springs, tyre grip, engine, brakes,
/// handbrake, steering that narrows with speed). The object's origin sits on the ground under the middle of the car.
/// Disabled, it gives no drive, takes no input and holds the brakes; the chassis stays solid while the object is active.
/// Moving the object from code (spawn, respawn, reset) places the chassis there at rest.
/// </summary>
public sealed class VehicleController : Component
{
    /// <summary>Shared by every vehicle.</summary>
    public static HandlingMode Mode = HandlingMode.Simulator;

    /// <summary>Reads the keyboard, gamepad and scripted axes when true (the player's vehicle).</summary>
    public bool PlayerControlled;

    /// <summary>Shape and handling; copies of a template share it, so replace rather than edit a live one.</summary>
    public VehicleSpec Spec = new();

    // Tuning one vehicle gives it its own copy of the handling sheet, so its template and siblings keep theirs.
    public float TopSpeedKmh
    {
        get => Spec.TopSpeedKmh;
        set
        {
            Spec = Spec.Clone();
            Spec.TopSpeedKmh = value;
        }
    }

    /// <summary>Pull at standstill as an acceleration (m/s²).</summary>
    public float Acceleration
    {
        get => Spec.EngineForce / Spec.Mass;
        set
        {
            Spec = Spec.Clone();
            Spec.EngineForce = value * Spec.Mass;
        }
    }

    static VehicleController() => Runtime.RegisterReset(static () => Mode = HandlingMode.Simulator);

    /// <summary>-1..1 (negative brakes when rolling forward, then reverses); set by the player input or a driver.</summary>
    public float ThrottleInput;
    public float SteerInput;
    public float BrakeInput;
    public bool HandbrakeInput;

    public bool EngineRunning { get; private set; } = true;

    /// <summary>Speed over the ground in km/h.</summary>
    public float SpeedKmh => _velocity.Length() * 3.6f;
    /// <summary>Speed along the car's nose in m/s (negative when reversing).</summary>
    public float ForwardSpeed => Vector3.Dot(_velocity, Transform.Forward);
    public Vector3 Velocity => _velocity;
    public Vector3 AngularVelocity => _angularVelocity;
    /// <summary>Wheels touching the ground after the last step.</summary>
    public int GroundedWheels { get; private set; }
    /// <summary>Current front-wheel angle in degrees (positive right).</summary>
    public float SteerAngle => _steerAngle;
    /// <summary>Angle between the nose and the direction of travel, in degrees (0 while slow).</summary>
    public float SlipAngle
    {
        get
        {
            var v = _velocity - Vector3.Dot(_velocity, Transform.Up) * Transform.Up;
            if (v.LengthSquared() < 1f) return 0f;
            float fwd = Vector3.Dot(v, Transform.Forward), side = Vector3.Dot(v, Transform.Right);
            return MathF.Atan2(side, MathF.Abs(fwd)) * MathUtil.Rad2Deg;
        }
    }

    /// <summary>The chassis body while the vehicle is in a physics world.</summary>
    public RigidBody? Body => _body;

    private const float Gravity = 9.81f;

    private PhysicsWorld? _world;
    private RigidBody? _body;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private int _writtenVersion = -1;
    private float _steerAngle;
    // Object poses after the last two steps; frames in between show a blend.
    private Vector3 _prevPos, _curPos;
    private Quaternion _prevRot = Quaternion.Identity, _curRot = Quaternion.Identity;
    private float[] _compression = new float[4];
    private float[] _extension = new float[4];
    private bool[] _grounded = new bool[4];
    private float[] _spin = new float[4];
    private Transform?[] _wheelObjects = new Transform?[4];
    private Vector3[] _wheelRest = new Vector3[4];
    private static readonly string[] s_wheelNames = { "Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR" };
    private static readonly string[] s_brakeLightNames = { "Tail_L", "Tail_R" };
    private MeshRenderer?[] _brakeLights = new MeshRenderer?[2];
    private Color[] _brakeLightColors = new Color[2];
    private bool _lightsOn = true;

    /// <summary>True while the brakes (or the handbrake) are applied by the driver.</summary>
    public bool IsBraking { get; private set; }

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
        PlaceBodyAtObject();
    }

    /// <summary>Puts the vehicle at a pose at rest (the same as moving the object from code).</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        PlaceBodyAtObject();
    }

    protected override void OnCreated()
    {
        // A copy made from a live vehicle must not share its body or wheel state.
        _body = null;
        _world = null;
        _writtenVersion = -1;
        _compression = new float[4];
        _extension = new float[4];
        _grounded = new bool[4];
        _spin = new float[4];
        _wheelObjects = new Transform?[4];
        _wheelRest = new Vector3[4];
        for (int i = 0; i < 4; i++)
        {
            var w = FindDeep(Object.Transform, s_wheelNames[i]);
            _wheelObjects[i] = w;
            _wheelRest[i] = w != null ? w.LocalPosition : Spec.WheelMount(i);
        }
        _brakeLights = new MeshRenderer?[2];
        _brakeLightColors = new Color[2];
        for (int i = 0; i < 2; i++)
        {
            _brakeLights[i] = FindDeep(Object.Transform, s_brakeLightNames[i])?.Object.GetComponent<MeshRenderer>();
            if (_brakeLights[i] != null) _brakeLightColors[i] = _brakeLights[i]!.Color;
        }
        _lightsOn = true;
        Register();
    }

    protected override void OnActivated() => Register();

    /// <summary>Tail lights glow full while braking and dim otherwise.</summary>
    private void UpdateBrakeLights()
    {
        bool on = IsBraking;
        if (on == _lightsOn) return;
        _lightsOn = on;
        for (int i = 0; i < 2; i++)
        {
            var r = _brakeLights[i];
            if (r == null) continue;
            var c = _brakeLightColors[i];
            r.Color = on ? c : new Color(c.R * 0.4f, c.G * 0.4f, c.B * 0.4f, c.A);
        }
    }

    protected override void OnDestroyed()
    {
        RemoveBody();
        _world?.RemoveVehicle(this);
        _world = null;
    }

    private void Register()
    {
        if (_world != null && !_world.IsDisposed) return;
        if (ObjectOrNull?.Root.Scene == null) return;
        _world = PhysicsWorld.For(Object);
        _world.AddVehicle(this);
    }

    private static Transform? FindDeep(Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.Object.Name == name) return c;
            var found = FindDeep(c, name);
            if (found != null) return found;
        }
        return null;
    }

    // ---- physics step (called by the world) ----

    /// <summary>Makes sure the body matches the object: present while active, moved along when code moved the object.</summary>
    internal bool SyncBody(PhysicsWorld world)
    {
        var obj = ObjectOrNull;
        if (obj == null || obj.IsDestroyed || DestroyedFlag || !obj.ActiveInHierarchy)
        {
            RemoveBody();
            return false;
        }
        if (_body == null)
        {
            LiftOutOfGround(world);
            CreateBody(world);
        }
        else if (Transform.Version != _writtenVersion)
        {
            LiftOutOfGround(world);
            PlaceBodyAtObject();
        }
        return _body != null;
    }

    /// <summary>A car put a little below the ground (a spawn point on a slope, a low marker) is stood on it instead.</summary>
    private void LiftOutOfGround(PhysicsWorld world)
    {
        const float reach = 3f;
        var pos = Transform.Position;
        if (world.RayCast(pos + new Vector3(0, reach, 0), -Vector3.UnitY, reach, out var hit, _body) && hit.Distance > 0f
            && hit.Vehicle == null && hit.Point.Y > pos.Y + 0.01f)
            Transform.Position = new Vector3(pos.X, hit.Point.Y + 0.02f, pos.Z);
    }

    private void CreateBody(PhysicsWorld world)
    {
        var spec = Spec;
        var body = world.CreateBody();
        var box = new BoxShape(MathF.Max(spec.BodySize.X, 0.1f), MathF.Max(spec.BodySize.Y, 0.1f), MathF.Max(spec.BodySize.Z, 0.1f));
        body.AddShape(new TransformedShape(box, PhysicsWorld.ToJ(spec.BodyCenter - spec.CenterOfMass)), MassInertiaUpdateMode.Preserve);
        // Inertia of a solid box of the car's outline about the (low) centre of mass.
        float m = spec.Mass, w = spec.BodySize.X, h = spec.BodySize.Y * 1.4f, l = spec.BodySize.Z;
        var inertia = new JSymmetricMatrix(m * (h * h + l * l) / 12f, 0, 0, m * (w * w + l * l) / 12f, 0, m * (w * w + h * h) / 12f);
        body.SetMassInertia(inertia, m, false);
        body.Friction = 0.35f;
        body.Restitution = 0.05f;
        body.Damping = (0.0005f, 0.01f);
        body.Tag = this;
        _body = body;
        PlaceBodyAtObject();
    }

    private void RemoveBody()
    {
        if (_body == null) return;
        _world?.RemoveBody(_body);
        _body = null;
        _velocity = _angularVelocity = Vector3.Zero;
        GroundedWheels = 0;
    }

    private void PlaceBodyAtObject()
    {
        if (_body == null || !_body.IsValid) return;
        var rot = Transform.Rotation;
        _body.Position = PhysicsWorld.ToJ(Transform.Position + Vector3.Transform(Spec.CenterOfMass, rot));
        _body.Orientation = PhysicsWorld.ToJ(rot);
        _body.Velocity = JVector.Zero;
        _body.AngularVelocity = JVector.Zero;
        _velocity = _angularVelocity = Vector3.Zero;
        _prevPos = _curPos = Transform.Position;
        _prevRot = _curRot = rot;
        _writtenVersion = Transform.Version;
    }

    /// <summary>Shows the pose between the last two steps; a move made by code since then wins and places the car.</summary>
    internal void Present(PhysicsWorld world, float alpha)
    {
        if (_body == null || !_body.IsValid || ObjectOrNull == null || !Object.ActiveInHierarchy) return;
        if (Transform.Version != _writtenVersion)
        {
            LiftOutOfGround(world);
            PlaceBodyAtObject();
            return;
        }
        var pos = alpha >= 1f ? _curPos : Vector3.Lerp(_prevPos, _curPos, alpha);
        var rot = alpha >= 1f ? _curRot : Quaternion.Slerp(_prevRot, _curRot, alpha);
        Transform.SetPositionAndRotation(pos, rot);
        _writtenVersion = Transform.Version;
    }

    /// <summary>Wheel forces for one fixed step, applied as impulses straight onto the chassis.</summary>
    internal void FixedStep(PhysicsWorld world, float h)
    {
        var body = _body!;
        var spec = Spec;
        var mode = Mode;
        bool driven = Enabled;

        if (driven && PlayerControlled)
        {
            // With the engine off, pulling back still brakes.
            float pedal = Input.GetAxis("Vertical");
            ThrottleInput = EngineRunning ? pedal : MathF.Min(pedal, 0f);
            SteerInput = Input.GetAxis("Horizontal");
            HandbrakeInput = Input.GetKey(Key.Space);
        }
        float pedalIn = driven ? Clean(ThrottleInput, -1f) : 0f;
        float throttle = EngineRunning ? pedalIn : 0f;
        float steerIn = driven ? Clean(SteerInput, -1f) : 0f;
        float brake = driven ? Clean(BrakeInput, 0f) : 1f;
        bool handbrake = driven && HandbrakeInput;

        var pos = PhysicsWorld.ToV(body.Position);
        var rot = PhysicsWorld.ToQ(body.Orientation);
        var vel = PhysicsWorld.ToV(body.Velocity);
        var ang = PhysicsWorld.ToV(body.AngularVelocity);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        float vFwd = Vector3.Dot(vel, forward);
        float speed = vel.Length();

        // Mode tuning: front grip, rear grip, how hard the tyres bite sideways, power, steering, handbrake grip.
        float gripFront = 1f, gripRear = 1f, biteFront = 0.85f, biteRear = 0.85f, power = 1f, steerRate = 1f,
            steerHigh = 1f, handbrakeGrip = 0.6f, rearDrive = 1f - spec.FrontDriveShare, yawDamp = 0f, longWeight = 0.6f,
            limitReach = 1.25f, counterSteer = 0f, slideDamp = 0f;
        switch (mode)
        {
            case HandlingMode.Drift:
                gripRear = 0.74f; biteRear = 0.7f; handbrakeGrip = 0.25f; rearDrive = MathF.Max(rearDrive, 0.75f); steerHigh = 1.2f; longWeight = 0.7f;
                yawDamp = 0.15f; power = 1.1f; limitReach = 0.95f; counterSteer = 0.8f; slideDamp = 1.5f;
                break;
            case HandlingMode.Fun:
                gripFront = 1.25f; gripRear = 1.3f; biteFront = biteRear = 0.9f; power = 1.35f; steerRate = 1.6f;
                steerHigh = 1.5f; handbrakeGrip = 0.7f; yawDamp = 0.6f; longWeight = 0.4f; limitReach = 1.3f;
                counterSteer = 0.3f; slideDamp = 3f;
                break;
        }

        // Steering narrows with speed so the car stays calm on the road.
        float kmh = MathF.Abs(vFwd) * 3.6f;
        float narrow = Math.Clamp(kmh / MathF.Max(spec.SteerNarrowingKmh, 1f), 0f, 1f);
        float maxAngle = MathUtil.Lerp(spec.MaxSteerDegrees, MathF.Min(spec.HighSpeedSteerDegrees * steerHigh, spec.MaxSteerDegrees), narrow);
        // Full lock at speed asks no more of the tyres than a little past what they can give (a keyboard is all or nothing).
        float wheelbase = MathF.Max(spec.FrontAxle - spec.RearAxle, 0.5f);
        if (!handbrake && vFwd > 3f)
        {
            float limit = MathF.Atan(limitReach * spec.Grip * MathF.Min(gripFront, gripRear) * Gravity * wheelbase / (vFwd * vFwd)) * MathUtil.Rad2Deg;
            maxAngle = MathF.Min(maxAngle, MathF.Max(limit, 1.5f));
        }
        float wanted = steerIn * maxAngle;
        // Drift and fun catch a sliding tail by steering into the slide.
        float slip = 0f;
        var flatVel = vel - up * Vector3.Dot(vel, up);
        if (vFwd > 3f) slip = MathF.Atan2(Vector3.Dot(flatVel, right), vFwd) * MathUtil.Rad2Deg;
        if (counterSteer > 0f) wanted = Math.Clamp(wanted + slip * counterSteer, -spec.MaxSteerDegrees, spec.MaxSteerDegrees);
        _steerAngle = MathUtil.MoveTowards(_steerAngle, wanted, spec.SteerSpeed * steerRate * h);

        // Engine: full pull at standstill fading to none at top speed; pulling back brakes first, then reverses.
        float driveForce = 0f, brakeDecel = brake * spec.BrakeDeceleration;
        if (throttle > 0f)
        {
            float top = spec.TopSpeedKmh / 3.6f * (mode == HandlingMode.Fun ? 1.08f : 1f);
            float r = Math.Clamp(vFwd / top, 0f, 1f);
            driveForce = throttle * spec.EngineForce * power * (1f - r * r);
        }
        else if (pedalIn < 0f)
        {
            if (vFwd > 1f) brakeDecel = MathF.Max(brakeDecel, -pedalIn * spec.BrakeDeceleration);
            else if (throttle < 0f)
            {
                float r = Math.Clamp(-vFwd / (spec.ReverseSpeedKmh / 3.6f), 0f, 1f);
                driveForce = throttle * spec.EngineForce * 0.6f * (1f - r * r);
            }
        }
        IsBraking = driven && (brakeDecel > 0.5f || handbrake);
        bool coasting = MathF.Abs(throttle) < 0.05f;
        // An engine that is off drags the car to a halt; a car left alone at walking pace holds still.
        if (!EngineRunning && driven) brakeDecel = MathF.Max(brakeDecel, 2.5f);
        if (coasting && MathF.Abs(vFwd) < 1.2f) brakeDecel = MathF.Max(brakeDecel, 4f);

        float quarterMass = spec.Mass * 0.25f;
        float k = quarterMass * MathF.Pow(2f * MathF.PI * spec.SpringFrequency, 2f);
        float c = 2f * spec.DampingRatio * MathF.Sqrt(k * quarterMass);
        float rayLength = spec.SuspensionLength + spec.WheelRadius;
        const float lift = 0.5f;

        Span<Vector3> contact = stackalloc Vector3[4];
        Span<Vector3> normal = stackalloc Vector3[4];
        Span<float> load = stackalloc float[4];
        int grounded = 0;
        for (int i = 0; i < 4; i++)
        {
            var mountLocal = spec.WheelMount(i) - spec.CenterOfMass;
            var mount = pos + Vector3.Transform(mountLocal, rot);
            _grounded[i] = false;
            if (world.RayCast(mount + up * lift, -up, rayLength + lift, out var hit, body))
            {
                float dist = hit.Distance - lift;
                float x = rayLength - dist;
                if (x < 0f) goto miss;
                _grounded[i] = true;
                grounded++;
                var pointVel = vel + Vector3.Cross(ang, mount - pos);
                float rate = -Vector3.Dot(pointVel, up);
                float over = MathF.Max(0f, x - spec.SuspensionLength);
                // Stiffer damping on the way back out, so a landing settles instead of bouncing the car off again.
                float damping = rate < 0f ? c * 1.8f : c;
                float f = k * MathF.Min(x, spec.SuspensionLength) + damping * rate + over * k * 6f;
                f = Math.Clamp(f, 0f, spec.Mass * Gravity * 4f);
                _compression[i] = MathF.Min(x, spec.SuspensionLength);
                _extension[i] = Math.Clamp(dist - spec.WheelRadius, 0f, spec.SuspensionLength);
                contact[i] = hit.Point;
                normal[i] = hit.Normal;
                load[i] = f;
                continue;
            }
        miss:
            _compression[i] = 0f;
            _extension[i] = spec.SuspensionLength;
            load[i] = 0f;
        }
        // Anti-roll bars: move load from the compressed side to the other, per axle.
        for (int axle = 0; axle < 4; axle += 2)
        {
            float diff = (_compression[axle] - _compression[axle + 1]) * k * spec.AntiRoll * (mode == HandlingMode.Fun ? 1.5f : 1f);
            if (_grounded[axle]) load[axle] = MathF.Max(0f, load[axle] + diff);
            if (_grounded[axle + 1]) load[axle + 1] = MathF.Max(0f, load[axle + 1] - diff);
        }

        int drivenWheels = 0;
        float frontShare = 1f - rearDrive;
        if (frontShare > 0.01f) drivenWheels += 2;
        if (rearDrive > 0.01f) drivenWheels += 2;

        // Tyre forces worked out from the velocities at the start of the step, then applied together.
        var cosS = MathF.Cos(_steerAngle * MathUtil.Deg2Rad);
        var sinS = MathF.Sin(_steerAngle * MathUtil.Deg2Rad);
        var steeredForward = forward * cosS + right * sinS;
        Span<Vector3> impulse = stackalloc Vector3[4];
        Span<Vector3> at = stackalloc Vector3[4];
        var com = pos;
        for (int i = 0; i < 4; i++)
        {
            impulse[i] = Vector3.Zero;
            if (!_grounded[i]) continue;
            bool front = i < 2;
            var n = normal[i];
            var wheelFwd = front ? steeredForward : forward;
            wheelFwd -= n * Vector3.Dot(wheelFwd, n);
            if (wheelFwd.LengthSquared() < 1e-6f) continue;
            wheelFwd = Vector3.Normalize(wheelFwd);
            var side = Vector3.Cross(n, wheelFwd); // points left of the wheel
            var p = contact[i];
            var pv = vel + Vector3.Cross(ang, p - com);
            float vf = Vector3.Dot(pv, wheelFwd);
            float vs = Vector3.Dot(pv, side);
            float nLoad = load[i];

            float grip = spec.Grip * (front ? gripFront : gripRear);
            float bite = front ? biteFront : biteRear;
            bool locked = !front && handbrake;
            if (locked) { grip *= handbrakeGrip; bite *= 0.5f; }
            float maxF = grip * nLoad;

            // Longitudinal: drive share, brakes (never past a stop), a little rolling drag.
            float share = front ? frontShare : rearDrive;
            float fl = drivenWheels > 0 && share > 0.01f ? driveForce * share * 0.5f : 0f;
            float wheelBrake = brakeDecel * quarterMass;
            if (locked) wheelBrake = MathF.Max(wheelBrake, quarterMass * spec.BrakeDeceleration * 1.2f);
            float stop = MathF.Abs(vf) * quarterMass / h;
            float fb = MathF.Min(wheelBrake + quarterMass * 0.12f, stop);
            fl -= MathF.Sign(vf) * fb;

            // Lateral: push back the sideways slide, as far as the grip allows.
            // Pulling or braking hard uses up some of that grip (how much depends on the mode).
            fl = Math.Clamp(fl, -maxF, maxF);
            float fs = -vs * quarterMass / h * bite;
            float lon = fl * longWeight;
            float latMax = MathF.Sqrt(MathF.Max(maxF * maxF - lon * lon, 0f));
            fs = Math.Clamp(fs, -latMax, latMax);

            impulse[i] = (wheelFwd * fl + side * fs + up * nLoad) * h;
            // Tyre forces act a bit above the road so hard corners lean the car rather than roll it over.
            at[i] = p + up * (Vector3.Dot(com - p, up) * 0.25f);
        }
        for (int i = 0; i < 4; i++)
        {
            if (!_grounded[i]) continue;
            var imp = PhysicsWorld.ToJ(impulse[i]);
            var point = PhysicsWorld.ToJ(at[i]);
            body.ApplyImpulse(imp, point);
        }

        // Air drag and downforce.
        if (speed > 0.1f)
        {
            var drag = -vel * (speed * spec.Drag) * h;
            var down = -up * (speed * speed * spec.Downforce * (grounded > 0 ? 1f : 0f)) * h;
            var total = PhysicsWorld.ToJ(drag + down);
            body.ApplyImpulse(total);
        }

        // Fun keeps the car straight and the right way up; the others only get a gentle hand when it leans far over.
        var angNow = PhysicsWorld.ToV(body.AngularVelocity);
        if (yawDamp > 0f && MathF.Abs(steerIn) < 0.1f && grounded >= 3)
        {
            float yaw = Vector3.Dot(angNow, up);
            angNow -= up * (yaw * yawDamp * h * 4f);
        }
        // Past a wide slide angle the spin is damped, so a slide stays a slide rather than a spin.
        if (slideDamp > 0f && MathF.Abs(slip) > 28f && grounded >= 2)
        {
            float yaw = Vector3.Dot(angNow, up);
            // Only the part of the yaw that makes the slide wider.
            if (yaw * slip < 0f) angNow -= up * (yaw * MathF.Min(slideDamp * h * (MathF.Abs(slip) - 28f) / 20f, 0.5f));
        }
        float tilt = Vector3.Dot(up, Vector3.UnitY);
        float uprightHelp = mode == HandlingMode.Fun ? 6f : (tilt < 0.8f ? 2.5f : 0f);
        if (uprightHelp > 0f && tilt > -0.2f)
        {
            var axis = Vector3.Cross(up, Vector3.UnitY);
            angNow += axis * (uprightHelp * h);
        }
        body.AngularVelocity = PhysicsWorld.ToJ(angNow);

        GroundedWheels = grounded;
    }

    /// <summary>An input clamped to its range; a broken value (NaN, infinity) from a driver counts as none.</summary>
    private static float Clean(float value, float min) => float.IsFinite(value) ? Math.Clamp(value, min, 1f) : 0f;

    /// <summary>Takes the body's new pose and turns the wheels.</summary>
    internal void AfterStep(float h)
    {
        if (_body == null || !_body.IsValid) return;
        var rot = PhysicsWorld.ToQ(_body.Orientation);
        var pos = PhysicsWorld.ToV(_body.Position) - Vector3.Transform(Spec.CenterOfMass, rot);
        _velocity = PhysicsWorld.ToV(_body.Velocity);
        _angularVelocity = PhysicsWorld.ToV(_body.AngularVelocity);
        if (!float.IsFinite(pos.X + pos.Y + pos.Z + rot.X + rot.Y + rot.Z + rot.W))
        {
            // Never let a numerical blow-up leak into the scene: put the car back where it was, at rest.
            PlaceBodyAtObject();
            return;
        }
        _prevPos = _curPos;
        _prevRot = _curRot;
        _curPos = pos;
        _curRot = rot;

        UpdateBrakeLights();
        float vFwd = Vector3.Dot(_velocity, Vector3.Transform(Vector3.UnitZ, rot));
        for (int i = 0; i < 4; i++)
        {
            var w = _wheelObjects[i];
            if (w == null) continue;
            bool locked = i >= 2 && HandbrakeInput && Enabled;
            if (!locked) _spin[i] = MathUtil.Wrap360(_spin[i] + vFwd / MathF.Max(Spec.WheelRadius, 0.05f) * h * MathUtil.Rad2Deg);
            var rest = _wheelRest[i];
            // The wheel drops below its resting place as the spring extends, and rises as it compresses.
            w.LocalPosition = new Vector3(rest.X, rest.Y - (_extension[i] - Spec.RestExtension), rest.Z);
            float steer = i < 2 ? _steerAngle : 0f;
            w.LocalRotation = MathUtil.AngleAxis(steer, Vector3.UnitY) * MathUtil.AngleAxis(_spin[i], Vector3.UnitX);
        }
    }

}
