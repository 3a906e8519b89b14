using System.Diagnostics;
using System.Numerics;

namespace BusRoute.Engine;

/// <summary>
/// Plays the game with seeded random input the way a player's devices would: clicks on whatever
/// the screen offers (found on the live canvases, not from a list of screens), quick taps and long
/// holds, drags, stray clicks, keys, typed text, gamepad values, wheel turns, window resizes and
/// F11. Before each frame <see cref="Drive"/> fills the host's input; the same seed on the same
/// game makes the same run.
/// </summary>
public sealed class Monkey
{
    static readonly Key[] Keys =
    {
        Key.Escape, Key.Escape, Key.Enter, Key.Space, Key.Tab, Key.Backspace, Key.Left, Key.Right, Key.Up, Key.Down,
        Key.W, Key.A, Key.S, Key.D, Key.E, Key.C, Key.H, Key.R, Key.P, Key.Digit1, Key.Home, Key.End, Key.F11,
    };
    static readonly string[] Texts = { "Ann", "x", "Bus Driver 42", "ÄÖü ß", "😀🚌", "\u0000\u001f", new string('W', 40), " " };

    readonly Random _random;
    readonly List<UiElement> _targets = new();
    IEnumerator<bool>? _gesture;

    readonly bool _drivingOnly;

    /// <summary>A monkey of that seed; <paramref name="drivingOnly"/> keeps it mostly on the pedals and the wheel (a drive to record).</summary>
    public Monkey(int seed, bool drivingOnly = false)
    {
        _random = new Random(seed);
        _drivingOnly = drivingOnly;
    }

    /// <summary>A window size the monkey asked for this frame (the desktop resizes its window).</summary>
    public Vector2? Resize { get; private set; }
    /// <summary>F11 went down this frame (the desktop switches full screen).</summary>
    public bool ToggledFullscreen { get; private set; }
    /// <summary>Clicks, keys and other gestures started so far.</summary>
    public int Gestures { get; private set; }

    /// <summary>Sets the input for the frame about to run.</summary>
    public void Drive(GameHost host)
    {
        var input = host.Input;
        Resize = null;
        ToggledFullscreen = false;
        input.TypedText = "";
        input.Pasted = null;
        input.Wheel = 0;
        if (_gesture == null || !_gesture.MoveNext() || !_gesture.Current)
        {
            _gesture = Next(host).GetEnumerator();
            Gestures++;
            _gesture.MoveNext();
        }
    }

    /// <summary>Live widgets that a click at their centre reaches (not covered, not switched off).</summary>
    public static void FindTargets(UiSystem ui, List<UiElement> into)
    {
        into.Clear();
        foreach (var canvas in ui.Canvases)
        {
            if (!canvas.IsLive) continue;
            foreach (var e in canvas.Object.GetComponentsInChildren<UiElement>(includeHidden: false))
            {
                if (!e.IsLive || !Takes(e)) continue;
                var hit = ui.HitTest(ui.WindowCenter(e));
                if (hit != null && Reaches(hit, e)) into.Add(e);
            }
        }
    }

    static bool Takes(UiElement e) => e switch
    {
        UiButton b => b.Interactable,
        UiSlider s => s.Interactable,
        UiInputField f => f.Interactable,
        UiScrollBar sb => sb.Interactable,
        _ => e.Object.GetComponent<PointerEvents>() != null,
    };

    static bool Reaches(UiElement hit, UiElement target)
    {
        for (var o = hit.Object; o != null; o = o.Parent)
            if (o == target.Object) return true;
        return false;
    }

