/*
 * Checks that the settings panel follows its table of rows. The first test runs once per row with
 * a key: it opens the real menu, works the row's slider or buttons and compares snapshots of the
 * rows' keys before and after, so a row that writes another row's key is caught. The second builds
 * a small panel from rows made up for the test, stores values before it opens, and checks both
 * directions: stored value to widget, and widget to store.
 */
using BusRoute.Engine;
using BusRoute.Game.Frontend;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;

namespace BusRoute.Tests.Frontend;

/// <summary>The settings panel as its table of rows says: each row stores its own key, and a row with no handler stores it by itself.</summary>
public class SettingsRowsTests
{
    /// <summary>
    /// Rows without a key are left out, which is what makes Key! valid in the rest of the class.
    /// Keys must differ from row to row: Snapshot puts them in a dictionary, which throws on a
    /// duplicate.
    /// </summary>
    static IEnumerable<SettingRow> PanelRows => SettingsRows.General.Concat(SettingsRows.Driving).Concat(MoreRows).Where(r => r.Key != null);

    static IEnumerable<SettingRow> MoreRows => SettingsRows.Display.Concat(SettingsRows.ScreenAndSound);

    /// <summary>
    /// Names must be unique across the panel, as the test finds its row with Single.
    /// </summary>
    public static TheoryData<string> RowsWithKeys => new(PanelRows.Select(r => r.Name));

    /// <summary>The stored value of every row's key, as text (absent keys as "-").</summary>
    static Dictionary<string, string> Snapshot(PrefStore p) => PanelRows.ToDictionary(r => r.Key!, r =>
        !p.HasKey(r.Key!) ? "-" : r.Kind == SettingKind.Slider && r.Steps.Count == 0 ? p.GetFloat(r.Key!).ToString("R") : p.GetInt(r.Key!).ToString());

    static void AssertOnlyChanged(string key, Dictionary<string, string> before, Dictionary<string, string> after, string what)
    {
        // Both snapshots cover the same rows, so after[k] is there for each key.
        foreach (var (k, v) in before)
            if (k != key) Assert.True(after[k] == v, $"{what} changed \"{k}\" from {v} to {after[k]}");
    }

    [Theory]
    [MemberData(nameof(RowsWithKeys))]
    public void Each_row_stores_its_own_key_and_a_slider_stays_within_its_range(string name)
    {
        var row = PanelRows.Single(r => r.Name == name);
        using var rig = new FrontendRig();
        rig.Host.LoadScene(SceneNames.MainMenu);
        rig.Host.RunFrames(1);
        rig.Host.PressButton("SaveProfile");
        rig.Host.PressButton("Settings");
        // Rows of the second page need one more press to be reachable.
        if (MoreRows.Contains(row)) rig.Host.PressButton("MORESETTINGS");
        rig.Host.RunFrames(1);
        var p = rig.Host.Prefs;

        if (row.Kind == SettingKind.Slider)
        {
            // Two positions show that the value follows the slider: a row that stored a constant
            // would fail the second NotEqual. On a stepped slider they must fall on different
            // steps.
            foreach (float t in new[] { 0.3f, 0.9f })
            {
                var before = Snapshot(p);
                rig.ClickSlider(rig.Get<UiSlider>(row.Name + "Slider"), t);
                rig.Host.RunFrames(1);
                var after = Snapshot(p);
                Assert.True(p.HasKey(row.Key!), $"{row.Name}: \"{row.Key}\" was not stored");
                // A stepped slider stores the index of its step, the others the value itself.
                if (row.Steps.Count > 0) Assert.InRange(p.GetInt(row.Key!), 0, row.Steps.Count - 1);
                else Assert.InRange(p.GetFloat(row.Key!), row.Min, row.Max);
                Assert.NotEqual(before[row.Key!], after[row.Key!]);
                AssertOnlyChanged(row.Key!, before, after, row.Name + "Slider");
            }
            return;
        }

        // The order matters for choices: a button's place in this array is the number it must
        // store. A toggle's two values need only differ.
        var buttons = row.Kind == SettingKind.Toggle ? new[] { row.Name + "Off", row.Name + "On" } : row.Choices.Select(c => c.Name).ToArray();
        var seen = new HashSet<string>();
        foreach (var button in buttons)
        {
            var before = Snapshot(p);
            rig.Host.PressButton(button);
            var after = Snapshot(p);
            Assert.True(p.HasKey(row.Key!), $"{button}: \"{row.Key}\" was not stored");
            if (row.Kind == SettingKind.Choice) Assert.Equal(Array.IndexOf(buttons, button), p.GetInt(row.Key!));
            Assert.True(seen.Add(after[row.Key!]), $"{button} stored the value of another button ({after[row.Key!]})");
            AssertOnlyChanged(row.Key!, before, after, button);
        }
    }

