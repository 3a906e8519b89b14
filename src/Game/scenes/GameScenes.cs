using System.Collections.Concurrent;
using System.Globalization;
using BusRoute.Engine;
using BusRoute.Game.Ads;
using BusRoute.Game.Content.Levels;
using BusRoute.Game.State;

namespace BusRoute.Game.Scenes;

/// <summary>The game's scenes in build order, and the launch choice of the command line.</summary>
public static class GameScenes
{
    /// <summary>The scenes; with <paramref name="ads"/> the first scene loaded also carries the ad manager it makes.</summary>
    public static SceneCatalog Create(Func<AdsManager>? ads = null)
    {
        // every scene starts with the player's settings followed
        Action<Scene> With(Action<Scene> build) => s =>
        {
            PlayerSettings.Apply(s.Host);
            if (ads != null) AdsSetup.EnsureManager(s, ads);
            build(s);
        };
        return new SceneCatalog()
            .Add(SceneNames.Startup, With(StartupScene.Build))
            .Add(SceneNames.MainMenu, With(MainMenuScene.Build))
            .Add(SceneNames.Garage, With(GarageScene.Build))
            .Add(SceneNames.LevelSelection, With(LevelSelectionScene.Build))
            .Add(SceneNames.GamePlay, With(GamePlayScene.Build));
    }

    /// <summary>
    /// Makes every picture and sound of the game on half the cores, in <see cref="ContentOrder"/>:
    /// the pictures the menu shows at once, the rest (music, the other portraits, the sounds) only
    /// once <paramref name="firstFrame"/> has passed, so they do not take the cores from the first
    /// screen. A scene that asks for one still being made waits for that one only.
    /// </summary>
    public static Task PrepareContentInBackground(int shownDriver, Task firstFrame) => Task.Run(async () =>
    {
        var order = ContentOrder(shownDriver);
        // the menu's pictures are all those before the music
        int firstScreen = 0;
        while (firstScreen < order.Count && !order[firstScreen].IsSound) firstScreen++;
        MakeAll(order.Take(firstScreen).ToList());
        await firstFrame.ConfigureAwait(false);
        MakeAll(order.Skip(firstScreen).ToList());
    });

    static void MakeAll(List<ContentPiece> pieces)
    {
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) };
        // taken one at a time in this order, so the first needs start at once
        try { Parallel.ForEach(Partitioner.Create(pieces, EnumerablePartitionerOptions.NoBuffering), options, piece => piece.Make()); }
        catch (AggregateException e) { Log.Warn($"content made ahead failed ({e.InnerException?.Message}); it is made when first shown"); }
    }

    /// <summary>
    /// The order content is made ahead in: first what the menu's first frame shows (the player's own
    /// driver portrait, the slow pictures such as the backdrop, then the buttons and icons), then the
    /// music (each track takes long, but is heard once it is there), then the other three portraits
    /// (shown only on the profile card), then the other sounds (short, and first heard once the
    /// player acts). A driver out of range counts as the first, as the profile does.
    /// </summary>
    public static IReadOnlyList<ContentPiece> ContentOrder(int shownDriver = 0)
    {
        var portraits = Content.Art.GameArt.DriverNames;
        var slow = Content.Art.GameArt.SlowNames;
        string shown = portraits[shownDriver >= 0 && shownDriver < portraits.Count ? shownDriver : 0];
        var order = new List<ContentPiece> { new(shown, IsSound: false) };
        foreach (var name in slow) order.Add(new ContentPiece(name, IsSound: false));
        foreach (var name in Content.Art.GameArt.Names)
            if (!portraits.Contains(name) && !slow.Contains(name)) order.Add(new ContentPiece(name, IsSound: false));
        foreach (var name in Fx.SoundBank.MusicNames) order.Add(new ContentPiece(name, IsSound: true));
        foreach (var name in portraits)
            if (name != shown) order.Add(new ContentPiece(name, IsSound: false));
        foreach (var name in Fx.SoundBank.Names)
            if (!Fx.SoundBank.MusicNames.Contains(name)) order.Add(new ContentPiece(name, IsSound: true));
        return order;
    }

    /// <summary>A sound or a picture of the game, by name.</summary>
    public readonly record struct ContentPiece(string Name, bool IsSound)
    {
        public void Make()
        {
            if (IsSound) Fx.SoundBank.ByName(Name).Make();
            else Content.Art.GameArt.ByName(Name).Make();
        }
    }

    /// <summary>
    /// Builds the driving scene once, on the calling thread, in a host of its own that nobody plays,
    /// so the player's first drive finds the code loaded and the shared meshes made: its build behind
    /// the loading panel then takes about a third less. Touches no other host; says nothing in the log.
    /// </summary>
    public static void BuildDrivingAhead(int mode)
    {
        Log.Quietly(() =>
        {
            using var host = new GameHost(new HostOptions { Catalog = Create(), Seed = 1 });
            host.Prefs.SetInt(PrefKeys.FirstStart, 1);
            ApplyLaunchChoice(host, Math.Clamp(mode, 0, ModeLevels.Modes - 1), 0);
            host.LoadScene(SceneNames.GamePlay);
        });
    }

    /// <summary>The rendering preset of the stored quality (medium before the first start has chosen one).</summary>
    public static int QualityPresetAtLaunch(PrefStore prefs) =>
        prefs.GetInt(PrefKeys.FirstStart) == 0 ? 7 : 6 + Math.Clamp(prefs.GetInt(PrefKeys.GameQuality), 0, 2);

    /// <summary>Lets the bus drive itself in the driving scene.</summary>
    public static void AddAutopilot(Scene scene)
    {
        if (scene.Name == SceneNames.GamePlay) scene.CreateObject("Autopilot").AddComponent(new Gameplay.Autopilot());
    }

    /// <summary>For <c>--watch-signal N</c>: the driving scene seen from over the approach to signal post N.</summary>
    public static void AddSignalWatch(Scene scene, int head)
    {
        if (scene.Name == SceneNames.GamePlay) scene.CreateObject("Signal Watch").AddComponent(new Gameplay.SignalWatchCamera { Head = head });
    }

    /// <summary>Why a mode and level cannot be launched; null when they can.</summary>
    public static string? LaunchChoiceError(int mode, int level)
    {
        if (mode < 0 || mode >= ModeLevels.Modes)
            return string.Format(CultureInfo.InvariantCulture, "mode must be 0 (career), 1 (parking) or 2 (fly), not {0}", mode);
        int count = ModeLevels.CountOf(mode);
        if (level < 0 || level >= count)
            return string.Format(CultureInfo.InvariantCulture, "level must be 0 to {0}, not {1}", count - 1, level);
        return null;
    }

    /// <summary>
    /// Stores a mode (0 to 2) and its chosen level (from 0) as the level screen would, for
    /// <c>--mode M --level L</c>. Returns null when stored, else the text that says why not (nothing stored).
    /// </summary>
    public static string? ApplyLaunchChoice(GameHost host, int mode, int level)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (LaunchChoiceError(mode, level) is { } error) return error;
        host.Prefs.SetInt(PrefKeys.Mode, mode);
        host.Prefs.SetInt(PrefKeys.ChosenLevelKey(mode)!, level);
        return null;
    }
}
