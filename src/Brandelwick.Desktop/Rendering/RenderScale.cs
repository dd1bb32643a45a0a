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
    private const int Window = 30;
    private const double SlowMs = 15.0, FastMs = 9.0;
    private RenderTexture2D _target;
    private double _sum;
    private int _count;

    public RenderScale(bool enabled) => Enabled = enabled;

    public bool Enabled { get; }
    /// <summary>Fraction of the window's width and height the world is drawn at.</summary>
    public float Scale { get; private set; } = 1f;
    public bool Reduced => Scale < 0.999f;

    /// <summary>Feeds one frame's time; every 30 frames the scale steps down when slow, up when there is room.</summary>
    public void Frame(double milliseconds)
    {
        if (!Enabled) return;
        _sum += milliseconds;
        if (++_count < Window) return;
        double mean = _sum / _count;
        _sum = 0;
        _count = 0;
        if (mean > SlowMs && Scale > Min) Scale = MathF.Max(Min, Scale - Step);
        else if (mean < FastMs && Scale < 1f) Scale = MathF.Min(1f, Scale + Step);
    }

    /// <summary>Starts drawing the world into the reduced picture; returns its size.</summary>
    public (int Width, int Height) Begin(int width, int height)
    {
        int w = Math.Max(16, (int)(width * Scale)), h = Math.Max(16, (int)(height * Scale));
        if (_target.Id == 0 || _target.Texture.Width != w || _target.Texture.Height != h)
        {
            if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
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

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
    }
}
