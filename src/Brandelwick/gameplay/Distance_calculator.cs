/*
 * Runs missions that involve a second vehicle, with Kind choosing the rule. OnCreated stores start
 * poses and finds the readouts, and each activation puts the vehicles back on those poses and
 * clears the progress. Nothing is measured until the player's collider enters the trigger, which
 * sets start_calculate for the follow and keep-within kinds. From then on OnFrame calls Distance,
 * which hands the new distance to the rule for the kind. A rule that reaches an outcome reports it
 * to the canvas_handler and clears start_calculate; a race only has its rivals switched on here.
 */
using System.Numerics;
using Brandelwick.Engine;
using Brandelwick.Engine.UI;
using Brandelwick.Engine.Vehicles;

namespace Brandelwick;

/// <summary>
/// Missions played against another vehicle: starts the opponent (or the race cars) when the player drives in,
/// then measures the distance to it every frame and applies the follow rule or the keep-within rule, by the
/// mission's kind.
/// </summary>
public class Distance_calculator : Component
{
    public float distance;
    /// <summary>Largest distance seen under the keep-within rule in the running mission.</summary>
    public static float max_distance;
    public canvas_handler? Canvas_Handler;
    public int Mission_no;
    /// <summary>Selects the rule: follow, keep-within or race.</summary>
    public MissionKind Kind;
    public SceneObject? opponent;
    public SceneObject? Player;
    public SceneObject? distance_text;
    public SceneObject? max_dist_text;
    public SceneObject? Bar;
    public SceneObject? ins_Text;
    /// <summary>
    /// Gate for the per-frame measuring: set by the trigger, cleared on activation and as soon as
    /// the mission has an outcome.
    /// </summary>
    public bool start_calculate;

    public const float FollowFailDistance = 150f;
    public const float FollowFillDistance = 20f;
    /// <summary>
    /// At 60 frames a second this adds 0.12 a second, so an empty bar fills after about 8.3 seconds
    /// spent closer than FollowFillDistance, in one stretch or several.
    /// </summary>
    public const float FillPerFrame = 0.002f;
    public const float KeepWithinDistance = 50f;

    private Text? _distanceValue;
    private Text? _maxValue;
    private Text? _maxLabel;
    private Image? _barImage;
    /// <summary>
    /// Last whole number written to the readout; int.MinValue matches no real distance, so the
    /// first measurement is always written.
    /// </summary>
    private int _shownDistance = int.MinValue;
    private int _shownMax = int.MinValue;

    // Start poses of the opponent and the race cars, so every attempt starts from the line.
    private Vector3 _opponentPos;
    /// <summary>
    /// Starts as Identity because a default Quaternion is all zeros, which is not a rotation.
    /// </summary>
    private Quaternion _opponentRot = Quaternion.Identity;
    private readonly Vector3[] _raceCarPos = new Vector3[3];
    private readonly Quaternion[] _raceCarRot = new Quaternion[3];
    private bool _posesTaken;

    protected override void OnCreated()
    {
        Canvas_Handler = Scene.FindFirst<canvas_handler>();
        Player = MissionLookup.PlayerVehicle(Canvas_Handler);
        if (Canvas_Handler != null)
        {
            distance_text = Canvas_Handler.DistanceTextObj;
            max_dist_text = Canvas_Handler.MAxDistanceTextObj;
            Bar = Canvas_Handler.bar;
            ins_Text = Canvas_Handler.InstructionTextObj;
        }
        _distanceValue = ChildText(distance_text, 0);
        _maxValue = ChildText(max_dist_text, 0);
        _maxLabel = ChildText(max_dist_text, 1);
        _barImage = Bar.Exists() && Bar.ChildCount > 0 ? Bar.GetChild(0).GetComponent<Image>() : null;
        TakeStartPoses();
    }

    private static Text? ChildText(SceneObject? obj, int index) =>
        obj.Exists() && obj.ChildCount > index ? obj.GetChild(index).GetComponent<Text>() : null;

    /// <summary>
    /// Reads the poses only once, because after a run the vehicles stand wherever they were driven
    /// and a second reading would move the start line.
    /// </summary>
    private void TakeStartPoses()
    {
        if (_posesTaken) return;
        _posesTaken = true;
        if (opponent.Exists())
        {
            _opponentPos = opponent.Transform.Position;
            _opponentRot = opponent.Transform.Rotation;
        }
        for (int i = 0; i < 3; i++)
        {
            var car = RaceCar(i);
            if (car == null) continue;
            _raceCarPos[i] = car.Transform.Position;
            _raceCarRot[i] = car.Transform.Rotation;
        }
    }

