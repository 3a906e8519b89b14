using BusRoute.Engine;
using BusRoute.Game.Content.City;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;

namespace BusRoute.Tests.Gameplay;

public class TrafficTests
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// A crowded town (the usual cars and 42 more, several started on the same lanes): each car looks
    /// only at the cars near it, and still no car drives into the one ahead on its lane, whichever
    /// streets and squares of the town the two are in.
    /// </summary>
    [Fact]
    public void In_a_crowded_town_no_car_drives_into_the_car_ahead_on_its_lane()
    {
        Log.ToStandardError = false;
        using var host = new GameHost(new HostOptions { Catalog = GameScenes.Create(), Seed = 5 });
        host.Prefs.SetInt(PrefKeys.FirstStart, 1);
        GameScenes.ApplyLaunchChoice(host, 0, 5);
        host.LoadScene(SceneNames.GamePlay);
        var scene = host.CurrentScene!;
        GamePlayScene.AddTraffic(scene, (CityLayout)scene.Data[CityLayout.DataKey], 42);
        host.RunSeconds(10f, Dt); // the cars started on one another's lanes have sorted themselves out
        var cars = scene.AllBehaviours.OfType<TrafficDriver>().Where(c => c.IsLive).ToList();
        Assert.Equal(GamePlayScene.TrafficCars + 42, cars.Count);
        double[] start = cars.Select(c => c.Odometer).ToArray();

        float closest = float.MaxValue;
        var problems = new List<string>();
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            host.Frame(Dt);
            foreach (var a in cars)
                foreach (var b in cars)
                {
                    if (a == b || a.Lane != b.Lane || b.Along < a.Along) continue;
                    float gap = b.Along - a.Along;
                    closest = Math.Min(closest, gap);
                    // the follower stops 6 m behind the other's tail: nose to tail is about 4.5 m apart
                    if (gap < 5f && problems.Count < 5) problems.Add($"frame {frame}: {a.Object.Name} {gap:0.0} m behind {b.Object.Name} on lane {a.Lane!.Id}");
                }
        }
        Assert.True(problems.Count == 0, string.Join("; ", problems));
        Assert.True(closest < 16f, $"no car ever followed another closely (closest {closest:0.0} m): nothing was tried");
        // and the town's traffic still moves (a few cars wait behind the bus, which stands at its start)
        int moved = cars.Where((c, i) => c.Odometer - start[i] > 20).Count();
        Assert.True(moved >= cars.Count * 9 / 10, $"only {moved} of {cars.Count} cars drove more than 20 m in 40 s");
    }
}
