namespace BusRoute.Engine;

public sealed class HostOptions
{
    /// <summary>Folder of prefs.json and the logs; null keeps the store in memory.</summary>
    public string? DataDir { get; init; }
    /// <summary>A store opened ahead (the window reads its settings before the host is made); else one is opened by <see cref="DataDir"/>.</summary>
    public PrefStore? Prefs { get; init; }
    public int Seed { get; init; } = 1234;
    public IPlatform? Platform { get; init; }
    public SceneCatalog Catalog { get; init; } = new();
    /// <summary>
    /// The input comes from a script (the monkey, a recording, a replay): what the game hands to other threads
    /// (ad notifications, picture reads) is awaited at fixed points of the frame, so the run repeats exactly.
    /// </summary>
    public bool Scripted { get; init; }
}

/// <summary>
/// Runs the frame loop: input, physics steps, creation/start/per-frame steps, timers, after-frame steps.
/// Tests drive it frame by frame at a fixed frame time; the desktop drives it from its window loop.
/// </summary>
public sealed class GameHost : IDisposable
{
    Scene? _current;
    Scene _persistent;
    int _pendingLoad = -1;
    SceneLoad? _background;
    readonly List<Action> _frameHooks = new();

    static readonly AsyncLocal<GameHost?> s_current = new();

    /// <summary>
    /// The host whose game the calling code belongs to: the one made or driven last on this flow of
    /// control (threads it starts inherit it). The game's static fields keep their state here.
    /// </summary>
    public static GameHost? Current => s_current.Value;

    /// <summary>Makes this host the current one of the calling flow (changes nothing when it already is).</summary>
    public void MakeCurrent()
    {
        if (s_current.Value != this) s_current.Value = this;
    }

    /// <summary>Recent lines logged by this host's game (tests read them while other hosts run).</summary>
    public LogBook LogLines { get; } = new(null);

    long _textChanges;
    /// <summary>Times a label's text changed in this game (see <see cref="UiText.Changes"/>).</summary>
    public long TextChanges => Interlocked.Read(ref _textChanges);
    internal void CountTextChange() => Interlocked.Increment(ref _textChanges);

    /// <summary>The state behind the game's static fields, for this host alone.</summary>
    public HostLocals Locals { get; } = new();

    public GameHost(HostOptions? options = null)
    {
        MakeCurrent();
        options ??= new HostOptions();
        Scripted = options.Scripted;
        Prefs = options.Prefs ?? (options.DataDir != null ? new PrefStore(options.DataDir) : PrefStore.InMemory());
        Controls = new ControlsFile(options.DataDir);
        Records = options.DataDir != null ? new PrefStore(options.DataDir, RecordsFileName) : PrefStore.InMemory();
        DataDir = options.DataDir;
        Platform = options.Platform ?? new HeadlessPlatform();
        Seed = options.Seed;
        Random = new GameRandom(options.Seed);
        Catalog = options.Catalog;
        Time = new GameTime();
        Input = new InputState();
        Audio = new AudioSystem();
        Ui = new UiSystem(this);
        Physics = new PhysicsWorld(this);
        MainThreadQueue = new MainThreadQueue();
        _persistent = new Scene(this, "(kept)", -1) { };
        _persistent.Activate();
    }

    public PrefStore Prefs { get; }
    /// <summary>The player's best runs, in a store of their own beside the save (records.json).</summary>
    public PrefStore Records { get; }
    public const string RecordsFileName = "records.json";
    /// <summary>The key and gamepad bindings (controls.json beside the store).</summary>
    public ControlsFile Controls { get; }
    /// <summary>See <see cref="HostOptions.Scripted"/>.</summary>
    public bool Scripted { get; }
    public string? DataDir { get; }
    public IPlatform Platform { get; }
    public GameRandom Random { get; }
    /// <summary>The seed <see cref="Random"/> started from (for streams of their own that leave it alone).</summary>
    public int Seed { get; }
    public SceneCatalog Catalog { get; }
    public GameTime Time { get; }
    public InputState Input { get; }
    public AudioSystem Audio { get; }
    public UiSystem Ui { get; }
    public PhysicsWorld Physics { get; }
    /// <summary>Actions posted from other threads, run in posting order once per frame.</summary>
    public MainThreadQueue MainThreadQueue { get; }
    public Scene? CurrentScene => _current;
    /// <summary>Objects kept across scene loads live here.</summary>
    public Scene KeptScene => _persistent;
    public bool QuitRequested { get; private set; }

