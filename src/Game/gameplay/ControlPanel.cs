using BusRoute.Engine;

namespace BusRoute.Game.Gameplay;

/// <summary>The flight keys, in the order of <see cref="ControlPanel.keyCodes"/>.</summary>
public enum PressedKeyCode
{
    SpeedUpPressed = 0,
    SpeedDownPressed = 1,
    ForwardPressed = 2,
    BackPressed = 3,
    LeftPressed = 4,
    RightPressed = 5,
    TurnLeftPressed = 6,
    TurnRightPressed = 7,
}

/// <summary>
/// The flight controls: each physics step it lists the flight keys held and reads the vertical axis,
/// then tells the fly controller. A key counts as held from the keyboard (the key codes below) or from
/// the on-screen pads and the gamepad (the flight controls of the input).
/// </summary>
public sealed class ControlPanel : Behaviour
{
    public Key SpeedUp = Key.Space;
    public Key SpeedDown = Key.C;
    public Key Forward = Key.W;
    public Key Back = Key.S;
    public Key Left = Key.A;
    public Key Right = Key.D;
    public Key TurnLeft = Key.Q;
    public Key TurnRight = Key.E;
    public Key MusicOffOn = Key.M;

    /// <summary>The vertical axis: -1 sink … 1 climb.</summary>
    public float up;
    /// <summary>Works the vertical axis from the climb and sink controls, so the bus hovers when neither is held.</summary>
    public readonly LiftHold Hold = new();
    /// <summary>Works the forward input from the forward and back controls, so the bus stops when neither is held.</summary>
    public readonly AheadHold Ahead = new();
    /// <summary>Lets go of the side input with the side controls and stops a fast swing where it is let go.</summary>
    public readonly TurnHold Turn = new();
    /// <summary>Lines the bus up over the stop when it comes down near it with the move keys let go.</summary>
    public readonly LandingDrift Landing = new();
    HelicopterController? _heldFor;
    public float down;
    public List<Key> keyCodes = new();

    /// <summary>Raised every physics step with the flight keys held (also with none, so the input decays).</summary>
    public event Action<PressedKeyCode[]>? KeyPressed;

    /// <summary>Where an analog control counts as a held key.</summary>
    const float Held = 0.5f;

    readonly List<PressedKeyCode> _pressed = new(8);
    PressedKeyCode[] _last = Array.Empty<PressedKeyCode>();
    // one array per set of held keys, made the first time that set is held (no garbage per change)
    readonly PressedKeyCode[]?[] _bySet = new PressedKeyCode[]?[256];

    /// <summary>The keys held this step; the same array as last step while they do not change.</summary>
    PressedKeyCode[] Pressed()
    {
        bool same = _last.Length == _pressed.Count;
        for (int i = 0; same && i < _last.Length; i++) same = _last[i] == _pressed[i];
        if (same) return _last;
        int set = 0;
        foreach (var code in _pressed) set = (int)code is >= 0 and < 8 && set >= 0 ? set | 1 << (int)code : -1;
        if (set < 0) return _last = _pressed.ToArray();
        return _last = _bySet[set] ??= _pressed.ToArray();
    }

    protected override void OnCreate() =>
        keyCodes = new List<Key> { SpeedUp, SpeedDown, Forward, Back, Left, Right, TurnLeft, TurnRight };

    protected override void OnPhysicsStep()
    {
        _pressed.Clear();
        TimeTurns();
        for (int i = 0; i < keyCodes.Count; i++)
            if (IsHeld((PressedKeyCode)i, keyCodes[i])) _pressed.Add((PressedKeyCode)i);
        up = HoldAxis(Vertical());
        KeyPressed?.Invoke(Pressed());
        Steer();
    }

    protected override void OnFrame()
    {
        if (Input.WasPressed(MusicOffOn)) Gamebus_Simulator.ins?.ChangeMusic();
    }

