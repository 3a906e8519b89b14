using System.Numerics;
using System.Runtime.InteropServices;
using BusRoute.Engine;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;
using Raylib_cs;

namespace BusRoute.Desktop;

/// <summary>
/// The game in a window. Each frame: devices are sampled into the host's input, the host runs its
/// frame, the audio device follows the sources, then the world, the UI canvases and the behaviours'
/// overlay labels are drawn. With --frames every frame lasts exactly 1/60 s of game time and vsync is off, so a scripted
/// run shows the same moment on any machine, as fast as the machine draws.
/// </summary>
public sealed unsafe class GameWindow
{
    const float ScriptedFrameTime = 1f / 60f;
    const float MaxFrameTime = 0.25f;
    static readonly Color Back = new(14, 26, 43, 255);

    readonly LaunchOptions _options;
    readonly SceneCatalog _catalog;
    readonly string _dataDir;

    public GameWindow(LaunchOptions options, SceneCatalog catalog, string dataDir)
    {
        _options = options;
        _catalog = catalog;
        _dataDir = dataDir;
    }

    bool Scripted => _options.Frames.HasValue;

    public int Run()
    {
        // the software renderer's settings go into the environment before any work on other threads starts
        bool software = DisplayProbe.SoftwareRendererLikely();
        bool threaded = software && DisplayProbe.ThreadTheDriver();
        // the fonts are drawn on another core from the start
        var fontsToCome = new FontsToCome();
        var fontsMade = FontSet.MakeAhead(fontsToCome);
        var platform = new DesktopPlatform { OpensLinks = _options.Monkey is null };
        int seed = _options.Seed ?? _options.Monkey ?? Environment.TickCount;
        // the window comes first: the store is read for its settings, the host is made on another core
        // while it opens, and a plain loading frame is on the screen before anything else is made
        var prefs = OpenStore();
        var hostMade = Task.Run(() => MakeHost(platform, prefs, seed));
        // the content the first screen does not show waits for its first frame (or the end of the run)
        var firstFrame = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            OpenWindow(prefs, GameScenes.QualityPresetAtLaunch(prefs), software, threaded);
        }
        catch
        {
            fontsToCome.GiveUp();
            // the host is not left running on its own
            using (hostMade.GetAwaiter().GetResult()) throw;
        }
        try
        {
            LoadingScreen.DrawPlain();
            StartUp.Mark("window open");
            using var host = hostMade.GetAwaiter().GetResult();
            host.MakeCurrent();
            platform.WindowReady = true;
            if (_options.SecondCopy) host.Prefs.TellPlayer(DataFolderLock.SecondCopyNotice);
            // a scripted run's daily reward counts the game's time from the (recorded) start, so a replay meets the same days
            if (host.Scripted)
                platform.Clock = (_options.Replaying?.Start ?? new InputRecordingStart { Clock = DateTime.Now.Ticks }).ClockOf(() => host);

            if (_options.Mode is int mode && _options.Level is int level)
            {
                string? error = GameScenes.ApplyLaunchChoice(host, mode, level);
                if (error != null)
                {
                    Console.Error.WriteLine($"busroute: {error}");
                    Console.Error.WriteLine(CommandLine.Synopsis);
                    return 2;
                }
            }
            using var script = InputScript.For(_options, host, seed, FirstSceneName());
            host.Render.QualityPreset = GameScenes.QualityPresetAtLaunch(host.Prefs);
            if (_options.Autopilot) host.SceneLoaded += s => GameScenes.AddAutopilot(s);
            if (_options.WatchSignal is int head) host.SceneLoaded += s => GameScenes.AddSignalWatch(s, head);
            if (_options.Press.Count > 0) ButtonScript.Follow(host, _options.Press);
            // hints name the key the player has bound now
            host.Input.BindingName = c => host.Controls.Bindings.KeyName(c);
            // Ctrl+C or a polite kill ends the loop like the game's own quit, so the window closes cleanly
            using var interrupt = OnSignal(PosixSignal.SIGINT, platform);
            using var terminate = OnSignal(PosixSignal.SIGTERM, platform);

            StartUp.Mark("host ready");
            // pictures and sounds are made by code, and the first scene is built, on other cores while the
            // fonts, audio and renderer get ready (the scene's texts are measured once the fonts are there)
            _ = GameScenes.PrepareContentInBackground(host.Prefs.GetInt(PrefKeys.PlayerImage), firstFrame.Task);
            host.Ui.Measurer = fontsToCome;
            var firstLoad = host.LoadSceneOnWorker(_catalog.IndexOf(FirstSceneName()))
                ?? throw new InvalidOperationException($"scene '{FirstSceneName()}' cannot be loaded");
            _window!.Follow(host.Prefs, first: true);
            if (_options.Fullscreen) _window.ForceFullscreen();
            using var fonts = fontsMade.GetAwaiter().GetResult();
            fontsToCome.Change(fonts.Upload);
            if (!fonts.HasTrueType) fontsToCome.Ready(fonts);
            using var ui = new UiRenderer(fonts);
            var overlays = new Overlays(fonts);
            var loading = new LoadingScreen(fonts);
            using var input = new InputDevices(host.Controls, followsFocus: !Scripted);
            using var audio = new AudioDevice();
            using var world = new World.WorldRenderer { TargetFps = RefreshRate(), Passes = new World.PassTimes { On = _options.PassTimes, Waits = _options.PassWaits && !_options.PassTimes } };
            StartUp.Mark("fonts, audio and renderer ready");

            if (!LoadFirstScene(host, firstLoad, platform, loading, fonts, fontsToCome, script)) return 0;
            host.Ui.Measurer = fonts;
            StartUp.Mark("first scene built");

            var pacing = new FramePacing(Scripted, _window!);
            var shots = new ScreenshotKey(_dataDir, fonts);
            int frames = 0;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var whole = System.Diagnostics.Stopwatch.StartNew();
            const int WarmUpFrames = 60, SettledFrames = 300;
            int w0 = 0, h0 = 0;
            var bytes = new FrameBytes();
            ThreadTimes? cpu = null;
            while (!Raylib.WindowShouldClose())
            {
                // garbage is counted once the level has settled (briefing typed, first layouts made)
                if (frames == SettledFrames) { host.Ledger = new FrameLedger(); bytes.Reset(); }
                bytes.Mark(FrameBytes.Part.Rest);
                bytes.BeginFrame();
                float dt = Scripted ? ScriptedFrameTime : Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameTime);
                pacing.Note(Raylib.GetFrameTime());
                if (Raylib.IsKeyPressed(KeyboardKey.F11) || script?.ToggledFullscreen == true) _window!.Toggle(host.Prefs);
                _window!.Follow(host.Prefs, first: false);

                if (script?.Feeds != true) input.Sample(host.Input, dt);
                script?.Before(host, ref dt);
                bytes.Mark(FrameBytes.Part.Input);
                host.Frame(dt);
                script?.After(host, platform, SceneNames.MainMenu);
                bytes.Mark(FrameBytes.Part.Host);
                audio.Sync(host.Audio);
                bytes.Mark(FrameBytes.Part.Audio);
                frames++;
                if (frames == WarmUpFrames) { clock.Restart(); cpu = ThreadTimes.Now(); }
                bool last = _options.Frames is int n && frames >= n || script is { Ended: true } || script is { Faulted: true };
                // a game that quits before its frames are done still leaves its last frame
                bool ending = last || host.QuitRequested || platform.QuitRequested;

                fonts.Refresh();
                RenderScaleChoice.Apply(host);
                int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
                w0 = w; h0 = h;
                bytes.Mark(FrameBytes.Part.Rest);
                Raylib.BeginDrawing();
                world.Passes.Begin();
                world.Draw(host, w, h);
                bytes.Mark(FrameBytes.Part.World);
                ui.Draw(host);
                world.Passes.Mark("HUD and menus");
                bytes.Mark(FrameBytes.Part.Ui);
                // the behaviours' own labels go on top of everything, like a debug layer
                overlays.Draw(host);
                world.Passes.Mark("labels");
                bytes.Mark(FrameBytes.Part.Overlays);
                if (Raylib.IsKeyPressed(KeyboardKey.F12)) { Rlgl.DrawRenderBatchActive(); shots.Take(); }
                if (ending && _options.Screenshot != null)
                {
                    Rlgl.DrawRenderBatchActive();
                    if (!SaveScreenshot(_options.Screenshot)) { Raylib.EndDrawing(); return 1; }
                }
                // the saved-to line is drawn after any picture is taken, so it is never in one
                shots.Draw();
                Raylib.EndDrawing();
                world.Passes.Mark("present");
                // the first frame alone says what start-up spends on uploads and pictures
                if ((world.Passes.On || world.Passes.Waits) && (frames == 1 || frames % 300 == 0)) Log.Info($"pass {(world.Passes.On ? "times" : "waits")}{(frames == 1 ? " of the first frame" : "")}: {world.Passes.Report()}");
                bytes.EndFrame();
                if (frames == 1)
                {
                    StartUp.FirstFrameDrawn(host.CurrentScene?.Name);
                    firstFrame.TrySetResult();
                    DriveAhead(host);
                }
                if (ending) break;
            }
            Log.Info($"window closed after {frames} frames");
            Log.Info($"whole run: {frames} frames in {whole.Elapsed.TotalSeconds:0.000} s");
            if (script != null) Log.Info("run ended: " + MonkeyRun.EndState(host));
            if (script is { Faulted: true }) return 1;
            if (frames > WarmUpFrames + 10)
            {
                Log.Info($"{frames - WarmUpFrames} frames in {clock.Elapsed.TotalSeconds:0.00} s: {(frames - WarmUpFrames) / clock.Elapsed.TotalSeconds:0.0} frames per second ({w0}x{h0})");
                Log.Info($"processor time per frame: {ThreadTimes.PerFrame(cpu, ThreadTimes.Now(), frames - WarmUpFrames)}");
                if (frames > SettledFrames) Log.Info($"allocated per frame in the window over the last {frames - SettledFrames} frames: {bytes.Report(frames - SettledFrames)}; {bytes.AllocatingFrames} of the {frames - SettledFrames} frames allocated at all; in the host: {host.Ledger?.Report(frames - SettledFrames)}");
            }
            return 0;
        }
        finally
        {
            firstFrame.TrySetResult();
            fontsToCome.GiveUp();
            platform.WindowReady = false;
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// The store the host will keep, opened once, before the window: a replay's recorded one, the
    /// monkey's or a second copy's in memory (the second copy from the save as it is on disk), else the folder's.
    /// </summary>
    PrefStore OpenStore()
    {
        if (_options.Replaying != null) return _options.Replaying.StartStore();
        if (_options.SecondCopy) return SecondCopyReadsTheSave();
        return _options.Monkey is not null && _options.DataDir is null ? PrefStore.InMemory() : new PrefStore(_dataDir);
    }

    GameHost MakeHost(DesktopPlatform platform, PrefStore prefs, int seed)
    {
        if (_options.Replaying != null)
            return new GameHost(new HostOptions { Catalog = _catalog, Seed = _options.Replaying.Start.Seed, Platform = platform, Scripted = true, Prefs = prefs });
        // the monkey plays in memory unless given a folder; a second copy keeps its store in memory
        bool inMemory = (_options.Monkey is not null && _options.DataDir is null) || _options.SecondCopy;
        return new GameHost(new HostOptions
        {
            DataDir = inMemory ? null : _dataDir,
            Prefs = prefs,
            Platform = platform,
            Catalog = _catalog,
            Seed = seed,
            Scripted = _options.Monkey is not null || _options.Record is not null,
        });
    }

    void OpenWindow(PrefStore prefs, int qualityPreset, bool software, bool threaded)
    {
        bool scripted = Scripted || _options.Replaying != null || _options.Monkey is not null || _options.Record is not null;
        _window = new WindowSettings(scripted, WindowSettings.SizeFromCommandLine(_options));
        var flags = ConfigFlags.ResizableWindow;
        if (WindowSettings.StartVSync(prefs, scripted)) flags |= ConfigFlags.VSyncHint;
        // multisampling is chosen with the window; the high quality preset asks for it, unless the
        // picture will be drawn by the processor (a multisampled window costs it a third of the frame)
        if (QualityPresets.For(qualityPreset, software).Msaa) flags |= ConfigFlags.Msaa4xHint;
        if (software)
            Log.Info($"no graphics card found: the picture is drawn in software, single-sampled{(threaded ? ", the driver on a thread of its own" : "")}");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        var (w, h) = WindowSettings.StartSize(prefs, _options, scripted);
        var icons = WindowIcon.DrawAhead();
        Raylib.InitWindow(w, h, "BusRoute");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        WindowIcon.Set(icons);
        // Escape is the game's back key, not a way out
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(480, 270);
        GamepadMappings.Load(_dataDir);
    }

    WindowSettings? _window;

    /// <summary>
    /// From a menu, the driving scene is built once ahead on a spare core, in a host nobody plays,
    /// while the player looks at the menus: the real build behind the loading panel then finds its
    /// code and meshes ready. Runs that count frames (--frames) leave the cores to the frames.
    /// </summary>
    void DriveAhead(GameHost host)
    {
        if (Scripted || host.CurrentScene?.Name == SceneNames.GamePlay) return;
        int mode = host.Prefs.GetInt(PrefKeys.Mode);
        var worker = new Thread(() =>
        {
            try { GameScenes.BuildDrivingAhead(mode); }
            catch (Exception e) { Log.Warn($"the driving scene could not be built ahead ({e.GetType().Name}: {e.Message}); it is built when the drive starts"); }
        })
        { IsBackground = true, Name = "drive built ahead", Priority = ThreadPriority.BelowNormal };
        // nothing of the player's host goes along to the worker
        using (ExecutionContext.SuppressFlow()) worker.Start();
    }

    static PosixSignalRegistration? OnSignal(PosixSignal signal, DesktopPlatform platform)
    {
        try
        {
            return PosixSignalRegistration.Create(signal, ctx =>
            {
                ctx.Cancel = true;
                platform.Stop();
            });
        }
        catch (PlatformNotSupportedException) { return null; }
    }

    /// <summary>The monitor's refresh rate, 60 where it says nothing sensible.</summary>
    static int RefreshRate()
    {
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return refresh is >= 30 and <= 360 ? refresh : 60;
    }

    string FirstSceneName() =>
        _options.Replaying?.Start.Scene ?? _options.Scene ?? _catalog.NameOf(0);

    /// <summary>
    /// Shows the loading screen until the first scene is built and shown; false when the window was
    /// closed meanwhile. The worker has been building since before the window opened, so the second
    /// loading frame already waits for it (the same frames every run, for recordings).
    /// </summary>
    bool LoadFirstScene(GameHost host, SceneLoad op, DesktopPlatform platform, LoadingScreen loading, FontSet fonts, FontsToCome fontsToCome, InputScript? script)
    {
        op.Frames = _options.Replaying?.Start.FirstLoadFrames ?? InputRecording.FirstLoadFrames;
        fontsToCome.Change(() => DrawLoading(loading, 0.05f));
        while (!op.IsDone)
        {
            if (Raylib.WindowShouldClose() || platform.QuitRequested || host.QuitRequested) return false;
            host.Input.WindowSize = new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            float dt = Scripted ? ScriptedFrameTime : Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameTime);
            // the loading frames are part of a recorded run too
            script?.Before(host, ref dt);
            host.Frame(dt);
            script?.After(host, platform, SceneNames.MainMenu);
            // the fonts change and draw here while the worker may be measuring with them
            fontsToCome.Change(() =>
            {
                fonts.Refresh();
                DrawLoading(loading, 0.05f + 0.95f * op.Progress);
            });
        }
        return true;
    }

    static void DrawLoading(LoadingScreen loading, float progress)
    {
        Raylib.BeginDrawing();
        loading.Draw(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), progress);
        Raylib.EndDrawing();
    }

    /// <summary>A second copy on a held folder starts from the save as it is on disk and keeps it in memory.</summary>
    PrefStore SecondCopyReadsTheSave()
    {
        var prefs = PrefStore.InMemory();
        try
        {
            string file = Path.Combine(_dataDir, PrefStore.FileName);
            if (File.Exists(file)) prefs.Restore(File.ReadAllBytes(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Log.Warn($"the second copy could not read the save ({e.Message.ReplaceLineEndings(" ")}); it starts from defaults");
        }
        return prefs;
    }

    /// <summary>Writes the frame being drawn as PNG (the folder is made first).</summary>
    internal static bool SaveScreenshot(string file)
    {
        string path = Path.GetFullPath(file);
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"busroute: cannot write the screenshot to {path}: {e.Message}");
            return false;
        }

        var image = Raylib.LoadImageFromScreen();
        try
        {
            bool ok;
            if (path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) ok = Raylib.ExportImage(image, path);
            else
            {
                // any other name still gets a PNG
                int size = 0;
                byte* png;
                fixed (byte* type = ".png\0"u8) png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
                ok = png != null && size > 0;
                if (ok)
                {
                    try { File.WriteAllBytes(path, new ReadOnlySpan<byte>(png, size).ToArray()); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { ok = false; }
                    finally { Raylib.MemFree(png); }
                }
            }
            if (!ok) Console.Error.WriteLine($"busroute: cannot write the screenshot to {path}");
            else Log.Info($"screenshot written to {path} ({image.Width}x{image.Height})");
            return ok;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>When vsync does not hold the frame rate (a virtual screen), a frame cap takes over.</summary>
    sealed class FramePacing(bool scripted, WindowSettings window)
    {
        int _count;
        double _sum;
        bool _decided = scripted;

        public void Note(float frameTime)
        {
            if (_decided || !window.PacedByScreen) return;
            if (++_count <= 10) return; // the first frames include start-up work
            _sum += frameTime;
            if (_count < 70) return;
            _decided = true;
            double average = _sum / (_count - 10);
            int rate = RefreshRate();
            if (average > 0 && 1 / average > rate * 1.4)
            {
                Raylib.SetTargetFPS(rate);
                Log.Info($"vsync does not pace frames ({1 / average:0} fps); capped at {rate} fps");
            }
        }
    }
}
