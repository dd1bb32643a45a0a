/*
 * Checks the missions' content against the shipped island: components and kinds, wiring, looks,
 * places on the map, and whether the countdowns suit the drives. The scene is built once by
 * GamePlaySceneFixture and shared between the tests, so they only read it. No mission is started,
 * the groups stay switched off, and look-ups therefore include inactive objects. Places and
 * RoadDistance serve the map checks; Stops lists a mission's route, and RoadNet measures it along
 * a graph of the roads, from which the driving times follow.
 */
using System.Numerics;
using Brandelwick.Engine;
using Brandelwick.Engine.Hosting;
using Brandelwick.Engine.Vehicles;

namespace Brandelwick.Tests.Missions;

/// <summary>The gameplay scene built once from the shipped island and mission files.</summary>
public sealed class GamePlaySceneFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly canvas_handler Controller;
    public readonly IslandMap Map;

    public GamePlaySceneFixture()
    {
        Host = GameSetup.CreateHeadless();
        Host.LoadScene("GamePlay");
        Host.Step(2);
        Controller = Scene.FindFirst<canvas_handler>()!;
        Map = IslandMap.Current!;
    }

    public void Dispose() => Host.Dispose();
}

public sealed class MissionContentTests : IClassFixture<GamePlaySceneFixture>
{
    private readonly GamePlaySceneFixture _s;

    public MissionContentTests(GamePlaySceneFixture s) => _s = s;

    private SceneObject Group(int m) => _s.Controller.mission_environment[m];

    /// <summary>
    /// The components that make up a mission's rules. Each_group compares only these, by exact
    /// type, and ignores other components in a group.
    /// </summary>
    private static readonly Type[] MissionKinds =
    {
        typeof(Timer), typeof(Balls_creatrot), typeof(Mission_handler), typeof(Distance_calculator), typeof(M3_manager),
        typeof(fuel), typeof(Handle_checkPoint),
    };

    private static List<T> All<T>(SceneObject root) where T : class
    {
        var list = new List<T>();
        // The mission groups are inactive in this scene, so a search for active objects alone
        // would come back empty.
        root.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    [Theory]
    [InlineData(0, "Timer Balls_creatrot")]
    [InlineData(1, "Timer Mission_handler")]
    [InlineData(2, "Timer Distance_calculator")]
    [InlineData(3, "Timer M3_manager")]
    [InlineData(4, "Mission_handler Distance_calculator")]
    [InlineData(5, "Mission_handler Distance_calculator")]
    [InlineData(6, "Timer M3_manager fuel")]
    [InlineData(7, "Timer Mission_handler Handle_checkPoint")]
    [InlineData(8, "Timer Mission_handler fuel")]
    [InlineData(9, "Timer Mission_handler Handle_checkPoint")]
    [InlineData(10, "Mission_handler Distance_calculator")]
    public void Each_group_holds_the_components_of_its_mission(int mission, string kinds)
    {
        var group = Group(mission);
        // A set drops duplicates and sorts by name, so neither the number of timers nor the order
        // of the words in the row matters.
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var c in All<Component>(group))
            if (Array.IndexOf(MissionKinds, c.GetType()) >= 0) found.Add(c.GetType().Name);
        Assert.Equal(new SortedSet<string>(kinds.Split(' '), StringComparer.Ordinal), found);
        // Goals and distance rules carry their own copy of the mission number, which has to agree
        // with the group's index.
        foreach (var goal in All<Mission_handler>(group)) Assert.Equal(mission, goal.mission_no);
        foreach (var d in All<Distance_calculator>(group)) Assert.Equal(mission, d.Mission_no);
        // A group that was already on would run its mission before Go.
        Assert.False(group.ActiveSelf);
    }

