using Brandelwick.Engine.Physics;
using Brandelwick.Engine.Vehicles;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Brandelwick.Engine.Tests.Vehicles;

/// <summary>A step's wheel and air impulses, summed and handed over once, leave the chassis exactly as the physics library's own impulses would.</summary>
public sealed class ChassisPushTests : IDisposable
{
    private readonly PhysicsWorld _world = new() { FlatGroundY = null };

    public void Dispose() => _world.Dispose();

    private RigidBody Chassis()
    {
        var body = _world.World.CreateRigidBody();
        body.AddShape(new BoxShape(1.8f, 1.2f, 4.2f));
        body.SetMassInertia(1200f);
        body.Position = new JVector(3, 1, -2);
        body.Orientation = JQuaternion.CreateRotationY(0.7f);
        body.Velocity = new JVector(4, -0.5f, 11);
        body.AngularVelocity = new JVector(0.1f, 0.6f, -0.05f);
        body.EnableCcd = true;
        return body;
    }

    public static TheoryData<float[][]> Impulses => new()
    {
        // Four wheels pushing at their contact points, then drag through the centre.
        new[] { new[] { 310f, 2900f, 120f, 4f, 0.4f, -0.3f }, new[] { -280f, 3100f, 90f, 2f, 0.4f, -0.4f }, new[] { 150f, 2700f, -60f, 4f, 0.4f, -4.1f }, new[] { -170f, 2650f, -40f, 2f, 0.4f, -4.0f }, new[] { -12f, -3f, -33f } },
        // A wheel whose impulse is too small to count, and one off the ground (none).
        new[] { new[] { 1e-9f, 0f, 0f, 4f, 0.4f, -0.3f }, new[] { 0f, 4100f, 0f, 3f, 0.2f, -2f } },
    };

    [Theory]
    [MemberData(nameof(Impulses))]
    public void Summed_impulses_match_the_library_adding_them_one_by_one(float[][] impulses)
    {
        var given = Chassis();
        var summed = Chassis();
        var push = new VehicleController.Push(summed);
        foreach (var i in impulses)
        {
            var impulse = new JVector(i[0], i[1], i[2]);
            if (i.Length == 3)
            {
                given.ApplyImpulse(impulse);
                push.Add(impulse);
            }
            else
            {
                var at = new JVector(i[3], i[4], i[5]);
                given.ApplyImpulse(impulse, at);
                push.Add(impulse, at);
            }
        }
        summed.Velocity = push.Velocity;
        summed.AngularVelocity = push.Angular;

        // Bit for bit: the run's results must not move by a rounding.
        Assert.Equal(given.Velocity, summed.Velocity);
        Assert.Equal(given.AngularVelocity, summed.AngularVelocity);
        Assert.NotEqual(new JVector(4, -0.5f, 11), summed.Velocity);
    }
}
