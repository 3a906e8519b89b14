/*
 * Checks timers and sequences, scene loading, random integer picks and the main-thread queue on
 * hosts that the tests step by hand. Time passes only through RunSeconds, RunUntil and Frame, so
 * the moment a call is due can be worked out from the sums of those runs. Timed supplies the
 * methods that are called by name, and its list of stamped entries is what the timer tests
 * compare.
 */
using System.Collections;
using BusRoute.Engine;

namespace BusRoute.Tests.Engine;

public class TimerTests
{
    sealed class Timed : Behaviour
    {
        /// <summary>
        /// Inside this class the name means this list, not the engine's Log that TestScenes
        /// configures.
        /// </summary>
        public List<string> Log = new();
        public void Tick() => Log.Add($"tick@{Time.TimeSinceSceneLoad:0.00}");
        public void Once() => Log.Add($"once@{Time.TimeSinceSceneLoad:0.00}");
        /// <summary>
        /// Each entry is stamped with the clock that the wait before it depends on. The part before
        /// the first yield runs inside StartSequence, so "seq-begin" is there before any frame.
        /// </summary>
        public IEnumerator Waits()
        {
            Log.Add("seq-begin");
            yield return Wait.Seconds(1f);
            Log.Add($"game@{Time.TimeSinceSceneLoad:0.00}");
            yield return Wait.RealSeconds(1f);
            Log.Add($"real@{Time.RealTime:0.00}");
            yield return null;
            Log.Add($"frame@{Time.FrameCount}");
        }
    }

    static (GameHost, Timed, SceneObject) Make()
    {
        // Both locals are filled by the build callback, which has run by the time Loaded returns.
        Timed t = null!; SceneObject o = null!;
        var h = TestScenes.Loaded(s => { o = s.CreateObject("T"); t = o.AddComponent(new Timed()); });
        return (h, t, o);
    }

    [Fact]
    public void Delayed_call_waits_game_time_and_fires_even_when_hidden()
    {
        var (host, t, o) = Make();
        t.DelayCall(nameof(Timed.Once), 1f);
        host.RunSeconds(0.5f);
        // The runs add up to 0.5 s, 0.9 s and 1.1 s, so the call due at 1 s must come in the last
        // one, with the object hidden.
        o.SetActive(false);
        host.RunSeconds(0.4f);
        Assert.Empty(t.Log);
        host.RunSeconds(0.2f);
        Assert.Single(t.Log);
        // The last digit is left open because the call comes on a frame at or just after 1 s.
        Assert.StartsWith("once@1.0", t.Log[0]);
    }

    [Fact]
    public void Delayed_calls_stop_while_time_scale_is_zero()
    {
        var (host, t, _) = Make();
        t.DelayCall(nameof(Timed.Once), 0.5f);
        host.Time.TimeScale = 0;
        host.RunSeconds(3f);
        Assert.Empty(t.Log);
        host.Time.TimeScale = 1;
        host.RunSeconds(0.6f);
        Assert.Single(t.Log);
    }

    [Fact]
    public void Repeated_call_fires_first_then_every_interval()
    {
        var (host, t, _) = Make();
        t.RepeatCall(nameof(Timed.Tick), 2f, 2f);
        host.RunSeconds(7f);
        // Calls are due at 2, 4 and 6 s. After the cancel the clock runs from 7 to 11 s, past the
        // next ones at 8 and 10 s, so an unchanged count proves the cancel.
        Assert.Equal(3, t.Log.Count);
        t.CancelDelayedCalls(nameof(Timed.Tick));
        host.RunSeconds(4f);
        Assert.Equal(3, t.Log.Count);
    }

    [Fact]
    public void Unknown_method_name_is_refused_at_once()
    {
        var (_, t, _) = Make();
        Assert.Throws<MissingMethodException>(() => t.DelayCall("NoSuchMethod", 1f));
    }

    [Fact]
    public void Sequence_waits_game_time_real_time_and_one_frame()
    {
        var (host, t, _) = Make();
        t.StartSequence(t.Waits());
        Assert.Equal(new[] { "seq-begin" }, t.Log);
        // real-time wait goes on in a paused game; the game-time wait does not
        host.Time.TimeScale = 0;
        // Two real seconds pass here, twice the length of the first wait, yet the sequence must
        // not move.
        host.RunSeconds(2f);
        Assert.Single(t.Log);
        host.Time.TimeScale = 1;
        // Just over 1 s of game time ends the first wait and starts the real-time one.
        host.RunSeconds(1.05f);
        Assert.Equal(2, t.Log.Count);
        host.Time.TimeScale = 0;
        Assert.True(host.RunUntil(() => t.Log.Count == 3, 1.1f));
        // 2 s paused, about 1 s of game-time wait and 1 s of real-time wait give a little over 4
        // s.
        Assert.InRange(host.Time.RealTime, 4.0f, 4.2f);
        // Read before stepping, because a yielded null resumes on the very next frame, whose
        // number is one higher.
        long frame = host.Time.FrameCount;
        host.Frame(1 / 60f);
        Assert.Equal($"frame@{frame + 1}", t.Log[3]);
    }

