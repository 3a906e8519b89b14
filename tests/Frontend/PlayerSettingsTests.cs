/*
 * Opens the extended settings page in a simulated game and checks its defaults, its live effect,
 * its survival across a restart and its handling of bad stored values. OpenMore walks the menus to
 * the page; Mark and Readout then read what a player would see there. The restart test compares
 * the panel with PlayerSettings, the sound, the bindings and the controls file, then walks the
 * menus again on the same rig. The last two tests skip the panel and feed values straight to the
 * preference store or the controls file reader.
 */
using System.Text;
using BusRoute.Engine;
using BusRoute.Game.Frontend;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;

namespace BusRoute.Tests.Frontend;

/// <summary>The display, sound and handling settings: kept between runs and followed by the game.</summary>
public class PlayerSettingsTests
{
    /// <summary>
    /// Makes a new rig unless one is handed in, and returns the one it used, so the caller has a
    /// single rig to dispose in both cases. The profile panel is saved only if it is up: a store
    /// that already holds a profile opens the menu without it.
    /// </summary>
    static FrontendRig OpenMore(FrontendRig? restarted = null)
    {
        var rig = restarted ?? new FrontendRig();
        rig.Host.LoadScene(SceneNames.MainMenu);
        rig.Host.RunFrames(1);
        if (rig.Host.CurrentScene!.AllObjects().Any(o => o.Name == "SaveProfile" && o.ActiveInHierarchy)) rig.Host.PressButton("SaveProfile");
        rig.Host.PressButton("Settings");
        rig.Host.PressButton("MORESETTINGS");
        rig.Host.RunFrames(1);
        return rig;
    }

    /// <summary>
    /// The selection mark is the button's first child; putting another child before it would break
    /// these checks.
    /// </summary>
    static bool Mark(FrontendRig rig, string button) => rig.Find(button).Child(0).ActiveSelf;
    static string Readout(FrontendRig rig, string row) => rig.Get<UiText>(row + "Value").Text;

    [Fact]
    public void Nothing_stored_reads_as_a_window_with_vsync_no_cap_full_volume_and_pausing_behind_other_windows()
    {
        using var rig = OpenMore();
        Assert.True(Mark(rig, "Windowed") && !Mark(rig, "Borderless"));
        Assert.True(Mark(rig, "VSyncOn") && !Mark(rig, "VSyncOff"));
        Assert.True(Mark(rig, "FocusPauseOn") && !Mark(rig, "FocusPauseOff"));
        Assert.Equal("1280x720", Readout(rig, "WindowSize"));
        Assert.Equal("NONE", Readout(rig, "FrameCap"));
        Assert.Equal("100%", Readout(rig, "MasterVolume"));
        Assert.Equal("15%", Readout(rig, "DeadZone"));
        Assert.True(Mark(rig, "InvertFlightOff") && Mark(rig, "InvertCameraOff"));
        Assert.Equal(1f, rig.Host.Audio.HeardVolume);
    }

