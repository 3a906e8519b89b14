using BusRoute.Engine;

namespace BusRoute.Game.Frontend;

/// <summary>
/// The key help: every action with the keys and the gamepad input bound to it now, then the window's
/// own keys. Its lines are written each time it opens, so a rebinding shows at once.
/// </summary>
public sealed class KeyHelp : Behaviour
{
    /// <summary>The keys no binding changes, as the list shows them.</summary>
    public static readonly IReadOnlyList<(string Action, string Keys, string Pad)> FixedLines = new[]
    {
        ("BACK / CLOSE", "ESC", "B"),
        ("THIS LIST", "F1", ""),
        ("FRAME RATE", "F3", ""),
        ("FULL SCREEN", "F11", ""),
        ("SCREENSHOT", "F12", ""),
    };

    /// <summary>One line's three texts: the action, its keys, its gamepad input.</summary>
    public readonly List<(UiText Action, UiText Keys, UiText Pad)> lines = new();

    protected override void OnShown()
    {
        var bindings = Host.Controls.Bindings;
        var actions = ControlBindings.Actions;
        for (int i = 0; i < lines.Count; i++)
        {
            var (action, keys, pad) = lines[i];
            if (i < actions.Count)
            {
                action.Text = actions[i].Label;
                keys.Text = KeysText(bindings, actions[i]);
                pad.Text = bindings.PadOf(actions[i]) is { } p ? ControlBindings.Display(p, Device.Gamepad) : "-";
            }
            else if (i - actions.Count < FixedLines.Count)
            {
                var f = FixedLines[i - actions.Count];
                (action.Text, keys.Text, pad.Text) = (f.Action, f.Keys, f.Pad);
            }
        }
    }

    /// <summary>The action's keys joined by " / ", or "-" when none is bound.</summary>
    public static string KeysText(ControlBindings bindings, ControlAction action)
    {
        var keys = bindings.KeysOf(action);
        if (keys.Count == 0) return "-";
        var names = new string[keys.Count];
        for (int i = 0; i < names.Length; i++) names[i] = ControlBindings.Display(keys[i], Device.Keyboard);
        return string.Join(" / ", names);
    }
}

/// <summary>F1 opens and closes the key help; in a drive it pauses first (<see cref="Pause"/>).</summary>
public sealed class KeyHelpKey : Behaviour
{
    public SceneObject? panel;
    public Action? Pause;

    protected override void OnFrame()
    {
        if (panel == null || !Input.WasPressed(Key.F1) || Host.Ui.NavigationSuspended) return;
        if (panel.ActiveSelf) panel.SetActive(false);
        else
        {
            Pause?.Invoke();
            panel.SetActive(true);
        }
    }
}
