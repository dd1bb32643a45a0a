using System.Numerics;
using Brandelwick.Engine.Physics;

namespace Brandelwick.Engine.Tests;

/// <summary>
/// A scene built in the background and held: its static boxes go into its world while it waits, and its start leaves
/// the world as if they had been placed at its first step.
/// </summary>
public sealed class StaticBoxesAheadTests : StepwiseLoadHost
{
    private static readonly Vector3 Home = new(0, 1, 10);
    private static readonly Vector3 Away = new(20, 1, 10);

    public enum AtStart { Nothing, Moved, SwitchedOff }

    /// <summary>What the scene's start does to the wall: a later object moves it once the wall is active, or an earlier one switches it off.</summary>
    private sealed class StartChange : Component
    {
        public SceneObject? Wall;
        public AtStart What;

        protected override void OnCreated()
        {
            if (What == AtStart.SwitchedOff) Wall!.SetActive(false);
        }

        protected override void OnActivated()
        {
            if (What == AtStart.Moved) Wall!.Transform.Position = Away;
        }
    }

    private static IEnumerable<object?> Island(Scene s, AtStart what)
    {
        PhysicsWorld.Of(s).FlatGroundY = null;
        var earlier = s.CreateObject("switch");
        yield return null;
        var wall = s.CreateObject("wall");
        wall.Transform.Position = Home;
        wall.AddComponent<StaticCollider>().Size = new Vector3(2, 2, 2);
        yield return null;
        var later = s.CreateObject("mover");
        earlier.AddComponent<StartChange>().Wall = wall;
        earlier.GetComponent<StartChange>()!.What = what == AtStart.SwitchedOff ? what : AtStart.Nothing;
        var move = later.AddComponent<StartChange>();
        move.Wall = wall;
        move.What = what == AtStart.Moved ? what : AtStart.Nothing;
    }

    private static bool Solid(PhysicsWorld world, Vector3 at) =>
        world.RayCast(at + new Vector3(0, 10, 0), -Vector3.UnitY, 20f, out var hit) && hit.Body?.Tag is StaticCollider;

    [Theory]
    [InlineData(AtStart.Nothing, true, false)]
    [InlineData(AtStart.Moved, false, true)]
    [InlineData(AtStart.SwitchedOff, false, false)]
    public void The_held_scene_starts_with_the_boxes_its_start_would_place(AtStart what, bool home, bool away)
    {
        SceneManager.Register("Island", s => Island(s, what));
        var load = SceneManager.LoadAsync("Island")!;
        load.AllowActivation = false;
        for (int i = 0; i < 10 && !load.IsBuilt; i++) _host.Step();
        Assert.True(load.IsBuilt);
        var scene = SceneManager.WaitingScene!;
        var world = PhysicsWorld.Of(scene);
        var wall = scene.Roots.Single(r => r.Name == "wall").GetComponent<StaticCollider>()!;

        // Already in the waiting world, yet no query sees it before the scene has started.
        var ahead = wall.Body;
        Assert.NotNull(ahead);
        Assert.False(Solid(world, Home));

        load.AllowActivation = true;
        _host.Step(2);
        Assert.Same(scene, Runtime.ActiveScene);
        Assert.Equal(home, Solid(world, Home));
        Assert.Equal(away, Solid(world, Away));
        // Unchanged, the box made ahead is the one kept: the first step inserts nothing.
        if (what == AtStart.Nothing) Assert.Same(ahead, wall.Body);
        Assert.Equal(home || away ? 1 : 0, world.World.RigidBodies.Count(b => b.Tag is StaticCollider));
    }

    [Fact]
    public void A_held_scene_given_up_gives_back_its_world_and_boxes()
    {
        SceneManager.Register("Island", s => Island(s, AtStart.Nothing));
        var load = SceneManager.LoadAsync("Island")!;
        load.AllowActivation = false;
        for (int i = 0; i < 10 && !load.IsBuilt; i++) _host.Step();
        var world = PhysicsWorld.Of(SceneManager.WaitingScene!);
        Assert.False(world.IsDisposed);

        SceneManager.Load("Start");
        _host.Step();
        Assert.True(world.IsDisposed);
        Assert.Null(SceneManager.WaitingScene);
    }
}
