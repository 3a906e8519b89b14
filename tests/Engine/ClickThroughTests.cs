using System.Numerics;
using BusRoute.Engine;

namespace BusRoute.Tests.Engine;

/// <summary>
/// A press that closes an overlay stays with it: the button that the overlay covered (NEXT under an
/// ad's CLOSE) takes no part of a double click or a double Enter, and a panel that just opened takes
/// no press in its first frames. A deliberate press a moment later still lands.
/// </summary>
public class ClickThroughTests
{
    const float Dt = 1 / 60f;

    /// <summary>NEXT on the screen; an overlay canvas above it with CLOSE on the same spot, which hides the overlay.</summary>
    sealed class Stack
    {
        public GameHost Host = null!;
        public readonly List<string> Clicks = new();
        public SceneObject Overlay = null!;
        public BackWatch Back = null!;
        public Vector2 Spot;

        public void Down() { Host.Input.Pointer = Spot; Host.Input.PointerDown = true; Host.Frame(Dt); }
        public void Up() { Host.Input.PointerDown = false; Host.Frame(Dt); }
        public void Wait(float seconds) => Host.RunSeconds(seconds, Dt);
        public void Enter() { Host.Input.Press(Key.Enter); Host.Frame(Dt); }
    }

    /// <summary>The screen's own back handling: counts the back presses it sees.</summary>
    sealed class BackWatch : Behaviour
    {
        public int Seen;
        protected internal override void OnFrame() { if (Host.Ui.BackPressed) Seen++; }
    }

    static Stack Make(bool overlayOpen = true)
    {
        var st = new Stack();
        st.Host = TestScenes.Loaded(s =>
        {
            var screen = s.CreateObject("Screen");
            screen.AddComponent(new Canvas());
            var next = s.CreateObject("NEXT", screen).AddComponent(new UiButton { MainButton = true });
            next.Place(0, 0, 500, 400, 240, 80, 0, 0);
            next.AddListener(() => st.Clicks.Add("NEXT"));
            st.Back = screen.AddComponent(new BackWatch());

            st.Overlay = s.CreateObject("Ad");
            st.Overlay.AddComponent(new Canvas { SortingOrder = 100, TakesBack = true });
            var close = s.CreateObject("CLOSE", st.Overlay).AddComponent(new UiButton { MainButton = true });
            close.Place(0, 0, 500, 400, 240, 80, 0, 0);
            close.AddListener(() => { st.Clicks.Add("CLOSE"); st.Overlay.SetActive(false); });
            st.Overlay.SetActive(overlayOpen);
        });
        st.Host.RunSeconds(1f, Dt);
        st.Spot = st.Host.Ui.WindowCenter(st.Host.Ui.FindButtons("NEXT").Single());
        return st;
    }

    public static TheoryData<string, float, string[]> DoubleClicks => new()
    {
        // press, release, then the second press this many seconds after the first
        { "a double click on CLOSE closes the ad only", 0.117f, new[] { "CLOSE" } },
        { "a quick second click is still the same double click", 0.15f, new[] { "CLOSE" } },
        { "a click half a second later is meant for NEXT", 0.5f, new[] { "CLOSE", "NEXT" } },
    };

    [Theory]
    [MemberData(nameof(DoubleClicks))]
    public void A_click_that_closes_the_overlay_does_not_reach_NEXT_beneath(string _, float secondPressAfter, string[] clicked)
    {
        var st = Make();
        st.Down();
        st.Up();
        st.Wait(secondPressAfter - 2 * Dt);
        st.Down();
        st.Up();
        Assert.Equal(clicked, st.Clicks);
    }

    [Fact]
    public void Moving_onto_NEXT_after_the_close_aims_at_it_at_once()
    {
        var st = Make();
        st.Down();
        st.Up();
        st.Host.Input.Pointer = st.Spot + new Vector2(60, 0); // still on NEXT, a new aim
        st.Host.Frame(Dt);
        st.Down();
        st.Up();
        Assert.Equal(new[] { "CLOSE", "NEXT" }, st.Clicks);
    }

    [Theory]
    [InlineData(0.1f, new[] { "CLOSE" })]
    [InlineData(0.4f, new[] { "CLOSE", "NEXT" })]
    public void A_double_Enter_closes_the_overlay_and_stops_there(float between, string[] clicked)
    {
        var st = Make();
        st.Enter();
        st.Wait(between - Dt);
        st.Enter();
        Assert.Equal(clicked, st.Clicks);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_panel_that_just_opened_takes_no_press_in_its_first_frames(bool key)
    {
        var st = Make(overlayOpen: false);
        st.Host.Input.Pointer = st.Spot;
        st.Host.Frame(Dt);
        // the ad opens under the pointer just as the player clicks or presses Enter for NEXT
        st.Overlay.SetActive(true);
        if (key) st.Enter();
        else { st.Down(); st.Up(); }
        Assert.Empty(st.Clicks);
        Assert.True(st.Overlay.ActiveSelf);
        st.Wait(0.3f);
        if (key) st.Enter();
        else { st.Down(); st.Up(); }
        Assert.Equal(new[] { "CLOSE" }, st.Clicks);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void Escape_belongs_to_an_overlay_that_takes_it(bool overlayOpen, int screenSees)
    {
        var st = Make(overlayOpen);
        st.Host.Input.Press(Key.Escape);
        st.Host.Frame(Dt);
        Assert.Equal(screenSees, st.Back.Seen);
    }
}
