using System.Runtime.InteropServices;

namespace Brandelwick.Desktop.Rendering;

/// <summary>
/// The few OpenGL 1.1 entries raylib does not pass on, called in the system's own GL library. Where that library or
/// the entry cannot be reached, a call answers false (and is not tried again), so the caller keeps its plain way.
/// </summary>
internal static partial class SystemGl
{
    private static bool s_missing;

    public static bool TexParameter(int target, int name, int value) => Call((target, name, value),
        static a => TexParameterWindows(a.target, a.name, a.value), static a => TexParameterMac(a.target, a.name, a.value),
        static a => TexParameterLinux(a.target, a.name, a.value));

    public static bool Clear(uint mask) => Call(mask, static m => ClearWindows(m), static m => ClearMac(m), static m => ClearLinux(m));

    /// <summary>Hands what was drawn so far to the driver, without waiting for it.</summary>
    public static bool Flush() => Call(0, static _ => FlushWindows(), static _ => FlushMac(), static _ => FlushLinux());

    /// <summary>
    /// One entry on this desktop's library. The calls are static lambdas with their arguments passed in, so a call each
    /// frame allocates nothing.
    /// </summary>
    private static bool Call<T>(T args, Action<T> windows, Action<T> mac, Action<T> linux)
    {
        if (s_missing) return false;
        try
        {
            if (OperatingSystem.IsWindows()) windows(args);
            else if (OperatingSystem.IsMacOS()) mac(args);
            else if (OperatingSystem.IsLinux()) linux(args);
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
