using System.Numerics;
using BusRoute.Engine;

namespace BusRoute.Tests.Frontend;

/// <summary>
/// Every screen and panel of <see cref="ScreenTour"/> at 1280x720 and 800x600: each text the player is
/// meant to read now lies on the screen, is laid out whole in its box (no line cut or dropped), and no
/// card, pill or button drawn above it covers it. Texts under a full-screen shade are out of play: the
/// panel on top is what is read.
/// </summary>
public abstract class TextAuditTests
{
    static readonly (int W, int H)[] Sizes = { (1280, 720), (800, 600) };

    static readonly (string Screen, int W, int H)[] All =
        ScreenTour.Openers.Keys.SelectMany(s => Sizes.Select(z => (s, z.W, z.H))).ToArray();

    protected static TheoryData<int> Slice(int slice) => Slices.Of(Enumerable.Range(0, All.Length), slice, 3);

    [Theory]
#pragma warning disable xUnit1015 // each slice below gives its own Cases
    [MemberData("Cases")]
#pragma warning restore xUnit1015
    public void No_text_is_cut_off_or_hidden_under_a_panel(int index)
    {
        var (screen, w, h) = All[index];
        using var g = new ScreenTour.Game(rewardOpen: screen == "daily reward", firstStart: screen.StartsWith("consent page") || screen == "profile on a first start",
            window: new Vector2(w, h), fill: screen.Contains("no ad") ? 0 : 1);
        ScreenTour.Openers[screen](g);
        var problems = TextAudit.Problems(g.Host);
        Assert.True(problems.Count == 0, $"{screen} at {w}x{h}:\n" + string.Join("\n", problems));
    }
}

public sealed class TextAuditTests1 : TextAuditTests { public static TheoryData<int> Cases => Slice(0); }
public sealed class TextAuditTests2 : TextAuditTests { public static TheoryData<int> Cases => Slice(1); }
public sealed class TextAuditTests3 : TextAuditTests { public static TheoryData<int> Cases => Slice(2); }

/// <summary>What is wrong with the texts on screen now, one line each.</summary>
internal static class TextAudit
{
    public static List<string> Problems(GameHost host)
    {
        var m = host.Ui.Measurer;
        var drawn = new List<UiElement>();
        foreach (var c in host.Ui.Canvases)
            if (c.IsLive) Collect(c.Object, drawn);
        var problems = new List<string>();
        for (int i = 0; i < drawn.Count; i++)
        {
            if (drawn[i] is not UiText t || string.IsNullOrWhiteSpace(t.Text) || t.EffectiveAlpha < 0.05f) continue;
            if (t.ClipArea is { } clip && !Inside(t.Rect, clip)) continue; // a list row scrolled to its edge
            var (lines, size) = t.Layout(m);
            var ink = Ink(t, lines, size, m);
            string name = $"'{Short(t.Text)}' ({Path(t.Object)})";
            var screen = t.Canvas!.Rect;
            if (!Inside(ink, screen)) problems.Add($"{name} at {ink} leaves the screen {screen}");
            if (Letters(string.Concat(lines)) != Letters(t.Text)) problems.Add($"{name} is cut to \"{string.Join(" / ", lines)}\" in {t.Rect}");
            else if (lines.Count * size * t.LineSpacing > t.Rect.H + 0.5f) problems.Add($"{name}: {lines.Count} lines at {size} are taller than {t.Rect}");
            for (int j = i + 1; j < drawn.Count; j++)
            {
                if (drawn[j] is not UiImage cover || cover.Color.A * cover.EffectiveAlpha < 0.5f || Within(t.Object, cover.Object) || SameWidget(t, cover)) continue;
                var r = cover.Rect;
                if (r.W >= screen.W * 0.95f && r.H >= screen.H * 0.95f)
                {
                    // a shade over the text: a panel on top is being read
                    problems.RemoveAll(p => p.StartsWith(name, StringComparison.Ordinal));
                    break;
                }
                if (cover.Picture == null && Overlap(ink, r)) problems.Add($"{name} at {ink} lies under {Path(cover.Object)} {r}");
            }
        }
        return problems;
    }

    /// <summary>The shown elements in drawing order: canvases by their order, each depth first.</summary>
    static void Collect(SceneObject o, List<UiElement> into)
    {
        if (!o.ActiveInHierarchy) return;
        foreach (var comp in o.Components)
            if (comp is UiText or UiImage && comp.Enabled) into.Add((UiElement)comp);
        foreach (var ch in o.Children) Collect(ch, into);
    }

    /// <summary>Where the letters really stand in the text's box.</summary>
    static UiRect Ink(UiText t, IReadOnlyList<string> lines, float size, ITextMeasurer m)
    {
        var r = t.Rect;
        float w = 0;
        foreach (var l in lines) w = MathF.Max(w, m.Width(l, size, t.Bold));
        float h = size * (1 + (lines.Count - 1) * t.LineSpacing);
        float x = t.Align switch { TextAlign.Left => r.X, TextAlign.Right => r.Right - w, _ => r.X + (r.W - w) / 2 };
        float y = t.VAlign switch { TextVAlign.Top => r.Y, TextVAlign.Bottom => r.Bottom - h, _ => r.Y + (r.H - h) / 2 };
        return new UiRect(x, y, w, h);
    }

    static string Letters(string s) => new(s.Where(ch => !char.IsWhiteSpace(ch) && ch != '…').ToArray());

    static string Short(string s) => s.Length > 40 ? s[..40].Replace('\n', ' ') + "..." : s.Replace('\n', ' ');

    static string Path(SceneObject o) => o.Parent is { } p ? (p.Parent is { } pp ? pp.Name + "/" : "") + p.Name + "/" + o.Name : o.Name;

    /// <summary>A button's own layers (a locked tile's face over its number) are its look, not a panel over it.</summary>
    static bool SameWidget(UiElement a, UiElement b) =>
        a.Object.GetComponentInParent<UiButton>() is { } button && Within(b.Object, button.Object);

    static bool Within(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    static bool Inside(UiRect a, UiRect b) => a.X >= b.X - 0.5f && a.Y >= b.Y - 0.5f && a.Right <= b.Right + 0.5f && a.Bottom <= b.Bottom + 0.5f;

    static bool Overlap(UiRect a, UiRect b) => a.X < b.Right - 1f && b.X < a.Right - 1f && a.Y < b.Bottom - 1f && b.Y < a.Bottom - 1f;
}
