using System.Numerics;

namespace BusRoute.Engine;

/// <summary>Keys the game reads; the desktop maps its keyboard to these. Their names are the names in controls.json.</summary>
public enum Key
{
    None, Escape, Enter, Backspace, Delete, Tab, Left, Right, Up, Down, Home, End, Space,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12, LeftShift, RightShift, LeftControl, RightControl,
    LeftAlt, RightAlt, Insert, PageUp, PageDown, CapsLock,
    Comma, Period, Minus, Equal, Slash, Backslash, Semicolon, Apostrophe, LeftBracket, RightBracket, Grave,
    Kp0, Kp1, Kp2, Kp3, Kp4, Kp5, Kp6, Kp7, Kp8, Kp9, KpDecimal, KpDivide, KpMultiply, KpSubtract, KpAdd, KpEnter,
}

/// <summary>Gamepad buttons (the face buttons by their usual letters: A below, B right, X left, Y above).</summary>
public enum PadButton { A, B, X, Y, LB, RB, Back, Start, LeftStick, RightStick, DPadUp, DPadDown, DPadLeft, DPadRight }

/// <summary>Gamepad axes: sticks -1..1 (right and down positive), triggers 0..1.</summary>
public enum PadAxis { LeftStickX, LeftStickY, RightStickX, RightStickY, LT, RT }

/// <summary>
/// Analog and virtual controls that several devices feed (keyboard, gamepad, on-screen). Engine,
/// Camera, Horn, Pause, Respawn, Door, the two turn signals and Lights are buttons: read them with <see cref="InputState.ControlPressed"/>. In flight
/// <see cref="FlyAhead"/> (-1 back … 1 forward) adds the gamepad's stick and the on-screen pads to Throttle
/// and Brake, and <see cref="FlySide"/> (the on-screen pads, -1 left … 1 right) to Steer.
/// </summary>
public enum Control { Throttle, Brake, Steer, Handbrake, Lift, Yaw, Engine, Camera, Horn, Pause, Respawn, FlyAhead, FlySide, Door, SignalLeft, SignalRight, Lights }

/// <summary>
/// Input of one frame: keys held and pressed, text typed, the pointer in window pixels, gamepad axes.
/// The desktop fills it each frame; tests hold keys and move the pointer through the host.
/// </summary>
public sealed class InputState
{
    readonly HashSet<Key> _held = new();
    readonly HashSet<Key> _prevHeld = new();
    readonly HashSet<Key> _pressedThisFrame = new();
    readonly bool[] _padHeld = new bool[PadButtons.Length];
    readonly bool[] _padPrevHeld = new bool[PadButtons.Length];
    readonly bool[] _padPressed = new bool[PadButtons.Length];
    readonly float[] _padAxes = new float[Enum.GetValues<PadAxis>().Length];
    /// <summary>Every gamepad button, in order.</summary>
    public static readonly PadButton[] PadButtons = Enum.GetValues<PadButton>();
    readonly Dictionary<Control, float> _controls = new();
    readonly Dictionary<Control, float> _virtual = new();
    readonly HashSet<Control> _digital = new();
    readonly HashSet<Control> _virtualDigital = new();
    /// <summary>Every control, in order (one array for the whole run).</summary>
    public static readonly Control[] Controls = Enum.GetValues<Control>();
    readonly float[] _prevControl = new float[Controls.Length];

