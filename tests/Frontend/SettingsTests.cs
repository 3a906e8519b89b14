/*
 * Checks how the menu's settings are first written, changed, kept and read back, and how a launch
 * choice is accepted or refused. SettingsTests opens the main menu in a simulated game; on a first
 * start that writes the defaults, and on later ones it applies what is stored to sound, steering
 * and render quality. The tests compare the preference store, the live systems and the marks on
 * the panel. Steering is static state that outlives a rig, so some tests set it before the menu
 * opens. GameScenesTests needs only a host and looks at the scene catalog and ApplyLaunchChoice.
 */
using System.Text.Json;
using BusRoute.Engine;
using BusRoute.Game.Content.Levels;
using BusRoute.Game.Frontend;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;

namespace BusRoute.Tests.Frontend;

public class SettingsTests
{
    /// <summary>
    /// Loading the menu is what applies the settings, so preferences a test wants in force must be
    /// set before this call.
    /// </summary>
    static void OpenMenu(FrontendRig rig, int frames = 1)
    {
        rig.Host.LoadScene(SceneNames.MainMenu);
        rig.Host.RunFrames(frames);
    }

    static SettingsSoundControl_Game Settings(FrontendRig rig) => rig.Get<SettingsSoundControl_Game>("MainMenu");

    static bool Mark(FrontendRig rig, string button) => rig.Find(button).Child(0).ActiveSelf;

    [Theory]
    [InlineData(512, 0, 6)]
    [InlineData(2000, 0, 6)]
    [InlineData(2001, 1, 7)]
    [InlineData(16384, 1, 7)]
    public void First_start_writes_the_defaults_with_quality_by_device_memory(long memory, int quality, int preset)
    {
        using var rig = new FrontendRig(deviceMemoryMB: memory);
        OpenMenu(rig);
        var p = rig.Host.Prefs;
        // Up to 2000 MB gives low quality, 2001 and above medium. The render preset is the quality
        // plus 6: 0, 1 and 2 go with presets 6, 7 and 8.
        Assert.Equal(quality, p.GetInt(PrefKeys.GameQuality));
        Assert.Equal(preset, rig.Host.Render.QualityPreset);
        Assert.Equal(1, p.GetInt(PrefKeys.FirstStart));
        Assert.Equal(50, p.GetInt(PrefKeys.Coins));
        Assert.Equal(1f, p.GetFloat(PrefKeys.MusicVolume));
        Assert.Equal(1f, p.GetFloat(PrefKeys.SoundVolume));
        // Steering has no stored default: Buttons is in force and marked while its key stays
        // absent.
        Assert.False(p.HasKey(PrefKeys.RCCControl));
        Assert.Equal(MobileInput.Buttons, SteeringMode.Current);
        Assert.True(Mark(rig, "Buttons"));
        Assert.False(Mark(rig, "Steering") || Mark(rig, "Tilt"));
        Assert.Equal(quality == 0, Mark(rig, "Low"));
        Assert.Equal(quality == 1, Mark(rig, "Medium"));
        Assert.False(Mark(rig, "High"));
    }

    [Fact]
    public void First_start_overwrites_an_earlier_balance_but_a_second_start_keeps_everything()
    {
        using var rig = new FrontendRig();
        // Coins alone don't make this a later start: the FirstStart key is absent, so the defaults
        // are written over the 900.
        rig.Host.Prefs.SetInt(PrefKeys.Coins, 900);
        OpenMenu(rig);
        Assert.Equal(50, rig.Host.Prefs.GetInt(PrefKeys.Coins));

        // None of these equals a default, so a second write of the defaults would show.
        rig.Host.Prefs.SetInt(PrefKeys.Coins, 777);
        rig.Host.Prefs.SetFloat(PrefKeys.MusicVolume, 0.3f);
        rig.Host.Prefs.SetFloat(PrefKeys.SoundVolume, 0.6f);
        rig.Host.Prefs.SetInt(PrefKeys.GameQuality, 2);
        rig.Restart();
        OpenMenu(rig);

        Assert.Equal(777, rig.Host.Prefs.GetInt(PrefKeys.Coins));
        Assert.Equal(0.3f, rig.Host.Prefs.GetFloat(PrefKeys.MusicVolume));
        Assert.Equal(0.6f, rig.Host.Prefs.GetFloat(PrefKeys.SoundVolume));
        Assert.Equal(0.3f, rig.Get<UiSlider>("MusicSlider").Value, 4);
        Assert.Equal(0.6f, rig.Get<UiSlider>("SoundSlider").Value, 4);
        Assert.Equal(8, rig.Host.Render.QualityPreset);
        Assert.True(Mark(rig, "High"));
    }

