/*
 * Loads the built town and steps it for 12 simulated seconds, checking the flock after each frame.
 * World places noted before a frame are compared with those after it to get the direction of
 * flight, and the new places are tested against the park's edges and its treetops. Problems are
 * collected and reported together, then the total turn and the number of wing meshes are checked.
 */
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.City;
using BusRoute.Game.Gameplay;

namespace BusRoute.Tests.City;

/// <summary>The flock over the park: above the trees, inside the park, flying nose first, one mesh.</summary>
public sealed class ParkBirdsTests
{
    [Fact]
    public void The_flock_circles_over_the_park_above_its_trees_nose_first_beating_its_wings()
    {
        Log.ToStandardError = false;
        CityLayout? city = null;
        var cat = new SceneCatalog().Add("Town", s => city = CityBuilder.Build(s, 1));
        using var host = new GameHost(new HostOptions { Catalog = cat, Seed = 3 });
        host.LoadScene("Town");
        var birds = city!.Birds!;
        Assert.Single(birds.Object.GetComponentsInChildren<MeshView>());
        var park = CityPlan.Create().BlockNamed("Town Park");
        // Max throws on an empty sequence, so the park must hold some foliage.
        float treetops = city.Foliage.Where(f => f.Base.X > park.MinX && f.Base.X < park.MaxX && f.Base.Z > park.MinZ && f.Base.Z < park.MaxZ)
            .Max(f => f.Base.Y + f.Height);

        // Places are relative to the flock's object, so the result depends on its pose at the
        // moment of the call.
        Vector3 World(Vector3 place) => birds.Object.Position + Vector3.Transform(place, birds.Object.Rotation);
        var problems = new List<string>();
        var meshes = new HashSet<Mesh>();
        var view = birds.Object.GetComponent<MeshView>()!;
        const float seconds = 12f;
        host.Frame(1f / 60);
        float turnedFrom = birds.Turned;
        for (int f = 0; f < (int)(seconds * 60); f++)
        {
            // ToList fixes the places now; a lazy query would be evaluated after the frame and
            // show no movement.
            var before = birds.Places.Select(World).ToList();
            host.Frame(1f / 60);
            meshes.Add(view.Mesh!);
            for (int i = 0; i < birds.Places.Count; i++)
            {
                var now = World(birds.Places[i]);
                if (now.X < park.MinX || now.X > park.MaxX || now.Z < park.MinZ || now.Z > park.MaxZ) problems.Add($"bird {i} at {now} is off the park");
                if (now.Y < treetops + 5) problems.Add($"bird {i} at {now} is in the treetops ({treetops:0.0} m)");
                var heading = Vector3.Transform(ParkBirds.Heading(birds.Places[i]), birds.Object.Rotation);
                if (Vector3.Dot(Vector3.Normalize(now - before[i]), heading) < 0.99f) problems.Add($"bird {i} at {now} does not fly nose first");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct().Take(10)));
        // round the circle at its speed, wrapping at a whole turn
        float turned = (birds.Turned - turnedFrom + 360f) % 360f;
        Assert.Equal(ParkBirds.Speed / ParkBirds.Radius * seconds * MathUtil.Rad2Deg % 360f, turned, 1f);
        // The set counts mesh objects, so poses must be reused, not rebuilt each beat.
        Assert.Equal(ParkBirds.Poses, meshes.Count);
    }
}
