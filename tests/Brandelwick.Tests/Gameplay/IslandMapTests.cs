/*
 * Checks the island map data, the scene built from it, and basic driving in that scene. Some tests
 * read only what IslandMap.Load returns, with no scene loaded; the others load the gameplay scene
 * through the fixture and inspect its objects. The road test needs both, since it computes
 * junctions from the map's road points and compares them with the edge-line meshes in the scene.
 * Two tests go round the fixture's Load: one steps a background load frame by frame, the other
 * starts a separate headless run.
 */
using System.Numerics;
using Brandelwick.Engine;

namespace Brandelwick.Tests.Gameplay;

public sealed class IslandMapTests : IDisposable
{
    private readonly GamePlayFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The nested loops at the end compare each pair of missions once, because the lower number
    /// must come first; eleven missions give 55 pairs, each more than 40 units apart.
    /// </summary>
    [Fact]
    public void The_map_file_holds_eleven_missions_water_with_eight_shore_points_and_road_loops()
    {
        var map = IslandMap.Load();
        Assert.Equal("Brandelwick Island", map.Name);
        Assert.Equal(Enumerable.Range(0, 11), map.Missions.Select(m => m.Mission));
        Assert.All(map.Missions, m => Assert.False(string.IsNullOrWhiteSpace(m.Description)));
        Assert.Contains(map.WaterVolumes, w => w.Name == "Lake");
        Assert.All(map.WaterVolumes, w => Assert.Equal(8, w.Shore.Length));
        Assert.NotEmpty(map.Ramps);
        Assert.True(map.Buildings.Count > 40);
        Assert.Contains("town_loop", map.Paths.Keys);
        Assert.Contains("country_loop", map.Paths.Keys);
        // Mission points stand clear of each other so each one's trigger is its own.
        foreach (var a in map.Missions)
            foreach (var b in map.Missions)
                if (a.Mission < b.Mission) Assert.True(Vector3.Distance(a.Position, b.Position) > 40f);
    }

    /// <summary>Edge lines break where roads cross, so a junction reads open: none runs through a crossing.</summary>
    [Fact]
    public void Road_edge_lines_stop_short_of_every_junction()
    {
        _f.Load();
        // Each pair of different roads is visited in both orders, segment against segment, so a
        // crossing normally lands in the list twice. That only repeats a check.
        var crossings = new List<Vector2>();
        var map = IslandMap.Load();
        foreach (var a in map.Roads)
            foreach (var b in map.Roads)
                if (!ReferenceEquals(a, b))
                    for (int i = 0; i + 1 < a.Points.Length; i++)
                        for (int j = 0; j + 1 < b.Points.Length; j++)
                            if (Cross(a.Points[i], a.Points[i + 1], b.Points[j], b.Points[j + 1], out var x)) crossings.Add(x);
        // Without this and the count of edge lines below, an empty list would let the loops pass
        // without checking anything.
        Assert.NotEmpty(crossings);
        var edges = Scene.FindAll<MeshRenderer>().Where(r => r.Object.Name == "Edge").ToList();
        Assert.True(edges.Count > 20);
        foreach (var e in edges)
        {
            var t = e.Transform;
            // The line's direction is flattened to the ground and normalised, so the products
            // below are distances in the X/Z plane even where the line slopes.
            var along = Vector3.Normalize(t.Forward with { Y = 0 });
            var centre = new Vector2(t.Position.X, t.Position.Z);
            var dir = new Vector2(along.X, along.Z);
            foreach (var x in crossings)
            {
                // The offset to the junction is split into a signed distance along the line (dot
                // product) and a distance to its side (2D cross product).
                var d = x - centre;
                float ahead = Vector2.Dot(d, dir);
                float aside = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
                Assert.False(MathF.Abs(ahead) < e.Size.Z / 2 + 2f && aside < 8f,
                    $"an edge line at {t.Position} runs through the junction at {x}");
            }
        }
    }

    /// <summary>
    /// Finds where segment p-p2 crosses segment q-q2 by solving p + r*t = q + s*u. For (0,0)-(10,0)
    /// and (5,-5)-(5,5), den is 100, t and u are both 0.5, and the point is (5, 0). When it returns
    /// false, the out value is the zero vector.
    /// </summary>
    private static bool Cross(Vector2 p, Vector2 p2, Vector2 q, Vector2 q2, out Vector2 at)
    {
        at = default;
        var r = p2 - p;
        var s = q2 - q;
        float den = r.X * s.Y - r.Y * s.X;
        // The cross product of the directions is zero for parallel segments, which would make the
        // divisions below meaningless.
        if (MathF.Abs(den) < 1e-6f) return false;
        var qp = q - p;
        float t = (qp.X * s.Y - qp.Y * s.X) / den, u = (qp.X * r.Y - qp.Y * r.X) / den;
        // Hits in the first or last hundredth of either segment are not counted, so roads that
        // merely meet at their ends give no crossing.
        if (t <= 0.01f || t >= 0.99f || u <= 0.01f || u >= 0.99f) return false;
        at = p + r * t;
        return true;
    }

