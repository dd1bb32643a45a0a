using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brandelwick.Engine;
using Brandelwick.Engine.Hosting;

namespace Brandelwick.Bench;

/// <summary>
/// One frame of a running mission on the island with the car parked in it: the chase, the keep-within measure
/// behind the escorted car, the race with its rivals driving, the gift hunt with its fuel gauge and arrow guide.
/// The memory column is the bytes allocated per frame (target 0; the countdown writes its text once a second).
/// </summary>
[MemoryDiagnoser]
public class MissionFrameBench
{
    private HeadlessHost? _host;
    private canvas_handler? _c;
    private Distance_calculator? _measure;

    [Params(0, 4, 5, 6)]
    public int Mission;

    [GlobalSetup]
    public void Setup()
    {
        _host = GameSetup.CreateHeadless();
        _host.LoadScene("GamePlay");
        _host.Step(2);
        _c = Scene.FindFirst<canvas_handler>()!;
        _c.mission_no = Mission;
        _c.Go();
        _host.Step();
        var group = _c.mission_environment[Mission];
        var timers = new List<Timer>();
        group.GetComponentsInChildren(timers, includeInactive: false);
        // Long enough that the benchmark never sees the countdown run out.
        foreach (var t in timers) t.CountDown = 1_000_000;
        _measure = group.GetComponentInChildren<Distance_calculator>();
        var start = _measure != null ? _measure.Transform.Position : timers.Count > 0 ? timers[0].Transform.Position : _c.Player!.Transform.Position;
        _c.Player!.Transform.Position = start;
        _host.Step(120);
    }

    [Benchmark]
    public void Frame()
    {
        if (_measure?.opponent != null) _c!.Player!.Transform.Position = _measure.opponent.Transform.Position - new Vector3(0, 0, 8);
        Runtime.Step(HeadlessHost.FixedStep);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