    /// <summary>One gesture, frame by frame: each step sets the input and yields true while it goes on.</summary>
    IEnumerable<bool> Next(GameHost host)
    {
        var input = host.Input;
        float roll = (float)_random.NextDouble();
        FindTargets(host.Ui, _targets);
        if (_drivingOnly && (roll >= 0.3f || _targets.Count == 0))
        {
            foreach (var step in Drive(input)) yield return step;
            yield return false;
            yield break;
        }

        if (roll < 0.6f && _targets.Count > 0)
        {
            // a click on something the screen offers: a quick tap or a hold
            var t = _targets[_random.Next(_targets.Count)];
            var p = PointIn(t);
            int hold = _random.Next(4) == 0 ? _random.Next(8, 45) : _random.Next(1, 3);
            foreach (var step in Press(input, p, p, hold)) yield return step;
            if (t is UiInputField && _random.Next(2) == 0)
            {
                input.TypedText = Texts[_random.Next(Texts.Length)];
                yield return true;
            }
        }
        else if (roll < 0.68f)
        {
            // a drag, from a widget or anywhere, to anywhere
            var from = _targets.Count > 0 && _random.Next(2) == 0 ? PointIn(_targets[_random.Next(_targets.Count)]) : AnyPoint(input);
            foreach (var step in Press(input, from, AnyPoint(input), _random.Next(5, 40))) yield return step;
        }
        else if (roll < 0.72f)
        {
            foreach (var step in Press(input, AnyPoint(input), null, _random.Next(1, 4))) yield return step;
        }
        else if (roll < 0.84f)
        {
            var key = Keys[_random.Next(Keys.Length)];
            int hold = _random.Next(3) == 0 ? _random.Next(10, 60) : 1;
            if (key == Key.F11) ToggledFullscreen = true;
            for (int i = 0; i < hold; i++)
            {
                input.SetHeld(key, true);
                yield return true;
            }
            input.SetHeld(key, false);
        }
        else if (roll < 0.92f)
        {
            // the gamepad (or a keyboard's ramps): a few controls at random values for a while
            var controls = InputState.Controls;
            int frames = _random.Next(10, 90);
            for (int n = _random.Next(1, 4); n > 0; n--)
                input.SetControl(controls[_random.Next(controls.Length)], (float)(_random.NextDouble() * 2 - 1));
            for (int i = 0; i < frames; i++) yield return true;
            foreach (var c in controls) input.SetControl(c, 0f);
        }
        else if (roll < 0.95f)
        {
            input.Pointer = AnyPoint(input);
            input.Wheel = _random.Next(-3, 4);
            input.Tilt = (float)(_random.NextDouble() * 2 - 1);
        }
        else if (roll < 0.97f)
        {
            var size = new Vector2(_random.Next(480, 3841), _random.Next(270, 2161));
            input.WindowSize = size;
            Resize = size;
        }
        else
        {
            // leave the game to itself for a moment (loads, countdowns, walking passengers)
            int frames = _random.Next(10, 120);
            for (int i = 0; i < frames; i++) yield return true;
        }
        yield return false;
    }

    /// <summary>A stretch of driving: throttle or brake and a steering angle, held for a while.</summary>
    IEnumerable<bool> Drive(InputState input)
    {
        bool braking = _random.Next(5) == 0;
        input.SetControl(Control.Throttle, braking ? 0f : 0.3f + 0.7f * (float)_random.NextDouble());
        input.SetControl(Control.Brake, braking ? (float)_random.NextDouble() : 0f);
        input.SetControl(Control.Steer, _random.Next(3) == 0 ? 0f : (float)(_random.NextDouble() * 2 - 1));
        int frames = _random.Next(20, 120);
        for (int i = 0; i < frames; i++) yield return true;
    }

    /// <summary>Pointer down at one point, held (moving to another point when given), then up.</summary>
    static IEnumerable<bool> Press(InputState input, Vector2 from, Vector2? to, int frames)
    {
        input.Pointer = from;
        input.PointerDown = true;
        for (int i = 0; i < frames; i++)
        {
            if (to is { } end) input.Pointer = Vector2.Lerp(from, end, (i + 1f) / frames);
            yield return true;
        }
        input.PointerDown = false;
    }

    Vector2 PointIn(UiElement e)
    {
        var r = e.Rect;
        var c = e.Canvas!;
        var local = new Vector2(r.X + r.W * (0.15f + 0.7f * (float)_random.NextDouble()),
                                r.Y + r.H * (0.15f + 0.7f * (float)_random.NextDouble()));
        return c.ToWindow(local);
    }