    /// <summary>
    /// Returns null for a slot beyond the array or without an existing car, so callers can loop
    /// over three slots whatever the scene holds.
    /// </summary>
    private SceneObject? RaceCar(int i)
    {
        if (Canvas_Handler == null || i >= Canvas_Handler.RaceCar.Length) return null;
        var car = Canvas_Handler.RaceCar[i];
        return car.Exists() ? car : null;
    }

    protected override void OnActivated()
    {
        if (opponent.Exists())
        {
            // Placed before being shown, so the opponent does not appear where the last attempt
            // left it.
            PlaceAtStart(opponent, _opponentPos, _opponentRot);
            opponent.SetActive(true);
        }
        max_distance = 0f;
        start_calculate = false;
        if (_barImage != null) _barImage.FillAmount = 0f;
        // The readouts are shared with the other missions' components, so write them afresh.
        _shownDistance = int.MinValue;
        _shownMax = int.MinValue;
        if (Kind == MissionKind.Race)
        {
            for (int i = 0; i < 3; i++)
            {
                var car = RaceCar(i);
                if (car == null) continue;
                PlaceAtStart(car, _raceCarPos[i], _raceCarRot[i]);
                car.SetActive(true);
            }
        }
    }

    private static void PlaceAtStart(SceneObject car, Vector3 position, Quaternion rotation)
    {
        car.Transform.Position = position;
        car.Transform.Rotation = rotation;
        // Drivers pick their first waypoint from where the car stands, so start them again from the line.
        car.GetComponent<AiDriver>()?.Restart();
        car.GetComponent<WaypointFollower>()?.Restart();
    }

    protected override void OnFrame()
    {
        if (start_calculate) Distance();
    }

    /// <summary>
    /// Measures the gap, refreshes the readout, then applies the rule, which therefore works on
    /// this frame's distance.
    /// </summary>
    public void Distance()
    {
        // Once the mission has an outcome nothing is measured: a gap opening after the goal must not count.
        if (canvas_handler.Mission_Completed_bool || canvas_handler.Mission_failed_bool)
        {
            start_calculate = false;
            return;
        }
        // Skips the frame but leaves start_calculate on, so measuring goes on once both vehicles
        // exist.
        if (!Player.Exists() || !opponent.Exists()) return;
        distance = Vector3.Distance(Player.Transform.Position, opponent.Transform.Position);
        int shown = Whole(distance);
        // Compares whole numbers so the text is rewritten only when the visible figure changes:
        // 12.2 to 12.4 stays at 12.
        if (shown != _shownDistance && _distanceValue != null)
        {
            _shownDistance = shown;
            _distanceValue.Value = canvas_handler.SpeedText(shown);
        }
        if (Kind == MissionKind.Follow) Behave_For_M2();
        else if (Kind == MissionKind.KeepWithin) Behave_M4();
    }

    /// <summary>
    /// Halves round away from zero, so 2.5 shows as 3; the default rounding would go to the even 2.
    /// </summary>
    private static int Whole(float value) => (int)MathF.Round(value, MidpointRounding.AwayFromZero);

    /// <summary>
    /// Three bands: beyond 150 the mission fails, below 20 the bar fills, and from 20 to 150
    /// inclusive the bar keeps what it has, so dropping back costs time but no progress.
    /// </summary>
    public void Behave_For_M2()
    {
        if (distance > FollowFailDistance)
        {
            opponent?.SetActive(false);
            Canvas_Handler?.Mission_Failed_Fn(FailReasons.TooFarBehind);
            Canvas_Handler?.Mission_Failed_sound();
            SetOpponentDriving(false);
            start_calculate = false;
        }
        else if (distance < FollowFillDistance)
        {
            if (_barImage == null) return;
            // 0.002 per frame at 60 frames a second; scaled by the step so a paused game or a fast screen fills no faster.
            _barImage.FillAmount += FillPerFrame * GameTime.DeltaTime * 60f;
            if (_barImage.FillAmount >= 1f) FollowCompleted();
        }
    }

    private void FollowCompleted()
    {
        // Without an active timer the time left counts as 0, which gives 1 star.
        var timer = MissionLookup.ActiveTimer();
        int stars = FollowStars(timer != null ? timer.CountDown : 0);
        Bar?.SetActive(false);
        PlayerController()?.StopEngine();
        SetOpponentDriving(false);
        Canvas_Handler?.Mission_Completed_Fn(stars);
        Canvas_Handler?.Mission_complete_sound();
        opponent?.SetActive(false);
        start_calculate = false;
    }

