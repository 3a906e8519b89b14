using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.City;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;

namespace BusRoute.Tests.Driving;

/// <summary>The respawn button in the driving scene, pressed with the bus in a bad way.</summary>
public class RecoveryTests
{
    const float Step = 1f / 60f;

    /// <summary>
    /// A new member needs a case in the switch as well as its InlineData; without the case the bus
    /// stays untouched and the test proves nothing about it.
    /// </summary>
    public enum Trouble { OnItsSide, OnItsRoof, IntoABuilding, OnTheIsland, BesideTheOpenStop, Overturned_on_the_pavement }

    internal static (GameHost Host, Gamebus_Simulator Sim) Level(int level)
    {
        Log.ToStandardError = false;
        var host = new GameHost(new HostOptions { Catalog = GameScenes.Create(), Seed = 5 });
        Assert.Null(GameScenes.ApplyLaunchChoice(host, 0, level));
        host.LoadScene(SceneNames.GamePlay);
        // the bus waits for the briefing: read it and press GO!
        Assert.True(host.RunUntil(() => Game.Story.Dialoges_Game.instance?.next is { IsLive: true }, 30f, Step), "GO! never showed");
        Game.Story.Dialoges_Game.instance!.next!.Click();
        host.RunSeconds(1f, Step);
        return (host, Gamebus_Simulator.ins!);
    }

