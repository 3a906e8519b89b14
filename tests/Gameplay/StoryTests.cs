/*
 * Checks that two text-typing components run on different clocks: Statement keeps typing while
 * TimeScale is 0, and Dialoges_Game stands still until it is 1 again. Each test builds a one-scene
 * host in code, steps it by simulated seconds and compares the text shown so far. The scene
 * callback fills the captured variables, so they are null until LoadScene has run.
 */
using BusRoute.Engine;
using BusRoute.Game.Story;

namespace BusRoute.Tests.Gameplay;

public class StoryTests
{
    static (GameHost, UiText, Statement) StatementRig(string text)
    {
        UiText head = null!; Statement st = null!;
        var cat = new SceneCatalog().Add("T", s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent(new Canvas());
            var panel = s.CreateObject("Statement", canvas);
            head = s.CreateObject("Head", panel).AddComponent(new UiText());
            var sound = s.CreateObject("Typing", panel).AddComponent(new AudioSource { Clip = new AudioClip("tick", new float[2646]), Loop = true });
            st = panel.AddComponent(new Statement { missionhead = head, headstatements = new[] { text }, typingSound = sound });
        });
        Log.ToStandardError = false;
        var host = new GameHost(new HostOptions { Catalog = cat });
        host.LoadScene("T");
        return (host, head, st);
    }

    [Fact]
    public void The_statement_types_in_real_time_even_while_the_game_is_paused()
    {
        var (host, head, st) = StatementRig("Drive safely");
        host.Time.TimeScale = 0;
        host.RunSeconds(0.55f);
        Assert.Equal("", head.Text);
        Assert.True(st.typingSound!.IsPlaying);
        host.RunSeconds(0.07f);
        Assert.Equal("D", head.Text);
        // The first letter falls between 0.55 s and 0.62 s and the others follow 0.07 s apart.
        // "Drive safely" has 12 characters, so 11 more steps plus 0.05 s of slack complete it.
        host.RunSeconds(0.07f * 11 + 0.05f);
        Assert.Equal("Drive safely", head.Text);
        Assert.False(st.typingSound.IsPlaying);
    }

    [Fact]
    public void The_briefing_types_in_game_time_and_halts_while_paused()
    {
        UiText text = null!; Dialoges_Game panel = null!;
        var cat = new SceneCatalog().Add("T", s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent(new Canvas());
            var chat = s.CreateObject("Chat", canvas);
            text = s.CreateObject("Text", chat).AddComponent(new UiText());
            var next = s.CreateObject("Next", chat).AddComponent(new UiButton());
            // Briefing hangs outside the canvas, so switching Chat off does not switch off the
            // component that types into it.
            panel = s.CreateObject("Briefing").AddComponent(new Dialoges_Game { dailog = text, chatting = chat, next = next, TypingSpeed = 0.1f });
            chat.SetActive(false);
        });
        Log.ToStandardError = false;
        var host = new GameHost(new HostOptions { Catalog = cat });
        host.LoadScene("T");
        host.Frame(1 / 60f);
        panel.sentences1[0] = "Hello";
        panel.OnPanelOn();
        Assert.Equal("H", text.Text); // the first character shows at once
        host.Time.TimeScale = 0;
        host.RunSeconds(2f);
        Assert.Equal("H", text.Text);
        host.Time.TimeScale = 1;
        // Four letters remain at 0.1 s each, 0.4 s in all, so 0.45 s completes the word.
        host.RunSeconds(0.45f);
        Assert.Equal("Hello", text.Text);
        host.Frame(1 / 60f);
        Assert.True(panel.next!.Object.ActiveSelf);
    }
}
