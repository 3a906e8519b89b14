/*
 * Loads screens at a wide and a narrow window size and compares laid-out rectangles with the strip
 * the banner takes at the top centre. The first test gathers the texts on the live canvases; the
 * second opens four outcome panels of the driving scene in turn and looks at their cards. Both set
 * the window size before loading and let frames run before they read a rectangle, as the positions
 * depend on the layout.
 */
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;

namespace BusRoute.Tests.Frontend;

/// <summary>The top banner stands at the top centre: no text of a screen lies under it, at any window size.</summary>
public class BannerBandTests
{
    public static TheoryData<string, int, int> Screens()
    {
        var d = new TheoryData<string, int, int>();
        foreach (var scene in new[] { SceneNames.MainMenu, SceneNames.Garage, SceneNames.LevelSelection, SceneNames.GamePlay })
            foreach (var (w, h) in new[] { (1280, 720), (800, 600) })
                d.Add(scene, w, h);
        return d;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void No_text_lies_under_the_top_banner(string scene, int width, int height)
    {
        using var rig = new FrontendRig();
        rig.Host.Prefs.SetInt(PrefKeys.Profile, 1);
        rig.Host.Input.WindowSize = new Vector2(width, height);
        // a level without an intro, so the driving HUD shows at once
        if (scene == SceneNames.GamePlay) Assert.Null(GameScenes.ApplyLaunchChoice(rig.Host, 0, 2));
        rig.Host.LoadScene(scene);
        Assert.True(rig.Host.RunUntil(() => rig.SceneName == scene, 10f), $"{scene} did not load");
        rig.Host.RunSeconds(1f);
        var texts = new List<UiText>();
        // Texts in hidden panels are left out, so a panel counts only if it is open once the
        // screen has settled.
        foreach (var c in rig.Host.Ui.Canvases)
            if (c.IsLive) texts.AddRange(c.Object.GetComponentsInChildren<UiText>(includeHidden: false));
        Assert.NotEmpty(texts);
        // the banner's place in canvas units (every canvas scales alike)
        float w = rig.Host.Ui.Canvases[0].Rect.W;
        // The strip is 320 by 50 units; on a canvas 1280 units wide it runs from x = 480 to 800.
        var banner = new UiRect(w / 2 - 160, 0, 320, 50);
        foreach (var t in texts)
        {
            var r = t.Rect;
            // The comparisons are strict, so a text that only touches the edge passes: one
            // starting at y = 50 is clear of the banner.
            bool under = r.X < banner.Right && r.Right > banner.X && r.Y < banner.Bottom && r.Bottom > banner.Y;
            Assert.False(under, $"'{t.Object.Name}' ({t.Text}) at {r} lies under the banner {banner} on {scene} at {width}x{height}");
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void The_outcome_cards_keep_clear_of_the_top_banner(int width, int height)
    {
        using var rig = new FrontendRig();
        rig.Host.Prefs.SetInt(PrefKeys.Profile, 1);
        rig.Host.Input.WindowSize = new Vector2(width, height);
        Assert.Null(GameScenes.ApplyLaunchChoice(rig.Host, 0, 2));
        rig.Host.LoadScene(SceneNames.GamePlay);
        Assert.True(rig.Host.RunUntil(() => rig.SceneName == SceneNames.GamePlay, 10f));
        var outcome = rig.Host.CurrentScene!.Find("OutcomeCanvas")!;
        foreach (var name in new[] { "PausePanel", "WinPanel", "FailPanel", "ExitPanel" })
        {
            var panel = outcome.Find(name)!;
            // One panel is open at a time, and the frame after opening lets its card be laid out
            // before the rectangle is read.
            panel.SetActive(true);
            rig.Host.RunFrames(1);
            var card = panel.Find("Card")!.GetComponent<UiElement>()!.Rect;
            float w = outcome.GetComponent<Canvas>()!.Rect.W;
            var banner = new UiRect(w / 2 - 160, 0, 320, 50);
            Assert.False(card.X < banner.Right && card.Right > banner.X && card.Y < banner.Bottom,
                $"the {name} card at {card} reaches under the banner {banner} at {width}x{height}");
            panel.SetActive(false);
        }
    }
}
