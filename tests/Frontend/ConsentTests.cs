/*
 * Drives the start-up scene from its consent pages or its splash to the main menu, and checks what
 * is stored, shown, logged and requested on the way. Timing tests stop just short of a limit and
 * then just past it, so each one pins a delay from both sides. Preferences carry the answer from
 * one start to the next: tests of a later start set them and call Restart before loading the
 * scene. Picture tests put files into the rig's packed folder and call FinishPictureReads before
 * looking at the result. The last class follows the tick through to the ad requests and the
 * settings text.
 */
using BusRoute.Engine;
using BusRoute.Game.Frontend;
using BusRoute.Engine.Ads;
using BusRoute.Game.Ads;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;

namespace BusRoute.Tests.Frontend;

public class ConsentTests
{
    static AdsConsentFirstController Controller(FrontendRig rig) => rig.Get<AdsConsentFirstController>("ConsentController");

    /// <summary>
    /// Runs the flow from page 1 and from page 2, since OK has to do the same on both. Consent is
    /// stored at the press, but the menu follows later: nothing may have loaded at 7.9 s, and at
    /// 7.9 + 0.2 = 8.1 s the menu must be there.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Okbutton_stores_consent_and_loads_the_menu_eight_game_seconds_later(bool tickFirst)
    {
        using var rig = new FrontendRig();
        rig.Host.LoadScene(SceneNames.Startup);
        rig.FinishPictureReads();
        Assert.True(rig.Shown("ConsentPage1"));
        Assert.False(rig.Shown("ConsentPage2"));
        Assert.False(rig.Shown("UserSplash"));

        if (tickFirst)
        {
            rig.Host.PressButton("On_tickbutton");
            Assert.True(rig.Shown("ConsentPage2"));
            Assert.False(rig.Shown("ConsentPage1"));
        }
        rig.Host.PressButton("Okbutton");

        Assert.Equal(1, rig.Host.Prefs.GetInt(PrefKeys.ConsentAd));
        Assert.True(rig.Shown("UserSplash"));
        Assert.False(rig.Shown("ConsentPage1"));
        Assert.False(rig.Shown("ConsentPage2"));

        rig.Host.RunSeconds(7.9f);
        Assert.Equal(SceneNames.Startup, rig.SceneName);
        rig.Host.RunSeconds(0.2f);
        Assert.Equal(SceneNames.MainMenu, rig.SceneName);
    }

    [Fact]
    public void Game_time_counts_so_a_slowed_clock_delays_the_menu()
    {
        using var rig = new FrontendRig();
        rig.Host.LoadScene(SceneNames.Startup);
        rig.Host.RunFrames(1);
        rig.Host.PressButton("Okbutton");
        // The clock is slowed only after the press, so a wait that is already running must follow
        // it. At half speed 15.8 s of frames make 7.9 s of game time, and the further 0.4 s brings
        // it to 8.1 s.
        rig.Host.Time.TimeScale = 0.5f;
        rig.Host.RunSeconds(15.8f);
        Assert.Equal(SceneNames.Startup, rig.SceneName);
        rig.Host.RunSeconds(0.4f);
        Assert.Equal(SceneNames.MainMenu, rig.SceneName);
    }

    [Fact]
    public void Stored_consent_shows_only_the_splash_and_loads_scene_one_eight_seconds_after_start()
    {
        using var rig = new FrontendRig();
        rig.Host.Prefs.SetInt(PrefKeys.ConsentAd, 1);
        rig.Restart();
        rig.Host.Time.TimeScale = 0f; // as a paused drive would have left it
        rig.Host.LoadScene(SceneNames.Startup);
        rig.FinishPictureReads();

        // The start has to set the clock running again. The wait for the menu counts game time, so
        // at a scale of 0 it would not end.
        Assert.Equal(1f, rig.Host.Time.TimeScale);
        Assert.True(rig.Shown("UserSplash"));
        Assert.False(rig.Shown("ConsentPage1"));
        Assert.False(rig.Shown("ConsentPage2"));
        var splash = rig.Get<UiImage>("UserSplash");
        Assert.True(splash.Enabled);
        Assert.Equal((40, 24), (splash.Picture!.Width, splash.Picture.Height));

        // The two waits add up to 8.1 s, again one check on each side of the eight seconds.
        rig.Host.RunSeconds(7.8f);
        Assert.Equal(SceneNames.Startup, rig.SceneName);
        rig.Host.RunSeconds(0.3f);
        // Checked by build index and not by name, because this path is expected to load scene
        // number one.
        Assert.Equal(1, rig.Host.CurrentScene!.BuildIndex);
    }

