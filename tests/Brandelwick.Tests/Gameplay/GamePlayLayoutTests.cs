/*
 * Checks how the driving scene's screens are laid out, measuring every rectangle for a 1280 by 720
 * window. Show starts a mission and opens one screen over it, for the test of which readouts are
 * drawn. The other tests load the scene, find a card by its path and compare the rectangles of its
 * pieces, using Inside and Overlap. Each test case gets its own GamePlayFixture, disposed
 * afterwards.
 */
using Brandelwick.Engine;
using Brandelwick.Engine.UI;

namespace Brandelwick.Tests.Gameplay;

public sealed class GamePlayLayoutTests : IDisposable
{
    private readonly GamePlayFixture _f = new();

    public void Dispose() => _f.Dispose();

    private canvas_handler C => _f.C;

    /// <summary>Brings up a screen of a running mission whose countdown readout is shown.</summary>
    private void Show(string screen)
    {
        _f.Load();
        _f.StartMission(1);
        // StartMission swaps in an empty mission group, so the countdown readout is switched on by
        // hand.
        C.Timer_text_obj!.SetActive(true);
        // "running" matches no case and so leaves the plain driving view.
        switch (screen)
        {
            case "completed": C.Mission_Completed_Fn(2); break;
            case "failed": C.Mission_Failed_Fn(); break;
            case "paused": C.Pause_Resume(); break;
            case "quit": C.Quit(); break;
            case "fuel":
                // The panels are switched directly, so no fuel has to be burnt to reach this
                // screen.
                C.fuelEndPanel!.SetActive(true);
                C.GamePlay!.SetActive(false);
                break;
        }
        _f.Host.Step();
    }

    [Theory]
    [InlineData("running", true)]
    [InlineData("fuel", true)]
    [InlineData("quit", true)]
    [InlineData("completed", false)]
    [InlineData("failed", false)]
    [InlineData("paused", false)]
    public void Mission_readouts_are_drawn_only_over_the_driving_view_and_keep_their_state(string screen, bool drawn)
    {
        Show(screen);
        Assert.Equal(drawn, UiLayout.Canvases().Any(c => c.Object.Name == "Hud"));
        // The readout's own flag stays on even where its canvas is not drawn, which is how it can
        // return without being set again.
        Assert.True(C.Timer_text_obj!.ActiveSelf);
        // The next run draws them again.
        if (screen is "completed" or "failed")
        {
            _f.Host.Click(screen == "completed" ? "Canvas/CompletePanel/Card/Continue" : "Canvas/FailedPanel/Card/Continue");
            _f.Host.Step();
            Assert.Contains(UiLayout.Canvases(), c => c.Object.Name == "Hud");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_pause_column_has_no_gap_whether_or_not_the_reposition_button_shows(bool inMission)
    {
        _f.Load();
        if (inMission) _f.StartMission(1);
        C.Pause_Resume();
        var card = Scene.Find("Canvas/PausePanel/Card")!;
        var cardRect = card.GetComponent<Image>()!.ScreenRect(1280, 720);
        var buttons = new List<Button>();
        // Hidden buttons are left out, so the column holds just what the player sees.
        card.GetComponentsInChildren(buttons, includeInactive: false);
        // The column's buttons are picked out by their width of 360, then sorted from top to
        // bottom. A button given another width would drop out of the count below.
        var column = buttons.Where(b => b.Size.X == 360).Select(b => b.ScreenRect(1280, 720)).OrderBy(r => r.Y).ToList();
        Assert.Equal(inMission ? 4 : 5, column.Count);
        // Pairs each button with the next one down and keeps the different distances. Buttons at
        // 100 to 150, 160 to 210 and 270 to 320 would give 10 and 60, two values, which betrays a
        // hole where a hidden button was.
        var gaps = column.Zip(column.Skip(1), (a, b) => b.Y - a.Bottom).Distinct().ToList();
        Assert.Single(gaps);
        Assert.All(buttons, b => Assert.True(Inside(b.ScreenRect(1280, 720), cardRect), $"{b.Name} leaves the card"));
    }

    [Theory]
    [InlineData("Canvas/MissionPanel/Card")]
    [InlineData("Canvas/CompletePanel/Card")]
    [InlineData("Canvas/FailedPanel/Card")]
    [InlineData("Canvas/PausePanel/Card")]
    [InlineData("Canvas/QuitPanel/Card")]
    [InlineData("Canvas/RatePopup/Question")]
    [InlineData("Canvas/RatePopup/Rating")]
    public void Panel_texts_and_buttons_stay_in_their_card_and_clear_of_each_other(string cardPath)
    {
        _f.Load();
        var card = Scene.Find(cardPath)!;
        var cardRect = card.GetComponent<Image>()!.ScreenRect(1280, 720);
        // Every piece of the card, whichever of them the game shows at a time; star displays share one place.
        var parts = new List<(string Name, Rect Rect)>();
        for (int i = 0; i < card.ChildCount; i++)
        {
            var child = card.GetChild(i);
            // Star displays would overlap one another by design; StarSlots is not one of them and
            // is still checked.
            if (child.Name.StartsWith("Star", StringComparison.Ordinal) && child.Name != "StarSlots") continue;
            var w = child.GetComponent<Widget>();
            if (w != null) parts.Add((child.Name, w.ScreenRect(1280, 720)));
        }
        // Guards against a card with hardly any widgets, for which the checks below would pass
        // without testing much.
        Assert.True(parts.Count >= 3);
        foreach (var (name, r) in parts) Assert.True(Inside(r, cardRect), $"{name} leaves the card: {r}");
        // Starting j after i compares each pair once and never a piece with itself.
        for (int i = 0; i < parts.Count; i++)
            for (int j = i + 1; j < parts.Count; j++)
                Assert.False(Overlap(parts[i].Rect, parts[j].Rect), $"{parts[i].Name} overlaps {parts[j].Name}");
    }

    /// <summary>
    /// Edges count as inside, so a piece may lie flush with the card's border.
    /// </summary>
    private static bool Inside(Rect r, Rect outer) => r.X >= outer.X && r.Y >= outer.Y && r.Right <= outer.Right && r.Bottom <= outer.Bottom;

    /// <summary>
    /// Strict comparisons: pieces that only touch, such as one ending at 100 and the next starting
    /// at 100, do not overlap.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
}
