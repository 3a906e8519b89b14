using BusRoute.Engine;
using BusRoute.Game.Frontend;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;

namespace BusRoute.Tests.Frontend;

/// <summary>A new player's first session, played through the buttons alone, from the first start to the second level.</summary>
public class FirstSessionTests
{
    [Fact]
    public void A_new_player_goes_from_the_first_start_through_a_won_level_to_the_next_one()
    {
        using var rig = new FrontendRig();
        var host = rig.Host;
        // the bus drives itself in the driving scene; everything else is pressed
        host.SceneLoaded += GameScenes.AddAutopilot;

        // start-up: the consent page, then the splash, then the menu
        host.LoadScene(SceneNames.Startup);
        rig.FinishPictureReads();
        host.PressButton("Okbutton");
        Assert.True(host.RunUntil(() => rig.SceneName == SceneNames.MainMenu, 10f), "the menu never came after the consent");

        // the profile covers the menu on the first start
        host.RunFrames(1);
        Assert.True(rig.Shown("ProfilePanel"));
        rig.Type(rig.Get<UiInputField>("NameField"), ("Rosa", false));
        host.PressButton("SaveProfile");
        Assert.True(rig.Shown("MainMenuPanel"));
        Assert.Equal(50, host.Prefs.GetInt(PrefKeys.Coins));

        // the garage: nothing bought, on with the first bus
        host.PressButton("PLAY");
        Assert.Equal(SceneNames.Garage, rig.SceneName);
        host.RunFrames(1);
        Assert.Equal("Rosa", rig.Get<UiText>("Shop/DriverBadge/Name").Text);
        host.PressButton("PLAY");
        Assert.Equal(SceneNames.LevelSelection, rig.SceneName);
        Assert.Equal(50, host.Prefs.GetInt(PrefKeys.Coins));
        Assert.Equal(1, host.Prefs.GetInt(PrefKeys.Gun(0)));

        // career, level 1, sunny
        host.RunFrames(1);
        host.PressButton("Mode0");
        host.PressButton("Level1");
        host.PressButton("Sunny");
        Assert.True(host.RunUntil(() => rig.SceneName == SceneNames.GamePlay, 4f), "the drive never loaded");
        Assert.Equal(0, Gamebus_Simulator.ins!.currentLevelIndex);
        Assert.Equal("Sunny", host.Prefs.GetString(PrefKeys.Weather));

        // the briefing is closed as a player closes it; the autopilot drives to the win
        const float dt = 1f / 30f;
        Assert.True(host.RunUntil(() => ButtonShown(host, "BriefingNext"), 30f, dt), "the briefing never showed");
        // the player's stand-in may press GO! first while the panel settles
        host.RunFrames(UiSystem.SettleFrames, dt);
        if (ButtonShown(host, "BriefingNext")) host.PressButton("BriefingNext", dt);
        var win = Game_Controllerbus.instance!.GameWin!;
        Assert.True(host.RunUntil(() => win.ActiveInHierarchy, 400f, dt), "the first level was not won");
        Assert.Equal(1, host.Prefs.GetInt(PrefKeys.Levels));
        Assert.Equal(1, host.Prefs.GetInt(PrefKeys.Clevels));
        Assert.True(host.Prefs.GetInt(PrefKeys.Coins) >= 250);

        // the daily reward lifted the balance past the gift's price: its question, asked on the way, is answered first
        var gift = Gamebus_Simulator.ins!.giveBus3!;
        if (host.RunUntil(() => gift.ActiveInHierarchy, 1f, dt))
        {
            host.RunFrames(UiSystem.SettleFrames + 1, dt);
            host.PressButton("NO THANKS", dt);
            Assert.False(gift.ActiveInHierarchy, $"NO THANKS left the gift question up (dismissed {host.Prefs.GetInt(PrefKeys.Bus3Reward)})");
        }
        // NEXT plays the second level
        host.PressButton("NEXT", dt);
        Assert.True(host.RunUntil(() => Gamebus_Simulator.ins is { Object.IsDestroyed: false } g && g.currentLevelIndex == 1, 10f, dt),
            "NEXT did not start level 2");
        Assert.Equal(SceneNames.GamePlay, rig.SceneName);
        Assert.Contains(host.Prefs.GetString(PrefKeys.Weather), LoadingMenu_Loading.Weathers);

        // Escape pauses the drive; the pause panel's MAIN MENU leads home
        host.RunFrames(2, dt);
        host.Input.Press(Key.Escape);
        host.RunFrames(1, dt);
        Assert.True(Game_Controllerbus.instance!.pausePanal!.ActiveInHierarchy);
        host.PressButton("HOME", dt);
        Assert.True(host.RunUntil(() => rig.SceneName == SceneNames.MainMenu, 5f, dt), "MAIN MENU did not lead home");
        Assert.Equal(1f, host.Time.TimeScale);
    }

    static bool ButtonShown(GameHost host, string name) => host.Ui.FindButtons(name).Any(b => b.Interactable);
}
