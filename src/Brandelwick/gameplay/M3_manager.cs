using Brandelwick.Engine;
using Brandelwick.Engine.Vehicles;

namespace Brandelwick;

/// <summary>
/// The gift mission: counts the gifts below it; the tenth stops the vehicle and completes the mission one
/// second later with a rating from the countdown. Handling is fun meanwhile.
/// </summary>
public class M3_manager : Component
{
    public const int GiftsToCollect = 10;
    public const string CounterLabel = "Gifts";

    public canvas_handler? Canvas_Handler;
    public int stars;
    public SceneObject? Player;
    public SceneObject? max_dist_text;
    public int gift_collected;
    public Timer? timer;
    public SceneObject? MainCamera;

    protected override void OnCreated()
    {
        Canvas_Handler = Scene.FindFirst<canvas_handler>();
        max_dist_text = Canvas_Handler?.MAxDistanceTextObj;
    }

    protected override void OnFirstFrame()
    {
        Player = MissionLookup.PlayerVehicle(Canvas_Handler);
        MainCamera = MissionLookup.ChaseCamera();
    }

    protected override void OnActivated()
    {
        max_dist_text?.SetActive(true);
        gift_collected = 0;
        MissionLookup.SetChildText(max_dist_text, 1, CounterLabel);
        // The counter is shared with the other missions: show this run's count from the start.
        MissionLookup.SetChildText(max_dist_text, 0, MissionLookup.CountOf(0, GiftsToCollect));
        timer = MissionLookup.ActiveTimer();
        Player = MissionLookup.PlayerVehicle(Canvas_Handler);
        VehicleController.Mode = HandlingMode.Fun;
    }

    protected override void OnDeactivated()
    {
        if (max_dist_text.Exists() && max_dist_text.ActiveSelf) max_dist_text.SetActive(false);
        if (Player.Exists()) VehicleController.Mode = HandlingMode.Simulator;
    }

    public void Gift_counter()
    {
        Canvas_Handler?.Beep_sound();
        gift_collected++;
        MissionLookup.SetChildText(max_dist_text, 0, MissionLookup.CountOf(gift_collected, GiftsToCollect));
        if (gift_collected == GiftsToCollect) MC();
    }

    public void MC()
    {
        canvas_handler.Mission_Completed_bool = true;
        MainCamera ??= MissionLookup.ChaseCamera();
        ChaseCam.SetEnabled(MainCamera, false);
        if (Player.Exists()) MissionLookup.ControllerOf(Player.Root)?.StopEngine();
        Canvas_Handler?.Mission_complete_sound();
        Stars_Got();
        Schedule("m_Comp", 1f);
    }

    public void Stars_Got()
    {
        if (timer == null || !timer.IsActiveAndEnabled) timer = MissionLookup.ActiveTimer() ?? timer;
        stars = GiftStars(timer != null ? timer.CountDown : 0);
    }

    public void m_Comp() => Canvas_Handler?.Mission_Completed_Fn(stars);

    /// <summary>More than 20 seconds left: 3 stars; 15 to 20: 2; fewer: 1.</summary>
    public static int GiftStars(int secondsLeft) => MissionLookup.TimeStars(secondsLeft);
}
