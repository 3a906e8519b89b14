/*
 * Starts screens with the same stored balance and compares the exact text of their coin labels.
 * Player prepares the preferences, loads the scene and waits until the label has been filled; the
 * tests then read it from the component that owns it. Garage prices, daily rewards and the win and
 * fail panels are checked too, the last two through an OutcomeRig instead of Player.
 */
using BusRoute.Engine;
using BusRoute.Game.Content.Models;
using BusRoute.Game.Frontend;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;
using BusRoute.Tests.Outcome;

namespace BusRoute.Tests.Frontend;

/// <summary>
/// Money reads the same way on every screen: the plain number, except the garage ("$ 4550", prices
/// "$4000") and the driving HUD ("$4550").
/// </summary>
public class CoinFormTests
{
    /// <summary>
    /// The expected texts spell this number out, also in the win sum 4550 + 200 = 4750, so changing
    /// it means changing them.
    /// </summary>
    const int Balance = 4550;

    /// <summary>
    /// Opens a scene for a player who has a profile, a name and coins. The preferences are written
    /// before the scene loads, so the balance is there when the scene reads it. The caller disposes
    /// the rig.
    /// </summary>
    static FrontendRig Player(string scene, bool rewardOpen = false)
    {
        var rig = new FrontendRig(rewardOpen: rewardOpen);
        var p = rig.Host.Prefs;
        p.SetInt(PrefKeys.FirstStart, 1);
        p.SetInt(PrefKeys.Profile, 1);
        p.SetString(PrefKeys.PlayerName, "Ann");
        p.SetInt(PrefKeys.Coins, Balance);
        if (scene == SceneNames.GamePlay) Assert.Null(GameScenes.ApplyLaunchChoice(rig.Host, 0, 2));
        rig.Host.LoadScene(scene);
        Assert.True(rig.Host.RunUntil(() => rig.SceneName == scene, 10f), $"{scene} did not load");
        // the main menu reads the balance two seconds after it opens
        rig.Host.RunSeconds(2.2f);
        return rig;
    }

    public static TheoryData<string, string, string> Screens() => new()
    {
        { SceneNames.MainMenu, "main menu", "4550" },
        { SceneNames.MainMenu, "settings", "4550" },
        { SceneNames.LevelSelection, "level screen", "4550" },
        { SceneNames.Garage, "garage", "$ 4550" },
        { SceneNames.GamePlay, "driving HUD", "$4550" },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Each_screen_shows_the_balance_in_its_form(string scene, string screen, string expected)
    {
        using var rig = Player(scene);
        var s = rig.Host.CurrentScene!;
        // The main menu scene holds two coin labels, so the screen's name and not the scene picks
        // the component. A name that is not listed falls through to the driving HUD.
        UiText? shown = screen switch
        {
            "main menu" => s.FindComponent<MainMenuBus_Simulator>()!.coinText,
            "settings" => s.FindComponent<SettingsSoundControl_Game>()!.coinText,
            "level screen" => s.FindComponent<Bus_LevelSelection>()!.coinText,
            "garage" => s.FindComponent<BusSelection_game>()!.totalEarningTxt,
            _ => Gamebus_Simulator.ins!.levels,
        };
        Assert.Equal(expected, shown!.Text);
    }

    [Fact]
    public void The_garage_shows_prices_and_what_is_missing_as_prices()
    {
        using var rig = Player(SceneNames.Garage);
        int price = BusModels.Styles[5].Price;
        rig.Host.PressButton("Bus5");
        Assert.Equal("$" + price, rig.Get<UiText>("Shop/NamePlate/PriceRow/Price").Text);
        Assert.Equal("$" + price, rig.Get<UiText>("RankPanel/Card/Cell5_1").Text);
        rig.Host.PressButton("BUY");
        // The shortfall is the price less the balance: a price of 6000 would read as $1450. Only
        // the start of the message is compared.
        Assert.StartsWith($"You need ${price - Balance} more", rig.Get<BusSelection_game>("Garage").penalMessage!.Text);
    }

    [Fact]
    public void The_daily_reward_shows_each_day_as_a_plain_number()
    {
        using var rig = Player(SceneNames.MainMenu, rewardOpen: true);
        for (int i = 0; i < DailyReward.Rewards.Count; i++)
            Assert.Equal(DailyReward.Rewards[i].ToString(), rig.Get<UiText>($"Day{i + 1}/Face/Amount").Text);
    }

    [Fact]
    public void The_win_and_fail_panels_show_plain_numbers()
    {
        using (var rig = new OutcomeRig(coins: Balance))
        {
            rig.Win();
            rig.Host.RunFrames(2);
            // The two labels show the same sum but differ in the space before the plus sign, and
            // both forms are expected.
            Assert.Equal("4550+ 200 = 4750", rig.Controller.rewardCoin!.Text);
            Assert.Equal("4550 + 200 = 4750", rig.Controller.rewardCoin1!.Text);
        }
        using (var rig = new OutcomeRig(coins: Balance))
        {
            Game_Controllerbus.isGameFail = true;
            rig.Host.RunFrames(2);
            Assert.Equal("4550", rig.Controller.failCoin!.Text);
        }
    }
}
