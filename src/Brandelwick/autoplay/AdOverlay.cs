using Brandelwick.Engine;
using Brandelwick.Engine.UI;

namespace Brandelwick.Autoplay;

/// <summary>Spots a full-screen advert over the game and the control that closes it.</summary>
public static class AdOverlay
{
    private static readonly List<Canvas> s_canvases = new();
    private static readonly List<Button> s_buttons = new();

    /// <summary>Canvases from this sort order up are drawn over the whole game (adverts).</summary>
    public const int OverlayOrder = 100;

    /// <summary>True while an advert covers the screen; <paramref name="close"/> is its close control once it has one.</summary>
    public static bool Covering(out Button? close)
    {
        close = null;
        s_canvases.Clear();
        Runtime.PersistentScene.FindAllInScene(s_canvases, includeInactive: false);
        Runtime.ActiveScene.FindAllInScene(s_canvases, includeInactive: false);
        for (int i = 0; i < s_canvases.Count; i++)
        {
            var c = s_canvases[i];
            if (c.SortOrder < OverlayOrder || !c.IsActiveAndEnabled || !c.Object.Shown()) continue;
            s_buttons.Clear();
            c.Object.GetComponentsInChildren(s_buttons, includeInactive: false);
            for (int k = 0; k < s_buttons.Count; k++)
            {
                var b = s_buttons[k];
                if (b.Interactable && b.Object.Shown() && IsClose(b)) { close = b; break; }
            }
            return true;
        }
        return false;
    }

    private static bool IsClose(Button b)
    {
        var listeners = b.Listeners;
        for (int i = 0; i < listeners.Count; i++)
            if (listeners[i].Method.Contains("Close", StringComparison.OrdinalIgnoreCase)
                || listeners[i].Method.Contains("Skip", StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}
