using Raylib_cs;

namespace Brandelwick.Desktop.Window;

/// <summary>
/// Whether the window raylib was asked for really exists: raylib returns from a failed start without saying so, and
/// drawing into a window that never opened crashes the process.
/// </summary>
public static class WindowOpenCheck
{
    private const string Advice = "; --headless runs without one";

    public static unsafe string? Problem()
    {
        if (!Raylib.IsWindowReady()) return "Could not open a window (the display refused it)" + Advice;
        if (Raylib.GetWindowHandle() == null) return "Could not open a window (no window handle)" + Advice;
        if (Raylib.GetScreenWidth() <= 0 || Raylib.GetScreenHeight() <= 0) return "Could not open a window (it has no size)" + Advice;
        // Without a current OpenGL context nothing can be drawn; the renderer's name is the cheapest question to ask it.
        if (OperatingSystem.IsLinux() && GraphicsInfo.Renderer() == null) return "Could not open a window (no OpenGL context)" + Advice;
        return null;
    }
}
