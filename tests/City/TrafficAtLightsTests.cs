/*
 * Runs the town with 28 cars and no bus, one frame at a time, and watches each car against the
 * light at the end of its lane. Two tables carry state between frames: holding has the cars that
 * must stop at a red, waiting those standing at one. Each frame settles the entries from earlier
 * frames first, then looks at the car's present lane for new ones. Breaches are gathered and
 * asserted after the run, together with the length of the waits.
 */
using BusRoute.Engine;
using BusRoute.Game.Content.City;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Scenes;

namespace BusRoute.Tests.City;

/// <summary>The town's traffic at the lights, with no bus about: halts at red before the line, goes on green.</summary>
public sealed class TrafficAtLightsTests
{
    sealed class Waiting { public int Node; public float Since; }

    [Fact]
    public void Cars_halt_at_red_before_the_line_and_go_on_green()
    {
        Log.ToStandardError = false;
        CityLayout city = null!;
        // The lambda runs when the scene loads, so city is null until LoadScene returns.
        var cat = new SceneCatalog().Add("Town", s => { city = CityBuilder.Build(s, 0); GamePlayScene.AddTraffic(s, city, 28); });
        using var host = new GameHost(new HostOptions { Catalog = cat, Seed = 3 });
        host.LoadScene("Town");
        var lights = city.Lights!;
        var cars = host.CurrentScene!.AllObjects().Select(o => o.GetComponent<TrafficDriver>()).OfType<TrafficDriver>().ToList();
        Assert.Equal(28, cars.Count);
        var halfLength = cars.ToDictionary(c => c, c => c.Object.GetComponent<BoxCollider>()!.Size.Z / 2);

        var problems = new List<string>();
        var holding = new Dictionary<TrafficDriver, int>();   // nose well short of a line that showed red
        var waiting = new Dictionary<TrafficDriver, Waiting>();
        var waits = new List<float>();
        var odometer = cars.ToDictionary(c => c, c => c.Odometer);
        // A way stays red through the other way's half of the cycle and the all-red moment on the
        // far side of it.
        const float RedTime = TrafficLights.Cycle / 2 + TrafficLights.AllRedTime;
        for (int frame = 0; frame < 60 * 150; frame++)
        {
            host.RunFrames(1);
            float now = host.Time.TimeSinceSceneLoad;
            foreach (var car in cars)
            {
                var lane = car.Lane!;
                bool moved = car.Odometer - odometer[car] > 1e-3;
                odometer[car] = car.Odometer;
                // A car whose lane now starts at the held node has passed the line. The entry goes
                // once it has crossed or the light has left red.
                if (holding.TryGetValue(car, out int held))
                {
                    lights.Guards(held, out int hj, out int ha);
                    bool red = lights.ColorOf(hj, ha) == SignalColor.Red;
                    if (red && lane.From == held) problems.Add($"{now:0.00} s: a car ran the red light at node {held}");
                    if (!red || lane.From == held) holding.Remove(car);
                }
                if (waiting.TryGetValue(car, out var w) && lane.From == w.Node)
                {
                    waits.Add(now - w.Since);
                    waiting.Remove(car);
                }
                if (lane.Kind != LaneKind.Road || !lights.Guards(lane.To, out int j, out int axis)) continue;
                // Distance from nose to line: on a 50 m lane, a car 40 m along with a half length
                // of 2 m has 8 m left.
                float toLine = lane.Length - car.Along - halfLength[car];
                if (lights.ColorOf(j, axis) == SignalColor.Red)
                {
                    // A car within 2 m when red shows is not entered, so crossing then is no
                    // breach.
                    if (toLine > 2f) holding[car] = lane.To;
                    // Only the first standing frame is stored, so creeping forward does not
                    // restart the wait.
                    if (!moved && toLine < 3f && !waiting.ContainsKey(car)) waiting[car] = new Waiting { Node = lane.To, Since = now };
                    if (toLine < -0.5f && holding.ContainsKey(car)) problems.Add($"{now:0.00} s: a car's nose {-toLine:0.0} m over the red line at {lane.To}");
                }
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(20)));
        // cars did wait at the lines, and each went on within the red time and a few seconds of green
        Assert.True(waits.Count >= 5, $"only {waits.Count} waits at a red light");
        Assert.All(waits, w => Assert.InRange(w, 0f, RedTime + 4f));
        // Cars still standing at the end never reached waits, so they are held to the same limit
        // here.
        foreach (var (car, w) in waiting)
            Assert.True(host.Time.TimeSinceSceneLoad - w.Since < RedTime + 4f, $"a car still waits at node {w.Node} since {w.Since:0.0} s");
    }
}