    [Fact]
    public void Pictures_come_from_the_packed_folder_under_the_stored_prefix()
    {
        using var rig = new FrontendRig();
        rig.Host.LoadScene(SceneNames.Startup);
        rig.FinishPictureReads();

        Assert.Equal(BuildSettings.AssetPrefix, rig.Host.Prefs.GetString(PrefKeys.GameId));
        var c = Controller(rig);
        // The address is the scheme, the packed folder, a slash, the stored prefix and the
        // picture's own name, with the prefix joined on directly.
        Assert.Equal("file:///" + rig.PackedDir + "/busroute_ConsentS1.jpg", c.imagePath1);
        Assert.Equal("file:///" + rig.PackedDir + "/busroute_ConsentS2.jpg", c.imagePath2);
        // the splash read its address before page 2 changed imagePath2
        Assert.Equal(40, rig.Get<UiImage>("UserSplash").Picture!.Width);
        // The rig's pictures have different widths, 40 for the splash, 32 for page 1 and 30 for
        // page 2, so a width tells which file an image received.
        Assert.Equal(32, rig.Get<UiImage>("ConsentPage1").Picture!.Width);
        Assert.Equal(30, rig.Get<UiImage>("ConsentPage2").Picture!.Width);
        // the drawn stand-in gives way once the picture is there
        Assert.False(rig.Shown("ConsentPage1/Fallback"));
    }

    [Fact]
    public void Missing_pictures_log_filenotfound_and_the_flow_goes_on()
    {
        using var rig = new FrontendRig(withPictures: false);
        rig.Host.LoadScene(SceneNames.Startup);
        rig.FinishPictureReads();
        rig.Host.RunSeconds(0.5f);

        var lines = FrontendRig.LogLines(rig.PackedDir).Where(l => l.Contains("filenotfound")).ToArray();
        // One line for each picture the scene asks for: the splash and the two pages.
        Assert.Equal(3, lines.Length);
        Assert.Contains(lines, l => l.Contains("busroute_ConsentS1.jpg"));
        var page1 = rig.Get<UiImage>("ConsentPage1");
        // Only the image component is switched off. The page object stays active, so its drawn
        // fallback and its buttons can still be used.
        Assert.False(page1.Enabled);
        Assert.Null(page1.Picture);
        Assert.True(rig.Shown("ConsentPage1"));
        Assert.True(rig.Shown("ConsentPage1/Fallback"));

        rig.Host.PressButton("Okbutton");
        rig.Host.RunSeconds(8.1f);
        Assert.Equal(SceneNames.MainMenu, rig.SceneName);
    }

    [Fact]
    public void An_unreadable_picture_is_logged_like_a_missing_one()
    {
        using var rig = new FrontendRig();
        // The file exists under the right name but cannot be decoded, so the failure comes from
        // reading the picture and not from finding it. The other page must still get its own.
        File.WriteAllText(Path.Combine(rig.PackedDir, "busroute_ConsentS1.jpg"), "not a picture");
        rig.Host.LoadScene(SceneNames.Startup);
        rig.FinishPictureReads();

        Assert.Single(FrontendRig.LogLines(rig.PackedDir), l => l.Contains("filenotfound") && l.Contains("ConsentS1"));
        Assert.Null(rig.Get<UiImage>("ConsentPage1").Picture);
        Assert.NotNull(rig.Get<UiImage>("ConsentPage2").Picture);
    }

    /// <summary>
    /// Builds the start-up scene as usual and then replaces the prefix on its BuildId object. This
    /// is done inside the scene's build step so that GameId already carries the new prefix when it
    /// stores it.
    /// </summary>
    static SceneCatalog WithPrefix(string prefix) => new SceneCatalog()
        .Add(SceneNames.Startup, s =>
        {
            StartupScene.Build(s);
            s.Find("BuildId")!.GetComponent<GameId>()!.gameid = prefix;
        })
        .Add(SceneNames.MainMenu, MainMenuScene.Build);

