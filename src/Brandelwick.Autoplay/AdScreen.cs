using Brandelwick.Engine;
using Brandelwick.Engine.Ads;
using Brandelwick.Engine.UI;

namespace Brandelwick.Autoplay;

/// <summary>Spots a full-screen advert over the game and the control on it that gets rid of it.</summary>
public static class AdScreen
{
    private static readonly List<Button> s_buttons = new();

    /// <summary>
    /// True while an advert covers the screen; <paramref name="control"/> is its close or skip button once one is
    /// shown (skipping a rewarded video is quicker than sitting it out).
    /// </summary>
    public static bool Covering(out Button? control)
    {
        control = null;
        if (!AdOverlay.IsShowing) return false;
        var roots = Runtime.PersistentScene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (root.Name != AdOverlay.ObjectName || !root.Shown()) continue;
            s_buttons.Clear();
            root.GetComponentsInChildren(s_buttons, includeInactive: false);
            for (int k = 0; k < s_buttons.Count; k++)
            {
                var b = s_buttons[k];
                if (b.Interactable && b.Object.Shown() && Dismisses(b)) { control = b; break; }
            }
            break;
        }
        return true;
    }

    private static bool Dismisses(Button b)
    {
        var listeners = b.Listeners;
        for (int i = 0; i < listeners.Count; i++)
            if (listeners[i].Method is nameof(AdOverlayControls.Close) or nameof(AdOverlayControls.Skip)) return true;
        return false;
    }
}
