/*
 * Asks UiRenderer.CoversScreen, for a given window size, whether the interface hides the whole
 * world. One test asks it of the garage scene before and after the start panel is closed; the
 * other puts a single panel on a canvas and varies it by case. Both step a headless host before
 * asking, so the answer follows the latest change.
 */
using System.Numerics;
using Brandelwick.Desktop.Ui;
using Brandelwick.Engine;
using Brandelwick.Engine.Hosting;
using Brandelwick.Engine.UI;

namespace Brandelwick.Desktop.Tests;

/// <summary>The world is left undrawn only under a panel that really hides all of it.</summary>
public class ScreenCoverTests
{
    [Fact]
    public void TheGarageStartPanelHidesTheWorldAndItsMenuDoesNot()
    {
        using var host = GameSetup.CreateHeadless(new HostOptions { Offline = true });
        host.LoadScene("Garage");
        host.Step(5);
        Assert.True(UiRenderer.CoversScreen(1280, 720));
        Scene.FindFirst<MainMenu_handler>()!.Start_panel_off();
        host.Step();
        Assert.False(UiRenderer.CoversScreen(1280, 720));
    }

    public static TheoryData<string, bool> Panels => new()
    {
        { "opaque full panel", true },
        { "opaque full panel, wide window", true },
        { "see-through full panel", false },
        { "rounded full panel", false },
        { "opaque panel smaller than the screen", false },
        { "opaque full panel, hidden", false },
        { "opaque full panel with a picture", false },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void OnlyAnOpaquePlainPanelOverTheWholeScreenCovers(string panel, bool covers)
    {
        using var host = GameSetup.CreateHeadless(new HostOptions { Offline = true });
        var scene = Runtime.ActiveScene;
        var canvas = Brandelwick.Ui.Canvas(scene, "Canvas");
        // The case name is also the recipe: each Contains test picks a change by a word in it, so
        // rewording a row of Panels can change what it checks. "opaque full panel" matches none of
        // them and stays as built.
        var obj = panel.Contains("smaller", StringComparison.Ordinal)
            ? Brandelwick.Ui.Panel(canvas, "Panel", Brandelwick.Ui.Center, new Vector2(1000, 600))
            : Brandelwick.Ui.FullPanel(canvas, "Panel", Color.FromHex("#101319"));
        var image = obj.GetComponent<Image>()!;
        // An opaque colour and square corners leave the size, 1000 by 600 against 1280 by 720, as
        // the reason this panel does not cover.
        if (panel.Contains("smaller", StringComparison.Ordinal)) (image.Color, image.CornerRadius) = (Color.FromHex("#101319"), 0f);
        if (panel.Contains("see-through", StringComparison.Ordinal)) image.Color = new Color(0.06f, 0.08f, 0.12f, 0.88f);
        if (panel.Contains("rounded", StringComparison.Ordinal)) image.CornerRadius = 24f;
        if (panel.Contains("hidden", StringComparison.Ordinal)) obj.SetActive(false);
        if (panel.Contains("picture", StringComparison.Ordinal)) image.Icon = "play";
        host.Step();
        // The full panel has to reach both sides of a 2560 by 720 window too, a far wider shape
        // than 1280 by 720.
        bool wide = panel.Contains("wide", StringComparison.Ordinal);
        Assert.Equal(covers, UiRenderer.CoversScreen(wide ? 2560 : 1280, 720));
    }
}
