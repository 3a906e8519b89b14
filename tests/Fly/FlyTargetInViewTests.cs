/*
 * Lets the autopilot fly a whole level and, at each look, compares where the target bay falls on
 * the canvas with the rectangle and opacity of each HUD pad. The condition given to RunUntil does
 * the watching: it collects faults in a list and ends the run only when the level is over. A pad
 * is judged once it has been over the target, or clear of it, for more than a second without a
 * break, which leaves time for the fade.
 */
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.Models;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Missions;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;
using BusRoute.Tests.Parking;

namespace BusRoute.Tests.Fly;

/// <summary>In flight the HUD gives way to the target: a pad the bay or its hoops show behind fades, and comes back once they have gone from it.</summary>
public class FlyTargetInViewTests
{
    const float Step = 1f / 30f;

    [Theory]
    [InlineData(4)]
    [InlineData(0)]
    public void A_pad_over_the_target_fades_and_one_clear_of_it_stays_whole(int level)
    {
        Log.ToStandardError = false;
        using var host = new GameHost(new HostOptions { Catalog = GameScenes.Create(), Seed = 7 });
        Assert.Null(GameScenes.ApplyLaunchChoice(host, 2, level));
        host.Prefs.SetInt(PrefKeys.HeliTutorial, 1);
        host.LoadScene(SceneNames.GamePlay);
        host.CurrentScene!.CreateObject("Autopilot").AddComponent(new Game.Gameplay.Autopilot());
        host.Frame(Step);
        var scene = host.CurrentScene!;
        var marks = scene.FindComponent<FlightMarks>()!;
        var parts = FlyTargetInView.Parts.Select(p => scene.Find(p)?.GetComponent<UiElement>()).Where(e => e != null).Select(e => e!).ToList();
        // Parts that aren't found were dropped above, so a renamed or missing pad shows up here as
        // a wrong count.
        Assert.Equal(FlyTargetInView.Parts.Length, parts.Count);
        var overFor = new Dictionary<UiElement, float>();
        var clearFor = new Dictionary<UiElement, float>();
        int faded = 0, whole = 0;
        var wrong = new List<string>();
        // The last entry is taken as the highest hoop, so this relies on the heights being listed
        // in rising order.
        float top = FlightMarkModels.HoopHeights[^1];
        host.RunUntil(() =>
        {
            var target = marks.GuideOver;
            // Between targets the timers are emptied, so time gathered at one bay never counts
            // towards the next.
            if (target == null) { overFor.Clear(); clearFor.Clear(); return Game_Controllerbus.instance is { LevelOver: true }; }
            var size = target.GetComponent<BoxCollider>()!.Size;
            // Half sizes less half a metre, which keeps the sample points inside the bay: a 4 m
            // width gives 1.5. The corners below add the half metre back to get the full outline.
            float hw = size.X / 2 - 0.5f, hl = size.Z / 2 - 0.5f;
            // the bay's floor, and the corners of the bay and of its top hoop
            var inside = new[] { new Vector3(0, 0, 0), new Vector3(hw, 0, hl), new Vector3(-hw, 0, hl), new Vector3(hw, 0, -hl), new Vector3(-hw, 0, -hl) }
                .Select(b => BayInViewTests.OnCanvas(host, target.TransformPoint(b))).ToList();
            // Eight corners, four on the floor and four at the top hoop's height.
            var corners = new[] { -1f, 1f }.SelectMany(x => new[] { -1f, 1f }.SelectMany(z => new[] { 0f, top }.Select(y => new Vector3(x * (hw + 0.5f), y, z * (hl + 0.5f)))))
                .Select(c => BayInViewTests.OnCanvas(host, target.TransformPoint(c))).ToList();
            foreach (var e in parts)
            {
                // A pad that isn't live has no opacity to judge, so its timers start again from
                // zero.
                if (!e.IsLive) { overFor[e] = clearFor[e] = 0; continue; }
                var r = e.Rect;
                bool over = inside.Any(q => q is { } v && BayInViewTests.Contains(r, v));
                // Clear means that all eight corners could be projected and lie beyond the same
                // side of the pad by more than the margin. A pad that is neither over nor clear
                // has both timers at zero and isn't judged.
                bool clear = corners.All(q => q != null) && (corners.Max(q => q!.Value.X) < r.X - TargetInView.Margin || corners.Min(q => q!.Value.X) > r.X + r.W + TargetInView.Margin
                    || corners.Max(q => q!.Value.Y) < r.Y - TargetInView.Margin || corners.Min(q => q!.Value.Y) > r.Y + r.H + TargetInView.Margin);
                overFor[e] = over ? overFor.GetValueOrDefault(e) + Step : 0f;
                clearFor[e] = clear ? clearFor.GetValueOrDefault(e) + Step : 0f;
                // Counts looks, not pads: a pad that stays over the target adds one at each look
                // after the first second.
                if (overFor[e] > 1f) { faded++; if (e.Alpha > TargetInView.FadedAlpha + 0.05f) wrong.Add($"{e.Object.Name} stays whole over the target"); }
                if (clearFor[e] > 1f) { whole++; if (e.Alpha < 0.95f) wrong.Add($"{e.Object.Name} stays faded clear of the target"); }
            }
            return Game_Controllerbus.instance is { LevelOver: true };
        }, 400f, Step);
        // Without these minimum counts, a flight in which no pad ever met the target would pass
        // with an empty fault list.
        Assert.True(faded > 20, $"the target lay behind a pad for a second in only {faded} looks: nothing was asked to fade");
        Assert.True(whole > 20, $"only {whole} looks of a pad clear of the target");
        // The same fault repeats look after look, so duplicates are removed and at most eight are
        // printed.
        Assert.True(wrong.Count == 0, string.Join("\n", wrong.Distinct().Take(8)));
    }
}
