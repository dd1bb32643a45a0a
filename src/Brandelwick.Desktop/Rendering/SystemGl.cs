using System.Runtime.InteropServices;

namespace Brandelwick.Desktop.Rendering;

/// <summary>
/// The few OpenGL 1.1 entries raylib does not pass on, called in the system's own GL library. Where that library or
/// the entry cannot be reached, a call answers false (and is not tried again), so the caller keeps its plain way.
/// </summary>
internal static partial class SystemGl
{
    private static bool s_missing;

    public static bool TexParameter(int target, int name, int value)
    {
        if (s_missing) return false;
        try
        {
            if (OperatingSystem.IsWindows()) TexParameterWindows(target, name, value);
            else if (OperatingSystem.IsMacOS()) TexParameterMac(target, name, value);
            else if (OperatingSystem.IsLinux()) TexParameterLinux(target, name, value);
            else return false;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_missing = true;
            return false;
        }
    }

    public static bool Clear(uint mask)
    {
        if (s_missing) return false;
        try
        {
            if (OperatingSystem.IsWindows()) ClearWindows(mask);
            else if (OperatingSystem.IsMacOS()) ClearMac(mask);
            else if (OperatingSystem.IsLinux()) ClearLinux(mask);
            else return false;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_missing = true;
            return false;
        }
    }

    /// <summary>Hands what was drawn so far to the driver, without waiting for it.</summary>
    public static bool Flush()
    {
        if (s_missing) return false;
        try
        {
            if (OperatingSystem.IsWindows()) FlushWindows();
            else if (OperatingSystem.IsMacOS()) FlushMac();
            else if (OperatingSystem.IsLinux()) FlushLinux();
            else return false;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_missing = true;
            return false;
        }
    }

    private const string Linux = "libGL.so.1", Windows = "opengl32.dll", Mac = "/System/Library/Frameworks/OpenGL.framework/OpenGL";

    [LibraryImport(Linux, EntryPoint = "glTexParameteri")]
    private static partial void TexParameterLinux(int target, int name, int value);

    [LibraryImport(Windows, EntryPoint = "glTexParameteri")]
    private static partial void TexParameterWindows(int target, int name, int value);

    [LibraryImport(Mac, EntryPoint = "glTexParameteri")]
    private static partial void TexParameterMac(int target, int name, int value);

    [LibraryImport(Linux, EntryPoint = "glClear")]
    private static partial void ClearLinux(uint mask);

    [LibraryImport(Windows, EntryPoint = "glClear")]
    private static partial void ClearWindows(uint mask);

    [LibraryImport(Mac, EntryPoint = "glClear")]
    private static partial void ClearMac(uint mask);

    [LibraryImport(Linux, EntryPoint = "glFlush")]
    private static partial void FlushLinux();

    [LibraryImport(Windows, EntryPoint = "glFlush")]
    private static partial void FlushWindows();

    [LibraryImport(Mac, EntryPoint = "glFlush")]
    private static partial void FlushMac();
}
