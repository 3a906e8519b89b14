using BusRoute.Engine;
using BusRoute.Game.Content.City;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;

namespace BusRoute.Tests.Gameplay;

public class TrafficTests
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// A crowded town (the usual cars and 42 more, several started on the same lanes): each car looks
    /// only at the cars near it, and still no car drives into the one ahead on its lane, whichever
    /// streets and squares of the town the two are in.
    /// </summary>
    [Fact]
    public void In_a_crowded_town_no_car_drives_into_the_car_ahead_on_its_lane()
    {
        Log.ToStandardError = false;
        using var host = new GameHost(new HostOptions { Catalog = GameScenes.Create(), Seed = 5 });
        host.Prefs.SetInt(PrefKeys.FirstStart, 1);
        GameScenes.ApplyLaunchChoice(host, 0, 5);
        host.LoadScene(SceneNames.GamePlay);
        var scene = host.CurrentScene!;
        GamePlayScene.AddTraffic(scene, (CityLayout)scene.Data[CityLayout.DataKey], 42);
        host.RunSeconds(10f, Dt); // the cars started on one another's lanes have sorted themselves out
        var cars = scene.AllBehaviours.OfType<TrafficDriver>().Where(c => c.IsLive).ToList();
        Assert.Equal(GamePlayScene.TrafficCars + 42, cars.Count);
        double[] start = cars.Select(c => c.Odometer).ToArray();

        float closest = float.MaxValue;
        var problems = new List<string>();
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            host.Frame(Dt);
            foreach (var a in cars)
                foreach (var b in cars)
                {
                    if (a == b || a.Lane != b.Lane || b.Along < a.Along) continue;
                    float gap = b.Along - a.Along;
                    closest = Math.Min(closest, gap);
                    // the follower stops 6 m behind the other's tail: nose to tail is about 4.5 m apart
                    if (gap < 5f && problems.Count < 5) problems.Add($"frame {frame}: {a.Object.Name} {gap:0.0} m behind {b.Object.Name} on lane {a.Lane!.Id}");
                }
        }
        Assert.True(problems.Count == 0, string.Join("; ", problems));
        Assert.True(closest < 16f, $"no car ever followed another closely (closest {closest:0.0} m): nothing was tried");
        // and the town's traffic still moves (a few cars wait behind the bus, which stands at its start)
        int moved = cars.Where((c, i) => c.Odometer - start[i] > 20).Count();
        Assert.True(moved >= cars.Count * 9 / 10, $"only {moved} of {cars.Count} cars drove more than 20 m in 40 s");
    }

    /// <summary>The bus at its start with the engine running, and the traffic car nearest to it.</summary>
    static (GameHost Host, Gamebus_Simulator Sim, TrafficDriver Car, RoadGraph Graph) BusAndCar()
    {
        var (host, sim) = Driving.RecoveryTests.Level(2);
        sim.Vehicle!.StartEngine();
        var bus = sim.activeCar!;
        var car = host.CurrentScene!.AllBehaviours.OfType<TrafficDriver>().Where(c => c.IsLive)
            .OrderBy(c => System.Numerics.Vector3.Distance(c.Object.Position, bus.Position)).First();
        return (host, sim, car, (RoadGraph)host.CurrentScene.Data[RoadGraph.DataKey]);
    }

    /// <summary>The gap between the bus's and the car's outlines seen from above (negative: one over the other).</summary>
    static float Gap(SceneObject bus, SceneObject car) => BusRecovery.Gap(BusRecovery.Footprint(bus)!.Value, BusRecovery.Footprint(car)!.Value);

    /// <summary>
    /// A bus set down over a traffic car (a respawn, a level's start on a busy lane) would sit on its roof
    /// and never reach the road again: the car moves on from under it at once, and the bus settles on its wheels.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_car_under_a_bus_set_down_on_it_moves_on_and_the_bus_stands_on_the_road(bool against)
    {
        var (host, sim, car, graph) = BusAndCar();
        using var _ = host;
        var bus = sim.activeCar!;
        // the car put right under the bus's middle, on a lane there (the bus's own, or the one running against it)
        var lane = graph.NearestLane(bus.Position, against ? -bus.Forward : bus.Forward)!.Value;
        car.Lane = lane.Edge;
        car.Along = lane.Along;
        host.RunFrames(2, Dt);
        Assert.True(Gap(bus, car.Object) > -0.3f, $"the car stayed under the bus ({Gap(bus, car.Object):0.00} m)");
        host.RunSeconds(2f, Dt);
        Assert.True(bus.Position.Y < 0.2f && bus.Up.Y > 0.99f, $"the bus rides at {bus.Position}, up {bus.Up}");
        Assert.True(sim.Vehicle!.Wheels.All(w => w.IsGrounded), "a wheel of the bus is off the road");
    }

    /// <summary>
    /// Nosed up against a traffic car that waits for it (the bus across its lane, or on the wrong side),
    /// neither would ever move: the car backs off a few metres after a moment, so the bus has room to steer round.
    /// </summary>
    [Fact]
    public void A_car_the_bus_stands_against_backs_off_after_a_moment()
    {
        var (host, sim, car, graph) = BusAndCar();
        using var _ = host;
        var bus = sim.activeCar!;
        // the bus on the wrong side of the road, and a car coming along that lane: it stops short of the bus's nose
        var lane = graph.NearestLane(bus.Position, -bus.Forward)!.Value;
        var (_, heading) = lane.Edge.At(lane.Along);
        bus.SetPositionAndRotation(lane.Point + new System.Numerics.Vector3(0, 0.05f, 0), MathUtil.LookRotation(-(heading with { Y = 0 }), System.Numerics.Vector3.UnitY));
        sim.BusBody!.Velocity = sim.BusBody.AngularVelocity = System.Numerics.Vector3.Zero;
        car.Lane = lane.Edge;
        car.Along = Math.Max(0f, lane.Along - 30f);
        Assert.True(host.RunUntil(() => car.Odometer > 0 && Gap(bus, car.Object) < 12f, 10f, Dt), "the car never came up to the bus");
        // the bus creeps up to the standing car's nose and presses on
        host.Input.SetControl(Control.Throttle, 1f, digital: true);
        host.RunUntil(() => Gap(bus, car.Object) < 0.3f, 10f, Dt);
        host.Input.SetControl(Control.Throttle, 0.35f);
        float touching = Gap(bus, car.Object);
        Assert.True(touching < 0.6f, $"the bus never reached the car ({touching:0.00} m)");
        host.RunSeconds(5f, Dt);
        Assert.True(Gap(bus, car.Object) > touching + 2f, $"after 5 s the car still stands {Gap(bus, car.Object):0.00} m from the bus");
    }
}
