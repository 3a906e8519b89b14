using System.Globalization;
using System.Text.Json;
using BusRoute.Engine;
using BusRoute.Engine.Analytics;
using BusRoute.Game.Ads;
using BusRoute.Game.Fx;
using BusRoute.Game.State;
using BusRoute.Game.Story;

namespace BusRoute.Game.Gameplay;

/// <summary>
/// Outcome of the running level: shows the fail panel when a rule reports a loss, pays and advances a
/// won level and opens the win panel, and handles the buttons of the pause, win, fail and exit panels.
/// The scene changes that follow the buttons come from the scene loader bound next to them.
/// </summary>
public sealed class Game_Controllerbus : Behaviour
{
    public static Game_Controllerbus? instance { get => LiveInstance<Game_Controllerbus>.Value; set => LiveInstance<Game_Controllerbus>.Value = value; }
    /// <summary>A win is being reported: set just before <see cref="GameComplete"/>, cleared by it.</summary>
    public static bool isGameOver { get => s_isGameOver.Value; set => s_isGameOver.Value = value; }
    static readonly HostLocal<bool> s_isGameOver = new();
    /// <summary>A loss is reported; the next frame shows the fail panel and clears it.</summary>
    public static bool isGameFail { get => s_isGameFail.Value; set => s_isGameFail.Value = value; }
    static readonly HostLocal<bool> s_isGameFail = new();

    public const int WinReward = 200;
    public const string WinScore = "500";
    /// <summary>After the last level has been won for the first time, play goes on at this index.</summary>
    public const int ReplayFromIndex = 14;

    public SceneObject? pausePanal;
    public SceneObject? GameWin;
    public SceneObject? GameFail;
    float timeOfLevel;
    public UiText? scoreLevel, timeLevel, rewardCoin;
    public UiText? scoreLevel1, timeLevel1, rewardCoin1;
    public UiText? failscoreLevel, failtimeLevel, failCoin;
    public AudioClip? clickAudio;
    UiButton? resetBtn;
    /// <summary>Lines that name the level played ("LEVEL 5") on the panels.</summary>
    public List<UiText> levelNumberTexts = new();
    /// <summary>The win panel's record line and medal.</summary>
    public UiText? recordLine, medalText;
    public UiImage? medalBadge;
    /// <summary>What this drive's win did to the level's record (null before a win).</summary>
    public RecordResult? Record { get; private set; }

    bool _won;
    int _wonIndex = -1;

    /// <summary>Game seconds since the driving scene loaded.</summary>
    public float TimeOfLevel => timeOfLevel;
    /// <summary>The level has been decided: its win or fail panel is up, or its reward is paid.</summary>
    public bool LevelOver => _won || GameWin is { ActiveSelf: true } || GameFail is { ActiveSelf: true };

    protected override void OnCreate()
    {
        instance = this;
        // a report left over from the last drive must not decide this one
        isGameOver = false;
        isGameFail = false;
        RunTally.Reset();
        var src = GetComponent<AudioSource>();
        if (src != null) src.Volume = PrefKeys.ReadFloat(Prefs, PrefKeys.SoundVolume);
    }

    protected override void OnStart()
    {
        ShowLevelNumber(PlayedLevel.Index(this));
        FirebaseHandler.instance?.logLevelStarted(ModeName, LevelName(PlayedLevel.Index(this)));
    }

    string ModeName => PlayedLevel.Mode(this).ToString(CultureInfo.InvariantCulture);
    static string LevelName(int index) => (index + 1).ToString(CultureInfo.InvariantCulture);

    protected override void OnFrame()
    {
        timeOfLevel = Time.TimeSinceSceneLoad;
        if (!isGameFail) return;
        // a level already won stays won
        if (_won) { isGameFail = false; return; }
        // without its panel the report waits (a missing scene reference ends the call)
        if (GameFail == null) return;
        GameFail.SetActive(true);
        isGameFail = false;
        FirebaseHandler.instance?.logLevelFailed(ModeName, LevelName(PlayedLevel.Index(this)));
        if (failscoreLevel != null) failscoreLevel.Text = "0";
        if (failtimeLevel != null) failtimeLevel.Text = Seconds(timeOfLevel);
        if (failCoin != null) failCoin.Text = CoinText.Amount(Prefs.GetInt(PrefKeys.Coins));
    }

    /// <summary>The level is won: 200 coins, the level counters advance, the win panel opens.</summary>
    public void GameComplete()
    {
        if (!isGameOver) return;
        // paid once per drive; a level already lost is not won afterwards
        if (_won || GameFail is { ActiveSelf: true })
        {
            isGameOver = false;
            return;
        }
        int before = Prefs.GetInt(PrefKeys.Coins);
        int after = PrefStore.SaturatingAdd(before, WinReward);
        string time = Seconds(timeOfLevel);
        if (rewardCoin != null) rewardCoin.Text = CoinText.Amount(before) + "+ " + CoinText.Amount(WinReward) + " = " + CoinText.Amount(after);
        if (timeLevel != null) timeLevel.Text = time;
        if (scoreLevel != null) scoreLevel.Text = WinScore;
        if (rewardCoin1 != null) rewardCoin1.Text = CoinText.Amount(before) + " + " + CoinText.Amount(WinReward) + " = " + CoinText.Amount(after);
        if (timeLevel1 != null) timeLevel1.Text = time;
        if (scoreLevel1 != null) scoreLevel1.Text = WinScore;
        Prefs.SetInt(PrefKeys.Coins, after);
        _won = true;
        Time_Controller.ispause = false;

        FirebaseHandler.instance?.logLevelCompleted(ModeName, LevelName(PlayedLevel.Index(this)));
        int mode = PlayedLevel.Mode(this);
        ShowRecord(mode, PlayedLevel.Index(this));
        string? chosenKey = PrefKeys.ChosenLevelKey(mode), unlockedKey = PrefKeys.UnlockedLevelKey(mode);
        if (chosenKey == null || unlockedKey == null) return;
        int chosen = Prefs.GetInt(chosenKey), unlocked = Prefs.GetInt(unlockedKey), levels = Content.Levels.ModeLevels.CountOf(mode);
        _wonIndex = chosen;
        ShowLevelNumber(chosen);
        if (chosen < unlocked)
        {
            // an older level replayed: only the choice moves on
            Prefs.SetInt(chosenKey, chosen <= levels - 2 ? chosen + 1 : ReplayFromIndex);
        }
        else
        {
            // the newest level (or one beyond it, chosen from the command line): unlock the next
            int nextChosen = chosen + 1, nextUnlocked = chosen + 1;
            if (nextChosen >= levels) { nextChosen = ReplayFromIndex; nextUnlocked = levels - 1; }
            Prefs.SetInt(unlockedKey, nextUnlocked);
            Prefs.SetInt(chosenKey, nextChosen);
        }
        isGameOver = false;
        GameWin?.SetActive(true);
    }

