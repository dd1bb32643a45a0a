using System.Globalization;
using Brandelwick.Engine;
using Brandelwick.Engine.UI;
using Brandelwick.Engine.Vehicles;

namespace Brandelwick;

/// <summary>
/// A mission's countdown: armed when its group is switched on, counts whole seconds once the player
/// drives into its trigger, and fails the mission when the time is used up.
/// </summary>
public class Timer : Component
{
    /// <summary>Seconds remaining; its scene value is this instance's starting count.</summary>
    public int CountDown;
    public int temp;
    public SceneObject? Timer_text;
    public canvas_handler? Canvas_Handler;
    public SceneObject? player;

    private TriggerVolume? _volume;
    private Text? _text;
    private int _shown = int.MinValue;

    protected override void OnCreated()
    {
        temp = CountDown;
        Prepare(temp);
        Canvas_Handler = Scene.FindFirst<canvas_handler>();
        Timer_text = Canvas_Handler?.Timer_text_obj;
        _volume = GetComponent<TriggerVolume>();
        _text = Timer_text.Exists() && Timer_text.ChildCount > 0 ? Timer_text.GetChild(0).GetComponent<Text>() : null;
    }

    protected override void OnActivated()
    {
        CountDown = temp;
        // Before the count starts the player sees the whole time the mission allows.
        SetText(Format(temp));
        if (_volume != null) _volume.Enabled = true;
        if (Timer_text.Exists()) Timer_text.SetActive(true);
    }

    protected override void OnFirstFrame()
    {
        if (_volume != null) _volume.Enabled = true;
        // Opponents carry vehicle controllers too; the spawned vehicle is the player's.
        player = Canvas_Handler != null && Canvas_Handler.Player.Exists()
            ? Canvas_Handler.Player
            : Scene.FindFirst<VehicleController>()?.Object;
    }

    protected override void OnTriggerEntered(TriggerVolume other)
    {
        if (other.Tag != "Player_collider") return;
        if (Timer_text.Exists()) Timer_text.SetActive(true);
        Time_Count();
        if (_volume != null) _volume.Enabled = false;
    }

    protected override void OnDeactivated()
    {
        if (Timer_text.Shown()) Timer_text.SetActive(false);
        CancelScheduled("Timer_Start");
    }

    public void Time_Count()
    {
        // One count at a time: a car already inside the volume when it is armed is seen once more after the first frame.
        CancelScheduled("Timer_Start");
        ScheduleRepeating("Timer_Start", 1f, 1f);
    }

    public void Stop_Timer() => CancelScheduled("Timer_Start");

    public void Timer_Start()
    {
        // The first outcome reached wins: a goal taken at 0:00 is a win, not a late failure.
        if (canvas_handler.Mission_Completed_bool && !canvas_handler.Mission_failed_bool)
        {
            Stop_Timer();
            if (Timer_text.Exists()) Timer_text.SetActive(false);
        }
        else if (CountDown <= 0 || canvas_handler.Mission_failed_bool)
        {
            Stop_Timer();
            if (Timer_text.Exists()) Timer_text.SetActive(false);
            CountDown = temp;
            player?.GetComponent<VehicleController>()?.StopEngine();
            Canvas_Handler?.Mission_Failed_Fn(Canvas_Handler.fuelEndPanel.Shown() ? FailReasons.OutOfFuel : FailReasons.TimeUp);
            Canvas_Handler?.Mission_Failed_sound();
        }
        else
        {
            CountDown--;
        }
        ShowTime(CountDown);
    }

    private void ShowTime(int seconds)
    {
        if (seconds == _shown) return;
        _shown = seconds;
        SetText(Format(seconds));
        _shown = seconds;
    }

    private void SetText(string value)
    {
        _shown = int.MinValue;
        if (_text == null && Timer_text.Exists() && Timer_text.ChildCount > 0) _text = Timer_text.GetChild(0).GetComponent<Text>();
        if (_text != null) _text.Value = value;
    }

    // Readouts of the usual counts, made once, so a tick writes the display without allocating.
    private static readonly string?[] s_formatted = new string?[600];

    /// <summary>Minutes as a plain number, a colon, two-digit seconds (75 → 1:15).</summary>
    public static string Format(int seconds)
    {
        if (seconds >= 0 && seconds < s_formatted.Length) return s_formatted[seconds] ??= Compose(seconds);
        return Compose(seconds);
    }

    private static string Compose(int seconds)
    {
        int minutes = (int)Math.Floor(seconds / 60.0);
        int secs = (int)Math.Floor(seconds - 60.0 * minutes);
        return string.Format(CultureInfo.InvariantCulture, "{0:0}:{1:00}", minutes, secs);
    }

    /// <summary>Makes the readouts of this count ahead of time, so the mission's ticks find them ready.</summary>
    private static void Prepare(int count)
    {
        for (int i = Math.Min(count, s_formatted.Length - 1); i >= 0; i--) Format(i);
    }
}
