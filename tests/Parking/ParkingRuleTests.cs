using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.City;
using BusRoute.Game.Content.Levels;
using BusRoute.Game.Content.Models;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Missions;
using BusRoute.Game.State;

namespace BusRoute.Tests.Parking;

/// <summary>The parking level's rules in the real driving scene: hits, the hit limit, the bay and the win.</summary>
public class ParkingRuleTests
{
    public static IEnumerable<object[]> HitLimits => new[]
    {
        // totalHurdle, hits made, the hit that fails (0: none)
        new object[] { 3, 4, 3 },
        new object[] { 1, 2, 1 },
        new object[] { 5, 5, 5 },
        // a limit of 0 or less is never reached by counting up from 1
        new object[] { 0, 6, 0 },
        new object[] { -2, 6, 0 },
    };

    [Theory]
    [MemberData(nameof(HitLimits))]
    public void Hits_count_up_and_the_hit_at_the_limit_fails_the_level_and_hides_it(int limit, int hits, int failing)
    {
        using var fresh = new ParkingRun(0);
        // the counter is up from the start, with the first level's limit
        Assert.Equal("0 / 5", fresh.Level.collisionCheckText!.Text);
        Assert.True(fresh.Level.collisionCheckImage!.ActiveInHierarchy);

        var l = fresh.Level;
        l.totalHurdle = limit;
        for (int k = 1; k <= hits; k++)
        {
            l.BusHit();
            Assert.Equal($"{k} / {limit}", l.collisionCheckText!.Text);
            bool failedNow = Game_Controllerbus.isGameFail;
            Assert.True(failedNow == (k == failing), $"hit {k} of limit {limit}: fail flag {failedNow}");
            Assert.Equal(failing == 0 || k < failing, l.Object.ActiveSelf);
            fresh.Frame();
            Assert.False(Game_Controllerbus.isGameFail);
        }
        Assert.Equal(failing != 0, fresh.Failed);
    }

    /// <summary>A cone of the level's own kind, straight ahead of the bus.</summary>
    static SceneObject ConeAhead(ParkingRun run, float metres)
    {
        var o = run.Host.CurrentScene!.CreateObject("Test Cone", run.Sim.currentLevel);
        o.Position = run.Bus.Position + run.Bus.Forward * metres;
        o.AddComponent(new MeshView { Mesh = new MeshBuilder().ToMesh("empty") });
        o.AddComponent(new BoxCollider { Center = ParkingProps.ConeBox.Center, Size = ParkingProps.ConeBox.Size });
        o.AddComponent(new DamageManager_game());
        return o;
    }

    [Fact]
    public void A_long_contact_with_a_barrier_counts_once_when_it_ends_and_flashes_the_barrier()
    {
        using var run = new ParkingRun(0);
        var v = run.Sim.Vehicle!;
        run.Sim.StartBusEngine();
        var cone = ConeAhead(run, 9f);
        var tint = cone.GetComponent<MeshView>()!;
        v.UseInput = false;
        // creep into the cone and keep pushing against it for two seconds
        v.SetInputs(0.35f, 0, 0);
        Assert.True(run.RunUntil(() => Vector3.Distance(run.Bus.Position, cone.Position) < 6.4f, 12f), "the bus never reached the cone");
        run.Host.RunSeconds(2f, ParkingRun.Dt);
        Assert.Equal(0, run.Level.Hits);
        Assert.Equal(Rgba.White, tint.Tint);
        // back off: the contact ends, one hit
        v.SetInputs(0, 1f, 0);
        Assert.True(run.RunUntil(() => run.Level.Hits > 0, 6f), "backing off counted nothing");
        // red at once, white two seconds on, then red again; the bus well away, still one hit
        Assert.NotEqual(Rgba.White, tint.Tint);
        run.Host.RunSeconds(2.05f, ParkingRun.Dt);
        Assert.Equal(Rgba.White, tint.Tint);
        run.Host.RunSeconds(2f, ParkingRun.Dt);
        Assert.NotEqual(Rgba.White, tint.Tint);
        Assert.True(Vector3.Distance(run.Bus.Position, cone.Position) > 8f);
        Assert.Equal(1, run.Level.Hits);
        Assert.Equal("1 / 5", run.Level.collisionCheckText!.Text);
        Assert.False(run.Failed);
    }

