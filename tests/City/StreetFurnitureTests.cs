/*
 * Builds the town at each quality preset and measures the gap between every lamp and every tree.
 * The posts are found through their capsule colliders and sorted by object name, so a renamed lamp
 * or tree drops out of the check. Pairs that stand too close are listed together in the failure
 * message.
 */
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.City;
using BusRoute.Game.Gameplay;

namespace BusRoute.Tests.City;

/// <summary>The town's lamps and trees as a bus meets them: never two standing so close that a bus slid off one is caught by the other.</summary>
public class StreetFurnitureTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void No_lamp_stands_within_a_bus_width_of_a_tree(int quality)
    {
        Log.ToStandardError = false;
        CityLayout town = null!;
        using var host = new GameHost(new HostOptions { Catalog = new SceneCatalog().Add("Town", s => town = CityBuilder.Build(s, quality)), Seed = 3 });
        host.LoadScene("Town");
        // A capsule without a body is fixed in place, which leaves out whatever moves.
        var posts = host.CurrentScene!.FindComponents<CapsuleCollider>().Where(c => c.AttachedBody == null).ToList();
        var lamps = posts.Where(c => c.Object.Name == StreetFurniture.Lamp.Name).ToList();
        var trees = posts.Where(c => c.Object.Name is "Tree" || c.Object.Name == StreetFurniture.YoungTree.Name).ToList();
        Assert.NotEmpty(lamps);
        Assert.NotEmpty(trees);
        var problems = new List<string>();
        foreach (var lamp in lamps)
            foreach (var tree in trees)
            {
                var a = lamp.Object.Position; var b = tree.Object.Position;
                // Free space between the two surfaces: centres 3 m apart with radii 0.1 and 0.3
                // leave 2.6 m.
                float gap = Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z)) - lamp.Radius - tree.Radius;
                // The centimetre allows for rounding in posts placed exactly at the limit.
                if (gap < CityBuilder.PostGap - 0.01f) problems.Add($"lamp at ({a.X:0.0}, {a.Z:0.0}) and {tree.Object.Name} at ({b.X:0.0}, {b.Z:0.0}): {gap:0.00} m apart");
            }
        Assert.True(problems.Count == 0, $"quality {quality}: {problems.Count} pinches:\n" + string.Join("\n", problems.Take(20)));
    }
}
