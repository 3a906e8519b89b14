using BusRoute.Engine;

namespace BusRoute.Game.Story;

/// <summary>
/// Enter or A on a briefing that is still being typed shows the whole text and its GO! at once (the next
/// Enter or A presses it): nobody waits for the typing.
/// </summary>
public sealed class BriefingKeys : Behaviour
{
    public Dialoges_Game? briefing;

    protected override void OnFrame()
    {
        var b = briefing;
        if (b?.next == null || b.chatting is not { ActiveInHierarchy: true } || b.next.Object.ActiveSelf) return;
        if (Host.Ui.NavigationSuspended || !Input.WasPressed(Key.Enter) && !Input.WasPadPressed(PadButton.A)) return;
        b.StopAllSequences();
        if (b.dailog != null && b.Index >= 0 && b.Index < b.sentences1.Length) b.dailog.Text = b.sentences1[b.Index] ?? "";
        b.next.Object.SetActive(true);
    }
}
