using System.Globalization;
using Brandelwick.Engine;
using Raylib_cs;

namespace Brandelwick.Desktop.Window;

/// <summary>Saves a PNG of the window each time the screen state changes and has settled.</summary>
public sealed class Screenshots
{
    /// <summary>Frames a new state must hold before it is captured, so panels have appeared.</summary>
    public const int SettleFrames = 40;
    private readonly string _dir;
    private string _candidate = "";
    private string _captured = "";
    private int _stableFrames;

    public Screenshots(string dir)
    {
        _dir = Path.GetFullPath(dir);
        Directory.CreateDirectory(_dir);
    }

    public int Saved { get; private set; }

    /// <summary>Call after the frame is drawn, before it is shown.</summary>
    public void AfterDraw(string state, double seconds)
    {
        if (state != _candidate)
        {
            _candidate = state;
            _stableFrames = 0;
        }
        else
        {
            _stableFrames++;
        }
        if (_stableFrames != SettleFrames || state == _captured) return;
        _captured = state;
        var name = string.Create(CultureInfo.InvariantCulture, $"t{(long)(seconds * 1000):D7}-{state}.png");
        var path = Path.Combine(_dir, name);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (ok)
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
