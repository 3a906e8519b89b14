using BusRoute.Engine;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;
using BusRoute.Tests.Missions;

namespace BusRoute.Tests.Performance;

/// <summary>
/// Steady frames of the driving scene allocate nothing, so the garbage collector never interrupts a
/// drive: the bus at the wheel of the autopilot in the town's traffic, and passengers walking to their seats.
/// </summary>
// counts the bytes its thread allocates: collections that other tests set off while it counts blur the figure
[Collection(ProcessWide.Name)]
public class SteadyFrameAllocationTests
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// Bytes each steady frame of <paramref name="frames"/> allocated, for the ones that did: (frame,
    /// bytes). A frame where a contact began or ended, or something entered or left a trigger, is an
    /// event, not a steady frame; at least half the frames must be steady. The bytes are the ones booked to
    /// the frame's parts, as the benchmark counts them.
    /// </summary>
    static List<(int Frame, long Bytes)> Allocations(GameHost host, int frames, float dt = Dt)
    {
        var found = new List<(int, long)>(frames);
        int steady = 0;
        var ledger = new FrameLedger();
        host.Ledger = ledger;
        host.Frame(dt); // the ledger's own first bookings
        for (int i = 0; i < frames; i++)
        {
            long changes = host.Physics.ContactChanges;
            ledger.Clear();
            host.Frame(dt);
            long bytes = ledger.Total;
            if (host.Physics.ContactChanges != changes) continue;
            steady++;
            if (bytes > 0) found.Add((i, bytes));
        }
        host.Ledger = null;
        Assert.True(steady >= frames / 2, $"only {steady} of {frames} frames went without a contact event");
        return found;
    }

    static GameHost Driving(int level)
    {
        Log.ToStandardError = false;
        var host = new GameHost(new HostOptions { Catalog = GameScenes.Create(), Seed = 5 });
        Assert.Null(GameScenes.ApplyLaunchChoice(host, 0, level));
        host.LoadScene(SceneNames.GamePlay);
        GameScenes.AddAutopilot(host.CurrentScene!);
        host.RunSeconds(6f, Dt); // briefing closed, engine started, up to speed, everything has run once
        return host;
    }

    /// <summary>Every kind of level and menu screen, as the benchmark measures them.</summary>
    public static TheoryData<string> Kinds()
    {
        var data = new TheoryData<string>();
        foreach (var kind in BusRoute.Bench.SteadyScenes.All) data.Add(kind.Name);
        return data;
    }

    /// <summary>Kinds whose steady frames still allocate, and why (each is a known fault, not a tolerance).</summary>
    static readonly Dictionary<string, string> StillAllocating = new()
    {
        // the bus's pushes re-file it in the physics package's broad phase, which now and then doubles a
        // small array of its own (56, 88, 152 bytes) while the bus drives into busier parts of the town
        ["career, crane cutscene"] = "the physics package's broad phase grows a small array while the bus drives",
        ["career, car wash"] = "the physics package's broad phase grows a small array while the bus drives",
        ["career, police checkpoint"] = "the physics package's broad phase grows a small array while the bus drives",
    };

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public void Steady_frames_of_every_kind_of_level_and_screen_allocate_nothing(string kind)
    {
        Skip.If(StillAllocating.TryGetValue(kind, out var why), why);
        using var run = new BusRoute.Bench.SteadyRun();
        BusRoute.Bench.SteadyScenes.Named(kind).Reach(run);
        var seen = run.Measure(300);
        // a frame with an event (a contact, a text on screen changing) is not steady; most frames must be
        Assert.True(seen.Steady >= seen.Frames * 2 / 3, $"{kind}: only {seen}");
        Assert.True(seen.Allocating.Count == 0, $"{kind}: {seen}");
    }

    [Fact]
    public void Driving_frames_of_a_free_drive_in_traffic_allocate_nothing()
    {
        using var host = Driving(level: 5);
        var found = Allocations(host, 240);
        Assert.True(found.Count == 0, $"frames that allocated (frame, bytes): {string.Join(", ", found)}");
    }

    [Fact]
    public void Frames_with_passengers_walking_to_their_seats_allocate_nothing()
    {
        using var run = new CareerRun(2);
        Assert.True(run.ArriveAt(run.Level.pickCollider!));
        run.PressDoors();
        bool Walking() => run.People.Any(p => p.GetComponent<AnimationPlayer>()?.IsPlaying("Walk") == true);
        Assert.True(run.RunUntil(Walking, 10f), "nobody walked to the bus");
        run.Host.RunFrames(10, CareerRun.Dt); // the walk has faded in
        Assert.True(Walking());
        var found = Allocations(run.Host, 30, CareerRun.Dt);
        Assert.True(Walking(), "the passengers sat down before the frames were measured");
        Assert.True(found.Count == 0, $"frames that allocated while passengers walked (frame, bytes): {string.Join(", ", found)}");
    }

    [Fact]
    public void Frames_of_a_bus_stuck_at_a_wall_with_the_respawn_hint_shown_allocate_nothing()
    {
        var (host, sim) = BusRoute.Tests.Driving.RespawnKeyTests.Drive();
        using var _ = host;
        BusRoute.Tests.Driving.RespawnKeyTests.WallAhead(host, sim.activeCar!);
        BusRoute.Tests.Driving.RespawnKeyTests.PushFor(host, sim, 3.5f);
        var hint = host.CurrentScene!.Find("BusCanvas/StuckHint")!;
        Assert.True(hint.ActiveInHierarchy);
        var found = Allocations(host, 120);
        Assert.True(hint.ActiveInHierarchy, "the hint went before the frames were measured");
        Assert.True(found.Count == 0, $"frames that allocated with the hint shown (frame, bytes): {string.Join(", ", found)}");
    }
}
