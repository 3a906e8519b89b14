using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Fx;

namespace BusRoute.Game.Gameplay;

/// <summary>
/// The door key: at a stop, while the door button is offered, the key (or gamepad button) presses it,
/// as a tap on the button would. At the fuel station, the workshop and the car wash it is the finger
/// on the station's button instead: held down while the key is held (the long wash runs only then).
/// Anywhere else, and while paused, it does nothing.
/// </summary>
public sealed class DoorKey : Behaviour
{
    public Gamebus_Simulator? sim;

    PointerEvents? _holding;

    protected override void OnFrame()
    {
        if (_holding != null && (MathF.Abs(Input.Get(Control.Door)) < 0.5f || !StationOffered(sim, out _)))
            Release();
        if (Time.TimeScale <= 0f || Host.Ui.NavigationSuspended || !Input.ControlPressed(Control.Door)) return;
        if (DoorOffered(sim)) sim!.actionButton!.GetComponent<UiButton>()!.Click();
        else if (StationOffered(sim, out var entries))
        {
            _holding = entries;
            foreach (var a in entries.Down.ToArray()) a();
        }
    }

    protected override void OnHidden() { if (_holding != null) Release(); }

    void Release()
    {
        var entries = _holding!;
        _holding = null;
        foreach (var a in entries.Up.ToArray()) a();
    }

    /// <summary>The door button is on screen with its stop's handler (the stations' buttons show other icons).</summary>
    public static bool DoorOffered(Gamebus_Simulator? sim)
    {
        var o = sim?.actionButton;
        var b = o?.GetComponent<UiButton>();
        return b is { IsLive: true, Interactable: true, ListenerCount: > 0 } && o!.GetComponent<UiImage>()?.Picture == sim!.busDoor;
    }

    /// <summary>A station's button is on screen, armed with its press.</summary>
    public static bool StationOffered(Gamebus_Simulator? sim, out PointerEvents entries)
    {
        entries = null!;
        var o = sim?.actionButton;
        if (o is not { ActiveInHierarchy: true } || o.GetComponent<UiImage>()?.Picture == sim!.busDoor) return false;
        var e = o.GetComponent<PointerEvents>();
        if (e is not { Down.Count: > 0 }) return false;
        entries = e;
        return true;
    }
}

/// <summary>Which way the bus signals.</summary>
public enum Signal { Off, Left, Right }

/// <summary>
/// The turn signals: each key switches its side on (and the other off), or off when already on. They
/// flash at 1.5 Hz with the relay's tick, on the HUD's arrows, and cancel themselves once the bus has
/// turned through a corner and the wheel is straight again.
/// </summary>
public sealed class TurnSignals : Behaviour
{
    public const float FlashesPerSecond = 1.5f;
    /// <summary>A turn of this many degrees since switching on counts as the corner taken.</summary>
    public const float CornerDegrees = 50f;
    const float StraightSteer = 0.15f;

    public Gamebus_Simulator? sim;
    public AudioSource? relay;
    public UiImage? leftArrow, rightArrow;

    public Signal State { get; private set; }
    /// <summary>Whether the lamps are lit in this moment of the flashing.</summary>
    public bool Lit { get; private set; }

    float _phase, _turned;
    Vector3 _lastForward;

    protected override void OnStart() => Show();

    protected override void OnFrame()
    {
        if (Time.TimeScale > 0f && !Host.Ui.NavigationSuspended)
        {
            if (Input.ControlPressed(Control.SignalLeft)) Switch(Signal.Left);
            if (Input.ControlPressed(Control.SignalRight)) Switch(Signal.Right);
        }
        if (State != Signal.Off)
        {
            Follow();
            _phase += Time.DeltaTime * FlashesPerSecond;
            bool lit = _phase % 1f < 0.5f;
            if (lit != Lit) { Lit = lit; relay?.PlayOnce(SoundBank.TurnSignal); }
        }
        Show();
    }

    /// <summary>The side's key was pressed (the HUD's arrows do the same).</summary>
    public void Switch(Signal side)
    {
        State = State == side ? Signal.Off : side;
        _phase = 0f;
        _turned = 0f;
        _lastForward = Forward();
        Lit = State != Signal.Off;
        relay?.PlayOnce(SoundBank.TurnSignal);
    }

    void Follow()
    {
        var f = Forward();
        if (f != Vector3.Zero && _lastForward != Vector3.Zero)
        {
            float cross = _lastForward.X * f.Z - _lastForward.Z * f.X;
            float dot = _lastForward.X * f.X + _lastForward.Z * f.Z;
            _turned += MathF.Abs(MathF.Atan2(cross, dot)) * 180f / MathF.PI;
        }
        _lastForward = f;
        if (_turned >= CornerDegrees && MathF.Abs(Input.Get(Control.Steer)) < StraightSteer)
        {
            State = Signal.Off;
            Lit = false;
        }
    }

