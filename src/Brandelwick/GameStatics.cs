namespace Brandelwick;

/// <summary>
/// Class-wide game state (mission flags, single instances, counters) lives in static fields; a new
/// run clears it here so that runs in one process start alike.
/// </summary>
public static class GameStatics
{
    public static void ResetAll()
    {
        // progress
        Datamanager.Instance = null;
        // ads
        AdmobManager.instance = null;
        AdmobManagerInt._instance = null;
        AdmobvideoReward.Instance = null;
        SecondNetIntAds._instance = null;
        SecondNetVideoAds._instance = null;
        ServerDataManager.Instance = null;
        Singleton<APIManager>.instance = null;
        QurekaManager.Instance = null;
        // promo
        IAS_Manager.Instance = null;
        IAS_Manager.TraceToLog = false;
        IAS_Manager.LocalNow = static () => DateTime.Now;
        JarLoader.ResetStatics();
        // gameplay
        canvas_handler.mission_continue = false;
        canvas_handler.Mission_Completed_bool = false;
        canvas_handler.Mission_failed_bool = false;
        IslandMap.Current = null;
        // missions
        Balls_creatrot.checkPoint_counter = 0;
        checkPoint_course.checkPointCrossed = 0;
        Distance_calculator.max_distance = 0f;
        fuel.panel_owner = null;
        Brandelwick.Engine.Vehicles.VehicleController.Mode = Brandelwick.Engine.Vehicles.HandlingMode.Simulator;
    }
}
