/*
 * Covers the quiz link on the main menu: when it can be pressed, what it opens, and where it sits.
 * Its visibility follows the isads flag with the next frame, while being online is checked when it
 * is pressed, so an offline press is possible but opens nothing.
 */
using Brandelwick.Engine;
using Brandelwick.Engine.UI;

namespace Brandelwick.Tests.Garage;

public sealed class QuizLinkTests
{
    private const string QuizPath = "Canvas/MainMenu/Quiz";

    [Fact]
    public void The_quiz_link_waits_for_adverts_then_opens_the_portal_only_when_online()
    {
        using var g = new GarageRun();
        Assert.False(g.Host.CanClick(QuizPath));

        // The link reacts to the flag in the frame that follows, so a step has to run before it
        // can be clicked.
        Datamanager.Instance!.isads = 1;
        g.Host.Step();
        Assert.True(g.Host.CanClick(QuizPath));

        // Offline (the run's default here): a press does nothing.
        g.Host.Click(QuizPath);
        g.Host.Step();
        Assert.Empty(g.Host.OpenedAddresses);

        App.Offline = false;
        g.Host.Click(QuizPath);
        g.Host.Step();
        Assert.Equal(new[] { GameSettings.Current.QuizPortal }, g.Host.OpenedAddresses);
    }

    [Fact]
    public void The_shown_quiz_link_keeps_clear_of_the_other_menu_buttons()
    {
        using var g = new GarageRun();
        Datamanager.Instance!.isads = 1;
        g.Host.Step();
        var buttons = new List<Button>();
        // Hidden buttons are left out, as they cannot compete for a tap.
        g.Menu.MainMenu_Panel!.GetComponentsInChildren(buttons, includeInactive: false);
        var quiz = buttons.Single(b => b.Name == "Quiz").ScreenRect(1280, 720);
        foreach (var b in buttons)
        {
            if (b.Name == "Quiz") continue;
            var r = b.ScreenRect(1280, 720);
            // Two rectangles overlap when they cross on both axes. The comparisons are strict, so
            // edges that merely touch, such as a right edge and a left edge both at 200, count as
            // clear.
            bool overlap = quiz.X < r.Right && r.X < quiz.Right && quiz.Y < r.Bottom && r.Y < quiz.Bottom;
            Assert.False(overlap, $"Quiz overlaps {b.Name}");
        }
    }
}
