using System.Collections;
using System.Globalization;
using BusRoute.Engine;
using BusRoute.Game.State;

namespace BusRoute.Game.Gameplay;

/// <summary>
/// A countdown from a per-level table with its own time-up panel; the panel's button gives ten more
/// seconds. Counts game time, so the pause holds it.
/// </summary>
public sealed class TimeController : Behaviour
{
    public static TimeController? instance { get => LiveInstance<TimeController>.Value; set => LiveInstance<TimeController>.Value = value; }
    /// <summary>True once the time has run out (until the ten extra seconds are given).</summary>
    public static bool isTimeOver { get => s_isTimeOver.Value; set => s_isTimeOver.Value = value; }
    static readonly HostLocal<bool> s_isTimeOver = new();
    /// <summary>While true the countdown holds.</summary>
    public static bool isGamePaused { get => s_isGamePaused.Value; set => s_isGamePaused.Value = value; }
    static readonly HostLocal<bool> s_isGamePaused = new();

    public UiText? timecounterText;
    /// <summary>Level time in seconds per table index (the chosen level of the mode being played).</summary>
    public List<int> timeToCompleteLevels = new();
    float timeToCompleteLevel;
    public SceneObject? failpanel;
    public bool Timeup;
    int remainder;
    bool _ready;

    public float SecondsLeft => timeToCompleteLevel;
    public int TableIndex => remainder;

    protected override void OnStart()
    {
        instance = this;
        Timeup = false;
        // the table follows the level being played; a level beyond the table uses its first entry
        int mode = PlayedLevel.Mode(this);
        var key = PrefKeys.ChosenLevelKey(mode);
        int chosen = key != null ? Prefs.GetInt(key) : 0;
        remainder = chosen >= 0 && chosen < timeToCompleteLevels.Count ? chosen : 0;
        if (timeToCompleteLevels.Count == 0)
        {
            Log.Warn("TimeController has no level times; it does not count");
            return;
        }
        timeToCompleteLevel = timeToCompleteLevels[remainder];
        isTimeOver = false;
        isGamePaused = false;
        _ready = true;
    }

    protected override void OnFrame()
    {
        if (!_ready) return;
        float t = timeToCompleteLevel;
        int m = (int)MathF.Abs(t / 60f);
        int s = Math.Abs((int)t % 60);
        if (t >= 0 && !isGamePaused) timeToCompleteLevel = t - Time.DeltaTime;
        if (timeToCompleteLevel < 0 && !isTimeOver)
        {
            Timeup = true;
            failpanel?.SetActive(true);
            isTimeOver = true;
        }
        if (timecounterText != null) timecounterText.Text = _shown.Of(m * 60 + s);
    }

    readonly ClockText _shown = new(v => Format(v / 60, v % 60));

    /// <summary>The clock's text: "0", the minutes, ":", two-digit seconds (125 s shows 02:05, 12 minutes 012:00).</summary>
    public static string Format(int minutes, int seconds) =>
        "0" + minutes.ToString(CultureInfo.InvariantCulture) + ":" + (seconds <= 9 ? "0" : "") + seconds.ToString(CultureInfo.InvariantCulture);

    /// <summary>Ten more seconds (the time-up panel and <see cref="Timeup"/> stay as they are).</summary>
    public void starton_failtime()
    {
        timeToCompleteLevel = 10;
        isTimeOver = false;
        isGamePaused = false;
    }
}

/// <summary>
/// A countdown started by <see cref="SetLevelTime"/>: it shows the time left and, at zero, stops the game
/// world and loses the level, unless the level was finished in time (<see cref="done"/>).
/// </summary>
public sealed class LevelTimer : Behaviour
{
    public UiText? timerText;
    /// <summary>The level was finished in time: reaching zero reports nothing.</summary>
    public bool done;
    /// <summary>The failure has been reported.</summary>
    public bool once;

    float k;
    Sequence? _run;

    public float SecondsLeft => k;

    /// <summary>Counts down from <paramref name="levelTime"/> seconds of game time.</summary>
    public void SetLevelTime(int levelTime)
    {
        StopSequence(_run);
        k = levelTime;
        _run = StartSequence(Count());
    }

    IEnumerator Count()
    {
        while (true)
        {
            if (k <= 0)
            {
                k = 0;
                Show();
                if (!done && !once)
                {
                    once = true;
                    Time.TimeScale = 0;
                    Game_Controllerbus.isGameFail = true;
                }
                yield break;
            }
            if (done) { Show(); yield break; }
            k -= Time.DeltaTime;
            Show();
            yield return Wait.Frame;
        }
    }

    // the text is made once a whole second
    readonly ClockText _shown = new(Format);

    void Show()
    {
        if (timerText != null) timerText.Text = _shown.Of((int)Math.Max(0f, k));
    }

    /// <summary>Three blanks, then minutes and seconds with two digits each: 125 s shows "   02:05".</summary>
    public static string Format(int seconds) =>
        "   " + string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", seconds / 60, seconds % 60);
}

/// <summary>The mode and level the driving scene plays (the stored choice when no gameplay controller runs).</summary>
internal static class PlayedLevel
{
    static Gamebus_Simulator? Sim(Component c)
    {
        var sim = Gamebus_Simulator.ins;
        return sim != null && !sim.Object.IsDestroyed && sim.Scene == c.Scene ? sim : null;
    }

    public static int Mode(Component c) => Sim(c)?.Mode ?? c.Prefs.GetInt(PrefKeys.Mode);

    /// <summary>The level index being played (the stored choice of the mode without a controller).</summary>
    public static int Index(Component c)
    {
        var sim = Sim(c);
        if (sim != null) return sim.currentLevelIndex;
        var key = PrefKeys.ChosenLevelKey(Mode(c));
        return key != null ? c.Prefs.GetInt(key) : 0;
    }
}