    [Theory]
    [InlineData(Trouble.OnItsSide)]
    [InlineData(Trouble.OnItsRoof)]
    [InlineData(Trouble.IntoABuilding)]
    [InlineData(Trouble.OnTheIsland)]
    [InlineData(Trouble.BesideTheOpenStop)]
    [InlineData(Trouble.Overturned_on_the_pavement)]
    public void The_respawn_button_stands_the_bus_upright_on_the_nearest_lane_clear_of_the_open_stop(Trouble trouble)
    {
        var (host, sim) = Level(2);
        using var _ = host;
        var bus = sim.activeCar!;
        var body = sim.BusBody!;
        var graph = (RoadGraph)host.CurrentScene!.Data[RoadGraph.DataKey];
        var stop = sim.Level!.pickCollider!;
        // The stop has to be open, or the later checks that it was not reached would hold
        // trivially.
        Assert.True(stop.ActiveInHierarchy);
        // Started directly, without the engine key, so that the throttle at the end of the test
        // can move the bus.
        sim.Vehicle!.StartEngine();

        // put the bus in trouble
        var lane = graph.NearestLane(bus.Position, bus.Forward)!.Value;
        switch (trouble)
        {
            case Trouble.OnItsSide: Upset(host, bus, lane.Point, 90f); break;
            case Trouble.OnItsRoof: Upset(host, bus, lane.Point, 180f); break;
            case Trouble.Overturned_on_the_pavement: Upset(host, bus, lane.Point + Right(bus) * 7f, 95f); break;
            case Trouble.OnTheIsland: Upset(host, bus, new Vector3(2f, 0.4f, 0f), 0f); break;
            case Trouble.IntoABuilding:
                // Takes the nearest collider over 6 high and 10 wide, which leaves out small
                // boxes; First throws if there is none.
                var building = host.CurrentScene.Find("City/Colliders")!.Children
                    .Where(o => o.GetComponent<BoxCollider>() is { Size.Y: > 6f } b && b.Size.X > 10f)
                    .OrderBy(o => Vector3.Distance(o.Position, bus.Position)).First();
                Upset(host, bus, new Vector3(building.Position.X, 0, building.Position.Z), 0f);
                break;
            case Trouble.BesideTheOpenStop:
                // rolled over right by the stop, where the nearest lane point is inside its trigger
                Upset(host, bus, stop.Position - Right(stop) * 3.4f, 90f);
                break;
        }
        // Laying the bus down must not itself trigger the stop, or the same check after the
        // respawn could not tell what caused it.
        Assert.False(sim.isReached);

        host.PressButton("RESPAWN", Step);
        host.RunSeconds(1.5f, Step);

        var v = sim.Vehicle!;
        Assert.True(bus.Up.Y > 0.99f, $"{trouble}: up = {bus.Up}");
        Assert.True(v.Wheels.All(w => w.IsGrounded), $"{trouble}: a wheel is in the air");
        var on = graph.NearestLane(bus.Position, bus.Forward);
        // The pattern also fails when no lane is found, so the value can be read below.
        Assert.True(on is { Distance: < 0.5f }, $"{trouble}: {on?.Distance:0.00} m off the nearest lane at {bus.Position}");
        var (_, heading) = on!.Value.Edge.At(on.Value.Along);
        // A dot product of 0.985 allows about 10 degrees between the bus and the lane.
        Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(heading.X, 0, heading.Z)), bus.Forward) > 0.985f, $"{trouble}: not pointing along the lane");
        Assert.False(sim.isReached, $"{trouble}: the recovery counted as arriving at the stop");
        Assert.False(body.IsKinematic);
        Assert.True(v.Speed < 1f, $"{trouble}: still moving at {v.Speed} km/h");

        // and it drives off (set back short of the stop, it then arrives there as a driver would)
        host.Input.SetControl(Control.Throttle, 1, digital: true);
        // By the stop the bus has to arrive within 8 s; elsewhere it only has to pass 8 km/h after
        // 3 s.
        if (trouble == Trouble.BesideTheOpenStop)
            Assert.True(host.RunUntil(() => sim.isReached, 8f, Step), "driving on from the recovery spot never reached the stop");
        else
        {
            host.RunSeconds(3f, Step);
            Assert.True(v.ForwardSpeed > 8f, $"{trouble}: only {v.ForwardSpeed:0.0} km/h after 3 s of throttle");
        }
    }

    /// <summary>
    /// Turned round (a spin, a three-point turn gone wrong), the bus is set down facing along the guide's
    /// route, on its side of the road, and clear of a traffic car that stands on the spot.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Turned_round_the_respawned_bus_faces_along_the_route_clear_of_the_traffic(bool carOnTheSpot)
    {
        var (host, sim) = Level(2);
        using var _ = host;
        var bus = sim.activeCar!;
        var guide = host.CurrentScene!.FindComponent<RouteGuide>()!;
        var graph = (RoadGraph)host.CurrentScene.Data[RoadGraph.DataKey];
        sim.Vehicle!.StartEngine();
        host.RunSeconds(0.5f, Step);
        Assert.True(guide is { Showing: true, Route: not null }, "the guide shows no route");
        var along = guide.Route!.At(guide.Along).Direction;
        // the bus on the other side of the road, facing back the way the route comes
        var back = graph.NearestLane(bus.Position, -along)!.Value;
        bus.SetPositionAndRotation(back.Point + Vector3.UnitY * 0.05f, MathUtil.LookRotation(-along with { Y = 0 }, Vector3.UnitY));
        host.RunSeconds(1f, Step);
        TrafficDriver? car = null;
        if (carOnTheSpot)
        {
            // a car on the route's lane beside the bus, where the respawn would first put it
            var spot = graph.NearestLane(bus.Position, along)!.Value;
            car = host.CurrentScene.AllBehaviours.OfType<TrafficDriver>().First(c => c.IsLive);
            car.Lane = spot.Edge;
            car.Along = spot.Along;
            car.CruiseSpeed = 0f;
            host.RunFrames(2, Step);
        }

        host.PressButton("RESPAWN", Step);
        host.RunFrames(1, Step);
        var now = guide.Route!.At(guide.Along).Direction;
        Assert.True(Vector3.Dot(Vector3.Normalize(bus.Forward with { Y = 0 }), Vector3.Normalize(now with { Y = 0 })) > 0.9f,
            $"respawned facing {bus.Forward}, the route runs {now}");
        if (car != null)
            Assert.True(BusRecovery.Gap(BusRecovery.Footprint(bus)!.Value, BusRecovery.Footprint(car.Object)!.Value) > 0f, "the bus was set down on the car");
    }

    [Fact]
    public void At_a_stop_the_respawn_button_leaves_the_frozen_bus_where_the_stop_placed_it()
    {
        var (host, sim) = Level(2);
        using var _ = host;
        var bus = sim.activeCar!;
        // Sets by hand the frozen state the test is about, with no need to drive to the stop.
        sim.BusBody!.IsKinematic = true;
        var at = bus.Position;
        host.PressButton("RESPAWN", Step);
        host.RunFrames(5, Step);
        Assert.Equal(at, bus.Position);
    }

    internal static Vector3 Right(SceneObject o) => Vector3.Normalize(new Vector3(o.Right.X, 0, o.Right.Z));

    /// <summary>
    /// Lays the bus down at a place, rolled by <paramref name="roll"/> degrees, and lets it come to rest (its
    /// roll stiffness taken away meanwhile, or it would stand itself up).
    /// </summary>
    internal static void Upset(GameHost host, SceneObject bus, Vector3 at, float roll)
    {
        var body = bus.GetComponent<PhysicsBody>()!;
        var v = bus.GetComponent<VehicleController>()!;
        v.RollStiffness = 1f;
        var turn = bus.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * MathUtil.Deg2Rad);
        bus.SetPositionAndRotation(at + new Vector3(0, roll > 45f ? 1.6f : 0.05f, 0), turn);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        host.RunSeconds(1f, Step);
        if (roll > 45f) Assert.True(bus.Up.Y < 0.5f, $"meant to lie rolled by {roll} degrees, but up = {bus.Up}");
        v.RollStiffness = 0f;
    }
}