    [Fact]
    public void Choices_made_on_the_panel_survive_a_restart()
    {
        using var rig = new FrontendRig();
        OpenMenu(rig);
        // The profile panel comes first on a new store and has to be saved before the settings are
        // opened.
        rig.Host.PressButton("SaveProfile");
        rig.Host.PressButton("Settings");
        rig.ClickSlider(rig.Get<UiSlider>("MusicSlider"), 0.25f);
        rig.ClickSlider(rig.Get<UiSlider>("SoundSlider"), 0.75f);
        rig.Host.PressButton("Tilt");
        rig.Host.PressButton("High");
        Assert.Equal(MobileInput.Tilt, SteeringMode.Current);
        Assert.Equal(8, rig.Host.Render.QualityPreset);
        Assert.True(Mark(rig, "Tilt"));
        Assert.False(Mark(rig, "Buttons"));
        Assert.True(Mark(rig, "High"));
        Assert.False(Mark(rig, "Medium"));
        Assert.Equal(0.25f, rig.Get<AudioSource>("Music").Volume, 2);
        Assert.Equal(0.75f, rig.Host.Ui.ClickVolume, 2);

        rig.Restart();
        // The steering mode is static and survives the restart. Setting it to 0 first means the
        // Tilt seen below can only come from the stored 2.
        SteeringMode.TrySet(0);
        OpenMenu(rig);
        var p = rig.Host.Prefs;
        Assert.Equal(0.25f, p.GetFloat(PrefKeys.MusicVolume), 2);
        Assert.Equal(0.75f, p.GetFloat(PrefKeys.SoundVolume), 2);
        Assert.Equal(2, p.GetInt(PrefKeys.RCCControl));
        Assert.Equal(2, p.GetInt(PrefKeys.GameQuality));
        Assert.Equal(MobileInput.Tilt, SteeringMode.Current);
        Assert.Equal(8, rig.Host.Render.QualityPreset);
        Assert.True(Mark(rig, "Tilt"));
        Assert.True(Mark(rig, "High"));
        Assert.Equal(0.25f, rig.Get<UiSlider>("MusicSlider").Value, 2);
        Assert.Equal(0.25f, rig.Get<AudioSource>("Music").Volume, 2);
        Assert.Equal(0.75f, rig.Get<AudioSource>("Effects").Volume, 2);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(int.MaxValue)]
    public void Out_of_range_choices_store_and_mark_nothing(int index)
    {
        using var rig = new FrontendRig();
        OpenMenu(rig);
        var s = Settings(rig);
        // Valid picks come first, so that an ignored call can be told from one that falls back to
        // a default. Valid indexes run from 0 to 2; the rows try -1, 3 and the largest int.
        s.SetRCCControls(1);
        s.PickQualitySettings(2);
        s.SetRCCControls(index);
        s.PickQualitySettings(index);
        Assert.Equal(1, rig.Host.Prefs.GetInt(PrefKeys.RCCControl));
        Assert.Equal(2, rig.Host.Prefs.GetInt(PrefKeys.GameQuality));
        Assert.Equal(MobileInput.SteeringWheel, SteeringMode.Current);
        Assert.Equal(8, rig.Host.Render.QualityPreset);
        Assert.True(Mark(rig, "Steering"));
        Assert.True(Mark(rig, "High"));
    }

