namespace BusRoute.Engine;

/// <summary>One input feeding a control: a key, gamepad button or gamepad axis by name, with its direction.</summary>
public readonly record struct Binding(string Name, float Sign)
{
    public override string ToString() => Sign < 0 ? "-" + Name : Name;

    /// <summary>"-A" is A to the negative side, "+D" or "D" to the positive side.</summary>
    public static Binding Parse(string s)
    {
        s = s.Trim();
        float sign = 1f;
        if (s.StartsWith('-')) { sign = -1f; s = s[1..]; }
        else if (s.StartsWith('+')) s = s[1..];
        return new Binding(s.Trim(), sign);
    }
}

/// <summary>Which of the two devices a binding belongs to.</summary>
public enum Device { Keyboard, Gamepad }

/// <summary>
/// One line of the controls screen: a control and the direction it is pushed (steering left is
/// Steer to the negative side). Two-way controls have a line per direction.
/// </summary>
public readonly record struct ControlAction(string Label, Control Control, float Sign);

/// <summary>What became of a rebinding, with the line the controls screen shows.</summary>
public readonly record struct RebindResult(bool Changed, string Message);

/// <summary>
/// Which keys and gamepad inputs drive each control. Keys are named as <see cref="Key"/>, gamepad
/// inputs as <see cref="PadButton"/> and <see cref="PadAxis"/>. One key or button serves one action
/// only; the back keys (Escape, gamepad B) and the window's own keys (F1, F3, F11, F12) serve none.
/// </summary>
public sealed class ControlBindings
{
    public const float DefaultDeadZone = 0.15f;
    const float TriggerDeadZone = 0.05f;

    public Dictionary<Control, List<Binding>> Keyboard { get; } = new();
    public Dictionary<Control, List<Binding>> Gamepad { get; } = new();
    public float DeadZone { get; set; } = DefaultDeadZone;
    /// <summary>The stick's up and down fly the other way (pushing up flies back).</summary>
    public bool InvertFlight { get; set; }
    /// <summary>Dragging or turning the camera goes the other way.</summary>
    public bool InvertCamera { get; set; }

    /// <summary>Key slots per line on the controls screen.</summary>
    public const int KeySlots = 2;

    /// <summary>The lines of the controls screen, in the order shown.</summary>
    public static readonly IReadOnlyList<ControlAction> Actions = new ControlAction[]
    {
        new("ACCELERATE", Control.Throttle, 1),
        new("BRAKE / REVERSE", Control.Brake, 1),
        new("STEER LEFT", Control.Steer, -1),
        new("STEER RIGHT", Control.Steer, 1),
        new("HANDBRAKE", Control.Handbrake, 1),
        new("ENGINE ON/OFF", Control.Engine, 1),
        new("HORN", Control.Horn, 1),
        new("CAMERA", Control.Camera, 1),
        new("PAUSE", Control.Pause, 1),
        new("RESPAWN", Control.Respawn, 1),
        new("DOORS / STATION", Control.Door, 1),
        new("SIGNAL LEFT", Control.SignalLeft, 1),
        new("SIGNAL RIGHT", Control.SignalRight, 1),
        new("HEADLIGHTS", Control.Lights, 1),
        new("FLY: CLIMB", Control.Lift, 1),
        new("FLY: SINK", Control.Lift, -1),
        new("FLY: TURN LEFT", Control.Yaw, -1),
        new("FLY: TURN RIGHT", Control.Yaw, 1),
    };

    /// <summary>Keys no action may take, and why.</summary>
    public static readonly IReadOnlyDictionary<Key, string> ReservedKeys = new Dictionary<Key, string>
    {
        [Key.Escape] = "Esc is the back key",
        [Key.F3] = "F3 shows the frame rate",
        [Key.F11] = "F11 switches full screen",
        [Key.F1] = "F1 shows the keys",
        [Key.F12] = "F12 saves a screenshot",
    };

    /// <summary>Gamepad buttons no action may take, and why.</summary>
    public static readonly IReadOnlyDictionary<PadButton, string> ReservedButtons = new Dictionary<PadButton, string>
    {
        [PadButton.B] = "B is the back button",
    };

