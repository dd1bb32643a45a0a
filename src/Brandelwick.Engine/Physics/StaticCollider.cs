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

    public RigidBody? Body => _body;

    protected override void OnActivated()
    {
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

    internal void Place()
    {
        _queued = false;
        if (_body != null || _world == null || !IsActiveAndEnabled) return;
        var size = Size * Vector3.Abs(Transform.LossyScale);
        _body = _world.AddStaticBox(Transform.TransformPoint(Center), size, Transform.Rotation, this, Friction);
    }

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
