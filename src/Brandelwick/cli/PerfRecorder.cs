using System.Globalization;
using System.Text.Json.Nodes;
using Brandelwick.Engine;

namespace Brandelwick;

/// <summary>
/// Frame times, draw calls and allocations of a run, written as JSON at exit. The window times whole frames
/// (simulation and drawing), a headless run its simulation steps. A run too short to measure writes null figures,
/// never zeros that would look perfect.
/// </summary>
public sealed class PerfRecorder
{
    /// <summary>Start-up frames (compiling, uploading, merging) are left out of the statistics.</summary>
    public const int WarmupFrames = 60;
    private readonly string _path;
    private readonly List<float> _frameMs = new(1 << 16);
    private long _drawCalls;
    private bool _drawn;
    private long _allocStart;
    private long _allocEnd = -1;
    private int _seen;
    private double _scaleSum;
    private float _minScale = 1f;

    public PerfRecorder(string path) => _path = path;

    /// <summary>One frame: its time, and in the window its draw calls and 3D render scale.</summary>
    public void Frame(double milliseconds, int? drawCalls = null, float renderScale = 1f)
    {
        _seen++;
        if (_seen == WarmupFrames) _allocStart = GC.GetAllocatedBytesForCurrentThread();
        if (_seen <= WarmupFrames) return;
        _frameMs.Add((float)milliseconds);
        if (drawCalls is int d)
        {
            _drawCalls += d;
            _drawn = true;
        }
        _scaleSum += renderScale;
        _minScale = MathF.Min(_minScale, renderScale);
        _allocEnd = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>The statistics as written; figures that were not measured are null.</summary>
    public JsonObject Statistics(int? width = null, int? height = null)
    {
        var sorted = _frameMs.ToArray();
        Array.Sort(sorted);
        int n = sorted.Length;
        JsonNode? Figure(Func<double> f) => n == 0 ? null : JsonValue.Create(Math.Round(f(), 3));
        double P(double q) => sorted[Math.Clamp((int)Math.Ceiling(q * n) - 1, 0, n - 1)];
        return new JsonObject
        {
            ["frames"] = n,
            ["warmup_frames"] = Math.Min(_seen, WarmupFrames),
            ["p50_ms"] = Figure(() => P(0.50)),
            ["p99_ms"] = Figure(() => P(0.99)),
            ["max_ms"] = Figure(() => sorted[n - 1]),
            ["alloc_bytes_per_frame"] = Figure(() => (_allocEnd - _allocStart) / (double)n),
            ["draw_calls_per_frame"] = _drawn ? Figure(() => _drawCalls / (double)n) : null,
            ["render_scale_mean"] = _drawn ? Figure(() => _scaleSum / n) : null,
            ["render_scale_min"] = _drawn && n > 0 ? _minScale : null,
            ["width"] = width,
            ["height"] = height,
        };
    }

    public void Write(int? width = null, int? height = null)
    {
        var json = Statistics(width, height);
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(_path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(_path, json.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n");
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Frame statistics written to {_path}"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Frame statistics could not be written to {_path}: {e.Message}");
        }
    }
}
