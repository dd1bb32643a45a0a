/*
 * Checks how the autopilot plans its way and how it presses buttons. The navigation tests build
 * small maps by hand and give them to the road graph, the lake detour and the tree whisker without
 * an engine host; the route planners write into a list the caller passes in. The whisker is also
 * held against a plain loop over the trees, which sets the right answer. The button tests need a
 * host: they register a scene, load it, let the driver press, and count what reaches a component
 * named as the click target.
 */
using System.Numerics;
using Brandelwick.Autoplay;

namespace Brandelwick.Autoplay.Tests;

/// <summary>Route planning of the autopilot: the road graph, the way round the lake, the look-out for trunks.</summary>
public sealed class NavigationTests
{
    private static IslandMap Grid()
    {
        // A square ring with a cross through the middle, and a lake in the south-west quarter.
        var map = new IslandMap();
        // Map points are flat, so a Vector2's Y is the world's Z. The ring names its first corner
        // again at the end, which closes it.
        map.Roads.Add(new IslandMap.Road("ring", 14, new Vector2[] { new(-200, -200), new(200, -200), new(200, 200), new(-200, 200), new(-200, -200) }));
        // This road and the next meet at (0, 0), but neither lists that point: the graph has to
        // find the crossing itself.
        map.Roads.Add(new IslandMap.Road("ns", 14, new Vector2[] { new(0, -200), new(0, 200) }));
        map.Roads.Add(new IslandMap.Road("ew", 14, new Vector2[] { new(-200, 0), new(200, 0) }));
        map.LakeArea = new IslandMap.Lake(new Vector2(-150, -150), new Vector2(-50, -50), 4);
        map.Trees.Add(new IslandMap.Tree(new Vector2(0, 30), 1f));
        return map;
    }

    [Fact]
    public void Crossings_are_shared_waypoints_so_a_route_turns_exactly_there()
    {
        var graph = Roads.Build(Grid());
        var route = new List<Vector3>();
        graph.Route(new Vector3(0, 0, -145), new Vector3(145, 0, 3), route);
        // Up the middle road to the crossing at the centre, then east along the cross road.
        Assert.Contains(route, p => p.X == 0 && p.Z == 0);
        // The zeros are compared exactly, so a cut corner such as (5, 0, -5) fails.
        Assert.All(route, p => Assert.True(p.X == 0 || p.Z == 0, $"{p} is off the two roads"));
        for (int i = 1; i < route.Count; i++)
            Assert.True(Vector3.Distance(route[i - 1], route[i]) <= Roads.Spacing + 0.01f, "waypoints too far apart");
        // The goal lies 3 m off the cross road, so the last waypoint need only come near it.
        Assert.True(Vector3.Distance(route[^1], new Vector3(145, 0, 3)) < Roads.Spacing);
    }

    [Fact]
    public void A_goal_nearer_than_the_roads_gets_no_road_route()
    {
        var graph = Roads.Build(Grid());
        var route = new List<Vector3>();
        // The goal is about 11 m away, while the nearest road is 100 m from the start and 90 m
        // from the goal.
        graph.Route(new Vector3(100, 0, 100), new Vector3(110, 0, 95), route);
        Assert.Empty(route);
    }

    [Theory]
    [InlineData(-170f, -100f, -30f, -100f)] // across the middle of the lake, west to east
    [InlineData(-160f, -40f, -40f, -160f)]  // corner to corner
    public void A_straight_leg_over_the_lake_goes_round_it(float x0, float z0, float x1, float z1)
    {
        var water = WaterAvoidance.FromMap(Grid())!;
        var from = new Vector3(x0, 0, z0);
        var route = new List<Vector3> { new(x1, 0, z1) };
        // Apply changes the list in place. It gets the goal alone, so the leg under test runs
        // straight from the start to it.
        water.Apply(from, route);
        Assert.True(route.Count > 1, "no detour");
        var min = new Vector2(-150, -150);
        var max = new Vector2(-50, -50);
        var prev = from;
        foreach (var p in route)
        {
            // Legs are tested, not just points, beginning with the one from the start: two dry
            // waypoints can still have water between them.
            Assert.False(WaterAvoidance.Crosses(new(prev.X, prev.Z), new(p.X, p.Z), min, max), $"{prev} to {p} crosses the lake");
            prev = p;
        }
        Assert.Equal(new Vector3(x1, 0, z1), route[^1]);
    }

    [Fact]
    public void A_leg_that_ends_in_the_water_is_left_alone_for_the_drive_into_the_lake()
    {
        var water = WaterAvoidance.FromMap(Grid())!;
        var route = new List<Vector3> { new(-100, 0, -100) };
        // The goal is the middle of the lake, which no detour could reach dry, so the list must
        // still hold one point.
        water.Apply(new Vector3(-100, 0, 20), route);
        Assert.Single(route);
    }

