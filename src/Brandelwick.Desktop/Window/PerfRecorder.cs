/*
 * Gathers per-frame figures in memory and turns them into one JSON file when the run ends. Frame
 * skips the first WarmupFrames calls and adds later ones to running totals; Write then sorts the
 * kept times for percentiles and divides the totals by their count. Both must run on the same
 * thread, because the allocation counter they compare is per thread.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Brandelwick.Engine;

namespace Brandelwick.Desktop.Window;

/// <summary>Frame times, draw calls and allocations of a run, written as JSON at exit.</summary>
public sealed class PerfRecorder
{
    /// <summary>Start-up frames (compiling, uploading, merging) are left out of the statistics.</summary>
    public const int WarmupFrames = 60;
    private readonly string _path;
    /// <summary>
    /// Room for 65,536 times is reserved up front, so growing the list does not add allocations to
    /// the measured frames before then.
    /// </summary>
    private readonly List<float> _frameMs = new(1 << 16);
    private long _drawCalls;
    private long _allocStart;
    private int _seen;
    private double _scaleSum;
    private float _minScale = 1f;

    public PerfRecorder(string path) => _path = path;

    public void Frame(double milliseconds, int drawCalls, float renderScale)
    {
        _seen++;
        // The baseline is read on frame 60, so only later allocations count; a shorter run leaves
        // it at 0, but Write then reports 0 per frame.
        if (_seen == WarmupFrames) _allocStart = GC.GetAllocatedBytesForCurrentThread();
        if (_seen <= WarmupFrames) return;
        _frameMs.Add((float)milliseconds);
        _drawCalls += drawCalls;
        _scaleSum += renderScale;
        _minScale = MathF.Min(_minScale, renderScale);
    }

    public void Write(int width, int height)
    {
        // Read before the copy and the JSON below, which would otherwise count as frame
        // allocations.
        long alloc = GC.GetAllocatedBytesForCurrentThread() - _allocStart;
        var sorted = _frameMs.ToArray();
        Array.Sort(sorted);
        int n = sorted.Length;
        // Nearest-rank percentile, kept within the array: five frames at 0.50 give ceil(2.5) - 1 =
        // 2, the middle time.
        double P(double q) => n == 0 ? 0 : sorted[Math.Min(n - 1, (int)Math.Ceiling(q * n) - 1 < 0 ? 0 : (int)Math.Ceiling(q * n) - 1)];
        var json = new JsonObject
        {
            ["frames"] = n,
            ["warmup_frames"] = Math.Min(_seen, WarmupFrames),
            ["p50_ms"] = Math.Round(P(0.50), 3),
            ["p99_ms"] = Math.Round(P(0.99), 3),
            ["max_ms"] = n == 0 ? 0 : Math.Round(sorted[n - 1], 3),
            ["alloc_bytes_per_frame"] = n == 0 ? 0 : Math.Round(alloc / (double)n, 1),
            ["draw_calls_per_frame"] = n == 0 ? 0 : Math.Round(_drawCalls / (double)n, 1),
            ["render_scale_mean"] = n == 0 ? 1 : Math.Round(_scaleSum / n, 3),
            ["render_scale_min"] = _minScale,
            ["width"] = width,
            ["height"] = height,
        };
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(_path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(_path, json.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n");
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Frame statistics written to {_path}"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"Frame statistics could not be written to {_path}: {e.Message}");
        }
    }
}
