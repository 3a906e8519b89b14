using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.City;
using BusRoute.Game.Content.Models;

namespace BusRoute.Tests.Driving;

/// <summary>
/// The town's roundabout island met at walking pace: with the accelerator and a steering key held the bus
/// climbs its apron and turns away along it, and the clock tower in its middle stays solid: a bus pushed onto its
/// round plinth slides round it and backs away from it at once.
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
        // from the entry on that side, heading for the middle, the nose on the ring's outer lane
        var (d, nose) = HeadingIn(bus, bearing, offset, CityPlan.RoundaboutIsland + gap, 0.1f, kmh);
        using var _d = d;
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

    /// <summary>
    /// Puts a bus heading for the roundabout's middle from <paramref name="bearing"/>, <paramref name="offset"/> m to
    /// the side of it, with its nose <paramref name="noseOut"/> m from the middle: the drive and the nose's place along the bus.
    /// </summary>
    static (TownDrive Drive, float Nose) HeadingIn(int bus, float bearing, float offset, float noseOut, float lift, float kmh)
    {
        var d = new TownDrive(bus);
        var box = d.BusObject.GetComponent<BoxCollider>()!;
        float nose = box.Center.Z + box.Size.Z / 2;
        float a = bearing * MathUtil.Deg2Rad;
        var outward = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
        var side = new Vector3(-outward.Z, 0, outward.X);
        var noseAt = outward * noseOut + side * offset;
        d.Place(noseAt + outward * nose + new Vector3(0, lift, 0), -outward, kmh);
        return (d, nose);
    }

    /// <summary>On the island, the nose <paramref name="gap"/> m short of the tower's plinth.</summary>
    static (TownDrive Drive, float Nose) OnTheIsland(float bearing, float offset, float gap, float kmh) =>
        HeadingIn(0, bearing, offset, CityPlan.TowerPlinth + gap, 0.5f, kmh);

    [Theory]
    // square on at the tower's middle, no key but the accelerator
    [InlineData(270f, 0f, 6f, 0)]
    [InlineData(45f, 0f, 8f, 0)]
    // with either steering key, at 5-10 km/h, from any side
    [InlineData(270f, 0f, 5f, 1)]
    [InlineData(270f, 0f, 10f, -1)]
    [InlineData(45f, 0f, 8f, 1)]
    [InlineData(135f, 0f, 10f, 1)]
    [InlineData(180f, 0f, 10f, -1)]
    // a little off its middle
    [InlineData(0f, 0.5f, 10f, 1)]
    [InlineData(90f, -0.5f, 7f, -1)]
    [InlineData(270f, 1f, 8f, 1)]
    public void Pushed_into_the_clock_tower_the_bus_slides_round_it(float bearing, float offset, float kmh, int steer)
    {
        var (d, _) = OnTheIsland(bearing, offset, 1.5f, kmh);
        using var _d = d;
        d.Keys(up: true, steer: steer);
        float stand = 0, longest = 0;
        for (int i = 0; i < 6 * 60; i++)
        {
            d.Host.Frame(Step);
            if (d.Bus.Speed < 1f && (stand += Step) > longest) longest = stand;
            else if (d.Bus.Speed >= 1f) stand = 0;
        }
        output.WriteLine($"from {bearing}° {offset} m off at {kmh} km/h, steer {steer}: longest stand {longest:0.00} s, ended at {d.BusObject.Position}");
        Assert.True(longest < 1f, $"stood {longest:0.00} s against the clock tower with the accelerator held (at {d.BusObject.Position})");
        Assert.True(d.Upright, "the bus left its wheels on the island");
    }

    [Theory]
    [InlineData(270f, 0f)]
    [InlineData(45f, 0.8f)]
    public void Nosed_against_the_clock_tower_the_bus_backs_away_at_once(float bearing, float offset)
    {
        var (d, nose) = OnTheIsland(bearing, offset, 0.05f, 0f);
        using var _d = d;
        float Gap() { var n = d.BusObject.TransformPoint(new Vector3(0, 0, nose)); return new Vector2(n.X, n.Z).Length(); }
        float before = Gap();
        d.Keys(down: true);
        d.Host.RunSeconds(2f, Step);
        Assert.True(Gap() > before + 1f, $"backing for 2 s took the nose only from {before:0.00} to {Gap():0.00} m of the tower's axis");
    }

}
