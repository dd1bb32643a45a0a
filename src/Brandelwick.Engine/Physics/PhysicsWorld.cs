using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using System.Reflection;

namespace Brandelwick.Engine.Physics;

/// <summary>What a ray cast found.</summary>
public struct RayHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    /// <summary>The body that was hit (a static collider's body or a vehicle's chassis).</summary>
    public RigidBody? Body;
    /// <summary>The vehicle whose chassis was hit, if any.</summary>
    public IFixedStepVehicle? Vehicle => Body?.Tag as IFixedStepVehicle;
}

/// <summary>
/// The rigid-body world of one scene: static boxes of the map and the vehicles' chassis bodies.
/// Stepped with a fixed 1/60 s step from an accumulator, so the result does not depend on the frame rate.
/// </summary>
public sealed class PhysicsWorld : ISceneSystem
{
    public const float FixedStep = 1f / 60f;
    private const int MaxStepsPerFrame = 4;

    private readonly World _world;
    private readonly List<IFixedStepVehicle> _vehicles = new();
    private readonly List<StaticCollider> _pendingStatics = new();
    // Boxes put in while the scene waited, until its first step settles which of them its start took up.
    private readonly List<StaticCollider> _placedAhead = new();
    private float _accumulator;
    private RigidBody? _rayIgnore;
    private readonly DynamicTree.RayCastFilterPre _rayFilter;
    private readonly DynamicTree.SweepCastFilterPre _sweepFilter;
    private bool _sweepSceneryOnly;

    public PhysicsWorld()
    {
        _world = new World();
        _world.SubstepCount = 1;
        _world.SolverIterations = (6, 2);
        _world.Gravity = new JVector(0, -9.81f, 0);
        // Static boxes sleep, so the world stops refreshing the bounds and contacts of hundreds of buildings each step;
        // vehicles opt out one by one (see KeepAwake) because they get wheel forces every step.
        _world.AllowDeactivation = true;
        // Two fixed boxes never collide, so their pairs are not kept; what stays is a handful, and a table sized for
        // them is what the world scans every step (the library's own starts at 16,384 slots).
        _world.DynamicTree.Filter = KeepPair;
        UseSmallPairTable(_world.DynamicTree);
        _rayFilter = FilterProxy;
        _sweepFilter = FilterSweep;
        FlatGroundY = 0f;
    }

    /// <summary>Slots of the candidate-pair table a world starts with; it still grows once more pairs than half that are kept.</summary>
    internal const int PairTableSlots = 256;

    private static readonly FieldInfo? s_pairsField = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly FieldInfo? s_slotsField = s_pairsField?.FieldType.GetField("Slots", BindingFlags.Instance | BindingFlags.Public);

    /// <summary>
    /// Swaps the tree's empty candidate-pair table for a small one. Every step visits each slot of it, which was most
    /// of a step here; the table is the library's own and not public, so a version without it is left as it is.
    /// </summary>
    private static void UseSmallPairTable(DynamicTree tree)
    {
        if (tree.HashSetInfo.Count != 0 || s_slotsField?.FieldType.GetElementType() is not { } slot) return;
        if (s_pairsField!.GetValue(tree) is { } pairs) s_slotsField.SetValue(pairs, Array.CreateInstance(slot, PairTableSlots));
    }

    // The static box being made: it is still a moving body while its shape goes into the tree.
    private RigidBody? _placingStatic;