    [Theory]
    [InlineData(0, MissionKind.Chase)]
    [InlineData(1, MissionKind.TimedGoal)]
    [InlineData(2, MissionKind.Follow)]
    [InlineData(3, MissionKind.Gifts)]
    [InlineData(4, MissionKind.KeepWithin)]
    [InlineData(5, MissionKind.Race)]
    [InlineData(6, MissionKind.Gifts)]
    [InlineData(7, MissionKind.Checkpoints)]
    [InlineData(8, MissionKind.LongHaul)]
    [InlineData(9, MissionKind.Checkpoints)]
    [InlineData(10, MissionKind.KeepWithin)]
    public void Each_mission_carries_its_kind_to_the_controller_and_its_rules(int mission, MissionKind kind)
    {
        // The kind is held by the controller and again by each goal and distance rule. This test
        // keeps the copies equal, so a change of kind has to reach them all.
        Assert.Equal(kind, _s.Controller.KindOf(mission));
        foreach (var goal in All<Mission_handler>(Group(mission))) Assert.Equal(kind, goal.Kind);
        foreach (var d in All<Distance_calculator>(Group(mission))) Assert.Equal(kind, d.Kind);
    }

    [Theory]
    [InlineData(2, typeof(AiDriver))]
    [InlineData(4, typeof(AiDriver))]
    [InlineData(10, typeof(WaypointFollower))]
    public void Opponents_wait_parked_with_their_driver(int mission, Type driver)
    {
        var d = All<Distance_calculator>(Group(mission)).Single();
        var car = d.opponent!;
        // The car hangs directly under its group, so it appears and disappears with the mission.
        Assert.Same(Group(mission), car.Parent);
        Assert.False(car.GetComponent<VehicleController>()!.Enabled);
        Assert.False(car.GetComponent<VehicleController>()!.PlayerControlled);
        Assert.Contains(car.Components, c => c.GetType() == driver);
    }

    [Fact]
    public void The_race_has_three_tagged_cars_in_its_group()
    {
        var cars = _s.Controller.RaceCar;
        Assert.Equal(3, cars.Length);
        foreach (var car in cars)
        {
            Assert.Same(Group(5), car.Parent);
            // Volumes are gathered from the whole car, children included, so the tag may sit on
            // any part of it.
            var volumes = All<TriggerVolume>(car);
            Assert.Contains(volumes, v => v.Tag == "RaceCar" && v.Moving);
            Assert.DoesNotContain(volumes, v => v.Tag == "Player_collider");
        }
    }

    [Theory]
    [InlineData(3)]
    [InlineData(6)]
    public void Gift_missions_have_ten_gifts_below_their_manager(int mission)
    {
        var manager = All<M3_manager>(Group(mission)).Single();
        var gifts = All<cash>(manager.Object);
        Assert.Equal(10, gifts.Count);
        foreach (var g in gifts)
        {
            Assert.Equal("PickUp", g.Object.Name);
            Assert.NotNull(g.GetComponent<MeshRenderer>());
            Assert.NotNull(g.GetComponent<TriggerVolume>());
            // Taking a gift also hides its child, so a gift is expected to have one.
            Assert.True(g.Object.ChildCount > 0);
        }
    }

    [Theory]
    [InlineData(7)]
    [InlineData(9)]
    public void Courses_have_ten_glowing_checkpoints(int mission)
    {
        var course = All<Handle_checkPoint>(Group(mission)).Single();
        // A course may hold more than ten checkpoints, but only the first ten are checked here,
        // placed on the map and counted in the route.
        Assert.True(course.CheckPoints.Length >= 10);
        for (int i = 0; i < 10; i++)
        {
            var cp = course.CheckPoints[i];
            Assert.NotNull(cp.GetComponent<checkPoint_course>());
            Assert.NotNull(cp.GetComponent<TriggerVolume>());
            Assert.Equal("LookAtTarget", cp.Tag);
            // The glow sits on the first child, not on the checkpoint object, so that child has to
            // stay at index 0.
            Assert.True(cp.GetChild(0).GetComponent<MeshRenderer>()!.Emissive);
        }
    }

