using Brandelwick.Engine;
using Raylib_cs;

namespace Brandelwick.Desktop.Window;

/// <summary>Copies keyboard, mouse and gamepad state into the engine's input before each frame.</summary>
public sealed class InputBridge : IDisposable
{
    private readonly X11RawButtons _raw = new();

    private static readonly (Key Key, KeyboardKey A, KeyboardKey B)[] s_keys =
    {
        (Key.W, KeyboardKey.W, KeyboardKey.Null), (Key.A, KeyboardKey.A, KeyboardKey.Null),
        (Key.S, KeyboardKey.S, KeyboardKey.Null), (Key.D, KeyboardKey.D, KeyboardKey.Null),
        (Key.Q, KeyboardKey.Q, KeyboardKey.Null), (Key.E, KeyboardKey.E, KeyboardKey.Null),
        (Key.R, KeyboardKey.R, KeyboardKey.Null), (Key.P, KeyboardKey.P, KeyboardKey.Null),
        (Key.F, KeyboardKey.F, KeyboardKey.Null), (Key.G, KeyboardKey.G, KeyboardKey.Null),
        (Key.M, KeyboardKey.M, KeyboardKey.Null), (Key.N, KeyboardKey.N, KeyboardKey.Null),
        (Key.Up, KeyboardKey.Up, KeyboardKey.Null), (Key.Down, KeyboardKey.Down, KeyboardKey.Null),
        (Key.Left, KeyboardKey.Left, KeyboardKey.Null), (Key.Right, KeyboardKey.Right, KeyboardKey.Null),
        (Key.Space, KeyboardKey.Space, KeyboardKey.Null), (Key.Enter, KeyboardKey.Enter, KeyboardKey.KpEnter),
        (Key.Escape, KeyboardKey.Escape, KeyboardKey.Null), (Key.Tab, KeyboardKey.Tab, KeyboardKey.Null),
        (Key.LeftShift, KeyboardKey.LeftShift, KeyboardKey.RightShift),
        (Key.F1, KeyboardKey.F1, KeyboardKey.Null), (Key.F2, KeyboardKey.F2, KeyboardKey.Null),
        (Key.F3, KeyboardKey.F3, KeyboardKey.Null), (Key.F11, KeyboardKey.F11, KeyboardKey.Null),
        (Key.F12, KeyboardKey.F12, KeyboardKey.Null),
    };

    private const float DeadZone = 0.15f;

    /// <summary>Enter went down since the last poll (presses the panel's main button).</summary>
    public bool EnterPressed { get; private set; }
    /// <summary>F11 went down since the last poll.</summary>
    public bool FullscreenPressed { get; private set; }
    /// <summary>Left clicks that went down and up since the last poll, which the button state alone cannot show.</summary>
    public int QuickClicks { get; private set; }
    /// <summary>The left button went down / came up since the last poll (a held press).</summary>
    public bool LeftPressed { get; private set; }
    public bool LeftReleased { get; private set; }
    private bool _leftTriggerRests, _rightTriggerRests;

    /// <summary>Raw window state into the engine's input; call before the frame runs.</summary>
    public void Poll()
    {
        for (int i = 0; i < s_keys.Length; i++)
        {
            var (key, a, b) = s_keys[i];
            bool down = Raylib.IsKeyDown(a) || (b != KeyboardKey.Null && Raylib.IsKeyDown(b));
            Input.SetKey(key, down);
        }
        // A tap that went down and up between two frames still counts once.
        EnterPressed = FullscreenPressed = false;
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (k == (int)KeyboardKey.Enter || k == (int)KeyboardKey.KpEnter) EnterPressed = true;
            if (k == (int)KeyboardKey.F11) FullscreenPressed = true;
            for (int i = 0; i < s_keys.Length; i++)
                if ((int)s_keys[i].A == k || (int)s_keys[i].B == k) Input.PulseKey(s_keys[i].Key);
        }
        var mouse = Raylib.GetMousePosition();
        LeftPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        LeftReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        _raw.Poll();
        // Whole clicks beyond the edges the button state showed; only over our own window.
        QuickClicks = Raylib.IsCursorOnScreen()
            ? Math.Max(0, Math.Min(_raw.Presses - (LeftPressed ? 1 : 0), _raw.Releases - (LeftReleased ? 1 : 0)))
            : 0;
        for (int i = 0; i < QuickClicks; i++) Input.PulseMouse(mouse);
        Input.SetMouse(mouse, Raylib.IsMouseButtonDown(MouseButton.Left));
        Input.LookHeld = Raylib.IsMouseButtonDown(MouseButton.Right);
        PollGamepad();
    }

    private void PollGamepad()
    {
        if (!Raylib.IsGamepadAvailable(0))
        {
            Input.GamepadHorizontal = 0;
            Input.GamepadVertical = 0;
            Input.SetKey(Key.GamepadStart, false);
            Input.SetKey(Key.GamepadA, false);
            Input.SetKey(Key.GamepadB, false);
            Input.SetKey(Key.GamepadY, false);
            return;
        }
        float x = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
        float y = -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
        float lt = Trigger(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger), ref _leftTriggerRests);
        float rt = Trigger(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger), ref _rightTriggerRests);
        Input.GamepadHorizontal = Dead(x);
        // Right trigger drives, left trigger brakes and reverses; the stick's push also drives.
        Input.GamepadVertical = Math.Clamp(rt - lt + Dead(y), -1f, 1f);
        Input.SetKey(Key.GamepadStart, Raylib.IsGamepadButtonDown(0, GamepadButton.MiddleRight));
        Input.SetKey(Key.GamepadA, Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown));
        Input.SetKey(Key.GamepadB, Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceRight));
        Input.SetKey(Key.GamepadY, Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceUp));
    }

    public void Dispose() => _raw.Dispose();

    private static float Dead(float v) => MathF.Abs(v) < DeadZone ? 0f : (v - MathF.Sign(v) * DeadZone) / (1f - DeadZone);

    /// <summary>Triggers rest at -1 on most pads but read 0 until first touched on some; both map to 0..1.</summary>
    private static float Trigger(float raw, ref bool restsNegative)
    {
        if (raw < -0.5f) restsNegative = true;
        float v = restsNegative ? (raw + 1f) / 2f : MathF.Max(0f, raw);
        return v < 0.05f ? 0f : v;
    }
}
