/*
 * Brings a simulated game to its screens by name, so that a check can walk them. Openers maps a
 * screen's name to the steps that reach it; the steps work on a Game, which ties the rig, a
 * hand-moved ad clock and the ad network together and moves them one frame at a time. Drive,
 * FlyHelp and Win hold the longer routes into a level. Some entries share the same steps, as "main
 * menu" and "daily reward" do, and differ only in how the caller constructed the Game.
 */
using BusRoute.Engine;
using BusRoute.Engine.Ads;
using BusRoute.Game.Ads;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;
using BusRoute.Game.Story;

namespace BusRoute.Tests.Frontend;

/// <summary>
/// Every screen and panel of the game, opened as a player opens it (the ad network fills at once and
/// its ads last a second): the table the screen-wide checks walk.
/// </summary>
internal static class ScreenTour
{
    /// <summary>
    /// Simulated seconds per frame, given to both the ad clock and the host so the two stay in
    /// step.
    /// </summary>
    public const float Dt = 1f / 30f;

    internal sealed class Game : IDisposable
    {
        public readonly FrontendRig Rig;
        public readonly ManualAdClock Clock = new();
        public readonly AdNetwork Network;

        /// <summary>
        /// With firstStart nothing is stored, so the first-run panels come up; otherwise the store
        /// is seeded as a returning player's, with profile and consent done. fill is the share of
        /// ad requests that get an ad.
        /// </summary>
        public Game(bool rewardOpen = false, bool firstStart = false, System.Numerics.Vector2? window = null, double fill = 1)
        {
            Window = window;
            // Must exist before the rig, whose scene factory asks for it. At Dt per frame the 0.1
            // s latency is about 3 frames and a one-second ad about 30.
            Network = new AdNetwork(new AdNetworkSettings { Default = new AdUnitBehaviour { FillRate = fill, LatencySeconds = 0.1 }, AdSeconds = 1 }, Clock);
            var device = new FixedDeviceStatus();
            Rig = new FrontendRig(catalog: GameScenes.Create(() => AdsSetup.Manager(Network, device)), rewardOpen: rewardOpen);
            if (window != null) Rig.Host.Input.WindowSize = window.Value;
            var p = Rig.Host.Prefs;
            if (firstStart) return;
            p.SetInt(PrefKeys.FirstStart, 1);
            p.SetInt(PrefKeys.Profile, 1);
            p.SetInt(PrefKeys.ConsentAd, 1);
            p.SetString(PrefKeys.PlayerName, "Ann");
        }

        public GameHost Host => Rig.Host;
        /// <summary>
        /// Kept so that Restart can set the size on the host again; null leaves the host's own
        /// size.
        /// </summary>
        public readonly System.Numerics.Vector2? Window;

        /// <summary>Quits and starts the game again on the same folders (what it reads at start is read anew).</summary>
        public void Restart()
        {
            Rig.Restart();
            if (Window != null) Host.Input.WindowSize = Window.Value;
        }

        public void Frame()
        {
            // Order matters: the clock moves first, the network then settles what has come due,
            // and only then does the game frame run and see the result.
            Clock.Advance(Dt);
            Assert.True(Network.WaitIdle(), "the ad network hung");
            Host.Frame(Dt);
        }

        /// <summary>
        /// A part of a frame is run as a whole one: 0.5 s is 15 frames, 1 s is 30.
        /// </summary>
        public void Run(float seconds) { for (int i = 0; i < seconds / Dt; i++) Frame(); }

        public bool RunUntil(Func<bool> done, float seconds)
        {
            // The condition is asked before each frame and once more at the end, so one already
            // met costs no frame and one met by the last frame still counts. 10 s allows 300
            // frames.
            for (int i = 0; i < seconds / Dt && !done(); i++) Frame();
            return done();
        }

        public void Open(string scene)
        {
            Host.LoadScene(scene);
            Assert.True(RunUntil(() => Rig.SceneName == scene, 10f), $"{scene} did not load");
            // The scene's name changes before its opening frames have run; another second lets it
            // settle before anything is pressed.
            Run(1f);
        }

        public void Press(string button)
        {
            Host.PressButton(button, Dt);
            Run(0.5f);
        }

        public void Dispose() { Rig.Dispose(); Network.Dispose(); }
    }

    /// <summary>
    /// The launch choice is stored before the scene loads, because the level comes from it; null
    /// means it was accepted. Levels count from 0, so the default 2 is the third level. Without
    /// answerBriefing the briefing stays up.
    /// </summary>
    internal static void Drive(Game g, int level = 2, bool answerBriefing = true, int mode = 0)
    {
        Assert.Null(GameScenes.ApplyLaunchChoice(g.Host, mode, level));
        g.Open(SceneNames.GamePlay);
        Assert.True(g.RunUntil(() => g.Host.Ui.FindButtons("BriefingNext").Any(b => b.IsLive), 30f), "the briefing never showed");
        if (!answerBriefing) return;
        g.Press("BriefingNext");
        g.Run(1f);
    }

    /// <summary>The first visit to the fly mode: its help card up (with the briefing beside it).</summary>
    static void FlyHelp(Game g, int level)
    {
        Assert.Null(GameScenes.ApplyLaunchChoice(g.Host, 2, level));
        g.Open(SceneNames.GamePlay);
        Assert.True(g.RunUntil(() => g.Host.Ui.FindButtons("OK").Any(b => b.IsLive), 30f), "the fly help never showed");
    }

    static void Win(Game g)
    {
        Drive(g);
        // Ends the level by a direct call instead of driving it. Drive has to run first, since the
        // static instance comes with the gameplay scene.
        Gamebus_Simulator.ins!.Success();
        Assert.True(g.RunUntil(() => Game_Controllerbus.instance!.GameWin!.ActiveInHierarchy, 10f), "the level was not won");
        g.Run(0.5f);
    }

