/*
 * Loads the full game scenes in two modes and puts the bus on one pickup before GO! and on another
 * after it. The coin balance in the prefs is the witness: it must stay the same for the first and
 * grow for the second. StoryHold carries the state between the two halves, and its BeforeGo turns
 * false when the briefing's last button is pressed.
 */
using BusRoute.Engine;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;

namespace BusRoute.Tests.Outcome;

/// <summary>What the bus touches while a level's intro plays does not count; after it, it does.</summary>
public class IntroHoldTests
{
    /// <summary>
    /// Passed to each timed run and button press here, so the bus and its triggers advance in steps
    /// of 20 ms.
    /// </summary>
    const float Dt = 1f / 50f;

    /// <summary>
    /// Finds an active pickup that can react to a touch, trying the tags in the order given, or
    /// null if there is none. The besides object is skipped, since a pickup already driven over
    /// proves nothing the second time.
    /// </summary>
    static SceneObject? FreeCoin(GameHost host, SceneObject? besides)
    {
        foreach (var tag in new[] { "Coin", "Coin1", "Heart" })
        {
            var found = new List<SceneObject>();
            host.CurrentScene!.FindAllWithTag(tag, found);
            foreach (var o in found)
                if (o.ActiveInHierarchy && o != besides && o.GetComponent<TriggerManager>() != null) return o;
        }
        return null;
    }

    /// <summary>
    /// Moves the bus by hand and clears its motion, so it does not carry old speed off the spot.
    /// The 0.3 s that follow are 15 steps, in which the trigger can notice the overlap.
    /// </summary>
    static void PutBusOn(GameHost host, SceneObject spot)
    {
        var sim = Gamebus_Simulator.ins!;
        sim.activeCar!.Position = spot.Position;
        sim.BusBody!.ResetMotion();
        host.RunSeconds(0.3f, Dt);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_coin_touched_before_GO_of_the_first_level_pays_nothing(int mode)
    {
        Log.ToStandardError = false;
        using var host = new GameHost(new HostOptions { Catalog = GameScenes.Create(), Seed = 3 });
        // A null result means the mode and level were accepted; it has to come before LoadScene,
        // which starts the chosen level.
        Assert.Null(GameScenes.ApplyLaunchChoice(host, mode, 0));
        host.Prefs.SetInt(PrefKeys.HeliTutorial, 1);
        host.LoadScene(SceneNames.GamePlay);
        host.RunSeconds(1f, Dt);
        Assert.True(StoryHold.Running, "the intro does not hold the level");
        Assert.True(StoryHold.BeforeGo);
        // Read after the start, so money set up by the load itself does not count as a payment.
        int coins = host.Prefs.GetInt(PrefKeys.Coins);

        // the intro ends and the briefing waits for GO!: the bus is there, but nothing counts yet
        Assert.True(host.RunUntil(() => host.Ui.FindButtons("BriefingNext").Any(b => b.Interactable), 20f, Dt), "GO! never showed");
        var first = FreeCoin(host, null);
        Assert.NotNull(first);
        PutBusOn(host, first!);
        Assert.Equal(coins, host.Prefs.GetInt(PrefKeys.Coins));

        host.PressButton("BriefingNext", Dt);
        Assert.False(StoryHold.BeforeGo);
        var second = FreeCoin(host, first);
        Assert.NotNull(second);
        PutBusOn(host, second!);
        Assert.True(host.Prefs.GetInt(PrefKeys.Coins) > coins, "a coin after GO! paid nothing");
    }
}