    /// <summary>Render settings the desktop reads (quality preset, sky, fog).</summary>
    public RenderSettings Render { get; } = new();

    // ---- scenes ----

    /// <summary>Loads a scene by name at the end of this frame (at once when no frame runs). Unknown names log and do nothing.</summary>
    public bool LoadScene(string name)
    {
        int i = Catalog.IndexOf(name);
        if (i < 0) { Log.Error($"no scene named '{name}'"); return false; }
        return LoadScene(i);
    }

    public bool LoadScene(int buildIndex)
    {
        MakeCurrent();
        if (buildIndex < 0 || buildIndex >= Catalog.Count) { Log.Error($"no scene with build index {buildIndex}"); return false; }
        _pendingLoad = buildIndex;
        if (!_inFrame) SwitchPending();
        return true;
    }

    /// <summary>Starts loading a scene in the background; poll its progress once per frame.</summary>
    public SceneLoad? LoadSceneInBackground(string name)
    {
        int i = Catalog.IndexOf(name);
        if (i < 0) { Log.Error($"no scene named '{name}'"); return null; }
        return LoadSceneInBackground(i);
    }

    public SceneLoad? LoadSceneInBackground(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= Catalog.Count) { Log.Error($"no scene with build index {buildIndex}"); return null; }
        _background = new SceneLoad(buildIndex);
        return _background;
    }

    /// <summary>
    /// As <see cref="LoadSceneInBackground(int)"/>, but the scene is built at once on a worker thread,
    /// while the caller goes on (opening the window): its builder must touch nothing but the scene and
    /// the store. The loading frames are the same; the last one waits for the worker when it is not done.
    /// </summary>
    public SceneLoad? LoadSceneOnWorker(int buildIndex)
    {
        MakeCurrent(); // the worker builds for this host
        var op = LoadSceneInBackground(buildIndex);
        // a thread of its own: it starts at once, whoever is busy in the pool
        if (op != null) op.Worker = Task.Factory.StartNew(() => MakeScene(buildIndex), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        return op;
    }

    /// <summary>Moves a root object of the current scene into the kept scene, which outlives loads.</summary>
    public void KeepAcrossScenes(SceneObject root)
    {
        MakeCurrent();
        if (root.Parent != null) throw new InvalidOperationException("only a root object can be kept across scenes");
        if (root.Scene == _persistent) return;
        root.Scene.MoveRootTo(root, _persistent);
    }

    /// <summary>Frames a background load takes before it reaches 0.9 (a visible progress bar).</summary>
    public int BackgroundLoadFrames { get; set; } = 24;

    void StepBackgroundLoad()
    {
        var op = _background;
        if (op == null) return;
        if (op.Prepared == null)
        {
            op.FramesLoading++;
            int frames = op.Frames ?? BackgroundLoadFrames;
            op.Progress = Math.Min(0.9f, 0.9f * op.FramesLoading / Math.Max(1, frames));
            if (op.FramesLoading >= frames)
            {
                // a builder's fault on the worker comes out here, as it would from a build on this thread;
                // the frame that waits for the worker counts as the one that built the scene
                if (op.Worker != null) { ScenesBuilt++; op.Prepared = op.Worker.GetAwaiter().GetResult(); }
                else op.Prepared = BuildScene(op.BuildIndex);
                op.Progress = 0.9f;
            }
            return;
        }
        if (!op.AllowActivation) { op.Progress = 0.9f; return; }
        _background = null;
        op.Progress = 1f;
        op.IsDone = true;
        Activate(op.Prepared);
    }

    /// <summary>Scenes built so far (a frame that builds one is a loading frame: the loading screen covers it).</summary>
    public int ScenesBuilt { get; private set; }

    Scene BuildScene(int index)
    {
        ScenesBuilt++;
        return MakeScene(index);
    }

    Scene MakeScene(int index)
    {
        var s = new Scene(this, Catalog.NameOf(index), index);
        Catalog.BuilderOf(index)(s);
        return s;
    }

    void SwitchPending()
    {
        if (_pendingLoad < 0) return;
        int i = _pendingLoad;
        _pendingLoad = -1;
        _background = null;
        Activate(BuildScene(i));
    }

    void Activate(Scene next)
    {
        var old = _current;
        old?.Teardown();
        Physics.Clear();
        Ui.SceneChanged();
        _current = next;
        // what the old scene stored goes to disk now, off the game thread
        Prefs.WriteSoon();
        Time.SceneLoaded();
        Log.Info($"scene '{next.Name}' loaded");
        next.Activate();
        SceneLoaded?.Invoke(next);
    }

    public event Action<Scene>? SceneLoaded;

    /// <summary>Where the time of the frames went (input and UI, physics, per-frame steps, the rest).</summary>
    public FrameCosts Costs { get; } = new();

    // ---- frames ----

    bool _inFrame;

    /// <summary>Runs one frame that took <paramref name="realDt"/> seconds of real time.</summary>
    /// <summary>Keeps the input of every frame while it is set (a drive that may become a record).</summary>
    public InputTape? Tape { get; set; }

    /// <summary>Takes the devices' place while it is set (a watched run), and may hold frames back.</summary>
    public IInputFeed? Feed { get; set; }

    public void Frame(float realDt)
    {
        MakeCurrent();
        if (Feed is { } feed && !feed.Before(this, ref realDt))
        {
            Input.EndFrame();
            return;
        }
        Tape?.Add(Input, realDt);
        _inFrame = true;
        try
        {
            Book("between frames"); // in the window: its drawing
            Time.BeginFrame(realDt);
            Time.AdvanceGameTime();
            // 1. input
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            Input.BeginFrame();
            Ui.ProcessInput();
            Book("input and UI");
            long t1 = System.Diagnostics.Stopwatch.GetTimestamp();

            // 2. physics
            while (Time.Accumulator >= GameTime.FixedStep - 1e-7)
            {
                Time.Accumulator -= GameTime.FixedStep;
                Time.InPhysicsStep = true;
                Time.PhysicsSteps++;
                foreach (var b in LiveBehaviours()) if (b.Started) Step(b, Phase.Physics);
                Book("physics steps");
                Physics.Step(GameTime.FixedStep);
                Book("physics world");
                Time.InPhysicsStep = false;
            }

            long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
            // 3. start and per-frame steps
            foreach (var b in LiveBehaviours())
                if (!b.Started) { b.Started = true; Step(b, Phase.Start); }
            foreach (var b in LiveBehaviours()) if (b.Started) Step(b, Phase.Frame);

            long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
            // 4. timers
            Book("frame steps");
            MainThreadQueue.RunAll();
            Book("main-thread queue");
            _current?.Timers.Run();
            _persistent.Timers.Run();
            Book("timers");

            // 5. after-frame steps
            foreach (var b in LiveBehaviours()) if (b.Started) Step(b, Phase.AfterFrame);
            Book("after-frame steps");
            foreach (var h in _frameHooks) h();
            Book("frame hooks");
            Audio.Advance(Time.RealDeltaTime);

            // paused: nothing more is about to change, so the store need not gather
            if (Time.TimeScale == 0f) Prefs.WriteSoon();
            StepBackgroundLoad();
            _current?.FlushDestroyed();
            _persistent.FlushDestroyed();
            Book("store, loads and removals");
            long t4 = System.Diagnostics.Stopwatch.GetTimestamp();
            Costs.Add(t1 - t0, t2 - t1, t3 - t2, t4 - t3);
        }
        finally
        {
            Input.EndFrame();
            _inFrame = false;
        }
        SwitchPending();
        Tape?.AfterFrame(this);
        Book("scene switch");
    }

    /// <summary>When set, each part of the frame books here the bytes it allocated and the time it took (finding garbage in steady frames).</summary>
    public FrameLedger? Ledger { get; set; }

    void Book(string part) => Ledger?.Book("host", part);

    enum Phase { Physics, Start, Frame, AfterFrame }

    /// <summary>One lifecycle call; a failing behaviour is logged and the frame goes on.</summary>
    static void Step(Behaviour b, Phase phase)
    {
        var ledger = b.Host.Ledger;
        ledger?.Book("host", "between steps");
        try
        {
            switch (phase)
            {
                case Phase.Physics: b.OnPhysicsStep(); break;
                case Phase.Start: b.OnStart(); break;
                case Phase.Frame: b.OnFrame(); break;
                default: b.OnAfterFrame(); break;
            }
        }
        catch (Exception e)
        {
            Log.Error($"{b} failed in its {phase} step: {e}");
            b.Host.StepFailed?.Invoke(e);
        }
        ledger?.Book(b.GetType(), PhaseNames[(int)phase]);
    }

    static readonly string[] PhaseNames = { "physics step", "start step", "frame step", "after-frame step" };

    /// <summary>A behaviour's step threw (it was logged and the frame went on); the monkey's watchdog listens.</summary>
    public event Action<Exception>? StepFailed;

    readonly List<Behaviour> _liveScratch = new();

    /// <summary>Behaviours that are live now, kept scene first (a snapshot: changes take effect next pass).</summary>
    List<Behaviour> LiveBehaviours()
    {
        _liveScratch.Clear();
        foreach (var b in _persistent.Behaviours) if (b.Created && b.IsLive) _liveScratch.Add(b);
        if (_current != null) foreach (var b in _current.Behaviours) if (b.Created && b.IsLive) _liveScratch.Add(b);
        return _liveScratch;
    }

    /// <summary>Runs an extra action after every frame (the desktop's overlays, benchmarks).</summary>
    public void AddFrameHook(Action a) => _frameHooks.Add(a);

    public void RequestQuit()
    {
        QuitRequested = true;
        Platform.Quit();
    }

    /// <summary>Forgets a quit request: a headless run that plays on starts the game again.</summary>
    public void CancelQuit() => QuitRequested = false;

    // ---- test drivers ----

    public const float DefaultFrameTime = 1f / 60f;

    public void RunFrames(int n, float dt = DefaultFrameTime) { for (int i = 0; i < n; i++) Frame(dt); }

    public void RunSeconds(float seconds, float dt = DefaultFrameTime)
    {
        int n = (int)Math.Ceiling(seconds / dt - 1e-6);
        RunFrames(n, dt);
    }

    /// <summary>Runs frames until the condition holds; false when it never did within the limit.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds, float dt = DefaultFrameTime)
    {
        int n = (int)Math.Ceiling(maxSeconds / dt);
        for (int i = 0; i < n; i++)
        {
            if (condition()) return true;
            Frame(dt);
        }
        return condition();
    }

    /// <summary>Clicks the visible, interactable button of that name with the pointer, as a player would.</summary>
    public void PressButton(string name, float dt = DefaultFrameTime)
    {
        MakeCurrent();
        Ui.ClickButtonByName(name, dt);
    }

    /// <summary>Ends the game: scenes torn down, then what the store holds written (bounded wait).</summary>
    public void Dispose()
    {
        MakeCurrent();
        _current?.Teardown();
        _persistent.Teardown();
        Physics.Clear();
        Prefs.Dispose();
        Records.Dispose();
    }
}

