using Brandelwick.Engine;

namespace Brandelwick.Desktop.Window;

/// <summary>Names what the player is looking at, from which panels are shown (for screenshots).</summary>
public static class ScreenStates
{
    public static string Detect()
    {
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
        var scene = Runtime.ActiveScene.Name;
        if (scene == "Garage")
        {
            var quit = Scene.Find("Canvas/Quit_Panel") ?? Scene.Find("Canvas/QuitPanel");
            return quit.Shown() ? "garage-quit-dialog" : "garage";
        }
        return scene == "GamePlay" ? "loading" : "other";
    }
}