    /// <summary>
    /// Entries that build on another one look it up when they are run, by which time the table is
    /// filled.
    /// </summary>
    public static readonly Dictionary<string, Action<Game>> Openers = new()
    {
        ["consent page"] = g => { g.Host.LoadScene(SceneNames.Startup); g.Rig.FinishPictureReads(); g.Run(0.5f); },
        ["profile on a first start"] = g => g.Open(SceneNames.MainMenu),
        ["daily reward"] = g => g.Open(SceneNames.MainMenu),
        ["main menu"] = g => g.Open(SceneNames.MainMenu),
        ["settings"] = g => { g.Open(SceneNames.MainMenu); g.Press("Settings"); },
        ["controls"] = g => { g.Open(SceneNames.MainMenu); g.Press("Settings"); g.Press("CONTROLS"); },
        ["share notice"] = g => { g.Open(SceneNames.MainMenu); g.Press("SHARE"); },
        ["exit question"] = g => { g.Open(SceneNames.MainMenu); g.Press("EXIT"); },
        ["interstitial ad"] = g =>
        {
            g.Open(SceneNames.MainMenu);
            g.Run(1f);
            g.Host.PressButton("PLAY", Dt);
            // An ad whose second has run out still shows until it is closed, so this stops with
            // the ad on screen.
            Assert.True(g.RunUntil(() => g.Network.Showing is { Remaining: <= 0 }, 10f), "no ad showed");
            g.Run(0.3f);
        },
        ["garage"] = g => g.Open(SceneNames.Garage),
        ["garage, a locked bus"] = g => { g.Open(SceneNames.Garage); g.Press("NextBus"); },
        ["garage, cannot buy"] = g => { g.Open(SceneNames.Garage); g.Press("NextBus"); g.Press("BUY"); },
        ["garage, all buses"] = g => { g.Open(SceneNames.Garage); g.Press("ALLBUSES"); },
        ["mode selection"] = g => g.Open(SceneNames.LevelSelection),
        ["locked mode"] = g => { g.Open(SceneNames.LevelSelection); g.Press("Mode3"); },
        ["level selection"] = g => { g.Open(SceneNames.LevelSelection); g.Press("Mode0"); },
        ["weather"] = g =>
        {
            g.Open(SceneNames.LevelSelection);
            g.Press("Mode0");
            g.Press("Level1");
            // choosing a level shows an interstitial first
            Assert.True(g.RunUntil(() => g.Network.Showing is { Remaining: <= 0 }, 10f), "no ad showed");
            g.Press("CloseAd");
        },
        ["briefing"] = g => Drive(g, answerBriefing: false),
        ["message"] = g => { Drive(g); Dialoge_Bus.instance!.PrintMessage1("Drive to the workshop."); g.Run(0.5f); },
        ["pause"] = g => { Drive(g); g.Press("PAUSE"); },
        ["settings from the pause"] = g => { Drive(g); g.Press("PAUSE"); g.Press("SETTINGS"); },
        ["fly help"] = g => FlyHelp(g, 4),
        ["fly help after the first level's intro"] = g => FlyHelp(g, 0),
        ["exit from the win panel"] = g => { Win(g); g.Press("EXIT"); },
        ["win"] = Win,
        ["fail"] = g => { Drive(g); Game_Controllerbus.isGameFail = true; g.Run(0.5f); },
        ["consent page, ticked"] = g => { Openers!["consent page"](g); g.Press("On_tickbutton"); },
        ["a kept controls file told on the menu"] = g =>
        {
            // Has to be on disk before the restart, as the controls file is read at start.
            File.WriteAllText(Path.Combine(g.Rig.DataDir, ControlsFile.FileName), "{ broken");
            g.Restart();
            g.Host.LoadScene(SceneNames.MainMenu);
            g.Host.RunFrames(2);
        },
        ["garage, no ad right now"] = g =>
        {
            g.Open(SceneNames.Garage);
            var caption = g.Host.CurrentScene!.FindComponent<RewardOffer>()!.Caption!;
            Assert.True(g.RunUntil(() => caption.Text == RewardOffer.NoAd, 10f), $"the offer says '{caption.Text}'");
        },
        ["win, double reward offered"] = g =>
        {
            Win(g);
            Assert.True(g.RunUntil(() => g.Host.Ui.FindButtons("DoubleReward").Any(b => b.IsLive && b.Interactable), 5f), "no double reward");
        },
        ["level 17, low fuel over the briefing"] = g =>
        {
            // Level 16 counted from 0 is level 17. The briefing is left unanswered because it and
            // the alert must be up together.
            Drive(g, level: 16, answerBriefing: false);
            var alert = g.Host.CurrentScene!.Find("FuelAlert")!;
            Assert.True(g.RunUntil(() => alert.ActiveInHierarchy, 15f), "no low-fuel alert");
            Assert.True(g.Host.Ui.FindButtons("BriefingNext").Any(b => b.IsLive), "the briefing went before the alert came");
            g.Run(0.5f);
        },
        ["parking"] = g => Drive(g, level: 0, mode: 1),
        ["hurdle course, its clock and the level's caption"] = g =>
        {
            Drive(g, level: 22, answerBriefing: false);
            var clock = g.Host.CurrentScene!.Find("CourseClock")!;
            Assert.True(g.RunUntil(() => clock.ActiveInHierarchy, 10f), "no course clock");
            g.Run(0.5f);
        },
        ["time up"] = g => { Drive(g); g.Host.CurrentScene!.Find("TimeUpPanel")!.SetActive(true); g.Run(0.5f); },
    };
}
