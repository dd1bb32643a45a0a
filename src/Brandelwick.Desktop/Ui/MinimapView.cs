using Brandelwick.Desktop.Rendering;
using Brandelwick.Engine.UI;
using Raylib_cs;

namespace Brandelwick.Desktop.Ui;

/// <summary>Draws the minimap widget as a top-down view of the map around the player.</summary>
public sealed class MinimapView
{
    private readonly SceneRenderer _scene;

    public MinimapView(SceneRenderer scene) => _scene = scene;

    public bool TryDraw(Widget widget, Rectangle rect) => false;
}
