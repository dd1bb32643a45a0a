using System.Globalization;
using System.Text.Json.Nodes;
using Brandelwick.Engine;

namespace Brandelwick;

/// <summary>
/// Frame times, draw calls and allocations of a run, written as JSON at exit. The window times whole frames
/// (simulation and drawing), a headless run its simulation steps. A run too short to measure writes null figures,
/// never zeros that would look perfect. Frames that load a scene (a switch, the frame after it, a background build
/// step) are listed apart, and the allocation figure is the steady state after the last of them, on every thread.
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
    private int _steadyFrames;
    private long _loadWork = SceneManager.LoadWork;
    private bool _afterLoad;
    private readonly List<(int Frame, float Ms, string Scene)> _loadFrames = new();
    private int _seen;
    private double _scaleSum;
    private float _minScale = 1f;
    private static readonly string[] PhaseNames = { "step", "world", "interface", "present" };
    private readonly List<float>[] _phaseMs = { new(1 << 16), new(1 << 16), new(1 << 16), new(1 << 16) };

    public PerfRecorder(string path) => _path = path;

    /// <summary>One frame: its time, and in the window its draw calls and 3D render scale.</summary>
    public void Frame(double milliseconds, int? drawCalls = null, float renderScale = 1f)
    {
        _seen++;
        long work = SceneManager.LoadWork;
        bool loading = work != _loadWork || _afterLoad;
        // The first frame of a new scene still starts its objects and draws it for the first time.
        _afterLoad = work != _loadWork;
        _loadWork = work;
        if (loading)
        {
            _loadFrames.Add((_seen, (float)milliseconds, Runtime.ActiveScene.Name));
            // Every thread's allocations count (background decoding, web answers); this figure starts over after each load.
            _allocStart = GC.GetTotalAllocatedBytes(true);
            _steadyFrames = 0;
        }
        else if (_seen == WarmupFrames)
        {
            _allocStart = GC.GetTotalAllocatedBytes(true);
            _steadyFrames = 0;
        }
        else if (_seen > WarmupFrames)
        {
            _steadyFrames++;
        }
        if (_seen <= WarmupFrames) return;
        _frameMs.Add((float)milliseconds);
        if (drawCalls is int d)
        {
            _drawCalls += d;
            _drawn = true;
        }
        _scaleSum += renderScale;
        _minScale = MathF.Min(_minScale, renderScale);
    }

    /// <summary>
    /// Where the last frame's time went in the window: the game's step, sending the world, the interface, and the
    /// wait for the picture to be finished and shown. Counted over the same frames as the frame times.
    /// </summary>
    public void Phases(double step, double world, double ui, double present)
    {
        if (_seen <= WarmupFrames) return;
        _phaseMs[0].Add((float)step);
        _phaseMs[1].Add((float)world);
        _phaseMs[2].Add((float)ui);
        _phaseMs[3].Add((float)present);
    }

    /// <summary>The statistics as written; figures that were not measured are null.</summary>
    public JsonObject Statistics(int? width = null, int? height = null)
    {
        long allocated = GC.GetTotalAllocatedBytes(true) - _allocStart;
        int steady = _steadyFrames;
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
            ["alloc_bytes_per_frame"] = steady == 0 ? null : JsonValue.Create(Math.Round(allocated / (double)steady, 3)),
            ["steady_frames"] = steady,
            ["load_frames"] = LoadFrames(),
            ["draw_calls_per_frame"] = _drawn ? Figure(() => _drawCalls / (double)n) : null,
            ["render_scale_mean"] = _drawn ? Figure(() => _scaleSum / n) : null,
            ["render_scale_min"] = _drawn && n > 0 ? _minScale : null,
            ["phase_p50_ms"] = PhaseMedians(),
            ["width"] = width,
            ["height"] = height,
        };
    }

    private JsonObject? PhaseMedians()
    {
        if (_phaseMs[0].Count == 0) return null;
        var medians = new JsonObject();
        for (int i = 0; i < PhaseNames.Length; i++)
        {
            var sorted = _phaseMs[i].ToArray();
            Array.Sort(sorted);
            medians[PhaseNames[i]] = Math.Round(sorted[(sorted.Length - 1) / 2], 3);
        }
        return medians;
    }

    private JsonArray LoadFrames()
    {
        var list = new JsonArray();
        foreach (var (frame, ms, scene) in _loadFrames)
            list.Add(new JsonObject { ["frame"] = frame, ["ms"] = Math.Round(ms, 3), ["scene"] = scene });
        return list;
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
