using System.Numerics;
using BusRoute.Engine;
using Raylib_cs;

namespace BusRoute.Desktop;

/// <summary>
/// Input that does not come from the player's devices, for the window loop: the seeded monkey
/// (--monkey, watched by the watchdog), a recording being written (--record) or played back
/// (--replay). Each frame: <see cref="Before"/> after the devices were sampled and before the
/// host's frame, <see cref="After"/> once the frame ran.
/// </summary>
public sealed class InputScript : IDisposable
{
    readonly Monkey? _monkey;
    readonly Watchdog? _watchdog;
    readonly InputRecorder? _recorder;
    readonly InputRecording? _replay;
    int _next;
    bool _leftRecording;
    Vector2 _replaySize;

    InputScript(Monkey? monkey, Watchdog? watchdog, InputRecorder? recorder, InputRecording? replay)
    {
        _monkey = monkey;
        _watchdog = watchdog;
        _recorder = recorder;
        _replay = replay;
    }

    /// <summary>The script for the options, or null when the devices play alone.</summary>
    public static InputScript? For(LaunchOptions options, GameHost host, int seed, string firstScene)
    {
        if (options.Monkey is null && options.Record is null && options.Replaying is null) return null;
        var monkey = options.Monkey is int m ? new Monkey(m) : null;
        var watchdog = monkey != null || options.Replaying != null ? new Watchdog(host) : null;
        InputRecorder? recorder = null;
        if (options.Record != null)
        {
            string path = Path.GetFullPath(options.Record);
            recorder = new InputRecorder(path, InputRecording.Begin(host, seed, firstScene).Start);
            Log.Info($"recording the input of every frame to {path}");
        }
        return new InputScript(monkey, watchdog, recorder, options.Replaying);
    }

    /// <summary>The monkey or the recording gives the input: the devices are not read.</summary>
    public bool Feeds => _monkey != null || _replay != null;

    /// <summary>The recording has no frame left: the run ends.</summary>
    public bool Ended => _replay != null && _next >= _replay.Frames.Count;

    /// <summary>The watchdog saw a fault: the run ends with status 1.</summary>
    public bool Faulted => _watchdog is { Reports.Count: > 0 };

    /// <summary>The monkey pressed F11 this frame.</summary>
    public bool ToggledFullscreen => _monkey?.ToggledFullscreen == true;

    /// <summary>Sets this frame's input (and, in a replay, its time) on top of the sampled devices.</summary>
    public void Before(GameHost host, ref float dt)
    {
        var input = host.Input;
        if (_replay != null && _next < _replay.Frames.Count)
        {
            var f = _replay.Frames[_next++];
            input.Apply(f);
            dt = f.Dt;
            // the window takes the recorded size, so the screens are laid out and drawn as they were
            var size = new Vector2(f.W, f.H);
            if (size != _replaySize && size != new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight())) Raylib.SetWindowSize((int)f.W, (int)f.H);
            _replaySize = size;
        }
        else if (_monkey != null)
        {
            input.WindowSize = new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            _monkey.Drive(host);
            if (_monkey.Resize is { } size) Raylib.SetWindowSize((int)size.X, (int)size.Y);
        }
        _recorder?.Add(input, dt);
        _watchdog?.BeforeFrame();
    }

    /// <summary>
    /// Watches the frame that ran (a replay also checks it against the recorded state); a quit asked by the
    /// monkey, or in a replay that has frames left, starts the game over at the menu.
    /// </summary>
    public void After(GameHost host, DesktopPlatform platform, string menuScene)
    {
        _recorder?.AfterFrame(host);
        if (_watchdog == null) return;
        int before = _watchdog.Reports.Count;
        _watchdog.AfterFrame();
        if (!_leftRecording && _replay != null && _next > 0 && InputRecording.Mismatch(_replay.Frames[_next - 1], host) is { } m)
        {
            _watchdog.Report(m);
            _leftRecording = true;
        }
        for (int i = before; i < _watchdog.Reports.Count; i++)
        {
            Log.Error("watchdog: " + _watchdog.Reports[i]);
            Console.Error.WriteLine("busroute: watchdog: " + _watchdog.Reports[i].ReplaceLineEndings(" "));
        }
        // a replay with frames left goes on, as the recorded monkey run did
        if ((_monkey != null || (_replay != null && !Ended)) && (host.QuitRequested || platform.QuitAskedByGame))
        {
            host.CancelQuit();
            platform.CancelGameQuit();
            host.LoadScene(menuScene);
        }
    }

    public void Dispose()
    {
        if (_recorder != null) Log.Info($"recorded {_recorder.Frames} frames");
        _recorder?.Dispose();
        _watchdog?.Dispose();
    }
}
