using Raylib_cs;

namespace Brandelwick.Desktop.Window;

/// <summary>One screen's area on the desktop, in pixels.</summary>
public readonly record struct ScreenArea(int X, int Y, int Width, int Height);

/// <summary>
/// Puts the window back where the last windowed run left it, and follows its size and place while it is not full
/// screen, so the run can keep them in settings.json at its end.
/// </summary>
public sealed class WindowMemory
{
    /// <summary>How much of the window must lie on a screen for its place to be kept (a title bar's worth).</summary>
    private const int Grip = 64;

    public WindowMemory(WindowPlacement start) => Windowed = start;

    /// <summary>The size and place the window has when it is not full screen, and whether it is full screen now.</summary>
    public WindowPlacement Windowed { get; private set; }

    /// <summary>
    /// A placement that fits the screens there are now: no bigger than the largest, and no place kept unless a grip's
    /// worth of the window would be on one of them (a screen unplugged since, a changed layout).
    /// </summary>
    public static WindowPlacement Fit(WindowPlacement p, IReadOnlyList<ScreenArea> screens)
    {
        if (screens.Count == 0) return p;
        int maxW = 0, maxH = 0;
        foreach (var s in screens)
        {
            maxW = Math.Max(maxW, s.Width);
            maxH = Math.Max(maxH, s.Height);
        }
        int w = Math.Clamp(p.Width, WindowPlacement.MinWidth, Math.Max(maxW, WindowPlacement.MinWidth));
        int h = Math.Clamp(p.Height, WindowPlacement.MinHeight, Math.Max(maxH, WindowPlacement.MinHeight));
        int? x = p.X, y = p.Y;
        if (x is int px && y is int py)
        {
            bool seen = false;
            foreach (var s in screens)
            {
                int overlapW = Math.Min(px + w, s.X + s.Width) - Math.Max(px, s.X);
                int overlapH = Math.Min(py + h, s.Y + s.Height) - Math.Max(py, s.Y);
                // The top edge (where the title bar is) must be on the screen too.
                if (overlapW >= Grip && overlapH >= Math.Min(Grip, h) && py >= s.Y && py < s.Y + s.Height) seen = true;
            }
            if (!seen) x = y = null;
        }
        return new WindowPlacement(w, h, x, y, p.Fullscreen);
    }

    /// <summary>The screens raylib knows of; none before the window exists.</summary>
    public static List<ScreenArea> Screens()
    {
        var list = new List<ScreenArea>();
        int n = Raylib.GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            list.Add(new ScreenArea((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }

    /// <summary>Right after the window opened at <see cref="Windowed"/>'s size: its place, then full screen if it was.</summary>
    public void Restore()
    {
        var p = Windowed;
        if (p.X is int x && p.Y is int y) Raylib.SetWindowPosition(x, y);
        // A window opened hidden shows here, in its place, before it goes full screen.
        if (Raylib.IsWindowHidden()) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (p.Fullscreen) EnterFullscreen();
    }

    /// <summary>Each frame: notes the size and place while the window is neither full screen nor minimised.</summary>
    public void Frame()
    {
        bool full = Raylib.IsWindowFullscreen();
        if (full || Raylib.IsWindowMinimized())
        {
            if (full != Windowed.Fullscreen) Windowed = Windowed with { Fullscreen = full };
            return;
        }
        var at = Raylib.GetWindowPosition();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var now = new WindowPlacement(w, h, (int)at.X, (int)at.Y, false);
        if (now != Windowed) Windowed = now;
    }

    /// <summary>F11: full screen on the window's screen, and back to the size and place it had before.</summary>
    public void ToggleFullscreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            Frame();
            EnterFullscreen();
            return;
        }
        var back = Windowed;
        Raylib.ToggleFullscreen();
        Raylib.SetWindowSize(back.Width, back.Height);
        if (back.X is int x && back.Y is int y) Raylib.SetWindowPosition(x, y);
        Windowed = back with { Fullscreen = false };
    }

    private void EnterFullscreen()
    {
        int monitor = Raylib.GetCurrentMonitor();
        Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        Raylib.ToggleFullscreen();
        Windowed = Windowed with { Fullscreen = true };
    }
}
