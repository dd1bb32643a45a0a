using BenchmarkDotNet.Attributes;
using Brandelwick.Engine;
using Brandelwick.Engine.Hosting;

namespace Brandelwick.Bench;

/// <summary>One engine frame over 2,000 objects, each with a per-frame component and a repeating delayed call.</summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    private HeadlessHost? _host;

    public sealed class Spinner : Component
    {
        public float Angle;
        public int Ticks;

        protected override void OnActivated() => ScheduleRepeating(nameof(Tick), Rng.Range(0f, 1f), 0.5f);

        protected override void OnFrame()
        {
            Angle += 90f * GameTime.DeltaTime;
            if (Angle > 360f) Angle -= 360f;
        }

        private void Tick() => Ticks++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        SceneManager.Register("Bench", scene =>
        {
            for (int i = 0; i < 2000; i++)
            {
                var obj = scene.CreateObject("o" + i);
                obj.AddComponent<Spinner>();
            }
        });
        _host.LoadScene("Bench");
        _host.Step(600); // past the first frames and a few rounds of every delayed call
    }

    [Benchmark]
    public void Frame() => Runtime.Step(HeadlessHost.FixedStep);

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