    [Fact]
    public void Every_spawn_and_restart_place_is_on_open_ground_clear_of_buildings_and_water()
    {
        var map = IslandMap.Load();
        foreach (var m in map.Missions)
        {
            // The place tested lies 10 units back along Z from the mission point, the same
            // horizontal offset at which a restart puts the vehicle.
            var spot = m.Position + new Vector3(0, -2, -10);
            // Each footprint is widened by 3 units a side: a building 10 wide centred on X 0
            // blocks X between -8 and 8, provided Z overlaps too. A building's centre is a 2D
            // point whose Y is world Z, while its size is 3D.
            foreach (var b in map.Buildings)
                Assert.False(MathF.Abs(spot.X - b.Center.X) < b.Size.X / 2 + 3 && MathF.Abs(spot.Z - b.Center.Y) < b.Size.Z / 2 + 3,
                    $"mission {m.Mission} starts inside a building");
            // Water volumes have a 3D centre, so here Z is read directly.
            foreach (var w in map.WaterVolumes)
                Assert.False(MathF.Abs(spot.X - w.Center.X) < w.Size.X / 2 + 3 && MathF.Abs(spot.Z - w.Center.Z) < w.Size.Z / 2 + 3,
                    $"mission {m.Mission} starts in water");
            // Keeps the place at least 20 units inside the map's edge; the map size is 2D, with Y
            // as the extent along Z.
            Assert.InRange(MathF.Abs(spot.X), 0, map.Size.X / 2 - 20);
            Assert.InRange(MathF.Abs(spot.Z), 0, map.Size.Y / 2 - 20);
        }
    }

    [Fact]
    public void Each_mission_description_names_what_its_mission_asks_for()
    {
        var map = IslandMap.Load();
        var data = MissionData.Load()!;
        foreach (var m in data.Missions)
        {
            var text = map.Missions.Single(p => p.Mission == m.Number).Description;
            // Checks both directions: the word must appear when the mission has the feature and
            // must be absent when it lacks it, so a description can't promise gifts that the
            // mission doesn't hold.
            void Names(bool has, string word) =>
                Assert.True(has == text.Contains(word, StringComparison.OrdinalIgnoreCase),
                    $"mission {m.Number}: \"{text}\" {(has ? "should" : "should not")} mention {word}");
            Names(m.Spawner != null, "chase boxes");
            Names(m.Gifts.Count > 0, "gifts");
            Names(m.Checkpoints.Count > 0, "checkpoints");
            Names(m.Racers.Count > 0, "rival");
            Names(m.Fuel, "fuel");
            Names(m.Opponent != null, "the car");
            // A mission with racers must speak of the finish, so even if it has a goal its text
            // must not say "goal".
            Names(m.Goal != null && m.Racers.Count == 0, "goal");
            Names(m.Racers.Count > 0, "finish");
        }
        // Indexing by mission number works because the list is in order from 0 to 10.
        Assert.Contains("150 m", map.Missions[2].Description);
        Assert.All(new[] { 4, 10 }, n => Assert.Contains("within 50 m", map.Missions[n].Description));
    }

    /// <summary>
    /// The cases are text that does not parse, valid JSON with an array at the root, and a mission
    /// whose position has one number.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"missions\": [{\"mission\": 0, \"position\": [1]}]}")]
    public void A_broken_map_file_gives_the_built_in_map_with_a_log_line(string text)
    {
        var path = Path.Combine(_f.Host.DataDir, "broken.json");
        File.WriteAllText(path, text);
        var map = IslandMap.Load(path);
        Assert.Equal("Fallback island", map.Name);
        // The fallback must still carry all eleven missions, since the scene indexes its points
        // and groups by mission number.
        Assert.Equal(11, map.Missions.Count);
        Assert.Contains(_f.Logs, l => l.StartsWith("Island map", StringComparison.Ordinal));
    }

