using System.Numerics;
using BusRoute.Engine;

namespace BusRoute.Game.Gameplay;

/// <summary>Hold-to-use widgets of the driving HUD: pointer down and up, and a pressed look.</summary>
public static class HudPress
{
    /// <summary>Calls <paramref name="set"/> with true when the pointer goes down on the widget and false when it is released.</summary>
    public static void Wire(UiImage? widget, Action<bool> set, float pressedScale = 0.9f)
    {
        if (widget == null) return;
        widget.RaycastTarget = true;
        var look = widget.Object.GetComponent<HudPressLook>()
                   ?? widget.Object.AddComponent(new HudPressLook { NormalColor = widget.Color, PressedScale = pressedScale });
        look.Widget = widget;
        var pe = widget.Object.GetComponent<PointerEvents>() ?? widget.Object.AddComponent(new PointerEvents());
        pe.Down.Add(() => { set(true); Look(widget, true); });
        pe.Up.Add(() => { set(false); Look(widget, false); });
    }

    /// <summary>Shows the widget pressed (smaller and darker) or back at rest.</summary>
    public static void Look(UiImage widget, bool down)
    {
        var look = widget.Object.GetComponent<HudPressLook>();
        var normal = look?.NormalColor ?? Rgba.White;
        widget.VisualScale = down ? look?.PressedScale ?? 0.9f : 1f;
        widget.Color = down ? normal.Scale(0.78f) : normal;
    }
}

/// <summary>The resting colour and pressed size of a hold widget.</summary>
public sealed class HudPressLook : Component
{
    public UiImage? Widget;
    public Rgba NormalColor = Rgba.White;
    public float PressedScale = 0.9f;
}

/// <summary>
/// Keeps backing pictures (a plate, a gauge track) shown exactly while the widget they sit under is
/// shown, and at its visual scale; the widget itself is switched by the gameplay code.
/// </summary>
public sealed class HudMirror : Behaviour
{
    public readonly List<(SceneObject Source, UiElement Target)> Pairs = new();

    public HudMirror Add(SceneObject source, UiElement target)
    {
        Pairs.Add((source, target));
        Sync();
        return this;
    }

    protected override void OnShown() => Sync();
    protected override void OnFrame() => Sync();
    protected override void OnAfterFrame() => Sync();

    void Sync()
    {
        foreach (var (source, target) in Pairs)
        {
            if (source.IsDestroyed || target.Object.IsDestroyed) continue;
            if (target.Object.ActiveSelf != source.ActiveSelf) target.Object.SetActive(source.ActiveSelf);
            var e = source.GetComponent<UiElement>();
            if (e != null) target.VisualScale = e.VisualScale;
        }
    }
}

/// <summary>
/// A pop-up that rises and fades when its animation controller is enabled. Each time it is shown it
/// starts again from its resting place, fully opaque.
/// </summary>
public sealed class HudPopUp : Behaviour
{
    public const string ClipName = "RiseAndFade";

    public Vector2 RestOffset;
    public float Rise = 70f;

    /// <summary>Adds the player, the controller (disabled) and the clip to a pop-up image.</summary>
    public static HudPopUp Attach(UiImage popup, float seconds, float rise = 70f)
    {
        var o = popup.Object;
        var pop = o.AddComponent(new HudPopUp { RestOffset = popup.Offset, Rise = rise });
        var player = o.AddComponent(new AnimationPlayer());
        player.Add(new AnimationClip(ClipName, seconds, loop: false, (obj, t) => pop.Pose(t / seconds)));
        o.AddComponent(new AnimationController { DefaultClip = ClipName, Enabled = false });
        return pop;
    }

    /// <summary>Poses the pop-up at a fraction (0 to 1) of its rise.</summary>
    public void Pose(float k)
    {
        var e = Object.GetComponent<UiImage>();
        if (e == null) return;
        k = MathUtil.Clamp01(k);
        float ease = 1 - (1 - k) * (1 - k);
        e.Offset = RestOffset + new Vector2(0, -Rise * ease);
        e.Alpha = 1 - k * k;
        e.VisualScale = 1 + 0.12f * MathF.Sin(MathF.Min(k * 3f, 1f) * MathF.PI);
    }

    protected override void OnShown()
    {
        GetComponent<AnimationPlayer>()?.StopPlaying();
        var e = Object.GetComponent<UiImage>();
        if (e == null) return;
        e.Offset = RestOffset;
        e.Alpha = 1;
        e.VisualScale = 1;
    }
}

/// <summary>The live readouts of the driving HUD: speed, fuel colour, the mission strip, the stop gauge and the engine caption.</summary>
public sealed class HudGauges : Behaviour
{
    public Func<float>? speedKmh;
    public UiText? speedText;
    public UiImage? fuelFill;
    public UiImage? healthFill;
    public UiImage? missionPanel;
    public UiText? missionText;
    public UiImage? stopGauge;
    public UiText? stopPercent;
    public UiImage? engineIcon;
    public UiText? engineCaption;
    /// <summary>The icons of the button: the one offering to start, the one offering to stop.</summary>
    public Picture? engineOnPicture, engineOffPicture;
    /// <summary>Whether the engine runs now (null: no bus); the button always shows it, whoever started it.</summary>
    public Func<bool?>? engineRunning;
    /// <summary>The hint shown while the accelerator is pressed with the engine off.</summary>
    public UiImage? engineHint;

