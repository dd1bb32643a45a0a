/*
 * Turns the map file into plain lists that scene builders can read, without creating any scene
 * objects. Load guards the file access and hands the text to Parse, which walks the JSON section
 * by section; a listed fault in either one makes Load return Fallback instead. The small readers
 * at the bottom set how strict this is: Num, Str and Col replace a bad value with a default, while
 * Arr, V2 and V3 throw and so reject the whole map. Ground positions are Vector2 values whose Y is
 * the world's z.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Brandelwick.Engine;

namespace Brandelwick;

/// <summary>
/// The island's layout as read from data/island.json: ground, roads, lake, town, ramps, trees, mission
/// points, water volumes with their shore points, boats, the helicopter and named road paths. A broken or
/// missing file gives a small built-in map (logged) so the game still plays.
/// </summary>
public sealed class IslandMap
{
    /// <summary>
    /// Points are the corners of the centre line in driving order. Parse admits a road only with at
    /// least two of them, so there is at least one segment.
    /// </summary>
    public sealed record Road(string Name, float Width, Vector2[] Points);
    public sealed record Lake(Vector2 Min, Vector2 Max, float Depth);
    public sealed record Building(Vector2 Center, Vector3 Size, Color Color);
    public sealed record Ramp(string Name, Vector2 Center, Vector3 Size, float Pitch, float Yaw);
    public sealed record Tree(Vector2 Position, float Scale);
    public sealed record MissionPoint(int Mission, Vector3 Position, string Description);
    /// <summary>
    /// Surface is the world height of the water's top, kept apart from Center and Size so that the
    /// two may differ.
    /// </summary>
    public sealed record Water(string Name, Vector3 Center, Vector3 Size, float Surface, Vector3[] Shore);
    public sealed record Prop(string Name, Vector3 Position, float Yaw, Color Color);

    public const string FileName = "island.json";

    public string Name = "Island";
    /// <summary>
    /// Total extent in x and z, centred on the origin: 800 by 800 reaches from -400 to 400. These
    /// initial values stay in force when the file leaves out a section.
    /// </summary>
    public Vector2 Size = new(800, 800);
    public Color Grass = Color.FromHex("#5E9E46");
    public Color Asphalt = Color.FromHex("#3A3D42");
    public Color Marking = Color.FromHex("#F2F2F2");
    public Color WaterColor = Color.FromHex("#2E7FB8");
    public Color LakeBed = Color.FromHex("#4B5B3A");
    public readonly List<Road> Roads = new();
    public Lake? LakeArea;
    public readonly List<Building> Buildings = new();
    public readonly List<Ramp> Ramps = new();
    public readonly List<Tree> Trees = new();
    public readonly List<MissionPoint> Missions = new();
    public readonly List<Water> WaterVolumes = new();
    public readonly List<Prop> Boats = new();
    public Prop? Helicopter;
    /// <summary>Closed loops of road waypoints (world positions at ground height), by name.</summary>
    public readonly Dictionary<string, Vector3[]> Paths = new(StringComparer.Ordinal);

    /// <summary>The map the last gameplay scene was built from (mission builders read paths and points here).</summary>
    public static IslandMap? Current { get; set; }

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "data", FileName);

    /// <summary>Reads the map file; on any fault logs one line and returns the built-in map.</summary>
    public static IslandMap Load(string? path = null)
    {
        // Only a null path selects the default file.
        path ??= DefaultPath;
        try
        {
            if (!File.Exists(path))
            {
                Log.Info($"Island map {path} not found; using the built-in map");
                return Fallback();
            }
            return Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            // The listed types cover more than file trouble: reading a named field from a node
            // that is not an object throws InvalidOperationException, and an index past the end of
            // an array throws a kind of ArgumentException. Any other type passes through to the
            // caller.
            Log.Info($"Island map {path} could not be read ({e.GetType().Name}: {e.Message}); using the built-in map");
            return Fallback();
        }
    }

    /// <summary>Parses map text; throws on malformed JSON. Missing sections are left empty.</summary>
    public static IslandMap Parse(string json)
    {
        // The JSON text "null" parses to a null node, so it ends in this exception as well.
        var root = JsonNode.Parse(json) as JsonObject ?? throw new FormatException("the map is not a JSON object");
        var m = new IslandMap();
        m.Name = Str(root["name"], m.Name);
        if (root["size"] is JsonArray size) m.Size = V2(size);
        if (root["colors"] is JsonObject colors)
        {
            m.Grass = Col(colors["grass"], m.Grass);
            m.Asphalt = Col(colors["asphalt"], m.Asphalt);
            m.Marking = Col(colors["marking"], m.Marking);
            m.WaterColor = Col(colors["water"], m.WaterColor);
            m.LakeBed = Col(colors["lakebed"], m.LakeBed);
        }
        foreach (var r in Items(root["roads"]))
        {
            var pts = new List<Vector2>();
            foreach (var p in Items(r["points"])) pts.Add(V2(Arr(p)));
            // A road with fewer than two points is dropped quietly, but a point that is not an
            // array throws and rejects the map.
            if (pts.Count >= 2) m.Roads.Add(new Road(Str(r["name"], "road"), Num(r["width"], 10), pts.ToArray()));
        }
        // Once a lake is present, both corners are required; only the depth has a default.
        if (root["lake"] is JsonObject lake)
            m.LakeArea = new Lake(V2(Arr(lake["min"])), V2(Arr(lake["max"])), Num(lake["depth"], 4));
        foreach (var b in Items(root["buildings"]))
            m.Buildings.Add(new Building(V2(Arr(b["center"])), V3(Arr(b["size"])), Col(b["color"], Color.Gray)));
        foreach (var r in Items(root["ramps"]))
            m.Ramps.Add(new Ramp(Str(r["name"], "ramp"), V2(Arr(r["center"])), V3(Arr(r["size"])), Num(r["pitch"], 10), Num(r["yaw"], 0)));
        foreach (var t in Items(root["trees"]))
        {
            // A third number is the optional scale: [10, 20] gives a tree of scale 1. An entry
            // with fewer than two numbers throws on the index.
            var a = Arr(t);
            m.Trees.Add(new Tree(new Vector2(Num(a[0], 0), Num(a[1], 0)), a.Count > 2 ? Num(a[2], 1) : 1f));
        }
        foreach (var p in Items(root["missions"]))
            m.Missions.Add(new MissionPoint((int)Num(p["mission"], m.Missions.Count), V3(Arr(p["position"])), Str(p["description"], "")));
        // Sorting waits until all points are read, because a missing number defaults to the count
        // read so far: the third entry gets 2. Equal numbers end up in no guaranteed order.
        m.Missions.Sort(static (a, b) => a.Mission.CompareTo(b.Mission));
        foreach (var w in Items(root["water"]))
        {
            var shore = new List<Vector3>();
            foreach (var s in Items(w["shore"])) shore.Add(V3(Arr(s)));
            var center = V3(Arr(w["center"]));
            // Without a surface height, the water's top is taken to be the centre's height.
            m.WaterVolumes.Add(new Water(Str(w["name"], "Water"), center, V3(Arr(w["size"])), Num(w["surface"], center.Y), shore.ToArray()));
        }
        foreach (var b in Items(root["boats"])) m.Boats.Add(PropOf(b, "Boat"));
        if (root["helicopter"] is JsonObject heli) m.Helicopter = PropOf(heli, "Helicopter");
        if (root["paths"] is JsonObject paths)
        {
            foreach (var (name, node) in paths)
            {
                var pts = new List<Vector3>();
                foreach (var p in Items(node)) pts.Add(V3(Arr(p)));
                // Paths with fewer than two points are left out, so a reader must allow for a
                // missing name. Nothing here checks that the last point returns to the first.
                if (pts.Count >= 2) m.Paths[name] = pts.ToArray();
            }
        }
        return m;
    }

    /// <summary>A flat island with a cross of roads and eleven mission points, for when the file is unusable.</summary>
    public static IslandMap Fallback()
    {
        var m = new IslandMap { Name = "Fallback island" };
        m.Roads.Add(new Road("north_south", 12, new[] { new Vector2(0, -300), new Vector2(0, 300) }));
        m.Roads.Add(new Road("east_west", 12, new[] { new Vector2(-300, 0), new Vector2(300, 0) }));
        for (int i = 0; i < 11; i++)
        {
            // Points run along the north-south road from z = -250 (i = 0) to z = 250 (i = 10).
            // Mission numbers start at 0, the descriptions at 1.
            float z = -250 + i * 50;
            m.Missions.Add(new MissionPoint(i, new Vector3(0, 2, z), "Mission " + (i + 1).ToString(CultureInfo.InvariantCulture)));
        }
        var loop = new[] { new Vector3(0, 0, -300), new Vector3(0, 0, 300), new Vector3(0, 0, -300) };
        m.Paths["ring"] = loop;
        return m;
    }

    private static Prop PropOf(JsonNode? n, string name) =>
        new(Str(n?["name"], name), V3(Arr(n?["position"])), Num(n?["yaw"], 0), Col(n?["color"], Color.White));

    /// <summary>
    /// A missing or non-array section yields nothing, and null entries are skipped, so callers can
    /// loop without checks.
    /// </summary>
    private static IEnumerable<JsonNode> Items(JsonNode? node)
    {
        if (node is not JsonArray a) yield break;
        foreach (var e in a)
            if (e != null) yield return e;
    }

    /// <summary>
    /// Only JSON numbers count: the string "12" gives the fallback, as does a value that reads as
    /// infinity.
    /// </summary>
    private static float Num(JsonNode? n, float fallback) =>
        n is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d) ? (float)d : fallback;

    private static string Str(JsonNode? n, string fallback) =>
        n is JsonValue v && v.TryGetValue<string>(out var s) ? s : fallback;

    private static Color Col(JsonNode? n, Color fallback)
    {
        // The length check turns away short forms such as "#FFF" before parsing; text of the right
        // length with bad digits ends in the catch.
        var s = Str(n, "");
        if (s.Length != 7 && s.Length != 9) return fallback;
        try { return Color.FromHex(s); }
        catch (FormatException) { return fallback; }
    }

    private static JsonArray Arr(JsonNode? n) => n as JsonArray ?? throw new FormatException("an array was expected");

    /// <summary>
    /// Too few entries throw, extra ones are ignored, and an entry that is not a number becomes 0,
    /// so [5, "x"] gives (5, 0).
    /// </summary>
    private static Vector2 V2(JsonArray a) =>
        a.Count >= 2 ? new Vector2(Num(a[0], 0), Num(a[1], 0)) : throw new FormatException("a point needs two numbers");

    private static Vector3 V3(JsonArray a) =>
        a.Count >= 3 ? new Vector3(Num(a[0], 0), Num(a[1], 0), Num(a[2], 0)) : throw new FormatException("a position needs three numbers");
}
