using BusRoute.Engine;

namespace BusRoute.Tests.Frontend;

/// <summary>
/// Every screen and panel as a player meets it, the focus ring not shown: the first Enter presses the
/// button the focus starts on (a text field starts typing; a slider shows the ring), never a button
/// under the panel on top.
/// </summary>
public class FirstEnterTests
{
    /// <summary>What the first Enter did: the button it pressed, "field:" the field it started, "ring:" where it only showed the ring.</summary>
    static string FirstEnter(ScreenTour.Game g)
    {
        Assert.Null(g.Host.Ui.Focused);
        var clicked = new List<string>();
        foreach (var scene in new[] { g.Host.CurrentScene!, g.Host.KeptScene })
            foreach (var o in scene.AllObjects())
                if (o.GetComponent<UiButton>() is { } b) b.AddListener(() => clicked.Add(b.Object.Name));
        // a person looks at a panel before pressing
        g.Run(UiSystem.SettleSeconds);
        g.Host.Input.Press(Key.Enter);
        g.Frame();
        if (clicked.Count > 0) return string.Join(",", clicked);
        if (g.Host.Ui.FocusedField is { } f) return "field:" + f.Object.Name;
        return "ring:" + (g.Host.Ui.Focused?.Object.Name ?? "none");
    }

    public static TheoryData<string, string> Screens() => new()
    {
        { "consent page", "Okbutton" },
        { "profile on a first start", "field:NameField" },
        { "daily reward", "Day1" },
        { "main menu", "PLAY" },
        { "settings", "ring:MusicSlider" },
        { "controls", "Key1_0" },
        { "share notice", "PLAY" },
        { "exit question", "NO" },
        { "interstitial ad", "CloseAd" },
        { "garage", "PLAY" },
        { "garage, a locked bus", "BUY" },
        { "garage, cannot buy", "OK" },
        { "garage, all buses", "CLOSE" },
        { "mode selection", "Mode0" },
        { "locked mode", "OK" },
        { "level selection", "Level1" },
        { "weather", "PLAY" },
        { "briefing", "BriefingNext" },
        { "message", "MessageOk" },
        { "fly help", "OK" },
        { "fly help after the first level's intro", "OK" },
        { "pause", "RESUME" },
        { "settings from the pause", "ring:MusicSlider" },
        { "exit from the win panel", "NO" },
        { "win", "NEXT" },
        { "fail", "RESTARTFAIL" },
        { "time up", "EXTRATIME" },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_first_Enter_presses_the_button_the_focus_starts_on(string screen, string pressed)
    {
        using var g = new ScreenTour.Game(rewardOpen: screen == "daily reward", firstStart: screen is "consent page" or "profile on a first start");
        ScreenTour.Openers[screen](g);
        Assert.Equal(pressed, FirstEnter(g));
    }
}
