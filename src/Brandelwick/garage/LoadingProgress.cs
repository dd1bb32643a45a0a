using System.Globalization;
using Brandelwick.Engine;
using Brandelwick.Engine.UI;

namespace Brandelwick;

/// <summary>
/// The loading panel's bar: filled from how much of the gameplay scene the background build has made, so a stalled
/// build shows a bar that stands still rather than one that only moves.
/// </summary>
public sealed class LoadingProgress : Component
{
    public MainMenu_handler? menu;
    /// <summary>The bar's fill image.</summary>
    public Image? fill;
    /// <summary>"42%" beside the bar.</summary>
    public Text? percent;

    private int _shownPercent = -1;

    /// <summary>Share of the gameplay scene built so far, 0..1 (0 before the build starts).</summary>
    public float Share
    {
        get
        {
            var load = menu?.async;
            return load == null ? 0f : load.IsDone ? 1f : load.BuiltShare;
        }
    }

    protected override void OnActivated() => Show();

    protected override void OnFrame() => Show();

    private void Show()
    {
        float share = Share;
        if (fill != null) fill.FillAmount = share;
        int p = (int)MathF.Floor(share * 100f);
        // The text changes at most a hundred times a load, not every frame.
        if (percent == null || p == _shownPercent) return;
        _shownPercent = p;
        percent.Value = p.ToString(CultureInfo.InvariantCulture) + "%";
    }
}
