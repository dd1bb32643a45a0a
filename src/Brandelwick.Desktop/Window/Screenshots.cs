using System.Globalization;
using Brandelwick.Engine;
using Raylib_cs;

namespace Brandelwick.Desktop.Window;

/// <summary>
/// Saves a PNG of the window each time the screen state changes. A state is photographed once it has settled
/// (panels have appeared); a state that goes again before that keeps the picture taken a few frames after it
/// began, and the screen the game quits on is always kept.
/// </summary>
public sealed class Screenshots : IDisposable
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
    // PNG files are written one after another on a worker: encoding one took a 200 ms frame in the window.
    private Task _writing = Task.CompletedTask;
    private int _savedCount;

    /// <summary>Seconds between further pictures of a state that lasts (0: one per state).</summary>
    public double RepeatSeconds { get; init; }

    public Screenshots(string dir)
    {
        _dir = Path.GetFullPath(dir);
        Directory.CreateDirectory(_dir);
    }

    public int Saved => Volatile.Read(ref _savedCount);

    /// <summary>
    /// Call after the frame is drawn, before it is shown; <paramref name="last"/> on the final frame. True when this
    /// frame read the screen back (a wait for the whole picture that a player's frame never has).
    /// </summary>
    public bool AfterDraw(string state, double seconds, bool last)
    {
        bool read = false;
        if (state != _candidate)
        {
            if (_hasEarly && !_saved) ExportEarly();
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
            read = true;
        }
        if (!_saved && _stableFrames == SettleFrames)
        {
            Rlgl.DrawRenderBatchActive();
            Export(Raylib.LoadImageFromScreen(), state, seconds);
            _saved = true;
            _lastSaved = seconds;
            read = true;
            DropEarly();
        }
        else if (_saved && RepeatSeconds > 0 && seconds - _lastSaved >= RepeatSeconds && !last)
        {
            Rlgl.DrawRenderBatchActive();
            Export(Raylib.LoadImageFromScreen(), state, seconds);
            _lastSaved = seconds;
            read = true;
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
                read = true;
            }
            ExportEarly();
            _saved = true;
        }
        return read;
    }

    private void DropEarly()
    {
        if (_hasEarly) Raylib.UnloadImage(_early);
        _hasEarly = false;
    }

    /// <summary>The early picture goes to the writer, which frees it.</summary>
    private void ExportEarly()
    {
        Export(_early, _candidate, _earlyTime);
        _hasEarly = false;
    }

    /// <summary>Queues the picture for writing; the writer frees it.</summary>
    private void Export(Image image, string state, double seconds)
    {
        var name = string.Create(CultureInfo.InvariantCulture, $"t{(long)(seconds * 1000):D7}-{state}.png");
        var path = Path.Combine(_dir, name);
        _writing = _writing.ContinueWith(_ => Write(image, path, name), TaskScheduler.Default);
    }

    private void Write(Image image, string path, string name)
    {
        try
        {
            if (Raylib.ExportImage(image, path))
            {
                Interlocked.Increment(ref _savedCount);
                Log.Info($"Screenshot {name}");
            }
            else
            {
                Log.Info($"Screenshot {name} could not be written");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Waits for the pictures still being written (the run is not over until they are on disk).</summary>
    public void Dispose()
    {
        _writing.Wait();
        DropEarly();
    }
}
