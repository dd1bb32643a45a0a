using BenchmarkDotNet.Attributes;
using Brandelwick.Engine;
using Brandelwick.Engine.Hosting;

namespace Brandelwick.Bench;

/// <summary>
/// One frame of free roam on the whole island: the vehicle driving and steering, boats, rotors, mission
/// points, water volumes and the readouts. The memory column is the bytes allocated per frame (target 0).
/// </summary>
[MemoryDiagnoser]
public class FreeRoamBench
{
    private HeadlessHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        _host = GameSetup.CreateHeadless();
        _host.LoadScene("GamePlay");
        // Drive a gentle curve so the speed readout and the camera keep changing.
        Input.SetAxis("Vertical", 0.6f);
        Input.SetAxis("Horizontal", 0.15f);
        _host.Step(600);
    }

    [Benchmark]
    public void Frame() => Runtime.Step(HeadlessHost.FixedStep);

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
