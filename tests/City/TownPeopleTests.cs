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

    /// <summary>The town alone, built at a preset.</summary>
    static (GameHost Host, CityLayout City) Town(int quality)
    {
        Log.ToStandardError = false;
        CityLayout? city = null;
        var cat = new SceneCatalog().Add("Town", s => city = CityBuilder.Build(s, quality));
        var host = new GameHost(new HostOptions { Catalog = cat, Seed = 3 });
        host.LoadScene("Town");
        return (host, city!);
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
        var views = city.Bystanders!.Views.Select(v => v.Mesh).ToList();
        var strides = walkers.Object.GetComponentsInChildren<MeshView>().Select(v => v.Mesh).ToList();
        float seconds = StopBystanders.PoseSeconds + 1;
        // the way each walker goes, summed frame by frame: a beat's walker turns back at its ends
        var last = walkers.Positions().ToList();
        var walked = new float[last.Count];
        for (int f = 0; f < (int)(seconds * 60); f++)
        {
            host.Frame(1f / 60);
            var now = walkers.Positions().ToList();
            for (int k = 0; k < now.Count; k++) walked[k] += Vector3.Distance(last[k], now[k]);
            last = now;
        }
        for (int k = 0; k < last.Count; k++)
        {
            var loop = walkers.Loops[walkers.WalkOf(k)];
            float off = Enumerable.Range(0, loop.Length).Min(i => ToSegment(last[k], loop[i], loop[(i + 1) % loop.Length]));
            Assert.True(off < 0.01f, $"walker {k} is {off:0.00} m off its walk");
            // a corner or a turn cuts a frame's step a little: never more than a few per cent
            Assert.InRange(walked[k], 0.95f * SidewalkWalkers.Speed * seconds, SidewalkWalkers.Speed * seconds + 0.01f);
            Assert.Equal(CityPlan.KerbHeight, last[k].Y, 3);
        }
        Assert.NotEqual(strides, walkers.Object.GetComponentsInChildren<MeshView>().Select(v => v.Mesh).ToList());
        Assert.All(city.Bystanders.Views.Zip(views), p => Assert.NotSame(p.Second, p.First.Mesh));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_drive_down_any_street_of_the_town_passes_someone_walking(int quality)
    {
        var (host, city) = Town(quality);
        using var _ = host;
        var walkers = city.Walkers!;
        var walked = new HashSet<int>(Enumerable.Range(0, walkers.Positions().Count()).Select(walkers.WalkOf));
        var beside = walked.SelectMany(w => Along(walkers.Loops[w])).ToList();
        // every lane a level drives along a block (not the ring's outer side, nor one lined by lay-bys):
        // a walk with someone on it lies along the lane's side
        var bays = city.Graph.Edges.Where(e => e.Kind == LaneKind.Service).SelectMany(e => e.Points).ToList();
        var lonely = city.Graph.Edges
            .Where(e => e.Kind == LaneKind.Road && e.Length >= 60 && MathF.Max(MathF.Abs(e.Points[0].X), MathF.Abs(e.Points[0].Z)) < CityPlan.RingHalf - 5)
            .Where(e => !bays.Exists(p => e.Closest(p).Distance < 16f))
            .Where(e => !beside.Exists(p => e.Closest(p).Distance < 16f))
            .Select(e => $"{e.Road} from {e.Points[0]} to {e.Points[^1]}").ToList();
        Assert.True(lonely.Count == 0, $"no one walks beside {lonely.Count} lanes:\n" + string.Join("\n", lonely));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void The_town_with_its_people_keeps_within_its_mesh_budget_at_every_preset(int quality)
    {
        var (host, city) = Town(quality);
        using var _ = host;
        var views = host.CurrentScene!.AllObjects().SelectMany(o => o.Components.OfType<MeshView>()).ToList();
        Assert.InRange(views.Count, 1, 200);
        // one mesh per stop's people and per walker, whatever their limbs
        Assert.Equal(city.Stops.Count, city.Bystanders!.Object.GetComponentsInChildren<MeshView>().Count());
        Assert.Equal(city.Walkers!.Positions().Count(), city.Walkers.Object.GetComponentsInChildren<MeshView>().Count());
        // the busier blocks' beats get walkers at every preset, beside the loops round the quiet blocks
        Assert.Contains(Enumerable.Range(0, city.Walkers.Positions().Count()), k => city.Walkers.WalkOf(k) >= city.Walkers.LoopCount);
        Assert.Contains(Enumerable.Range(0, city.Walkers.Positions().Count()), k => city.Walkers.WalkOf(k) < city.Walkers.LoopCount);
    }
}
