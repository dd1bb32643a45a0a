using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Brandelwick.Engine;

namespace Brandelwick;

/// <summary>What a mission asks of the player; the rules and the autopilot that differ by mission read this.</summary>
public enum MissionKind
{
    /// <summary>Reach the goal before the countdown runs out.</summary>
    TimedGoal,
    /// <summary>Collect ten chase boxes, each placed when the last is taken.</summary>
    Chase,
    /// <summary>Stay close behind another car to fill the bar.</summary>
    Follow,
    /// <summary>Stay within reach of another car until it reaches the goal.</summary>
    KeepWithin,
    /// <summary>Beat three opponents to the goal.</summary>
    Race,
    /// <summary>Collect ten gifts before the countdown runs out.</summary>
    Gifts,
    /// <summary>Drive through ten checkpoints in order, then reach the goal.</summary>
    Checkpoints,
    /// <summary>A far goal against the countdown, with fuel to watch.</summary>
    LongHaul,
}

/// <summary>
/// The missions' contents as read from data/missions.json, in the island's coordinates: countdown starts and their
/// start boxes, goals, chase spawners, gifts, checkpoint courses, opponents with their routes, race cars, fuel.
/// </summary>
public sealed class MissionData
{
    public const string FileName = "missions.json";

    /// <summary>An axis-aligned (then turned) trigger box at a place.</summary>
    public sealed record Box(Vector3 Center, Vector3 Size, float Yaw);

    /// <summary>A car of a mission: its look, where it waits, and how it is driven along its route.</summary>
    public sealed record Car(int Vehicle, Vector3 Position, float Yaw, string Driver, float SpeedKmh, float CornerKmh, bool Loop,
        string? PathName, Vector3[] Route);

    public sealed record Gate(Vector3 Position, float Yaw, float Width);

    public sealed class Mission
    {
        public int Number;
        public MissionKind Kind;
        /// <summary>Countdown start in seconds; 0 or less means the mission has no countdown.</summary>
        public int Countdown;
        public Box? Start;
        public Box? Goal;
        public Vector3? Spawner;
        public float SpawnerYaw;
        public readonly List<Vector3> Gifts = new();
        public readonly List<Gate> Checkpoints = new();
        public Car? Opponent;
        public readonly List<Car> Racers = new();
        public bool Fuel;
        /// <summary>Re-aim the arrow while the mission runs (not for the missions played without it).</summary>
        public bool Arrow = true;
    }

    public readonly List<Mission> Missions = new();

    /// <summary>The names of the kinds in the file ("kind"), in the order of <see cref="MissionKind"/>.</summary>
    public static readonly string[] KindNames = { "timed-goal", "chase", "follow", "keep-within", "race", "gifts", "checkpoints", "long-haul" };

