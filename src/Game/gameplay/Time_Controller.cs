using System.Collections;
using System.Globalization;
using BusRoute.Engine;

namespace BusRoute.Game.Gameplay;

/// <summary>
/// The level countdown of the driving scene: whole seconds, counted in game time while <see cref="ispause"/>
/// is true; at zero the level is lost. The time comes from <see cref="play_time"/> by level index when the
/// level starts; a level without a time (0) has no countdown at all.
/// </summary>
public sealed partial class Time_Controller : Behaviour
{
    /// <summary>The countdown counts only while this is true (the briefing and the pause switch it).</summary>
    public static bool ispause { get => s_ispause.Value; set => s_ispause.Value = value; }
    static readonly HostLocal<bool> s_ispause = new(true);

    int PT;
    float TL;
    public UiText? timetext;
    /// <summary>Seconds per level index; 0 leaves the level without a countdown.</summary>
    public List<int> play_time = new();
    /// <summary>The mode whose levels run against <see cref="play_time"/>; other modes have no countdown.</summary>
    public int timedMode;
    /// <summary>The countdown display, shown once the clock first runs.</summary>
    public SceneObject? display;
    /// <summary>Beats while little time is left (disabled otherwise).</summary>
    public ScaleAnimation? pulse;
    public int lowSeconds = 10;
    public Rgba normalColor = Rgba.White;
    public Rgba lowColor = Rgba.Hex(0xEF4451);

    readonly ClockText _shown = new(s => Format(s));
    Sequence? _decrement;
    bool _armed;
    bool _hasRun;

    /// <summary>Whole seconds left.</summary>
    public int SecondsLeft => PT;
    /// <summary>True while this level runs against the clock and has not run out.</summary>
    public bool Armed => _armed;

    protected override void OnStart()
    {
        display?.SetActive(false);
        if (pulse != null) pulse.Enabled = false;
        var sim = Gamebus_Simulator.ins;
        if (sim == null || sim.Object.IsDestroyed || sim.Scene != Scene || sim.Mode != timedMode) return;
        int i = sim.currentLevelIndex;
        if (i < 0 || i >= play_time.Count || play_time[i] <= 0) return;
        PT = play_time[i];
        _armed = true;
        _decrement = StartSequence(Decrement());
    }

    /// <summary>Once the win or fail panel is up, and while an intro or a cutscene plays, the clock stands still.</summary>
    bool Held => StoryHold.Running || Game_Controllerbus.instance is { } g && !g.Object.IsDestroyed && g.Scene == Scene && g.LevelOver;

    IEnumerator Decrement()
    {
        while (true)
        {
            yield return Wait.Seconds(1f);
            if (ispause && !Held && PT > 0) PT--;
        }
    }

    protected override void OnFrame()
    {
        if (!_armed) return;
        TL = PT;
        if (timetext != null)
        {
            timetext.Text = _shown.Of(Math.Max(0, (int)TL));
            timetext.Color = TL <= lowSeconds ? lowColor : normalColor;
        }
        if (pulse != null) pulse.Enabled = TL <= lowSeconds;
        if (ispause) _hasRun = true;
        bool held = Held;
        display?.SetActive(_hasRun && !held);
        if (ispause && !held && TL <= 0)
        {
            StopSequence(_decrement);
            _armed = false;
            display?.SetActive(false);
            Game_Controllerbus.isGameFail = true;
            ispause = false;
        }
    }

    /// <summary>Minutes and two-digit seconds: 125 shows 2:05.</summary>
    public static string Format(float seconds)
    {
        int s = Math.Max(0, (int)seconds);
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}
