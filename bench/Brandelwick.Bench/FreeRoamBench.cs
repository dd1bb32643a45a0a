using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brandelwick.Autoplay;
using Brandelwick.Engine;
using Brandelwick.Engine.Hosting;

namespace Brandelwick.Bench;

/// <summary>
/// One frame of free roam on the whole island: the vehicle driving the roads back and forth between two far
/// crossings (a route that passes no mission point, so no panel stops it), boats, rotors, mission points, water
/// volumes and the readouts. The memory column is the bytes allocated per frame (target 0); each frame includes
/// the little steering that holds the car on its route.
/// </summary>
[MemoryDiagnoser]
public class FreeRoamBench
{
    /// <summary>The route keeps this far from every mission point.</summary>
    private const float ClearOfMissions = 25f;
    private HeadlessHost? _host;
    private canvas_handler? _controller;
    private readonly Steering _steering = new() { CruiseKmh = 60f };
    private readonly List<Vector3> _there = new();
    private readonly List<Vector3> _back = new();
    private bool _returning;

    [GlobalSetup]
    public void Setup()
    {
        _host = GameSetup.CreateHeadless();
        _host.LoadScene("GamePlay");
        _host.Step(30);
        _controller = Scene.FindFirst<canvas_handler>() ?? throw new InvalidOperationException("no gameplay controller");
        var roads = Roads.FromScene() ?? throw new InvalidOperationException("the island has no roads");
        ChooseRoute(roads);
        _steering.SetPath(_there);
        for (int i = 0; i < 600; i++) Frame();
        float kmh = _controller.PlayerVehicle?.SpeedKmh ?? 0f;
        if (_controller.mission_Assign_panel.Shown() || kmh < 15f)
            throw new InvalidOperationException($"free roam does not drive: {kmh:0} km/h, mission panel {(_controller.mission_Assign_panel.Shown() ? "shown" : "hidden")}");
        Console.WriteLine($"// free roam: driving {kmh:0} km/h on a {Length(_there):0} m route after 600 frames");
    }

    /// <summary>
    /// The longest road route between two crossings that stays clear of every mission point (the spawn stands beside
    /// the first one), with the car put at its start facing along it, as the game's own reset puts it on a road.
    /// </summary>
    private void ChooseRoute(RoadGraph roads)
    {
        var missions = _controller!.M_Assign_obj.Where(o => o.Exists()).Select(o => o.Transform.Position).ToArray();
        bool Clear(Vector3 p) => missions.All(m => Vector3.Distance(p, m) > ClearOfMissions);
        var route = new List<Vector3>();
        float best = 0f;
        // Every 7th road point as a start keeps the search short; the island has a few hundred.
        for (int from = 0; from < roads.NodeCount; from += 7)
        {
            if (!Clear(roads.Node(from))) continue;
            for (int to = 0; to < roads.NodeCount; to += 3)
            {
                route.Clear();
                roads.Route(roads.Node(from), roads.Node(to), route);
                if (route.Count < 2 || !route.All(Clear)) continue;
                float length = Length(route);
                if (length <= best) continue;
                best = length;
                _there.Clear();
                _there.AddRange(route);
            }
        }
        if (_there.Count < 2) throw new InvalidOperationException("no road route clear of the mission points");
        _back.AddRange(_there.AsEnumerable().Reverse());
        var car = _controller.Player!.Transform;
        var heading = _there[1] - _there[0];
        car.SetPositionAndRotation(_there[0] + new Vector3(0, 0.5f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(heading.X, heading.Z)));
    }

    private static float Length(List<Vector3> route)
    {
        float length = 0f;
        for (int i = 1; i < route.Count; i++) length += Vector3.Distance(route[i - 1], route[i]);
        return length;
    }

    [Benchmark]
    public void Frame()
    {
        var player = _controller!.Player!.Transform;
        if (_steering.Arrived)
        {
            _returning = !_returning;
            _steering.SetPath(_returning ? _back : _there);
        }
        var d = _steering.Update(player.Position, player.Forward, player.Up, _controller.PlayerVehicle?.SpeedKmh ?? 0f, HeadlessHost.FixedStep);
        Input.SetAxis("Horizontal", d.Steer);
        Input.SetAxis("Vertical", d.Throttle);
        Runtime.Step(HeadlessHost.FixedStep);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
