/*
 * Checks GameplayView against the loaded gameplay scene: the screen it reports while several
 * panels are active, and the mission data it exposes. Both tests call the fixture's Load before
 * they read GameplayView.Current. The screen test switches panels on directly, while the mission
 * test plays through StartMission, a failure and Continue and reads the same view again after each
 * stage.
 */
using Brandelwick.Engine;

namespace Brandelwick.Tests.Gameplay;

/// <summary>The one view of the gameplay state: which screen is on top when several panels are up, and what it shows.</summary>
public sealed class GameplayViewTests : IDisposable
{
    private readonly GamePlayFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Turns the words in the test cases into the scene's panel objects. An unknown word throws, so
    /// a mistyped case fails instead of checking the wrong panel.
    /// </summary>
    private SceneObject? Panel(string name) => name switch
    {
        "black" => _f.C.blackScreen,
        "quit" => _f.C.Quit_Panel,
        "pause" => _f.C.Pause_Panel,
        "fuel" => _f.C.fuelEndPanel,
        "completed" => _f.C.M_complete_Panel,
        "failed" => _f.C.M_failed_Panel,
        "panel" => _f.C.mission_Assign_panel,
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [InlineData("", false, GameplayScreen.FreeRoam)]
    [InlineData("", true, GameplayScreen.Mission)]
    [InlineData("panel", true, GameplayScreen.MissionPanel)]
    [InlineData("failed panel", false, GameplayScreen.Failed)]
    [InlineData("completed failed", false, GameplayScreen.Completed)]
    [InlineData("fuel completed", true, GameplayScreen.OutOfFuel)]
    [InlineData("pause fuel panel", true, GameplayScreen.Pause)]
    [InlineData("quit pause", false, GameplayScreen.QuitDialog)]
    [InlineData("black quit pause completed", false, GameplayScreen.BlackScreen)]
    public void The_most_covering_screen_wins(string shown, bool running, GameplayScreen expected)
    {
        _f.Load();
        foreach (var name in shown.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Panel(name)!.SetActive(true);
        // With no panel up, this static flag alone separates FreeRoam from Mission.
        canvas_handler.mission_continue = running;
        var view = GameplayView.Current!;
        Assert.Equal(expected, view.Screen);
        var panel = view.ScreenPanel;
        // Each case lists its winning panel first, so the first word gives the expected object:
        // "pause fuel panel" must return the pause panel. The black screen reports no panel
        // object, just like the two driving screens.
        if (expected is GameplayScreen.FreeRoam or GameplayScreen.Mission or GameplayScreen.BlackScreen) Assert.Null(panel);
        else Assert.Same(Panel(shown.Split(' ')[0]), panel);
    }

    [Fact]
    public void It_shows_the_mission_points_the_arrow_target_and_the_panels_mission()
    {
        _f.Load();
        var view = GameplayView.Current!;
        Assert.Same(_f.Player, view.Player);
        Assert.Same(_f.Vehicle, view.PlayerVehicle);
        Assert.True(view.MissionPointsShown);
        Assert.Same(_f.Point(4), view.MissionPoints[4]);
        Assert.Equal(Enumerable.Range(0, 11), view.Missions());
        Assert.Null(view.ArrowTarget);

        _f.StartMission(4, emptyGroup: false);
        Assert.Equal(4, view.PanelMission);
        Assert.Equal(MissionKind.KeepWithin, view.PanelKind);
        Assert.False(view.MissionPointsShown);
        Assert.Null(view.ArrowTarget); // the escort is played without the arrow

        // Failing and continuing leaves mission 4, so that mission 1 starts from free roam.
        _f.C.Mission_Failed_Fn();
        _f.C.Continue();
        // Go is pressed standing in the mission point, inside the start, so the start gate is already behind.
        _f.PutVehicle(_f.Point(1).Transform.Position);
        _f.StartMission(1, emptyGroup: false);
        _f.Host.RunSeconds(0.2f);
        Assert.Equal(MissionKind.TimedGoal, view.PanelKind);
        Assert.NotNull(view.ArrowTarget);
        Assert.Equal("Goal", view.ArrowTarget!.Name);
    }
}
