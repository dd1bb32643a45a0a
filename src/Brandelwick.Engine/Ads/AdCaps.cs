namespace Brandelwick.Engine.Ads;

/// <summary>
/// The frequency caps the stand-in networks apply before they fill a full-screen advert, as a real network does with
/// the maker's settings: at most one advert per <see cref="MinGapSeconds"/> across both networks, none in the first
/// <see cref="FirstAfterSeconds"/> of the run, none while the game is paused (time scale 0). Seconds are the run's own
/// clock: the simulated one headless, wall time where the window sets <see cref="Clock"/>.
/// </summary>
public static class AdCaps
{
    static AdCaps() => Runtime.RegisterReset(Reset);

    public const double DefaultMinGapSeconds = 90;
    public const double DefaultFirstAfterSeconds = 60;

    private static readonly List<double> s_shownAt = new();

    public static double MinGapSeconds { get; set; } = DefaultMinGapSeconds;
    public static double FirstAfterSeconds { get; set; } = DefaultFirstAfterSeconds;

    /// <summary>False lifts every cap, whatever the configuration says (tests of the advert flow itself).</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>The run's clock in seconds; the simulated unscaled time when not set.</summary>
    public static Func<double>? Clock { get; set; }

    public static double Now => Clock?.Invoke() ?? GameTime.PreciseUnscaledTime;

    /// <summary>When each full-screen advert of this run came on screen, by <see cref="Now"/>.</summary>
    public static IReadOnlyList<double> ShownAt => s_shownAt;

    /// <summary>Why an advert cannot be filled now, or null when it can.</summary>
    public static string? HeldBack()
    {
        if (!Enabled) return null;
        double now = Now;
        if (GameTime.TimeScale == 0f) return "the game is paused";
        if (now < FirstAfterSeconds) return "too soon after the start";
        if (s_shownAt.Count > 0 && now - s_shownAt[^1] < MinGapSeconds) return "too soon after the last advert";
        return null;
    }

    /// <summary>True (and logged once per request) when a network must decline the advert asked for now.</summary>
    internal static bool Declines(string what)
    {
        var reason = HeldBack();
        if (reason == null) return false;
        Log.Info($"No {what} advert: frequency cap ({reason})");
        return true;
    }

    internal static void NoteShown() => s_shownAt.Add(Now);

    internal static void Reset()
    {
        s_shownAt.Clear();
        MinGapSeconds = DefaultMinGapSeconds;
        FirstAfterSeconds = DefaultFirstAfterSeconds;
        Clock = null;
        Enabled = true;
    }
}
