using System.Numerics;
using Brandelwick.Engine.Physics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Brandelwick.Engine.Vehicles;

/// <summary>
/// Drives a vehicle: a chassis rigid body carried by four ray-cast wheels (springs, tyre grip, engine, brakes,
/// handbrake, steering that narrows with speed). The object's origin sits on the ground under the middle of the car.
/// Disabled, it gives no drive, takes no input and holds the brakes; the chassis stays solid while the object is active.
/// Moving the object from code (spawn, respawn, reset) places the chassis there at rest.
/// </summary>
public sealed class VehicleController : Component, IFixedStepVehicle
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
    // Where each grounded wheel touches, the ground's normal there and its spring load, for the step under way.
    private Vector3[] _contact = new Vector3[4];
    private Vector3[] _normal = new Vector3[4];
    private float[] _load = new float[4];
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

    /// <summary>Played on the player's vehicle at each hard hit, louder the harder.</summary>
    public AudioClip? ImpactClip;

    /// <summary>The last hard hit (Serial 0 until the first); the renderer's sparks and shake read it.</summary>
    public VehicleImpact LastImpact { get; private set; }

    /// <summary>Raised at each hard hit, during the physics step that found it.</summary>
    public event Action<VehicleImpact>? Impacted;

    // Below this speed into an obstacle (m/s) a knock is only a nudge; at the full one (90 km/h) a hit is at full strength.
    private const float HardHitSpeed = 2.5f;
    private const float FullHitSpeed = 25f;
    // A car crumples rather than bounces: a third of the speed into the wall comes back, and the scrape along it
    // takes speed in proportion to how hard it pressed.
    private const float HitRestitution = 0.3f;
    private const float HitFriction = 0.4f;
    // Hits closer together than this make one sound, unless the later one is harder.
    private const float HitRepeatSeconds = 0.2f;

    private Vector3 _velocityBeforeWorld;
    private AudioSource? _impactSource;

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
        _contact = new Vector3[4];
        _normal = new Vector3[4];
        _load = new float[4];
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
        _impactSource = null;
        LastImpact = default;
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
    bool IFixedStepVehicle.SyncBody(PhysicsWorld world)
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
        // At 90 km/h the chassis moves 40 cm a step, more than a trunk is thick: catch the hit before it sinks in.
        body.EnableCcd = true;
        PhysicsWorld.KeepAwake(body);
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
        _velocity = _angularVelocity = _velocityBeforeWorld = Vector3.Zero;
        _prevPos = _curPos = Transform.Position;
        _prevRot = _curRot = rot;
        _writtenVersion = Transform.Version;
    }

    /// <summary>Shows the pose between the last two steps; a move made by code since then wins and places the car.</summary>
    void IFixedStepVehicle.Present(PhysicsWorld world, float alpha)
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

    /// <summary>The driver's inputs for one step, cleaned; a disabled vehicle holds its brakes.</summary>
    private readonly struct Pedals
    {
        public readonly bool Driven;
        /// <summary>The pedal as pressed (pulling back brakes even with the engine off).</summary>
        public readonly float PedalIn;
        /// <summary>What the engine does with it: none while it is off.</summary>
        public readonly float Throttle;
        public readonly float Steer;
        public readonly float Brake;
        public readonly bool Handbrake;

        public Pedals(bool driven, float pedalIn, float throttle, float steer, float brake, bool handbrake)
        {
            Driven = driven;
            PedalIn = pedalIn;
            Throttle = throttle;
            Steer = steer;
            Brake = brake;
            Handbrake = handbrake;
        }
    }

    /// <summary>The chassis at the start of a step: every force of the step is worked out from it.</summary>
    private readonly struct Chassis
    {
        public readonly Vector3 Position, Velocity, Angular, Up, Forward, Right;
        public readonly Quaternion Rotation;
        /// <summary>Speed along the nose (m/s).</summary>
        public readonly float VFwd;
        public readonly float Speed;

        public Chassis(RigidBody body)
        {
            Position = PhysicsWorld.ToV(body.Position);
            Rotation = PhysicsWorld.ToQ(body.Orientation);
            Velocity = PhysicsWorld.ToV(body.Velocity);
            Angular = PhysicsWorld.ToV(body.AngularVelocity);
            Up = Vector3.Transform(Vector3.UnitY, Rotation);
            Forward = Vector3.Transform(Vector3.UnitZ, Rotation);
            Right = Vector3.Transform(Vector3.UnitX, Rotation);
            VFwd = Vector3.Dot(Velocity, Forward);
            Speed = Velocity.Length();
        }
    }

    /// <summary>Wheel forces for one fixed step, applied as impulses straight onto the chassis.</summary>
    void IFixedStepVehicle.FixedStep(PhysicsWorld world, float h)
    {
        var body = _body!;
        var spec = Spec;
        var tuning = HandlingTuning.For(Mode);
        var pedals = ReadPedals();
        var chassis = new Chassis(body);

        float slip = Steer(spec, tuning, pedals, chassis, h);
        EngineAndBrakes(spec, tuning, pedals, chassis, out float driveForce, out float brakeDecel);
        int grounded = Suspension(world, spec, tuning, chassis, body);
        var push = new Push(body);
        TyreForces(spec, tuning, pedals, chassis, ref push, driveForce, brakeDecel, h);
        AirDragAndDownforce(spec, chassis, ref push, grounded, h);
        Stabilise(tuning, pedals, chassis, ref push, grounded, slip, h);
        // The body is given its new velocities once: each one it is given refreshes its place in the broad phase.
        body.Velocity = push.Velocity;
        body.AngularVelocity = push.Angular;
        GroundedWheels = grounded;
        _velocityBeforeWorld = PhysicsWorld.ToV(body.Velocity);
    }

    private Pedals ReadPedals()
    {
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
        return new Pedals(driven, pedalIn, EngineRunning ? pedalIn : 0f, driven ? Clean(SteerInput, -1f) : 0f,
            driven ? Clean(BrakeInput, 0f) : 1f, driven && HandbrakeInput);
    }

    /// <summary>Turns the front wheels towards the wanted angle; returns the slide angle (degrees) it saw.</summary>
    private float Steer(VehicleSpec spec, HandlingTuning t, in Pedals pedals, in Chassis ch, float h)
    {
        float vFwd = ch.VFwd;
        // Steering narrows with speed so the car stays calm on the road.
        float kmh = MathF.Abs(vFwd) * 3.6f;
        float narrow = Math.Clamp(kmh / MathF.Max(spec.SteerNarrowingKmh, 1f), 0f, 1f);
        float maxAngle = MathUtil.Lerp(spec.MaxSteerDegrees, MathF.Min(spec.HighSpeedSteerDegrees * t.SteerHigh, spec.MaxSteerDegrees), narrow);
        // Full lock at speed asks no more of the tyres than a little past what they can give (a keyboard is all or nothing).
        float wheelbase = MathF.Max(spec.FrontAxle - spec.RearAxle, 0.5f);
        if (!pedals.Handbrake && vFwd > 3f)
        {
            float limit = MathF.Atan(t.LimitReach * spec.Grip * MathF.Min(t.GripFront, t.GripRear) * Gravity * wheelbase / (vFwd * vFwd)) * MathUtil.Rad2Deg;
            maxAngle = MathF.Min(maxAngle, MathF.Max(limit, 1.5f));
        }
        float wanted = pedals.Steer * maxAngle;
        // Drift and fun catch a sliding tail by steering into the slide.
        float slip = 0f;
        var flatVel = ch.Velocity - ch.Up * Vector3.Dot(ch.Velocity, ch.Up);
        if (vFwd > 3f) slip = MathF.Atan2(Vector3.Dot(flatVel, ch.Right), vFwd) * MathUtil.Rad2Deg;
        if (t.CounterSteer > 0f) wanted = Math.Clamp(wanted + slip * t.CounterSteer, -spec.MaxSteerDegrees, spec.MaxSteerDegrees);
        _steerAngle = MathUtil.MoveTowards(_steerAngle, wanted, spec.SteerSpeed * t.SteerRate * h);
        return slip;
    }

    /// <summary>Engine: full pull at standstill fading to none at top speed; pulling back brakes first, then reverses.</summary>
    private void EngineAndBrakes(VehicleSpec spec, HandlingTuning t, in Pedals pedals, in Chassis ch, out float driveForce, out float brakeDecel)
    {
        float vFwd = ch.VFwd, throttle = pedals.Throttle;
        driveForce = 0f;
        brakeDecel = pedals.Brake * spec.BrakeDeceleration;
        if (throttle > 0f)
        {
            float top = spec.TopSpeedKmh / 3.6f * t.TopSpeedFactor;
            float r = Math.Clamp(vFwd / top, 0f, 1f);
            driveForce = throttle * spec.EngineForce * t.Power * (1f - r * r);
        }
        else if (pedals.PedalIn < 0f)
        {
            if (vFwd > 1f) brakeDecel = MathF.Max(brakeDecel, -pedals.PedalIn * spec.BrakeDeceleration);
            else if (throttle < 0f)
            {
                float r = Math.Clamp(-vFwd / (spec.ReverseSpeedKmh / 3.6f), 0f, 1f);
                driveForce = throttle * spec.EngineForce * 0.6f * (1f - r * r);
            }
        }
        IsBraking = pedals.Driven && (brakeDecel > 0.5f || pedals.Handbrake);
        bool coasting = MathF.Abs(throttle) < 0.05f;
        // An engine that is off drags the car to a halt; a car left alone at walking pace holds still.
        if (!EngineRunning && pedals.Driven) brakeDecel = MathF.Max(brakeDecel, 2.5f);
        if (coasting && MathF.Abs(vFwd) < 1.2f) brakeDecel = MathF.Max(brakeDecel, 4f);
    }

    /// <summary>Spring stiffness of one corner (N/m): a quarter of the car on a spring of the sheet's frequency.</summary>
    private static float CornerStiffness(VehicleSpec spec) => spec.Mass * 0.25f * MathF.Pow(2f * MathF.PI * spec.SpringFrequency, 2f);

    /// <summary>Casts each wheel's ray and works out its spring load; returns how many wheels touch the ground.</summary>
    private int Suspension(PhysicsWorld world, VehicleSpec spec, HandlingTuning t, in Chassis ch, RigidBody body)
    {
        float quarterMass = spec.Mass * 0.25f;
        float k = CornerStiffness(spec);
        float c = 2f * spec.DampingRatio * MathF.Sqrt(k * quarterMass);
        float rayLength = spec.SuspensionLength + spec.WheelRadius;
        const float lift = 0.5f;
        var pos = ch.Position;
        var up = ch.Up;
        int grounded = 0;
        for (int i = 0; i < 4; i++)
        {
            var mountLocal = spec.WheelMount(i) - spec.CenterOfMass;
            var mount = pos + Vector3.Transform(mountLocal, ch.Rotation);
            _grounded[i] = false;
            if (world.RayCast(mount + up * lift, -up, rayLength + lift, out var hit, body))
            {
                float dist = hit.Distance - lift;
                float x = rayLength - dist;
                if (x >= 0f)
                {
                    _grounded[i] = true;
                    grounded++;
                    var pointVel = ch.Velocity + Vector3.Cross(ch.Angular, mount - pos);
                    float rate = -Vector3.Dot(pointVel, up);
                    float over = MathF.Max(0f, x - spec.SuspensionLength);
                    // Stiffer damping on the way back out, so a landing settles instead of bouncing the car off again.
                    float damping = rate < 0f ? c * 1.8f : c;
                    float f = k * MathF.Min(x, spec.SuspensionLength) + damping * rate + over * k * 6f;
                    f = Math.Clamp(f, 0f, spec.Mass * Gravity * 4f);
                    _compression[i] = MathF.Min(x, spec.SuspensionLength);
                    _extension[i] = Math.Clamp(dist - spec.WheelRadius, 0f, spec.SuspensionLength);
                    _contact[i] = hit.Point;
                    _normal[i] = hit.Normal;
                    _load[i] = f;
                    continue;
                }
            }
            _compression[i] = 0f;
            _extension[i] = spec.SuspensionLength;
            _load[i] = 0f;
        }
        // Anti-roll bars: move load from the compressed side to the other, per axle.
        for (int axle = 0; axle < 4; axle += 2)
        {
            float diff = (_compression[axle] - _compression[axle + 1]) * k * spec.AntiRoll * t.AntiRollFactor;
            if (_grounded[axle]) _load[axle] = MathF.Max(0f, _load[axle] + diff);
            if (_grounded[axle + 1]) _load[axle + 1] = MathF.Max(0f, _load[axle + 1] - diff);
        }
        return grounded;
    }

    /// <summary>Drive, brakes and side grip of each grounded tyre, worked out from the start of the step, then applied together.</summary>
    /// <summary>
    /// A step's impulses on the chassis, added up exactly as the physics library adds each one it is given, and handed
    /// to the body at the end of the step.
    /// </summary>
    internal struct Push
    {
        private readonly RigidBody _body;
        public JVector Velocity;
        public JVector Angular;

        public Push(RigidBody body) => (_body, Velocity, Angular) = (body, body.Velocity, body.AngularVelocity);

        public void Add(in JVector impulse)
        {
            ref var data = ref _body.Data;
            if (data.MotionType != MotionType.Dynamic || MathHelper.CloseToZero(impulse)) return;
            Velocity += JVector.Multiply(impulse, data.InverseMassVector);
        }

        public void Add(in JVector impulse, in JVector at)
        {
            ref var data = ref _body.Data;
            if (data.MotionType != MotionType.Dynamic || MathHelper.CloseToZero(impulse)) return;
            JVector.Subtract(at, data.Position, out var arm);
            JVector.Cross(arm, impulse, out arm);
            Velocity += JVector.Multiply(impulse, data.InverseMassVector);
            Angular += JVector.Transform(arm, data.InverseInertiaWorld);
        }
    }

    private void TyreForces(VehicleSpec spec, HandlingTuning t, in Pedals pedals, in Chassis ch, ref Push push, float driveForce, float brakeDecel, float h)
    {
        float quarterMass = spec.Mass * 0.25f;
        float rearDrive = MathF.Max(1f - spec.FrontDriveShare, t.MinRearDrive);
        int drivenWheels = 0;
        float frontShare = 1f - rearDrive;
        if (frontShare > 0.01f) drivenWheels += 2;
        if (rearDrive > 0.01f) drivenWheels += 2;

        var up = ch.Up;
        var cosS = MathF.Cos(_steerAngle * MathUtil.Deg2Rad);
        var sinS = MathF.Sin(_steerAngle * MathUtil.Deg2Rad);
        var steeredForward = ch.Forward * cosS + ch.Right * sinS;
        Span<Vector3> impulse = stackalloc Vector3[4];
        Span<Vector3> at = stackalloc Vector3[4];
        var com = ch.Position;
        for (int i = 0; i < 4; i++)
        {
            impulse[i] = Vector3.Zero;
            if (!_grounded[i]) continue;
            bool front = i < 2;
            var n = _normal[i];
            var wheelFwd = front ? steeredForward : ch.Forward;
            wheelFwd -= n * Vector3.Dot(wheelFwd, n);
            if (wheelFwd.LengthSquared() < 1e-6f) continue;
            wheelFwd = Vector3.Normalize(wheelFwd);
            var side = Vector3.Cross(n, wheelFwd); // points left of the wheel
            var p = _contact[i];
            var pv = ch.Velocity + Vector3.Cross(ch.Angular, p - com);
            float vf = Vector3.Dot(pv, wheelFwd);
            float vs = Vector3.Dot(pv, side);
            float nLoad = _load[i];

            float grip = spec.Grip * (front ? t.GripFront : t.GripRear);
            float bite = front ? t.BiteFront : t.BiteRear;
            bool locked = !front && pedals.Handbrake;
            if (locked) { grip *= t.HandbrakeGrip; bite *= 0.5f; }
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
            float lon = fl * t.LongWeight;
            float latMax = MathF.Sqrt(MathF.Max(maxF * maxF - lon * lon, 0f));
            fs = Math.Clamp(fs, -latMax, latMax);

            impulse[i] = (wheelFwd * fl + side * fs + up * nLoad) * h;
            // Tyre forces act a bit above the road so hard corners lean the car rather than roll it over.
            at[i] = p + up * (Vector3.Dot(com - p, up) * 0.25f);
        }
        for (int i = 0; i < 4; i++)
        {
            if (!_grounded[i]) continue;
            push.Add(PhysicsWorld.ToJ(impulse[i]), PhysicsWorld.ToJ(at[i]));
        }
    }

    private static void AirDragAndDownforce(VehicleSpec spec, in Chassis ch, ref Push push, int grounded, float h)
    {
        float speed = ch.Speed;
        if (speed <= 0.1f) return;
        var drag = -ch.Velocity * (speed * spec.Drag) * h;
        var down = -ch.Up * (speed * speed * spec.Downforce * (grounded > 0 ? 1f : 0f)) * h;
        push.Add(PhysicsWorld.ToJ(drag + down));
    }

    /// <summary>Fun keeps the car straight and the right way up; the others only get a gentle hand when it leans far over.</summary>
    private static void Stabilise(HandlingTuning t, in Pedals pedals, in Chassis ch, ref Push push, int grounded, float slip, float h)
    {
        var up = ch.Up;
        var angNow = PhysicsWorld.ToV(push.Angular);
        if (t.YawDamp > 0f && MathF.Abs(pedals.Steer) < 0.1f && grounded >= 3)
        {
            float yaw = Vector3.Dot(angNow, up);
            angNow -= up * (yaw * t.YawDamp * h * 4f);
        }
        // Past a wide slide angle the spin is damped, so a slide stays a slide rather than a spin.
        if (t.SlideDamp > 0f && MathF.Abs(slip) > 28f && grounded >= 2)
        {
            float yaw = Vector3.Dot(angNow, up);
            // Only the part of the yaw that makes the slide wider.
            if (yaw * slip < 0f) angNow -= up * (yaw * MathF.Min(t.SlideDamp * h * (MathF.Abs(slip) - 28f) / 20f, 0.5f));
        }
        float tilt = Vector3.Dot(up, Vector3.UnitY);
        float uprightHelp = t.UprightHelp > 0f ? t.UprightHelp : (tilt < 0.8f ? t.LeanHelp : 0f);
        if (uprightHelp > 0f && tilt > -0.2f)
        {
            var axis = Vector3.Cross(up, Vector3.UnitY);
            angNow += axis * (uprightHelp * h);
        }
        push.Angular = PhysicsWorld.ToJ(angNow);
    }

    /// <summary>
    /// Finds a hard hit in the step just taken (a sudden sideways push on the chassis from a contact) and answers it as
    /// a car does: against fixed scenery it bounces back a little and loses speed along the obstacle; it is recorded
    /// and heard.
    /// </summary>
    private void RespondToHit(RigidBody body, float h)
    {
        var before = _velocityBeforeWorld;
        var push = _velocity - before - new Vector3(0, -Gravity * h, 0);
        if (push.LengthSquared() < HardHitSpeed * HardHitSpeed) return;
        if (!Obstacle(body, before, out var n, out var point, out bool scenery, out bool vehicle)) return;
        float closing = -Vector3.Dot(before, n);
        if (closing < HardHitSpeed) return;
        if (scenery && !vehicle)
        {
            // Another vehicle takes its share of the hit through the solver; fixed scenery gives all of it back.
            var along = before + n * closing;
            float alongSpeed = along.Length();
            float keep = alongSpeed > 1e-4f ? MathF.Max(0f, alongSpeed - HitFriction * (1f + HitRestitution) * closing) / alongSpeed : 0f;
            var bounced = along * keep + n * (closing * HitRestitution);
            bounced.Y = _velocity.Y;
            _velocity = bounced;
            body.Velocity = PhysicsWorld.ToJ(bounced);
        }
        float strength = Math.Clamp(closing / FullHitSpeed, 0f, 1f);
        var last = LastImpact;
        if (last.Serial > 0 && GameTime.Time - last.Time < HitRepeatSeconds && strength <= last.Strength) return;
        var impact = new VehicleImpact(strength, point, n, closing, GameTime.Time, last.Serial + 1, scenery && !vehicle);
        LastImpact = impact;
        if (PlayerControlled && ImpactClip != null)
        {
            _impactSource ??= GetComponent<AudioSource>() ?? Object.AddComponent<AudioSource>();
            _impactSource.PlayOneShot(ImpactClip, 0.2f + 0.8f * strength);
        }
        Impacted?.Invoke(impact);
    }

    /// <summary>
    /// The side contacts of the chassis, weighted by how hard the solver pushed at each: their mean normal (turned to
    /// face the car) and point, and whether they are fixed bodies (scenery) or moving ones (other vehicles). The ground
    /// under a landing car is left out: that is the springs' business.
    /// </summary>
    private static bool Obstacle(RigidBody body, Vector3 velocity, out Vector3 normal, out Vector3 point, out bool scenery, out bool vehicle)
    {
        scenery = vehicle = false;
        var sumN = Vector3.Zero;
        var sumP = Vector3.Zero;
        float sumW = 0f;
        foreach (var arbiter in body.Contacts)
        {
            var other = arbiter.Body1 == body ? arbiter.Body2 : arbiter.Body1;
            ref var data = ref arbiter.Handle.Data;
            var origin = PhysicsWorld.ToV(arbiter.Body1.Position);
            bool found = false;
            for (int k = 0; k < 4; k++)
            {
                if (((data.UsageMask | data.UsageMask >> 4) & (1u << k)) == 0) continue;
                ref var c = ref k == 0 ? ref data.Contact0 : ref k == 1 ? ref data.Contact1 : ref k == 2 ? ref data.Contact2 : ref data.Contact3;
                var n = PhysicsWorld.ToV(c.Normal);
                if (MathF.Abs(n.Y) > 0.7f) continue;
                if (Vector3.Dot(n, velocity) > 0f) n = -n;
                float w = MathF.Abs(c.Impulse) + 1e-3f;
                sumN += n * w;
                sumP += (origin + PhysicsWorld.ToV(c.RelativePosition1)) * w;
                sumW += w;
                found = true;
            }
            if (!found) continue;
            if (other.MotionType == MotionType.Static) scenery = true;
            else vehicle = true;
        }
        normal = point = Vector3.Zero;
        if (sumW <= 0f || sumN.LengthSquared() < 1e-8f) return false;
        normal = Vector3.Normalize(sumN);
        point = sumP / sumW;
        return true;
    }

    /// <summary>An input clamped to its range; a broken value (NaN, infinity) from a driver counts as none.</summary>
    private static float Clean(float value, float min) => float.IsFinite(value) ? Math.Clamp(value, min, 1f) : 0f;

    /// <summary>Takes the body's new pose and turns the wheels.</summary>
    void IFixedStepVehicle.AfterStep(float h)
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
        RespondToHit(_body, h);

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