    [Fact]
    public void A_store_without_the_volume_keys_plays_at_the_first_start_volumes()
    {
        using var rig = new FrontendRig();
        // Marks the store as already started, so the menu writes no defaults and the volume keys
        // stay absent.
        rig.Host.Prefs.SetInt(PrefKeys.FirstStart, 1);
        rig.Host.Prefs.SetInt(PrefKeys.Profile, 1);
        OpenMenu(rig);
        rig.Host.PressButton("Settings");
        Assert.Equal(1f, Settings(rig).musicSlider!.Value);
        Assert.Equal(1f, Settings(rig).soundSlider!.Value);
        // Falling back to 1 must not store it, or an absent key would turn into a choice.
        Assert.False(rig.Host.Prefs.HasKey(PrefKeys.MusicVolume), "reading a volume wrote it");

        Assert.Null(GameScenes.ApplyLaunchChoice(rig.Host, 0, 2));
        rig.Host.LoadScene(SceneNames.GamePlay);
        Assert.True(rig.Host.RunUntil(() => rig.SceneName == SceneNames.GamePlay, 10f));
        rig.Host.RunFrames(2);
        // The same fallback must hold in a level, not only on the menu's sliders.
        Assert.Equal(1f, BusRoute.Game.Gameplay.Gamebus_Simulator.ins!.source!.Volume);
    }

    [Fact]
    public void Out_of_range_stored_values_change_nothing_at_start()
    {
        using var rig = new FrontendRig();
        rig.Host.Prefs.SetInt(PrefKeys.FirstStart, 1);
        rig.Host.Prefs.SetInt(PrefKeys.RCCControl, 9);
        rig.Host.Prefs.SetInt(PrefKeys.GameQuality, -4);
        // Known live values, which the bad stored ones must leave as they are.
        SteeringMode.TrySet(1);
        rig.Host.Render.QualityPreset = 7;
        OpenMenu(rig);
        Assert.Equal(MobileInput.SteeringWheel, SteeringMode.Current);
        Assert.Equal(7, rig.Host.Render.QualityPreset);
        // A stored index out of range marks no button, even though a steering mode and a preset
        // are in force.
        foreach (var b in new[] { "Buttons", "Steering", "Tilt", "Low", "Medium", "High" }) Assert.False(Mark(rig, b));
    }

    [Fact]
    public void Settings_coin_text_follows_the_store_every_frame()
    {
        using var rig = new FrontendRig();
        OpenMenu(rig);
        var text = rig.Get<UiText>("SettingsPanel/Card/CoinCounter/Amount");
        Assert.Equal("50", text.Text);
        rig.Host.Prefs.SetInt(PrefKeys.Coins, 4321);
        // The text is refreshed by the frame, not by the write, so one frame has to pass.
        rig.Host.RunFrames(1);
        Assert.Equal("4321", text.Text);
    }

    [Fact]
    public void Withdrawing_consent_in_settings_brings_the_consent_pages_back_next_start()
    {
        using var rig = new FrontendRig();
        // Stored ahead of the first start, which must leave it alone: the withdraw button can be
        // pressed only while consent is given.
        rig.Host.Prefs.SetInt(PrefKeys.ConsentAd, 1);
        rig.Host.Prefs.SetInt(PrefKeys.Profile, 1);
        OpenMenu(rig);
        rig.Host.PressButton("Settings");
        Assert.True(rig.Get<UiButton>("WithdrawConsent").Interactable);
        rig.Host.PressButton("WithdrawConsent");
        Assert.Equal(0, rig.Host.Prefs.GetInt(PrefKeys.ConsentAd));
        Assert.False(rig.Get<UiButton>("WithdrawConsent").Interactable);

        rig.Restart();
        rig.Host.LoadScene(SceneNames.Startup);
        rig.FinishPictureReads();
        Assert.True(rig.Shown("ConsentPage1"));
        Assert.False(rig.Shown("UserSplash"));
    }