    /// <summary>15 seconds or more left: 3 stars; 10 to 14: 2; fewer: 1.</summary>
    public static int FollowStars(int secondsLeft) => secondsLeft >= 15 ? 3 : secondsLeft >= 10 ? 2 : 1;

    /// <summary>
    /// This rule can only fail the mission or record the farthest distance; it holds no way to
    /// complete it. A gap of exactly 50 is still allowed.
    /// </summary>
    public void Behave_M4()
    {
        if (max_dist_text.Exists() && !max_dist_text.ActiveInHierarchy)
        {
            if (_maxLabel != null) _maxLabel.Value = "Farthest";
            max_dist_text.SetActive(true);
        }
        // The record only grows within an attempt and is updated before the limit check, so the
        // distance that loses the mission is included.
        if (distance > max_distance)
        {
            max_distance = distance;
            int shown = Whole(max_distance);
            if (shown != _shownMax && _maxValue != null)
            {
                _shownMax = shown;
                _maxValue.Value = canvas_handler.SpeedText(shown);
            }
        }
        if (distance > KeepWithinDistance)
        {
            PlayerController()?.StopEngine();
            Canvas_Handler?.Mission_Failed_Fn(FailReasons.TooFarAway);
            Canvas_Handler?.Mission_Failed_sound();
            start_calculate = false;
        }
    }

    private VehicleController? PlayerController() => MissionLookup.ControllerOf(Player);

    private void SetOpponentDriving(bool on)
    {
        var vc = MissionLookup.ControllerOf(opponent);
        if (vc != null) vc.Enabled = on;
    }

    /// <summary>
    /// Goes through the whole component list, so an opponent carrying several followers has them
    /// all switched together.
    /// </summary>
    private void SetPathFollower(bool on)
    {
        if (!opponent.Exists()) return;
        var list = opponent.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is WaypointFollower f) f.Enabled = on;
    }

    protected override void OnTriggerEntered(TriggerVolume other)
    {
        // Other volumes, such as those of rivals, must not start the mission.
        if (other.Tag != "Player_collider") return;
        switch (Kind)
        {
            case MissionKind.Follow:
                SetOpponentDriving(true);
                // Looked up again at the start, replacing the vehicle found in OnCreated, so the
                // gap is measured from the one now being driven.
                Player = MissionLookup.PlayerVehicle(Canvas_Handler);
                Bar?.SetActive(true);
                start_calculate = true;
                distance_text?.SetActive(true);
                break;
            case MissionKind.KeepWithin:
                // A car on a fixed route drives it by its path follower; one that finds its own way has none.
                SetPathFollower(true);
                StartKeepWithin();
                break;
            // start_calculate stays off for a race, so no distance is measured and neither
            // distance rule can end it.
            case MissionKind.Race:
                for (int i = 0; i < 3; i++)
                {
                    var vc = MissionLookup.ControllerOf(RaceCar(i));
                    if (vc == null) continue;
                    vc.Enabled = true;
                    // Mode is static, so this changes the handling for every vehicle and not just
                    // this rival.
                    VehicleController.Mode = HandlingMode.Fun;
                }
                break;
        }
    }

    private void StartKeepWithin()
    {
        SetOpponentDriving(true);
        Player = MissionLookup.PlayerVehicle(Canvas_Handler);
        start_calculate = true;
        distance_text?.SetActive(true);
    }

    /// <summary>
    /// Undoes what the trigger switched on, whichever way the mission ended, and hides the shared
    /// readouts so they do not stay up for the next mission.
    /// </summary>
    protected override void OnDeactivated()
    {
        if (Kind == MissionKind.KeepWithin) SetPathFollower(false);
        else if (Kind == MissionKind.Race)
        {
            for (int i = 0; i < 3; i++)
            {
                // Rivals are stopped but stay visible; the next activation returns them to the
                // line.
                var vc = MissionLookup.ControllerOf(RaceCar(i));
                if (vc != null) vc.Enabled = false;
            }
        }
        // A left-over opponent would drive off before the next attempt starts.
        if (Kind != MissionKind.Race) SetOpponentDriving(false);
        HideIfShown(max_dist_text);
        HideIfShown(ins_Text);
        HideIfShown(distance_text);
        HideIfShown(Bar);
    }

    private static void HideIfShown(SceneObject? obj)
    {
        if (obj.Exists() && obj.ActiveSelf) obj.SetActive(false);
    }
}
