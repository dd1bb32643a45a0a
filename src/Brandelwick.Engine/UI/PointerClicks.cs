using System.Numerics;

namespace Brandelwick.Engine.UI;

/// <summary>
/// Turns the pointer's presses into button clicks, the same in the window and in the headless host: a button is
/// clicked when the press that went down on it comes up on it, and a press that went down and up between two polls
/// (a touchpad tap, a fast or synthetic click) clicks the button under the pointer at once.
/// </summary>
public static class PointerClicks
{
    /// <summary>The button a held press went down on, if any.</summary>
    public static Button? Pressed { get; private set; }

    /// <summary>One poll of the left button; call between frames, as a tap comes.</summary>
    public static void Update(Vector2 point, bool wentDown, bool wentUp, int quickClicks, float screenWidth, float screenHeight)
    {
        for (int i = 0; i < quickClicks; i++)
        {
            // Each click may change what is under the pointer, so look again every time.
            var hit = UiLayout.HitTest(point, screenWidth, screenHeight);
            if (hit == null) break;
            hit.Click();
        }
        if (wentDown) Pressed = UiLayout.HitTest(point, screenWidth, screenHeight);
        if (wentUp)
        {
            var over = UiLayout.HitTest(point, screenWidth, screenHeight);
            if (Pressed != null && Pressed == over) Pressed.Click();
            Pressed = null;
        }
    }

    internal static void Reset() => Pressed = null;
}
