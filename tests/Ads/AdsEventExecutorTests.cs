/*
 * Tests the queue that carries ad callbacks from other threads onto the game's main loop. Actions
 * are posted through the static ExecuteInUpdate and run when a scene holding an AdsEventExecutor
 * plays a frame. The tests cover order under load, posting from inside a running action, waiting
 * without an executor, a throwing action and a destroyed target. Hosts are stepped by hand, so the
 * test's own thread is the main loop.
 */
using BusRoute.Engine;
using BusRoute.Game.Ads;
using BusRoute.Tests.Engine;

namespace BusRoute.Tests.Ads;

public sealed class AdsEventExecutorTests
{
    [Fact]
    public void Actions_from_sixteen_threads_each_run_once_on_the_main_loop_in_their_thread_order()
    {
        const int Threads = 16, PerThread = 10_000;
        var host = TestScenes.Loaded(s => s.CreateObject("Executor").AddComponent(new AdsEventExecutor()));
        host.RunFrames(1);
        int main = Environment.CurrentManagedThreadId;
        // A plain list without a lock is enough only while the actions run on one thread; offMain
        // counts those that do not.
        var seen = new List<(int Thread, int Seq)>(Threads * PerThread);
        int offMain = 0;
        // Holds the posters back until they have all been started, so that their posts overlap as
        // much as possible.
        using var go = new ManualResetEventSlim();
        var posters = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            go.Wait();
            for (int i = 0; i < PerThread; i++)
            {
                // The loop variable is shared by the lambdas of one thread; without this copy a
                // queued action would record whatever value i had reached when it ran.
                int seq = i;
                AdsEventExecutor.ExecuteInUpdate(() =>
                {
                    if (Environment.CurrentManagedThreadId != main) Interlocked.Increment(ref offMain);
                    seen.Add((t, seq));
                });
            }
        })).ToList();
        posters.ForEach(p => p.Start());
        go.Set();
        int frames = 0;
        // Frames run while the posters are still posting, so draining and posting compete. The
        // loop ends once the threads are done and nothing is pending, or at the frame cap.
        while (posters.Any(p => p.IsAlive) || AdsEventExecutor.Pending > 0)
        {
            host.Frame(1f / 60f);
            if (++frames > 10_000_000) break;
        }
        posters.ForEach(p => p.Join());
        host.Frame(1f / 60f);

        Assert.Equal(0, offMain);
        Assert.Equal(Threads * PerThread, seen.Count);
        // Order is promised within one thread only, so each thread's numbers must read 0 to 9999
        // while the threads may interleave freely.
        foreach (var g in seen.GroupBy(s => s.Thread))
            Assert.Equal(Enumerable.Range(0, PerThread), g.Select(s => s.Seq));
    }

    [Fact]
    public void An_action_posted_while_the_queue_drains_runs_in_the_next_frame()
    {
        var host = TestScenes.Loaded(s => s.CreateObject("Executor").AddComponent(new AdsEventExecutor()));
        host.RunFrames(1);
        var ran = new List<(string What, long Frame)>();
        AdsEventExecutor.ExecuteInUpdate(() =>
        {
            ran.Add(("first", host.Time.FrameCount));
            // Posted during the drain, this must wait a frame; otherwise an action that posts
            // itself again could keep one frame from ending.
            AdsEventExecutor.ExecuteInUpdate(() => ran.Add(("posted inside", host.Time.FrameCount)));
        });
        AdsEventExecutor.ExecuteInUpdate(() => ran.Add(("second", host.Time.FrameCount)));
        host.RunFrames(2);
        Assert.Equal(new[] { "first", "second", "posted inside" }, ran.Select(r => r.What));
        Assert.Equal(ran[0].Frame, ran[1].Frame);
        Assert.Equal(ran[0].Frame + 1, ran[2].Frame);
    }

    [Fact]
    public void Actions_wait_for_an_executor_and_one_failing_action_loses_none_behind_it()
    {
        var host = TestScenes.Host(("Bare", _ => { }), ("WithExecutor", s => s.CreateObject("Executor").AddComponent(new AdsEventExecutor())));
        host.LoadScene("Bare");
        var ran = new List<int>();
        AdsEventExecutor.ExecuteInUpdate(() => ran.Add(1));
        AdsEventExecutor.ExecuteInUpdate(() => throw new InvalidOperationException("broken handler"));
        AdsEventExecutor.ExecuteInUpdate(() => ran.Add(3));
        host.RunFrames(3);
        // Three frames without an executor leave the queue untouched, and it outlives the change
        // of scene below.
        Assert.Empty(ran);
        host.LoadScene("WithExecutor");
        host.RunFrames(2);
        Assert.Equal(new[] { 1, 3 }, ran);
    }

    [Fact]
    public void An_action_bound_to_a_destroyed_object_is_skipped()
    {
        Recorder? gone = null;
        var host = TestScenes.Loaded(s =>
        {
            s.CreateObject("Executor").AddComponent(new AdsEventExecutor());
            gone = s.CreateObject("Gone").AddComponent(new Recorder());
        });
        host.RunFrames(1);
        host.CurrentScene!.Destroy(gone!.Object);
        host.RunFrames(1);
        // Drops what the recorder noted while it lived and was destroyed, so that any entry left
        // at the end comes from the posted Ping.
        gone.Journal.Clear();
        // Passed as a method group, the delegate has the destroyed component itself as its target;
        // a lambda would have a closure there instead.
        AdsEventExecutor.ExecuteInUpdate(gone.Ping);
        host.RunFrames(2);
        Assert.Empty(gone.Journal);
    }
}
