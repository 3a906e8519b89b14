/*
 * Drives the bus through the game's GamePlay scene in fixed steps of 1/30 s and judges the
 * autopilot by where the bus goes, what it touches and how long it stands. Each test calls Start,
 * which loads a level, adds the pilot and a collision recorder, and hands them back as a Drive.
 * The test then steps the host itself and reads the results from the simulator, the pilot and the
 * recorder. Start leaves the host open, so the calling test has to dispose of it.
 */
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;

namespace BusRoute.Tests.Autopilot;

/// <summary>The autopilot in the real driving scene, with its town, its traffic and its levels.</summary>
public class AutopilotTests
{
    const float Step = 1f / 30f;

    /// <summary>Counts the bus's collisions with things that do not move (the ground aside).</summary>
    sealed class SceneryHits : Behaviour
    {
        public readonly List<string> Hits = new();

        protected internal override void OnCollisionBegin(Collision collision)
        {
            var other = collision.OtherObject;
            // A collider with a body of its own is passed over, so a touch with such an object
            // never fails a test here.
            if (other.Name == "Ground" || collision.OtherBody != null) return;
            var p = collision.Point;
            Hits.Add($"{other.Name} at ({p.X:0.0}, {p.Z:0.0}) after {Time.TimeSinceSceneLoad:0.0} s");
        }
    }

    sealed record Drive(GameHost Host, Gamebus_Simulator Sim, Game.Gameplay.Autopilot Pilot, SceneryHits Hits);

    /// <summary>
    /// The order matters: the level choice is applied before the scene loads, the pilot joins the
    /// loaded scene, and one frame runs before the simulator instance and its active car are read.
    /// The recorder is added last, so contacts in that first frame are not counted.
    /// </summary>
    static Drive Start(int level, int seed)
    {
        Log.ToStandardError = false;
        var host = new GameHost(new HostOptions { Catalog = GameScenes.Create(), Seed = seed });
        Assert.Null(GameScenes.ApplyLaunchChoice(host, 0, level));
        host.LoadScene(SceneNames.GamePlay);
        var pilot = host.CurrentScene!.CreateObject("Autopilot").AddComponent(new Game.Gameplay.Autopilot());
        host.Frame(Step);
        var sim = Gamebus_Simulator.ins!;
        var hits = sim.activeCar!.AddComponent(new SceneryHits());
        return new Drive(host, sim, pilot, hits);
    }

    static float Kmh(Drive d) => d.Sim.Vehicle!.ForwardSpeed;

    [Theory]
    [InlineData(2, 110f)]
    [InlineData(6, 110f)]
    [InlineData(8, 130f)]
    [InlineData(13, 110f)]
    [InlineData(21, 110f)]
    public void It_drives_to_the_open_stop_and_halts_in_its_trigger_without_touching_the_scenery(int level, float limit)
    {
        var d = Start(level, seed: 3);
        using var host = d.Host;
        host.RunFrames(3, Step);
        var stop = d.Sim.Level!.pickCollider!;
        Assert.True(stop.ActiveInHierarchy);
        Assert.Equal(stop.Position, d.Pilot.Goal);
        Assert.True(host.RunUntil(() => d.Sim.isReached, limit, Step), $"level {level}: no stop within {limit} s; the bus is at {d.Sim.activeCar!.Position}");
        // the trigger froze the bus as it rolled in, lined up with the bay (12 m of bus, 3.6 x 8 m of bay)
        var bus = d.Sim.activeCar!;
        var local = stop.InverseTransformPoint(bus.Position);
        // The bus's position lies behind the trigger's centre. The nose is 6 m ahead of mid-bus
        // and the bay begins 4 m before its centre, so first contact comes near Z = -10, and the
        // limit leaves half a metre more.
        Assert.InRange(local.Z, -10.5f, 0f);
        Assert.InRange(MathF.Abs(local.X), 0f, 1.2f);
        // The dot product of two unit vectors is the cosine of the angle between them, so this
        // allows up to 10 degrees of skew.
        Assert.True(Vector3.Dot(bus.Forward, stop.Forward) > MathF.Cos(10f * MathF.PI / 180f));
        Assert.True(d.Sim.BusBody!.IsKinematic);
        Assert.Empty(d.Hits.Hits);
        Assert.Equal(0, d.Pilot.Recoveries);
    }

