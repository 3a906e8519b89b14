/*
 * Scenes built in code are run through a GameHost frame by frame, and what the monkey, the
 * watchdog and the input recordings report is compared with what the scene should give. The
 * watchdog tests put host.Frame between BeforeFrame and AfterFrame and move a hand-held clock, so
 * frame lengths are exact. The recording tests play a run on one host, save it to a temporary
 * file, load it and replay it on a second host, then compare the end states. The last test feeds
 * malformed files to the loader and checks its messages.
 */
using System.Diagnostics;
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Tests.Engine;

namespace BusRoute.Tests.Playtest;

/// <summary>The monkey and its watchdog on small scenes: what counts as a way out, and what is reported.</summary>
public class WatchdogTests
{
    sealed class Thrower : Behaviour
    {
        /// <summary>
        /// Counted in OnFrame calls of one instance, starting from 1.
        /// </summary>
        public int At = 30;
        int _frames;
        protected internal override void OnFrame()
        {
            // The equality makes an instance throw on its 30th frame and not on the later ones.
            // Loading the scene again builds a new Thrower with a fresh count, so one run can meet
            // the fault several times.
            if (++_frames == At) throw new InvalidOperationException("the test's own fault");
        }
    }

    /// <summary>A canvas with a "Leave" button that loads scene "B", and optionally a panel covering it.</summary>
    static void Menu(Scene s, bool covered, bool interactable = true)
    {
        var root = s.CreateObject("Canvas");
        root.AddComponent(new Canvas());
        var b = s.CreateObject("Leave", root).AddComponent(new UiButton { Interactable = interactable });
        b.Place(0, 0, 100, 100, 300, 120, 0, 0);
        b.AddListener(() => s.Host.LoadScene("B"));
        if (covered)
        {
            // Created after the button under the same canvas and marked as a raycast target, so a
            // click at the button's centre lands on the panel instead. Without RaycastTarget the
            // covered case would not test blocking.
            var cover = s.CreateObject("Cover", root).AddComponent(new UiImage { RaycastTarget = true });
            cover.Place(0, 0, 0, 0, 1280, 720, 0, 0);
        }
    }

    [Theory]
    [InlineData(false, true, new[] { "Leave" })]
    [InlineData(true, true, new string[0])]   // under a full-screen panel
    [InlineData(false, false, new string[0])] // switched off
    public void Targets_are_live_widgets_a_click_at_their_centre_reaches(bool covered, bool interactable, string[] expected)
    {
        using var host = TestScenes.Loaded(s => Menu(s, covered, interactable));
        host.Frame(GameHost.DefaultFrameTime);
        var found = new List<UiElement>();
        Monkey.FindTargets(host.Ui, found);
        // The comparison covers order and count as well as names, so the empty arrays demand that
        // nothing at all is found.
        Assert.Equal(expected, found.Select(e => e.Object.Name));
    }

    [Fact]
    public void The_monkey_finds_the_way_out_and_an_exception_is_reported()
    {
        // In "B" the button loads "B" again, so once the monkey is there its own clicks keep it
        // there. The Thrower then needs 30 frames between two such clicks to go off.
        using var host = TestScenes.Host(("A", s => Menu(s, covered: false)), ("B", s =>
        {
            Menu(s, covered: false);
            s.CreateObject("T").AddComponent(new Thrower());
        }));
        host.LoadScene("A");

        var report = MonkeyRun.Run(host, seed: 5, frames: 3000, restartScene: "A");

        Assert.Contains("B", report.ScenesSeen);
        // Assert.All passes on an empty list, so this check is what proves that a fault was
        // reported.
        Assert.NotEmpty(report.Faults);
        Assert.All(report.Faults, f =>
        {
            Assert.Contains("exception in scene 'B'", f);
            Assert.Contains("the test's own fault", f);
        });
    }

    [Fact]
    public void A_screen_with_nothing_to_press_is_reported_once_as_no_way_out()
    {
        using var host = TestScenes.Host(("A", s => Menu(s, covered: true)));
        host.LoadScene("A");

        // The report is due on frame StuckFrames + 1, about halfway through the run. The remaining
        // frames would show a watchdog that repeats itself while the screen stays stuck.
        var report = MonkeyRun.Run(host, seed: 9, frames: Watchdog.StuckFrames * 2, restartScene: "A");

        string fault = Assert.Single(report.Faults);
        Assert.Contains("no way out: scene 'A'", fault);
        Assert.StartsWith($"frame {Watchdog.StuckFrames + 1}:", fault); // the first frame only notes the scene
    }

