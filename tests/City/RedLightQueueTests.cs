using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.City;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Scenes;
using BusRoute.Tests.Driving;

namespace BusRoute.Tests.City;

/// <summary>
/// Two cars sent at a red light one behind the other: the first halts short of the line, the second
/// queues behind it, both go on green; and the bus that runs the same red meets nothing at all.
/// </summary>
public sealed class RedLightQueueTests
{
    /// <summary>Runs <paramref name="host"/> until the way of <paramref name="head"/> has just turned red.</summary>
    static void UntilRedStarts(GameHost host, TrafficLights lights, TrafficLights.Head head)
    {
        bool wasRed = lights.ColorOf(head.Junction, head.Axis) == SignalColor.Red;
        for (int i = 0; i < 60 * 2 * (int)TrafficLights.Cycle; i++)
        {
            host.RunFrames(1);
            bool red = lights.ColorOf(head.Junction, head.Axis) == SignalColor.Red;
            if (red && !wasRed) return;
            wasRed = red;
        }
        Assert.Fail("the light never turned red");
    }

    static LaneEdge LaneInto(CityLayout city, TrafficLights.Head head) =>
        city.Graph.Edges.First(e => e.To == head.StopNode && e.Kind == LaneKind.Road);

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(11)]
    public void The_first_car_halts_before_the_line_the_next_queues_behind_and_both_go_on_green(int headIndex)
    {
        Log.ToStandardError = false;
        CityLayout city = null!;
        var cat = new SceneCatalog().Add("Town", s => city = CityBuilder.Build(s, 0));
        using var host = new GameHost(new HostOptions { Catalog = cat, Seed = 5 });
        host.LoadScene("Town");
        var lights = city.Lights!;
        var head = lights.Heads[headIndex];
        var lane = LaneInto(city, head);
        Assert.True(lane.Length > 40f, $"the lane into node {head.StopNode} is only {lane.Length:0} m");

        UntilRedStarts(host, lights, head);
        float redFrom = host.Time.TimeSinceSceneLoad;
        GamePlayScene.AddTraffic(host.CurrentScene!, city, 2);
        var cars = host.CurrentScene!.Find("Traffic")!.Children.Select(c => c.GetComponent<TrafficDriver>()!).ToList();
        // the first 30 m before the line, the other 12 m behind it, both at their cruising speed
        cars[0].Lane = cars[1].Lane = lane;
        cars[0].Along = lane.Length - 30f;
        cars[1].Along = lane.Length - 42f;
        float half = cars[0].Object.GetComponent<BoxCollider>()!.Size.Z / 2;
        float ToLine(TrafficDriver c) => c.Lane == lane ? lane.Length - c.Along - half : float.NegativeInfinity;

        const float RedTime = TrafficLights.Cycle / 2 + TrafficLights.AllRedTime;
        float closest = float.MaxValue;
        while (host.Time.TimeSinceSceneLoad - redFrom < RedTime - 0.2f)
        {
            host.RunFrames(1);
            closest = MathF.Min(closest, ToLine(cars[0]));
            Assert.True(cars[0].Lane == lane && cars[1].Lane == lane, $"{host.Time.TimeSinceSceneLoad - redFrom:0.0} s into the red a car crossed the line");
            Assert.True(cars[0].Along - cars[1].Along > 2 * half, "the second car ran into the first");
        }
        // standing, nose just short of the line; the second close behind it, not stopped far back
        Assert.InRange(closest, 0f, TrafficDriver.RedLineGap + 1f);
        var odometers = cars.Select(c => c.Odometer).ToArray();
        host.RunFrames(6);
        for (int i = 0; i < 2; i++) Assert.True(cars[i].Odometer - odometers[i] < 0.05, $"car {i} still rolls: {cars[i].Odometer - odometers[i]:0.000} m in 0.1 s");
        float between = cars[0].Along - cars[1].Along - 2 * half;
        Assert.InRange(between, 0.5f, 8f);

        // green: both drive over the line within a few seconds
        float greenBy = redFrom + RedTime + 6f;
        while (host.Time.TimeSinceSceneLoad < greenBy && (cars[0].Lane == lane || cars[1].Lane == lane)) host.RunFrames(1);
        Assert.True(cars[0].Lane != lane && cars[1].Lane != lane, "the cars still wait after the light went green");
    }

    /// <summary>Everything the bus touches or drives into but the ground.</summary>
    sealed class Touches : Behaviour
    {
        public readonly List<string> Seen = new();
        protected internal override void OnCollisionBegin(Collision collision)
        {
            if (collision.OtherObject.Name != "Ground") Seen.Add("hit " + collision.OtherObject.Name);
        }
        protected internal override void OnEnterTrigger(Collider other) => Seen.Add("entered " + other.Object.Name);
    }

    [Fact]
    public void The_bus_may_run_a_red_light_and_nothing_stops_or_counts_it()
    {
        using var d = new TownDrive();
        var lights = d.Town.Lights!;
        var head = lights.Heads[0];
        var lane = LaneInto(d.Town, head);
        UntilRedStarts(d.Host, lights, head);
        var (start, heading) = lane.At(lane.Length - 25f);
        d.Place(start + new Vector3(0, 0.3f, 0), heading, 30f);
        var touches = d.BusObject.AddComponent(new Touches());
        int hits = RunTally.Hits;
        d.Keys(up: true);
        var line = lane.At(lane.Length).Point;
        float before = Vector3.Dot(d.BusObject.Position - line, heading);
        d.Host.RunFrames(240, TownDrive.Step);
        Assert.Equal(SignalColor.Red, lights.ColorOf(head.Junction, head.Axis));
        float after = Vector3.Dot(d.BusObject.Position - line, heading);
        Assert.True(before < -15f && after > 10f, $"the bus went from {before:0.0} m to {after:0.0} m past the line");
        Assert.True(touches.Seen.Count == 0, string.Join("; ", touches.Seen));
        Assert.Equal(hits, RunTally.Hits);
        Assert.True(d.Bus.Speed > 20f, $"the bus slowed to {d.Bus.Speed:0} km/h");
    }
}