    /// <summary>Pointer position in window pixels.</summary>
    public Vector2 Pointer { get; set; }
    public bool PointerDown { get; set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    bool _prevPointerDown;
    bool _pointerTapped;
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
    public string KeyName(Control c) => BindingName(c) is { Length: > 0 } n ? n : ControlNames[(int)c];

    static readonly string[] ControlNames = Enum.GetNames<Control>();

    public bool IsHeld(Key k) => _held.Contains(k);
    public bool WasPressed(Key k) => _pressedThisFrame.Contains(k);
    public void SetHeld(Key k, bool held) { if (held) _held.Add(k); else _held.Remove(k); }
    /// <summary>A key press that lasts one frame even when held and released between samples.</summary>
    public void Press(Key k) => _pressedThisFrame.Add(k);
    /// <summary>Takes this frame's press of the key, so later readers in the frame do not see it (an overlay that used it).</summary>
    public bool Consume(Key k) => _pressedThisFrame.Remove(k);

    /// <summary>A click whose press and release both fell between two samples: this frame sees both.</summary>
    public void TapPointer() => _pointerTapped = true;

    /// <summary>Whether a gamepad is connected (the desktop sets it).</summary>
    public bool PadConnected { get; set; }
    /// <summary>The window has the keyboard focus (always, headless).</summary>
    public bool WindowFocused { get; set; } = true;

    /// <summary>Starts a frame's gamepads: nothing held, nothing connected, until <see cref="AddPad"/> brings one.</summary>
    public void ClearPads()
    {
        PadConnected = false;
        Array.Clear(_padHeld);
        Array.Clear(_padAxes);
    }

    /// <summary>
    /// One connected gamepad for this frame: every pad drives, so buttons held on any count and each
    /// axis takes the pad that pushes it furthest.
    /// </summary>
    public void AddPad(ReadOnlySpan<bool> held, ReadOnlySpan<float> axes)
    {
        PadConnected = true;
        for (int i = 0; i < _padHeld.Length && i < held.Length; i++) _padHeld[i] |= held[i];
        for (int i = 0; i < _padAxes.Length && i < axes.Length; i++)
        {
            float v = float.IsFinite(axes[i]) ? Math.Clamp(axes[i], -1f, 1f) : 0f;
            if (MathF.Abs(v) > MathF.Abs(_padAxes[i])) _padAxes[i] = v;
        }
    }
    public bool IsPadHeld(PadButton b) => _padHeld[(int)b];
    public bool WasPadPressed(PadButton b) => _padPressed[(int)b];
    public void SetPadHeld(PadButton b, bool held) => _padHeld[(int)b] = held;
    /// <summary>A gamepad press that lasts one frame even when released before the sample.</summary>
    public void PressPad(PadButton b) => _padPressed[(int)b] = true;
    public float GetPadAxis(PadAxis a) => _padAxes[(int)a];
    public void SetPadAxis(PadAxis a, float v) => _padAxes[(int)a] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;

    /// <summary>
    /// The player touched a key, a mouse button, the wheel, or a pad's button or stick (past half way) this frame.
    /// On-screen controls and the autopilot's virtual ones do not count.
    /// </summary>
    public bool PlayerActed()
    {
        if (_held.Count > 0 || _pressedThisFrame.Count > 0 || PointerDown || _pointerTapped || Wheel != 0f || TypedText.Length > 0) return true;
        for (int i = 0; i < _padHeld.Length; i++) if (_padHeld[i] || _padPressed[i]) return true;
        for (int i = 0; i < _padAxes.Length; i++) if (MathF.Abs(_padAxes[i]) >= 0.5f) return true;
        return false;
    }

    /// <summary>A key held now or pressed since the last frame (a quick tap counts for one frame).</summary>
    public bool IsDown(Key k) => _held.Contains(k) || _pressedThisFrame.Contains(k);
    /// <summary>A gamepad button held now or pressed since the last frame.</summary>
    public bool IsPadDown(PadButton b) => _padHeld[(int)b] || _padPressed[(int)b];

    /// <summary>Device axis value (keyboard or gamepad), set by the desktop each frame.</summary>
    /// <param name="digital">The value comes from a key or a button (all or nothing), not from a stick or trigger.</param>
    public void SetControl(Control c, float v, bool digital = false)
    {
        _controls[c] = v;
        if (digital) _digital.Add(c); else _digital.Remove(c);
    }
    /// <summary>On-screen control value (pedals, buttons, steering wheel), set by UI widgets.</summary>
    public void SetVirtual(Control c, float v, bool digital = false)
    {
        _virtual[c] = v;
        if (digital) _virtualDigital.Add(c); else _virtualDigital.Remove(c);
    }
    /// <summary>
    /// Whether the value <see cref="Get"/> gives came from a key or a button: the vehicle then shapes it
    /// (steering that builds up, pedals that ramp); an analog value is used as it stands.
    /// </summary>
    public bool IsDigital(Control c)
    {
        _controls.TryGetValue(c, out var a);
        _virtual.TryGetValue(c, out var b);
        return MathF.Abs(a) >= MathF.Abs(b) ? _digital.Contains(c) : _virtualDigital.Contains(c);
    }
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
        for (int i = 0; i < _padHeld.Length; i++) if (_padHeld[i] && !_padPrevHeld[i]) _padPressed[i] = true;
        PointerPressed = PointerDown && !_prevPointerDown || _pointerTapped && !_prevPointerDown;
        PointerReleased = !PointerDown && (_prevPointerDown || _pointerTapped);
    }

