using System.Globalization;
using Brandelwick.Engine;
using Raylib_cs;

namespace Brandelwick.Desktop.Window;

/// <summary>
/// Saves a PNG of the window each time the screen state changes. A state is photographed once it has settled
/// (panels have appeared); a state that goes again before that keeps the picture taken a few frames after it
/// began, and the screen the game quits on is always kept.
/// </summary>
public sealed class Screenshots
{
    /// <summary>Frames a new state must hold before it is captured.</summary>
    public const int SettleFrames = 40;
    /// <summary>Frames after which an early picture is held in case the state does not last.</summary>
    public const int EarlyFrames = 6;
    private readonly string _dir;
    private string _candidate = "";
    private int _stableFrames;
    private Image _early;
    private bool _hasEarly;
    private double _earlyTime;
    private bool _saved;
    private double _lastSaved;

    /// <summary>Seconds between further pictures of a state that lasts (0: one per state).</summary>
    public double RepeatSeconds { get; init; }

    public Screenshots(string dir)
    {
        _dir = Path.GetFullPath(dir);
        Directory.CreateDirectory(_dir);
    }

    public int Saved { get; private set; }

    /// <summary>Call after the frame is drawn, before it is shown; <paramref name="last"/> on the final frame.</summary>
    public void AfterDraw(string state, double seconds, bool last)
    {
        if (state != _candidate)
        {
            if (_hasEarly && !_saved) Export(_early, _candidate, _earlyTime);
            DropEarly();
            _candidate = state;
            _stableFrames = 0;
            _saved = false;
        }
        else
        {
            _stableFrames++;
        }
        if (!_saved && _stableFrames == EarlyFrames)
        {
            Rlgl.DrawRenderBatchActive();
            _early = Raylib.LoadImageFromScreen();
            _hasEarly = true;
            _earlyTime = seconds;
        }
        if (!_saved && _stableFrames == SettleFrames)
        {
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            Export(image, state, seconds);
            Raylib.UnloadImage(image);
            _saved = true;
            _lastSaved = seconds;
            DropEarly();
        }
        else if (_saved && RepeatSeconds > 0 && seconds - _lastSaved >= RepeatSeconds && !last)
        {
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            Export(image, state, seconds);
            Raylib.UnloadImage(image);
            _lastSaved = seconds;
        }
        if (last && !_saved)
        {
            // The game is closing on this screen: keep it, settled or not.
            if (!_hasEarly)
            {
                Rlgl.DrawRenderBatchActive();
                _early = Raylib.LoadImageFromScreen();
                _hasEarly = true;
                _earlyTime = seconds;
            }
            Export(_early, _candidate, _earlyTime);
            _saved = true;
            DropEarly();
        }
    }

    private void DropEarly()
    {
        if (_hasEarly) Raylib.UnloadImage(_early);
        _hasEarly = false;
    }

    private void Export(Image image, string state, double seconds)
    {
        var name = string.Create(CultureInfo.InvariantCulture, $"t{(long)(seconds * 1000):D7}-{state}.png");
        if (Raylib.ExportImage(image, Path.Combine(_dir, name)))
        {
            Saved++;
            Log.Info($"Screenshot {name}");
        }
        else
        {
            Log.Info($"Screenshot {name} could not be written");
        }
    }
}
