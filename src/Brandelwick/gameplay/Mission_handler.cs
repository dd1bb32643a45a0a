using Brandelwick.Engine;

namespace Brandelwick;

/// <summary>
/// The goal of the timed, keep-within and race missions: the player reaching it wins the mission with a
/// rating from the countdown, the largest distance kept or the race position; in the race the third
/// opponent to arrive first loses it.
/// </summary>
public class Mission_handler : Component
{
    public SceneObject? camera;
    public canvas_handler? Canvas_Handler;
    public Timer? timer;
    public int stars;
    /// <summary>Mission this goal belongs to.</summary>
    public int mission_no;
    /// <summary>Selects the star rule: the countdown, the largest distance kept or the race position.</summary>
    public MissionKind Kind;
    /// <summary>Opponent arrivals counted before the player's (race only).</summary>
    public int RacePos;

    protected override void OnActivated()
    {
        stars = 0;
        if (Kind == MissionKind.Race) RacePos = 0;
    }

    protected override void OnFirstFrame() => FindPartners();

    private void FindPartners()
    {
        if (!camera.Exists()) camera = Scene.FindWithTag("MainCamera") ?? MissionLookup.ChaseCamera();
        Canvas_Handler ??= Scene.FindFirst<canvas_handler>();
        timer ??= MissionLookup.ActiveTimer();
    }

    protected override void OnTriggerEntered(TriggerVolume other)
    {
        // Triggers are tested before first frames, so a car already on the line is seen before the partners are.
        FindPartners();
        if (other.Tag == "Player_collider")
        {
            canvas_handler.Mission_Completed_bool = true;
            ChaseCam.SetEnabled(camera, false);
            MissionLookup.ControllerOf(other.RootObject)?.KillEngine();
            Canvas_Handler?.Mission_complete_sound();
            Stars_Got();
            Schedule("m_Comp", 1f);
        }
        else if (Kind == MissionKind.Race && other.Tag == "RaceCar")
        {
            RacePos++;
            if (RacePos >= 3 && canvas_handler.mission_continue)
            {
                Canvas_Handler?.Mission_Failed_Fn(FailReasons.RivalsFirst);
                Canvas_Handler?.Mission_Failed_sound();
            }
        }
    }

    public void Stars_Got()
    {
        switch (Kind)
        {
            case MissionKind.TimedGoal:
            case MissionKind.Checkpoints:
            case MissionKind.LongHaul:
                // The countdown seen at start-up may belong to an earlier run; take the live one then.
                if (timer == null || !timer.IsActiveAndEnabled) timer = MissionLookup.ActiveTimer() ?? timer;
                stars = timer != null ? TimedStars(timer.CountDown) : 1;
                break;
            case MissionKind.KeepWithin:
                stars = DistanceStars(Distance_calculator.max_distance);
                break;
            case MissionKind.Race:
                stars = RaceStars(RacePos);
                break;
        }
    }

    public void m_Comp() => Canvas_Handler?.Mission_Completed_Fn(stars);

    /// <summary>21 seconds or more left: 3 stars; 15 to 20: 2; fewer: 1.</summary>
    public static int TimedStars(int secondsLeft) => MissionLookup.TimeStars(secondsLeft);

    /// <summary>Largest distance below 35: 3 stars; below 40: 2; otherwise 1.</summary>
    public static int DistanceStars(float maxDistance) => maxDistance < 35f ? 3 : maxDistance < 40f ? 2 : 1;

    /// <summary>First: 3 stars; second: 2; later: 1.</summary>
    public static int RaceStars(int racePos) => racePos == 0 ? 3 : racePos == 1 ? 2 : 1;
}