    public static ControlBindings Defaults()
    {
        var b = new ControlBindings();
        void K(Control c, params string[] names) => b.Keyboard[c] = names.Select(Binding.Parse).ToList();
        void G(Control c, params string[] names) => b.Gamepad[c] = names.Select(Binding.Parse).ToList();
        K(Control.Throttle, "W", "Up");
        K(Control.Brake, "S", "Down");
        K(Control.Steer, "-A", "+D", "-Left", "+Right");
        K(Control.Handbrake, "Space");
        K(Control.Lift, "+R", "-F");
        K(Control.Yaw, "-Q", "+E");
        K(Control.Engine, "I");
        K(Control.Camera, "V");
        K(Control.Horn, "H");
        K(Control.Pause, "P");
        // free in the fly mode too: its panel reads Space, C, W, S, A, D, Q, E and M itself
        K(Control.Respawn, "T");
        K(Control.Door, "O");
        K(Control.SignalLeft, "Z");
        K(Control.SignalRight, "X");
        K(Control.Lights, "L");
        G(Control.Throttle, "RT");
        G(Control.Brake, "LT");
        G(Control.Steer, "LeftStickX");
        G(Control.Handbrake, "A");
        G(Control.Lift, "+RB", "-LB");
        G(Control.Yaw, "RightStickX");
        // in flight the left stick gives the direction: sideways as Steer, ahead and back here
        G(Control.FlyAhead, "-LeftStickY");
        // the keyboard flies by the flight panel's own keys; the side pads are on screen only
        K(Control.FlyAhead);
        K(Control.FlySide);
        G(Control.FlySide);
        G(Control.Engine, "Y");
        G(Control.Camera, "Back");
        G(Control.Horn, "LeftStick");
        G(Control.Pause, "Start");
        G(Control.Respawn, "X");
        // the d-pad is free while driving (the HUD takes no focus)
        G(Control.Door, "DPadDown");
        G(Control.SignalLeft, "DPadLeft");
        G(Control.SignalRight, "DPadRight");
        G(Control.Lights, "DPadUp");
        return b;
    }

    public ControlBindings Clone()
    {
        var c = new ControlBindings { DeadZone = DeadZone, InvertFlight = InvertFlight, InvertCamera = InvertCamera };
        foreach (var (k, v) in Keyboard) c.Keyboard[k] = v.ToList();
        foreach (var (k, v) in Gamepad) c.Gamepad[k] = v.ToList();
        return c;
    }

    /// <summary>Same bindings in the same order, and the same dead zone.</summary>
    public bool SameAs(ControlBindings other)
    {
        if (DeadZone != other.DeadZone || InvertFlight != other.InvertFlight || InvertCamera != other.InvertCamera) return false;
        foreach (var c in InputState.Controls)
            if (!List(Keyboard, c).SequenceEqual(List(other.Keyboard, c)) || !List(Gamepad, c).SequenceEqual(List(other.Gamepad, c))) return false;
        return true;
    }

    // ---- names ----

    public static bool TryKey(string name, out Key key)
    {
        key = Key.None;
        if (name.Length == 0 || !char.IsLetter(name[0])) return false;
        return Enum.TryParse(name, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key);
    }

    public static bool TryButton(string name, out PadButton b)
    {
        b = default;
        return name.Length > 0 && char.IsLetter(name[0]) && Enum.TryParse(name, ignoreCase: true, out b) && Enum.IsDefined(b);
    }

    public static bool TryAxis(string name, out PadAxis a)
    {
        a = default;
        return name.Length > 0 && char.IsLetter(name[0]) && Enum.TryParse(name, ignoreCase: true, out a) && Enum.IsDefined(a);
    }

    static bool IsTrigger(PadAxis a) => a is PadAxis.LT or PadAxis.RT;

    /// <summary>Whether an action has two lines (left and right, climb and sink).</summary>
    public static bool TwoWay(Control c) => c is Control.Steer or Control.Lift or Control.Yaw;

