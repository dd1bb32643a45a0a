/*
 * Drives the game's panels through their handler methods and checks the name ScreenStates.Detect
 * gives to what is showing. Each handler call is followed by a step of the host before the next
 * check. The gameplay test is one chain on one host, so each stage starts from the state the last
 * one left.
 */
using Brandelwick.Desktop.Window;
using Brandelwick.Engine;
using Brandelwick.Engine.Hosting;

namespace Brandelwick.Desktop.Tests;

/// <summary>The screenshot names follow the panels the game shows.</summary>
public class ScreenStatesTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it.
    /// </summary>
    private static HeadlessHost Start(string scene)
    {
        var host = GameSetup.CreateHeadless(new HostOptions { Offline = true });
        host.LoadScene(scene);
        host.Step(5);
        return host;
    }

    [Fact]
    public void GameplayPanelsNameTheScreen()
    {
        using var host = Start("GamePlay");
        var h = Scene.FindFirst<canvas_handler>()!;
        Assert.Equal("free-roam", ScreenStates.Detect());

        h.Pause_Resume();
        host.Step();
        Assert.Equal("pause", ScreenStates.Detect());
        // The same method pauses and resumes, so the second call brings back "free-roam".
        h.Pause_Resume();
        host.Step();
        Assert.Equal("free-roam", ScreenStates.Detect());

        h.Quit();
        host.Step();
        Assert.Equal("quit-dialog", ScreenStates.Detect());
        h.Quit();
        host.Step();

        h.Mission_Assign_panel(0);
        host.Step();
        Assert.Equal("mission-panel", ScreenStates.Detect());
        h.Go();
        host.Step();
        Assert.Equal("mission", ScreenStates.Detect());
        h.Mission_Failed_Fn();
        host.Step();
        Assert.Equal("failed", ScreenStates.Detect());
    }

    [Fact]
    public void TheGarageStartsOnItsStartPanel()
    {
        using var host = Start("Garage");
        Assert.Equal("garage-start", ScreenStates.Detect());
    }
}
