using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Brandelwick.Desktop.Sound;

/// <summary>
/// ALSA prints a dozen lines of its own to the terminal for every device it cannot find; on a machine without sound
/// that buries what matters. Its error hook is set to one that says nothing, and the game writes one line itself.
/// </summary>
public static unsafe partial class AlsaErrors
{
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { SetHandler(&Ignore); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA library: nothing will print through it either.
        }
    }

    // ALSA's hook is variadic; a handler that reads none of its arguments is safe to call that way.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(byte* file, int line, byte* function, int error, byte* format) { }

    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetHandler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);
}
