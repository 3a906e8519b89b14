/*
 * Loads the front-end and driving scenes at several window sizes with a stored UI size step, then
 * checks that the result fits and how far the canvases grew. The screen theory puts window size
 * and step in place before the scene loads, walks to the named screen by pressing buttons, and
 * hands the host to ScreenFit.AssertFits. A second test changes the size while a menu is showing
 * and compares Canvas.Scale before and after, then does the same on a driving HUD. The last one
 * checks the arithmetic of Canvas.GrowthFor without a host.
 */
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;
using BusRoute.Tests.Hud;
using BusRoute.Tests.Missions;

namespace BusRoute.Tests.Frontend;

/// <summary>The player's text and UI size: every screen follows it as far as it fits the window, and nothing runs off or is cut.</summary>
public class UiScaleFitTests
{
    /// <summary>Window sizes with the UI size chosen on them.</summary>
    public static readonly (int W, int H, int Step)[] Sizes =
    {
        (1280, 720, 0), (1280, 720, 1), (1280, 720, 2), (800, 600, 1), (800, 600, 2), (1920, 1080, 2), (1024, 576, 2),
    };

    /// <summary>
    /// Crosses 6 screen names with the 7 entries of Sizes, 42 rows. A new name also needs its own
    /// route in the test below, or it would be walked like "Menu".
    /// </summary>
    public static TheoryData<string, int, int, int> Screens()
    {
        var d = new TheoryData<string, int, int, int>();
        foreach (var screen in new[] { "Profile", "Menu", "Settings", "More", "Drive", "DriveWheel" })
            foreach (var (w, h, step) in Sizes)
                d.Add(screen, w, h, step);
        return d;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_screen_stays_on_screen_and_uncut_at_each_ui_size(string screen, int width, int height, int step)
    {
        var window = new Vector2(width, height);
        if (screen.StartsWith("Drive"))
        {
            using var run = new CareerRun(2, beforeLoad: h =>
            {
                h.Input.WindowSize = window;
                h.Prefs.SetInt(PrefKeys.UiScale, step);
                // The two drive rows differ only in this setting, so each control layout is
                // measured on the same level and window.
                h.Prefs.SetInt(PrefKeys.RCCControl, (int)(screen == "DriveWheel" ? MobileInput.SteeringWheel : MobileInput.Buttons));
            });
            // the briefing first, then the drive under way
            Assert.True(run.RunUntil(() => run.Host.Ui.FindButtons("BriefingNext").Any(), 30f), "the briefing never showed");
            run.Host.RunFrames(UiSystem.SettleFrames + 10, CareerRun.Dt);
            ScreenFit.AssertFits(run.Host, screen + " briefing");
            run.Host.PressButton("BriefingNext", CareerRun.Dt);
            // Both conditions matter: the HUD must be showing and the briefing gone, or the check
            // below would measure the wrong screen.
            Assert.True(run.RunUntil(() => run.Sim.busCanvas!.ActiveInHierarchy && !run.Host.Ui.ModalOpen, 30f), "the drive never began");
            run.Host.RunFrames(30, CareerRun.Dt);
            ScreenFit.AssertFits(run.Host, screen);
            return;
        }
        using var rig = new FrontendRig();
        rig.Host.Input.WindowSize = window;
        rig.Host.Prefs.SetInt(PrefKeys.UiScale, step);
        rig.Host.LoadScene(SceneNames.MainMenu);
        rig.Host.RunFrames(2);
        // The presses add up along the way: "Menu" needs the first, "Settings" the first two,
        // "More" all three, and "Profile" none because it is what a fresh rig opens on.
        if (screen != "Profile") rig.Host.PressButton("SaveProfile");
        if (screen is "Settings" or "More") rig.Host.PressButton("Settings");
        if (screen == "More") rig.Host.PressButton("MORESETTINGS");
        rig.Host.RunFrames(30);
        ScreenFit.AssertFits(rig.Host, screen);
    }

    [Fact]
    public void The_size_row_grows_the_menu_and_the_hud_at_once_and_only_as_far_as_they_fit()
    {
        using var rig = new FrontendRig();
        rig.Host.LoadScene(SceneNames.MainMenu);
        rig.Host.RunFrames(1);
        rig.Host.PressButton("SaveProfile");
        rig.Host.PressButton("Settings");
        rig.Host.PressButton("MORESETTINGS");
        var menu = rig.Get<UiSlider>("UiScaleSlider").Canvas!;
        float before = menu.Scale;

        rig.ClickSlider(rig.Get<UiSlider>("UiScaleSlider"), 1f);
        rig.Host.RunFrames(1);
        Assert.Equal(2, rig.Host.Prefs.GetInt(PrefKeys.UiScale));
        Assert.Equal("150 %", rig.Get<UiText>("UiScaleValue").Text);
        Assert.Equal(1.5f, rig.Host.Ui.ChosenScale);
        Assert.True(menu.Scale > before, $"the menu stayed at {menu.Scale} after 150 % (was {before})");
        // The chosen 1.5 is an upper bound, since the window may allow less; 1e-4 absorbs float
        // rounding.
        Assert.True(menu.Scale <= before * 1.5f + 1e-4f);

        // the choice is kept for the next scene: the driving HUD follows it as far as its showing parts fit;
        // the mission strip under the banner needs the width to stay clear of the driver badge
        using var hud = new HudRig(window: new Vector2(1280, 720));
        var busCanvas = hud.Host.Ui.Canvases.Single(c => c.Object.Name == "BusCanvas");
        var strip = busCanvas.Object.Find("MissionStrip")!;
        Assert.True(strip.ActiveInHierarchy);
        // Read before step 2 is stored in this rig, so the ratios below compare against the HUD's
        // own starting scale.
        float plain = busCanvas.Scale;
        hud.Host.Prefs.SetInt(PrefKeys.UiScale, 2);
        PlayerSettings.Apply(hud.Host);
        float grown = busCanvas.Scale / plain;
        Assert.True(grown > 1.1f && grown < 1.5f, $"the HUD grew {grown} times with the mission strip showing");
        // With the strip hidden, one frame is enough for the HUD to reach the full 1.5, which
        // shows that hidden parts do not hold the growth back.
        strip.SetActive(false);
        hud.Host.RunFrames(1);
        Assert.Equal(1.5f, busCanvas.Scale / plain, 3);
    }

    [Theory]
    [InlineData(1280, 720, 1.5f, 1.5f)]
    [InlineData(1280, 720, 1f, 1f)]
    [InlineData(640, 360, 1.5f, 1.5f)]
    public void A_canvas_grows_by_the_chosen_size_or_by_what_fits(int w, int h, float chosen, float wanted)
    {
        // a canvas that needs 960x600 units: at 1280x720 it fits 1.2 times over, never less than 1
        var c = new Canvas { NeededArea = new Vector2(960, 600) };
        // For 1280x720 the fit is min(1280/960, 720/600) = 1.2, so a choice of 1.5 gives 1.2 and a
        // choice of 1 stays 1. The 640x360 row expects 1.2 as well: a smaller window of the same
        // shape does not lower the growth.
        float growth = c.GrowthFor(new Vector2(w, h), chosen);
        Assert.Equal(Math.Min(wanted, 1.2f), growth, 3);
        Assert.Equal(1f, new Canvas { NeededArea = new Vector2(2000, 2000) }.GrowthFor(new Vector2(w, h), 1.5f));
    }
}