    /// <summary>The name as the controls screen shows it.</summary>
    public static string Display(Binding b, Device device)
    {
        if (device == Device.Keyboard)
        {
            if (!TryKey(b.Name, out var k)) return b.Name;
            return k switch
            {
                >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (k - Key.Digit0))).ToString(),
                >= Key.Kp0 and <= Key.Kp9 => "NUM " + (char)('0' + (k - Key.Kp0)),
                Key.LeftShift => "L-SHIFT", Key.RightShift => "R-SHIFT",
                Key.LeftControl => "L-CTRL", Key.RightControl => "R-CTRL",
                Key.LeftAlt => "L-ALT", Key.RightAlt => "R-ALT",
                Key.PageUp => "PAGE UP", Key.PageDown => "PAGE DOWN", Key.CapsLock => "CAPS LOCK",
                Key.LeftBracket => "[", Key.RightBracket => "]", Key.Comma => ",", Key.Period => ".",
                Key.Minus => "-", Key.Equal => "=", Key.Slash => "/", Key.Backslash => "\\",
                Key.Semicolon => ";", Key.Apostrophe => "'", Key.Grave => "`",
                Key.KpDecimal => "NUM .", Key.KpDivide => "NUM /", Key.KpMultiply => "NUM *",
                Key.KpSubtract => "NUM -", Key.KpAdd => "NUM +", Key.KpEnter => "NUM ENTER",
                _ => k.ToString().ToUpperInvariant(),
            };
        }
        if (TryAxis(b.Name, out var a))
            return a switch
            {
                PadAxis.LeftStickX => "LEFT STICK", PadAxis.LeftStickY => "LEFT STICK UP/DOWN",
                PadAxis.RightStickX => "RIGHT STICK", PadAxis.RightStickY => "RIGHT STICK UP/DOWN",
                _ => a.ToString(),
            };
        if (TryButton(b.Name, out var p))
            return p switch
            {
                PadButton.LeftStick => "L-STICK PRESS", PadButton.RightStick => "R-STICK PRESS",
                PadButton.DPadUp => "D-PAD UP", PadButton.DPadDown => "D-PAD DOWN",
                PadButton.DPadLeft => "D-PAD LEFT", PadButton.DPadRight => "D-PAD RIGHT",
                _ => p.ToString().ToUpperInvariant(),
            };
        return b.Name;
    }

    /// <summary>The first key bound to a control, as the player reads it on a hint; null when none is.</summary>
    /// <remarks>Hints ask every frame while they show: the name is kept until the key changes.</remarks>
    public string? KeyName(Control c)
    {
        if (!Keyboard.TryGetValue(c, out var list) || list.Count == 0) return null;
        var first = list[0];
        if (_hintNames.TryGetValue(c, out var kept) && kept.Key == first) return kept.Name;
        string name = Display(first, Device.Keyboard);
        _hintNames[c] = (first, name);
        return name;
    }

    readonly Dictionary<Control, (Binding Key, string Name)> _hintNames = new();

    // ---- values ----

    /// <summary>The keyboard's value of a control this frame: held keys, and keys tapped since the last frame.</summary>
    public float KeyboardValue(Control c, InputState input)
    {
        if (!Keyboard.TryGetValue(c, out var list)) return 0;
        float v = 0;
        foreach (var b in list)
            if (TryKey(b.Name, out var k) && input.IsDown(k)) v += b.Sign;
        return Math.Clamp(v, -1f, 1f);
    }

    /// <summary>The gamepad's value of a control: the strongest of its inputs, sticks past the dead zone.</summary>
    public float GamepadValue(Control c, InputState input) => GamepadValue(c, input, out _);

    /// <param name="fromButton">The value came from a button (all or nothing), not from a stick or trigger.</param>
    public float GamepadValue(Control c, InputState input, out bool fromButton)
    {
        fromButton = false;
        if (!input.PadConnected || !Gamepad.TryGetValue(c, out var list)) return 0;
        float best = 0;
        foreach (var b in list)
        {
            float v;
            bool pressed = false;
            if (TryAxis(b.Name, out var axis))
                v = DeadZoned(input.GetPadAxis(axis), IsTrigger(axis) ? TriggerDeadZone : DeadZone);
            else if (TryButton(b.Name, out var button))
            {
                v = input.IsPadDown(button) ? 1f : 0f;
                pressed = true;
            }
            else continue;
            v *= b.Sign;
            if (MathF.Abs(v) > MathF.Abs(best)) { best = v; fromButton = pressed; }
        }
        if (InvertFlight && c == Control.FlyAhead) best = -best;
        return Math.Clamp(best, -1f, 1f);
    }

    /// <summary>Zero inside the dead zone, then rescaled so the edge of the zone is 0 and full travel 1.</summary>
    public static float DeadZoned(float v, float zone)
    {
        float a = MathF.Abs(v);
        if (a <= zone) return 0f;
        return MathF.Sign(v) * Math.Min(1f, (a - zone) / (1f - zone));
    }

    // ---- the lines of the controls screen ----

    static List<Binding> List(Dictionary<Control, List<Binding>> map, Control c)
    {
        if (!map.TryGetValue(c, out var l)) map[c] = l = new List<Binding>();
        return l;
    }

    /// <summary>Whether a binding drives this line: keys and buttons by their direction, an axis both lines of its control.</summary>
    static bool Serves(Binding b, ControlAction a, Device device) =>
        device == Device.Gamepad && TryAxis(b.Name, out _) || !TwoWay(a.Control) || MathF.Sign(b.Sign) == MathF.Sign(a.Sign);

    /// <summary>The keys of a line, in slot order.</summary>
    public IReadOnlyList<Binding> KeysOf(ControlAction a) => List(Keyboard, a.Control).Where(b => Serves(b, a, Device.Keyboard)).ToList();

    /// <summary>The gamepad input of a line (its first), if any.</summary>
    public Binding? PadOf(ControlAction a)
    {
        foreach (var b in List(Gamepad, a.Control)) if (Serves(b, a, Device.Gamepad)) return b;
        return null;
    }

    /// <summary>The line a key or gamepad input serves, other than <paramref name="except"/> (lines of the same direction of an axis count as one).</summary>
    ControlAction? LineOf(string name, Device device, ControlAction? except = null)
    {
        var map = device == Device.Keyboard ? Keyboard : Gamepad;
        foreach (var a in Actions)
        {
            if (except is { } e && e.Control == a.Control && (e.Sign == a.Sign || device == Device.Gamepad && TryAxis(name, out _))) continue;
            foreach (var b in List(map, a.Control))
                if (Serves(b, a, device) && string.Equals(b.Name, name, StringComparison.OrdinalIgnoreCase)) return a;
        }
        return null;
    }

    /// <summary>
    /// Puts a key in a slot of a line. A key of another line is swapped with this slot's key; when
    /// this slot is empty it moves over, unless it is that line's only key (then it is refused).
    /// </summary>
    public RebindResult RebindKey(ControlAction action, int slot, Key key)
    {
        if (key == Key.None || !Enum.IsDefined(key)) return new(false, "That key cannot be used");
        if (ReservedKeys.TryGetValue(key, out var why)) return new(false, why + ": choose another key");
        string name = key.ToString();
        var keys = KeysOf(action);
        slot = Math.Clamp(slot, 0, KeySlots - 1);
        Binding? old = slot < keys.Count ? keys[slot] : null;
        if (keys.Any(b => string.Equals(b.Name, name, StringComparison.OrdinalIgnoreCase)))
        {
            if (old is { } o && string.Equals(o.Name, name, StringComparison.OrdinalIgnoreCase)) return new(false, $"{action.Label} already uses {Display(o, Device.Keyboard)}");
            return new(false, $"{Display(new Binding(name, 1), Device.Keyboard)} is already {action.Label}'s other key");
        }

        var list = List(Keyboard, action.Control);
        string shown = Display(new Binding(name, 1), Device.Keyboard);
        string message;
        if (LineOf(name, Device.Keyboard, action) is { } other)
        {
            var otherList = List(Keyboard, other.Control);
            int at = otherList.FindIndex(b => Serves(b, other, Device.Keyboard) && string.Equals(b.Name, name, StringComparison.OrdinalIgnoreCase));
            if (old is { } swapped)
            {
                otherList[at] = new Binding(swapped.Name, other.Sign);
                message = $"{shown} was {other.Label}'s key: {other.Label} now uses {Display(swapped, Device.Keyboard)}";
            }
            else
            {
                if (KeysOf(other).Count <= 1) return new(false, $"{shown} is {other.Label}'s only key: give {other.Label} another key first");
                otherList.RemoveAt(at);
                message = $"{shown} moved from {other.Label} to {action.Label}";
            }
        }
        else message = $"{action.Label}: {shown}";

        var fresh = new Binding(name, action.Sign);
        if (old is { } replaced) list[list.IndexOf(replaced)] = fresh;
        else list.Add(fresh);
        return new(true, message);
    }

    /// <summary>Empties a key slot of a line (the line keeps its other key).</summary>
    public RebindResult ClearKey(ControlAction action, int slot)
    {
        var keys = KeysOf(action);
        if (slot < 0 || slot >= keys.Count) return new(false, $"{action.Label}: that slot is empty");
        if (keys.Count <= 1) return new(false, $"{action.Label} needs at least one key");
        List(Keyboard, action.Control).Remove(keys[slot]);
        return new(true, $"{action.Label}: {Display(keys[slot], Device.Keyboard)} removed");
    }

    /// <summary>
    /// Puts a gamepad button, or an axis moved one way, on a line. An axis drives both lines of a
    /// two-way control. An input of another action is swapped with this line's input when this line
    /// has one of the same kind; else it moves over, unless it is the other line's only input.
    /// </summary>
    public RebindResult RebindPad(ControlAction action, string input, float movedSign = 1f)
    {
        PadButton button = default;
        bool isAxis = TryAxis(input, out var axis);
        if (!isAxis && !TryButton(input, out button)) return new(false, "That input cannot be used");
        if (!isAxis && ReservedButtons.TryGetValue(button, out var why)) return new(false, why + ": choose another");
        string name = isAxis ? axis.ToString() : button.ToString();
        // an axis drives the control so that the way it was moved is this line's direction
        float sign = isAxis ? MathF.Sign(action.Sign) * (movedSign < 0 ? -1f : 1f) : action.Sign;
        var fresh = new Binding(name, sign);
        string shown = Display(fresh, Device.Gamepad);
        var list = List(Gamepad, action.Control);
        var old = PadOf(action);
        if (old is { } same && Same(same.Name, name) && same.Sign == sign) return new(false, $"{action.Label} already uses {shown}");

        string message = $"{action.Label}: {shown}";
        var otherControl = InputState.Controls.FirstOrDefault(c => c != action.Control && List(Gamepad, c).Any(b => Same(b.Name, name)));
        if (List(Gamepad, otherControl).Any(b => Same(b.Name, name)) && otherControl != action.Control)
        {
            var otherList = List(Gamepad, otherControl);
            int at = otherList.FindIndex(b => Same(b.Name, name));
            var taken = otherList[at];
            var other = Actions.First(a => a.Control == otherControl && Serves(taken, a, Device.Gamepad));
            if (old is { } swapped && TryAxis(swapped.Name, out _) == isAxis)
            {
                // the other line takes this line's input, pushed its own way
                otherList[at] = new Binding(swapped.Name, isAxis ? taken.Sign * MathF.Sign(swapped.Sign) * MathF.Sign(sign) : taken.Sign);
                message = $"{shown} was {other.Label}'s: {other.Label} now uses {Display(swapped, Device.Gamepad)}";
            }
            else
            {
                if (otherList.Count(b => Serves(b, other, Device.Gamepad)) <= 1)
                    return new(false, $"{shown} is {other.Label}'s only input: give {other.Label} another first");
                otherList.RemoveAt(at);
                message = $"{shown} moved from {other.Label} to {action.Label}";
            }
        }
        // this line's old input goes (an axis of a two-way control leaves both lines), and the same
        // input on this control's other line gives way
        list.RemoveAll(b => Serves(b, action, Device.Gamepad) || Same(b.Name, name));
        list.Add(fresh);
        return new(true, message);
    }

    static bool Same(string a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);

    /// <summary>What is wrong with these bindings: unknown names and inputs serving two lines. Empty when sound.</summary>
    public List<string> Problems() => Problems(Device.Keyboard).Concat(Problems(Device.Gamepad)).ToList();

    /// <summary>What is wrong with one device's bindings.</summary>
    public List<string> Problems(Device device)
    {
        var problems = new List<string>();
        var map = device == Device.Keyboard ? Keyboard : Gamepad;
        var owner = new Dictionary<string, Control>(StringComparer.OrdinalIgnoreCase);
        foreach (var c in InputState.Controls)
        {
            if (!map.TryGetValue(c, out var list)) continue;
            foreach (var b in list)
            {
                bool known = device == Device.Keyboard ? TryKey(b.Name, out var k) && !ReservedKeys.ContainsKey(k)
                    : TryAxis(b.Name, out _) || TryButton(b.Name, out var p) && !ReservedButtons.ContainsKey(p);
                if (!known) { problems.Add($"{c}: '{b.Name}' is not a usable {(device == Device.Keyboard ? "key" : "gamepad input")}"); continue; }
                if (owner.TryGetValue(b.Name, out var first))
                    problems.Add(first == c ? $"'{b.Name}' is listed twice for {c}" : $"'{b.Name}' is bound to both {first} and {c}");
                else owner[b.Name] = c;
            }
        }
        return problems;
    }
}
