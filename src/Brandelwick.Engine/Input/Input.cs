using System.Numerics;

namespace Brandelwick.Engine;

public enum Key
{
    None,
    W, A, S, D, Q, E, R, P, F, G, M, N,
    Up, Down, Left, Right,
    Space, Enter, Escape, Tab, LeftShift,
    F1, F2, F3, F11, F12,
    GamepadStart,
    GamepadA,
    GamepadB,
    GamepadY,
}

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

public readonly struct Touch
{
    public Touch(TouchPhase phase, Vector2 position, Vector2 deltaPosition)
    {
        Phase = phase;
        Position = position;
        DeltaPosition = deltaPosition;
    }

    public TouchPhase Phase { get; }
    /// <summary>Pixels from the top-left of the window.</summary>
    public Vector2 Position { get; }
    public Vector2 DeltaPosition { get; }
}

/// <summary>
/// Input state of the current frame. The window (or the headless host's script) sets raw state;
/// <see cref="BeginFrame"/> turns it into this frame's downs, ups, axes and touches.
/// </summary>
public static class Input
{
    private const int KeyCount = (int)Key.GamepadY + 1;
    private static readonly bool[] s_raw = new bool[KeyCount];
    private static readonly bool[] s_now = new bool[KeyCount];
    private static readonly bool[] s_before = new bool[KeyCount];
    private static readonly bool[] s_pulse = new bool[KeyCount];
    private static readonly bool[] s_down = new bool[KeyCount];
    private static readonly Dictionary<string, float> s_axisOverride = new(StringComparer.Ordinal);
    private static readonly Touch[] s_touches = new Touch[1];
    private static int s_touchCount;
    private static bool s_mouseRaw, s_mouseBefore;
    private static int s_mousePulses;
    private static bool s_mousePulseNow, s_mousePulseUp;
    private static bool s_lookBefore, s_lookStarted;
    private static Vector2 s_mouseRawPos, s_mousePos, s_mouseLastPos;
    private static Vector2 s_mouseDelta;

    public static float GamepadHorizontal { get; set; }
    public static float GamepadVertical { get; set; }
    /// <summary>Pixels of mouse travel that make one unit of "Mouse X" / "Mouse Y".</summary>
    public static float MouseAxisPixels { get; set; } = 10f;
    /// <summary>Only while the right button is held does the mouse turn the look axes (the left one is a touch).</summary>
    public static bool LookHeld { get; set; }

    public static Vector2 MousePosition => s_mousePos;
    public static bool MouseButtonDown => (s_mouseRaw && !s_mouseBefore) || s_mousePulseNow;
    public static bool MouseButtonHeld => s_mouseRaw || s_mousePulseNow;
    public static bool MouseButtonUp => (!s_mouseRaw && s_mouseBefore) || s_mousePulseUp;

    // Raw state, set by the window or the host script.
    public static void SetKey(Key key, bool down) => s_raw[(int)key] = down;

    /// <summary>A press that lasts exactly one frame, even if set and released before the frame runs.</summary>
    public static void PulseKey(Key key) => s_pulse[(int)key] = true;

    public static void SetAxis(string axis, float value) => s_axisOverride[axis] = Math.Clamp(value, -1f, 1f);

    /// <summary>Sets a look axis without clamping (mouse travel can exceed one unit).</summary>
    public static void SetLookAxis(string axis, float value) => s_axisOverride[axis] = value;

    public static void ClearAxis(string axis) => s_axisOverride.Remove(axis);

    /// <summary>
    /// A left click that went down and up between two frames (a touchpad tap, a fast or synthetic click): it is down
    /// in the next frame and up in the one after, so it counts like any held press.
    /// </summary>
    public static void PulseMouse(Vector2 position)
    {
        s_mouseRawPos = position;
        s_mousePulses++;
    }

    public static void SetMouse(Vector2 position, bool leftButton)
    {
        s_mouseRawPos = position;
        s_mouseRaw = leftButton;
    }

