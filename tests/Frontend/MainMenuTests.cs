/*
 * Checks the main menu scene: its buttons, the exit and settings panels, the coin counter and the
 * sound levels, plus the Loadingseen component that leads into the menu. Menu builds a rig with an
 * existing profile and loads the scene, and the tests then either press real buttons or call the
 * controller's OnButtunClick directly. The difference matters, because a button can do more than
 * its handler. Opened addresses and quit requests are recorded by the rig's platform object, where
 * the tests read them.
 */
using BusRoute.Engine;
using BusRoute.Game.Frontend;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;

namespace BusRoute.Tests.Frontend;

public class MainMenuTests
{
    /// <summary>A game whose profile exists, on the main menu.</summary>
    static FrontendRig Menu(int coins = 0)
    {
        var rig = new FrontendRig();
        var p = rig.Host.Prefs;
        p.SetInt(PrefKeys.Profile, 1);
        p.SetString(PrefKeys.PlayerName, "Ann");
        // With the default of 0 neither key is written, so the scene starts without a stored coin
        // count or first-start flag. Only tests about coins need them.
        if (coins > 0)
        {
            p.SetInt(PrefKeys.FirstStart, 1);
            p.SetInt(PrefKeys.Coins, coins);
        }
        rig.Host.LoadScene(SceneNames.MainMenu);
        rig.Host.RunFrames(1);
        return rig;
    }

    static MainMenuBus_Simulator Controller(FrontendRig rig) => rig.Get<MainMenuBus_Simulator>("MainMenu");

    [Theory]
    [InlineData("play")]
    [InlineData("Play")]
    [InlineData("exit")]
    [InlineData("EXIT ")]
    [InlineData("yes")]
    [InlineData("Privacy")]
    [InlineData("")]
    public void Names_that_differ_in_case_or_spelling_do_nothing(string name)
    {
        using var rig = Menu();
        // The handler compares the whole name exactly: lower case, a trailing space as in "EXIT "
        // and the empty string all match nothing.
        Controller(rig).OnButtunClick(name);
        // The extra frames give a wrongly started scene change time to show before the checks.
        rig.Host.RunFrames(2);
        Assert.True(rig.Shown("MainMenuPanel"));
        Assert.False(rig.Shown("ExitPanel"));
        Assert.Empty(rig.Platform.OpenedUrls);
        Assert.False(rig.Platform.QuitRequested);
        Assert.Equal(SceneNames.MainMenu, rig.SceneName);
    }

    [Theory]
    [InlineData("PRIVACY", BuildSettings.PrivacyPolicyUrl)]
    [InlineData("RATE", BuildSettings.RateUrl)]
    [InlineData("MORE", BuildSettings.MoreGamesUrl)]
    public void Link_buttons_open_their_address_once(string button, string url)
    {
        using var rig = Menu();
        rig.Host.PressButton(button);
        // One press opens the address once, so the button reaches the handler a single time. The
        // direct call below then adds exactly one more entry.
        Assert.Equal(new[] { url }, rig.Platform.OpenedUrls);
        Assert.StartsWith("https://", url);
        Controller(rig).OnButtunClick(button);
        Assert.Equal(new[] { url, url }, rig.Platform.OpenedUrls);
    }

    [Fact]
    public void Exit_asks_first_no_returns_and_yes_quits()
    {
        using var rig = Menu();
        rig.Host.PressButton("EXIT");
        Assert.True(rig.Shown("ExitPanel"));
        Assert.False(rig.Shown("MainMenuPanel"));
        Assert.Equal("See you soon, driver!", rig.Get<UiText>("ExitPanel/Card/Farewell").Text);

        rig.Host.PressButton("NO");
        Assert.False(rig.Shown("ExitPanel"));
        Assert.True(rig.Shown("MainMenuPanel"));
        // The earlier EXIT press only asked. The request to quit is made by YES alone, and it is
        // then visible on both the platform and the host.
        Assert.False(rig.Platform.QuitRequested);

        rig.Host.PressButton("EXIT");
        rig.Host.PressButton("YES");
        Assert.True(rig.Platform.QuitRequested);
        Assert.True(rig.Host.QuitRequested);
    }

    [Fact]
    public void Play_through_the_button_goes_to_the_garage_but_the_handler_alone_stays()
    {
        using var rig = Menu();
        // Given "PLAY", the handler does not change the scene. The move to the garage belongs to
        // the button, so code that calls only the handler stays on the menu.
        Controller(rig).OnButtunClick("PLAY");
        rig.Host.RunFrames(2);
        Assert.Equal(SceneNames.MainMenu, rig.SceneName);

        rig.Host.PressButton("PLAY");
        Assert.Equal(SceneNames.Garage, rig.SceneName);
    }

