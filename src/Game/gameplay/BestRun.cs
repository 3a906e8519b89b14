using System.Globalization;
using System.Text;
using BusRoute.Engine;
using BusRoute.Game.State;

namespace BusRoute.Game.Gameplay;

/// <summary>
/// The input of the level's best run beside its ghost: ghosts/m{mode}-l{level}.run, a recording that starts
/// at the drive's scene with the seed and the store it began with, written atomically when a record is set.
/// </summary>
public static class BestRunFiles
{
    public const string Extension = ".run";
    const long MaxBytes = 64L << 20;

    public static string? PathOf(GameHost host, int mode, int level) => GhostFiles.PathOf(host, mode, level) is { } ghost
        ? Path.ChangeExtension(ghost, Extension) : null;

    public static bool Exists(GameHost host, int mode, int level) => PathOf(host, mode, level) is { } p && File.Exists(p);

    public static void Save(GameHost host, int mode, int level, InputRecording run)
    {
        string? path = PathOf(host, mode, level);
        if (path == null || run.Frames.Count == 0) return;
        try { AtomicFile.Write(path, run.ToBytes()); }
        catch (Exception e) when (AtomicFile.IsFileError(e)) { Log.Warn($"best run of mode {mode} level {level + 1} not written: {e.Message.ReplaceLineEndings(" ")}"); }
    }

    /// <summary>The stored run, or null when there is none or it does not read (one log line then).</summary>
    public static InputRecording? Load(GameHost host, int mode, int level)
    {
        string? path = PathOf(host, mode, level);
        if (path == null || !File.Exists(path)) return null;
        try
        {
            if (new FileInfo(path).Length > MaxBytes) throw new FormatException("too large");
            return InputRecording.Load(path);
        }
        catch (Exception e) when (e is FormatException || AtomicFile.IsFileError(e))
        {
            Log.Warn($"{Path.GetFileName(path)} cannot be watched: {e.Message.ReplaceLineEndings(" ")}");
            return null;
        }
    }
}

/// <summary>
/// Each drive notes the random state and the store it begins with and keeps its input on a tape from its
/// first frame, so a record can be watched again exactly.
/// </summary>
public sealed class DriveTape : Behaviour
{
    static readonly HostLocal<InputRecordingStart?> s_start = new((InputRecordingStart?)null);

    /// <summary>Called first thing when the driving scene is built: the random state and the store the drive begins with.</summary>
    public static void Begin(GameHost host)
    {
        // a watched run starts from the random state its drive had
        if (Frontend.WatchRun.RandomState is { } watched && !host.Random.Restore(watched)) Log.Warn("watch: the run's random state does not read");
        s_start.Value = new InputRecordingStart
        {
            Seed = host.Seed, Random = host.Random.State(), Scene = SceneNames.GamePlay, LoadFrames = 0,
            Prefs = Encoding.UTF8.GetString(host.Prefs.Snapshot()), Clock = host.Platform.LocalNow.Ticks,
        };
    }

    InputTape? _tape;

    static bool StoresNothing => Frontend.WatchRun.Running || Frontend.IdleDemo.Running;

    protected override void OnCreate()
    {
        if (StoresNothing || s_start.Value == null) return;
        _tape = new InputTape();
        Host.Tape = _tape;
    }

    protected override void OnDestroyed()
    {
        if (Host.Tape == _tape) Host.Tape = null;
    }

    /// <summary>A new best time: the drive so far becomes the level's best run.</summary>
    public void Keep(int mode, int level)
    {
        if (StoresNothing || _tape == null || s_start.Value is not { } start) return;
        // the autopilot's hands are not in the input: its drive would not play back
        if (Scene.FindComponent<Autopilot>() != null) return;
        BestRunFiles.Save(Host, mode, level, _tape.ToRecording(start));
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"best run of mode {mode} level {level + 1} kept: {_tape.Count} frames"));
    }
}
