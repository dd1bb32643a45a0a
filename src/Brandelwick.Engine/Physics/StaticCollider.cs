using System.Numerics;
using Jitter2.Dynamics;

namespace Brandelwick.Engine.Physics;

/// <summary>
/// A fixed solid box at the object's pose (buildings, props, walls, ground pieces, rotated boxes for ramps).
/// The box is placed when the object becomes active and leaves the world when it is deactivated.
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

    public RigidBody? Body => _body;

    protected override void OnActivated()
    {
        if (_body != null) return;
        _world = PhysicsWorld.For(Object);
        var size = Size * Vector3.Abs(Transform.LossyScale);
        _body = _world.AddStaticBox(Transform.TransformPoint(Center), size, Transform.Rotation, this, Friction);
    }

    protected override void OnDeactivated() => Remove();

    protected override void OnDestroyed() => Remove();

    private void Remove()
    {
        _world?.RemoveBody(_body);
        _body = null;
        _world = null;
    }
}