    /// <summary>The buttons of the panels, by their exact names; other names do nothing.</summary>
    public void OnButtunClick(string ButtonName)
    {
        switch (ButtonName)
        {
            case "PAUSE":
                Click();
                Time_Controller.ispause = false;
                Time.TimeScale = 0;
                pausePanal?.SetActive(true);
                break;
            case "RESUME":
                Click();
                // the open briefing keeps holding the clock
                Time_Controller.ispause = !BriefingOpen;
                Time.TimeScale = 1;
                pausePanal?.SetActive(false);
                ShowInterstitial();
                break;
            case "RESTARTFAIL":
                Click();
                Time.TimeScale = 1;
                GameFail?.SetActive(false);
                ShowInterstitial();
                break;
            case "RESTARTWIN":
                Click();
                Time_Controller.ispause = true;
                Time.TimeScale = 1;
                RestoreWonLevel();
                break;
            case "NEXT":
                Click();
                Time_Controller.ispause = true;
                Time.TimeScale = 1;
                ShowInterstitial();
                LogEvent("Busmode" + Prefs.GetInt(PrefKeys.Clevels).ToString(CultureInfo.InvariantCulture));
                break;
            case "HOME":
                Click();
                ShowInterstitial();
                break;
            case "EXIT":
                Click();
                GameWin?.SetActive(false);
                break;
            case "NO":
                Click();
                GameWin?.SetActive(true);
                break;
            case "YES":
                Click();
                Host.RequestQuit();
                break;
        }
    }

    /// <summary>The reset button: used once, then offered again 10 seconds later.</summary>
    public void CarResetButton(UiButton btn)
    {
        resetBtn = btn;
        btn.Interactable = false;
        DelayCall(nameof(ButtonOn), 10f);
    }

    public void ButtonOn()
    {
        if (resetBtn != null) resetBtn.Interactable = true;
    }

    // ---- helpers ----

    void ShowRecord(int mode, int level)
    {
        if (level < 0 || level >= Content.Levels.ModeLevels.CountOf(mode)) return;
        var result = LevelRecords.Submit(Host.Records, mode, level, timeOfLevel, RunTally.Hits, RunTally.Coins);
        Record = result;
        if (result.NewTime && !Frontend.IdleDemo.Running && !Frontend.WatchRun.Running)
        {
            if (GetComponent<GhostRecorder>() is { } ghost) GhostFiles.Save(Host, mode, level, ghost.Track);
            GetComponent<DriveTape>()?.Keep(mode, level);
        }
        if (recordLine != null)
        {
            recordLine.Text = result.Line;
            recordLine.Color = result.NewTime ? Scenes.UiKit.Yellow : Scenes.UiKit.GreyMid;
        }
        if (medalText != null) medalText.Text = Content.Levels.Medals.Name(result.Earned);
        if (medalBadge != null) medalBadge.Color = Content.Art.MedalArt.Tint(result.Earned);
    }

    /// <summary>Replay the level just won: the win had already moved the choice on.</summary>
    void RestoreWonLevel()
    {
        var key = PrefKeys.ChosenLevelKey(PlayedLevel.Mode(this));
        if (key == null) return;
        if (_wonIndex >= 0) Prefs.SetInt(key, _wonIndex);
        else Prefs.SetInt(key, Math.Max(0, Prefs.GetInt(key) - 1));
    }

    void ShowLevelNumber(int index)
    {
        string text = "LEVEL " + (index + 1).ToString(CultureInfo.InvariantCulture);
        foreach (var t in levelNumberTexts) t.Text = text;
    }

    static bool BriefingOpen =>
        Dialoges_Game.instance is { } d && !d.Object.IsDestroyed && d.chatting is { ActiveInHierarchy: true };

    static string Seconds(float s) => s.ToString("0", CultureInfo.InvariantCulture);

    void Click() => GetComponent<AudioSource>()?.PlayOnce(clickAudio);

    static void ShowInterstitial() => AdsManager.Instance?.ShowInterstitialAd();

    /// <summary>An analytics event: one JSON line in analytics.log of the data folder.</summary>
    void LogEvent(string name)
    {
        Log.Info("Analytics: " + name);
        try { AnalyticsService.For(Host.DataDir).LogEvent(name); }
        catch (IOException e) { Log.Warn($"analytics event {name} not written: {e.Message}"); }
    }

    public const string AnalyticsFile = AnalyticsService.FileName;
}
