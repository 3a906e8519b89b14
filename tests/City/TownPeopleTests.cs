using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.City;
using BusRoute.Game.Content.Models;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;

namespace BusRoute.Tests.City;

/// <summary>The people at the stops and on the sidewalks: off the lanes, out of the passengers' way, cheap to draw.</summary>
public sealed class TownPeopleTests
{
    static float ToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var q = new Vector2(p.X, p.Z); var a2 = new Vector2(a.X, a.Z); var ab = new Vector2(b.X, b.Z) - a2;
        float t = Math.Clamp(Vector2.Dot(q - a2, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0, 1);
        return Vector2.Distance(q, a2 + ab * t);
    }

    /// <summary>Every point of a closed loop, a metre apart.</summary>
    static List<Vector3> Along(Vector3[] loop)
    {
        var list = new List<Vector3>();
        for (int i = 0; i < loop.Length; i++)
        {
            var a = loop[i]; var b = loop[(i + 1) % loop.Length];
            int n = Math.Max(1, (int)Vector3.Distance(a, b));
            for (int k = 0; k < n; k++) list.Add(Vector3.Lerp(a, b, k / (float)n));
        }
        return list;
    }

    static (GameHost Host, Scene Scene, CityLayout City) CareerScene(int level)
    {
        Log.ToStandardError = false;
        var host = new GameHost(new HostOptions { Catalog = GameScenes.Create(), Seed = 7 });
        Assert.Null(GameScenes.ApplyLaunchChoice(host, 0, level));
        host.LoadScene(SceneNames.GamePlay);
        host.Frame(1f / 60);
        var scene = host.CurrentScene!;
        return (host, scene, (CityLayout)scene.Data[CityLayout.DataKey]);
    }

    [Fact]
    public void People_keep_off_the_lanes_the_colliders_and_the_passengers_walks_in_every_career_level()
    {
        var (host, scene, city) = CareerScene(0);
        using var _ = host;
        var standing = city.Bystanders!.People.Select(p => p.Position).ToList();
        Assert.True(standing.Count >= 2 * city.Stops.Count, $"{standing.Count} people at {city.Stops.Count} stops");
        var walks = city.Walkers!.Loops.SelectMany(Along).ToList();
        Assert.True(city.Walkers.Loops.Count >= 2, $"only {city.Walkers.Loops.Count} loops to walk");
        // every level's passengers, built with the scene (one level shows at a time)
        var passengers = scene.AllObjects().Where(o => o.Name.StartsWith("Passenger")).ToList();
        Assert.True(passengers.Count >= 60, $"only {passengers.Count} passengers found");
        Assert.Empty(city.Bystanders.Object.GetComponentsInChildren<Collider>());
        Assert.Empty(city.Walkers.Object.GetComponentsInChildren<Collider>());

        var problems = new List<string>();
        // (what, lane clearance, room round a passenger's place, room beside the walk to the door)
        foreach (var (at, who, lane, place, walk) in standing.Select(p => (p, "bystander", 4.5f, 1.2f, 1.0f)).Concat(walks.Select(p => (p, "walk", 4f, 3f, 1.5f))))
        {
            foreach (var e in city.Graph.Edges)
                if (e.Closest(at).Distance < lane) problems.Add($"{who} at {at}: {e.Closest(at).Distance:0.0} m from {e}");
            foreach (var p in passengers)
            {
                var from = p.Position;
                if (Vector3.Distance(from, at) < place) problems.Add($"{who} at {at}: on {p.Name}'s place {from}");
                // the walk to a door: the front and middle doors of every bus lie along this stretch of its kerb side
                var stop = city.Stops.MinBy(s => Vector3.Distance(s.BusPose.Position, from))!;
                if (Vector3.Distance(stop.BusPose.Position, from) > 15f) continue;
                var side = stop.BusPose.Position + stop.BusPose.Right * (BusModels.Width / 2);
                for (float d = -1f; d <= 6f; d += 0.5f)
                    if (ToSegment(at, from, side + stop.BusPose.Forward * d) < walk) { problems.Add($"{who} at {at}: in {p.Name}'s walk from {from} to the bus at {stop.Name}"); break; }
            }
        }
        // no lamp, tree or shelter stands in anyone waiting, and a walker's chest passes none
        foreach (var at in standing)
        {
            var chest = at + new Vector3(0, 1.1f, 0);
            foreach (var across in new[] { Vector3.UnitX, Vector3.UnitZ })
                if (host.Physics.RayCast(chest - across * 0.2f, across, 0.4f, out var inside))
                    problems.Add($"bystander at {at} stands in {inside.Object.Name}");
        }
        foreach (var loop in city.Walkers.Loops)
            for (int i = 0; i < loop.Length; i++)
            {
                var a = loop[i] + new Vector3(0, 1.1f, 0); var b = loop[(i + 1) % loop.Length] + new Vector3(0, 1.1f, 0);
                if (host.Physics.RayCast(a, Vector3.Normalize(b - a), Vector3.Distance(a, b), out var hit))
                    problems.Add($"walk from {a} to {b} runs into {hit.Object.Name} at {hit.Point}");
            }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct().Take(20)));
    }

    [Fact]
    public void Walkers_go_round_their_loops_at_walking_pace_and_the_waiting_people_shift_their_weight()
    {
        var (host, scene, city) = CareerScene(2);
        using var _ = host;
        var walkers = city.Walkers!;
        var before = walkers.Positions().ToList();
        var views = city.Bystanders!.Views.Select(v => v.Mesh).ToList();
        var strides = walkers.Object.GetComponentsInChildren<MeshView>().Select(v => v.Mesh).ToList();
        host.RunSeconds(StopBystanders.PoseSeconds + 1);
        var after = walkers.Positions().ToList();
        float seconds = StopBystanders.PoseSeconds + 1;
        for (int k = 0; k < after.Count; k++)
        {
            var loop = walkers.Loops[k % walkers.Loops.Count];
            float off = Enumerable.Range(0, loop.Length).Min(i => ToSegment(after[k], loop[i], loop[(i + 1) % loop.Length]));
            Assert.True(off < 0.01f, $"walker {k} is {off:0.00} m off its loop");
            // corners cut the straight line a little: between 70 % and all of the distance walked
            Assert.InRange(Vector3.Distance(before[k], after[k]), 0.7f * SidewalkWalkers.Speed * seconds, SidewalkWalkers.Speed * seconds + 0.01f);
            Assert.Equal(CityPlan.KerbHeight, after[k].Y, 3);
        }
        Assert.NotEqual(strides, walkers.Object.GetComponentsInChildren<MeshView>().Select(v => v.Mesh).ToList());
        Assert.All(city.Bystanders.Views.Zip(views), p => Assert.NotSame(p.Second, p.First.Mesh));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void The_town_with_its_people_keeps_within_its_mesh_budget_at_every_preset(int quality)
    {
        Log.ToStandardError = false;
        CityLayout? city = null;
        var cat = new SceneCatalog().Add("Town", s => city = CityBuilder.Build(s, quality));
        using var host = new GameHost(new HostOptions { Catalog = cat, Seed = 3 });
        host.LoadScene("Town");
        var views = host.CurrentScene!.AllObjects().SelectMany(o => o.Components.OfType<MeshView>()).ToList();
        Assert.InRange(views.Count, 1, 200);
        // one mesh per stop's people and per walker, whatever their limbs
        Assert.Equal(city!.Stops.Count, city.Bystanders!.Object.GetComponentsInChildren<MeshView>().Count());
        Assert.Equal(SidewalkWalkers.Count(quality), city.Walkers!.Object.GetComponentsInChildren<MeshView>().Count());
    }
}