    [Fact]
    public void Boxes_gifts_and_checkpoints_look_different()
    {
        var box = All<Balls_creatrot>(Group(0)).Single().Ball!.GetComponent<MeshRenderer>()!;
        var gift = All<cash>(Group(3)).First().GetComponent<MeshRenderer>()!;
        var gate = All<Handle_checkPoint>(Group(7)).Single().CheckPoints[0].GetChild(0).GetComponent<MeshRenderer>()!;
        Assert.False(box.Emissive);
        Assert.False(gift.Emissive);
        Assert.True(gate.Emissive);
        Assert.NotEqual(box.Color, gift.Color);
        Assert.NotEqual(box.Size, gift.Size);
        // Different meshes are required as well as different colours and sizes, so the three kinds
        // can also be told apart by shape.
        Assert.Equal(new[] { "chase_box", "gift", "checkpoint" }, new[] { box.Mesh, gift.Mesh, gate.Mesh });
        Assert.Equal("LookAtTarget", All<Balls_creatrot>(Group(0)).Single().Ball!.Tag);
    }

    [Fact]
    public void The_fuel_panel_buttons_reach_both_gauges()
    {
        var panel = _s.Controller.fuelEndPanel!;
        var refill = panel.GetChild(0).GetComponent<Brandelwick.Engine.UI.Button>()!;
        var gauges = new List<fuel>();
        gauges.AddRange(All<fuel>(Group(6)));
        gauges.AddRange(All<fuel>(Group(8)));
        foreach (var g in gauges)
        {
            // Both gauges listen to the one button, so a tap reaches both, and each handler has to
            // decide whether it is the one that ran dry.
            Assert.Contains(refill.Listeners, l => l.Target == g && l.Method == "OnClickFuelFill");
            Assert.Same(_s.Controller.fuel_bar, g.fuel_bar);
            Assert.NotNull(g.fill_Image);
            Assert.NotNull(g.fill_img_on_panel);
        }
    }

    // ---------------------------------------------------------------- places on the map

    private IEnumerable<(string What, Vector3 At, bool OnRoad)> Places()
    {
        // Mission groups run from 0 to 10. Each place comes with a label for the fault list and a
        // flag saying whether it must lie on a road; gifts are the exception and may lie beside
        // one.
        for (int m = 0; m < 11; m++)
        {
            var g = Group(m);
            foreach (var h in All<Mission_handler>(g)) yield return ($"goal {m}", h.Transform.Position, true);
            foreach (var t in All<Timer>(g)) yield return ($"countdown start {m}", t.Transform.Position, true);
            foreach (var course in All<Handle_checkPoint>(g))
                for (int i = 0; i < 10; i++) yield return ($"checkpoint {m}/{i}", course.CheckPoints[i].Transform.Position, true);
            foreach (var gift in All<cash>(g)) yield return ($"gift {m}", gift.Transform.Position, false);
            foreach (var path in All<WaypointPath>(g))
                for (int i = 0; i < path.Count; i++) yield return ($"route {m} {path.Object.Name}/{i}", path.GetPoint(i), true);
            foreach (var d in All<Distance_calculator>(g))
                if (d.opponent != null) yield return ($"opponent {m}", d.opponent.Transform.Position, true);
        }
        // The rivals are taken from the controller, because the loop above finds only cars that a
        // distance rule names as its opponent.
        foreach (var car in _s.Controller.RaceCar) yield return ("race car", car.Transform.Position, true);
    }

