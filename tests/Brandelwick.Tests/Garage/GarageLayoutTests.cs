/*
 * Checks the garage menu's layout at several window shapes and that a tap at a screen position
 * reaches a button. Rectangles are worked out for a given width and height from the live menu,
 * which GarageRun has already brought up.
 */
using Brandelwick.Engine;
using Brandelwick.Engine.UI;

namespace Brandelwick.Tests.Garage;

public sealed class GarageLayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void Menu_buttons_stay_on_screen_and_do_not_overlap(float width, float height)
    {
        using var g = new GarageRun();
        // Buy and Select share a place; only one of them shows at a time.
        var buttons = new List<Button>();
        g.Menu.MainMenu_Panel!.GetComponentsInChildren(buttons, includeInactive: false);
        // Guards against a pass on an empty or half-built menu, where the loops below would have
        // little to compare.
        Assert.True(buttons.Count >= 7);
        var rects = buttons.Select(b => (b.Name, Rect: b.ScreenRect(width, height))).ToList();
        // The cash badge and the vehicle's name and price card keep clear of the buttons too.
        foreach (var card in new[] { "Canvas/MainMenu/CashBox", "Canvas/MainMenu/PriceBox" })
            rects.Add((card, Scene.Find(card)!.GetComponent<Image>()!.ScreenRect(width, height)));
        foreach (var (name, r) in rects)
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= width && r.Bottom <= height, $"{name} leaves the window: {r}");
        // Starting at i + 1 compares each pair once and keeps a rectangle from being tested
        // against itself.
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(Overlap(rects[i].Rect, rects[j].Rect), $"{rects[i].Name} overlaps {rects[j].Name}");
    }

    [Fact]
    public void A_tap_on_Next_reaches_it_through_the_canvas()
    {
        using var g = new GarageRun();
        var next = g.Host.FindButton(GarageScene.NextPath)!;
        // Goes by screen position and not by path, so anything covering the button would take the
        // tap; vehicle 1 after 0 shows that Next received it.
        Assert.True(g.Host.Tap(next.ScreenRect(1280, 720).Center));
        Assert.Equal(1, g.Menu.Player_no);
    }

    /// <summary>
    /// Strict comparisons let edges touch: spans 0 to 100 and 100 to 200 do not overlap.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
}
