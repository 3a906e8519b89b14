using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.City;
using BusRoute.Game.Content.Models;
using BusRoute.Game.Gameplay;

namespace BusRoute.Tests.City;

/// <summary>The lights at the main junctions: a safe cycle, posts off the road, cars that halt at red and go on green.</summary>
public sealed class TrafficLightTests : IClassFixture<CityFixture>
{
    readonly CityFixture _f;
    public TrafficLightTests(CityFixture f) { _f = f; }

    [Fact]
    public void The_two_ways_of_a_junction_are_never_open_together()
    {
        var seen = new HashSet<(SignalColor, SignalColor)>();
        for (float t = -TrafficLights.Cycle; t < 2 * TrafficLights.Cycle; t += 0.05f)
        {
            var a = TrafficLights.ColorAt(t, 0);
            var b = TrafficLights.ColorAt(t, 1);
            Assert.True(a == SignalColor.Red || b == SignalColor.Red, $"at {t:0.00} s: east-west {a}, north-south {b}");
            seen.Add((a, b));
        }
        // each way goes green, amber and red, with an all-red moment between them
        Assert.Contains((SignalColor.Green, SignalColor.Red), seen);
        Assert.Contains((SignalColor.Amber, SignalColor.Red), seen);
        Assert.Contains((SignalColor.Red, SignalColor.Green), seen);
        Assert.Contains((SignalColor.Red, SignalColor.Amber), seen);
        Assert.Contains((SignalColor.Red, SignalColor.Red), seen);
    }

    [Theory]
    [InlineData(0.0f, 0, SignalColor.Green)]
    [InlineData(TrafficLights.GreenTime - 0.01f, 0, SignalColor.Green)]
    [InlineData(TrafficLights.GreenTime + 0.01f, 0, SignalColor.Amber)]
    [InlineData(TrafficLights.GreenTime + TrafficLights.AmberTime + 0.01f, 0, SignalColor.Red)]
    [InlineData(0.0f, 1, SignalColor.Red)]
    [InlineData(TrafficLights.Cycle / 2 + 0.01f, 1, SignalColor.Green)]
    [InlineData(TrafficLights.Cycle + 0.01f, 0, SignalColor.Green)]
    public void A_way_shows_its_colour_in_turn(float time, int axis, SignalColor expected) =>
        Assert.Equal(expected, TrafficLights.ColorAt(time, axis));

    [Fact]
    public void Every_arm_of_the_main_junctions_has_a_post_on_the_sidewalk()
    {
        var lights = Assert.IsType<TrafficLights>(_f.Layout.Lights);
        Assert.Equal(4, lights.JunctionCount);
        var problems = new List<string>();
        var guarded = new HashSet<int>();
        foreach (var e in _f.Layout.Graph.Edges)
        {
            if (!lights.Guards(e.To, out int j, out int axis)) continue;
            guarded.Add(e.To);
            if (e.Kind != LaneKind.Road) problems.Add($"{e}: guarded but not a road");
            // the lane runs along its way: east-west lanes on way 0
            var h = e.At(e.Length).Heading;
            if ((MathF.Abs(h.X) > MathF.Abs(h.Z) ? 0 : 1) != axis) problems.Add($"{e}: on way {axis} of junction {j}");
        }
        Assert.Equal(16, guarded.Count);
        // the posts stand on the sidewalk: a bus in any lane or turn passes them with room to spare
        Assert.Equal(16, lights.Heads.Count);
        foreach (var head in lights.Heads)
        {
            Assert.True(head.Foot.Y >= CityPlan.KerbHeight - 0.01f, $"post at {head.Foot} is not on the kerb");
            foreach (var e in _f.Layout.Graph.Edges)
            {
                float d = e.Closest(head.Foot).Distance;
                if (d < 3f) problems.Add($"post at {head.Foot}: {d:0.00} m from {e}");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
