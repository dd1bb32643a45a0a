using Brandelwick.Engine;
using Brandelwick.Engine.UI;

namespace Brandelwick.Desktop.Ui;

/// <summary>Finds the main button of what is on screen: the topmost shown default button.</summary>
public static class DefaultButton
{
    public static Button? Find()
    {
        var canvases = UiLayout.Canvases();
        for (int c = canvases.Count - 1; c >= 0; c--)
        {
            var found = Last(canvases[c].Object);
            if (found != null) return found;
        }
        return null;
    }

    // The last one in drawing order is the one on top.
    private static Button? Last(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return null;
        for (int i = obj.ChildCount - 1; i >= 0; i--)
        {
            var found = Last(obj.GetChild(i));
            if (found != null) return found;
        }
        var b = obj.GetComponent<Button>();
        return b != null && b.IsDefault && b.Interactable && b.IsActiveAndEnabled ? b : null;
    }
}