    /// <summary>Called once per frame before the game's updates.</summary>
    public static void BeginFrame()
    {
        for (int i = 0; i < KeyCount; i++)
        {
            s_before[i] = s_now[i];
            s_now[i] = s_raw[i] || s_pulse[i];
            // A pulse is a whole press and release, so it counts as a new press even right after another one.
            s_down[i] = s_now[i] && (!s_before[i] || s_pulse[i]);
            s_pulse[i] = false; // a pulse is down this frame and up the next
        }

        s_mouseBefore = s_mouseDownLast;
        s_mouseDownLast = s_mouseRaw;
        s_mouseLastPos = s_mousePos;
        s_mousePos = s_mouseRawPos;
        s_mouseDelta = s_mousePos - s_mouseLastPos;
        // A pulse is a whole click: down this frame (unless the button is already held), up the next.
        bool wasPulse = s_mousePulseNow;
        s_mousePulseUp = wasPulse && !s_mouseRaw;
        s_mousePulseNow = !wasPulse && s_mousePulses > 0 && !s_mouseRaw && !s_mouseBefore;
        if (s_mousePulseNow) s_mousePulses--;
        // Mouse travel from before the look button went down is not a look (no jump on the first press).
        s_lookStarted = LookHeld && !s_lookBefore;
        s_lookBefore = LookHeld;

        // The left mouse button is the first touch.
        if (s_mousePulseNow) SetTouch(TouchPhase.Began, Vector2.Zero);
        else if (s_mousePulseUp) SetTouch(TouchPhase.Ended, Vector2.Zero);
        else if (s_mouseRaw && !s_mouseBefore) SetTouch(TouchPhase.Began, Vector2.Zero);
        else if (s_mouseRaw) SetTouch(s_mouseDelta.LengthSquared() > 0 ? TouchPhase.Moved : TouchPhase.Stationary, s_mouseDelta);
        else if (s_mouseBefore) SetTouch(TouchPhase.Ended, s_mouseDelta);
        else s_touchCount = 0;
    }

    private static bool s_mouseDownLast;

    private static void SetTouch(TouchPhase phase, Vector2 delta)
    {
        s_touches[0] = new Touch(phase, s_mousePos, delta);
        s_touchCount = 1;
    }

    public static bool GetKey(Key key) => s_now[(int)key];
    public static bool GetKeyDown(Key key) => s_down[(int)key];
    public static bool GetKeyUp(Key key) => !s_now[(int)key] && s_before[(int)key];

    /// <summary>The platform's back key (Escape on the desktop).</summary>
    public static bool BackKeyDown => GetKeyDown(Key.Escape);

    public static int TouchCount => s_touchCount;
    public static Touch GetTouch(int index) => index == 0 && s_touchCount > 0 ? s_touches[0] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>"Horizontal", "Vertical", "Mouse X", "Mouse Y"; unknown axes read 0.</summary>
    public static float GetAxis(string axis)
    {
        if (s_axisOverride.TryGetValue(axis, out var v)) return v;
        switch (axis)
        {
            case "Horizontal":
                return Math.Clamp(Dir(Key.D, Key.Right) - Dir(Key.A, Key.Left) + GamepadHorizontal, -1f, 1f);
            case "Vertical":
                return Math.Clamp(Dir(Key.W, Key.Up) - Dir(Key.S, Key.Down) + GamepadVertical, -1f, 1f);
            case "Mouse X":
                return LookHeld && !s_lookStarted ? s_mouseDelta.X / MouseAxisPixels : 0f;
            case "Mouse Y":
                return LookHeld && !s_lookStarted ? -s_mouseDelta.Y / MouseAxisPixels : 0f;
            default:
                return 0f;
        }
    }

    private static float Dir(Key a, Key b) => GetKey(a) || GetKey(b) ? 1f : 0f;

    public static void Reset()
    {
        Array.Clear(s_raw);
        Array.Clear(s_now);
        Array.Clear(s_before);
        Array.Clear(s_pulse);
        Array.Clear(s_down);
        s_axisOverride.Clear();
        s_touchCount = 0;
        s_mouseRaw = s_mouseBefore = s_mouseDownLast = false;
        s_mousePulses = 0;
        s_mousePulseNow = s_mousePulseUp = false;
        s_lookBefore = s_lookStarted = false;
        s_mouseRawPos = s_mousePos = s_mouseLastPos = s_mouseDelta = Vector2.Zero;
        GamepadHorizontal = GamepadVertical = 0;
        LookHeld = false;
    }
}