    [Fact]
    public void Coin_text_shows_the_placeholder_for_two_seconds_then_follows_the_store()
    {
        using var rig = Menu(coins: 1234);
        var text = rig.Get<UiText>("MainMenuPanel/CoinCounter/Amount");
        // The counter is read at 1.9 and at 2.1 seconds, on either side of the two-second wait.
        rig.Host.RunSeconds(1.9f);
        Assert.Equal(MainMenuScene.CoinPlaceholder, text.Text);
        rig.Host.RunSeconds(0.2f);
        Assert.Equal("1234", text.Text);

        rig.Host.Prefs.SetInt(PrefKeys.Coins, 99999);
        // The two runs add up to 2.1 seconds, enough for another refresh to pick up the new amount
        // from the store.
        rig.Host.RunSeconds(1.5f);
        rig.Host.RunSeconds(0.6f);
        Assert.Equal("99999", text.Text);
    }

    [Fact]
    public void Escape_asks_to_exit_then_cancels_and_closes_settings_first()
    {
        using var rig = Menu();
        rig.Host.Input.Press(Key.Escape);
        rig.Host.RunFrames(1);
        Assert.True(rig.Shown("ExitPanel"));
        rig.Host.Input.Press(Key.Escape);
        rig.Host.RunFrames(1);
        Assert.False(rig.Shown("ExitPanel"));
        Assert.True(rig.Shown("MainMenuPanel"));

        rig.Host.PressButton("Settings");
        Assert.True(rig.Shown("SettingsPanel"));
        // With settings open, Escape closes only that panel; the same press must not go on to open
        // the exit question.
        rig.Host.Input.Press(Key.Escape);
        rig.Host.RunFrames(1);
        Assert.False(rig.Shown("SettingsPanel"));
        Assert.False(rig.Shown("ExitPanel"));
        Assert.False(rig.Platform.QuitRequested);
    }

    [Fact]
    public void Settings_opens_over_the_menu_and_closes_with_its_button()
    {
        using var rig = Menu();
        rig.Host.PressButton("Settings");
        Assert.True(rig.Shown("SettingsPanel"));
        // the menu stays behind the shade and takes no clicks
        Assert.Throws<InvalidOperationException>(() => rig.Host.PressButton("PLAY"));
        rig.Host.PressButton("CloseSettings");
        Assert.False(rig.Shown("SettingsPanel"));
        rig.Host.PressButton("PLAY");
        Assert.Equal(SceneNames.Garage, rig.SceneName);
    }

    [Fact]
    public void Menu_music_loops_the_first_track_at_the_music_volume()
    {
        // The rig is built by hand because the volumes have to be in the store before the menu
        // loads. Music and sound get different values, 0.4 and 0.3, so a mix-up between the two
        // would be noticed.
        using var rig = new FrontendRig();
        rig.Host.Prefs.SetInt(PrefKeys.FirstStart, 1);
        rig.Host.Prefs.SetFloat(PrefKeys.MusicVolume, 0.4f);
        rig.Host.Prefs.SetFloat(PrefKeys.SoundVolume, 0.3f);
        rig.Host.LoadScene(SceneNames.MainMenu);
        rig.Host.RunFrames(1);
        var music = rig.Get<AudioSource>("Music");
        Assert.True(music.IsPlaying);
        Assert.True(music.Loop);
        Assert.Equal("Music0", music.Clip!.Name);
        Assert.Equal(0.4f, music.Volume, 4);
        Assert.Equal(0.3f, rig.Get<AudioSource>("Effects").Volume, 4);
        // Interface clicks follow the sound volume and not the music volume.
        Assert.Equal(0.3f, rig.Host.Ui.ClickVolume, 4);
    }

    [Fact]
    public void LoadSeen_keeps_the_loading_panel_up_for_four_game_seconds()
    {
        // Filled in when the catalog builds the Entry scene, so it must not be used before that
        // scene has been loaded.
        Loadingseen entry = null!;
        // This small catalog holds just a starting scene with the loading component and the real
        // main menu as its destination.
        var catalog = new SceneCatalog()
            .Add("Entry", s =>
            {
                var panel = s.CreateObject("Loading");
                // The panel starts hidden, so seeing it later proves that LoadSeen switched it on.
                panel.SetActive(false);
                entry = s.CreateObject("Entry").AddComponent(new Loadingseen { loading = panel });
            })
            .Add(SceneNames.MainMenu, MainMenuScene.Build);
        using var rig = new FrontendRig(catalog: catalog);
        rig.Host.LoadScene("Entry");
        rig.Host.RunFrames(1);
        entry.LoadSeen();
        Assert.True(rig.Shown("Loading"));
        // At 3.9 seconds the starting scene must still be there, and at 4.1 the menu must have
        // replaced it.
        rig.Host.RunSeconds(3.9f);
        Assert.Equal("Entry", rig.SceneName);
        rig.Host.RunSeconds(0.2f);
        Assert.Equal(SceneNames.MainMenu, rig.SceneName);
    }
}
