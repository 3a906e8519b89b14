using System.Collections;
using BusRoute.Engine;
using BusRoute.Game.State;

namespace BusRoute.Game.Story;

/// <summary>Types the mission statement onto its panel in real time, with the typing sound.</summary>
public sealed class Statement : Behaviour
{
    public static Statement? instance { get => LiveInstance<Statement>.Value; set => LiveInstance<Statement>.Value = value; }
    public int level;
    public UiText? missionhead;
    public string[] headstatements = Array.Empty<string>();
    public AudioSource? typingSound;

    protected override void OnStart()
    {
        instance = this;
        StartSequence(Type());
    }

    IEnumerator Type()
    {
        if (missionhead != null) missionhead.Text = "";
        yield return Wait.RealSeconds(0.5f);
        // one panel serves every level: its text is the entry of the level being played
        int at = Gameplay.Gamebus_Simulator.ins is { } sim && sim.Scene == Scene ? sim.currentLevelIndex : Prefs.GetInt(PrefKeys.CurrentLevel);
        string text = at >= 0 && at < headstatements.Length ? headstatements[at] : "";
        typingSound?.Play();
        foreach (char c in text)
        {
            yield return Wait.RealSeconds(0.07f);
            if (missionhead != null) missionhead.Text += c;
        }
        typingSound?.Stop();
        yield return Wait.RealSeconds(1f);
    }

    /// <summary>Jumps the panel's animation to the end of its idle state.</summary>
    public void startMissionBottom() => GetComponent<AnimationPlayer>()?.Play("Idle");
}
