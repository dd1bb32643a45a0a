using System.Runtime.InteropServices;

namespace Brandelwick.Desktop.Window;

/// <summary>
/// Whether a window can be opened at all. raylib crashes when its window fails on Linux, so the X display is
/// tried first and the game says plainly what is missing.
/// </summary>
public static partial class DisplayCheck
{
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "No display to open a window on (DISPLAY is not set); --headless runs without one, or use xvfb-run"
                : null;
        }
        try
        {
            var handle = XOpenDisplay(IntPtr.Zero);
            if (handle == IntPtr.Zero) return $"Cannot reach the display {display}; --headless runs without one, or use xvfb-run";
            XCloseDisplay(handle);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the X library there is nothing to try; let the window report for itself.
        }
        return null;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
