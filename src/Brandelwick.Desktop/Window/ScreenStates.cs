using Brandelwick.Engine;
using Brandelwick.Engine.Ads;

namespace Brandelwick.Desktop.Window;

/// <summary>Names what the player is looking at, from which panels are shown (for screenshots).</summary>
public static class ScreenStates
{
    public static string Detect()
    {
        if (AdOverlay.IsShowing) return "advert";
        var h = Scene.FindFirst<canvas_handler>();
        if (h != null)
        {
            if (h.Quit_Panel.Shown()) return "quit-dialog";
            if (h.Pause_Panel.Shown()) return "pause";
            if (h.fuelEndPanel.Shown()) return "out-of-fuel";
            if (h.M_complete_Panel.Shown()) return "completed";
            if (h.M_failed_Panel.Shown()) return "failed";
            if (h.mission_Assign_panel.Shown()) return "mission-panel";
            if (canvas_handler.mission_continue) return "mission";
            return "free-roam";
        }
        var menu = Scene.FindFirst<MainMenu_handler>();
        if (menu != null)
        {
            if (menu.Quit_panel.Shown()) return "garage-quit-dialog";
            if (menu.Laoding_panel.Shown()) return "garage-loading";
            if (menu.startpanel.Shown()) return "garage-start";
            return "garage-menu";
        }
        return Runtime.ActiveScene.Name == WindowTestScene.Name ? "window-test" : "other";
    }
}
