using Raylib_cs;

namespace Brandelwick.Desktop.Rendering;

/// <summary>
/// Dynamic resolution for the 3D view: when frames run long (a software renderer, a weak GPU) the world is
/// drawn into a smaller picture and stretched to the window; the interface always stays at full size.
/// </summary>
public sealed class RenderScale : IDisposable
{
    public const float Min = 0.5f;
    private const float Step = 0.125f;
    private const int Window = 15;
    private const int FastWindowsToGrow = 4;
    private const double SlowMs = 15.0, VerySlowMs = 25.0, FastMs = 9.0;
    // One picture per size reached, so stepping back and forth costs no reallocation.
    private readonly Dictionary<(int, int), RenderTexture2D> _targets = new();
    private RenderTexture2D _target;
    private double _sum;
    private int _count;
    private int _fastWindows;

    public RenderScale(bool enabled) => Enabled = enabled;

    public bool Enabled { get; }
    /// <summary>Fraction of the window's width and height the world is drawn at.</summary>
    public float Scale { get; private set; } = 1f;
    public bool Reduced => Scale < 0.999f;

    /// <summary>
    /// Feeds one frame's time. Every 15 frames the scale steps down at once when slow (two steps when very slow),
    /// and up only after a second of frames with room to spare, so it settles rather than swings.
    /// </summary>
    public void Frame(double milliseconds)
    {
        if (!Enabled) return;
        _sum += milliseconds;
        if (++_count < Window) return;
        double mean = _sum / _count;
        _sum = 0;
        _count = 0;
        if (mean > SlowMs)
        {
            _fastWindows = 0;
            if (Scale > Min) Scale = MathF.Max(Min, Scale - (mean > VerySlowMs ? 2 * Step : Step));
        }
        else if (mean < FastMs && ++_fastWindows >= FastWindowsToGrow)
        {
            _fastWindows = 0;
            if (Scale < 1f) Scale = MathF.Min(1f, Scale + Step);
        }
        else if (mean >= FastMs)
        {
            _fastWindows = 0;
        }
    }

    /// <summary>Starts drawing the world into the reduced picture; returns its size.</summary>
    public (int Width, int Height) Begin(int width, int height)
    {
        int w = Math.Max(16, (int)(width * Scale)), h = Math.Max(16, (int)(height * Scale));
        if (!_targets.TryGetValue((w, h), out _target))
        {
            // A resized window leaves old sizes behind; drop them rather than keep them all.
            if (_targets.Count >= 8) Release();
            _target = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            _targets[(w, h)] = _target;
        }
        Raylib.BeginTextureMode(_target);
        return (w, h);
    }

    /// <summary>Ends the reduced picture and stretches it over the window.</summary>
    public void End(int width, int height)
    {
        Raylib.EndTextureMode();
        var t = _target.Texture;
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(0, 0, width, height), System.Numerics.Vector2.Zero, 0, Color.White);
    }

    public void Dispose() => Release();

    private void Release()
    {
        foreach (var t in _targets.Values) Raylib.UnloadRenderTexture(t);
        _targets.Clear();
    }
}
