using System.Numerics;
using Jitter2.Dynamics;

namespace Brandelwick.Engine.Physics;

/// <summary>
/// A fixed solid box at the object's pose (buildings, props, walls, ground pieces, rotated boxes for ramps).
/// The box goes into the world at the next physics step after the object becomes active, so a builder may still
/// set its size and pose in the same frame; it leaves the world when the object is deactivated.
/// Call <see cref="Refresh"/> after moving or resizing a live one.
/// </summary>
public sealed class StaticCollider : Component
{
    /// <summary>Full size in local units (scaled by the object's scale).</summary>
    public Vector3 Size = Vector3.One;
    /// <summary>Centre in the object's local space.</summary>
    public Vector3 Center;
    public float Friction = 0.6f;

    private RigidBody? _body;
    private PhysicsWorld? _world;
    private bool _queued;
    // Placed while its scene waited built: what the box was made from, so activation can tell it still fits.
    private int _aheadVersion;
    private Vector3 _aheadSize, _aheadCenter;
    private float _aheadFriction;

    /// <summary>True while its box was placed before the scene started and its activation has not taken it up.</summary>
    internal bool Unclaimed { get; private set; }

    public RigidBody? Body => _body;

    protected override void OnActivated()
    {
        if (Unclaimed)
        {
            // Its box is already in; the first step checks that nothing moved it meanwhile.
            Unclaimed = false;
            if (_body != null && _world == PhysicsWorld.For(Object)) return;
            Remove();
        }
        if (_body != null || _queued) return;
        _world = PhysicsWorld.For(Object);
        _queued = true;
        _world.QueueStatic(this);
    }

    /// <summary>Places (or re-places) the box now, from the current size and pose.</summary>
    public void Refresh()
    {
        if (!IsActiveAndEnabled) return;
        _world ??= PhysicsWorld.For(Object);
        _world.RemoveBody(_body);
        _body = null;
        _queued = false;
        Place();
    }

    /// <summary>Puts the box in the waiting scene's world before the scene starts; false when it already has one.</summary>
    internal bool PlaceAhead(PhysicsWorld world)
    {
        if (_body != null || _queued || Unclaimed) return false;
        _world = world;
        _body = AddBox(world);
        (_aheadVersion, _aheadSize, _aheadCenter, _aheadFriction) = (Transform.Version, Size, Center, Friction);
        Unclaimed = true;
        return true;
    }

    /// <summary>
    /// The scene's first step, for a box placed ahead: gone when the start did not activate this collider (its object
    /// was switched off meanwhile), placed again when its pose, size or friction changed since.
    /// </summary>
    internal void SettleAhead()
    {
        if (Unclaimed)
        {
            Unclaimed = false;
            Remove();
            return;
        }
        if (_body == null || (Transform.Version == _aheadVersion && Size == _aheadSize && Center == _aheadCenter && Friction == _aheadFriction)) return;
        _world?.RemoveBody(_body);
        _body = null;
        Place();
    }

    internal void Place()
    {
        _queued = false;
        if (_body != null || _world == null || !IsActiveAndEnabled) return;
        _body = AddBox(_world);
    }

    /// <summary>The box as the collider's size, pose and friction make it now.</summary>
    private RigidBody AddBox(PhysicsWorld world) =>
        world.AddStaticBox(Transform.TransformPoint(Center), Size * Vector3.Abs(Transform.LossyScale), Transform.Rotation, this, Friction);

    protected override void OnDeactivated() => Remove();

    protected override void OnDestroyed() => Remove();

    private void Remove()
    {
        _world?.RemoveBody(_body);
        _body = null;
        _queued = false;
        _world = null;
    }
}
