using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.Levels;
using BusRoute.Game.State;

namespace BusRoute.Tests.Hud;

/// <summary>
/// The level's caption on the mission strip, as it types itself in and once it stands whole: at every UI
/// size and window the strip's wrap keeps every letter of every level's heading, and its lines fit the strip.
/// </summary>
public class MissionStripTests
{
    static readonly string[] Headings = Enumerable.Range(0, CareerLevels.Count).Select(CareerLevels.HeadingOf)
        .Concat(Enumerable.Range(0, ParkingLevels.Count).Select(ParkingLevels.MissionHead)).ToArray();

    public static TheoryData<int, int, int> Screens => new()
    {
        { 1280, 720, 0 }, { 1280, 720, 1 }, { 1280, 720, 2 },
        { 800, 600, 0 }, { 800, 600, 2 },
    };

    static string Letters(string s) => new(s.Where(ch => !char.IsWhiteSpace(ch)).ToArray());

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_heading_reads_whole_on_the_strip_at_every_letter_typed(int w, int h, int uiSize)
    {
        using var rig = new HudRig(window: new Vector2(w, h));
        rig.Host.Prefs.SetInt(PrefKeys.UiScale, uiSize);
        PlayerSettings.Apply(rig.Host);
        rig.Host.RunFrames(1);
        var strip = rig.Hud.Mission;
        var m = rig.Host.Ui.Measurer;
        var problems = new List<string>();
        foreach (var heading in Headings)
        {
            // the typing shows each prefix in turn; a cut at any of them shows as a lost letter
            for (int n = 1; n <= heading.Length; n++)
            {
                strip.Text = heading[..n];
                var (lines, size) = strip.Layout(m);
                string shown = string.Concat(lines);
                if (Letters(shown) != Letters(strip.Text))
                    problems.Add($"\"{strip.Text}\" shows as \"{string.Join(" / ", lines)}\"");
                else if (lines.Count * size * strip.LineSpacing > strip.Rect.H + 0.5f)
                    problems.Add($"\"{strip.Text}\": {lines.Count} lines at {size} overflow {strip.Rect}");
                if (problems.Count > 0) break;
            }
        }
        Assert.True(problems.Count == 0, $"{w}x{h}, UI size {uiSize}:\n" + string.Join("\n", problems));
    }
}
