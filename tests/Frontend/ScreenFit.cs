using BusRoute.Engine;

namespace BusRoute.Tests.Frontend;

/// <summary>What a player reads or presses on every live canvas: inside the window, no button over another, no text cut or taller than its place.</summary>
internal static class ScreenFit
{
    public static void AssertFits(GameHost host, string screen)
    {
        var m = host.Ui.Measurer;
        foreach (var canvas in host.Ui.Canvases.Where(c => c.IsLive))
        {
            var area = canvas.Rect;
            var buttons = new List<UiButton>();
            foreach (var o in canvas.Object.Descendants())
            {
                if (!o.ActiveInHierarchy || o.GetComponent<UiElement>() is not { } e || e.EffectiveAlpha < 0.01f || Clipped(e)) continue;
                // a button's object carries its plate first, then the button
                if (o.GetComponent<UiButton>() is { } b) buttons.Add(b);
                if (e is UiButton or UiText or UiSlider || e is UiImage img && (img.Picture != null || img.Color.A > 0.05f) && !Fills(img))
                {
                    Assert.True(Inside(e.Rect, area), $"{screen}: {Name(e)} {e.Rect} leaves the screen {area} (scale {canvas.Scale})");
                    if (Panel(e) is { } panel)
                        Assert.True(Inside(e.Rect, panel.Rect), $"{screen}: {Name(e)} {e.Rect} leaves its panel {Name(panel)} {panel.Rect} (scale {canvas.Scale})");
                }
                if (e is UiText t && t.Text.Length > 0)
                {
                    var (lines, size) = t.Layout(m);
                    Assert.True(lines.All(l => !l.EndsWith('…')), $"{screen}: '{t.Text}' of {Name(t)} is cut");
                    // one line is as tall as its font; more lines are spaced apart
                    float tall = lines.Count == 1 ? size : lines.Count * size * t.LineSpacing;
                    Assert.True(tall <= t.Rect.H + 0.5f, $"{screen}: '{t.Text}' of {Name(t)} is taller than its place");
                }
            }
            // under a briefing or a message the HUD waits covered; once driving, the parts laid out from the screen's edges and centre (gauges, map, pedals, a card) keep apart
            if (host.Ui.ModalOpen) continue;
            var parts = canvas.Object.Children.Where(o => o.ActiveInHierarchy && o.GetComponent<UiElement>() is { } e && e.EffectiveAlpha >= 0.01f && !(e is UiImage img && Fills(img))).Select(o => o.GetComponent<UiElement>()!).ToList();
            for (int i = 0; i < parts.Count; i++)
                for (int j = i + 1; j < parts.Count; j++)
                    Assert.False(Overlap(parts[i].Rect, parts[j].Rect), $"{screen}: {Name(parts[i])} {parts[i].Rect} overlaps {Name(parts[j])} {parts[j].Rect} (scale {canvas.Scale})");
            for (int i = 0; i < buttons.Count; i++)
                for (int j = i + 1; j < buttons.Count; j++)
                    Assert.False(Overlap(buttons[i].Rect, buttons[j].Rect) && !Nested(buttons[i], buttons[j]) && Part(buttons[i]) == Part(buttons[j]),
                        $"{screen}: {Name(buttons[i])} {buttons[i].Rect} overlaps {Name(buttons[j])} {buttons[j].Rect}");
        }
    }

    /// <summary>The nearest drawn backdrop around an element (a card, a bar), which it must stay on.</summary>
    static UiImage? Panel(UiElement e)
    {
        for (var p = e.Object.Parent; p != null && p.GetComponent<Canvas>() == null; p = p.Parent)
            if (p.GetComponent<UiImage>() is { } img && (img.Picture != null || img.Color.A > 0.05f) && p.GetComponent<UiButton>() == null && !Fills(img)) return img;
        return null;
    }

    /// <summary>A dimmer or backdrop over the whole screen holds anything.</summary>
    static bool Fills(UiImage img) => img.AnchorMin == System.Numerics.Vector2.Zero && img.AnchorMax == System.Numerics.Vector2.One;

    /// <summary>Inside a scrolled list's viewport: it may run past the screen, the viewport shows it.</summary>
    static bool Clipped(UiElement e) => e.ClipArea != null;

    /// <summary>The screen part a widget is in (a panel over another may cover its buttons).</summary>
    static SceneObject Part(UiElement e)
    {
        var o = e.Object;
        while (o.Parent != null && o.Parent.GetComponent<Canvas>() == null) o = o.Parent;
        return o;
    }

    static bool Nested(UiElement a, UiElement b)
    {
        for (var p = a.Object.Parent; p != null; p = p.Parent) if (p == b.Object) return true;
        for (var p = b.Object.Parent; p != null; p = p.Parent) if (p == a.Object) return true;
        return false;
    }

    static string Name(UiElement e) => e.Object.Parent != null ? e.Object.Parent.Name + "/" + e.Object.Name : e.Object.Name;

    static bool Inside(UiRect a, UiRect b) => a.X >= b.X - 0.5f && a.Y >= b.Y - 0.5f && a.Right <= b.Right + 0.5f && a.Bottom <= b.Bottom + 0.5f;

    static bool Overlap(UiRect a, UiRect b) => a.X < b.Right - 0.5f && b.X < a.Right - 0.5f && a.Y < b.Bottom - 0.5f && b.Y < a.Bottom - 0.5f;
}