    [Fact]
    public void Choices_made_on_the_panel_are_followed_at_once_and_come_back_after_a_restart()
    {
        var rig = OpenMore();
        try
        {
            rig.Host.PressButton("Borderless");
            rig.Host.PressButton("VSyncOff");
            rig.Host.PressButton("FocusPauseOff");
            rig.ClickSlider(rig.Get<UiSlider>("WindowSizeSlider"), 1f);
            // Slider clicks are fractions of the track, not values: 0.34 lands on the 60 FPS step,
            // and 0.6 on the dead zone track below gives 0.3.
            rig.ClickSlider(rig.Get<UiSlider>("FrameCapSlider"), 0.34f);
            rig.ClickSlider(rig.Get<UiSlider>("MasterVolumeSlider"), 0.25f);
            rig.ClickSlider(rig.Get<UiSlider>("DeadZoneSlider"), 0.6f);
            rig.Host.PressButton("InvertFlightOn");
            rig.Host.PressButton("InvertCameraOn");

            // followed at once: what the window and the mixer read
            var p = rig.Host.Prefs;
            Assert.True(PlayerSettings.Fullscreen(p));
            Assert.False(PlayerSettings.VSync(p));
            Assert.False(PlayerSettings.PausesOnFocusLoss(p));
            Assert.Equal((2560, 1440), PlayerSettings.WindowSize(p));
            Assert.Equal(60, PlayerSettings.FrameCap(p));
            Assert.Equal(0.25f, rig.Host.Audio.HeardVolume, 2);
            Assert.Equal(0.3f, rig.Host.Controls.Bindings.DeadZone, 3);
            Assert.True(rig.Host.Controls.Bindings.InvertFlight && rig.Host.Controls.Bindings.InvertCamera);
            // Read with no flush before it, so the controls file must already be on disk once the
            // clicks return.
            string controls = File.ReadAllText(Path.Combine(rig.DataDir, ControlsFile.FileName), Encoding.UTF8);
            Assert.Contains("\"invertFlight\": true", controls);
            Assert.Contains("\"deadZone\": 0.3", controls);

            // The preference store writes from its own thread; flushing puts the choices on disk
            // before the new run reads them.
            rig.Host.Prefs.Flush();
            rig.Restart();
            OpenMore(rig);
            Assert.True(Mark(rig, "Borderless") && Mark(rig, "VSyncOff") && Mark(rig, "FocusPauseOff"));
            Assert.Equal("2560x1440", Readout(rig, "WindowSize"));
            Assert.Equal("60 FPS", Readout(rig, "FrameCap"));
            Assert.Equal("25%", Readout(rig, "MasterVolume"));
            Assert.Equal("30%", Readout(rig, "DeadZone"));
            Assert.True(Mark(rig, "InvertFlightOn") && Mark(rig, "InvertCameraOn"));
            // the new run's scenes start at the stored volume
            Assert.Equal(0.25f, rig.Host.Audio.HeardVolume, 2);
        }
        finally { rig.Dispose(); }
    }

    [Theory]
    // stored (null: absent) window size, frame cap, master volume; what is read
    [InlineData(null, null, null, 0, 0, 1f)]
    [InlineData(0, 6, 0.5f, 800, 240, 0.5f)]
    [InlineData(-3, 99, float.NaN, 800, 240, 1f)]
    [InlineData(99, -1, 7f, 2560, 0, 1f)]
    public void Stored_values_out_of_range_read_as_the_nearest_offered(int? size, int? cap, float? volume, int width, int fps, float heard)
    {
        Log.ToStandardError = false;
        using var host = new GameHost(new HostOptions { Catalog = GameScenes.Create() });
        if (size is int s) host.Prefs.SetInt(PrefKeys.WindowSize, s);
        if (cap is int c) host.Prefs.SetInt(PrefKeys.FrameCap, c);
        if (volume is float v) host.Prefs.SetFloat(PrefKeys.MasterVolume, v);
        // No size maps to width 0 here. Stored indexes clamp to the ends of the list: -3 gives the
        // first size, 800 wide, and 99 the last, 2560.
        Assert.Equal(width, PlayerSettings.WindowSize(host.Prefs)?.W ?? 0);
        Assert.Equal(fps, PlayerSettings.FrameCap(host.Prefs));
        // The volume is picked up on scene load, after the preferences were written. NaN and 7
        // both come out as full volume.
        host.LoadScene(SceneNames.Startup);
        Assert.Equal(heard, host.Audio.HeardVolume, 3);
    }

    [Theory]
    [InlineData("{\"invertFlight\": true, \"invertCamera\": false}", true, false, 0)]
    [InlineData("{\"invertFlight\": \"yes\"}", false, false, 1)]
    [InlineData("{\"invertCamera\": 1}", false, false, 1)]
    public void The_controls_file_keeps_the_inversions_and_names_a_bad_one(string json, bool flight, bool camera, int problems)
    {
        // A value of the wrong JSON type, such as "yes" or 1, leaves its inversion false and adds
        // one entry to the problem list.
        var (b, found) = ControlsFile.Read(Encoding.UTF8.GetBytes(json));
        Assert.Equal((flight, camera, problems), (b.InvertFlight, b.InvertCamera, found.Count));
        // Writing the result and reading it back must give equal bindings with no problems, even
        // when the first read had some.
        var (again, none) = ControlsFile.Read(ControlsFile.ToJson(b));
        Assert.True(again.SameAs(b));
        Assert.Empty(none);
    }
}
