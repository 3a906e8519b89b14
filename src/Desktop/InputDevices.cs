using System.Numerics;
using System.Text;
using BusRoute.Engine;
using Raylib_cs;

namespace BusRoute.Desktop;

/// <summary>
/// Reads keyboard, mouse and gamepad once per frame into the host's input: keys held and pressed,
/// gamepad buttons and axes, typed and pasted text, the pointer, the wheel, the driving controls
/// (through the host's bindings, read every frame so a rebinding applies at once) and the tilt
/// stand-in (the mouse's distance from the window centre while the right button is held), and whether
/// the window has the focus. A press
/// released before the frame samples it (a quick tap) still counts once.
/// </summary>
public sealed class InputDevices : IDisposable
{

    static readonly (Key Key, KeyboardKey Device)[] KeyMap = BuildKeyMap();

    static readonly (PadButton Button, GamepadButton Device)[] PadMap =
    {
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.LB, GamepadButton.LeftTrigger1), (PadButton.RB, GamepadButton.RightTrigger1),
        (PadButton.Back, GamepadButton.MiddleLeft), (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.LeftStick, GamepadButton.LeftThumb), (PadButton.RightStick, GamepadButton.RightThumb),
        (PadButton.DPadUp, GamepadButton.LeftFaceUp), (PadButton.DPadDown, GamepadButton.LeftFaceDown),
        (PadButton.DPadLeft, GamepadButton.LeftFaceLeft), (PadButton.DPadRight, GamepadButton.LeftFaceRight),
    };

    static readonly (PadAxis Axis, GamepadAxis Device)[] AxisMap =
    {
        (PadAxis.LeftStickX, GamepadAxis.LeftX), (PadAxis.LeftStickY, GamepadAxis.LeftY),
        (PadAxis.RightStickX, GamepadAxis.RightX), (PadAxis.RightStickY, GamepadAxis.RightY),
        (PadAxis.LT, GamepadAxis.LeftTrigger), (PadAxis.RT, GamepadAxis.RightTrigger),
    };

    readonly ControlsFile _controls;
    readonly MouseTaps _taps = new();
    readonly StringBuilder _typed = new();
    // raylib's own limit of gamepads
    const int MaxPads = 4;
    readonly bool[] _padHeld = new bool[InputState.PadButtons.Length];
    readonly float[] _padAxes = new float[Enum.GetValues<PadAxis>().Length];

    readonly bool _followsFocus;

    /// <param name="followsFocus">Whether the window's focus reaches the game; a --frames run plays on behind other windows.</param>
    public InputDevices(ControlsFile controls, bool followsFocus = true)
    {
        _controls = controls;
        _followsFocus = followsFocus;
    }

    static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.Tab, KeyboardKey.Tab),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.Space, KeyboardKey.Space),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Insert, KeyboardKey.Insert), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.CapsLock, KeyboardKey.CapsLock), (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period),
            (Key.Minus, KeyboardKey.Minus), (Key.Equal, KeyboardKey.Equal), (Key.Slash, KeyboardKey.Slash),
            (Key.Backslash, KeyboardKey.Backslash), (Key.Semicolon, KeyboardKey.Semicolon), (Key.Apostrophe, KeyboardKey.Apostrophe),
            (Key.LeftBracket, KeyboardKey.LeftBracket), (Key.RightBracket, KeyboardKey.RightBracket), (Key.Grave, KeyboardKey.Grave),
            (Key.KpDecimal, KeyboardKey.KpDecimal), (Key.KpDivide, KeyboardKey.KpDivide), (Key.KpMultiply, KeyboardKey.KpMultiply),
            (Key.KpSubtract, KeyboardKey.KpSubtract), (Key.KpAdd, KeyboardKey.KpAdd), (Key.KpEnter, KeyboardKey.KpEnter),
            // the keypad's Enter also confirms, as the main one does
            (Key.Enter, KeyboardKey.KpEnter),
        };
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Kp0 + i, KeyboardKey.Kp0 + i));
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return map.ToArray();
    }

    /// <summary>Editing keys repeat while held; the others press once.</summary>
    static bool Repeats(Key k) => k is Key.Backspace or Key.Delete or Key.Left or Key.Right or Key.Up or Key.Down;

    /// <summary>Samples every device into the input for the frame about to run.</summary>
    public void Sample(InputState input, float dt)
    {
        int w = Math.Max(1, Raylib.GetRenderWidth()), h = Math.Max(1, Raylib.GetRenderHeight());
        input.WindowSize = new Vector2(w, h);

        // keys: the same game key may come from two device keys (both Enters)
        foreach (var (key, _) in KeyMap) input.SetHeld(key, false);
        foreach (var (key, device) in KeyMap)
        {
            if (Raylib.IsKeyDown(device)) input.SetHeld(key, true);
            if (Repeats(key) && Raylib.IsKeyPressedRepeat(device)) input.Press(key);
        }
        // the queue of pressed keys keeps a key that went down and up between two frames
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
            foreach (var (key, device) in KeyMap)
                if (device == k) input.Press(key);

        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        _typed.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (!ctrl && c >= 0x20 && c != 0x7F && Rune.IsValid(c)) _typed.Append(char.ConvertFromUtf32(c));
        input.TypedText = _typed.ToString();
        bool paste = ctrl && Raylib.IsKeyPressed(KeyboardKey.V)
                     || (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift)) && Raylib.IsKeyPressed(KeyboardKey.Insert);
        if (paste)
        {
            string? clip = Raylib.GetClipboardText_();
            // one line fields: line breaks become spaces
            if (!string.IsNullOrEmpty(clip)) input.Pasted = clip.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ').Replace('\t', ' ');
        }

        // pointer
        var mouse = Raylib.GetMousePosition();
        float sx = w / (float)Math.Max(1, Raylib.GetScreenWidth()), sy = h / (float)Math.Max(1, Raylib.GetScreenHeight());
        input.Pointer = new Vector2(mouse.X * sx, mouse.Y * sy);
        input.PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        // a press already let go before this sample is still a click, when it was on this window
        bool inside = mouse.X >= 0 && mouse.Y >= 0 && mouse.X < Raylib.GetScreenWidth() && mouse.Y < Raylib.GetScreenHeight();
        if (_taps.TakePresses() > 0 && !input.PointerDown && !_wasDown && Raylib.IsWindowFocused() && inside) input.TapPointer();
        _wasDown = input.PointerDown;
        input.Wheel = Raylib.GetMouseWheelMove();
        input.Tilt = Raylib.IsMouseButtonDown(MouseButton.Right) ? Math.Clamp((input.Pointer.X - w / 2f) / (w / 2f), -1f, 1f) : 0f;

        // gamepads: every connected pad drives, and one plugged in while playing joins at once
        input.ClearPads();
        for (int p = 0; p < MaxPads; p++)
        {
            if (!Raylib.IsGamepadAvailable(p)) continue;
            foreach (var (button, device) in PadMap) _padHeld[(int)button] = Raylib.IsGamepadButtonDown(p, device);
            foreach (var (axis, device) in AxisMap)
            {
                float raw = Raylib.GetGamepadAxisMovement(p, device);
                // triggers rest at -1: the game reads them 0 (released) to 1
                _padAxes[(int)axis] = axis is PadAxis.LT or PadAxis.RT ? (raw + 1f) / 2f : raw;
            }
            input.AddPad(_padHeld, _padAxes);
        }
        input.WindowFocused = !_followsFocus || Raylib.IsWindowFocused();

        // driving controls
        var bindings = _controls.Bindings;
        foreach (var c in InputState.Controls)
        {
            // keys and buttons are reported as such: the bus shapes them, sticks and triggers it takes as they are
            float key = bindings.KeyboardValue(c, input);
            float gp = bindings.GamepadValue(c, input, out bool button);
            if (MathF.Abs(gp) > MathF.Abs(key)) input.SetControl(c, gp, button);
            else input.SetControl(c, key, digital: true);
        }
    }

    bool _wasDown;

    public void Dispose() => _taps.Dispose();
}
