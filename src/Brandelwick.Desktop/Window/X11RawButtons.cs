using System.Runtime.InteropServices;
using Brandelwick.Engine;

namespace Brandelwick.Desktop.Window;

/// <summary>
/// Counts presses and releases of the left mouse button as the X server sends them, through its input extension's
/// raw events on a connection of our own. The window library keeps only the button's state between two polls, so a
/// press and release that arrive together (a touchpad tap, a fast or synthetic click) would be lost; these counts
/// find them. Where there is no X server (or no extension) it counts nothing and the window works as before.
/// </summary>
public sealed unsafe partial class X11RawButtons : IDisposable
{
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int AllMasterDevices = 1;
    private const int LeftButton = 1;

    private IntPtr _display;
    private int _opcode;

    /// <summary>Left-button presses and releases since the last <see cref="Poll"/>.</summary>
    public int Presses { get; private set; }
    public int Releases { get; private set; }

    public X11RawButtons()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        try
        {
            Open();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _display = IntPtr.Zero;
        }
        if (_display == IntPtr.Zero) Log.Info("Window: quick clicks are not seen apart (no X input extension)");
    }

    private void Open()
    {
        _display = XOpenDisplay(IntPtr.Zero);
        if (_display == IntPtr.Zero) return;
        // Version 2.2 asked for: from 2.1 on, raw events come even while the window holds the pointer after a press.
        int major = 2, minor = 2;
        if (XQueryExtension(_display, "XInputExtension", out _opcode, out _, out _) == 0
            || XIQueryVersion(_display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
        {
            Close();
            return;
        }
        byte* bits = stackalloc byte[4];
        bits[0] = 0;
        bits[1] = 1 << (RawButtonPress & 7);
        bits[2] = 1 << (RawButtonRelease & 7);
        bits[3] = 0;
        var mask = new XIEventMask { DeviceId = AllMasterDevices, MaskLength = 4, Mask = bits };
        XISelectEvents(_display, XDefaultRootWindow(_display), &mask, 1);
        XFlush(_display);
    }

    /// <summary>Reads what came since the last poll.</summary>
    public void Poll()
    {
        Presses = Releases = 0;
        if (_display == IntPtr.Zero) return;
        byte* ev = stackalloc byte[256];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            // An XGenericEventCookie: type at 0, extension at 32, evtype at 36, data at 48 (x86-64 layout).
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != _opcode) continue;
            if (XGetEventData(_display, ev) == 0) continue;
            int type = *(int*)(ev + 36);
            byte* data = *(byte**)(ev + 48);
            // XIRawEvent: detail (the button) at 56.
            if (data != null && *(int*)(data + 56) == LeftButton)
            {
                if (type == RawButtonPress) Presses++;
                else if (type == RawButtonRelease) Releases++;
            }
            XFreeEventData(_display, ev);
        }
    }

    private void Close()
    {
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero) Close();
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [LibraryImport("libX11.so.6")] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial IntPtr XDefaultRootWindow(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial int XPending(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial int XNextEvent(IntPtr display, byte* ev);
    [LibraryImport("libX11.so.6")] private static partial int XGetEventData(IntPtr display, byte* cookie);
    [LibraryImport("libX11.so.6")] private static partial void XFreeEventData(IntPtr display, byte* cookie);
    [LibraryImport("libX11.so.6")] private static partial int XFlush(IntPtr display);
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport("libXi.so.6")] private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [LibraryImport("libXi.so.6")] private static partial int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);
}