    private float RoadDistance(Vector3 p, out float halfWidth)
    {
        // Measures to the nearest road centre line and hands back half that road's width, so the
        // caller can tell whether the point is on the tarmac. Without roads the result stays at
        // the largest float and counts as a fault.
        float best = float.MaxValue;
        halfWidth = 0;
        // The map is flat: its second coordinate is the world's Z, and height is dropped.
        var q = new Vector2(p.X, p.Z);
        foreach (var r in _s.Map.Roads)
            for (int i = 0; i + 1 < r.Points.Length; i++)
            {
                var a = r.Points[i];
                var ab = r.Points[i + 1] - a;
                // The share along the piece is clamped so that points past an end measure to that
                // end. For a piece from (0,0) to (10,0) and a point at (13,4), 1.3 becomes 1 and
                // the distance is 5.
                float t = Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0, 1);
                float d = Vector2.Distance(q, a + ab * t);
                if (d < best)
                {
                    best = d;
                    halfWidth = r.Width / 2;
                }
            }
        return best;
    }

    [Fact]
    public void Everything_lies_on_the_island_clear_of_buildings_and_water_and_road_pieces_on_roads()
    {
        // Faults are collected and checked once at the end, so a single run lists each misplaced
        // object instead of stopping at the first.
        var faults = new List<string>();
        foreach (var (what, at, onRoad) in Places())
        {
            var q = new Vector2(at.X, at.Z);
            if (MathF.Abs(at.X) > 370 || MathF.Abs(at.Z) > 370) faults.Add($"{what} at {at} is off the island");
            // Footprints are treated as boxes along the axes with 2 units of clearance. A building
            // 20 wide centred on x 100 rules out x between 88 and 112 wherever Z overlaps too.
            foreach (var b in _s.Map.Buildings)
                if (MathF.Abs(q.X - b.Center.X) < b.Size.X / 2 + 2 && MathF.Abs(q.Y - b.Center.Y) < b.Size.Z / 2 + 2)
                    faults.Add($"{what} at {at} is inside a building");
            // An island without a lake skips this check; otherwise a margin of 10 is kept around
            // the lake's bounding box.
            if (_s.Map.LakeArea is { } lake && q.X > lake.Min.X - 10 && q.X < lake.Max.X + 10 && q.Y > lake.Min.Y - 10 && q.Y < lake.Max.Y + 10)
                faults.Add($"{what} at {at} is at the lake's edge");
            float road = RoadDistance(at, out float half);
            // One unit beyond the edge is tolerated: on a road 8 wide a place may be up to 5 from
            // the centre line. Gifts get 60 instead.
            if (onRoad && road > half + 1) faults.Add($"{what} at {at} is {road:0} from a road");
            if (!onRoad && road > 60) faults.Add($"{what} at {at} is {road:0} from a road");
        }
        Assert.Empty(faults);
    }

    [Fact]
    public void The_chase_area_is_clear_of_buildings_and_the_lake()
    {
        var spawner = All<Balls_creatrot>(Group(0)).Single().Transform;
        var faults = new List<string>();
        // Tests a grid of 23 by 21 places, 4 units apart, in the spawner's own coordinates.
        // TransformPoint takes them into the world, so moving or turning the spawner moves the
        // tested area with it.
        for (float x = -80; x <= 8; x += 4)
            for (float z = -40; z <= 40; z += 4)
            {
                var p = spawner.TransformPoint(new Vector3(x, 2.8f, z));
                foreach (var b in _s.Map.Buildings)
                    if (MathF.Abs(p.X - b.Center.X) < b.Size.X / 2 + 3 && MathF.Abs(p.Z - b.Center.Y) < b.Size.Z / 2 + 3)
                        faults.Add($"box place {p} is inside a building");
                if (_s.Map.LakeArea is { } lake && p.X > lake.Min.X - 10 && p.X < lake.Max.X + 10 && p.Z > lake.Min.Y - 10 && p.Z < lake.Max.Y + 10)
                    faults.Add($"box place {p} is at the lake");
                // The grid is 2.8 high in the spawner's coordinates, so an unscaled, level spawner
                // has to sit between 0.2 and 1.6 below zero to pass.
                Assert.InRange(p.Y, 1.2f, 2.6f);
            }
        Assert.Empty(faults);
    }

    // ---------------------------------------------------------------- time to do it

    private const float GoodDriver = 15f;   // m/s over a whole run, corners included
    private const float AverageDriver = 9f;
    private const float FuelStop = 10f;     // the panel's five seconds, the tap, getting going again

    private float RoadLength(List<Vector3> stops)
    {
        var net = new RoadNet(_s.Map);
        float total = 0;
        // Adds up the legs between neighbouring stops, so the order of the list matters and a
        // single stop gives zero.
        for (int i = 0; i + 1 < stops.Count; i++) total += net.Distance(stops[i], stops[i + 1]);
        return total;
    }

    /// <summary>From the mission point through the targets (gifts nearest first) to the goal.</summary>
    private List<Vector3> Stops(int m)
    {
        var g = Group(m);
        // The order is mission point, checkpoints in course order, gifts, then goal. Parts a
        // mission lacks add nothing, so one method serves the different kinds.
        var stops = new List<Vector3> { _s.Controller.M_Assign_obj[m].Transform.Position };
        foreach (var course in All<Handle_checkPoint>(g))
            for (int i = 0; i < 10; i++) stops.Add(course.CheckPoints[i].Transform.Position);
        var gifts = All<cash>(g).Select(c => c.Transform.Position).ToList();
        while (gifts.Count > 0)
        {
            var last = stops[^1];
            // Goes to the gift closest to the last stop in a straight line. That is how a driver
            // might pick them, not the shortest tour, so the length can be more than the best
            // possible.
            var next = gifts.OrderBy(p => Vector3.Distance(p, last)).First();
            gifts.Remove(next);
            stops.Add(next);
        }
        foreach (var h in All<Mission_handler>(g)) stops.Add(h.Transform.Position);
        return stops;
    }

    /// <summary>
    /// These missions have both a countdown and a route that can be listed beforehand. Missions 0
    /// and 2 also count down, but their drives depend on boxes or an opponent in motion.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    public void The_countdown_leaves_three_stars_to_a_good_driver_and_the_finish_to_an_average_one(int m)
    {
        var timer = All<Timer>(Group(m)).Single();
        bool burns = All<fuel>(Group(m)).Count > 0;
        float length = RoadLength(Stops(m));
        float good = length / GoodDriver;
        float average = length / AverageDriver;
        // A tank lasts 121 seconds, so a longer run is charged one stop. With fuel, a run of 115
        // seconds stays 115, while one of 150 becomes 160.
        if (burns && good > 121) good += FuelStop;
        if (burns && average > 121) average += FuelStop;
        Console.WriteLine($"mission {m}: {length:0} m, countdown {timer.CountDown} s, good {good:0} s, average {average:0} s");
        // For a route of 1350 m without fuel, a good run takes 90 s and an average one 150 s. The
        // countdown must then exceed 110, be at least 150 and stay below 195. The 20 seconds to
        // spare match the gift rating, which gives three stars only above 20.
        Assert.True(timer.CountDown - good > 20, $"mission {m}: {length:0} m, {timer.CountDown} s, a good run leaves {timer.CountDown - good:0} s");
        Assert.True(timer.CountDown >= average, $"mission {m}: {length:0} m, {timer.CountDown} s, an average run needs {average:0} s");
        // Not a stroll either: an average driver should not get three stars for free.
        Assert.True(timer.CountDown - average < 45, $"mission {m}: {length:0} m, {timer.CountDown} s, an average run leaves {timer.CountDown - average:0} s");
    }
}

