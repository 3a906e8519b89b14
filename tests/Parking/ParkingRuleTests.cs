using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.City;
using BusRoute.Game.Content.Levels;
using BusRoute.Game.Content.Models;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Missions;
using BusRoute.Game.State;
using BusRoute.Tests.Driving;

namespace BusRoute.Tests.Parking;

/// <summary>The parking level's rules in the real driving scene: hits, the hit limit, the bay and the win.</summary>
public class ParkingRuleTests
{
    /// <summary>
    /// Row { 3, 4, 3 }: hits 1 and 2 leave the level shown, hit 3 raises the fail flag and hides
    /// it, and hit 4 still counts on to "4 / 3" without raising the flag again.
    /// </summary>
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
        // Changed after the scene has loaded, so the new limit first shows in the text when BusHit
        // redraws it.
        l.totalHurdle = limit;
        for (int k = 1; k <= hits; k++)
        {
            l.BusHit();
            Assert.Equal($"{k} / {limit}", l.collisionCheckText!.Text);
            // Read before the next frame runs, because the flag is down again once that frame is
            // over.
            bool failedNow = Game_Controllerbus.isGameFail;
            Assert.True(failedNow == (k == failing), $"hit {k} of limit {limit}: fail flag {failedNow}");
            Assert.Equal(failing == 0 || k < failing, l.Object.ActiveSelf);
            fresh.Frame();
            Assert.False(Game_Controllerbus.isGameFail);
        }
        // The flag has already dropped here, so a true result can come only from the fail panel
        // being on screen.
        Assert.Equal(failing != 0, fresh.Failed);
    }

    /// <summary>A cone of the level's own kind, straight ahead of the bus.</summary>
    static SceneObject ConeAhead(ParkingRun run, float metres)
    {
        var o = run.Host.CurrentScene!.CreateObject("Test Cone", run.Sim.currentLevel);
        o.Position = run.Bus.Position + run.Bus.Forward * metres;
        // The mesh has no shape. The view is there to carry the tint the tests read, while the box
        // collider is what the bus runs into.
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
        // Measured between the two objects' positions, not their surfaces: from 9 m down to 6.4 m
        // the bus has moved about 2.6 m.
        Assert.True(run.RunUntil(() => Vector3.Distance(run.Bus.Position, cone.Position) < 6.4f, 12f), "the bus never reached the cone");
        run.Host.RunSeconds(2f, ParkingRun.Dt);
        Assert.Equal(0, run.Level.Hits);
        Assert.Equal(Rgba.White, tint.Tint);
        // back off: the contact ends, one hit
        v.SetInputs(0, 1f, 0);
        Assert.True(run.RunUntil(() => run.Level.Hits > 0, 6f), "backing off counted nothing");
        // red at once, white two seconds on, then red again; the bus well away, still one hit
        Assert.NotEqual(Rgba.White, tint.Tint);
        // The extra 0.05 s is one and a half frames, so the check falls just past the colour
        // change and not on it. The next two seconds end just past the change at four seconds.
        run.Host.RunSeconds(2.05f, ParkingRun.Dt);
        Assert.Equal(Rgba.White, tint.Tint);
        run.Host.RunSeconds(2f, ParkingRun.Dt);
        Assert.NotEqual(Rgba.White, tint.Tint);
        // Reverse is still held through the four seconds of flashing, so the distance shows that
        // the later red is no new contact.
        Assert.True(Vector3.Distance(run.Bus.Position, cone.Position) > 8f);
        Assert.Equal(1, run.Level.Hits);
        Assert.Equal("1 / 5", run.Level.collisionCheckText!.Text);
        Assert.False(run.Failed);
    }

    [Fact]
    public void The_hit_that_fails_the_level_shows_no_flash()
    {
        using var run = new ParkingRun(0);
        // With a limit of 1 the first contact to end is already the failing one.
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
        // The body stays kinematic afterwards, so a bus placed this way does not drive on in the
        // same run.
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
        float placedAt = run.Now;
        Assert.True(run.RunUntil(() => run.Level.Parked, 2f), "the bus standing in the bay was never parked");
        float parkedAt = run.Now;
        // it stood still a second first
        Assert.InRange(parkedAt - placedAt, BayArrival.StopSeconds - 0.05f, BayArrival.StopSeconds + 0.5f);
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
        // metres to the bay's right, degrees turned, metres back from the bay's middle: the outline's sides (left, right, entrance, end)
        new object[] { 0f, 0f, 0f, "in in in in" },
        new object[] { 0.9f, 0f, 0.5f, "in in in in" },
        new object[] { 0f, 9f, 0f, "in in in in" },
        new object[] { 1.4f, 0f, 0.5f, "idle off idle idle" },
        new object[] { -1.4f, 0f, 0.5f, "off idle idle idle" },
        new object[] { 0f, 13f, 0f, "off off idle idle" },
        new object[] { 0f, 0f, 2.0f, "idle idle off idle" },
        new object[] { 0f, 0f, -2.0f, "idle idle idle off" },
        // half in through the entrance: only the entrance is crossed
        new object[] { 0f, 0f, 9f, "idle idle off idle" },
        // close before the entrance or in the next bay, but over no line: nothing is red
        new object[] { 0f, 0f, 15f, "idle idle idle idle" },
        new object[] { 5f, 0f, 0f, "idle idle idle idle" },
        new object[] { 0f, 0f, 60f, "idle idle idle idle" },
    };

    static string SideNames(ParkingBayOutline o)
    {
        static string Name(SceneObject side)
        {
            var c = side.GetComponent<MeshView>()!.Tint;
            return c == ParkingProps.OutlineIn ? "in" : c == ParkingProps.OutlineOff ? "off" : c == ParkingProps.OutlineIdle ? "idle" : c.ToString();
        }
        return string.Join(" ", new[] { o.left!, o.right!, o.entrance!, o.end! }.Select(Name));
    }

    [Theory]
    [MemberData(nameof(Stands))]
    public void A_side_is_red_and_striped_only_while_the_bus_crosses_it_and_the_outline_green_with_a_tick_when_clean(float right, float turn, float back, string sides)
    {
        using var run = new ParkingRun(0);
        var layout = ParkingLevels.Lay(City(run), 0);
        var p = layout.Parked;
        Place(run, new CityPose(p.Position + p.Right * right - p.Forward * back, p.Heading + turn));
        run.Frame(); run.Frame();
        var o = run.Outline;
        Assert.Equal(sides, SideNames(o));
        Assert.Equal(sides == "in in in in", o.BusInside);
        // the stripes and the tick say the same without colour
        var striped = new[] { o.leftStripes!, o.rightStripes!, o.entranceStripes!, o.endStripes! }.Select(x => x.ActiveSelf ? "off" : "-");
        Assert.Equal(string.Join(" ", sides.Split(' ').Select(x => x == "off" ? "off" : "-")), string.Join(" ", striped));
        Assert.Equal(sides == "in in in in", o.tick!.ActiveSelf);
    }

    public static IEnumerable<object[]> Arrivals => new[]
    {
        // level, metres to the bay's right, degrees turned, metres back from the middle: wins
        new object[] { 0, 0f, 0f, 0f, true },
        new object[] { 0, 0f, 0f, 0.8f, true },
        new object[] { 0, 0f, 0f, -0.8f, true },
        new object[] { 0, 0.3f, 5f, 0.4f, true },
        new object[] { 4, 0f, 0f, 0.7f, true },
        new object[] { 4, -0.6f, -5f, -0.6f, true },
        // a corner over a side, the entrance or the end, or crooked: never
        new object[] { 0, 1.4f, 0f, 0f, false },
        new object[] { 0, 0f, 0f, 2.0f, false },
        new object[] { 4, 0f, 0f, -2.0f, false },
        new object[] { 0, 0f, 12f, 0f, false },
    };

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void The_bus_arrives_only_standing_fully_inside_and_straight_anywhere_in_the_bay(int index, float right, float turn, float back, bool wins)
    {
        using var run = new ParkingRun(index);
        var p = ParkingLevels.Lay(City(run), index).Parked;
        Place(run, new CityPose(p.Position + p.Right * right - p.Forward * back, p.Heading + turn));
        bool parked = run.RunUntil(() => run.Level.Parked, 3f);
        Assert.Equal(wins, parked);
        if (wins) Assert.True(run.RunUntil(() => run.Won, 3.5f), "parked but never won");
    }

    [Fact]
    public void A_bus_rolling_through_the_bay_is_not_parked_until_it_has_stood_still_a_second()
    {
        using var run = new ParkingRun(0);
        var p = ParkingLevels.Lay(City(run), 0).Parked;
        var arrival = run.Bay.GetComponent<BayArrival>()!;
        run.Bus.SetPositionAndRotation(p.Position - p.Forward * 0.8f, p.Rotation);
        run.Body.ResetMotion();
        var v = run.Sim.Vehicle!;
        run.Sim.StartBusEngine();
        v.UseInput = false;
        v.SetInputs(0.3f, 0, 0);
        // creeping along the bay, clean but moving: no park
        bool sawClean = false;
        Assert.False(run.RunUntil(() =>
        {
            if (arrival.Clean && v.ForwardSpeed > 1.5f) sawClean = true;
            return run.Level.Parked || Vector3.Dot(run.Bus.Position - p.Position, p.Forward) > 0.5f;
        }, 8f) && run.Level.Parked, "parked while rolling");
        Assert.True(sawClean, "the bus never rolled clean through the bay");
        v.SetInputs(0, 0, 0);
        run.Body.ResetMotion();
        Assert.True(run.RunUntil(() => MathF.Abs(v.ForwardSpeed) < 0.5f, 2f));
        float stoppedAt = run.Now;
        Assert.True(run.RunUntil(() => run.Level.Parked, 2f), $"stopped in the bay ({run.Outline.Fit}) but never parked");
        Assert.True(run.Now - stoppedAt >= BayArrival.StopSeconds - 0.2f, $"parked {run.Now - stoppedAt:0.00} s after stopping");
    }

    /// <summary>Whether a world point shows inside the camera's picture (1280x720).</summary>
    static bool InFrame(CameraView cam, Vector3 p)
    {
        var c = Vector4.Transform(new Vector4(p, 1), cam.ViewMatrix * cam.ProjectionMatrix(1280f / 720f, 300f));
        return c.W > 0 && MathF.Abs(c.X / c.W) < 1 && MathF.Abs(c.Y / c.W) < 1;
    }

    [Fact]
    public void The_rear_camera_looks_back_past_the_tail_while_reversing_and_ends_on_a_stop_a_forward_drive_or_the_camera_key_for_good()
    {
        using var run = new ParkingRun(0);
        var follow = run.Sim.busCamera!.GetComponent<FollowCamera>()!;
        var chase = run.Sim.busCamera!.GetComponent<CameraView>()!;
        var aid = run.Sim.currentLevel!.GetComponent<ParkingAid>()!;
        var rear = aid.reverseCamera!.GetComponent<CameraView>()!;
        var v = run.Sim.Vehicle!;
        run.Sim.StartBusEngine();
        var before = follow.Mode;
        int storedView = run.Host.Prefs.GetInt(PrefKeys.CameraView);
        v.UseInput = false;
        void Back() { v.SetInputs(0, 1f, 0); Assert.True(run.RunUntil(() => v.ForwardSpeed < -2f, 5f)); run.Frame(); }
        void CameraKey() { run.Host.Input.SetControl(Control.Camera, 1f); run.Frame(); run.Host.Input.SetControl(Control.Camera, 0f); run.Frame(); }

        Back();
        Assert.Same(rear, CameraView.Active(run.Host));
        // low behind the roof, looking back: the tail in the picture, the ground well behind it too, and the guide lines down
        var box = run.Bus.GetComponent<BoxCollider>()!;
        var tailTop = run.Bus.TransformPoint(new Vector3(0, box.Center.Y + box.Size.Y / 2, box.Center.Z - box.Size.Z / 2));
        var behind = run.Bus.TransformPoint(new Vector3(0, 0, box.Center.Z - box.Size.Z / 2 - 8f)) with { Y = 0 };
        Assert.InRange(rear.EyePosition.Y - run.Bus.Position.Y, 2.5f, 7f);
        Assert.True(Vector3.Dot(rear.Object.Forward, run.Bus.Forward) < -0.5f, "the rear camera does not look back");
        Assert.True(InFrame(rear, tailTop), "the bus's tail is not in the rear view");
        Assert.True(InFrame(rear, behind), "the ground behind the bus is not in the rear view");
        Assert.True(aid.reverseGuides!.ActiveInHierarchy);

        // stopping ends it
        v.SetInputs(0, 0, 0);
        run.Body.ResetMotion();
        Assert.True(run.RunUntil(() => CameraView.Active(run.Host) == chase, 1.5f), "the rear view stayed on after the bus stopped");
        Assert.False(aid.reverseGuides!.ActiveInHierarchy);

        // driving forward ends it
        Back();
        Assert.Same(rear, CameraView.Active(run.Host));
        v.SetInputs(0.8f, 0, 0);
        Assert.True(run.RunUntil(() => CameraView.Active(run.Host) == chase, 6f), "the rear view stayed on driving forward");

        // the camera key puts the chase back at once, without also changing the chosen view
        run.Body.ResetMotion();
        Back();
        Assert.Same(rear, CameraView.Active(run.Host));
        CameraKey();
        Assert.Same(chase, CameraView.Active(run.Host));
        Assert.Equal(before, follow.Mode);
        Assert.Equal(storedView, run.Host.Prefs.GetInt(PrefKeys.CameraView));
        Assert.True(v.ForwardSpeed < -1f, "the test stopped reversing");
        // and after that the key changes the view as it always does
        CameraKey();
        Assert.NotEqual(before, follow.Mode);
        // put away once, the rear view does not come back at the next reverse
        v.SetInputs(0, 0, 0);
        run.Body.ResetMotion();
        run.Host.RunSeconds(1f, ParkingRun.Dt);
        Back();
        Assert.NotSame(rear, CameraView.Active(run.Host));
        Assert.False(aid.reverseGuides!.ActiveInHierarchy);
    }

    [Fact]
    public void Beeps_quicken_near_a_barrier_and_the_gap_behind_is_read_out_while_reversing()
    {
        using var run = new ParkingRun(0);
        var aid = run.Sim.currentLevel!.GetComponent<ParkingAid>()!;
        var v = run.Sim.Vehicle!;
        run.Sim.StartBusEngine();
        v.UseInput = false;

        // backing down the bay toward the back rail: the rails beside it stay quiet, the beeps start
        // near the rail and quicken, and the card reads the gap as it closes
        var p = ParkingLevels.Lay(City(run), 0).Parked;
        run.Bus.SetPositionAndRotation(p.Position - p.Forward * 2.5f, MathUtil.Yaw(p.Heading + 180));
        run.Body.ResetMotion();
        run.Frame();
        Assert.True(aid.Nearest > 3f, $"the back rail is {aid.Nearest:0.00} m away at the start");
        v.SetInputs(0, 0.25f, 0);
        var beeps = new List<(float At, float Gap)>();
        var readouts = new List<(float Shown, float Gap)>();
        int seen = aid.Beeps;
        run.RunUntil(() =>
        {
            if (aid.Beeps > seen) { seen = aid.Beeps; beeps.Add((run.Now, aid.Nearest)); }
            if (aid.Reversing && aid.behindText!.IsLive && aid.behindText.Text.StartsWith("BEHIND: "))
                readouts.Add((ScreenReading.Metres(aid.behindText.Text[8..]) ?? -1f, aid.Nearest));
            return aid.Nearest < 0.15f || run.Level.Hits > 0;
        }, 25f);
        Assert.True(beeps.Count >= 3, $"{beeps.Count} beeps on the way to the rail");
        Assert.All(beeps, b => Assert.True(b.Gap < ParkingAid.BeepRange, $"a beep {b.Gap:0.00} m from the rail"));
        var gaps = beeps.Zip(beeps.Skip(1), (x, y) => y.At - x.At).ToList();
        Assert.True(gaps[^1] < gaps[0], $"beeps did not quicken: {string.Join(", ", gaps.Select(g => g.ToString("0.00")))}");
        Assert.True(readouts.Count > 20, $"the gap was read out {readouts.Count} times");
        Assert.All(readouts, r => Assert.InRange(r.Shown, r.Gap - 0.15f, r.Gap + 0.15f));
        Assert.True(readouts[^1].Shown < readouts[0].Shown - 2f, "the readout did not close with the gap");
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
        // For a straight distance of 50 m the guide may show from 48 to 90 m.
        Assert.InRange(guide.DistanceLeft, straight - 2f, straight * 1.6f + 10f);
        Assert.True(Vector3.Distance(guide.Route!.Points[^1], run.Bay.Position) < 8f);
        float first = guide.DistanceLeft;
        run.RunUntil(() => run.Level.Parked, 120f);
        Assert.True(run.Level.Parked);
        // The limit shrinks with a short route: 8 m when the guide began at 60 m, but 5 m when it
        // began at 20 m.
        Assert.True(guide.DistanceLeft < MathF.Min(8f, first / 4f), $"{guide.DistanceLeft:0} m left at the bay");
    }
}
