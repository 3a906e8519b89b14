using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Missions;

namespace BusRoute.Tests.Parking;

/// <summary>The HUD gives way to the bay: a part the bay shows behind fades, and comes back once the bay has gone from it.</summary>
public class BayInViewTests
{
    /// <summary>A world point on the canvas as the camera that draws puts it (null behind the camera).</summary>
    internal static Vector2? OnCanvas(GameHost host, Vector3 p)
    {
        var cam = CameraView.Active(host)!;
        var win = host.Input.WindowSize;
        var c = Vector4.Transform(new Vector4(p, 1), cam.ViewMatrix * cam.ProjectionMatrix(win.X / win.Y, cam.Far));
        if (c.W <= 0.1f) return null;
        float s = Canvas.ScaleFor(win);
        return new Vector2((c.X / c.W + 1) / 2 * win.X / s, (1 - c.Y / c.W) / 2 * win.Y / s);
    }

    internal static bool Contains(UiRect r, Vector2 p) => p.X >= r.X && p.X <= r.X + r.W && p.Y >= r.Y && p.Y <= r.Y + r.H;

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void A_HUD_part_over_the_bay_fades_and_one_clear_of_it_stays_whole(int index)
    {
        using var run = new ParkingRun(index, autopilot: true);
        // the chase view, where the HUD lies over the bay (the level opens in the top view)
        run.Sim.busCamera!.GetComponent<FollowCamera>()!.Mode = FollowCameraMode.ThirdPerson;
        var view = run.Sim.currentLevel!.GetComponent<BayInView>()!;
        var parts = BayInView.Parts.Select(p => run.Host.CurrentScene!.Find(p)?.GetComponent<UiElement>()).Where(e => e != null).Select(e => e!).ToList();
        Assert.True(parts.Count >= 8, $"only {parts.Count} HUD parts found");
        var outline = run.Outline.Object;
        float hw = run.Outline.halfWidth, hl = run.Outline.halfLength;
        // points of the bay's floor, and the corners of the bay and of the way in before it
        var inside = new[] { new Vector3(0, 0, 0), new Vector3(hw - 0.5f, 0, hl - 1), new Vector3(0.5f - hw, 0, hl - 1), new Vector3(hw - 0.5f, 0, 1 - hl), new Vector3(0.5f - hw, 0, 1 - hl) };
        var corners = new[] { new Vector3(hw, 0, hl), new Vector3(-hw, 0, hl), new Vector3(hw, 0, -hl - BayInView.WayIn), new Vector3(-hw, 0, -hl - BayInView.WayIn) };
        var overFor = new Dictionary<UiElement, float>();
        var clearFor = new Dictionary<UiElement, float>();
        int faded = 0, whole = 0;
        var wrong = new List<string>();
        run.RunUntil(() =>
        {
            if (!run.Sim.busCanvas!.ActiveInHierarchy) return run.Level.Parked;
            var shown = corners.Select(c => OnCanvas(run.Host, outline.TransformPoint(c))).ToList();
            foreach (var e in parts)
            {
                if (!e.IsLive) continue;
                var r = e.Rect;
                bool over = inside.Any(b => OnCanvas(run.Host, outline.TransformPoint(b)) is { } q && Contains(r, q));
                // clear: the bay and the way in lie in front of the camera and their bounds miss the part
                bool clear = shown.All(q => q != null) && (shown.Max(q => q!.Value.X) < r.X - BayInView.Margin || shown.Min(q => q!.Value.X) > r.X + r.W + BayInView.Margin
                    || shown.Max(q => q!.Value.Y) < r.Y - BayInView.Margin || shown.Min(q => q!.Value.Y) > r.Y + r.H + BayInView.Margin);
                overFor[e] = over ? overFor.GetValueOrDefault(e) + ParkingRun.Dt : 0f;
                clearFor[e] = clear ? clearFor.GetValueOrDefault(e) + ParkingRun.Dt : 0f;
                // a second to fade either way
                if (overFor[e] > 1f) { faded++; if (e.Alpha > BayInView.FadedAlpha + 0.05f) wrong.Add($"{e.Object.Name} stays whole over the bay"); }
                if (clearFor[e] > 1f) { whole++; if (e.Alpha < 0.95f) wrong.Add($"{e.Object.Name} stays faded clear of the bay"); }
            }
            return run.Level.Parked;
        }, 150f);
        Assert.True(run.Level.Parked, "the autopilot did not park");
        Assert.True(faded > 30, $"the bay lay behind a HUD part for a second in only {faded} looks: nothing was asked to fade");
        Assert.True(whole > 30, $"only {whole} looks of a part clear of the bay");
        Assert.True(wrong.Count == 0, string.Join("\n", wrong.Distinct().Take(8)));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void The_hit_counter_stands_clear_of_the_level_caption_and_the_right_hand_cards(int width, int height)
    {
        using var run = new ParkingRun(12);
        run.Host.Input.WindowSize = new Vector2(width, height);
        run.Host.RunSeconds(1f, ParkingRun.Dt);
        var scene = run.Host.CurrentScene!;
        var counter = scene.Find("ParkingCanvas/HitCounter")!.GetComponent<UiElement>()!;
        Assert.True(counter.Object.ActiveInHierarchy, "the hit counter does not show in a parking level");
        var caption = scene.Find("BusCanvas/MissionStrip")!.GetComponent<UiElement>()!;
        Assert.False(string.IsNullOrEmpty(caption.Object.GetComponentInChildren<UiText>()!.Text), "the level's caption is empty");
        foreach (var path in new[] { "BusCanvas/MissionStrip", "BusCanvas/GuidePanel", "BusCanvas/MinimapArea", "BusCanvas/ENGINE", "ParkingCanvas/ParkStatus" })
        {
            var r = scene.Find(path)!.GetComponent<UiElement>()!.Rect;
            var c = counter.Rect;
            bool overlap = c.X < r.Right && c.Right > r.X && c.Y < r.Bottom && c.Bottom > r.Y;
            Assert.False(overlap, $"the hit counter {c} lies over {path} {r} at {width}x{height}");
        }
    }
}
