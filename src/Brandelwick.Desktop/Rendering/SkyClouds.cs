namespace Brandelwick.Desktop.Rendering;

/// <summary>
/// The sky's cloud cover, two octaves of the lattice noise over the cloud plane, baked into a small picture so a sky
/// pixel reads it once instead of working out both octaves. The picture covers a square of the plane round a stepped
/// origin; the clouds drift along the plane's first axis, and the square is baked again further on once they have
/// drifted most of its margin (minutes apart).
/// </summary>
public static class SkyClouds
{
    /// <summary>Texels along each side of the baked picture.</summary>
    public const int Size = 512;

    /// <summary>Side of the square of the cloud plane the picture covers (the sky shows at most 2.2 / 0.09 either way).</summary>
    public const float Span = 64f;

    /// <summary>
    /// How far the clouds drift from the picture's origin before it is baked again. The picture stays right up to 7.6
    /// (half its span less the 24.4 the sky shows), so the worker has minutes to bake the next.
    /// </summary>
    public const float Margin = 3f;

    /// <summary>The clouds' drift along the plane, per second, as the sky shader moves them.</summary>
    public const float Drift = 0.01f;

    /// <summary>Cover before sharpening: the broad octave and a finer one, offset so their lattices do not line up.</summary>
    public static float Cover(float u, float v) =>
        NoiseLattice.Smooth(u, v) * 0.62f + NoiseLattice.Smooth(u * 2.3f + 7f, v * 2.3f + 7f) * 0.38f;

    /// <summary>The origin to bake round for clouds that have drifted <paramref name="drift"/> along the plane.</summary>
    public static float OriginFor(float drift) => MathF.Floor(drift);

    /// <summary>Whether the clouds have drifted far enough from the picture's origin to bake the next one.</summary>
    public static bool Stale(float origin, float drift) => MathF.Abs(drift - origin) > Margin;

    /// <summary>Where texel (x, y) of the picture baked round <paramref name="origin"/> lies on the cloud plane.</summary>
    public static (float U, float V) PlaneAt(int x, int y, float origin) =>
        (origin + ((x + 0.5f) / Size - 0.5f) * Span, ((y + 0.5f) / Size - 0.5f) * Span);

    /// <summary>Bakes the picture round <paramref name="origin"/>, one byte a texel, rows along the plane's second axis.</summary>
    public static void Bake(Span<byte> into, float origin)
    {
        if (into.Length < Size * Size) throw new ArgumentException("the picture needs Size * Size bytes", nameof(into));
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                var (u, v) = PlaneAt(x, y, origin);
                into[y * Size + x] = (byte)Math.Clamp((int)(Cover(u, v) * 255f + 0.5f), 0, 255);
            }
        }
    }
}
