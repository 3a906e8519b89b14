using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.State;

namespace BusRoute.Game.Gameplay;

/// <summary>
/// The on-screen driving controls of the bus canvas: the steering widget of the chosen steering mode
/// (arrow buttons, a steering wheel or tilt) and the two pedals. They write the virtual throttle, brake
/// and steer values; keyboard and gamepad keep working beside them. The widget switches at once when
/// the steering mode is re-applied, and every value goes back to 0 when the canvas is hidden, so the
/// bus never drives off on its own at a stop.
/// </summary>
public sealed class DrivingControls : Behaviour
{
    /// <summary>Wheel turn, in degrees either way, that gives full steering.</summary>
    public const float MaxWheelAngle = 450f;

    // ---- set up with the scene ----

    /// <summary>The car controls object (hidden in flight); nothing is written while it is hidden.</summary>
    public SceneObject? controlsRoot;
    public SceneObject? buttonsRoot, wheelRoot, tiltRoot;
    public UiImage? leftArrow, rightArrow;
    public UiImage? wheel;
    public UiImage? tiltBubble;
    public UiImage? accelerator, brakePedal;
    /// <summary>The engine button: the engine control presses it while it is shown.</summary>
    public UiButton? engineButton;

    /// <summary>Steering units per second while an arrow is held, and on the way back to the centre.</summary>
    public float arrowRamp = 3.5f, arrowReturn = 6f;
    /// <summary>Degrees per second the released wheel springs back at least.</summary>
    public float wheelReturn = 720f;

    HudWheelPicture? _wheelPicture;
    bool _subscribed, _wired, _wasWriting;
    bool _hasGrabRef;
    float _grabRef;

    /// <summary>The steering mode the controls show.</summary>
    public MobileInput Mode { get; private set; } = MobileInput.Buttons;
    /// <summary>Steering the controls give, −1 (left) to 1 (right).</summary>
    public float Steer { get; private set; }
    /// <summary>Turn of the wheel in degrees, clockwise positive.</summary>
    public float WheelAngle { get; private set; }
    public bool ThrottleHeld { get; private set; }
    public bool BrakeHeld { get; private set; }
    public bool LeftHeld { get; private set; }
    public bool RightHeld { get; private set; }
    public bool WheelGrabbed { get; private set; }

    /// <summary>Turned copies of the wheel picture (the wheel image shows <see cref="HudWheelPicture.Picture"/>).</summary>
    public HudWheelPicture? WheelPicture
    {
        get => _wheelPicture;
        set { _wheelPicture = value; if (wheel != null && value != null) wheel.Picture = value.Picture; }
    }

    protected override void OnCreate() => Wire();

    /// <summary>Adds the pointer entries of the widgets (once).</summary>
    void Wire()
    {
        if (_wired) return;
        _wired = true;
        Hold(accelerator, down =>
        {
            ThrottleHeld = down;
            Input.SetVirtual(Control.Throttle, down ? 1f : 0f);
        });
        Hold(brakePedal, down =>
        {
            BrakeHeld = down;
            Input.SetVirtual(Control.Brake, down ? 1f : 0f);
        });
        Hold(leftArrow, down => LeftHeld = down);
        Hold(rightArrow, down => RightHeld = down);
        Hold(wheel, down =>
        {
            WheelGrabbed = down;
            _hasGrabRef = false;
            if (down) TrackWheel();
        }, pressedScale: 1f);
    }

    static void Hold(UiImage? widget, Action<bool> set, float pressedScale = 0.9f) =>
        HudPress.Wire(widget, set, pressedScale);

    static void PressedLook(UiImage widget, bool down) => HudPress.Look(widget, down);

    protected override void OnShown()
    {
        if (!_subscribed)
        {
            SteeringMode.Reapplied += OnReapplied;
            _subscribed = true;
        }
        Apply(SteeringMode.Current);
    }

    protected override void OnHidden()
    {
        Unsubscribe();
        ReleaseAll();
    }

    protected override void OnDestroyed()
    {
        Unsubscribe();
        ReleaseAll();
    }

    void Unsubscribe()
    {
        if (!_subscribed) return;
        SteeringMode.Reapplied -= OnReapplied;
        _subscribed = false;
    }

    void OnReapplied()
    {
        if (Object.IsDestroyed || !IsLive) return;
        Apply(SteeringMode.Current);
    }

    /// <summary>Shows the steering widget of a mode and starts it from the centre.</summary>
    public void Apply(MobileInput mode)
    {
        Mode = mode;
        buttonsRoot?.SetActive(mode == MobileInput.Buttons);
        wheelRoot?.SetActive(mode == MobileInput.SteeringWheel);
        tiltRoot?.SetActive(mode == MobileInput.Tilt);
        ReleaseSteering();
        Steer = 0;
        WheelAngle = 0;
        _wheelPicture?.Turn(0);
        if (IsWriting) Input.SetVirtual(Control.Steer, 0);
    }

    /// <summary>Re-reads the global steering mode (the settings panel's re-apply).</summary>
    public void Reapply() => Apply(SteeringMode.Current);