    [Fact]
    public void With_no_stop_open_it_wanders_the_town_at_a_steady_pace()
    {
        var d = Start(2, seed: 3);
        using var host = d.Host;
        host.RunFrames(3, Step);
        // Closing the only goal the pilot was given is what sets it wandering; Goal is checked to
        // be null at the end.
        d.Sim.Level!.pickCollider!.SetActive(false);
        float moved = 0, still = 0, longestStill = 0, waited = 0, longestWait = 0;
        var last = d.Sim.activeCar!.Position;
        for (float t = 0; t < 60f; t += Step)
        {
            host.Frame(Step);
            var p = d.Sim.activeCar.Position;
            // Adds up the distance frame by frame, so driving round a block counts in full even if
            // the bus ends where it began.
            moved += Vector3.Distance(p, last);
            last = p;
            bool standing = MathF.Abs(Kmh(d)) < 1f;
            // standing for a car in the way is waiting, not being stuck, but it must not last
            bool forTraffic = standing && d.Pilot.Blocker != null;
            // Both timers fall back to zero once their condition ends, so the longest values
            // measure unbroken stretches, not totals.
            still = standing && !forTraffic ? still + Step : 0;
            waited = forTraffic ? waited + Step : 0;
            longestStill = MathF.Max(longestStill, still);
            longestWait = MathF.Max(longestWait, waited);
        }
        Assert.Null(d.Pilot.Goal);
        // 15 km/h on average means 250 m covered in the 60 s.
        Assert.True(moved / 60f * 3.6f > 15f, $"average {moved / 60f * 3.6f:0.0} km/h");
        Assert.True(longestStill <= 3f, $"stood {longestStill:0.0} s with nothing in the way");
        Assert.True(longestWait <= 12f, $"waited {longestWait:0.0} s for traffic");
        Assert.Empty(d.Hits.Hits);
        Assert.Equal(0, d.Pilot.Recoveries);
    }

    [Fact]
    public void It_halts_behind_a_car_standing_in_its_lane_and_drives_on_when_it_has_gone()
    {
        var d = Start(7, seed: 3);
        using var host = d.Host;
        var bus = d.Sim.activeCar!;
        // a car parked in the bus's lane 45 m ahead (its driver switched off)
        var car = host.CurrentScene!.FindAllWithTag("TrafficCar")[0];
        car.GetComponent<TrafficDriver>()!.Enabled = false;
        car.SetPositionAndRotation(bus.Position + bus.Forward * 45f, bus.Rotation);
        host.RunFrames(3, Step);

        // The bus must first get up to speed, or the wait for a halt below would be met at once by
        // its standing start.
        Assert.True(host.RunUntil(() => Kmh(d) > 20f, 15f, Step));
        Assert.True(host.RunUntil(() => MathF.Abs(Kmh(d)) < 0.5f, 20f, Step));
        // Two more seconds show that the bus stays put and did not just pass through zero speed.
        host.RunSeconds(2f, Step);
        Assert.True(MathF.Abs(Kmh(d)) < 0.5f);
        Assert.Same(car, d.Pilot.Blocker);
        Assert.True(d.Pilot.WaitingForTraffic);
        // nose to tail: a safe gap, no contact
        float gap = Vector3.Dot(car.Position - bus.Position, bus.Forward) - 6f - 2.3f;
        // With 8.3 m taken off for the two vehicles, the positions themselves may be 9.8 to 17.3 m
        // apart along the bus's heading.
        Assert.InRange(gap, 1.5f, 9f);

        car.SetActive(false);
        Assert.True(host.RunUntil(() => Kmh(d) > 15f, 15f, Step));
        Assert.Null(d.Pilot.Blocker);
        Assert.Empty(d.Hits.Hits);
    }
}