    /// <summary>Seconds the engine hint stays after the accelerator is let go.</summary>
    public const float HintLinger = 2.5f;
    float _hintUntil = float.NegativeInfinity;

    public static readonly Rgba FuelHigh = Rgba.Hex(0x2ECC71), FuelMid = Rgba.Hex(0xFCA311), FuelLow = Rgba.Hex(0xEF4451);

    int _shownSpeed = int.MinValue;
    int _shownPercent = int.MinValue;

    protected override void OnStart() => OnFrame();

    protected override void OnFrame()
    {
        if (speedText != null && speedKmh != null)
        {
            int kmh = (int)MathF.Round(MathF.Abs(SafeSpeed()));
            if (kmh != _shownSpeed) { _shownSpeed = kmh; speedText.Text = BusRoute.Game.Fx.NumberText.Of(kmh); }
        }
        if (fuelFill != null)
        {
            float f = fuelFill.FillAmount;
            var c = f < 0.2f ? FuelLow : f < 0.45f ? FuelMid : FuelHigh;
            // a low tank blinks
            if (f < 0.2f) c = c.WithAlpha(0.55f + 0.45f * MathF.Abs(MathF.Sin(Time.RealTime * 5f)));
            fuelFill.Color = c;
        }
        if (healthFill != null)
        {
            float h = healthFill.FillAmount;
            healthFill.Color = h < 0.3f ? FuelLow : h < 0.6f ? FuelMid : FuelHigh;
        }
        if (missionPanel != null && missionText != null)
            missionPanel.Alpha = string.IsNullOrWhiteSpace(missionText.Text) ? 0f : 1f;
        if (stopGauge != null && stopPercent != null)
        {
            int pct = (int)MathF.Floor(stopGauge.FillAmount * 100f + 1e-3f);
            if (pct != _shownPercent) { _shownPercent = pct; stopPercent.Text = pct + "%"; }
        }
        bool? running = engineRunning?.Invoke();
        if (engineIcon != null && running is bool on)
        {
            var want = on ? engineOffPicture : engineOnPicture;
            if (want != null && engineIcon.Picture != want) engineIcon.Picture = want;
        }
        if (engineIcon != null && engineCaption != null)
            engineCaption.Text = running is bool r ? (r ? "STOP" : "START") : engineIcon.Picture == engineOnPicture ? "START" : "STOP";
        EngineHint(running);
    }

    /// <summary>"Press I to start the engine", with the key the player has bound, while the accelerator is pressed in vain.</summary>
    void EngineHint(bool? running)
    {
        if (engineHint == null) return;
        float now = Time.TimeSinceSceneLoad;
        if (running == false && Input.Get(Control.Throttle) > 0.5f) _hintUntil = now + HintLinger;
        bool show = running == false && now < _hintUntil;
        if (engineHint.Object.ActiveSelf != show) engineHint.Object.SetActive(show);
    }

    public static string EngineHintText(string key) => $"Press {key} to start the engine";

    float SafeSpeed()
    {
        try { return speedKmh!(); }
        catch (Exception e) { Log.Warn($"speed readout failed: {e.Message}"); speedKmh = null; return 0; }
    }
}

/// <summary>
/// The on-screen flight controls of the fly mode, each held with the pointer: lift up and down, the
/// direction pad (forward, back, left, right) and turning on the spot. They write the virtual lift,
/// yaw and direction values that the flight's control panel reads.
/// </summary>
public sealed class HudFlightControls : Behaviour
{
    public UiImage? liftUp, liftDown, turnLeft, turnRight, forward, back, left, right;
    bool _up, _down, _turnLeft, _turnRight, _fwd, _back, _left, _right, _wired;

    protected override void OnCreate()
    {
        if (_wired) return;
        _wired = true;
        HudPress.Wire(liftUp, d => { _up = d; Write(); });
        HudPress.Wire(liftDown, d => { _down = d; Write(); });
        HudPress.Wire(turnLeft, d => { _turnLeft = d; Write(); });
        HudPress.Wire(turnRight, d => { _turnRight = d; Write(); });
        HudPress.Wire(forward, d => { _fwd = d; Write(); });
        HudPress.Wire(back, d => { _back = d; Write(); });
        HudPress.Wire(left, d => { _left = d; Write(); });
        HudPress.Wire(right, d => { _right = d; Write(); });
    }

    static float Axis(bool plus, bool minus) => (plus ? 1f : 0f) - (minus ? 1f : 0f);

    public float Lift => Axis(_up, _down);
    public float Yaw => Axis(_turnRight, _turnLeft);
    public float Ahead => Axis(_fwd, _back);
    public float Side => Axis(_right, _left);

    void Write()
    {
        Input.SetVirtual(Control.Lift, Lift);
        Input.SetVirtual(Control.Yaw, Yaw);
        Input.SetVirtual(Control.FlyAhead, Ahead);
        Input.SetVirtual(Control.FlySide, Side);
    }

    protected override void OnHidden() => Release();
    protected override void OnDestroyed() => Release();

    void Release()
    {
        _up = _down = _turnLeft = _turnRight = _fwd = _back = _left = _right = false;
        foreach (var w in new[] { liftUp, liftDown, turnLeft, turnRight, forward, back, left, right })
            if (w != null) HudPress.Look(w, false);
        Write();
    }
}
