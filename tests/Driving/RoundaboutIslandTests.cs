using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.City;
using BusRoute.Game.Content.Models;

namespace BusRoute.Tests.Driving;

/// <summary>
/// The town's roundabout island met at walking pace: with the accelerator and a steering key held the bus
/// climbs its apron and turns away along it, and the clock tower in its middle stays solid.
/// </summary>
public class RoundaboutIslandTests(Xunit.Abstractions.ITestOutputHelper output)
{
    const float Step = TownDrive.Step;

    [Theory]
    // rolling in over the apron, faster than walking pace and coasting
    [InlineData(0, 270f, 0f, 3.5f, 6f, 1)]
    [InlineData(0, 270f, 0f, 3.5f, 15f, 1)]
    [InlineData(0, 270f, 1f, 5f, 17f, 1)]
    [InlineData(0, 270f, -1f, 5f, 17f, 1)]
    // the nose at the rim, at walking pace, either key, off the middle
    [InlineData(0, 270f, 0f, 0.4f, 6f, 1)]
    [InlineData(0, 270f, 0f, 0.4f, 6f, -1)]
    [InlineData(0, 270f, 2.5f, 0.4f, 8f, 1)]
    [InlineData(0, 0f, -2.5f, 0.4f, 5f, 1)]
    [InlineData(0, 90f, 0f, 0.4f, 10f, 1)]
    // pulling away with the nose touching the rim
    [InlineData(0, 270f, 0f, 0.05f, 0f, 1)]
    [InlineData(0, 200f, 0f, 0.05f, 2f, -1)]
    // the other buses: the second city bus, the coach, the articulated, the electric, the school bus
    [InlineData(1, 270f, 0f, 0.05f, 0f, 1)]
    [InlineData(2, 270f, 0f, 0.05f, 0f, 1)]
    [InlineData(3, 180f, 1.5f, 0.4f, 6f, -1)]
    [InlineData(4, 270f, 0f, 0.05f, 0f, 1)]
    [InlineData(5, 270f, 0f, 0.4f, 6f, 1)]
    public void Driven_straight_into_the_island_the_bus_keeps_moving(int bus, float bearing, float offset, float gap, float kmh, int steer)
    {
        using var d = new TownDrive(bus);
        var box = d.BusObject.GetComponent<BoxCollider>()!;
        float nose = box.Center.Z + box.Size.Z / 2;
        float a = bearing * MathUtil.Deg2Rad;
        // from the entry on that side, heading for the middle, the nose on the ring's outer lane
        var outward = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
        var side = new Vector3(-outward.Z, 0, outward.X);
        var noseAt = outward * (CityPlan.RoundaboutIsland + gap) + side * offset;
        d.Place(noseAt + outward * nose + new Vector3(0, 0.1f, 0), -outward, kmh);
        d.Keys(up: true, steer: steer);
        float stand = 0, longest = 0, closest = float.MaxValue;
        var stoodAt = Vector3.Zero;
        for (int i = 0; i < 6 * 60; i++)
        {
            d.Host.Frame(Step);
            if (d.Bus.Speed < 1f && (stand += Step) > longest) { longest = stand; stoodAt = d.BusObject.Position; }
            else if (d.Bus.Speed >= 1f) stand = 0;
            var n = d.BusObject.TransformPoint(new Vector3(0, 0, nose));
            closest = MathF.Min(closest, new Vector2(n.X, n.Z).Length());
        }
        output.WriteLine($"{BusModels.Styles[bus].Name} from {bearing}° {offset} m off, {gap} m short, {kmh} km/h, steer {steer}: longest stand {longest:0.00} s at {stoodAt} ({new Vector2(stoodAt.X, stoodAt.Z).Length():0.0} m out), nose came to {closest:0.0} m of the middle, ended at {d.BusObject.Position}");
        Assert.True(longest < 2f, $"stood {longest:0.00} s against the island with the accelerator held (at {d.BusObject.Position})");
        Assert.True(d.Upright, "the bus left its wheels on the island");
        // the tower in the middle is not driven through
        Assert.True(closest > 1.7f, $"the nose reached {closest:0.0} m of the tower's axis");
    }

}
