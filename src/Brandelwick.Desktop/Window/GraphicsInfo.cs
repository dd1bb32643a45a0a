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

    public static bool IsSoftware()
    {
        var r = Renderer();
        return r != null && (r.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || r.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || r.Contains("swrast", StringComparison.OrdinalIgnoreCase));
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GlGetString(uint name);
}
