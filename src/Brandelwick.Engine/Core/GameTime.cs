namespace Brandelwick.Engine;

/// <summary>Game time: scaled by <see cref="TimeScale"/>; unscaled values follow the real frame step.</summary>
public static class GameTime
{
    private static float s_timeScale = 1f;

    internal static double PreciseTime { get; private set; }
    internal static double PreciseUnscaledTime { get; private set; }

    /// <summary>Scaled seconds since the run started.</summary>
    public static float Time => (float)PreciseTime;
    public static float UnscaledTime => (float)PreciseUnscaledTime;
    public static float DeltaTime { get; private set; }
    public static float UnscaledDeltaTime { get; private set; }
    public static int FrameCount { get; private set; }

    /// <summary>0 freezes delayed calls, sequences and physics; per-frame updates still run.</summary>
    public static float TimeScale
    {
        get => s_timeScale;
        set => s_timeScale = value < 0 ? 0 : value;
    }

    internal static void Advance(float unscaledDelta)
    {
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * s_timeScale;
        PreciseTime += DeltaTime;
        PreciseUnscaledTime += unscaledDelta;
        FrameCount++;
    }

    /// <summary>A frame in which the game stands still (an advert covers it): only the real clock moves.</summary>
    internal static void AdvanceUnscaledOnly(float unscaledDelta)
    {
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = 0f;
        PreciseUnscaledTime += unscaledDelta;
    }

    internal static void Reset()
    {
        s_timeScale = 1f;
        PreciseTime = 0;
        PreciseUnscaledTime = 0;
        DeltaTime = 0;
        UnscaledDeltaTime = 0;
        FrameCount = 0;
    }
}
