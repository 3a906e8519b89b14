using BusRoute.Engine;

namespace BusRoute.Game.State;

/// <summary>How the bus is steered on screen; stored as "RCCControl".</summary>
public enum MobileInput
{
    /// <summary>On-screen steering buttons.</summary>
    Buttons = 0,
    /// <summary>An on-screen steering wheel.</summary>
    SteeringWheel = 1,
    /// <summary>Steering by tilting (the mouse stands in for the device on the desktop).</summary>
    Tilt = 2,
}

/// <summary>
/// The driving controls' global steering setting. The settings panel sets it; the driving HUD reads
/// <see cref="Current"/> when it builds its controls and listens to <see cref="Reapplied"/> to switch at once.
/// </summary>
public static class SteeringMode
{
    static readonly HostLocal<MobileInput> s_current = new(MobileInput.Buttons);
    static readonly HostLocal<Action?> s_reapplied = new((Action?)null);

    public static MobileInput Current { get => s_current.Value; private set => s_current.Value = value; }

    /// <summary>Raised when the live driving controls should re-read <see cref="Current"/>. Runs on the main loop.</summary>
    public static event Action? Reapplied { add => s_reapplied.Value += value; remove => s_reapplied.Value -= value; }

    /// <summary>Sets the mode from a stored value; values outside 0 to 2 change nothing and give false.</summary>
    public static bool TrySet(int stored)
    {
        if (stored < 0 || stored > 2) return false;
        Current = (MobileInput)stored;
        return true;
    }

    /// <summary>Asks the live driving controls to apply <see cref="Current"/> again.</summary>
    public static void Reapply() => s_reapplied.Value?.Invoke();
}
