using BenchmarkDotNet.Attributes;
using Brandelwick.Autoplay;
using Brandelwick.Engine;
using Brandelwick.Engine.Hosting;

namespace Brandelwick.Bench;

/// <summary>
/// The whole game played headless by the autopilot (`--autoplay all`), measured as it goes: each `GameSecond` op is
/// 60 frames, so its mean is the wall time of one game second (target at most 20 ms: 50 game seconds per wall
/// second); each `Frame` op is a single frame, so its Max column is the slowest frame of the stretch measured.
/// The run carries on from iteration to iteration and starts again from the garage when it has played everything.
/// </summary>
[MemoryDiagnoser]
[MinColumn, MaxColumn]
[Outliers(Perfolizer.Mathematics.OutlierDetection.OutlierMode.DontRemove)]
[InvocationCount(1)]
[WarmupCount(30)]
[IterationCount(600)]
public class AutoplayBench
{
    private HeadlessHost? _host;
    private Autopilot? _pilot;

    [GlobalSetup]
    public void Setup() => NewRun();

    private void NewRun()
    {
        _host?.Dispose();
        _host = GameSetup.CreateHeadless(new HostOptions { Offline = true });
        _pilot = new Autopilot { QuitWhenFinished = false };
        _pilot.Attach();
        _host.LoadScene(HeadlessRunner.StartScene(new GameOptions()));
        // Measure the game being played, not the start-up: run until the first mission is under way.
        _host.RunUntil(() => _pilot.CurrentStrategy != null, 60 * 300);
    }

    [IterationSetup]
    public void KeepPlaying()
    {
        if (_pilot!.Finished) NewRun();
    }

    [Benchmark]
    public void GameSecond() => _host!.Step(60);

    [Benchmark]
    public void Frame() => _host!.Step();

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