    [Fact]
    public void Acceptance_an_empty_folder_holds_the_typed_defaults_after_300_menu_frames()
    {
        using var rig = new FrontendRig(rewardOpen: true);
        Assert.False(File.Exists(rig.PrefsFile));
        OpenMenu(rig, frames: 300);
        Assert.True(rig.Host.Prefs.Flush()); // the store writes from its own thread

        using var doc = JsonDocument.Parse(File.ReadAllText(rig.PrefsFile));
        // Each key holds an object whose property name is the type, such as {"int": 50} for the
        // coins; Single below checks that no second type is stored beside it.
        var r = doc.RootElement;
        Assert.Equal(1, r.GetProperty(PrefKeys.FirstStart).GetProperty("int").GetInt32());
        Assert.Equal(50, r.GetProperty(PrefKeys.Coins).GetProperty("int").GetInt32());
        Assert.Equal(1.0, r.GetProperty(PrefKeys.MusicVolume).GetProperty("float").GetDouble());
        Assert.Equal(1.0, r.GetProperty(PrefKeys.SoundVolume).GetProperty("float").GetDouble());
        Assert.Equal(JsonValueKind.Number, r.GetProperty(PrefKeys.MusicVolume).GetProperty("float").ValueKind);
        Assert.Single(r.GetProperty(PrefKeys.Coins).EnumerateObject());
    }
}

public class GameScenesTests
{
    [Fact]
    public void Catalog_holds_the_scenes_in_build_order()
    {
        var c = GameScenes.Create();
        Assert.Equal(new[] { SceneNames.Startup, "Main_Busnew", "Selection_BusNew", "LevelSelection_BusNew", "GamePlay_BusNew" }, c.Names);
    }

    /// <summary>
    /// Each mode keeps its chosen level under its own key. The parking row uses count - 1, the last
    /// level that is valid.
    /// </summary>
    public static TheoryData<int, int, string> ValidLaunchChoices => new()
    {
        { 0, 0, PrefKeys.Clevels },
        { 1, ModeLevels.CountOf(ModeLevels.Parking) - 1, PrefKeys.Clevels1 },
        { 2, 14, PrefKeys.Clevels2 },
    };

    [Theory]
    [MemberData(nameof(ValidLaunchChoices))]
    public void A_valid_launch_choice_stores_mode_and_chosen_level(int mode, int level, string key)
    {
        using var host = new GameHost();
        // A value none of the rows uses, so that a mode of 0 is seen to be written.
        host.Prefs.SetInt(PrefKeys.Mode, 9);
        Assert.Null(GameScenes.ApplyLaunchChoice(host, mode, level));
        Assert.Equal(mode, host.Prefs.GetInt(PrefKeys.Mode));
        Assert.Equal(level, host.Prefs.GetInt(key));
    }

    /// <summary>
    /// Modes run from 0 to 2 and levels from 0 to count - 1, so the count itself is the first level
    /// refused.
    /// </summary>
    public static TheoryData<int, int, string> InvalidLaunchChoices => new()
    {
        { -1, 0, "mode" },
        { 3, 0, "mode" },
        { 4, 2, "mode" },
        { 0, ModeLevels.CountOf(ModeLevels.Career), "level" },
        { 1, ModeLevels.CountOf(ModeLevels.Parking), "level" },
        { 2, -1, "level" },
    };

    [Theory]
    [MemberData(nameof(InvalidLaunchChoices))]
    public void An_invalid_launch_choice_explains_itself_and_stores_nothing(int mode, int level, string word)
    {
        using var host = new GameHost();
        var error = GameScenes.ApplyLaunchChoice(host, mode, level);
        Assert.NotNull(error);
        Assert.StartsWith(word, error);
        // Both arguments are checked before anything is written: a good mode with a bad level
        // leaves no mode key behind.
        Assert.Empty(host.Prefs.Keys);
    }
}
