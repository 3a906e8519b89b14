using BusRoute.Engine;

namespace BusRoute.Game.Gameplay;

/// <summary>
/// The respawn key (and gamepad button) presses the HUD's respawn button, so it does just what a click
/// does: nothing at a stop, nothing while the button rests after a use, nothing while the game is
/// paused or a field takes the keys.
/// </summary>
public sealed class RespawnKey : Behaviour
{
    public UiButton? button;

    protected override void OnFrame()
    {
        if (button == null || Time.TimeScale <= 0f || Host.Ui.NavigationSuspended) return;
        if (Input.ControlPressed(Control.Respawn)) button.Click();
    }

    /// <summary>The stuck hint's line, naming the bound key.</summary>
    public static string HintText(string key) => $"Stuck? Press {key} to respawn";

    /// <summary>The pause panel's line: the key works once the drive goes on.</summary>
    public static string PauseText(string key) => $"Stuck? Press {key} while driving to respawn";
}

/// <summary>
/// "Stuck? Press T to respawn" on the driving HUD once the bus has stood (under 1 km/h) for 3 s of game
/// time with the accelerator or the brake held (not both), the engine running and the bus driving: not
/// frozen at a stop, not flying, not held by the handbrake. It goes when the bus moves off, when it is respawned,
/// and a moment after the pedals are let go. A hidden HUD (a cutscene, a stop) forgets it.
/// </summary>
public sealed class StuckHint : Behaviour
{
    public const float StuckSeconds = 3f;
    /// <summary>Under this the bus counts as standing, km/h.</summary>
    public const float StillKmh = 1f;
    /// <summary>A shown hint takes the bus as moving from this speed on (a bus shoving at a wall jitters about the still speed).</summary>
    public const float MovingKmh = 3f;
    /// <summary>Seconds a shown hint stays after the pedals are let go.</summary>
    public const float Linger = HudGauges.HintLinger;

    public Gamebus_Simulator? sim;
    /// <summary>The hint's pill; its text names the key by a <see cref="BoundKeyLabel"/>.</summary>
    public UiImage? hint;

    float _stuckFor, _letGoFor;

    public bool Shown => hint is { Object.ActiveSelf: true };

    /// <summary>Hides the hint and starts counting again (the respawn button calls it).</summary>
    public void Clear()
    {
        _stuckFor = _letGoFor = 0f;
        if (hint != null && hint.Object.ActiveSelf) hint.Object.SetActive(false);
    }

    protected override void OnHidden() => Clear();

    protected override void OnFrame()
    {
        var vehicle = sim?.Vehicle;
        // a briefing or a message holds the drive: the pedals do nothing, so the bus is not stuck
        bool driving = vehicle is { EngineRunning: true, InputHeld: false } && sim!.BusBody is { IsKinematic: false } && sim.Heli is not { Flying: true }
                       && Input.Get(Control.Handbrake) < 0.5f && !Host.Ui.ModalOpen;
        if (!driving) { Clear(); return; }

        float dt = Time.DeltaTime;
        // one pedal: with both held the bus is only doing what it is told
        bool pedal = Input.Get(Control.Throttle) > 0.5f != Input.Get(Control.Brake) > 0.5f;
        float kmh = vehicle!.Speed;
        if (Shown)
        {
            _letGoFor = pedal ? 0f : _letGoFor + dt;
            if (kmh >= MovingKmh || _letGoFor >= Linger) Clear();
            return;
        }
        _stuckFor = pedal && kmh < StillKmh ? _stuckFor + dt : 0f;
        if (_stuckFor >= StuckSeconds) hint?.Object.SetActive(true);
    }
}

/// <summary>A label that names the key bound to a control, kept up to date while it shows (a rebinding applies at once).</summary>
public sealed class BoundKeyLabel : Behaviour
{
    public UiText? label;
    public Control control;
    public Func<string, string> format = key => key;

    string _key = "";

    protected override void OnShown() => OnFrame();

    protected override void OnFrame()
    {
        if (label == null) return;
        string key = Input.KeyName(control);
        if (key != _key) { _key = key; label.Text = format(key); }
    }
}