    /// <summary>
    /// The prefix is put straight before the picture's name. "../outside_" leads to an existing
    /// file beside the packed folder and "sub/" to one below it, and both must be refused. ".."
    /// gives "..UserSplash.jpg", which lies in the folder itself and is refused as well, while
    /// "other_" gives an ordinary name and loads.
    /// </summary>
    [Theory]
    [InlineData("../outside_", false)]
    [InlineData("..\\outside_", false)]
    [InlineData("sub/", false)]
    [InlineData("..", false)]
    [InlineData("/", false)]
    [InlineData("", true)]
    [InlineData("other_", true)]
    public void Only_files_directly_in_the_packed_folder_are_read(string prefix, bool loads)
    {
        using var rig = new FrontendRig(withPictures: false, catalog: WithPrefix(prefix));
        // the same names reachable through the prefix, outside and below the packed folder
        File.WriteAllBytes(Path.Combine(rig.Root, "outside_UserSplash.jpg"), TinyPng.Solid(8, 8, 0xFF0000));
        // The decoy pictures are 8 pixels wide and the permitted one is 12, so the width checked
        // below shows which file was read.
        Directory.CreateDirectory(Path.Combine(rig.PackedDir, "sub"));
        File.WriteAllBytes(Path.Combine(rig.PackedDir, "sub", "UserSplash.jpg"), TinyPng.Solid(8, 8, 0xFF0000));
        // A prefix with a slash cannot be part of a plain file name, so those cases get an
        // unrelated picture instead.
        rig.WritePicture(prefix.Contains('/') || prefix.Contains('\\') ? "plain.jpg" : prefix + "UserSplash.jpg", 12, 10, 0x00FF00);
        // Emptied before the load, so that the lines searched afterwards come from this start
        // alone.
        Log.ClearRecent();

        rig.Host.LoadScene(SceneNames.Startup);
        rig.FinishPictureReads();

        var splash = rig.Get<UiImage>("UserSplash").Picture;
        if (loads)
        {
            Assert.Equal(12, splash!.Width);
            Assert.DoesNotContain(FrontendRig.LogLines("filenotfound"), l => l.Contains("UserSplash"));
        }
        else
        {
            Assert.Null(splash);
            Assert.Contains(FrontendRig.LogLines("filenotfound"), l => l.Contains("UserSplash"));
        }
    }

    /// <summary>
    /// "/packed2" begins with the folder's text but is another folder, so comparing the start of
    /// the string would not be enough. "/packed/../x.jpg" leaves the folder once the dots are
    /// worked out, "/packed/a/x.jpg" lies one level too deep, and "/packed/" names no file.
    /// </summary>
    [Theory]
    [InlineData("/packed/x.jpg", true)]
    [InlineData("/packed2/x.jpg", false)]
    [InlineData("/packed/../x.jpg", false)]
    [InlineData("/packed/a/x.jpg", false)]
    [InlineData("/packed/", false)]
    public void Addresses_resolve_only_to_files_directly_in_the_folder(string tail, bool ok)
    {
        // The test creates neither the folder nor the picture: Resolve is judged on the path
        // alone, and a refused address gives the same exception type as a missing file.
        string root = Path.Combine(Path.GetTempPath(), "busroute-resolve");
        string folder = root + "/packed";
        string address = "file:///" + root + tail;
        if (ok) Assert.Equal(Path.GetFullPath(Path.Combine(folder, "x.jpg")), PackedPicture.Resolve(address, folder));
        else Assert.Throws<FileNotFoundException>(() => PackedPicture.Resolve(address, folder));
        // an address of another kind is never read
        Assert.Throws<FileNotFoundException>(() => PackedPicture.Resolve("https://example.org" + tail, folder));
    }

    [Fact]
    public void Withdrawing_brings_the_consent_pages_back_at_the_next_start()
    {
        using var rig = new FrontendRig();
        rig.Host.Prefs.SetInt(PrefKeys.ConsentAd, 1);
        rig.Host.LoadScene(SceneNames.Startup);
        rig.Host.RunFrames(1);
        Assert.False(rig.Shown("ConsentPage1"));
        // Withdrawing clears the stored answer but is judged at the next start, which is why the
        // rig restarts before the pages are looked for.
        Controller(rig).On_withdraw();
        Assert.Equal(0, rig.Host.Prefs.GetInt(PrefKeys.ConsentAd));

        rig.Restart();
        rig.Host.LoadScene(SceneNames.Startup);
        rig.FinishPictureReads();
        Assert.True(rig.Shown("ConsentPage1"));
        Assert.False(rig.Shown("UserSplash"));
        // Longer than the eight seconds that would lead to the menu had consent been stored.
        rig.Host.RunSeconds(9f);
        Assert.Equal(SceneNames.Startup, rig.SceneName); // no menu without an answer

        Controller(rig).On_consentokMainbutton();
        Assert.Equal(1, rig.Host.Prefs.GetInt(PrefKeys.ConsentAd));
    }

    [Fact]
    public void The_splash_ends_on_the_loading_panel_with_its_privacy_link_for_the_last_four_seconds()
    {
        using var rig = new FrontendRig();
        rig.Host.Prefs.SetInt(PrefKeys.ConsentAd, 1);
        rig.Restart();
        rig.Host.LoadScene(SceneNames.Startup);
        rig.FinishPictureReads();
        Assert.NotNull(rig.Host.CurrentScene!.FindComponent<Loadingseen>());
        // The loading panel is expected at 4 s, between 3.9 and 4.1. The later waits carry the sum
        // on to 7.9 and 8.1 s, so opening the privacy page must not restart or shorten the
        // countdown.
        rig.Host.RunSeconds(3.9f);
        Assert.False(rig.Shown("Loading"));
        rig.Host.RunSeconds(0.2f);
        Assert.True(rig.Shown("Loading"));
        rig.Host.PressButton("PRIVACY");
        Assert.Equal(new[] { BuildSettings.PrivacyPolicyUrl }, rig.Platform.OpenedUrls);
        Assert.Equal(SceneNames.Startup, rig.SceneName);
        rig.Host.RunSeconds(3.8f);
        Assert.Equal(SceneNames.Startup, rig.SceneName);
        rig.Host.RunSeconds(0.2f);
        Assert.Equal(SceneNames.MainMenu, rig.SceneName);
    }

