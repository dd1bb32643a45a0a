using Brandelwick.Engine;
using System.Text.Json.Nodes;

namespace Brandelwick.Desktop.Tests;

// The figures count what every thread allocates, so nothing else in this process may run beside them.
[CollectionDefinition("Allocation counts", DisableParallelization = true)]
public sealed class AllocationCountsCollection;

[Collection("Allocation counts")]
public class PerfRecorderTests
{
    [Fact]
    public void StatisticsLeaveOutStartUpAndReadThePercentiles()
    {
        var path = Path.Combine(Path.GetTempPath(), "bw-perf-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            var perf = new PerfRecorder(path);
            for (int i = 0; i < PerfRecorder.WarmupFrames; i++)
            {
                perf.Frame(500, 10, 1f);
                perf.Phases(500, 500, 500, 500);
            }
            var kept = new List<byte[]>();
            for (int i = 1; i <= 100; i++)
            {
                // Each measured frame allocates a known 100 000 bytes, far above what the runtime's own threads add.
                kept.Add(new byte[100_000]);
                perf.Frame(i, 20, i <= 50 ? 1f : 0.5f);
                perf.Phases(i * 0.5, i, 2, 100 - i);
            }
            perf.Write(1280, 720);

            var json = JsonNode.Parse(File.ReadAllText(path))!;
            Assert.Equal(100, (int)json["frames"]!);
            Assert.Equal(50.0, (double)json["p50_ms"]!);
            Assert.Equal(99.0, (double)json["p99_ms"]!);
            Assert.Equal(100.0, (double)json["max_ms"]!);
            Assert.Equal(20.0, (double)json["draw_calls_per_frame"]!);
            Assert.Equal(0.75, (double)json["render_scale_mean"]!);
            Assert.InRange((double)json["alloc_bytes_per_frame"]!, 100_000, 104_000);
            // Each part of the frame's median over the same frames, start-up left out.
            var phases = json["phase_p50_ms"]!;
            Assert.Equal((25.0, 50.0, 2.0, 49.0), ((double)phases["step"]!, (double)phases["world"]!, (double)phases["interface"]!, (double)phases["present"]!));
            GC.KeepAlive(kept);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void AllocationsCountAfterTheLastLoadOnEveryThreadAndLoadsAreListedApart()
    {
        SceneManager.Register("PerfLoadTest", _ => { });
        var perf = new PerfRecorder(Path.Combine(Path.GetTempPath(), "unused.json"));
        int frame = 0;
        void Frame(double ms, int bytesHere, int bytesElsewhere, bool load = false)
        {
            if (load) SceneManager.LoadNow("PerfLoadTest");
            GC.KeepAlive(new byte[bytesHere]);
            if (bytesElsewhere > 0)
            {
                var worker = new Thread(() => GC.KeepAlive(new byte[bytesElsewhere]));
                worker.Start();
                worker.Join();
            }
            perf.Frame(ms);
            frame++;
        }
        for (int i = 0; i < PerfRecorder.WarmupFrames + 20; i++) Frame(2, 50_000, 0);
        // A load late in the run: its frame and the next are listed, and what they allocate is left out.
        Frame(80, 50_000_000, 0, load: true);
        Frame(30, 20_000_000, 0);
        for (int i = 0; i < 50; i++) Frame(2, 2_000, 1_000_000);

        var json = perf.Statistics();
        var loads = json["load_frames"]!.AsArray();
        Assert.Equal(2, loads.Count);
        Assert.Equal(PerfRecorder.WarmupFrames + 21, (int)loads[0]!["frame"]!);
        Assert.Equal(80.0, (double)loads[0]!["ms"]!);
        Assert.Equal("PerfLoadTest", (string)loads[0]!["scene"]!);
        Assert.Equal(PerfRecorder.WarmupFrames + 22, (int)loads[1]!["frame"]!);
        Assert.Equal(50, (int)json["steady_frames"]!);
        // 2,000 bytes on the game's thread and a megabyte on a worker each steady frame; the load's 70 MB would add
        // 1.4 MB a frame. The margin is for other threads of the test run.
        Assert.InRange((double)json["alloc_bytes_per_frame"]!, 1_002_000, 1_300_000);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(PerfRecorder.WarmupFrames)]
    public void ARunTooShortToMeasureWritesNullFiguresNotZeros(int frames)
    {
        var perf = new PerfRecorder(Path.Combine(Path.GetTempPath(), "unused.json"));
        for (int i = 0; i < frames; i++) perf.Frame(5, 10, 1f);
        var json = perf.Statistics(1280, 720);
        Assert.Equal(0, (int)json["frames"]!);
        foreach (var figure in new[] { "p50_ms", "p99_ms", "max_ms", "alloc_bytes_per_frame", "draw_calls_per_frame" })
            Assert.Null(json[figure]);
    }

    [Fact]
    public void AHeadlessRunHasFrameTimesButNoDrawCalls()
    {
        var perf = new PerfRecorder(Path.Combine(Path.GetTempPath(), "unused.json"));
        for (int i = 0; i < PerfRecorder.WarmupFrames + 10; i++) perf.Frame(2);
        var json = perf.Statistics();
        Assert.Equal(10, (int)json["frames"]!);
        Assert.Equal(2.0, (double)json["p50_ms"]!);
        Assert.Null(json["draw_calls_per_frame"]);
        Assert.Null(json["width"]);
    }

    [Fact]
    public void AnUnwritablePathIsLoggedNotThrown()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bw-perf-dir-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // A folder where the file should be cannot be written over.
            var perf = new PerfRecorder(dir);
            perf.Frame(1, 1, 1f);
            perf.Write(640, 360);
            Assert.True(Directory.Exists(dir));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