    [Fact]
    public void Timers_end_with_their_scene()
    {
        Timed t = null!;
        var host = TestScenes.Host(("A", s => t = s.CreateObject("T").AddComponent(new Timed())), ("B", _ => { }));
        host.LoadScene("A");
        t.DelayCall(nameof(Timed.Once), 1f);
        t.StartSequence(t.Waits());
        host.LoadScene("B");
        host.RunSeconds(3f);
        // Three seconds would have covered both 1 s waits. The one entry was written by
        // StartSequence itself, before scene A was left.
        Assert.Equal(new[] { "seq-begin" }, t.Log);
    }
}

public class SceneLoadingTests
{
    [Fact]
    public void Loads_by_name_and_build_index_at_the_end_of_the_frame()
    {
        var host = TestScenes.Host(("Zero", s => s.CreateObject("z")), ("One", s => s.CreateObject("o")));
        // The build index follows the order of registration: Zero is 0 and One is 1, so 2 is just
        // past the end.
        host.LoadScene(1);
        Assert.Equal("One", host.CurrentScene!.Name);
        host.LoadScene("Zero");
        Assert.Equal(0, host.CurrentScene.BuildIndex);
        Assert.False(host.LoadScene("zero")); // names are case-sensitive
        Assert.False(host.LoadScene(2));
        Assert.Equal("Zero", host.CurrentScene.Name);
    }

    [Fact]
    public void Background_load_stops_at_exactly_0_9_until_activation_is_allowed()
    {
        var host = TestScenes.Host(("A", s => s.CreateObject("a")), ("B", s => s.CreateObject("b")));
        host.LoadScene("A");
        var op = host.LoadSceneInBackground("B")!;
        op.AllowActivation = false;
        float last = 0;
        // About 3.3 s of frames, during which progress may stand still but must not fall back.
        for (int i = 0; i < 200; i++)
        {
            host.Frame(1 / 60f);
            Assert.True(op.Progress >= last);
            last = op.Progress;
        }
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal("A", host.CurrentScene!.Name);
        op.AllowActivation = true;
        host.Frame(1 / 60f);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("B", host.CurrentScene.Name);
    }

    [Fact]
    public void Kept_objects_survive_a_scene_load()
    {
        SceneObject keep = null!;
        var host = TestScenes.Host(("A", s => keep = s.CreateObject("Keep")), ("B", _ => { }));
        host.LoadScene("A");
        host.KeepAcrossScenes(keep);
        host.LoadScene("B");
        Assert.False(keep.IsDestroyed);
        Assert.True(keep.ActiveInHierarchy);
    }
}

public class RandomTests
{
    [Theory]
    [InlineData(0, 3)]
    [InlineData(0, 30)]
    [InlineData(5, 6)]
    public void Integer_picks_exclude_the_upper_bound_and_reach_every_other_value(int min, int max)
    {
        var r = new GameRandom(42);
        var seen = new HashSet<int>();
        // With 5000 picks over at most 30 values, missing one by chance is practically impossible.
        // Comparing whole sets checks both ends: 5 to 6 may give only 5.
        for (int i = 0; i < 5000; i++) seen.Add(r.Range(min, max));
        Assert.Equal(Enumerable.Range(min, max - min).ToHashSet(), seen);
    }

    [Fact]
    public void Same_seed_gives_the_same_picks()
    {
        var a = new GameRandom(9); var b = new GameRandom(9);
        Assert.Equal(Enumerable.Range(0, 20).Select(_ => a.Range(0, 100)), Enumerable.Range(0, 20).Select(_ => b.Range(0, 100)));
    }
}

public class MainThreadQueueTests
{
    [Fact]
    public void Actions_posted_from_other_threads_run_on_the_frame_in_posting_order()
    {
        var host = TestScenes.Loaded(_ => { });
        var ran = new List<int>();
        int mainThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        // The copy k is needed because closures share a for loop's variable; without it the
        // actions would add 100, its final value. Join makes sure that all posts come before the
        // frame.
        var t = new Thread(() => { for (int i = 0; i < 100; i++) { int k = i; host.MainThreadQueue.Post(() => { ran.Add(k); threads.Add(Environment.CurrentManagedThreadId); }); } });
        t.Start(); t.Join();
        Assert.Empty(ran);
        host.Frame(1 / 60f);
        Assert.Equal(Enumerable.Range(0, 100), ran);
        Assert.All(threads, id => Assert.Equal(mainThread, id));
    }
}
