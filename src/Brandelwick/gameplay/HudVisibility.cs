using Brandelwick.Engine;
using Brandelwick.Engine.UI;

namespace Brandelwick;

/// <summary>
/// Draws the mission readouts' canvas only while the driving interface (or the out-of-fuel panel) is up, so
/// result, pause and mission panels are not crossed by them. Only the drawing is switched: the readouts keep
/// their shown/hidden state for the mission components.
/// </summary>
public class HudVisibility : Component
{
    public canvas_handler? controller;

    private Canvas? _canvas;

    protected override void OnCreated() => _canvas = GetComponent<Canvas>();

    protected override void OnLateFrame()
    {
        if (_canvas == null || controller == null) return;
        bool show = controller.GamePlay.Shown() || controller.fuelEndPanel.Shown();
        if (_canvas.Enabled != show) _canvas.Enabled = show;
    }
}
