/*
 * Checks the career time table against the map. While the "Town" scene loads, its builder lays out
 * the career levels in one city, measures the road from the start through the stops of each timed
 * level and notes the times that are too tight or too generous. The test then fails with all the
 * notes together.
 */
using BusRoute.Game.Content.Levels;
using BusRoute.Engine;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Scenes;
using BusRoute.Game.Content.City;

namespace BusRoute.Tests.Outcome;

public class CountdownTableTests
{
    const float CarefulSpeed = 30f / 3.6f; // m/s
    // a stop as it plays: the fade in and out, the passengers walking in or out, the doors
    const float SecondsPerStop = 35f;

    [Fact]
    public void Every_timed_career_level_can_be_met_by_a_careful_driver_and_still_asks_for_hurry()
    {
        // The same index reads both the level and its time, so the counts must agree first.
        Assert.Equal(CareerLevels.Count, OutcomePanels.CareerTimes.Count);
        Log.ToStandardError = false;
        var report = new List<string>();
        var catalog = new SceneCatalog().Add("Town", s =>
        {
            var city = CityBuilder.Build(s, 0);
            var container = s.CreateObject("AllLevels");
            for (int i = 0; i < CareerLevels.Count; i++)
            {
                var level = CareerLayouts.Build(s, city, container, i);
                int time = OutcomePanels.CareerTimes[i];
                // Zero or less marks a level without a time limit.
                if (time <= 0) continue;
                var script = level.GetComponent<LevelScript>()!;
                var stops = new[] { script.pickCollider, script.pickCollider1, script.dropCollider, script.dropCollider1, script.dropCollider2 }
                    .Where(o => o != null).Select(o => o!.Position).ToList();
                var at = script.startPosition!.Position;
                float metres = 0;
                foreach (var next in stops)
                {
                    var route = city.Graph.ShortestPath(city.Graph.NearestNode(at), city.Graph.NearestNode(next));
                    Assert.NotNull(route);
                    metres += route!.Length;
                    at = next;
                }
                float need = metres / CarefulSpeed + SecondsPerStop * stops.Count;
                // For 1000 m and 2 stops, need is 120 + 70 = 190 s, so times from 210 to 380 s
                // pass.
                if (time < need + 20f || time > 2f * need)
                    report.Add($"level {i + 1}: {time} s for {metres:0} m and {stops.Count} stops (a careful drive takes {need:0} s)");
            }
        });
        using var host = new GameHost(new HostOptions { Catalog = catalog });
        host.LoadScene("Town");
        Assert.True(report.Count == 0, string.Join("\n", report));
    }
}
