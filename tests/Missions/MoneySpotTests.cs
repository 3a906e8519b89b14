/*
 * Checks how Money_Geter picks among the three children of its object. One test opens a career
 * level and looks at each money spot found there. The other builds a bare scene of 3000 spots
 * under a fixed host seed, runs one frame and counts which child is left active, so the shares can
 * be held to ranges.
 */
using BusRoute.Engine;
using BusRoute.Game.Content.Levels;
using BusRoute.Game.Fx;

namespace BusRoute.Tests.Missions;

/// <summary>Money spots: a coin, a blue coin or a heart, one of them shown when the level opens.</summary>
public class MoneySpotTests
{
    [Fact]
    public void Each_money_spot_of_the_level_being_played_shows_one_of_its_three_pick_ups()
    {
        using var run = new CareerRun(CareerTable.Of(Mission.OneDrop).First().Cast<int>().First());
        var spots = run.Script.Object.Descendants().Where(o => o.GetComponent<Money_Geter>() != null).ToList();
        Assert.NotEmpty(spots);
        foreach (var spot in spots)
        {
            // The comparison is by order, so child 0 must be the coin, child 1 the blue coin and
            // child 2 the heart.
            Assert.Equal(new[] { "Coin", "Coin1", "Heart" }, Enumerable.Range(0, spot.ChildCount).Select(i => spot.Child(i).Tag));
            Assert.Equal(1, Enumerable.Range(0, spot.ChildCount).Count(i => spot.Child(i).ActiveSelf));
        }
    }

    [Fact]
    public void The_three_variants_come_up_eleven_ten_and_nine_times_in_thirty()
    {
        const int spots = 3000;
        var roots = new List<SceneObject>();
        var catalog = new SceneCatalog().Add("Spots", s =>
        {
            for (int i = 0; i < spots; i++)
            {
                var o = s.CreateObject("Spot" + i);
                // Variants start inactive, so one found active after the frame was switched on
                // during the run.
                for (int c = 0; c < 3; c++) s.CreateObject("Variant" + c, o).SetActive(false);
                o.AddComponent(new Money_Geter());
                roots.Add(o);
            }
        });
        using var host = new GameHost(new HostOptions { Catalog = catalog, Seed = 5 });
        host.LoadScene("Spots");
        host.RunFrames(1);
        var shown = new int[3];
        foreach (var o in roots)
            for (int c = 0; c < 3; c++)
                if (o.Child(c).ActiveSelf) shown[c]++;
        Assert.Equal(spots, shown.Sum());
        // 1100, 1000 and 900 expected; about 27 either way is one standard deviation
        Assert.InRange(shown[0], 1000, 1200);
        Assert.InRange(shown[1], 900, 1100);
        Assert.InRange(shown[2], 800, 1000);
    }
}