    Vector3 Forward()
    {
        var car = sim?.activeCar;
        if (car == null) return Vector3.Zero;
        var f = car.Forward;
        var flat = new Vector3(f.X, 0f, f.Z);
        return flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.Zero;
    }

    void Show()
    {
        bool left = State == Signal.Left && Lit, right = State == Signal.Right && Lit;
        Paint(leftArrow, left);
        Paint(rightArrow, right);
        _lamps.Of(sim)?.ShowSignals(left, right);
    }

    readonly LampsOfBus _lamps = new();

    static readonly Rgba LitColor = Rgba.Hex(0x2ECC71), DarkColor = Rgba.Hex(0xFFFFFF).WithAlpha(0.25f);

    static void Paint(UiImage? arrow, bool lit)
    {
        if (arrow != null) arrow.Color = lit ? LitColor : DarkColor;
    }
}

/// <summary>
/// The headlights: on by themselves where the weather calls for them (rain, night), and the key or the
/// HUD's LIGHTS button switches them for the rest of the drive.
/// </summary>
public sealed class HeadlightSwitch : Behaviour
{
    public UiText? caption;
    public UiImage? plate;

    public bool On { get; private set; }

    protected override void OnStart()
    {
        On = SceneEnvironment.Find(Host)?.Sky.Headlights ?? false;
        Show();
    }

    protected override void OnFrame()
    {
        if (Time.TimeScale > 0f && !Host.Ui.NavigationSuspended && Input.ControlPressed(Control.Lights)) Toggle();
    }

    public Gamebus_Simulator? sim;
    readonly LampsOfBus _lamps = new();

    protected override void OnAfterFrame()
    {
        _lamps.Of(sim)?.ShowHeadLamps(On);
        // the road lit ahead of the bus being driven, also while a stop's camera looks on
        _env ??= SceneEnvironment.Find(Host);
        if (_env != null) _env.Driven = sim?.activeCar;
    }

    SceneEnvironment? _env;

    public void Toggle()
    {
        On = !On;
        var env = SceneEnvironment.Find(Host);
        if (env != null)
        {
            // the scene's own copy: the weather's shared sky stays as it was
            env.Sky = env.Sky.Clone();
            env.Sky.Headlights = On;
        }
        Show();
    }

    void Show()
    {
        if (caption != null) caption.Color = On ? Rgba.Hex(0xFFF2B3) : Rgba.Hex(0xFFFFFF).WithAlpha(0.45f);
        if (plate != null) plate.OutlineColor = On ? Rgba.Hex(0xFFD34D) : Rgba.Hex(0xFFFFFF).WithAlpha(0.2f);
    }
}

/// <summary>The lamp set of the bus being driven, looked up again only when the player's bus changes.</summary>
internal sealed class LampsOfBus
{
    SceneObject? _car;
    Content.Models.BusLampSet? _lamps;

    public Content.Models.BusLampSet? Of(Gamebus_Simulator? sim)
    {
        var car = sim?.activeCar;
        if (car != _car)
        {
            // the bus left behind goes dark
            _lamps?.ShowSignals(false, false);
            _lamps?.ShowHeadLamps(false);
            _car = car;
            _lamps = car?.GetComponentInChildren<Content.Models.BusLampSet>();
        }
        return _lamps;
    }
}

/// <summary>The passengers aboard, on the HUD: those seated on the bus (not those still walking in or already walking out).</summary>
public sealed class PassengersAboard : Behaviour
{
    public Gamebus_Simulator? sim;
    public UiText? count;
    /// <summary>The HUD's pill, shown only on levels that carry passengers.</summary>
    public SceneObject? pill;
    int _shown = -1;

    public int Aboard { get; private set; }

    protected override void OnFrame()
    {
        var seats = sim?.BusParts?.passengerParent;
        int n = 0;
        if (seats != null)
            for (int i = 0; i < seats.ChildCount; i++)
            {
                var f = seats.Child(i).GetComponent<PathFollower>();
                if (f != null && !f.IsMoving) n++;
            }
        Aboard = n;
        bool carries = sim?.Level is Missions.SeatedPassengerLevel;
        if (pill != null && pill.ActiveSelf != carries) pill.SetActive(carries);
        if (count != null && n != _shown) { _shown = n; count.Text = NumberText.Of(n); }
    }
}
