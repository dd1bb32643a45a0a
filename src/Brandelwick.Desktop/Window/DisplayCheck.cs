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
            // raylib's window crashes the process on a display without OpenGL instead of reporting it.
            string? missing = null;
            foreach (var extension in RequiredExtensions)
                if (!XQueryExtension(handle, extension, out _, out _, out _)) missing ??= extension;
            XCloseDisplay(handle);
            if (missing != null) return $"The display {display} has no {missing} support, which the window needs; --headless runs without one";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the X library there is nothing to try; let the window report for itself.
        }
        return null;
    }

    /// <summary>
    /// A display that goes away under the window (its server stopped) ends the run with one line and exit code 2,
    /// as a window that could not open does, instead of the X library's own two lines and exit code 1.
    /// </summary>
    public static unsafe void ExitWhenLost()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { XSetIOErrorHandler(&DisplayLost); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X library: the window reports for itself.
        }
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int DisplayLost(IntPtr display)
    {
        Console.Error.WriteLine("The display closed under the window; the game stops");
        Environment.Exit(2);
        return 0;
    }

    [LibraryImport("libX11.so.6")]
    private static unsafe partial IntPtr XSetIOErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int> handler);

    /// <summary>OpenGL drawing.</summary>
    private static readonly string[] RequiredExtensions = ["GLX"];

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
