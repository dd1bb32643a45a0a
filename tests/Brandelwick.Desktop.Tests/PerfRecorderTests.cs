using System.Text.Json.Nodes;

namespace Brandelwick.Desktop.Tests;

public class PerfRecorderTests
{
    [Fact]
    public void StatisticsLeaveOutStartUpAndReadThePercentiles()
    {
        var path = Path.Combine(Path.GetTempPath(), "bw-perf-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            var perf = new PerfRecorder(path);
            for (int i = 0; i < PerfRecorder.WarmupFrames; i++) perf.Frame(500, 10, 1f);
            var kept = new List<byte[]>();
            for (int i = 1; i <= 100; i++)
            {
                // Each measured frame allocates a known 10 000 bytes.
                kept.Add(new byte[10_000]);
                perf.Frame(i, 20, i <= 50 ? 1f : 0.5f);
            }
            perf.Write(1280, 720);

            var json = JsonNode.Parse(File.ReadAllText(path))!;
            Assert.Equal(100, (int)json["frames"]!);
            Assert.Equal(50.0, (double)json["p50_ms"]!);
            Assert.Equal(99.0, (double)json["p99_ms"]!);
            Assert.Equal(100.0, (double)json["max_ms"]!);
            Assert.Equal(20.0, (double)json["draw_calls_per_frame"]!);
            Assert.Equal(0.75, (double)json["render_scale_mean"]!);
            Assert.InRange((double)json["alloc_bytes_per_frame"]!, 10_000, 10_400);
            GC.KeepAlive(kept);
        }
        finally
        {
            File.Delete(path);
        }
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
