/*
 * Checks that FrameLedger books allocated bytes to the behaviour step or delayed call that made
 * them. One behaviour allocates a known amount, another none, and the report must name the first
 * and leave out the second.
 */
using BusRoute.Engine;
using BusRoute.Tests.Engine;

namespace BusRoute.Tests.Performance;

/// <summary>The ledger names where a frame's garbage came from, so a failing allocation test says what to fix.</summary>
public class FrameLedgerTests
{
    sealed class Wasteful : Behaviour
    {
        /// <summary>
        /// A static reference keeps the arrays from being optimised away.
        /// </summary>
        public static object? Kept;
        protected internal override void OnFrame() => Kept = new byte[1000];
        public void Later() => Kept = new int[500];
    }

    sealed class Tidy : Behaviour
    {
        public int Frames;
        protected internal override void OnFrame() => Frames++;
    }

    [Fact]
    public void Garbage_is_booked_to_the_step_or_call_that_made_it()
    {
        Wasteful w = null!;
        Tidy t = null!;
        using var host = TestScenes.Loaded(s =>
        {
            w = s.CreateObject("Waster").AddComponent(new Wasteful());
            t = s.CreateObject("Tidy").AddComponent(new Tidy());
        });
        // These frames run before the ledger is attached, so their garbage is not booked.
        host.RunFrames(5);
        w.DelayCall(nameof(Wasteful.Later), 0.05f);
        var ledger = new FrameLedger();
        host.Ledger = ledger;
        host.RunFrames(10);

        string report = ledger.Report(10);
        Assert.StartsWith("Wasteful frame step 10", report); // a little over 1000 bytes a frame, the most first
        Assert.Contains("Wasteful.Later delayed call", report);
        Assert.DoesNotContain("Tidy", report);
        // Ten arrays of 1000 bytes and one of 500 four-byte ints make 12000, and the upper bound
        // of 13200 leaves room for array headers.
        Assert.InRange(ledger.Total, 10 * 1000 + 2000, 10 * 1100 + 2200);
        Assert.True(ledger.MillisecondsOf(typeof(Tidy)) > 0, "the tidy behaviour's steps took no time at all");

        ledger.Clear();
        Assert.Equal("nothing", ledger.Report());
    }
}