    [Fact]
    public void A_frame_over_a_second_is_reported_unless_it_built_a_scene()
    {
        double now = 0;
        using var host = TestScenes.Host(("A", s => Menu(s, covered: false)), ("B", s => Menu(s, covered: false)));
        host.LoadScene("A");
        // The watchdog reads its time from this lambda, so the real speed of the machine has no
        // influence on the result.
        using var watchdog = new Watchdog(host, () => now);
        // Plays one watched frame that appears to last the given seconds. The clock must move
        // between BeforeFrame and AfterFrame to count towards the frame, and the extra action runs
        // inside the same span so that a load it asks for belongs to that frame.
        void Frame(double seconds, Action? during = null)
        {
            watchdog.BeforeFrame();
            during?.Invoke();
            host.Frame(GameHost.DefaultFrameTime);
            now += seconds;
            watchdog.AfterFrame();
        }

        Frame(0.5);
        // Frame 2 is the one that must be reported: the limit plus 0.2 s reads as 1.20 s in the
        // message, so the limit is one second.
        Frame(Watchdog.SlowFrameSeconds + 0.2);
        host.BackgroundLoadFrames = 1;
        Frame(2.0, () => host.LoadSceneInBackground("B")); // builds "B" behind the loading screen
        Frame(0.1);
        // Proves that "B" really was built. Otherwise the silence about the 2.0 s frame could not
        // be put down to the scene load.
        Assert.Equal("B", host.CurrentScene!.Name);

        // Single also covers the others: frames 1 and 4 are short, and frame 3 is long but built a
        // scene.
        string slow = Assert.Single(watchdog.Reports);
        Assert.StartsWith("frame 2: frame took 1.20 s in scene 'A'", slow);
    }

    [Theory]
    [InlineData(1.5, 1.2, true)]   // the game thread itself worked past the second
    [InlineData(1.5, 0.3, false)]  // it waited on a busy machine
    [InlineData(0.5, 0.5, false)]
    public void A_slow_frame_counts_only_when_the_game_thread_worked_it(double wall, double work, bool reported)
    {
        // Two separate clocks, one for elapsed time and one for the thread's work. In the second
        // row 1.5 s pass but 0.3 s are worked, so nothing may be reported.
        double now = 0, cpu = 0;
        using var host = TestScenes.Host(("A", s => Menu(s, covered: false)));
        host.LoadScene("A");
        using var watchdog = new Watchdog(host, () => now, () => cpu);
        watchdog.BeforeFrame();
        host.Frame(GameHost.DefaultFrameTime);
        now += wall;
        cpu += work;
        watchdog.AfterFrame();
        Assert.Equal(reported, watchdog.Reports.Count == 1);
    }

    [Fact]
    public void The_thread_clock_counts_work_and_not_sleep()
    {
        // A null reading means that the system offers no thread clock. The test then ends as
        // passed, and the later reads rely on the clock staying available.
        if (ThreadClock.Seconds() is not { } start) return; // not told on this system
        Thread.Sleep(200);
        // A clock that counted sleep would show about 0.2 s here; the limit of 0.05 s leaves room
        // for the work around the call.
        double slept = ThreadClock.Seconds()!.Value - start;
        Assert.True(slept < 0.05, $"a 200 ms sleep counted {slept:0.000} s of work");
        // spinning is work: the clock moves on however busy the machine is (10 s is far beyond any load)
        double spin = ThreadClock.Seconds()!.Value;
        var wall = Stopwatch.StartNew();
        // Ends on 0.02 s of thread time or on 10 s of wall time, whichever comes first. The wall
        // limit keeps a clock that stands still from hanging the test, and the assertion below
        // tells the two endings apart.
        while (ThreadClock.Seconds()!.Value - spin < 0.02 && wall.Elapsed.TotalSeconds < 10) { }
        Assert.True(ThreadClock.Seconds()!.Value - spin >= 0.02, "10 s of spinning counted no work");
    }

