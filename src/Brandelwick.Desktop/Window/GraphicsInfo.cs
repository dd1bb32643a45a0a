using System.Runtime.InteropServices;

namespace Brandelwick.Desktop.Window;

/// <summary>What draws the window: a GPU, or a software rasteriser (Mesa's llvmpipe under a virtual display).</summary>
public static partial class GraphicsInfo
{
    private const uint GlRenderer = 0x1F01;

    /// <summary>The OpenGL renderer's name, once a window is open; null where it cannot be asked.</summary>
    public static string? Renderer()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var p = GlGetString(GlRenderer);
            return p == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(p);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Guess, before any window exists, whether drawing will fall to a software rasteriser: forced by Mesa's switches,
    /// or a Linux machine with no GPU device node at all. Multisampling must be settled before the window opens.
    /// </summary>
    public static bool LikelySoftware()
    {
        if (!OperatingSystem.IsLinux()) return false;
        var forced = Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE");
        if (!string.IsNullOrEmpty(forced) && forced != "0" && !forced.Equals("false", StringComparison.OrdinalIgnoreCase)) return true;
        if (IsSoftwareName(Environment.GetEnvironmentVariable("GALLIUM_DRIVER"))) return true;
        try
        {
            return !Directory.Exists("/dev/dri") || Directory.GetFileSystemEntries("/dev/dri").Length == 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public static bool IsSoftware() => IsSoftwareName(Renderer());

    private static bool IsSoftwareName(string? r) =>
        r != null && (r.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || r.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || r.Contains("swrast", StringComparison.OrdinalIgnoreCase));

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GlGetString(uint name);
}