/// <summary>Shortest drives along the island's roads: every road end and crossing is a node.</summary>
internal sealed class RoadNet
{
    /// <summary>
    /// A node's number is its index here. _links runs parallel to this list, so both may only grow
    /// together, as NodeAt does.
    /// </summary>
    private readonly List<Vector2> _nodes = new();
    private readonly List<List<(int To, float Length)>> _links = new();
    /// <summary>
    /// One entry for each stretch between two neighbouring nodes. Project returns an index into
    /// this list, and Distance uses it to find the two ends of the stretch.
    /// </summary>
    private readonly List<(int A, int B)> _segments = new();

    /// <summary>
    /// Cuts each piece of road wherever another crosses it and links the neighbouring cuts, so that
    /// a drive can turn off at a crossing. A crossing is found once from each of the two pieces,
    /// and NodeAt merges both finds into one node.
    /// </summary>
    public RoadNet(IslandMap map)
    {
        var roads = map.Roads;
        for (int r = 0; r < roads.Count; r++)
        {
            var pts = roads[r].Points;
            for (int i = 0; i + 1 < pts.Length; i++)
            {
                var a = pts[i];
                var b = pts[i + 1];
                // Cuts are shares of the way from a to b; the two ends are always among them, so
                // an uncrossed piece still gives one link.
                var cuts = new List<float> { 0f, 1f };
                foreach (var o in roads)
                    for (int j = 0; j + 1 < o.Points.Length; j++)
                        if (Cross(a, b, o.Points[j], o.Points[j + 1], out float t)) cuts.Add(t);
                // Links join cuts that follow each other, so they must be in order along the
                // piece. Crossings found at 0.7 and 0.3 become 0, 0.3, 0.7, 1 and give three
                // links.
                cuts.Sort();
                int prev = -1;
                foreach (float t in cuts)
                {
                    int n = NodeAt(Vector2.Lerp(a, b, t));
                    // Cuts closer than one unit fall on the same node. Skipping them keeps
                    // zero-length stretches out of the graph.
                    if (prev >= 0 && prev != n) Link(prev, n);
                    prev = n;
                }
            }
        }
    }

