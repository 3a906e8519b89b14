using BusRoute.Engine;
using BusRoute.Game.Gameplay;
using BusRoute.Game.State;
using BusRoute.Tests.Missions;

namespace BusRoute.Tests.Gameplay;

/// <summary>
/// The bus-gift question in the real drive of level 3 (the autopilot at the wheel): it reads over the driving
/// view or over the win panel, never over a stop's staging and never over a screen dimmed twice.
/// </summary>
public class GiftMomentTests
{
    const float Dt = 1f / 30f;

    public enum Moment { AtTheLastStop, OnTheWinPanel }

    /// <summary>How bright the 3D view stays under every full-screen shade shown (1 clear, 0 black).</summary>
    static float Brightness(GameHost host)
    {
        float light = 1f;
        foreach (var c in host.Ui.Canvases)
        {
            if (!c.IsLive) continue;
            foreach (var img in c.Object.GetComponentsInChildren<UiImage>(includeHidden: false))
                if (img.Object.Name == "Shade") light *= 1f - img.Color.A * img.Alpha;
        }
        return light;
    }

    [Theory]
    [InlineData(Moment.AtTheLastStop)]
    [InlineData(Moment.OnTheWinPanel)]
    public void The_gift_question_reads_over_the_drive_or_the_win_panel(Moment moment)
    {
        using var host = CareerAutopilotRun.Start(2);
        var sim = Gamebus_Simulator.ins!;
        var outcome = Game_Controllerbus.instance!;
        // no offer on the way: the balance reaches the price only at the chosen moment
        host.Prefs.SetInt(PrefKeys.Coins, 0);
        int stops = 0;
        bool atStop = false;
        bool Due() => moment == Moment.OnTheWinPanel ? outcome.LevelOver : stops == 2 && sim.isReached;
        Assert.True(host.RunUntil(() =>
        {
            if (sim.isReached && !atStop) stops++;
            atStop = sim.isReached;
            return Due();
        }, 300f, Dt), $"never came to the moment {moment}");

        host.Prefs.SetInt(PrefKeys.Coins, 3900);
        sim.AddCoin();
        var card = sim.giveBus3!;
        Assert.True(host.RunUntil(() => card.ActiveInHierarchy, 40f, Dt), "the gift was never offered");

        // shown over the driving view (its HUD back, no stop staged) or over the outcome
        Assert.True(outcome.LevelOver || sim.busCanvas!.ActiveInHierarchy && !sim.isReached,
            $"offered during the stop: HUD {sim.busCanvas!.ActiveInHierarchy}, at the stop {sim.isReached}");
        Assert.False(sim.fadingPanel!.ActiveInHierarchy, "offered over the fade");
        var cardCanvas = card.GetComponentInParent<Canvas>()!;
        foreach (var c in host.Ui.Canvases)
            if (c.IsLive && c != cardCanvas && c.Object.Name != "LoadingCanvas" && c.Object.GetComponentsInChildren<UiElement>(includeHidden: false).Any(e => e.Object.Name == "Card"))
                Assert.True(cardCanvas.SortingOrder > c.SortingOrder, $"the gift card lies under {c.Object.Name}");
        if (moment == Moment.OnTheWinPanel) Assert.True(outcome.GameWin!.ActiveInHierarchy);
        float light = Brightness(host);
        Assert.True(light > 0.3f, $"the screen under the question is dimmed to {light:0.00}");

        // the win panel's buttons under it take no click until it is answered
        if (moment == Moment.OnTheWinPanel)
        {
            var next = host.Ui.FindButtons("NEXT").Single();
            Assert.False(host.Ui.TakesPress(next), "NEXT takes a click under the question");
            host.PressButton("NO THANKS", Dt);
            Assert.False(card.ActiveInHierarchy);
            Assert.Equal(1, host.Prefs.GetInt(PrefKeys.Bus3Reward));
        }
    }
}
