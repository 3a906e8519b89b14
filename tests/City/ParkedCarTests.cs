/*
 * Checks the parked cars of a town that the class fixture builds once for both tests, which only
 * read it. One test measures from each car to the lanes, stops and hurdle course; the other
 * compares the cars' places with the objects that carry box colliders.
 */
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.City;

namespace BusRoute.Tests.City;

/// <summary>Cars parked at the kerbs are scenery: clear of every lane, every stop and every collider.</summary>
public sealed class ParkedCarTests : IClassFixture<CityFixture>
{
    readonly CityFixture _f;
    public ParkedCarTests(CityFixture f) { _f = f; }

    /// <summary>
    /// Distance on the ground plane, with height ignored. A line of fewer than two points gives
    /// float.MaxValue, which passes as far away.
    /// </summary>
    static float DistanceToLine(Vector3 p, IReadOnlyList<Vector3> line)
    {
        var q = new Vector2(p.X, p.Z);
        float best = float.MaxValue;
        for (int i = 0; i + 1 < line.Count; i++)
        {
            var a = new Vector2(line[i].X, line[i].Z); var ab = new Vector2(line[i + 1].X, line[i + 1].Z) - a;
            // Clamping keeps the nearest point within the piece, and the small floor avoids
            // dividing by zero when two points coincide. For (3, 4) and a piece from (0, 0) to
            // (10, 0), t is 0.3 and the distance 4.
            float t = Math.Clamp(Vector2.Dot(q - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0, 1);
            best = MathF.Min(best, Vector2.Distance(q, a + ab * t));
        }
        return best;
    }

    [Fact]
    public void Parked_cars_leave_every_lane_and_stop_free()
    {
        var cars = _f.Layout.ParkedCars;
        Assert.NotEmpty(cars);
        var plan = CityPlan.Create();
        var problems = new List<string>();
        foreach (var car in cars)
        {
            // a car's near side 2.5 m from a lane's middle: a bus drifting in its lane passes it
            foreach (var s in plan.Segments)
                foreach (bool forward in new[] { true, false })
                {
                    float d = DistanceToLine(car, s.Lane(forward));
                    if (d < 3.4f) problems.Add($"car at {car}: {d:0.00} m from a lane of segment {s.Id}");
                }
            foreach (var stop in _f.Layout.Stops)
                if (Vector3.Distance(stop.BusPose.Position, car) < 14) problems.Add($"car at {car}: by stop {stop.Name}");
            var course = _f.Layout.HurdleCourse;
            // The course is taken as the straight line from start to finish.
            if (DistanceToLine(car, new[] { course.Start.Position, course.Finish.Position }) < 15) problems.Add($"car at {car}: on the hurdle course");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(20)));
    }

    [Fact]
    public void Parked_cars_have_no_collider()
    {
        foreach (var o in _f.Scene.AllObjects())
            foreach (var c in o.Components.OfType<BoxCollider>())
            {
                // The object's position stands for its collider, and anything centred 3 m up or
                // higher is left out.
                var centre = o.Position;
                foreach (var car in _f.Layout.ParkedCars)
                    Assert.False(Vector2.Distance(new(centre.X, centre.Z), new(car.X, car.Z)) < 2.5f && centre.Y < 3,
                        $"collider '{o.Name}' at {centre} stands where a parked car is ({car})");
            }
    }
}