    bool IsHeld(PressedKeyCode code, Key key)
    {
        if (Input.IsHeld(key)) return true;
        return code switch
        {
            PressedKeyCode.SpeedUpPressed => Input.Get(Control.Lift) >= Held,
            PressedKeyCode.SpeedDownPressed => Input.Get(Control.Lift) <= -Held,
            PressedKeyCode.ForwardPressed => Input.Get(Control.FlyAhead) >= Held || Input.Get(Control.Throttle) >= Held,
            PressedKeyCode.BackPressed => Input.Get(Control.FlyAhead) <= -Held || Input.Get(Control.Brake) >= Held,
            // a turn held on also gives the side input: the two together swing the bus round at about
            // 65°/s, fast enough to line it up over a stop; a tap stays a gentle nudge
            PressedKeyCode.LeftPressed => Input.Get(Control.Steer) <= -Held || Input.Get(Control.FlySide) <= -Held || TurnHeld(-1),
            PressedKeyCode.RightPressed => Input.Get(Control.Steer) >= Held || Input.Get(Control.FlySide) >= Held || TurnHeld(1),
            PressedKeyCode.TurnLeftPressed => Input.Get(Control.Yaw) <= -Held,
            PressedKeyCode.TurnRightPressed => Input.Get(Control.Yaw) >= Held,
            _ => false,
        };
    }

    /// <summary>The vertical axis for the climb request, worked for the flying bus; the request itself with no bus.</summary>
    float HoldAxis(float request)
    {
        var heli = Gamebus_Simulator.ins?.Heli;
        if (heli?.HelicopterModel is not { } body || !heli.Flying) return request;
        if (heli != _heldFor) { _heldFor = heli; Hold.Reset(); Ahead.Reset(); Turn.Reset(); }
        return Hold.Axis(request, heli, body, Host.Physics);
    }

    /// <summary>
    /// The flying bus's forward input from the speed the forward and back controls ask for (see
    /// <see cref="AheadHold"/>), and its side input once the side controls are let go (see <see cref="TurnHold"/>).
    /// </summary>
    void Steer()
    {
        var heli = Gamebus_Simulator.ins?.Heli;
        if (heli?.HelicopterModel is not { } body || !heli.Flying || heli != _heldFor) { Landing.Reset(); return; }
        if (heli.IsOnGround) { Ahead.Reset(); Turn.Reset(); Landing.Reset(); return; }
        float ahead = AheadRequest();
        heli.hMove.Y = Ahead.Axis(ahead, heli, body, Host.Physics.Gravity.Length());
        bool side = _pressed.Contains(PressedKeyCode.LeftPressed) || _pressed.Contains(PressedKeyCode.RightPressed);
        bool turn = _pressed.Contains(PressedKeyCode.TurnLeftPressed) || _pressed.Contains(PressedKeyCode.TurnRightPressed);
        if (Turn.Side(heli, body, side, turn) is { } x) heli.hMove.X = x;
        bool moving = side || turn || MathF.Abs(ahead) > AheadHold.DeadZone;
        Landing.Step(Gamebus_Simulator.ins!, body, moving, GameTime.FixedStep);
    }

    /// <summary>The forward control (stick, pads, triggers) with the forward and back keys on top.</summary>
    float AheadRequest()
    {
        float v = Input.Get(Control.FlyAhead) + Input.Get(Control.Throttle) - Input.Get(Control.Brake);
        if (keyCodes.Count > 3)
        {
            if (Input.IsHeld(keyCodes[2])) v += 1f;
            if (Input.IsHeld(keyCodes[3])) v -= 1f;
        }
        return Math.Clamp(v, -1f, 1f);
    }

    /// <summary>Seconds a turn must be held before it swings the bus round faster.</summary>
    public const float TurnBoostAfter = 0.5f;
    float _turnLeftFor, _turnRightFor;

    bool Turning(int way) => keyCodes.Count > 7 && Input.IsHeld(keyCodes[way < 0 ? 6 : 7]) || Input.Get(Control.Yaw) * way >= Held;

    void TimeTurns()
    {
        float step = GameTime.FixedStep;
        _turnLeftFor = Turning(-1) ? _turnLeftFor + step : 0f;
        _turnRightFor = Turning(1) ? _turnRightFor + step : 0f;
    }

    bool TurnHeld(int way) => (way < 0 ? _turnLeftFor : _turnRightFor) > TurnBoostAfter;

    /// <summary>The lift control (pads, gamepad, bound keys) with the two lift keys of the keyboard on top.</summary>
    float Vertical()
    {
        float v = Input.Get(Control.Lift);
        if (keyCodes.Count > 1)
        {
            if (Input.IsHeld(keyCodes[0])) v += 1f;
            if (Input.IsHeld(keyCodes[1])) v -= 1f;
        }
        return Math.Clamp(v, -1f, 1f);
    }
}