    /// <summary>
    /// Zoom runs from 10 to 20, so a position and a stored value can't be confused: stored 15 is
    /// position 0.5.
    /// </summary>
    static readonly SettingRow[] WideRows =
    {
        new(SettingKind.Slider, "Zoom", "ZOOM", "TestZoom") { Min = 10, Max = 20 },
        new(SettingKind.Choice, "Mode", "MODE", "TestMode") { Choices = new SettingChoice[] { new("ModeA", "A"), new("ModeB", "B"), new("ModeC", "C") } },
    };

    static readonly SettingRow[] NarrowRows = { new(SettingKind.Toggle, "Hints", "HINTS", "TestHints") };

    static bool Marked(GameHost host, string button) => host.CurrentScene!.AllObjects().Single(o => o.Name == button).Child(0).ActiveSelf;

    [Fact]
    public void A_row_without_a_handler_shows_its_stored_value_when_the_panel_opens_and_stores_what_is_picked()
    {
        SceneObject? panel = null;
        var catalog = new SceneCatalog().Add("Rows", s =>
        {
            var canvas = UiKit.Canvas(s, "Canvas");
            panel = UiKit.Group(canvas.Object, "Panel", Spot.Fill()).Object;
            var unused = new SettingsSoundControl_Game();
            SettingsLayout.Wide(UiKit.Group(panel, "General", Spot.TopLeft(0, 0, 780, 680)).Object, WideRows, unused);
            SettingsLayout.Narrow(UiKit.Group(panel, "Extra", Spot.TopRight(0, 0, 320, 680)).Object, "EXTRA", NarrowRows, unused);
            // Built closed, so that opening it later, after the values are stored, is what fills
            // the widgets.
            panel.SetActive(false);
        });
        using var host = new GameHost(new HostOptions { Catalog = catalog });
        host.Prefs.SetFloat("TestZoom", 15f);
        host.Prefs.SetInt("TestMode", 2);
        host.Prefs.SetInt("TestHints", 1);
        host.LoadScene("Rows");
        host.RunFrames(1);
        panel!.SetActive(true);
        host.RunFrames(1);

        var zoom = host.CurrentScene!.AllObjects().Single(o => o.Name == "ZoomSlider").GetComponent<UiSlider>()!;
        // (15 - 10) / (20 - 10) = 0.5.
        Assert.Equal(0.5f, zoom.Value, 4);
        Assert.Equal(new[] { false, false, true }, new[] { "ModeA", "ModeB", "ModeC" }.Select(b => Marked(host, b)));
        Assert.True(Marked(host, "HintsOn"));
        Assert.False(Marked(host, "HintsOff"));

        // Moves the slider to its end, which must store Max, 20, and not the position 1.
        zoom.Value = 1f;
        host.PressButton("ModeA");
        host.PressButton("HintsOff");
        Assert.Equal(20f, host.Prefs.GetFloat("TestZoom"), 4);
        Assert.Equal(0, host.Prefs.GetInt("TestMode"));
        Assert.Equal(0, host.Prefs.GetInt("TestHints"));
        Assert.Equal(new[] { true, false, false }, new[] { "ModeA", "ModeB", "ModeC" }.Select(b => Marked(host, b)));
        Assert.False(Marked(host, "HintsOn"));
        Assert.True(Marked(host, "HintsOff"));
    }
}
