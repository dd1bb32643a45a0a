using System.Numerics;
using Brandelwick.Engine;
using Brandelwick.Engine.UI;

namespace Brandelwick.Autoplay;

/// <summary>
/// Presses on-screen buttons the way a player does: a tap at the button's centre, which only lands when nothing
/// covers it. Buttons are told apart by what they do (the method they call), so no path into the interface is needed.
/// </summary>
public sealed class UiDriver
{
    private readonly List<Button> _buttons = new(128);

    /// <summary>Where the last tap went down on the window.</summary>
    public Vector2? LastTap { get; private set; }

    /// <summary>The first shown, interactable button that calls the method, optionally only below an object.</summary>
    public Button? Find(string method, SceneObject? under = null)
    {
        _buttons.Clear();
        if (under != null)
        {
            if (!under.Shown()) return null;
            under.GetComponentsInChildren(_buttons, includeInactive: false);
        }
        else
        {
            Runtime.ActiveScene.FindAllInScene(_buttons, includeInactive: false);
            Runtime.PersistentScene.FindAllInScene(_buttons, includeInactive: false);
        }
        for (int i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            if (!b.Interactable || !b.IsActiveAndEnabled || !b.Object.Shown()) continue;
            var listeners = b.Listeners;
            for (int k = 0; k < listeners.Count; k++)
                if (listeners[k].Method == method) return b;
        }
        return null;
    }

    /// <summary>Taps the button that calls the method, if one is shown and reachable; true when it was pressed.</summary>
    public bool Press(string method, SceneObject? under = null)
    {
        var b = Find(method, under);
        return b != null && Tap(b);
    }

    /// <summary>
    /// Taps a button at its centre on the window, through the same pointer path as a mouse click; true when the
    /// tap reached it. Something drawn over it (another button, a picture that blocks clicks) would take the tap
    /// instead, so then nothing is tapped.
    /// </summary>
    public bool Tap(Button b)
    {
        var centre = Pointer.CentreOf(b);
        if (Pointer.At(centre) != b) return false;
        LastTap = centre;
        return Pointer.Tap(centre) == b;
    }
}
