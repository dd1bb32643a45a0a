using System.Text.Json.Nodes;
using Brandelwick.Desktop.Window;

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
            for (int i = 1; i <= 100; i++) perf.Frame(i, 20, i <= 50 ? 1f : 0.5f);
            perf.Write(1280, 720);

            var json = JsonNode.Parse(File.ReadAllText(path))!;
            Assert.Equal(100, (int)json["frames"]!);
            Assert.Equal(50.0, (double)json["p50_ms"]!);
            Assert.Equal(99.0, (double)json["p99_ms"]!);
            Assert.Equal(100.0, (double)json["max_ms"]!);
            Assert.Equal(20.0, (double)json["draw_calls_per_frame"]!);
            Assert.Equal(0.75, (double)json["render_scale_mean"]!);
            Assert.True((double)json["alloc_bytes_per_frame"]! >= 0);
        }
        finally
        {
            File.Delete(path);
        }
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
