/*
 * Builds a small driving scene under test control and keeps the host, the prefs and the panels of
 * the running scene within reach. The constructor writes the counters first and then loads the
 * scene, which calls Drive; Drive stores its panels in the scene's data, where Parts finds them.
 * Each later load calls Drive again, so RESTARTWIN or NEXT gives fresh panels, and Parts and
 * Controller must be read anew after a scene change.
 */
using BusRoute.Engine;
using BusRoute.Game.Fx;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Scenes;
using BusRoute.Game.Content.Art;
using BusRoute.Game.State;
using BusRoute.Game.Story;

namespace BusRoute.Tests.Outcome;

/// <summary>
/// A host with a small driving scene (a gameplay controller, a HUD with its pause and respawn buttons,
/// optionally the briefing panel, and the outcome panels) and a stand-in main menu, so wins, losses,
/// the countdown and the scene loads can be watched frame by frame.
/// </summary>
internal sealed class OutcomeRig : IDisposable
{
    public const string OutcomeKey = "outcome";

    /// <summary>
    /// This field and the next are read by Drive at each load, so they must be set before LoadScene
    /// is called.
    /// </summary>
    readonly bool _briefing;
    readonly IReadOnlyList<int>? _times;

    /// <summary>
    /// The chosen and unlocked levels are zero-based and go to the counters of the given mode. With
    /// dataDir the host gets a folder of its own, needed by tests that read written files; without
    /// it DataDir stays null.
    /// </summary>
    public OutcomeRig(int mode = 0, int chosen = 0, int unlocked = 0, int coins = 50, bool briefing = false,
        IReadOnlyList<int>? playTimes = null, bool dataDir = false, int seed = 1234, bool countdownRuns = true)
    {
        Log.ToStandardError = false;
        _briefing = briefing;
        _times = playTimes;
        if (dataDir)
        {
            // A new Guid per rig keeps tests that run side by side out of each other's files.
            DataDir = Path.Combine(Path.GetTempPath(), "busroute-outcome-tests", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(DataDir);
        }
        var catalog = new SceneCatalog()
            .Add(SceneNames.MainMenu, MainStandIn)
            .Add(SceneNames.GamePlay, Drive);
        Host = new GameHost(new HostOptions { Catalog = catalog, DataDir = DataDir, Seed = seed });
        Host.BackgroundLoadFrames = 12;
        // Static, so a value from an earlier test would otherwise carry over; true lets the
        // countdown run from the start.
        Time_Controller.ispause = countdownRuns;
        var p = Host.Prefs;
        p.SetInt(PrefKeys.Mode, mode);
        // A mode without a counter gives a null key, and then nothing is written.
        if (PrefKeys.ChosenLevelKey(mode) is { } ck) p.SetInt(ck, chosen);
        if (PrefKeys.UnlockedLevelKey(mode) is { } uk) p.SetInt(uk, unlocked);
        p.SetInt(PrefKeys.Coins, coins);
        Host.LoadScene(SceneNames.GamePlay);
        Host.RunFrames(1);
    }

    public GameHost Host { get; }
    public string? DataDir { get; }
    public PrefStore Prefs => Host.Prefs;
    public OutcomeParts Parts => (OutcomeParts)Host.CurrentScene!.Data[OutcomeKey];
    public Game_Controllerbus Controller => Parts.Controller;
    public string SceneName => Host.CurrentScene?.Name ?? "";

    void Drive(Scene s)
    {
        var simObj = s.CreateObject("GamePlayController");
        simObj.AddComponent(new AudioSource());
        GameplayController.AddTo(simObj, new Gamebus_Simulator());
        var hud = UiKit.Canvas(s, "BusCanvas", 10).Object;
        UiKit.IconButton(hud, "PAUSE", GameArt.Pause, Spot.TopLeft(16, 16, 64, 64));
        UiKit.IconButton(hud, "RESPAWN", GameArt.Respawn, Spot.TopLeft(16, 256, 60, 60));
        if (_briefing) StoryPanels.Build(s);
        var parts = OutcomePanels.Build(s);
        // Replaces the time table before the first frame of the scene; ToList makes a copy, so the
        // caller's list stays unchanged.
        if (_times != null) parts.Countdown.play_time = _times.ToList();
        s.Data[OutcomeKey] = parts;
    }

    static void MainStandIn(Scene s)
    {
        var c = UiKit.Canvas(s, "MenuCanvas");
        UiKit.Label(c.Object, "MenuStandIn", "Main menu", Spot.Center(0, 0, 400, 60));
    }

    /// <summary>Wins the running level the way a level script does.</summary>
    public void Win() => Gamebus_Simulator.ins!.Success();

    public void Press(string button) => Host.PressButton(button);

    public void PressEscape()
    {
        Host.Input.Press(Key.Escape);
        Host.Frame(GameHost.DefaultFrameTime);
    }

    /// <summary>Runs frames until the scene changes (bounded); the name of the scene then running.</summary>
    public string RunUntilSceneChanges(float maxSeconds = 5f)
    {
        // Compares the scene objects, not their names, so a reload of the same scene counts as a
        // change. If time runs out, the old scene's name is returned, so a test expecting the same
        // name should check more than that.
        var before = Host.CurrentScene;
        Host.RunUntil(() => Host.CurrentScene != before, maxSeconds);
        return SceneName;
    }

    public int ClicksPlayed => Host.Audio.Played.Count(n => n == SoundBank.Click.Name);

    public void Dispose()
    {
        Host.Dispose();
        Host.Time.TimeScale = 1;
        if (DataDir != null)
        {
            // A file still in use must not fail a test that has passed, so an IOException leaves
            // the folder behind.
            try { Directory.Delete(DataDir, recursive: true); }
            catch (IOException) { }
        }
    }
}