/// <summary>Accumulated time of the parts of the frame, in stopwatch ticks; the benchmark reads it.</summary>
public sealed class FrameCosts
{
    public long Input, Physics, Steps, Rest, Frames;
    internal void Add(long input, long physics, long steps, long rest) { Input += input; Physics += physics; Steps += steps; Rest += rest; Frames++; }
    public void Reset() { Input = Physics = Steps = Rest = Frames = 0; }
    /// <summary>Mean milliseconds per frame of a part.</summary>
    public double Ms(long ticks) => Frames == 0 ? 0 : ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency / Frames;
}

/// <summary>Drawing settings of the running scene that the desktop applies.</summary>
public sealed class RenderSettings
{
    /// <summary>Quality preset index: 6 low, 7 medium, 8 high.</summary>
    public int QualityPreset { get; set; } = 7;

    /// <summary>The picture is drawn by a software rasteriser (no graphics card): presets draw their lighter variant.</summary>
    public bool SoftwareRenderer { get; set; }

    /// <summary>The 3D resolution scale the player chose (see <see cref="Engine.ResolutionScale"/>); ignored while <see cref="AutoResolution"/>.</summary>
    public float ResolutionScale { get; set; } = 1f;

    /// <summary>The scale moves by itself to hold the frame rate.</summary>
    public bool AutoResolution { get; set; }

    /// <summary>The scale the last frame was drawn at (the automatic one while it is on).</summary>
    public float DrawnScale { get; set; } = 1f;
}
