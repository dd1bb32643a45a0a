/*
 * Reduces the current screen to a short fixed string, checking an advert first, then the gameplay
 * view, then the garage menu. LaunchTimes compares these strings literally, including the "garage"
 * prefix, so changing one here changes what it measures.
 */
using Brandelwick.Engine;
using Brandelwick.Engine.Ads;

namespace Brandelwick.Desktop.Window;

/// <summary>Names what the player is looking at, from which panels are shown (for screenshots).</summary>
public static class ScreenStates
{
    public static string Detect()
    {
        if (AdOverlay.IsShowing) return "advert";
        var view = GameplayView.Current;
        if (view != null) return Name(view.Screen);
        var menu = Scene.FindFirst<MainMenu_handler>();
        if (menu != null)
        {
            // Order decides when several panels are shown together: the quit dialog wins over
            // loading, and loading over the start panel.
            if (menu.Quit_panel.Shown()) return "garage-quit-dialog";
            if (menu.Laoding_panel.Shown()) return "garage-loading";
            if (menu.startpanel.Shown()) return "garage-start";
            return "garage-menu";
        }
        return Runtime.ActiveScene.Name == WindowTestScene.Name ? "window-test" : "other";
    }

    /// <summary>
    /// A value without its own arm becomes "free-roam", which LaunchTimes counts as driving.
    /// </summary>
    public static string Name(GameplayScreen screen) => screen switch
    {
        GameplayScreen.Advert => "advert",
        GameplayScreen.BlackScreen => "black-screen",
        GameplayScreen.QuitDialog => "quit-dialog",
        GameplayScreen.Pause => "pause",
        GameplayScreen.OutOfFuel => "out-of-fuel",
        GameplayScreen.Completed => "completed",
        GameplayScreen.Failed => "failed",
        GameplayScreen.MissionPanel => "mission-panel",
        GameplayScreen.Mission => "mission",
        _ => "free-roam",
    };
}
