/*
 * Tests how the loading screen moves between scenes and how NEXT picks the weather. A load is
 * started by a button or by calling the loader, which then exposes the running operation as
 * Loading, and the host has to run frames until the scene changes. The new scene waits for
 * AllowActivation, which the loader grants once progress reaches 0.9. The weather tests check the
 * draw bands, the shares they give, and that NEXT stores a repeatable result before the scene
 * changes.
 */
using BusRoute.Engine;
using BusRoute.Game.Frontend;
using BusRoute.Game.State;

namespace BusRoute.Tests.Outcome;

public class LoaderTests
{
    [Fact]
    public void HOME_loads_the_main_menu_behind_a_bar_held_at_nine_tenths_until_it_takes_over()
    {
        using var rig = new OutcomeRig();
        rig.Press("PAUSE");
        var loader = rig.Parts.Loader;
        var slider = loader.slider!;
        var oldScene = rig.Host.CurrentScene;
        rig.Press("HOME");
        Assert.True(rig.Parts.LoadingPanel.ActiveSelf);
        Assert.Equal(1f, rig.Host.Time.TimeScale); // the load runs although the game was paused
        var op = loader.Loading!;
        Assert.False(op.AllowActivation);

        // watched at the end of each frame, after the loader's step and before the host's load step
        var seen = new List<(float Progress, float Slider, bool Allowed)>();
        rig.Host.AddFrameHook(() => { if (rig.Host.CurrentScene == oldScene) seen.Add((op.Progress, slider.Value, op.AllowActivation)); });
        Assert.Equal(SceneNames.MainMenu, rig.RunUntilSceneChanges());
        Assert.Equal(1f, rig.Host.Time.TimeScale);
        Assert.True(op.IsDone);

        // the bar follows the load below 0.9; at exactly 0.9 it fills and the new scene may take over
        int allowed = seen.FindIndex(x => x.Allowed);
        Assert.True(allowed > 3, "activation was allowed before the load had come far");
        // The frame that allows activation is the last one sampled in the old scene, so the switch
        // follows at once.
        Assert.Equal(seen.Count - 1, allowed);
        Assert.All(seen.Take(allowed), x => Assert.True(x.Progress < 0.9f && x.Slider == x.Progress, $"{x}"));
        Assert.Equal(0.9f, seen[allowed].Progress);
        Assert.Equal(1f, seen[allowed].Slider);
        var rising = seen.Take(allowed).Select(x => x.Progress).ToList();
        // Being equal to its sorted copy means progress never fell back; equal neighbours are
        // accepted.
        Assert.Equal(rising.Order(), rising);
    }

    [Fact]
    public void A_second_press_while_loading_changes_nothing()
    {
        using var rig = new OutcomeRig();
        rig.Win();
        var loader = rig.Parts.Loader;
        loader.load_screen(SceneNames.MainMenu);
        var first = loader.Loading;
        rig.Host.RunFrames(2);
        // load_screen_For_Next stores a weather when it starts a load, so an unchanged value and
        // the same Loading object show that the later calls were ignored.
        string weather = rig.Prefs.GetString(PrefKeys.Weather);
        loader.load_screen_For_Next();
        loader.load_screen(SceneNames.GamePlay);
        Assert.Same(first, loader.Loading);
        Assert.Equal(weather, rig.Prefs.GetString(PrefKeys.Weather));
        Assert.Equal(SceneNames.MainMenu, rig.RunUntilSceneChanges());
    }

    [Fact]
    public void A_scene_that_does_not_exist_leaves_the_player_where_they_were()
    {
        using var rig = new OutcomeRig();
        var loader = rig.Parts.Loader;
        loader.load_screen("NoSuchScene");
        // Loading must be null again and the panel shut afterwards, so that the failed request
        // does not block the next one.
        rig.Host.RunFrames(30);
        Assert.False(rig.Parts.LoadingPanel.ActiveSelf);
        Assert.Null(loader.Loading);
        Assert.Equal(SceneNames.GamePlay, rig.SceneName);
        // and the next load still works
        loader.load_screen(SceneNames.MainMenu);
        Assert.Equal(SceneNames.MainMenu, rig.RunUntilSceneChanges());
    }

    /// <summary>
    /// The rows are the first and last draw of each band within 0 to 39; the bands are 11, 10, 10
    /// and 9 draws wide.
    /// </summary>
    [Theory]
    [InlineData(0, "Sunny")] [InlineData(10, "Sunny")]
    [InlineData(11, "Rain")] [InlineData(20, "Rain")]
    [InlineData(21, "Snow")] [InlineData(30, "Snow")]
    [InlineData(31, "Night")] [InlineData(39, "Night")]
    public void Each_draw_names_its_weather(int draw, string weather) =>
        Assert.Equal(weather, LoadingMenu_Loading.WeatherFor(draw));

    [Theory]
    [InlineData(1)]
    [InlineData(20260101)]
    public void The_next_level_weather_comes_up_11_10_10_and_9_times_in_40(int seed)
    {
        var random = new GameRandom(seed);
        // With 40000 draws the share of Sunny has a standard deviation of sqrt(0.275 * 0.725 /
        // 40000), about 0.0022. A smaller n would need a wider band than the 0.009 below.
        const int n = 40000;
        var counts = LoadingMenu_Loading.Weathers.ToDictionary(w => w, _ => 0);
        for (int i = 0; i < n; i++) counts[LoadingMenu_Loading.RandomWeather(random)]++;
        var expected = new Dictionary<string, double> { ["Sunny"] = 11 / 40.0, ["Rain"] = 10 / 40.0, ["Snow"] = 10 / 40.0, ["Night"] = 9 / 40.0 };
        // about four standard deviations of a share drawn 40000 times
        foreach (var (w, share) in expected) Assert.InRange(counts[w] / (double)n, share - 0.009, share + 0.009);
    }

    [Fact]
    public void NEXT_stores_the_weather_before_the_load_from_the_hosts_random_draws()
    {
        // Builds a rig of its own for the seed, so the result does not depend on earlier draws,
        // and reads the weather while the load is still pending.
        string Next(int seed)
        {
            using var rig = new OutcomeRig(seed: seed);
            rig.Win();
            rig.Press("NEXT");
            Assert.True(rig.Parts.LoadingPanel.ActiveSelf);
            Assert.NotNull(rig.Parts.Loader.Loading);
            return rig.Prefs.GetString(PrefKeys.Weather);
        }
        string weather = Next(77);
        Assert.Contains(weather, LoadingMenu_Loading.Weathers);
        Assert.Equal(weather, Next(77));
        // other seeds bring other weathers
        Assert.Contains(Enumerable.Range(1, 12).Select(Next), w => w != weather);
    }
}
