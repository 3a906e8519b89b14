using System.Text;
using BusRoute.Engine;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;

namespace BusRoute.Game.Frontend;

/// <summary>
/// Watch it again: the level's best run played back from its recorded input, in a drive of its own. The save
/// and the records stay in memory only meanwhile and go back to what they were; no ghost, run or ad.
/// The camera view and pause answer the watcher; Escape or the pad's B goes back to the level screen.
/// </summary>
public static class WatchRun
{
    public const string Caption = "REPLAY";
    public const string PausedCaption = "REPLAY  PAUSED";
    public const string EndCaption = "END OF THE RUN  ESC";

    static readonly HostLocal<WatchFeed?> s_feed = new((WatchFeed?)null);

    public static bool Running => s_feed.Value != null;
    public static WatchFeed? Feed => s_feed.Value;

    /// <summary>The random state the watched drive begins from, null when nothing is watched.</summary>
    public static string? RandomState => s_feed.Value?.Run.Start.Random;

    /// <summary>Is there a best run of this level to watch?</summary>
    public static bool Available(GameHost host, int mode, int level) =>
        LevelRecords.Of(host.Records, mode, level) != null && BestRunFiles.Exists(host, mode, level);

    public static bool Start(GameHost host, int mode, int level)
    {
        if (Running || IdleDemo.Running) return false;
        if (BestRunFiles.Load(host, mode, level) is not { Start.Random: not null } run) return false;
        host.Prefs.EnterSandbox();
        host.Records.EnterSandbox();
        host.Prefs.Restore(Encoding.UTF8.GetBytes(run.Start.Prefs));
        s_feed.Value = new WatchFeed(run);
        Log.Info($"watch: the best run of mode {mode} level {level + 1}, {run.Frames.Count} frames");
        host.SceneLoaded += Dress;
        host.LoadScene(SceneNames.GamePlay);
        return true;
    }

    public static void End(GameHost host)
    {
        if (s_feed.Value is not { } feed) return;
        host.SceneLoaded -= Dress;
        if (host.Feed == feed) host.Feed = null;
        host.Prefs.LeaveSandbox();
        host.Records.LeaveSandbox();
        s_feed.Value = null;
        Log.Info(feed.LeftAt is { } at ? $"watch: ended; the run left its recording at frame {at + 1}" : $"watch: ended after {feed.Played} of {feed.Run.Frames.Count} frames");
        host.LoadScene(SceneNames.LevelSelection);
    }

    static void Dress(Scene scene)
    {
        if (scene.Name != SceneNames.GamePlay || s_feed.Value is not { } feed) return;
        var canvas = UiKit.Canvas(scene, "WatchCanvas", 900);
        feed.Caption = UiKit.Title(canvas.Object, "WatchCaption", Caption, Spot.Bottom(0, 16, 520, 76), 56);
        scene.Host.Feed = feed;
    }
}

/// <summary>Puts the recorded input in place of the devices', frame by frame, and listens to the watcher's own keys.</summary>
public sealed class WatchFeed : IInputFeed
{
    public InputRecording Run { get; }
    public UiText? Caption { get; set; }

    public WatchFeed(InputRecording run) { Run = run; }

    /// <summary>Frames played so far.</summary>
    public int Played { get; private set; }
    public bool Paused { get; private set; }
    public bool Ended => Played >= Run.Frames.Count;
    /// <summary>The first frame after which the drive was not where the recording says (null while it keeps to it).</summary>
    public int? LeftAt { get; private set; }

    bool _pause, _view, _back;

    public bool Before(GameHost host, ref float dt)
    {
        if (Played > 0 && LeftAt == null && Run.Frames[Played - 1].State is { } want && InputTape.DriveState(host) != want)
        {
            LeftAt = Played - 1;
            Log.Warn($"watch: frame {Played}: the drive left its recording: recorded {want}, played {InputTape.DriveState(host)}");
        }
        // the watcher's keys, from the devices, before the recorded input takes their place
        var input = host.Input;
        if (Edge(ref _back, input.IsDown(Key.Escape) || input.IsPadDown(PadButton.B))) { WatchRun.End(host); return false; }
        if (Edge(ref _pause, MathF.Abs(input.Get(Control.Pause)) >= 0.5f)) Paused = !Paused;
        if (Edge(ref _view, MathF.Abs(input.Get(Control.Camera)) >= 0.5f)) host.CurrentScene?.FindComponent<FollowCamera>()?.NextMode();
        if (Caption != null) Caption.Text = Ended ? WatchRun.EndCaption : Paused ? WatchRun.PausedCaption : WatchRun.Caption;
        if (Paused || Ended) return false;
        var f = Run.Frames[Played++];
        input.Apply(f);
        dt = f.Dt;
        return true;
    }

    static bool Edge(ref bool was, bool now)
    {
        bool pressed = now && !was;
        was = now;
        return pressed;
    }
}

/// <summary>The win panel's WATCH button: shown when the level just won has a best run to watch (not in a watched run).</summary>
public sealed class WinWatch : Behaviour
{
    public UiButton? Button;

    protected override void OnShown()
    {
        Button?.Object.SetActive(!WatchRun.Running && !IdleDemo.Running && WatchRun.Available(Host, PlayedLevel.Mode(this), PlayedLevel.Index(this)));
    }

    public void Watch() => WatchRun.Start(Host, PlayedLevel.Mode(this), PlayedLevel.Index(this));
}
