using System.Numerics;
using Brandelwick.Engine;
using Brandelwick.Engine.Vehicles;

namespace Brandelwick;

/// <summary>
/// The chase: places one box at a random spot near itself, the next one each time a box is collected, and
/// completes the mission with a rating from the countdown once the tenth is in. Handling is drift meanwhile.
/// </summary>
public class Balls_creatrot : Component
{
    public const int BoxesToCollect = 10;
    public const string CounterLabel = "Boxes";

    public SceneObject? Ball;
    /// <summary>Boxes collected in the running chase.</summary>
    public static int checkPoint_counter;
    public Timer? timer;
    public SceneObject? checkpoint;
    public SceneObject? player;
    public SceneObject? CPCounter;
    public int stars;
    public canvas_handler? Canvas_Handler;

    private static readonly Quaternion BoxRotation = MathUtil.Euler(-90f, 0f, 0f);

    protected override void OnCreated()
    {
        Canvas_Handler = Scene.FindFirst<canvas_handler>();
        CPCounter = Canvas_Handler?.MAxDistanceTextObj;
    }

    protected override void OnActivated()
    {
        checkPoint_counter = 0;
        player = MissionLookup.PlayerVehicle(Canvas_Handler);
        VehicleController.Mode = HandlingMode.Drift;
        timer = MissionLookup.ActiveTimer();
        Creat_checkpoint();
        CPCounter?.SetActive(true);
        stars = 0;
    }

    protected override void OnDeactivated()
    {
        if (CPCounter.Exists() && CPCounter.ActiveSelf) CPCounter.SetActive(false);
        VehicleController.Mode = HandlingMode.Simulator;
    }

    public void Creat_checkpoint()
    {
        if (checkPoint_counter <= BoxesToCollect - 1)
        {
            float x = Rng.Range(-80f, 8f);
            float z = Rng.Range(-40f, 40f);
            if (Ball == null) return;
            checkpoint = Templates.Create(Ball, Vector3.Zero, BoxRotation);
            checkpoint.Transform.SetParent(Transform, keepWorldPose: true);
            checkpoint.Transform.LocalPosition = new Vector3(x, 2.8f, z);
            MissionLookup.SetChildText(CPCounter, 1, CounterLabel);
            MissionLookup.SetChildText(CPCounter, 0, MissionLookup.CountOf(checkPoint_counter, BoxesToCollect));
            Schedule("Find_target_for_arrow", 1f);
        }
        else if (checkPoint_counter == BoxesToCollect)
        {
            MissionLookup.SetChildText(CPCounter, 0, MissionLookup.CountOf(checkPoint_counter, BoxesToCollect));
            m_Comp();
        }
    }

    public void m_Comp()
    {
        Stars_for_M16();
        Canvas_Handler?.Mission_Completed_Fn(stars);
        Canvas_Handler?.Mission_complete_sound();
    }

    public void Find_target_for_arrow() => Canvas_Handler?.Find_Arrow_target();

    public void Pickup_Clip_play() => Canvas_Handler?.Beep_sound();

    public void Stars_for_M16()
    {
        // The countdown found at activation may have been a stale one; take the live one then.
        if (timer == null || !timer.IsActiveAndEnabled) timer = MissionLookup.ActiveTimer() ?? timer;
        stars = ChaseStars(timer != null ? timer.CountDown : 0);
    }

    /// <summary>More than 20 seconds left: 3 stars; 15 to 20: 2; fewer: 1.</summary>
    public static int ChaseStars(int secondsLeft) => MissionLookup.TimeStars(secondsLeft);
}