    private int NodeAt(Vector2 p)
    {
        // Points less than one unit apart count as the same place, and the first one stored keeps
        // its position. This is what joins the ends of separate roads that meet.
        for (int i = 0; i < _nodes.Count; i++)
            if (Vector2.Distance(_nodes[i], p) < 1f) return i;
        _nodes.Add(p);
        _links.Add(new());
        return _nodes.Count - 1;
    }

    private void Link(int a, int b)
    {
        float len = Vector2.Distance(_nodes[a], _nodes[b]);
        // Entered in both directions, since roads can be driven either way; the segment list needs
        // the stretch only once.
        _links[a].Add((b, len));
        _links[b].Add((a, len));
        _segments.Add((a, b));
    }

    /// <summary>Where cd crosses ab strictly between a and b (touching ab's ends does not count).</summary>
    private static bool Cross(Vector2 a, Vector2 b, Vector2 c, Vector2 d, out float t) =>
        MathUtil.SegmentsMeet(a, b, c, d, 1e-4f, out t) && t > 1e-4f && t < 1 - 1e-4f;

    /// <summary>Onto the nearest road, along the roads, off again; never more than twice the straight line.</summary>
    public float Distance(Vector3 from, Vector3 to)
    {
        var a = new Vector2(from.X, from.Z);
        var b = new Vector2(to.X, to.Z);
        var (sa, pa, da) = Project(a);
        var (sb, pb, db) = Project(b);
        float straight = Vector2.Distance(a, b);
        // Both points are on the same stretch, so the way along it is direct and no search is
        // needed.
        if (sa == sb) return MathF.Min(da + Vector2.Distance(pa, pb) + db, 2 * straight);
        // Finds the shortest way with Dijkstra's method, starting from both ends of the first
        // stretch because the drive may leave it either way. The largest float marks nodes not
        // reached yet.
        var cost = new float[_nodes.Count];
        Array.Fill(cost, float.MaxValue);
        var open = new PriorityQueue<int, float>();
        foreach (int end in new[] { _segments[sa].A, _segments[sa].B })
        {
            cost[end] = da + Vector2.Distance(pa, _nodes[end]);
            open.Enqueue(end, cost[end]);
        }
        while (open.TryDequeue(out int n, out float c))
        {
            // A node is queued again when a shorter way turns up, and its older entry stays in the
            // queue. Such entries cost more than the stored value and are dropped here.
            if (c > cost[n]) continue;
            foreach (var (to2, len) in _links[n])
                if (c + len < cost[to2])
                {
                    cost[to2] = c + len;
                    open.Enqueue(to2, cost[to2]);
                }
        }
        float best = float.MaxValue;
        foreach (int end in new[] { _segments[sb].A, _segments[sb].B })
            best = MathF.Min(best, cost[end] + Vector2.Distance(_nodes[end], pb) + db);
        // For points 100 apart, each 5 off the road, 130 along the roads gives 140, while 230
        // would give 240 and is capped at 200. The cap also yields a usable length when no road
        // connects the two.
        return MathF.Min(best, 2 * straight);
    }

    private (int Segment, Vector2 Point, float Off) Project(Vector2 p)
    {
        int best = 0;
        Vector2 at = default;
        float bestD = float.MaxValue;
        for (int i = 0; i < _segments.Count; i++)
        {
            var a = _nodes[_segments[i].A];
            var ab = _nodes[_segments[i].B] - a;
            // Two linked nodes are at least one unit apart, because NodeAt merges closer points,
            // so this never divides by zero.
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            var q = a + ab * t;
            float d = Vector2.Distance(p, q);
            // Only a strictly smaller distance replaces the best, so at a shared node the stretch
            // stored first is returned.
            if (d < bestD)
            {
                bestD = d;
                best = i;
                at = q;
            }
        }
        return (best, at, bestD);
    }
}
