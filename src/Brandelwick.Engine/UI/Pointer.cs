using System.Numerics;

namespace Brandelwick.Engine.UI;

/// <summary>
/// The one path a tap on the interface takes, whoever makes it (the mouse, a test, the autopilot): a point on the
/// window, laid out at the window's real size and scale. The window sets the size every frame; a headless run keeps
/// its host's.
/// </summary>
public static class Pointer
{
    static Pointer() => Runtime.RegisterReset(Reset);

    public static readonly Vector2 DefaultScreenSize = new(1280, 720);

    /// <summary>The size the interface is laid out at now.</summary>
    public static Vector2 ScreenSize { get; set; } = DefaultScreenSize;

    /// <summary>The button a tap at a window point would reach, if any.</summary>
    public static Button? At(Vector2 point) => UiLayout.HitTest(point, ScreenSize.X, ScreenSize.Y);

    /// <summary>Where a widget's middle is on the window.</summary>
    public static Vector2 CentreOf(Widget widget) => widget.ScreenRect(ScreenSize.X, ScreenSize.Y).Center;

    /// <summary>Presses and lets go at one point: the topmost button there is clicked; null when none is there.</summary>
    public static Button? Tap(Vector2 point)
    {
        var b = At(point);
        b?.Click();
        return b;
    }

    internal static void Reset() => ScreenSize = DefaultScreenSize;
}