    [Fact]
    public void A_recorded_run_replays_to_the_same_input_and_end_on_a_fresh_host()
    {
        // Declared outside the using block because both outlive the recording host, which is
        // disposed before the replay starts.
        InputRecording recording;
        string recorded;
        using (var host = TestScenes.Host(("A", s => Menu(s, covered: false)), ("B", s => Menu(s, covered: false))))
        {
            // Set before Begin so that the recorded start can carry it. The replay host is not
            // given any coins by the test, so the 70 found there must have come through the file.
            host.Prefs.SetInt("Coins", 70);
            recording = InputRecording.Begin(host, 4, "A");
            host.LoadScene("A");
            var report = MonkeyRun.Run(host, 4, 1500, "A", recording);
            // Makes sure the recorded input includes a change of scene, so that the replay has to
            // reproduce one too.
            Assert.Contains("B", report.ScenesSeen);
            recorded = MonkeyRun.EndState(host);
        }

        string file = Path.Combine(Path.GetTempPath(), $"busroute-rec-{Guid.NewGuid():N}.jsonl");
        try
        {
            recording.Save(file);
            var loaded = InputRecording.Load(file);
            Assert.Equal(1500, loaded.Frames.Count);
            // The scene builders are supplied again by the caller, and they must match those of
            // the recorded run for the replay to reach the same end.
            using var replay = loaded.NewHost(new SceneCatalog().Add("A", s => Menu(s, covered: false)).Add("B", s => Menu(s, covered: false)));
            Assert.Equal(70, replay.Prefs.GetInt("Coins"));
            replay.LoadScene(loaded.Start.Scene);
            Assert.Empty(MonkeyRun.Replay(replay, loaded, "A"));
            // Compared in addition to the empty fault list, so that a replay which ends elsewhere
            // without reporting anything still fails.
            Assert.Equal(recorded, MonkeyRun.EndState(replay));
        }
        finally { File.Delete(file); }
    }

    /// <summary>A crate on the ground, pushed along by the throttle.</summary>
    sealed class Pusher : Behaviour
    {
        /// <summary>
        /// Full throttle gives a force of 400 on the 50 kg crate, an acceleration of 8 before
        /// friction. The PhysicsBody has to sit on the same object, which Crate sees to before it
        /// adds the Pusher.
        /// </summary>
        protected internal override void OnPhysicsStep() =>
            GetComponent<PhysicsBody>()!.AddForce(new Vector3(400f * Input.Get(Control.Throttle), 0, 0));
    }

    static void Crate(Scene s)
    {
        var ground = s.CreateObject("Ground");
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        // The ground box is 1 high, so a centre at -0.5 puts its top at height 0.
        ground.LocalPosition = new Vector3(0, -0.5f, 0);
        var crate = s.CreateObject("Crate");
        crate.LocalPosition = new Vector3(0, 0.5f, 0);
        crate.AddComponent<BoxCollider>();
        crate.AddComponent(new PhysicsBody { Mass = 50f });
        crate.AddComponent(new Pusher());
    }

    /// <summary>
    /// Builds a new catalog on every read, so the recording host and the replay hosts do not share
    /// one.
    /// </summary>
    static SceneCatalog Crates => new SceneCatalog().Add("C", Crate);