    [Theory]
    [InlineData(0.5f, -1)]   // trunk a little to the right: swerve left
    [InlineData(-0.5f, 1)]   // a little to the left: swerve right
    [InlineData(3.5f, 0)]    // beside the lane: nothing to do
    public void The_whisker_swerves_away_from_a_trunk_in_the_lane(float across, int expected)
    {
        var map = new IslandMap();
        // The car looks along +Z, so its right is +X and the trunk's X is its sideways offset, 6 m
        // ahead.
        map.Trees.Add(new IslandMap.Tree(new Vector2(across, 6f), 1f));
        var whisker = new TreeWhisker(map);
        int side = whisker.Swerve(Vector3.Zero, Vector3.UnitZ, aimSide: 0f, out _);
        Assert.Equal(expected, side);
    }

    [Theory]
    [InlineData(1f, -1)]    // the first trunk on the map is the one to the right: swerve left
    [InlineData(-1f, 1)]    // and to the left: swerve right
    public void Of_two_trunks_equally_far_ahead_the_first_on_the_map_decides(float firstAcross, int expected)
    {
        var map = new IslandMap();
        map.Trees.Add(new IslandMap.Tree(new Vector2(firstAcross, 6f), 1f));
        // The mirror image of the first trunk, also 6 m ahead, so distance cannot settle the
        // choice and only the order on the map is left.
        map.Trees.Add(new IslandMap.Tree(new Vector2(-firstAcross, 6f), 1f));
        // A wood far off, so the trunks near the car are found through the map's cells.
        for (int i = 0; i < 30; i++) map.Trees.Add(new IslandMap.Tree(new Vector2(500f + 20f * i, 500f), 1f));
        int side = new TreeWhisker(map).Swerve(Vector3.Zero, Vector3.UnitZ, aimSide: 0f, out float distance);
        Assert.Equal((expected, 6f), (side, distance));
    }

    /// <summary>The whisker's answer looking at every trunk in turn, as a reference.</summary>
    private static (int Side, float Distance) EveryTrunk(IslandMap map, float reach, float halfLane, Vector2 p, Vector2 f, float aimSide)
    {
        f = Vector2.Normalize(f);
        // Facing +Z, f is (0, 1) and this gives (1, 0), the +X side.
        var right = new Vector2(f.Y, -f.X);
        // With no trunk in the way this value is returned beside side 0, and the whisker must
        // report the same pair.
        float distance = float.MaxValue;
        int side = 0;
        foreach (var tree in map.Trees)
        {
            var d = tree.Position - p;
            float ahead = Vector2.Dot(d, f), across = Vector2.Dot(d, right);
            // A trunk widens the lane by 0.4 m per unit of scale on both sides. The >= passes over
            // a later trunk at an equal distance, so the first on the map wins.
            if (ahead < 1f || ahead > reach || ahead >= distance || MathF.Abs(across) > halfLane + 0.4f * tree.Scale) continue;
            distance = ahead;
            // Nearly dead ahead, the aimed side decides and 0 counts as right: across 0.2 with aim
            // -1 gives -1. Further out the trunk's own side decides: across 0.5 gives -1 whatever
            // the aim.
            side = MathF.Abs(across) < 0.3f ? (aimSide >= 0 ? 1 : -1) : (across > 0 ? -1 : 1);
        }
        return (side, distance);
    }

    [Theory]
    [InlineData(11f)]
    [InlineData(60f)]
    [InlineData(5000f)]
    public void The_whisker_finds_the_same_trunk_as_a_look_at_every_tree(float reach)
    {
        // A dense wood with trunks on cell edges and in pairs at the same distance, and cars all over and beside it.
        var random = new Random(7);
        var map = new IslandMap();
        for (int i = 0; i < 600; i++)
            map.Trees.Add(new IslandMap.Tree(new Vector2(random.Next(-100, 100) * 1.6f, random.Next(-100, 100) * 1.6f), 0.5f + (float)random.NextDouble()));
        var whisker = new TreeWhisker(map) { Reach = reach };
        int swerves = 0;
        for (int i = 0; i < 3000; i++)
        {
            // Cars range to 200 m either way while trees stop at 160 m, so some cars stand outside
            // the wood.
            var p = new Vector2((float)random.NextDouble() * 400f - 200f, (float)random.NextDouble() * 400f - 200f);
            float heading = (float)(random.NextDouble() * Math.PI * 2);
            var f = new Vector2(MathF.Sin(heading), MathF.Cos(heading));
            float aim = i % 2 == 0 ? 1f : -1f;
            // Height and the slight upward tilt are there to be ignored, since the reference works
            // on the flat.
            int side = whisker.Swerve(new Vector3(p.X, 0.5f, p.Y), new Vector3(f.X, 0.1f, f.Y), aim, out float distance);
            // The distance is compared without tolerance, so the whisker's arithmetic has to agree
            // with the reference to the last bit.
            Assert.Equal(EveryTrunk(map, reach, whisker.HalfLane, p, f, aim), (side, distance));
            if (side != 0) swerves++;
        }
        // Guards against an empty agreement: if hardly any car met a trunk, both sides would just
        // be saying "nothing there".
        Assert.InRange(swerves, 100, 3000);
    }