    private bool KeepPair(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not RigidBodyShape { RigidBody: { } bodyA } || b is not RigidBodyShape { RigidBody: { } bodyB }) return true;
        return bodyA != bodyB && !(IsFixed(bodyA) && IsFixed(bodyB));
    }

    private bool IsFixed(RigidBody body) => body == _placingStatic || body.MotionType == MotionType.Static;

    private RigidBody? _flatGround;
    private float? _flatGroundY;
    private const float FlatGroundExtent = 8000f;
    private const float FlatGroundThickness = 4f;

    /// <summary>
    /// Height of the endless flat ground under everything (y = 0 unless changed), so vehicles in scenes without a map
    /// still stand on something. Maps with their own ground, holes or lakes below it set a lower value or null (none).
    /// </summary>
    public float? FlatGroundY
    {
        get => _flatGroundY;
        set
        {
            if (IsDisposed) return;
            _flatGroundY = value;
            if (value is not float y)
            {
                RemoveBody(_flatGround);
                _flatGround = null;
                return;
            }
            _flatGround ??= AddStaticBox(Vector3.Zero, new Vector3(FlatGroundExtent, FlatGroundThickness, FlatGroundExtent),
                Quaternion.Identity, this, 0.8f);
            _flatGround.Position = new JVector(0, y - FlatGroundThickness * 0.5f, 0);
        }
    }

    /// <summary>The scene's physics world, made on first use.</summary>
    public static PhysicsWorld Of(Scene scene) => scene.GetSystem(static () => new PhysicsWorld());

    /// <summary>The physics world of the scene the object belongs to (the active scene while it is detached).</summary>
    public static PhysicsWorld For(SceneObject obj) => Of(obj.Root.Scene ?? Runtime.ActiveScene);

    public World World => _world;
    public bool IsDisposed { get; private set; }
    /// <summary>Fixed steps taken so far.</summary>
    public long StepCount { get; private set; }
    public IReadOnlyList<IFixedStepVehicle> Vehicles => _vehicles;

    public void Step(float dt)
    {
        if (IsDisposed) return;
        if (_placedAhead.Count > 0) SettleAhead();
        FlushStatics();
        if (dt <= 0f) return;
        _accumulator += dt;
        // A long hitch must not turn into a burst of steps: drop what we cannot catch up.
        if (_accumulator > MaxStepsPerFrame * FixedStep) _accumulator = MaxStepsPerFrame * FixedStep;
        // Step up to (or just past) the frame's time, then show the poses in between, so an uneven frame rate still
        // looks smooth; frames of exactly one step show the newest pose.
        while (_accumulator > FixedStep * 0.001f)
        {
            _accumulator -= FixedStep;
            StepOnce(FixedStep);
        }
        float alpha = Math.Clamp(1f + _accumulator / FixedStep, 0f, 1f);
        for (int i = 0; i < _vehicles.Count; i++) _vehicles[i].Present(this, alpha);
    }

    /// <summary>One fixed step: vehicles apply their wheel forces, the world moves, vehicles take their new poses.</summary>
    private void StepOnce(float h)
    {
        // Nothing moves in a world of statics alone.
        if (_vehicles.Count == 0) { StepCount++; return; }
        // A fault in one step is counted and logged like any component's; the frame loop must never see it.
        for (int i = _vehicles.Count - 1; i >= 0; i--)
        {
            var v = _vehicles[i];
            try
            {
                if (v.SyncBody(this)) v.FixedStep(this, h);
            }
            catch (Exception e) { Report(v, "FixedStep", e); }
        }
        try { _world.Step(h, false); }
        catch (Exception e) { ComponentErrors.Report("physics world", nameof(PhysicsWorld), "Step", e); }
        for (int i = 0; i < _vehicles.Count; i++)
        {
            try { _vehicles[i].AfterStep(h); }
            catch (Exception e) { Report(_vehicles[i], "AfterStep", e); }
        }
        StepCount++;
    }

    private static void Report(IFixedStepVehicle vehicle, string method, Exception e)
    {
        if (vehicle is Component c) ComponentErrors.Report(c, method, e);
        else ComponentErrors.Report("physics world", vehicle.GetType().Name, method, e);
    }

    internal void QueueStatic(StaticCollider c) => _pendingStatics.Add(c);

    /// <summary>
    /// The scene waits built: its static boxes go into the world now, in the order its start would place them, so the
    /// island's first step does not insert hundreds of bodies. Each box is taken up by its collider's activation if
    /// nothing about it changed meanwhile; until then queries do not see it.
    /// </summary>
    public void SceneBuilt(Scene scene)
    {
        if (IsDisposed || scene.IsRunning) return;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) PlaceAhead(roots[i]);
    }

    // The same walk as the scene's start: an object's own components, then its children; inactive subtrees left out.
    private void PlaceAhead(SceneObject obj)
    {
        if (!obj.ActiveSelf) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is StaticCollider { Enabled: true } c && c.PlaceAhead(this)) _placedAhead.Add(c);
        for (int i = 0; i < obj.ChildCount; i++) PlaceAhead(obj.GetChild(i));
    }

    /// <summary>The first step: boxes placed ahead that the start did not take up leave, and any moved since are placed again.</summary>
    private void SettleAhead()
    {
        for (int i = 0; i < _placedAhead.Count; i++) _placedAhead[i].SettleAhead();
        _placedAhead.Clear();
    }

    /// <summary>Puts the static boxes made since the last step into the world.</summary>
    public void FlushStatics()
    {
        if (_pendingStatics.Count == 0) return;
        for (int i = 0; i < _pendingStatics.Count; i++) _pendingStatics[i].Place();
        _pendingStatics.Clear();
    }

    internal void AddVehicle(IFixedStepVehicle v)
    {
        if (!_vehicles.Contains(v)) _vehicles.Add(v);
    }

    internal void RemoveVehicle(IFixedStepVehicle v) => _vehicles.Remove(v);

    /// <summary>A fixed box body (a building, a wall, a piece of ground, a ramp).</summary>
    public RigidBody AddStaticBox(Vector3 center, Vector3 size, Quaternion rotation, object? tag = null, float friction = 0.6f)
    {
        var body = _world.CreateRigidBody();
        _placingStatic = body;
        body.AddShape(new BoxShape(MathF.Max(size.X, 0.01f), MathF.Max(size.Y, 0.01f), MathF.Max(size.Z, 0.01f)));
        body.Position = ToJ(center);
        body.Orientation = ToJ(rotation);
        body.MotionType = MotionType.Static;
        body.Friction = friction;
        body.Tag = tag;
        _placingStatic = null;
        return body;
    }

    internal RigidBody CreateBody() => _world.CreateRigidBody();

    /// <summary>A body the game moves every step never sleeps: a parked car would otherwise wake with a jolt.</summary>
    public static void KeepAwake(RigidBody body)
    {
        body.DeactivationTime = TimeSpan.MaxValue;
        body.SetActivationState(true);
    }

    public void RemoveBody(RigidBody? body)
    {
        if (body == null || IsDisposed || body.World != _world) return;
        if (!body.IsValid) return;
        _world.Remove(body);
    }

    /// <summary>Nearest hit along a ray within maxDistance, against statics and vehicles; ignore skips one body.</summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit, RigidBody? ignore = null)
    {
        hit = default;
        if (IsDisposed) return false;
        FlushStatics();
        float len = direction.Length();
        if (len < 1e-6f || maxDistance <= 0) return false;
        var dir = direction / len;
        _rayIgnore = ignore;
        bool found = _world.DynamicTree.RayCast(ToJ(origin), ToJ(dir), maxDistance, _rayFilter, null,
            out IDynamicTreeProxy? proxy, out JVector normal, out float lambda);
        _rayIgnore = null;
        if (!found) return false;
        hit.Distance = lambda;
        hit.Point = origin + dir * lambda;
        hit.Normal = ToV(normal);
        if (hit.Normal.LengthSquared() < 1e-6f) hit.Normal = Vector3.UnitY;
        hit.Body = (proxy as RigidBodyShape)?.RigidBody;
        return true;
    }

    /// <summary>
    /// First hit of a ball of the given radius moved from origin along direction within maxDistance. Scenery only
    /// leaves out vehicles and the endless flat ground, so a camera is kept off walls, trunks and buildings alone.
    /// Distance is how far the ball's centre got (0 when it starts touching something).
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RayHit hit, bool sceneryOnly = false, RigidBody? ignore = null)
    {
        hit = default;
        if (IsDisposed) return false;
        FlushStatics();
        float len = direction.Length();
        if (len < 1e-6f || maxDistance <= 0 || radius <= 0f) return false;
        var dir = direction / len;
        _rayIgnore = ignore;
        _sweepSceneryOnly = sceneryOnly;
        var from = ToJ(origin);
        var along = ToJ(dir);
        bool found = _world.DynamicTree.SweepCastSphere(radius, from, along, maxDistance, _sweepFilter, null,
            out IDynamicTreeProxy? proxy, out JVector _, out JVector onHit, out JVector normal, out float lambda);
        _rayIgnore = null;
        _sweepSceneryOnly = false;
        if (!found) return false;
        hit.Distance = lambda;
        hit.Point = ToV(onHit);
        hit.Normal = normal.LengthSquared() > 1e-12f ? ToV(normal) : -dir;
        hit.Body = (proxy as RigidBodyShape)?.RigidBody;
        return true;
    }

    private bool FilterProxy(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape s && s.RigidBody != null && s.RigidBody != _rayIgnore
        && (_placedAhead.Count == 0 || s.RigidBody.Tag is not StaticCollider { Unclaimed: true });

    private bool FilterSweep(IDynamicTreeProxy proxy) =>
        FilterProxy(proxy) && (!_sweepSceneryOnly || ((RigidBodyShape)proxy).RigidBody.Tag is not (IFixedStepVehicle or PhysicsWorld));

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        _vehicles.Clear();
        _pendingStatics.Clear();
        _placedAhead.Clear();
        _world.Dispose();
    }

    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 ToV(JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion ToQ(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
