using System.Numerics;

namespace Brandelwick.Engine.UI;

/// <summary>
/// Turns the pointer's presses into button clicks, the same in the window and in the headless host: a button is
/// clicked when the press that went down on it comes up on it, and a press that went down and up between two polls
/// (a touchpad tap, a fast or synthetic click) clicks the button under the pointer at once.
/// </summary>
public static class PointerClicks
{
    static PointerClicks() => Runtime.RegisterReset(Reset);

    /// <summary>The button a held press went down on, if any.</summary>
    public static Button? Pressed { get; private set; }

    /// <summary>One poll of the left button; call between frames, as a tap comes.</summary>
    public static void Update(Vector2 point, bool wentDown, bool wentUp, int quickClicks)
    {
        for (int i = 0; i < quickClicks; i++)
        {
            // Each click may change what is under the pointer, so look again every time.
            if (Pointer.Tap(point) == null) break;
        }
        if (wentDown) Pressed = Pointer.At(point);
        if (wentUp)
        {
            var over = Pointer.At(point);
            if (Pressed != null && Pressed == over) Pressed.Click();
            Pressed = null;
        }
    }

    internal static void Reset() => Pressed = null;
}