    bool IsWriting => controlsRoot == null || controlsRoot.ActiveInHierarchy;

    void ReleaseSteering()
    {
        if (LeftHeld && leftArrow != null) PressedLook(leftArrow, false);
        if (RightHeld && rightArrow != null) PressedLook(rightArrow, false);
        if (WheelGrabbed && wheel != null) PressedLook(wheel, false);
        LeftHeld = RightHeld = false;
        WheelGrabbed = false;
        _hasGrabRef = false;
    }

    /// <summary>Lets go of everything and gives the bus no on-screen input.</summary>
    void ReleaseAll()
    {
        ReleaseSteering();
        if (ThrottleHeld && accelerator != null) PressedLook(accelerator, false);
        if (BrakeHeld && brakePedal != null) PressedLook(brakePedal, false);
        ThrottleHeld = BrakeHeld = false;
        Steer = 0;
        WheelAngle = 0;
        _wheelPicture?.Turn(0);
        foreach (var c in new[] { Control.Throttle, Control.Brake, Control.Steer, Control.Handbrake })
            Input.SetVirtual(c, 0);
        _wasWriting = false;
    }

    protected override void OnFrame()
    {
        if (!IsWriting)
        {
            // flight: the car controls are hidden; hand the values back once
            if (_wasWriting || ThrottleHeld || BrakeHeld || Steer != 0) ReleaseAll();
            return;
        }
        _wasWriting = true;

        if (engineButton is { IsLive: true, Interactable: true } && Input.ControlPressed(Control.Engine)) engineButton.Click();

        // a hidden widget (mode switch, flight) can be let go without a release
        if (ThrottleHeld && !Live(accelerator)) { ThrottleHeld = false; PressedLook(accelerator!, false); Input.SetVirtual(Control.Throttle, 0); }
        if (BrakeHeld && !Live(brakePedal)) { BrakeHeld = false; PressedLook(brakePedal!, false); Input.SetVirtual(Control.Brake, 0); }
        if (LeftHeld && !Live(leftArrow)) { LeftHeld = false; PressedLook(leftArrow!, false); }
        if (RightHeld && !Live(rightArrow)) { RightHeld = false; PressedLook(rightArrow!, false); }
        if (WheelGrabbed && !Live(wheel)) { WheelGrabbed = false; PressedLook(wheel!, false); }

        float dt = Math.Min(Time.RealDeltaTime, 0.1f);
        switch (Mode)
        {
            case MobileInput.Buttons:
            {
                float target = (RightHeld ? 1f : 0f) - (LeftHeld ? 1f : 0f);
                float rate = target == 0 ? arrowReturn
                    : Steer != 0 && MathF.Sign(Steer) != MathF.Sign(target) ? arrowRamp + arrowReturn
                    : arrowRamp;
                Steer = MathUtil.MoveTowards(Steer, target, rate * dt);
                break;
            }
            case MobileInput.SteeringWheel:
            {
                if (WheelGrabbed) TrackWheel();
                else if (WheelAngle != 0)
                {
                    float step = Math.Max(wheelReturn * dt, MathF.Abs(WheelAngle) * (1 - MathF.Exp(-6f * dt)));
                    WheelAngle = MathUtil.MoveTowards(WheelAngle, 0, step);
                }
                _wheelPicture?.Turn(WheelAngle);
                Steer = WheelAngle / MaxWheelAngle;
                break;
            }
            case MobileInput.Tilt:
            {
                Steer = Math.Clamp(Input.Tilt, -1f, 1f);
                if (tiltBubble != null)
                {
                    float x = (Steer + 1) / 2;
                    tiltBubble.AnchorMin = tiltBubble.AnchorMax = new Vector2(x, 0.5f);
                    tiltBubble.Color = MathF.Abs(Steer) > 0.9f ? Rgba.Hex(0xFCA311) : Rgba.White;
                }
                break;
            }
        }
        Input.SetVirtual(Control.Steer, Steer);
    }

    static bool Live(UiElement? e) => e != null && e.IsLive;

    /// <summary>Turns the grabbed wheel with the pointer's angle around its centre.</summary>
    void TrackWheel()
    {
        if (wheel?.Canvas is not { } canvas) return;
        var r = wheel.Rect;
        Vector2 v = canvas.ToCanvas(Input.Pointer) - r.Center;
        // near the hub the angle jumps about: wait until the pointer is out on the wheel again
        if (v.Length() < r.W * 0.12f) { _hasGrabRef = false; return; }
        float angle = MathF.Atan2(v.Y, v.X) * MathUtil.Rad2Deg;
        if (!_hasGrabRef)
        {
            _grabRef = angle;
            _hasGrabRef = true;
            return;
        }
        float delta = angle - _grabRef;
        while (delta > 180f) delta -= 360f;
        while (delta < -180f) delta += 360f;
        _grabRef = angle;
        WheelAngle = Math.Clamp(WheelAngle + delta, -MaxWheelAngle, MaxWheelAngle);
    }
}
