using System.Diagnostics;
using System.Globalization;
using Brandelwick.Engine;

namespace Brandelwick.Desktop.Window;

/// <summary>
/// The two waits a player feels, logged once each: launch to the first garage frame on screen, and the longest frame
/// from leaving the garage menu with Play until two seconds into driving (the loading panel, any advert, the first gameplay frames).
/// </summary>
public sealed class LaunchTimes
{
    /// <summary>Frames of driving watched after the gameplay scene first shows.</summary>
    public const int DrivingFrames = 120;

    private readonly DateTime _launched = Process.GetCurrentProcess().StartTime;
    private bool _garageSeen;

    /// <summary>True once the first garage frame was shown.</summary>
    public bool GarageShown => _garageSeen;
    private bool _playing;
    private bool _done;
    private int _drivingFrames;
    private int _screenshotFrames;
    private int _frames;
    private double _longest;
    private int _longestFrame;
    private string _longestState = "";
    // The watched frames' times, for their median: one long frame early on reads differently from slow driving.
    private readonly double[] _times = new double[512];

    private static readonly bool s_trace = Environment.GetEnvironmentVariable("BRANDELWICK_LAUNCH_TRACE") == "1";
    private static readonly DateTime s_start = Process.GetCurrentProcess().StartTime;

    /// <summary>With BRANDELWICK_LAUNCH_TRACE=1: the time since launch at a step of the start-up, on standard error.</summary>
    public static void Mark(string step)
    {
        if (!s_trace) return;
        double ms = (DateTime.Now - s_start).TotalMilliseconds;
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"launch: {ms,6:0.0} ms {step}"));
    }

    /// <summary>
    /// After each frame is shown: what was on screen and how long the frame took; <paramref name="screenshot"/> when
    /// the frame read the screen back for a picture, which is left out of the watched times (no player waits for it).
    /// </summary>
    public void Frame(double milliseconds, bool screenshot = false)
    {
        if (_done) return;
        string state = ScreenStates.Detect();
        if (!_garageSeen && state.StartsWith("garage", StringComparison.Ordinal))
        {
            _garageSeen = true;
            var since = DateTime.Now - _launched;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Window: first garage frame {since.TotalMilliseconds:0} ms after launch"));
        }
        // Play leaves the garage menu: for its loading panel, an advert or straight into the island.
        if (!_playing)
        {
            if (!_garageSeen || state is "garage-start" or "garage-menu" or "garage-quit-dialog") return;
            _playing = true;
        }
        if (screenshot)
        {
            _screenshotFrames++;
        }
        else
        {
            if (_frames < _times.Length) _times[_frames] = milliseconds;
            _frames++;
            if (milliseconds > _longest)
            {
                _longest = milliseconds;
                _longestFrame = _frames;
                _longestState = state;
            }
        }
        if (state is "free-roam" or "mission" or "mission-panel" && ++_drivingFrames >= DrivingFrames)
        {
            _done = true;
            int kept = Math.Min(_frames, _times.Length);
            Array.Sort(_times, 0, kept);
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"Window: Play to driving: longest frame {_longest:0.0} ms ({_longestState}, frame {_longestFrame}) over {_frames} frames, median {_times[kept / 2]:0.0} ms{(_screenshotFrames > 0 ? $" ({_screenshotFrames} frames taking a screenshot left out)" : "")}"));
        }
    }
}