    Vector2 AnyPoint(InputState input) =>
        new((float)_random.NextDouble() * input.WindowSize.X, (float)_random.NextDouble() * input.WindowSize.Y);
}

/// <summary>
/// Watches a run for what a player must never meet: an exception, a frame over a second (other
/// than one that builds a scene behind the loading screen, or one that waited on a busy machine
/// rather than worked: the game thread's own processor time must pass the second too, where the
/// system tells it), and a screen with no way out (no widget to use and no scene change for a long while).
/// </summary>
public sealed class Watchdog : IDisposable
{
    /// <summary>A frame slower than this is a fault.</summary>
    public const double SlowFrameSeconds = 1.0;
    /// <summary>Game-loop frames without any widget to use and without a scene change.</summary>
    public const int StuckFrames = 60 * 30;

    readonly GameHost _host;
    readonly List<UiElement> _scratch = new();
    readonly Action<Exception> _onFailure;
    Scene? _scene;
    int _framesWithoutWayOut;
    double _frameStart;

    readonly Func<double> _clock;
    readonly Func<double?> _work;
    double? _workStart;

    /// <summary>
    /// Watches the host; <paramref name="clock"/> (seconds) stands in for the wall clock and <paramref name="work"/>
    /// for the game thread's processor time in tests (null from it: not known, the wall clock alone decides).
    /// </summary>
    public Watchdog(GameHost host, Func<double>? clock = null, Func<double?>? work = null)
    {
        _host = host;
        _clock = clock ?? (() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
        _work = work ?? (clock == null ? ThreadClock.Seconds : () => null);
        _onFailure = e => Report($"exception in scene '{host.CurrentScene?.Name}': {e.GetType().Name}: {e.Message}");
        host.StepFailed += _onFailure;
    }

    public List<string> Reports { get; } = new();
    public long Frame { get; private set; }

    public void Report(string what) => Reports.Add($"frame {Frame}: {what}");

    int _built;

    public void BeforeFrame()
    {
        _built = _host.ScenesBuilt;
        _frameStart = _clock();
        _workStart = _work();
    }

    public void AfterFrame()
    {
        Frame++;
        double seconds = _clock() - _frameStart;
        double? worked = _work() - _workStart;
        // building a scene is the loading screen's time, not a frame the player waits on
        if (seconds > SlowFrameSeconds && _host.ScenesBuilt == _built && !(worked <= SlowFrameSeconds))
            Report($"frame took {seconds:0.00} s in scene '{_host.CurrentScene?.Name}'");

        var scene = _host.CurrentScene;
        if (scene != _scene)
        {
            _scene = scene;
            _framesWithoutWayOut = 0;
            return;
        }
        Monkey.FindTargets(_host.Ui, _scratch);
        if (_scratch.Count > 0) { _framesWithoutWayOut = 0; return; }
        if (++_framesWithoutWayOut == StuckFrames)
            Report($"no way out: scene '{scene?.Name}' offered nothing to press for {StuckFrames} frames");
    }

    public void Dispose() => _host.StepFailed -= _onFailure;
}

/// <summary>What a headless monkey run met.</summary>
public sealed record MonkeyReport(int Frames, IReadOnlyList<string> Faults, IReadOnlyList<string> ScenesSeen, int Gestures, InputRecording? Recording);

/// <summary>The monkey on a headless host, at the host's fixed frame time, watched by the watchdog.</summary>
public static class MonkeyRun
{
    /// <summary>
    /// Runs the monkey for a number of frames from the host's current scene. When the game quits
    /// (the exit button) the run goes on from <paramref name="restartScene"/>, as a player starting again.
    /// With <paramref name="record"/> every frame's input is kept for a replay, every so often with a state check;
    /// <paramref name="afterFrame"/> runs after each frame (a replay runs it at the same moments).
    /// </summary>
    public static MonkeyReport Run(GameHost host, int seed, int frames, string restartScene, InputRecording? record = null, bool drivingOnly = false,
        Action? afterFrame = null)
    {
        var monkey = new Monkey(seed, drivingOnly);
        var (faults, seen) = Loop(host, monkey.Drive, frames, restartScene, record, afterFrame);
        return new MonkeyReport(frames, faults, seen, monkey.Gestures, record);
    }

