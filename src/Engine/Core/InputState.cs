using System.Numerics;

namespace BusRoute.Engine;

/// <summary>Keys the game reads; the desktop maps its keyboard to these.</summary>
public enum Key
{
    None, Escape, Enter, Backspace, Delete, Tab, Left, Right, Up, Down, Home, End, Space,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12, LeftShift, RightShift, LeftControl, RightControl,
}

/// <summary>
/// Analog and virtual controls that several devices feed (keyboard, gamepad, on-screen). Engine,
/// Camera and Horn are buttons: read them with <see cref="InputState.ControlPressed"/>. The fly mode adds its
/// direction: <see cref="FlyAhead"/> (-1 back … 1 forward) and <see cref="FlySide"/> (-1 left … 1 right).
/// </summary>
public enum Control { Throttle, Brake, Steer, Handbrake, Lift, Yaw, Engine, Camera, Horn, FlyAhead, FlySide }

/// <summary>
/// Input of one frame: keys held and pressed, text typed, the pointer in window pixels, gamepad axes.
/// The desktop fills it each frame; tests hold keys and move the pointer through the host.
/// </summary>
public sealed class InputState
{
    readonly HashSet<Key> _held = new();
    readonly HashSet<Key> _prevHeld = new();
    readonly HashSet<Key> _pressedThisFrame = new();
    readonly Dictionary<Control, float> _controls = new();
    readonly Dictionary<Control, float> _virtual = new();
    /// <summary>Every control, in order (one array for the whole run).</summary>
    public static readonly Control[] Controls = Enum.GetValues<Control>();
    readonly float[] _prevControl = new float[Controls.Length];

    /// <summary>Pointer position in window pixels.</summary>
    public Vector2 Pointer { get; set; }
    public bool PointerDown { get; set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    bool _prevPointerDown;
    public float Wheel { get; set; }
    /// <summary>Characters typed this frame (text input, already composed).</summary>
    public string TypedText { get; set; } = "";
    /// <summary>Text pasted this frame (Ctrl+V).</summary>
    public string? Pasted { get; set; }
    public Vector2 WindowSize { get; set; } = new(1280, 720);
    /// <summary>Device tilt, -1..1 (left to right); the desktop feeds it from the mouse in tilt mode.</summary>
    public float Tilt { get; set; }

    /// <summary>Names the key that drives a control, for hints ("Press I to start the engine"); the desktop points it at its bindings.</summary>
    public Func<Control, string?> BindingName { get; set; } = _ => null;

    /// <summary>The key name of a control, or the control's own name when nothing is bound.</summary>
    public string KeyName(Control c) => BindingName(c) is { Length: > 0 } n ? n : c.ToString();

    public bool IsHeld(Key k) => _held.Contains(k);
    public bool WasPressed(Key k) => _pressedThisFrame.Contains(k);
    public void SetHeld(Key k, bool held) { if (held) _held.Add(k); else _held.Remove(k); }
    /// <summary>A key press that lasts one frame even when held and released between samples.</summary>
    public void Press(Key k) => _pressedThisFrame.Add(k);

    /// <summary>Device axis value (keyboard or gamepad), set by the desktop each frame.</summary>
    public void SetControl(Control c, float v) => _controls[c] = v;
    /// <summary>On-screen control value (pedals, buttons, steering wheel), set by UI widgets.</summary>
    public void SetVirtual(Control c, float v) => _virtual[c] = v;
    /// <summary>Combined value: the larger magnitude of device and on-screen input.</summary>
    public float Get(Control c)
    {
        _controls.TryGetValue(c, out var a);
        _virtual.TryGetValue(c, out var b);
        return MathF.Abs(a) >= MathF.Abs(b) ? a : b;
    }

    /// <summary>Whether a control went from released to held (past half way) this frame.</summary>
    public bool ControlPressed(Control c) => MathF.Abs(Get(c)) >= 0.5f && MathF.Abs(_prevControl[(int)c]) < 0.5f;

    /// <summary>Called by the host at the start of a frame, after the devices set held keys.</summary>
    internal void BeginFrame()
    {
        foreach (var k in _held) if (!_prevHeld.Contains(k)) _pressedThisFrame.Add(k);
        PointerPressed = PointerDown && !_prevPointerDown;
        PointerReleased = !PointerDown && _prevPointerDown;
    }

    internal void EndFrame()
    {
        _prevHeld.Clear(); foreach (var k in _held) _prevHeld.Add(k);
        _pressedThisFrame.Clear();
        _prevPointerDown = PointerDown;
        foreach (var c in Controls) _prevControl[(int)c] = Get(c);
        TypedText = ""; Pasted = null; Wheel = 0;
    }

    public void ClearVirtual() => _virtual.Clear();
}
