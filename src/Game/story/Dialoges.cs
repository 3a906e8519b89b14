/*
 * Shows messages on two UI panels, one for the level briefing and one for events during a drive,
 * adding the text letter by letter through a timed sequence. Opening a panel activates it and
 * starts its Type sequence; meanwhile OnFrame compares the shown text with the full message and
 * brings up the next button once they match. Each class keeps its own run-wide counter, and an odd
 * count makes Type stop before its first letter. Type appends to whatever the text field holds, so
 * the field has to be blank when typing begins.
 */
using System.Collections;
using BusRoute.Engine;
using BusRoute.Game.Gameplay;

namespace BusRoute.Game.Story;

/// <summary>The level briefing panel: types the level's text in game time and holds the countdown until closed.</summary>
public sealed class Dialoges_Game : Behaviour
{
    public static Dialoges_Game? instance { get => LiveInstance<Dialoges_Game>.Value; set => LiveInstance<Dialoges_Game>.Value = value; }
    /// <summary>Skip counter for the whole run of the game.</summary>
    public static int i { get => s_i.Value; set => s_i.Value = value; }
    static readonly HostLocal<int> s_i = new();

    public UiText? dailog;
    public string[] sentences1 = new string[Content.Levels.ModeLevels.Most];
    int index;
    public float TypingSpeed = 0.04f;
    public UiButton? next;
    public SceneObject? chatting;

    public int Index => index;

    protected override void OnCreate() => instance = this;

    /// <summary>
    /// Index restarts from the level being driven each time the panel is shown, and from 0 where
    /// this scene has no live controller.
    /// </summary>
    protected override void OnShown()
    {
        instance = this;
        // the controller of this scene only: a stale one of the last drive may still be referenced
        index = Gamebus_Simulator.ins is { } g && g.Scene == Scene && !g.Object.IsDestroyed ? g.currentLevelIndex : 0;
    }

    protected override void OnStart()
    {
        Time_Controller.ispause = false;
        next?.Object.SetActive(false);
    }

    /// <summary>
    /// An index outside the array, or an entry nobody filled in, reads as no text instead of
    /// throwing.
    /// </summary>
    string Current => index >= 0 && index < sentences1.Length ? sentences1[index] ?? "" : "";

    public void OnPanelOn()
    {
        chatting?.SetActive(true);
        StartConversation();
    }

    public void StartConversation() => StartSequence(Type());

    IEnumerator Type()
    {
        if (i % 2 == 1) yield break;
        // The text is fixed here, so a later change of index does not alter a sequence already
        // typing.
        string text = Current;
        foreach (char c in text)
        {
            if (dailog != null) dailog.Text += c;
            yield return Wait.Seconds(TypingSpeed);
        }
    }

    protected override void OnFrame()
    {
        if (next != null && dailog != null && dailog.Text == Current && !next.Object.ActiveSelf) next.Object.SetActive(true);
    }

    public void skip()
    {
        if (i % 2 == 1) return;
        // On the last sentence the index stays put and the field is just cleared; before that, the
        // field is cleared first because Type appends.
        if (index < sentences1.Length - 1)
        {
            index++;
            if (dailog != null) dailog.Text = "";
            StartConversation();
        }
        else if (dailog != null) dailog.Text = "";
        i++;
    }

    public void offPanal()
    {
        Time_Controller.ispause = true;
        chatting?.SetActive(false);
    }
}

/// <summary>The message panel for events during a drive.</summary>
public sealed class Dialoge_Bus : Behaviour
{
    public static Dialoge_Bus? instance { get => LiveInstance<Dialoge_Bus>.Value; set => LiveInstance<Dialoge_Bus>.Value = value; }
    /// <summary>Conversation counter for the whole run of the game.</summary>
    public static int i { get => s_i.Value; set => s_i.Value = value; }
    static readonly HostLocal<int> s_i = new();

    public UiText? dailog;
    string sentences1 = "";
    public float TypingSpeed = 0.04f;
    public UiButton? next;
    public SceneObject? chatting;
    string msg = "";

    public string Message => sentences1;

    protected override void OnCreate() => instance = this;

    protected override void OnStart() => next?.Object.SetActive(true);

    /// <summary>
    /// Puts the whole message up at once. Recording it in sentences1 too makes OnFrame's comparison
    /// hold, so the next button can appear without any typing.
    /// </summary>
    public void PrintMessage1(string message)
    {
        if (dailog != null) dailog.Text = message;
        sentences1 = message;
        chatting?.SetActive(true);
    }

    public void StartTalking(string message)
    {
        StartSequence(Talk(message));
        // Talk waits in game time, which stands still at a time scale of 0.
        Time.TimeScale = 1;
    }

    /// <summary>
    /// The message is set after 0.5 s, the next button goes at 1 s and the panel opens at 1.5 s.
    /// </summary>
    IEnumerator Talk(string message)
    {
        sentences1 = "";
        yield return Wait.Seconds(0.5f);
        sentences1 = message;
        msg = message;
        yield return Wait.Seconds(0.5f);
        next?.Object.SetActive(false);
        yield return Wait.Seconds(0.5f);
        OnPanelOn();
    }

    public void OnPanelOn()
    {
        chatting?.SetActive(true);
        StartConversation();
        // With no current message, the last one Talk stored in msg is used. Both StartConversation
        // calls raise the counter, so its parity ends as it began.
        if (sentences1.Length == 0)
        {
            sentences1 = msg;
            StartConversation();
        }
    }

    public void StartConversation()
    {
        StartSequence(Type());
        i++;
    }

    IEnumerator Type()
    {
        if (i % 2 == 1) yield break;
        string text = sentences1;
        foreach (char c in text)
        {
            if (dailog != null) dailog.Text += c;
            yield return Wait.Seconds(TypingSpeed);
        }
    }

    protected override void OnFrame()
    {
        if (next != null && dailog != null && dailog.Text == sentences1 && !next.Object.ActiveSelf) next.Object.SetActive(true);
    }

    public void offPanal() => chatting?.SetActive(false);
}
