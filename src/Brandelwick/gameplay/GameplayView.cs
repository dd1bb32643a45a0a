using Brandelwick.Engine;
using Brandelwick.Engine.Ads;
using Brandelwick.Engine.Vehicles;

namespace Brandelwick;

/// <summary>What the player is looking at in the gameplay scene, most covering first.</summary>
public enum GameplayScreen
{
    Advert,
    BlackScreen,
    QuitDialog,
    Pause,
    OutOfFuel,
    Completed,
    Failed,
    MissionPanel,
    Mission,
    FreeRoam,
}

/// <summary>
/// A read-only view of the gameplay scene for everything outside the controller that needs to know what the player
/// sees: the screenshot names, the renderer's beacons and labels, the minimap and the autopilot. The screen is worked
/// out here once, in one order, so none of them can disagree about which panel is on top.
/// </summary>
public sealed class GameplayView
{
    private readonly canvas_handler _c;

    internal GameplayView(canvas_handler controller) => _c = controller;

    /// <summary>The view of the active gameplay scene; null in any other scene.</summary>
    public static GameplayView? Current => Scene.FindFirst<canvas_handler>()?.View;

    /// <summary>True while the scene this view belongs to is still loaded and its controller on.</summary>
    public bool Live => _c.Object.Exists() && _c.Enabled;

    public bool InScene(Scene scene) => _c.Object.Scene == scene;

    public GameplayScreen Screen
    {
        get
        {
            if (AdOverlay.IsShowing) return GameplayScreen.Advert;
            if (_c.blackScreen.Shown()) return GameplayScreen.BlackScreen;
            if (_c.Quit_Panel.Shown()) return GameplayScreen.QuitDialog;
            if (_c.Pause_Panel.Shown()) return GameplayScreen.Pause;
            if (_c.fuelEndPanel.Shown()) return GameplayScreen.OutOfFuel;
            if (_c.M_complete_Panel.Shown()) return GameplayScreen.Completed;
            if (_c.M_failed_Panel.Shown()) return GameplayScreen.Failed;
            if (_c.mission_Assign_panel.Shown()) return GameplayScreen.MissionPanel;
            if (canvas_handler.mission_continue) return GameplayScreen.Mission;
            return GameplayScreen.FreeRoam;
        }
    }

    /// <summary>The panel that makes the current screen (null for the advert, black screen, mission and free roam).</summary>
    public SceneObject? ScreenPanel => Screen switch
    {
        GameplayScreen.QuitDialog => _c.Quit_Panel,
        GameplayScreen.Pause => _c.Pause_Panel,
        GameplayScreen.OutOfFuel => _c.fuelEndPanel,
        GameplayScreen.Completed => _c.M_complete_Panel,
        GameplayScreen.Failed => _c.M_failed_Panel,
        GameplayScreen.MissionPanel => _c.mission_Assign_panel,
        _ => null,
    };

    /// <summary>The rate prompt, which opens over the completion panel; null while it is closed.</summary>
    public SceneObject? RatePrompt => _c.Rate_us_popup_panel.Shown() ? _c.Rate_us_popup_panel : null;

    /// <summary>A mission has been started with Go and has not ended yet.</summary>
    public bool MissionRunning => canvas_handler.mission_continue;

    /// <summary>Every mission point by mission number (an entry may be missing).</summary>
    public IReadOnlyList<SceneObject?> MissionPoints => _c.M_Assign_obj;

    /// <summary>The mission points stand on the map (they are hidden while a mission runs).</summary>
    public bool MissionPointsShown => _c.M_AssignObj_Parent.Shown();

    /// <summary>Mission numbers with both a mission point and a mission group.</summary>
    public List<int> Missions()
    {
        int n = Math.Min(_c.M_Assign_obj.Length, _c.mission_environment.Length);
        var list = new List<int>(n);
        for (int i = 0; i < n; i++)
            if (_c.M_Assign_obj[i].Exists() && _c.mission_environment[i].Exists()) list.Add(i);
        return list;
    }

    /// <summary>The objects of a mission (its countdown, goal, opponents ...); null when there is no such mission.</summary>
    public SceneObject? MissionGroup(int mission) =>
        mission >= 0 && mission < _c.mission_environment.Length && _c.mission_environment[mission].Exists() ? _c.mission_environment[mission] : null;

    /// <summary>The direction arrow over the player's car, while it is shown.</summary>
    public SceneObject? Arrow => _c.Arrow.Shown() ? _c.Arrow : null;

    /// <summary>What the arrow points at while it is shown; null when it is hidden.</summary>
    public SceneObject? ArrowTarget => _c.Arrow.Shown() ? _c.Arrow.GetComponent<LookAtFollower>()?.LookTarget : null;

    /// <summary>The race's three rivals (entries may be missing outside the race).</summary>
    public IReadOnlyList<SceneObject?> RaceCars => _c.RaceCar;

    public SceneObject? Player => _c.Player;
    public VehicleController? PlayerVehicle => _c.PlayerVehicle;

    /// <summary>The mission the panel was last opened for (the one Go starts or that is running).</summary>
    public int PanelMission => _c.mission_no;
    public MissionKind PanelKind => _c.KindOf(_c.mission_no);
    public MissionKind KindOf(int mission) => _c.KindOf(mission);

    /// <summary>The pause menu offers the way back to the nearest mission point.</summary>
    public bool CanRespawnFromPause => _c.respawn_for_pausebtn != null;
}