    /// <summary>The kind of a file's name for it; a mission without one is a timed goal.</summary>
    public static MissionKind KindOf(string? name)
    {
        if (name == null) return MissionKind.TimedGoal;
        int i = Array.IndexOf(KindNames, name);
        return i >= 0 ? (MissionKind)i : throw new FormatException($"unknown mission kind \"{name}\"");
    }

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "data", FileName);

    /// <summary>Reads the file; on any fault logs one line and returns null.</summary>
    public static MissionData? Load(string? path = null)
    {
        path ??= DefaultPath;
        try
        {
            if (!File.Exists(path))
            {
                Log.Info($"Mission file {path} not found; using simple goals");
                return null;
            }
            return Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            Log.Info($"Mission file {path} could not be read ({e.GetType().Name}: {e.Message}); using simple goals");
            return null;
        }
    }

    /// <summary>Parses mission text; throws on malformed JSON or a malformed entry.</summary>
    public static MissionData Parse(string json)
    {
        var root = JsonNode.Parse(json) as JsonObject ?? throw new FormatException("the mission file is not a JSON object");
        var data = new MissionData();
        foreach (var node in Items(root["missions"]))
        {
            if (node is not JsonObject m) throw new FormatException("a mission entry is not an object");
            var mission = new Mission
            {
                Number = (int)Num(m["mission"], -1),
                Kind = KindOf(m["kind"] is JsonValue k && k.TryGetValue(out string? kind) ? kind : null),
                Countdown = (int)Num(m["countdown"], 0),
                Fuel = m["fuel"] is JsonValue f && f.TryGetValue(out bool on) && on,
                Arrow = m["arrow"] is not JsonValue a || !a.TryGetValue(out bool arrow) || arrow,
            };
            if (mission.Number < 0) throw new FormatException("a mission entry has no mission number");
            mission.Start = BoxOf(m["start"]);
            mission.Goal = BoxOf(m["goal"]);
            if (m["spawner"] is JsonObject sp)
            {
                mission.Spawner = V3(Arr(sp["position"]));
                mission.SpawnerYaw = Num(sp["yaw"], 0);
            }
            foreach (var g in Items(m["gifts"])) mission.Gifts.Add(Ground(Arr(g), 1f));
            foreach (var c in Items(m["checkpoints"]))
                mission.Checkpoints.Add(new Gate(Ground(Arr(c["position"]), 0f), Num(c["yaw"], 0), Num(c["width"], 16)));
            if (m["opponent"] is JsonObject opp) mission.Opponent = CarOf(opp);
            foreach (var r in Items(m["racers"])) mission.Racers.Add(CarOf(r as JsonObject ?? throw new FormatException("a racer is not an object")));
            data.Missions.Add(mission);
        }
        return data;
    }

    public Mission? Find(int number)
    {
        for (int i = 0; i < Missions.Count; i++)
            if (Missions[i].Number == number) return Missions[i];
        return null;
    }

    private static Car CarOf(JsonObject o)
    {
        var route = new List<Vector3>();
        foreach (var p in Items(o["route"])) route.Add(Ground(Arr(p), 0f));
        string? pathName = o["path"] is JsonValue pv && pv.TryGetValue(out string? s) ? s : null;
        return new Car((int)Num(o["vehicle"], 1), Ground(Arr(o["position"]), 0f), Num(o["yaw"], 0), Str(o["driver"], "ai"),
            Num(o["speedKmh"], 40), Num(o["cornerKmh"], 20), o["loop"] is JsonValue l && l.TryGetValue(out bool loop) && loop,
            pathName, route.ToArray());
    }

    private static Box? BoxOf(JsonNode? n)
    {
        if (n is not JsonObject o) return null;
        return new Box(Ground(Arr(o["position"]), 2f), o["size"] is JsonArray s ? V3(s) : new Vector3(16, 6, 16), Num(o["yaw"], 0));
    }

    /// <summary>[x, z] on the ground at a height, or [x, y, z].</summary>
    private static Vector3 Ground(JsonArray a, float y) => a.Count == 2 ? new Vector3(Num(a[0], 0), y, Num(a[1], 0)) : V3(a);

    private static IEnumerable<JsonNode> Items(JsonNode? node)
    {
        if (node is not JsonArray arr) yield break;
        foreach (var item in arr)
            if (item != null) yield return item;
    }

    private static float Num(JsonNode? n, float fallback)
    {
        if (n is not JsonValue v) return fallback;
        if (v.TryGetValue(out double d)) return (float)d;
        if (v.TryGetValue(out string? s) && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float f)) return f;
        return fallback;
    }

    private static string Str(JsonNode? n, string fallback) => n is JsonValue v && v.TryGetValue(out string? s) && s != null ? s : fallback;

    private static JsonArray Arr(JsonNode? n) => n as JsonArray ?? throw new FormatException("an array was expected");

    private static Vector3 V3(JsonArray a)
    {
        if (a.Count < 3) throw new FormatException("three numbers were expected");
        return new Vector3(Num(a[0], 0), Num(a[1], 0), Num(a[2], 0));
    }
}
