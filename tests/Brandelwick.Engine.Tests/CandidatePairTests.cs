using System.Numerics;
using Brandelwick.Engine.Physics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Brandelwick.Engine.Tests;

/// <summary>
/// The physics world keeps only the pairs of boxes that could collide, in a table small enough to scan every step,
/// and loose bodies still land on fixed boxes and on each other however many pairs there are.
/// </summary>
public sealed class CandidatePairTests : IDisposable
{
    private readonly List<PhysicsWorld> _worlds = new();

    public void Dispose()
    {
        foreach (var world in _worlds) world.Dispose();
    }

    private const float Step = 1f / 60f;
    private const float PlatformTop = 5f;

    /// <summary>A grid of fixed 3 m boxes 2.5 m apart on the ground, each overlapping its neighbours and the ground.</summary>
    private static void Town(PhysicsWorld world, int side)
    {
        for (int x = 0; x < side; x++)
            for (int z = 0; z < side; z++)
                world.AddStaticBox(new Vector3(x * 2.5f, 1f, z * 2.5f), new Vector3(3, 3, 3), Quaternion.Identity);
    }

    private static RigidBody Loose(PhysicsWorld world, Vector3 at)
    {
        var body = world.World.CreateRigidBody();
        body.AddShape(new BoxShape(1f));
        body.Position = new JVector(at.X, at.Y, at.Z);
        return body;
    }

    [Fact]
    public void Hundreds_of_overlapping_fixed_boxes_keep_the_pair_table_at_its_small_size()
    {
        var world = new PhysicsWorld();
        _worlds.Add(world);
        Town(world, 20);
        // One body moving through the town: its pairs are the only ones a step needs.
        var car = Loose(world, new Vector3(10, 4, 10));
        PhysicsWorld.KeepAwake(car);
        car.Velocity = new JVector(5, 0, 0);
        for (int i = 0; i < 120; i++) world.World.Step(Step, false);

        Assert.Equal(PhysicsWorld.PairTableSlots, world.World.DynamicTree.HashSetInfo.TotalSize);
        Assert.InRange(world.World.DynamicTree.HashSetInfo.Count, 1, 40);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(200, true)]
    public void Loose_boxes_land_on_a_fixed_platform_and_on_each_other(int count, bool tableGrows)
    {
        var world = new PhysicsWorld { FlatGroundY = null };
        _worlds.Add(world);
        var bodies = new List<RigidBody>();
        // Dropped side by side, nearly touching, half a metre above the platform.
        for (int i = 0; i < count; i++)
            bodies.Add(Loose(world, new Vector3(i % 20 * 1.05f, PlatformTop + 1f, i / 20 * 1.05f)));
        // The platform is made once the boxes are already there: the pairs it has with them are kept from the start.
        world.AddStaticBox(new Vector3(10, PlatformTop - 1f, 5), new Vector3(30, 2, 20), Quaternion.Identity);
        for (int i = 0; i < 180; i++) world.World.Step(Step, false);

        foreach (var body in bodies) Assert.InRange(body.Position.Y, PlatformTop + 0.4f, PlatformTop + 0.6f);
        Assert.Equal(tableGrows, world.World.DynamicTree.HashSetInfo.TotalSize > PhysicsWorld.PairTableSlots);
    }
}