    /// <summary>Runs any player that sets each frame's input (a scripted driver, the monkey) as <see cref="Run"/> runs the monkey.</summary>
    public static MonkeyReport Play(GameHost host, Action<GameHost> player, int frames, string restartScene, InputRecording? record = null, Action? afterFrame = null)
    {
        var (faults, seen) = Loop(host, player, frames, restartScene, record, afterFrame);
        return new MonkeyReport(frames, faults, seen, 0, record);
    }

    static (string[] Faults, List<string> Seen) Loop(GameHost host, Action<GameHost> player, int frames, string restartScene, InputRecording? record, Action? afterFrame)
    {
        using var watchdog = new Watchdog(host);
        var seen = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            string name = host.CurrentScene?.Name ?? "";
            if (!seen.Contains(name)) seen.Add(name);
            player(host);
            var input = record != null ? host.Input.Capture(GameHost.DefaultFrameTime) : null;
            if (input != null) record!.Frames.Add(input);
            watchdog.BeforeFrame();
            try
            {
                host.Frame(GameHost.DefaultFrameTime);
            }
            catch (Exception e)
            {
                watchdog.Report($"the frame threw in scene '{name}': {e}");
                break;
            }
            watchdog.AfterFrame();
            if (input != null && InputRecording.CheckDue(record!.Frames.Count - 1)) input.State = InputRecording.State(host);
            if (host.QuitRequested) Restart(host, restartScene);
            afterFrame?.Invoke();
            if (watchdog.Reports.Count > 20) break;
        }
        return (watchdog.Reports.ToArray(), seen);
    }

    /// <summary>
    /// Plays a recording back on a host set up like the recorded one; faults as the watchdog saw them, and the
    /// first frame whose state check the replay does not meet.
    /// </summary>
    public static IReadOnlyList<string> Replay(GameHost host, InputRecording recording, string restartScene, Action? afterFrame = null)
    {
        using var watchdog = new Watchdog(host);
        bool left = false;
        foreach (var f in recording.Frames)
        {
            host.Input.Apply(f);
            watchdog.BeforeFrame();
            host.Frame(f.Dt);
            watchdog.AfterFrame();
            if (!left && InputRecording.Mismatch(f, host) is { } m) { watchdog.Report(m); left = true; }
            if (host.QuitRequested) Restart(host, restartScene);
            afterFrame?.Invoke();
        }
        return watchdog.Reports.ToArray();
    }

    /// <summary>
    /// Where a run ended, to compare two runs: the scene, the frame, every stored value and a digest
    /// of where every live object of the scene stands (positions and turns, to the last bit).
    /// </summary>
    public static string EndState(GameHost host)
    {
        using var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        int objects = 0;
        Span<byte> bytes = stackalloc byte[28];
        foreach (var o in host.CurrentScene?.AllObjects() ?? [])
        {
            if (!o.ActiveInHierarchy) continue;
            objects++;
            var p = o.Position;
            var q = o.Rotation;
            float[] v = { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W };
            for (int i = 0; i < v.Length; i++) BitConverter.TryWriteBytes(bytes[(i * 4)..], v[i]);
            hash.AppendData(System.Text.Encoding.UTF8.GetBytes(o.Name));
            hash.AppendData(bytes);
        }
        string prefs = System.Text.Encoding.UTF8.GetString(host.Prefs.Snapshot()).ReplaceLineEndings(" ");
        var player = host.CurrentScene?.FindWithTag("Player")?.Position;
        string at = player is { } pp ? FormattableString.Invariant($"{pp.X:0.00},{pp.Y:0.00},{pp.Z:0.00}") : "none";
        return $"scene={host.CurrentScene?.Name} frame={host.Time.FrameCount} objects={objects} player={at} "
               + $"where={Convert.ToHexString(hash.GetHashAndReset())[..16]} prefs={prefs}";
    }

    static void Restart(GameHost host, string scene)
    {
        host.CancelQuit();
        host.LoadScene(scene);
    }
}