    [Fact]
    public void The_hit_that_fails_the_level_shows_no_flash()
    {
        using var run = new ParkingRun(0);
        run.Level.totalHurdle = 1;
        var v = run.Sim.Vehicle!;
        run.Sim.StartBusEngine();
        var cone = ConeAhead(run, 9f);
        v.UseInput = false;
        v.SetInputs(0.35f, 0, 0);
        Assert.True(run.RunUntil(() => Vector3.Distance(run.Bus.Position, cone.Position) < 6.4f, 12f));
        v.SetInputs(0, 1f, 0);
        Assert.True(run.RunUntil(() => run.Failed, 6f));
        Assert.Equal(Rgba.White, cone.GetComponent<MeshView>()!.Tint);
    }

    static CityLayout City(ParkingRun run) => (CityLayout)run.Host.CurrentScene!.Data[CityLayout.DataKey];

    /// <summary>Puts the bus at a pose, held still (so a test places it without the rails pushing it).</summary>
    static void Place(ParkingRun run, CityPose pose)
    {
        run.Body.IsKinematic = true;
        run.Bus.SetPositionAndRotation(pose.Position, pose.Rotation);
        run.Body.ResetMotion();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void Reaching_the_bay_freezes_the_bus_once_and_wins_three_seconds_later_on_the_finish_camera(int index)
    {
        using var run = new ParkingRun(index);
        var layout = ParkingLevels.Lay(City(run), index);
        int coins = run.Host.Prefs.GetInt(PrefKeys.Coins);
        run.Bus.SetPositionAndRotation(layout.Parked.Position, layout.Parked.Rotation);
        run.Body.ResetMotion();
        Assert.True(run.RunUntil(() => run.Level.Parked, 1f), "the parked bus did not reach the bay's trigger");
        float parkedAt = run.Now;
        var level = run.Level;
        Assert.True(run.Body.IsKinematic);
        Assert.False(run.Bay.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(level.finishCamera!.ActiveInHierarchy);
        Assert.False(run.Sim.busCamera!.ActiveInHierarchy);
        Assert.False(run.Sim.busCanvas!.ActiveInHierarchy);
        Assert.All(level.successParticle, p => Assert.True(p.IsPlaying));
        run.Frame();
        Assert.True(run.Outline.BusInside);

        // the bay serves once: out and back in again starts nothing more
        run.Host.RunSeconds(1f, ParkingRun.Dt);
        run.Bus.SetPositionAndRotation(layout.Start.Position, layout.Start.Rotation);
        run.Frame();
        run.Bus.SetPositionAndRotation(layout.Parked.Position, layout.Parked.Rotation);
        Assert.False(run.RunUntil(() => run.Won, 2.85f - (run.Now - parkedAt)));
        Assert.True(run.RunUntil(() => run.Won, 0.5f));
        Assert.InRange(run.Now - parkedAt, 2.95f, 3.1f);
        run.Host.RunSeconds(4f, ParkingRun.Dt);
        Assert.Equal(coins + 200, run.Host.Prefs.GetInt(PrefKeys.Coins));
        Assert.Equal(index + 1, run.Host.Prefs.GetInt(PrefKeys.Levels1));
    }

    public static IEnumerable<object[]> Stands => new[]
    {
        // metres to the bay's right, degrees turned, metres short of the parked place: the outline's sides
        // (left, right, entrance, end), and the words under the hit counter that say it without colour
        new object[] { 0f, 0f, 0.5f, "in in in in", "IN THE BAY" },
        new object[] { 0.9f, 0f, 0.5f, "in in in in", "IN THE BAY" },
        new object[] { 1.4f, 0f, 0.5f, "idle off idle idle", "OVER THE RIGHT LINE" },
        new object[] { -1.4f, 0f, 0.5f, "off idle idle idle", "OVER THE LEFT LINE" },
        new object[] { 0f, 9f, 0.8f, "in in in in", "IN THE BAY" },
        new object[] { 0f, 13f, 0.8f, "off off idle idle", "OVER THE LEFT + RIGHT LINES" },
        new object[] { 0f, 0f, 3.0f, "idle idle off idle", "OVER THE ENTRANCE LINE" },
        new object[] { 0f, 0f, 60f, "idle idle idle idle", "" },
    };

    [Theory]
    [MemberData(nameof(Stands))]
    public void The_outline_turns_green_only_when_the_bus_stands_inside_and_shows_the_side_that_is_off(float right, float turn, float shortBy, string sides, string words)
    {
        using var run = new ParkingRun(0);
        var layout = ParkingLevels.Lay(City(run), 0);
        var p = layout.Parked;
        Place(run, new CityPose(p.Position + p.Right * right - p.Forward * shortBy, p.Heading + turn));
        run.Frame(); run.Frame();
        var o = run.Outline;
        string Name(SceneObject side)
        {
            var c = side.GetComponent<MeshView>()!.Tint;
            return c == ParkingProps.OutlineIn ? "in" : c == ParkingProps.OutlineOff ? "off" : c == ParkingProps.OutlineIdle ? "idle" : c.ToString();
        }
        Assert.Equal(sides, string.Join(" ", new[] { o.left!, o.right!, o.entrance!, o.end! }.Select(Name)));
        Assert.Equal(sides == "in in in in", o.BusInside);
        Assert.Equal(words, run.Host.CurrentScene!.FindComponent<BayStatusLine>()!.Shown);
    }

    [Fact]
    public void Reversing_looks_from_above_and_the_beeps_quicken_near_a_barrier()
    {
        using var run = new ParkingRun(0);
        var follow = run.Sim.busCamera!.GetComponent<FollowCamera>()!;
        var aid = run.Sim.currentLevel!.GetComponent<ParkingAid>()!;
        var v = run.Sim.Vehicle!;
        run.Sim.StartBusEngine();
        var before = follow.Mode;
        int storedView = run.Host.Prefs.GetInt(PrefKeys.CameraView);
        var reverseView = aid.reverseCamera!.GetComponent<CameraView>()!;
        v.UseInput = false;
        v.SetInputs(0, 1f, 0);
        Assert.True(run.RunUntil(() => v.ForwardSpeed < -1f, 5f));
        run.Frame();
        // looking down from above the bus's tail, the player's own view left alone
        Assert.Same(reverseView, CameraView.Active(run.Host));
        Assert.True(reverseView.EyePosition.Y - run.Bus.Position.Y > 15f);
        Assert.True(Vector3.Dot(reverseView.EyePosition - run.Bus.Position, run.Bus.Forward) < 0f);
        v.SetInputs(0.6f, 0, 0);
        Assert.True(run.RunUntil(() => v.ForwardSpeed > 1f, 8f));
        run.Frame();
        Assert.Same(run.Sim.busCamera!.GetComponent<CameraView>(), CameraView.Active(run.Host));
        Assert.Equal(before, follow.Mode);
        Assert.Equal(storedView, run.Host.Prefs.GetInt(PrefKeys.CameraView));

        // creeping down the bay toward the back rail: the rails beside it stay quiet, the beeps
        // start near the rail and quicken
        var layout = ParkingLevels.Lay(City(run), 0);
        var p = layout.Parked;
        run.Bus.SetPositionAndRotation(p.Position - p.Forward * 3.5f, p.Rotation);
        run.Body.ResetMotion();
        run.Frame();
        Assert.True(aid.Nearest > 3f, $"the back rail is {aid.Nearest:0.00} m away at the start");
        v.SetInputs(0.2f, 0, 0);
        var beeps = new List<(float At, float Gap)>();
        int seen = aid.Beeps;
        run.RunUntil(() =>
        {
            if (aid.Beeps > seen) { seen = aid.Beeps; beeps.Add((run.Now, aid.Nearest)); }
            return run.Level.Parked;
        }, 25f);
        Assert.True(beeps.Count >= 3, $"{beeps.Count} beeps on the way to the rail");
        Assert.All(beeps, b => Assert.True(b.Gap < ParkingAid.BeepRange, $"a beep {b.Gap:0.00} m from the rail"));
        var gaps = beeps.Zip(beeps.Skip(1), (x, y) => y.At - x.At).ToList();
        Assert.True(gaps[^1] < gaps[0], $"beeps did not quicken: {string.Join(", ", gaps.Select(g => g.ToString("0.00")))}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    public void The_route_guide_follows_the_way_into_the_bay_and_counts_down_to_it(int index)
    {
        using var run = new ParkingRun(index, autopilot: true);
        var guide = run.Host.CurrentScene!.AllObjects().Select(o => o.GetComponent<RouteGuide>()).First(g => g != null)!;
        Assert.True(run.RunUntil(() => guide.Showing, 5f), "the guide never showed");
        Assert.Same(run.Bay, guide.Target);
        // the way in, not a tour of the lanes: little longer than the straight line, ending by the bay
        float straight = Vector3.Distance(run.Bus.Position, run.Bay.Position);
        Assert.InRange(guide.DistanceLeft, straight - 2f, straight * 1.6f + 10f);
        Assert.True(Vector3.Distance(guide.Route!.Points[^1], run.Bay.Position) < 8f);
        float first = guide.DistanceLeft;
        run.RunUntil(() => run.Level.Parked, 120f);
        Assert.True(run.Level.Parked);
        Assert.True(guide.DistanceLeft < MathF.Min(8f, first / 4f), $"{guide.DistanceLeft:0} m left at the bay");
    }
}