    [Fact]
    public void Privacy_button_opens_the_privacy_address_on_both_pages()
    {
        using var rig = new FrontendRig();
        rig.Host.LoadScene(SceneNames.Startup);
        rig.FinishPictureReads();
        rig.Host.PressButton("PrivacyOpen");
        rig.Host.PressButton("On_tickbutton");
        // Both pages have a button of this name, and the page has changed since the first press,
        // so the second address in the list comes from page 2.
        rig.Host.PressButton("PrivacyOpen");
        Assert.Equal(new[] { BuildSettings.PrivacyPolicyUrl, BuildSettings.PrivacyPolicyUrl }, rig.Platform.OpenedUrls);
        rig.Host.PressButton("On_Untickbutton");
        Assert.True(rig.Shown("ConsentPage1"));
        Assert.False(rig.Shown("ConsentPage2"));
        Assert.Equal(0, rig.Host.Prefs.GetInt(PrefKeys.ConsentAd));
    }

    [Fact]
    public void GameId_overwrites_the_stored_prefix_when_its_scene_is_created()
    {
        using var rig = new FrontendRig();
        rig.Host.Prefs.SetString(PrefKeys.GameId, "old_");
        rig.Host.LoadScene(SceneNames.Startup);
        // Read straight after the load, with no frame run by the test: the stored prefix must be
        // replaced by then, before pictures are looked up with it.
        Assert.Equal(BuildSettings.AssetPrefix, rig.Host.Prefs.GetString(PrefKeys.GameId));
    }
}

/// <summary>The tick the player left on the page decides the ads they get and what Settings says.</summary>
public class ConsentChoiceTests
{
    [Theory]
    [InlineData(false, true, "You chose ads that are not personalised.")]
    [InlineData(true, false, "You agreed to personalised ads.")]
    public void The_tick_at_OK_is_remembered_asked_for_and_told_back(bool ticked, bool nonPersonalised, string told)
    {
        // Ad time moves only when the loop below advances this clock, which keeps the 0.1 s answer
        // time of the network in step with the game's frames.
        var clock = new ManualAdClock();
        using var network = new AdNetwork(new AdNetworkSettings { Default = new AdUnitBehaviour { FillRate = 1, LatencySeconds = 0.1 } }, clock);
        using var rig = new FrontendRig(catalog: GameScenes.Create(() => AdsSetup.Manager(network, new FixedDeviceStatus())));
        rig.Host.LoadScene(SceneNames.Startup);
        rig.FinishPictureReads();
        // ticking and unticking again must not count: only the page showing at OK does
        rig.Host.PressButton("On_tickbutton");
        if (!ticked) rig.Host.PressButton("On_Untickbutton");
        rig.Host.PressButton("Okbutton");

        Assert.Equal(1, rig.Host.Prefs.GetInt(PrefKeys.ConsentAd));
        // ConsentAd is 1 in both cases, as it only says that the player answered. The choice
        // itself is kept in ConsentTicked.
        Assert.Equal(ticked ? 1 : 0, rig.Host.Prefs.GetInt(PrefKeys.ConsentTicked));
        // Up to 1200 frames, or 20 s, for a wait of about eight, so a menu that does not come ends
        // in a failed check and not an endless loop. In each turn an open ad is closed and the
        // network is brought up to date before the game's frame, so the frame sees finished ad
        // results.
        for (int i = 0; i < 1200 && rig.SceneName != SceneNames.MainMenu; i++)
        {
            network.Showing?.Close();
            clock.Advance(1 / 60.0);
            network.WaitIdle();
            rig.Host.Frame(1 / 60f);
        }
        Assert.Equal(SceneNames.MainMenu, rig.SceneName);
        rig.Host.RunFrames(2);

        var asked = network.NonPersonalisedRequests;
        // Needed because the check of all requests would also pass on an empty list.
        Assert.NotEmpty(asked);
        Assert.All(asked, np => Assert.Equal(nonPersonalised, np));

        rig.Host.Prefs.SetInt(PrefKeys.Profile, 1);
        rig.Host.LoadScene(SceneNames.MainMenu);
        rig.Host.RunFrames(1);
        rig.Host.PressButton("Settings");
        Assert.Equal(told, rig.Get<UiText>("ConsentState").Text);
    }
}
