using BusRoute.Engine;

namespace BusRoute.Game.Frontend;

/// <summary>
/// The controls screen: each action with its two keys and its gamepad input. Pressing a box waits
/// for the new key (or gamepad button, or a stick or trigger pushed one way); a key another action
/// has is swapped or refused with a message, never doubled. Every change is written to
/// controls.json at once, and the devices read the new bindings from the next frame.
/// </summary>
public sealed class ControlsScreen : Behaviour
{
    /// <summary>The boxes of one action: its key slots and its gamepad box.</summary>
    public sealed record Row(ControlAction Action, UiButton[] Keys, UiButton Pad);

    public readonly List<Row> rows = new();
    public UiText? message;
    /// <summary>Colours of the message line: a change made, and a change refused.</summary>
    public Rgba okColor = Rgba.White, refusedColor = Rgba.White;

    public const string WaitingForKey = "press a key…";
    public const string WaitingForPad = "press a button…";
    public const string Empty = "—";
    /// <summary>How far a stick or trigger is pushed to be taken.</summary>
    const float AxisTaken = 0.6f, AxisAtRest = 0.3f;

    Row? _row;
    int _slot;          // key slot, or -1 for the gamepad box
    long _since;        // the frame the wait began (its own key press is not the answer)
    readonly float[] _axesAtStart = new float[Enum.GetValues<PadAxis>().Length];

    /// <summary>Whether a box is waiting for its new key or button.</summary>
    public bool Waiting => _row != null;
    public string Message => message?.Text ?? "";

    protected override void OnCreate()
    {
        foreach (var row in rows)
        {
            var r = row;
            for (int i = 0; i < r.Keys.Length; i++)
            {
                int slot = i;
                r.Keys[i].AddListener(() => Listen(r, slot));
            }
            r.Pad.AddListener(() => Listen(r, -1));
        }
    }

    protected override void OnShown()
    {
        Say("", ok: true);
        Refresh();
    }

    protected override void OnHidden() => StopWaiting();

    /// <summary>Back to the default bindings, written at once.</summary>
    public void RestoreDefaults()
    {
        StopWaiting();
        bool saved = Host.Controls.ResetToDefaults();
        Say(saved ? "Default controls restored" : "Default controls restored, but they could not be saved", saved);
        Refresh();
    }

    void Listen(Row row, int slot)
    {
        StopWaiting();
        _row = row;
        _slot = slot;
        _since = Time.FrameCount;
        for (int i = 0; i < _axesAtStart.Length; i++) _axesAtStart[i] = Input.GetPadAxis((PadAxis)i);
        Host.Ui.NavigationSuspended = true;
        Box(row, slot).Text = slot >= 0 ? WaitingForKey : WaitingForPad;
        Say(slot >= 0 ? $"{row.Action.Label}: press the new key (Esc cancels)" : $"{row.Action.Label}: press a gamepad button or push a stick (B cancels)", ok: true);
    }

    void StopWaiting()
    {
        if (_row == null) return;
        _row = null;
        Host.Ui.NavigationSuspended = false;
        Refresh();
    }

    protected override void OnFrame()
    {
        if (_row is not { } row || Time.FrameCount <= _since) return;
        if (Input.WasPressed(Key.Escape) || Input.WasPadPressed(PadButton.B) || Input.PointerPressed)
        {
            StopWaiting();
            Say("Nothing changed", ok: true);
            return;
        }
        var bindings = Host.Controls.Bindings;
        RebindResult? result = null;
        if (_slot >= 0)
        {
            foreach (var k in Keys)
            {
                if (!Input.WasPressed(k)) continue;
                result = k is Key.Backspace or Key.Delete ? bindings.ClearKey(row.Action, _slot) : bindings.RebindKey(row.Action, _slot, k);
                break;
            }
        }
        else
        {
            foreach (var b in InputState.PadButtons)
                if (Input.WasPadPressed(b)) { result = bindings.RebindPad(row.Action, b.ToString()); break; }
            if (result == null)
                for (int i = 0; i < _axesAtStart.Length; i++)
                {
                    float v = Input.GetPadAxis((PadAxis)i);
                    if (MathF.Abs(v) < AxisTaken || MathF.Abs(_axesAtStart[i]) > AxisAtRest) continue;
                    result = bindings.RebindPad(row.Action, ((PadAxis)i).ToString(), MathF.Sign(v));
                    break;
                }
        }
        if (result is not { } r) return;
        _row = null;
        Host.Ui.NavigationSuspended = false;
        bool saved = !r.Changed || Host.Controls.Save();
        Say(saved ? r.Message : r.Message + " (but it could not be saved)", r.Changed && saved);
        Refresh();
    }

    static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    void Say(string text, bool ok)
    {
        if (message == null) return;
        message.Text = text;
        message.Color = ok ? okColor : refusedColor;
    }

    /// <summary>Shows the bindings in every box.</summary>
    public void Refresh()
    {
        var bindings = Host.Controls.Bindings;
        foreach (var row in rows)
        {
            var keys = bindings.KeysOf(row.Action);
            for (int i = 0; i < row.Keys.Length; i++)
                Box(row, i).Text = i < keys.Count ? ControlBindings.Display(keys[i], Device.Keyboard) : Empty;
            Box(row, -1).Text = bindings.PadOf(row.Action) is { } pad ? ControlBindings.Display(pad, Device.Gamepad) : Empty;
        }
    }

    /// <summary>The text of a key box (slot 0, 1) or of the gamepad box (-1).</summary>
    public string BoxText(ControlAction action, int slot) => Box(rows.First(r => r.Action == action), slot).Text;

    static UiText Box(Row row, int slot)
    {
        var b = slot >= 0 ? row.Keys[slot] : row.Pad;
        return b.Object.Find("Label")?.GetComponent<UiText>() ?? b.Object.AddComponent(new UiText());
    }
}
