using System.Numerics;
using System.Text;
using BusRoute.Engine;
using Raylib_cs;

namespace BusRoute.Desktop;

/// <summary>
/// Reads keyboard, mouse and gamepad once per frame into the host's input: keys held and pressed,
/// typed and pasted text, the pointer, the wheel, the driving controls (through the bindings) and
/// the tilt stand-in (the mouse's distance from the window centre while the right button is held).
/// </summary>
public sealed class InputDevices
{
    const float TriggerDeadZone = 0.05f;

    static readonly (Key Key, KeyboardKey Device)[] KeyMap = BuildKeyMap();

    readonly ControlBindings _bindings;
    readonly StringBuilder _typed = new();

    public InputDevices(ControlBindings bindings) { _bindings = bindings; }

    public ControlBindings Bindings => _bindings;

    static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Enter, KeyboardKey.KpEnter),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.Tab, KeyboardKey.Tab),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.Space, KeyboardKey.Space),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
        };
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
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
            if (Raylib.IsKeyPressed(device) || Repeats(key) && Raylib.IsKeyPressedRepeat(device)) input.Press(key);
        }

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
        input.Wheel = Raylib.GetMouseWheelMove();
        input.Tilt = Raylib.IsMouseButtonDown(MouseButton.Right) ? Math.Clamp((input.Pointer.X - w / 2f) / (w / 2f), -1f, 1f) : 0f;

        // driving controls: keys and buttons are reported as digital, the vehicle shapes them
        bool pad = Raylib.IsGamepadAvailable(0);
        foreach (var c in InputState.Controls)
        {
            float key = KeyboardValue(c);
            var (gp, gpDigital) = pad ? GamepadValue(c) : (0f, false);
            if (MathF.Abs(gp) > MathF.Abs(key)) input.SetControl(c, gp, gpDigital);
            else input.SetControl(c, key, digital: true);
        }
    }

    float KeyboardValue(Control c)
    {
        if (!_bindings.Keyboard.TryGetValue(c, out var list)) return 0;
        float v = 0;
        foreach (var b in list)
            if (ControlBindings.TryKey(b.Name, out var k) && Raylib.IsKeyDown(k)) v += b.Sign;
        return Math.Clamp(v, -1f, 1f);
    }

    /// <summary>The strongest bound axis or button, and whether that was a button.</summary>
    (float Value, bool Digital) GamepadValue(Control c)
    {
        if (!_bindings.Gamepad.TryGetValue(c, out var list)) return (0, false);
        float best = 0;
        bool digital = false;
        foreach (var b in list)
        {
            float v;
            bool button = false;
            if (ControlBindings.TryAxis(b.Name, out var axis))
            {
                float raw = Raylib.GetGamepadAxisMovement(0, axis);
                v = axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger
                    ? DeadZoned((raw + 1f) / 2f, TriggerDeadZone)
                    : DeadZoned(raw, _bindings.DeadZone);
            }
            else if (ControlBindings.TryButton(b.Name, out var pressed))
            { v = Raylib.IsGamepadButtonDown(0, pressed) ? 1f : 0f; button = true; }
            else continue;
            v *= b.Sign;
            if (MathF.Abs(v) > MathF.Abs(best)) { best = v; digital = button; }
        }
        return (Math.Clamp(best, -1f, 1f), digital);
    }

    /// <summary>Zero inside the dead zone, then rescaled so the edge of the zone is 0 and full travel 1.</summary>
    public static float DeadZoned(float v, float zone)
    {
        float a = MathF.Abs(v);
        if (a <= zone) return 0f;
        return MathF.Sign(v) * Math.Min(1f, (a - zone) / (1f - zone));
    }
}