    internal void EndFrame()
    {
        _prevHeld.Clear(); foreach (var k in _held) _prevHeld.Add(k);
        _pressedThisFrame.Clear();
        Array.Copy(_padHeld, _padPrevHeld, _padHeld.Length);
        Array.Clear(_padPressed);
        _prevPointerDown = PointerDown;
        _pointerTapped = false;
        foreach (var c in Controls) _prevControl[(int)c] = Get(c);
        TypedText = ""; Pasted = null; Wheel = 0;
    }

    public void ClearVirtual() { _virtual.Clear(); _virtualDigital.Clear(); }

    // ---- recording and replay: what the devices put in before a frame, taken out and put back ----

    /// <summary>The devices' input for the frame about to run (call before the host's frame).</summary>
    public InputFrame Capture(float dt)
    {
        var controls = new Dictionary<string, float>(StringComparer.Ordinal);
        foreach (var (c, v) in _controls) if (v != 0f) controls[c.ToString()] = v;
        return new InputFrame
        {
            Dt = dt,
            Held = _held.Select(k => k.ToString()).Order(StringComparer.Ordinal).ToArray(),
            Pressed = _pressedThisFrame.Select(k => k.ToString()).Order(StringComparer.Ordinal).ToArray(),
            X = Pointer.X, Y = Pointer.Y, Down = PointerDown, Wheel = Wheel, Tilt = Tilt,
            W = WindowSize.X, H = WindowSize.Y,
            Controls = controls, Typed = TypedText, Pasted = Pasted,
            Unfocused = !WindowFocused,
            // a key let go still counts as a key: the bus lets its pedal come back as a key's
            Keyed = _digital.Select(c => c.ToString()).Order(StringComparer.Ordinal).ToArray(),
            Tap = _pointerTapped,
            Pad = PadConnected ? PadButtons.Where(b => _padHeld[(int)b]).Select(b => b.ToString()).ToArray() : null,
            Axes = PadConnected ? (float[])_padAxes.Clone() : null,
        };
    }

    /// <summary>Puts a captured frame's input in place of the devices' (names checked when the recording was read).</summary>
    // ---- the same, into a drive's tape, without allocating ----

    internal UInt128 HeldBits() => Bits(_held);
    internal UInt128 PressedBits() => Bits(_pressedThisFrame);
    internal bool PointerTapped => _pointerTapped;

    static UInt128 Bits(HashSet<Key> keys)
    {
        UInt128 bits = 0;
        foreach (var k in keys) bits |= UInt128.One << (int)k;
        return bits;
    }

    /// <summary>The devices' controls into <paramref name="values"/> (by <see cref="Control"/>); the keyed ones as bits.</summary>
    internal uint CopyControls(Span<float> values)
    {
        values.Clear();
        foreach (var (c, v) in _controls) values[(int)c] = v;
        uint keyed = 0;
        foreach (var c in _digital) keyed |= 1u << (int)c;
        return keyed;
    }

    internal uint CopyPad(Span<float> axes)
    {
        _padAxes.CopyTo(axes);
        uint held = 0;
        for (int i = 0; i < _padHeld.Length; i++) if (_padHeld[i]) held |= 1u << i;
        return held;
    }

    public void Apply(InputFrame f)
    {
        _held.Clear();
        foreach (var k in f.Held) _held.Add(Enum.Parse<Key>(k));
        _pressedThisFrame.Clear();
        foreach (var k in f.Pressed) _pressedThisFrame.Add(Enum.Parse<Key>(k));
        Pointer = new Vector2(f.X, f.Y);
        PointerDown = f.Down;
        Wheel = f.Wheel;
        Tilt = f.Tilt;
        WindowSize = new Vector2(f.W, f.H);
        _controls.Clear();
        foreach (var (c, v) in f.Controls) _controls[Enum.Parse<Control>(c)] = v;
        _digital.Clear();
        foreach (var c in f.Keyed) _digital.Add(Enum.Parse<Control>(c));
        TypedText = f.Typed;
        Pasted = f.Pasted;
        WindowFocused = !f.Unfocused;
        _pointerTapped = f.Tap;
        PadConnected = f.Pad != null;
        Array.Clear(_padHeld);
        foreach (var b in f.Pad ?? []) _padHeld[(int)Enum.Parse<PadButton>(b)] = true;
        Array.Clear(_padAxes);
        if (f.Axes != null) for (int i = 0; i < _padAxes.Length && i < f.Axes.Length; i++) SetPadAxis((PadAxis)i, f.Axes[i]);
    }

    /// <summary>Gamepad axes a frame of a recording holds.</summary>
    public static int PadAxisCount => Enum.GetValues<PadAxis>().Length;
}
