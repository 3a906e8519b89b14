using BusRoute.Engine;
using BusRoute.Engine.Ads;
using BusRoute.Game.Ads;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;
using BusRoute.Game.Story;

namespace BusRoute.Tests.Frontend;

/// <summary>
/// Every screen and panel as a player meets it, the focus ring not shown: the first Enter presses the
/// button the focus starts on (a text field starts typing; a slider shows the ring), never a button
/// under the panel on top.
/// </summary>
public class FirstEnterTests
{
    const float Dt = 1f / 30f;

    sealed class Game : IDisposable
    {
        public readonly FrontendRig Rig;
        public readonly ManualAdClock Clock = new();
        public readonly AdNetwork Network;

        public Game(bool rewardOpen = false, bool firstStart = false)
        {
            Network = new AdNetwork(new AdNetworkSettings { Default = new AdUnitBehaviour { FillRate = 1, LatencySeconds = 0.1 }, AdSeconds = 1 }, Clock);
            var device = new FixedDeviceStatus();
            Rig = new FrontendRig(catalog: GameScenes.Create(() => AdsSetup.Manager(Network, device)), rewardOpen: rewardOpen);
            var p = Rig.Host.Prefs;
            if (firstStart) return;
            p.SetInt(PrefKeys.FirstStart, 1);
            p.SetInt(PrefKeys.Profile, 1);
            p.SetInt(PrefKeys.ConsentAd, 1);
            p.SetString(PrefKeys.PlayerName, "Ann");
        }

        public GameHost Host => Rig.Host;

        public void Frame()
        {
            Clock.Advance(Dt);
            Assert.True(Network.WaitIdle(), "the ad network hung");
            Host.Frame(Dt);
        }

        public void Run(float seconds) { for (int i = 0; i < seconds / Dt; i++) Frame(); }

        public bool RunUntil(Func<bool> done, float seconds)
        {
            for (int i = 0; i < seconds / Dt && !done(); i++) Frame();
            return done();
        }

        public void Open(string scene)
        {
            Host.LoadScene(scene);
            Assert.True(RunUntil(() => Rig.SceneName == scene, 10f), $"{scene} did not load");
            Run(1f);
        }

        public void Press(string button)
        {
            Host.PressButton(button, Dt);
            Run(0.5f);
        }

        /// <summary>What the first Enter did: the button it pressed, "field:" the field it started, "ring:" where it only showed the ring.</summary>
        public string FirstEnter()
        {
            Assert.Null(Host.Ui.Focused);
            var clicked = new List<string>();
            foreach (var scene in new[] { Host.CurrentScene!, Host.KeptScene })
                foreach (var o in scene.AllObjects())
                    if (o.GetComponent<UiButton>() is { } b) b.AddListener(() => clicked.Add(b.Object.Name));
            // a person looks at a panel before pressing
            Run(UiSystem.SettleSeconds);
            Host.Input.Press(Key.Enter);
            Frame();
            if (clicked.Count > 0) return string.Join(",", clicked);
            if (Host.Ui.FocusedField is { } f) return "field:" + f.Object.Name;
            return "ring:" + (Host.Ui.Focused?.Object.Name ?? "none");
        }

        public void Dispose() { Rig.Dispose(); Network.Dispose(); }
    }

    static void Drive(Game g, int level = 2, bool answerBriefing = true)
    {
        Assert.Null(GameScenes.ApplyLaunchChoice(g.Host, 0, level));
        g.Open(SceneNames.GamePlay);
        Assert.True(g.RunUntil(() => g.Host.Ui.FindButtons("BriefingNext").Any(b => b.IsLive), 30f), "the briefing never showed");
        if (!answerBriefing) return;
        g.Press("BriefingNext");
        g.Run(1f);
    }

    static void Win(Game g)
    {
        Drive(g);
        Gamebus_Simulator.ins!.Success();
        Assert.True(g.RunUntil(() => Game_Controllerbus.instance!.GameWin!.ActiveInHierarchy, 10f), "the level was not won");
        g.Run(0.5f);
    }

    static readonly Dictionary<string, Action<Game>> Openers = new()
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
        ["exit from the win panel"] = g => { Win(g); g.Press("EXIT"); },
        ["win"] = Win,
        ["fail"] = g => { Drive(g); Game_Controllerbus.isGameFail = true; g.Run(0.5f); },
        ["time up"] = g => { Drive(g); g.Host.CurrentScene!.Find("TimeUpPanel")!.SetActive(true); g.Run(0.5f); },
    };

    public static TheoryData<string, string> Screens() => new()
    {
        { "consent page", "Okbutton" },
        { "profile on a first start", "field:NameField" },
        { "daily reward", "Day1" },
        { "main menu", "PLAY" },
        { "settings", "ring:MusicSlider" },
        { "controls", "Key1_0" },
        { "share notice", "PLAY" },
        { "exit question", "NO" },
        { "interstitial ad", "CloseAd" },
        { "garage", "PLAY" },
        { "garage, a locked bus", "BUY" },
        { "garage, cannot buy", "OK" },
        { "garage, all buses", "CLOSE" },
        { "mode selection", "Mode0" },
        { "locked mode", "OK" },
        { "level selection", "Level1" },
        { "weather", "PLAY" },
        { "briefing", "BriefingNext" },
        { "message", "MessageOk" },
        { "pause", "RESUME" },
        { "settings from the pause", "ring:MusicSlider" },
        { "exit from the win panel", "NO" },
        { "win", "NEXT" },
        { "fail", "RESTARTFAIL" },
        { "time up", "EXTRATIME" },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_first_Enter_presses_the_button_the_focus_starts_on(string screen, string pressed)
    {
        using var g = new Game(rewardOpen: screen == "daily reward", firstStart: screen is "consent page" or "profile on a first start");
        Openers[screen](g);
        Assert.Equal(pressed, g.FirstEnter());
    }
}
