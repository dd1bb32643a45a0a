namespace Brandelwick.Engine.Android;

/// <summary>A short message over the game (the desktop window draws <see cref="Current"/> while it is showing).</summary>
public sealed class Toast
{
    static Toast() => Runtime.RegisterReset(Reset);

    private Toast(string text, float shownAt, float seconds)
    {
        Text = text;
        ShownAt = shownAt;
        Seconds = seconds;
    }

    public string Text { get; }
    /// <summary>Unscaled game time at which it appeared.</summary>
    public float ShownAt { get; }
    public float Seconds { get; }

    /// <summary>The toast on screen, if any (it may have run out: see <see cref="IsShowing"/>).</summary>
    public static Toast? Current { get; private set; }

    public static bool IsShowing => Current != null && GameTime.UnscaledTime < Current.ShownAt + Current.Seconds;

    /// <summary>Shows a message for some seconds, replacing the one on screen.</summary>
    public static void Show(string text, float seconds)
    {
        Current = new Toast(text ?? "", GameTime.UnscaledTime, seconds > 0 ? seconds : 2f);
    }

    public static void Cancel() => Current = null;

    internal static void Reset() => Current = null;
}