    [Fact]
    public void Result_lines_read_as_the_run_prints_them()
    {
        // Time is rounded to one decimal, 41.46 to 41.5, and a failed run leaves the stars out.
        Assert.Equal("mission 3: completed, 2 stars, 41.5 s", new MissionResult(3, MissionOutcome.Completed, 2, 41.46f).Line);
        Assert.Equal("mission 10: failed, 36.0 s", new MissionResult(10, MissionOutcome.Failed, 0, 36f).Line);
    }
}

/// <summary>The autopilot's taps land only where a player's would.</summary>
public sealed class UiDriverTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each gets its own host and
    /// disposes it.
    /// </summary>
    private readonly Engine.Hosting.HeadlessHost _host = GameSetup.CreateHeadless();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Click target for the fixtures. Buttons find Press by its name, so the same name is what the
    /// driver is asked for.
    /// </summary>
    public sealed class Counter : Engine.Component
    {
        public int Presses;
        public void Press() => Presses++;
    }

    [Fact]
    public void A_button_under_a_full_screen_cover_is_not_pressed_until_the_cover_goes()
    {
        Counter counter = null!;
        Engine.SceneObject cover = null!;
        Engine.SceneManager.Register("UiFixture", scene =>
        {
            var ui = scene.CreateObject("Ui");
            ui.AddComponent<Engine.UI.Canvas>();
            counter = ui.AddComponent<Counter>();
            var button = Engine.SceneObject.Create("Button", ui).AddComponent<Engine.UI.Button>();
            button.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 80));
            button.OnClick(counter, nameof(Counter.Press));
            // Sort order 500 puts this canvas over the button's, and the stretched backdrop takes
            // clicks across the whole screen.
            cover = scene.CreateObject("Cover");
            cover.AddComponent(new Engine.UI.Canvas { SortOrder = 500 });
            Engine.SceneObject.Create("Backdrop", cover).AddComponent(new Engine.UI.Image { BlocksClicks = true }).Stretch();
        });
        _host.LoadScene("UiFixture");
        var ui = new UiDriver();
        // Both the answer and the count matter: the driver must report the failure and must not
        // have called the handler anyway.
        Assert.False(ui.Press(nameof(Counter.Press)));
        Assert.Equal(0, counter.Presses);
        cover.SetActive(false);
        Assert.True(ui.Press(nameof(Counter.Press)));
        Assert.Equal(1, counter.Presses);
    }

    [Theory]
    [InlineData(1280f, 720f)]
    [InlineData(2560f, 1440f)]
    [InlineData(1000f, 1000f)]
    [InlineData(800f, 450f)]
    public void In_a_resized_window_the_tap_lands_where_a_click_on_the_button_would(float width, float height)
    {
        Counter counter = null!;
        Engine.UI.Button button = null!;
        Engine.SceneManager.Register("UiCornerFixture", scene =>
        {
            var ui = scene.CreateObject("Ui");
            ui.AddComponent<Engine.UI.Canvas>();
            counter = ui.AddComponent<Counter>();
            // A corner button, as the reset button sits: it moves with the window's size and scale.
            button = Engine.SceneObject.Create("Button", ui).AddComponent<Engine.UI.Button>();
            button.Place(new Vector2(0f, 1f), new Vector2(150, 64), new Vector2(24, -24));
            button.OnClick(counter, nameof(Counter.Press));
        });
        _host.LoadScene("UiCornerFixture");
        // Set after the scene has loaded and before the press, so the tap must be worked out from
        // the new size.
        Engine.UI.Pointer.ScreenSize = new Vector2(width, height);
        var ui = new UiDriver();
        Assert.True(ui.Press(nameof(Counter.Press)));
        Assert.Equal(1, counter.Presses);
        // Hit-testing the driver's own tap point at this window size must give the very same
        // button, which rules out a press that skipped the layout.
        Assert.Same(button, Engine.UI.UiLayout.HitTest(ui.LastTap!.Value, width, height));
    }
}