    [Fact]
    public void The_scene_holds_every_mission_point_and_group_with_the_scene_contract()
    {
        _f.Load();
        var c = _f.C;
        Assert.Equal(11, c.M_Assign_obj.Length);
        Assert.Equal(11, c.mission_environment.Length);
        for (int i = 0; i < 11; i++)
        {
            // Array index, mission number and point must agree: entry i of the points carries
            // number i, and entry i of the groups starts switched off.
            Assert.Same(c.M_AssignObj_Parent, c.M_Assign_obj[i].Parent);
            Assert.Equal(i, c.M_Assign_obj[i].GetComponent<mission_assign>()!.mission_Assign_no);
            Assert.False(c.mission_environment[i].ActiveSelf);
            Assert.Equal("mission_environment", c.mission_environment[i].Parent!.Name);
        }
        Assert.Equal(7, c.Player_to_creat.Length);
        // These lookups go by child index, so they pin the order of the children as well as their
        // presence. Moving Go from second place in the card would fail here.
        Assert.Equal("Go", c.mission_Assign_panel!.GetChild(0).GetChild(1).Name);
        Assert.Equal("Question", c.Rate_us_popup_panel!.GetChild(0).Name);
        Assert.Equal("NoThanks", c.Rate_us_popup_panel.GetChild(1).GetChild(1).Name);
        Assert.NotNull(c.Timer_text_obj!.GetChild(0).GetComponent<Brandelwick.Engine.UI.Text>());
        Assert.True(c.fuelEndPanel!.ChildCount >= 6);
        Assert.NotNull(c.MainCamera!.GetChild(0).GetChild(0).GetComponent<Camera>());
        Assert.NotNull(Scene.FindFirst<Heli_rotate>());
        Assert.True(Scene.FindAll<Boat>().Count >= 2);
        Assert.NotNull(Scene.Find("Paths/town_loop/0"));
    }

    [Fact]
    public void A_background_load_builds_the_scene_over_several_frames_and_waits_for_activation()
    {
        // With no time budget each frame runs one chunk, so the count of frames is the count of chunks.
        var budget = SceneManager.BuildBudgetMilliseconds;
        // The budget is static, so the finally block puts it back even if a step throws; otherwise
        // later loads would run with no budget.
        SceneManager.BuildBudgetMilliseconds = 0;
        var load = SceneManager.LoadAsync(GamePlayScene.Name)!;
        load.AllowActivation = false;
        int frames = 0;
        try
        {
            // The cap ends the loop if the build never finishes, and the check on IsBuilt then
            // fails instead of the test hanging.
            while (!load.IsBuilt && frames < 5000)
            {
                _f.Host.Step();
                frames++;
            }
        }
        finally
        {
            SceneManager.BuildBudgetMilliseconds = budget;
        }
        Assert.True(load.IsBuilt);
        Assert.True(frames > 20, $"built in {frames} chunk(s)");
        // Five more frames show that a finished build does not replace the current scene while
        // activation is withheld.
        _f.Host.Step(5);
        Assert.NotEqual(GamePlayScene.Name, _f.Host.Scene.Name);
        load.AllowActivation = true;
        _f.Host.Step(2);
        Assert.True(load.IsDone);
        Assert.Equal(GamePlayScene.Name, _f.Host.Scene.Name);
        Assert.NotNull(Scene.FindFirst<canvas_handler>()!.Player);
    }

    [Fact]
    public void F2_switches_to_the_free_camera_and_back_to_driving()
    {
        _f.Load();
        var fly = Scene.Find("FlyCam")!;
        _f.Press(Key.F2);
        Assert.True(fly.ActiveSelf);
        Assert.Same(fly.GetComponent<Camera>(), Camera.Main);
        // The free camera takes control away from the vehicle, so the same keys don't drive it
        // meanwhile.
        Assert.False(_f.Vehicle.PlayerControlled);
        _f.Press(Key.F2);
        Assert.False(fly.ActiveSelf);
        Assert.True(_f.Vehicle.PlayerControlled);
    }

    [Fact]
    public void The_vehicle_stands_on_the_island_and_drives_forward_on_the_throttle()
    {
        _f.Load();
        // One second to settle comes before the start position is taken, so that settling doesn't
        // count as driving.
        _f.Host.RunSeconds(1f);
        var start = _f.Player.Transform.Position;
        Assert.InRange(start.Y, -0.5f, 0.5f);
        _f.Host.SetAxis("Vertical", 1f);
        _f.Host.RunSeconds(3f);
        _f.Host.ClearAxis("Vertical");
        var moved = _f.Player.Transform.Position - start;
        // The throttle must move the vehicle along positive Z, and it must still be at ground
        // height afterwards.
        Assert.True(moved.Z > 5f, $"moved {moved}");
        Assert.InRange(_f.Player.Transform.Position.Y, -0.5f, 0.5f);
    }

    [Fact]
    public void A_headless_run_of_ten_seconds_of_free_roam_ends_cleanly()
    {
        var dir = Path.Combine(_f.Host.DataDir, "run");
        // The 600 frames make up the ten seconds in the name, at 60 a second. The run gets its own
        // data folder, so the log read below is its own.
        var options = GameOptions.Parse(new[] { "--headless", "--scene", "GamePlay", "--frames", "600", "--data-dir", dir, "--services", "off" }, out _)!;
        Assert.Equal(0, HeadlessRunner.Run(options));
        // The exit code alone is not enough: errors logged during the run must be absent too.
        Assert.DoesNotContain(File.ReadAllLines(Path.Combine(dir, "brandelwick.log")), l => l.StartsWith("Error in", StringComparison.Ordinal));
    }
}