    [Fact]
    public void The_window_recording_carries_state_checks_and_a_replay_that_strays_names_the_first_check_it_misses()
    {
        string file = Path.Combine(Path.GetTempPath(), $"busroute-rec-{Guid.NewGuid():N}.jsonl");
        try
        {
            string recorded;
            using (var host = new GameHost(new HostOptions { Catalog = Crates, Seed = 3 }))
            {
                // Declared inside the host's block, so it is disposed before the host and before
                // the file is read back below.
                using var recorder = new InputRecorder(file, InputRecording.Begin(host, 3, "C").Start);
                host.LoadScene("C");
                for (int i = 0; i < 120; i++)
                {
                    // Throttle is on for indices 0-24, 50-74 and 100-119 and off in between, so
                    // the crate both speeds up and slows down during the recording.
                    host.Input.SetControl(Control.Throttle, i % 50 < 25 ? 1f : 0f);
                    // The input is added before the frame that consumes it, and AfterFrame comes
                    // once the frame has run, when there is a resulting state to note.
                    recorder.Add(host.Input, GameHost.DefaultFrameTime);
                    host.Frame(GameHost.DefaultFrameTime);
                    recorder.AfterFrame(host);
                }
                recorded = MonkeyRun.EndState(host);
            }

            var loaded = InputRecording.Load(file);
            Assert.Equal(120, loaded.Frames.Count);
            // Indices count from 0, so these are the states after frames 30, 60, 90 and 120: one
            // check every 30 frames.
            Assert.Equal(new[] { 29, 59, 89, 119 }, loaded.Frames.Select((f, i) => (f, i)).Where(x => x.f.State != null).Select(x => x.i));
            using (var replay = loaded.NewHost(Crates))
            {
                replay.LoadScene("C");
                Assert.Empty(MonkeyRun.Replay(replay, loaded, "C"));
                Assert.Equal(recorded, MonkeyRun.EndState(replay));
            }

            // a push that was never made on frame 81: the check after frame 90 is the first one missed, and the only one reported
            var lines = File.ReadAllLines(file);
            lines[81] = lines[81].Replace("\"Controls\":{}", "\"Controls\":{\"Throttle\":1}");
            File.WriteAllLines(file, lines);
            var strayed = InputRecording.Load(file);
            // Replace leaves the line as it is when the text is not found; this check shows that
            // the edit took effect.
            Assert.Equal(1f, strayed.Frames[80].Controls["Throttle"]);
            using (var replay = strayed.NewHost(Crates))
            {
                replay.LoadScene("C");
                // The checks after frames 30 and 60 come before the changed input and still match.
                // The one after frame 120 is also past the change, yet it must not add a second
                // report.
                string fault = Assert.Single(MonkeyRun.Replay(replay, strayed, "C"));
                Assert.StartsWith("frame 90: the replay left the recorded run", fault);
            }
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void A_replay_keeps_the_recorded_local_clock_running_with_the_game_time()
    {
        var morning = new DateTime(2026, 3, 1, 8, 0, 0);
        string file = Path.Combine(Path.GetTempPath(), $"busroute-rec-{Guid.NewGuid():N}.jsonl");
        try
        {
            // This clock stands still at the given morning, so any progress seen in the replay
            // comes from the replay host's own time. No frames are recorded, since the start alone
            // is needed.
            using (var host = new GameHost(new HostOptions { Catalog = Crates, Platform = new HeadlessPlatform { Clock = () => morning } }))
                InputRecording.Begin(host, 1, "C").Save(file);
            var loaded = InputRecording.Load(file);
            using var replay = loaded.NewHost(Crates);
            var clock = loaded.Start.ClockOf(() => replay);
            Assert.Equal(morning, clock());
            replay.LoadScene("C");
            replay.RunFrames(600, GameHost.DefaultFrameTime);
            // 600 default frames make ten seconds, 1/60 s each; the margin of a millisecond
            // absorbs rounding in the summed frame times.
            Assert.InRange((clock() - morning).TotalSeconds, 9.999, 10.001);
        }
        finally { File.Delete(file); }
    }

    /// <summary>
    /// Each row holds a label for the failure message, the whole text of the file and a fragment
    /// that the error must contain.
    /// </summary>
    public static TheoryData<string, string, string> BadRecordings => new()
    {
        { "empty", "", "empty" },
        { "not this game's", "{\"format\":\"other\"}", "line 1" },
        { "not JSON", Start + "\n{\"Dt\":", "line 2" },
        { "unknown key", Start + "\n{\"Dt\":0.016,\"Held\":[\"Warp\"],\"W\":1280,\"H\":720}", "no key named \"Warp\"" },
        { "key as a number", Start + "\n{\"Dt\":0.016,\"Held\":[\"3\"],\"W\":1280,\"H\":720}", "no key named \"3\"" },
        { "unknown control", Start + "\n{\"Dt\":0.016,\"Controls\":{\"Jump\":1},\"W\":1280,\"H\":720}", "no control named \"Jump\"" },
        { "frame time of a minute", Start + "\n{\"Dt\":60,\"W\":1280,\"H\":720}", "frame time 60" },
        { "no window", Start + "\n{\"Dt\":0.016,\"W\":0,\"H\":720}", "window size" },
        { "null list", Start + "\n{\"Dt\":0.016,\"Held\":null,\"W\":1280,\"H\":720}", "null" },
    };

    /// <summary>
    /// A valid first line, so that the rows built on it get past the header and fail on their
    /// second line.
    /// </summary>
    const string Start = "{\"format\":\"busroute-input-1\",\"Seed\":1,\"Scene\":\"A\",\"Prefs\":\"{}\"}";

    [Theory]
    [MemberData(nameof(BadRecordings))]
    public void A_recording_that_is_not_one_says_which_line_is_wrong(string what, string text, string expected)
    {
        string file = Path.Combine(Path.GetTempPath(), $"busroute-bad-rec-{Guid.NewGuid():N}.jsonl");
        try
        {
            File.WriteAllText(file, text);
            // Assert.Throws accepts this exact type and no other, so a parser's own exception must
            // reach the caller as a FormatException.
            var e = Assert.Throws<FormatException>(() => InputRecording.Load(file));
            Assert.True(e.Message.Contains(expected, StringComparison.Ordinal), $"{what}: {e.Message}");
        }
        finally { File.Delete(file); }
    }
}
