/*
 * Measures the outcome panels as they are laid out, at several window sizes and interface scales.
 * The layout test fills the panels with long texts, shows one panel at a time, and compares the
 * rectangles of its visible parts with the card, with each other and with the height of their
 * text. Items decides what counts as a part; Inside and Overlap do the comparisons with half a
 * unit of tolerance.
 */
using System.Numerics;
using BusRoute.Engine;

namespace BusRoute.Tests.Outcome;

public class PanelLayoutTests
{
    /// <summary>
    /// Crosses five panels with six window settings, 30 cases in all. The scales above 1 are paired
    /// with smaller windows, where space runs out first.
    /// </summary>
    public static TheoryData<string, int, int, float> Panels()
    {
        var d = new TheoryData<string, int, int, float>();
        foreach (var panel in new[] { "PausePanel", "WinPanel", "FailPanel", "ExitPanel", "LoadingPanel" })
            foreach (var (w, h, uiSize) in new[] { (1280, 720, 1f), (1920, 1080, 1f), (1024, 768, 1f), (1280, 720, 1.5f), (800, 600, 1.25f), (1024, 768, 1.5f) })
                d.Add(panel, w, h, uiSize);
        return d;
    }

    [Theory]
    [MemberData(nameof(Panels))]
    public void Every_panel_fits_its_card_without_overlaps_or_cut_text(string panelName, int width, int height, float uiSize)
    {
        using var rig = new OutcomeRig(coins: 123456);
        // Window size and scale are set before the frames below, which lay the panels out anew.
        rig.Host.Input.WindowSize = new Vector2(width, height);
        rig.Host.Ui.ChosenScale = uiSize;
        rig.Win(); // long reward lines in every stats row
        Game_Controllerbus_Fail(rig);
        var panel = rig.Host.CurrentScene!.AllObjects().First(o => o.Name == panelName);
        // Shows just the panel under test. The win above has opened its own panel, and hidden
        // parts would be left out of the check.
        foreach (var other in new[] { rig.Parts.PausePanel, rig.Parts.WinPanel, rig.Parts.FailPanel, rig.Parts.ExitPanel, rig.Parts.LoadingPanel })
            other.SetActive(other == panel);
        rig.Host.RunFrames(2);

        // A panel without a Card child is measured as a whole.
        var card = panel.Find("Card")?.GetComponent<UiElement>() ?? panel.GetComponent<UiElement>()!;
        var area = card.Rect;
        var screen = rig.Parts.OutcomeCanvas.Rect;
        Assert.True(Inside(area, screen), $"{panelName} card {area} leaves the screen {screen}");

        var items = Items(card.Object).ToList();
        // Without this, a panel whose parts were all skipped would pass with nothing checked.
        Assert.NotEmpty(items);
        foreach (var e in items)
            Assert.True(Inside(e.Rect, area), $"{Name(e)} {e.Rect} leaves {panelName}'s card {area}");
        // Starting j at i + 1 tests each pair once and never a part against itself.
        for (int i = 0; i < items.Count; i++)
            for (int j = i + 1; j < items.Count; j++)
                Assert.False(Overlap(items[i].Rect, items[j].Rect), $"{Name(items[i])} {items[i].Rect} overlaps {Name(items[j])} {items[j].Rect}");

        var m = rig.Host.Ui.Measurer;
        foreach (var t in card.Object.GetComponentsInChildren<UiText>(includeHidden: false))
        {
            var (lines, size) = t.Layout(m);
            // The ellipsis marks a line that was shortened to fit, so a text ending in one has
            // lost words.
            Assert.True(lines.All(l => !l.EndsWith('…')), $"'{t.Text}' of {Name(t)} is cut");
            Assert.True(lines.Count * size * t.LineSpacing <= t.Rect.H + 0.5f, $"'{t.Text}' of {Name(t)} is taller than its place");
        }
    }

    [Fact]
    public void The_buttons_are_big_enough_to_hit()
    {
        using var rig = new OutcomeRig();
        foreach (var panel in new[] { rig.Parts.PausePanel, rig.Parts.WinPanel, rig.Parts.FailPanel, rig.Parts.ExitPanel })
            foreach (var b in panel.GetComponentsInChildren<UiButton>())
                if (b.Object.Name != "EXIT")
                    Assert.True(b.Rect.W >= 180 && b.Rect.H >= 72, $"{b.Object.Name} on {panel.Name} is {b.Rect}");
    }

    /// <summary>
    /// Writes the texts directly because a loss after the win is refused and would leave these
    /// lines empty. The coin text equals the starting 123456 plus 200, as wide as on the win panel.
    /// </summary>
    static void Game_Controllerbus_Fail(OutcomeRig rig)
    {
        // fill the fail panel's lines as a loss would, without closing the win
        var c = rig.Controller;
        c.failscoreLevel!.Text = "0";
        c.failtimeLevel!.Text = "3599";
        c.failCoin!.Text = "123656";
    }

    /// <summary>What a player reads or presses: buttons, texts outside buttons, pictures outside buttons.</summary>
    static IEnumerable<UiElement> Items(SceneObject card)
    {
        foreach (var o in card.Descendants())
        {
            // A button's own label and icon lie inside it by design; listing them would report an
            // overlap with the button.
            if (!o.ActiveInHierarchy || InButton(o)) continue;
            // An object yields one element at most, with the button first. Images count only with
            // a picture, and Backdrop and Vignette are skipped since they may lie under everything
            // else.
            if (o.GetComponent<UiButton>() is { } b) yield return b;
            else if (o.GetComponent<UiText>() is { } t) yield return t;
            else if (o.GetComponent<UiImage>() is { Picture: not null } img && o.Name is not ("Backdrop" or "Vignette")) yield return img;
        }
    }

    /// <summary>
    /// Starts at the parent, so a button is not taken to be inside itself and still gets listed.
    /// </summary>
    static bool InButton(SceneObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent) if (p.GetComponent<UiButton>() != null) return true;
        return false;
    }

    /// <summary>
    /// Puts the parent's name in front, so a failure message tells equal child names apart.
    /// </summary>
    static string Name(UiElement e) => e.Object.Parent != null ? e.Object.Parent.Name + "/" + e.Object.Name : e.Object.Name;

    static bool Inside(UiRect a, UiRect b) => a.X >= b.X - 0.5f && a.Y >= b.Y - 0.5f && a.Right <= b.Right + 0.5f && a.Bottom <= b.Bottom + 0.5f;

    /// <summary>
    /// Parts that only touch do not count: if a ends at 100.4 and b begins at 100, then 100 &lt;
    /// 99.9 is false and there is no overlap.
    /// </summary>
    static bool Overlap(UiRect a, UiRect b) => a.X < b.Right - 0.5f && b.X < a.Right - 0.5f && a.Y < b.Bottom - 0.5f && b.Y < a.Bottom - 0.5f;
}
