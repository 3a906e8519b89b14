using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Fx;
using BusRoute.Game.Content.Art;

namespace BusRoute.Game.Scenes;

/// <summary>
/// Where a widget sits in its parent: an anchor point and pivot (fractions of the parent), an offset
/// of the pivot from the anchor and a size, all in canvas units (1280x720 reference). <see cref="Fill"/>
/// stretches over the parent instead.
/// </summary>
public readonly record struct Spot(float Ax, float Ay, float X, float Y, float W, float H, float Px, float Py)
{
    bool Stretched { get; init; }
    bool Region { get; init; }

    /// <summary>Centred on the parent's centre, moved by (x, y).</summary>
    public static Spot Center(float x, float y, float w, float h) => new(0.5f, 0.5f, x, y, w, h, 0.5f, 0.5f);
    /// <summary>Top-left corner at (x, y) from the parent's top-left.</summary>
    public static Spot TopLeft(float x, float y, float w, float h) => new(0, 0, x, y, w, h, 0, 0);
    /// <summary>Top-right corner at x left of and y below the parent's top-right.</summary>
    public static Spot TopRight(float x, float y, float w, float h) => new(1, 0, -x, y, w, h, 1, 0);
    /// <summary>Bottom-left corner at x right of and y above the parent's bottom-left.</summary>
    public static Spot BottomLeft(float x, float y, float w, float h) => new(0, 1, x, -y, w, h, 0, 1);
    /// <summary>Bottom-right corner at x left of and y above the parent's bottom-right.</summary>
    public static Spot BottomRight(float x, float y, float w, float h) => new(1, 1, -x, -y, w, h, 1, 1);
    /// <summary>Horizontally centred (moved by x), top edge y below the parent's top.</summary>
    public static Spot Top(float x, float y, float w, float h) => new(0.5f, 0, x, y, w, h, 0.5f, 0);
    /// <summary>Horizontally centred (moved by x), bottom edge y above the parent's bottom.</summary>
    public static Spot Bottom(float x, float y, float w, float h) => new(0.5f, 1, x, -y, w, h, 0.5f, 1);
    /// <summary>Vertically centred (moved by y), left edge x right of the parent's left.</summary>
    public static Spot Left(float x, float y, float w, float h) => new(0, 0.5f, x, y, w, h, 0, 0.5f);
    /// <summary>Stretched over the parent with margins.</summary>
    public static Spot Fill(float left = 0, float top = 0, float right = 0, float bottom = 0) =>
        new(0, 0, left, top, right, bottom, 0, 0) { Stretched = true };

    /// <summary>
    /// The part of the parent from (x0, y0) to (x1, y1) of a reference size (say, pixels of a picture
    /// the parent shows); it scales with the parent.
    /// </summary>
    public static Spot Area(float x0, float y0, float x1, float y1, float refW = Canvas.ReferenceWidth, float refH = Canvas.ReferenceHeight) =>
        new(x0 / refW, y0 / refH, x1 / refW, y1 / refH, 0, 0, 0.5f, 0.5f) { Region = true };

    public void ApplyTo(UiElement e)
    {
        if (Stretched) e.Stretch(X, Y, W, H);
        else if (Region)
        {
            e.AnchorMin = new Vector2(Ax, Ay);
            e.AnchorMax = new Vector2(X, Y);
            e.Pivot = new Vector2(0.5f, 0.5f);
            e.Offset = Vector2.Zero;
            e.Size = Vector2.Zero;
        }
        else e.Place(Ax, Ay, X, Y, W, H, Px, Py);
    }
}

public enum ButtonStyle
{
    /// <summary>Bus-yellow with navy text: the main action of a screen.</summary>
    Primary,
    /// <summary>Navy with white text: secondary actions.</summary>
    Secondary,
    /// <summary>Teal with white text: choices and toggles.</summary>
    Accent,
    /// <summary>Red with white text: leaving, quitting.</summary>
    Danger,
}

/// <summary>The picture and name of a driver badge.</summary>
public sealed record BadgeParts(SceneObject Root, UiImage Picture, UiText Name);

/// <summary>A coin balance: the coin icon and its number.</summary>
public sealed record CoinCounterParts(SceneObject Root, UiImage Icon, UiText Amount);

/// <summary>
/// The game's look in one place: a palette and small factories for panels, buttons, labels, sliders,
/// fields, the driver badge and the coin counter. Every factory makes a named child of
/// <c>parent</c>; every button clicks with <see cref="SoundBank.Click"/>.
/// </summary>
public static class UiKit
{
    // ---- palette ----
    /// <summary>The top band that the ad banner takes at the top centre: screens put no text of theirs in it.</summary>
    public const float BannerBand = 50 + 8;

    public static readonly Rgba Navy = Rgba.Hex(0x14213D);
    public static readonly Rgba NavyDeep = Rgba.Hex(0x0B1328);
    public static readonly Rgba NavyLight = Rgba.Hex(0x23365E);
    public static readonly Rgba Yellow = Rgba.Hex(0xFCA311);
    public static readonly Rgba YellowLight = Rgba.Hex(0xFFC247);
    public static readonly Rgba White = Rgba.White;
    public static readonly Rgba Grey = Rgba.Hex(0xE5E5E5);
    public static readonly Rgba GreyMid = Rgba.Hex(0xA8B0BF);
    public static readonly Rgba Teal = Rgba.Hex(0x2EC4B6);
    public static readonly Rgba TealDark = Rgba.Hex(0x168F86);
    public static readonly Rgba Red = Rgba.Hex(0xEF4451);
    public static readonly Rgba Green = Rgba.Hex(0x2ECC71);

    public const float PanelRadius = 24f;
    public const float ButtonRadius = 18f;

    // ---- structure ----

    /// <summary>A root canvas; higher sorting orders draw on top.</summary>
    public static Canvas Canvas(Scene scene, string name, int sortingOrder = 0)
    {
        var o = scene.CreateObject(name);
        var c = o.AddComponent(new Canvas { SortingOrder = sortingOrder });
        c.Stretch();
        return c;
    }

    /// <summary>An invisible container that lays out its children (a screen's panel).</summary>
    public static UiImage Group(SceneObject parent, string name, Spot spot)
    {
        var img = Image(parent, name, spot, null, Rgba.Clear);
        return img;
    }

    /// <summary>A container that keeps the aspect ratio of a picture (16:9 by default) as large as fits, centred.</summary>
    public static UiImage FittedGroup(SceneObject parent, string name, float aspect = Engine.Canvas.ReferenceWidth / Engine.Canvas.ReferenceHeight)
    {
        var g = Group(parent, name, Spot.Center(0, 0, Engine.Canvas.ReferenceWidth, Engine.Canvas.ReferenceHeight));
        g.Object.AddComponent(new AspectFit { Aspect = aspect });
        return g;
    }

    /// <summary>A picture (or, without one, a flat rectangle of the colour).</summary>
    public static UiImage Image(SceneObject parent, string name, Spot spot, Picture? picture, Rgba? color = null, bool preserveAspect = false)
    {
        var o = parent.Scene.CreateObject(name, parent);
        var img = o.AddComponent(new UiImage { Picture = picture, Color = color ?? White, PreserveAspect = preserveAspect });
        spot.ApplyTo(img);
        return img;
    }

    /// <summary>A full-screen picture behind everything else of its parent.</summary>
    public static UiImage Backdrop(SceneObject parent, string name, Picture? picture, Rgba? color = null) =>
        Image(parent, name, Spot.Fill(), picture, color);

    /// <summary>A full-screen shade that also stops clicks reaching what lies under it.</summary>
    public static UiImage Shade(SceneObject parent, string name = "Shade", float alpha = 0.7f)
    {
        var img = Image(parent, name, Spot.Fill(), null, NavyDeep.WithAlpha(alpha));
        img.RaycastTarget = true;
        return img;
    }

    /// <summary>A rounded navy card with a light rim; it takes clicks so nothing under it is pressed.</summary>
    public static UiImage Panel(SceneObject parent, string name, Spot spot, Rgba? color = null)
    {
        var img = Image(parent, name, spot, null, color ?? Navy);
        img.CornerRadius = PanelRadius;
        img.OutlineWidth = 2f;
        img.OutlineColor = White.WithAlpha(0.16f);
        img.RaycastTarget = true;
        return img;
    }

    // ---- text ----

    public static UiText Label(SceneObject parent, string name, string text, Spot spot, float size = 24f,
        Rgba? color = null, TextAlign align = TextAlign.Center, bool bold = false)
    {
        var o = parent.Scene.CreateObject(name, parent);
        var t = o.AddComponent(new UiText { Text = text, FontSize = size, Color = color ?? White, Align = align, Bold = bold });
        spot.ApplyTo(t);
        return t;
    }

    /// <summary>A screen or panel heading: bold, bus-yellow.</summary>
    /// <summary>
    /// A hidden full-screen panel with a card that says something is locked: the red lock disc, a
    /// title and a wrapped message (filled in later); the caller adds the buttons.
    /// </summary>
    public static (SceneObject Panel, SceneObject Card, UiText Message) LockCard(SceneObject root, string name, string title, float width, float height)
    {
        var panel = Group(root, name, Spot.Fill()).Object;
        Shade(panel, "Shade", 0.6f);
        var card = Panel(panel, "Card", Spot.Center(0, 0, width, height)).Object;
        var disc = Image(card, "Icon", Spot.Top(0, 24, 84, 84), null, Red);
        disc.CornerRadius = 42;
        Image(disc.Object, "Lock", Spot.Center(0, 0, 50, 50), GameArt.Lock, White, preserveAspect: true);
        Title(card, "Title", title, Spot.Top(0, 118, width - 60, 44), 34);
        var message = Label(card, "Message", "", Spot.Top(0, 166, width - 80, height - 282), 22, Grey);
        message.Wrap = true;
        message.MinFontSize = 16;
        panel.SetActive(false);
        return (panel, card, message);
    }

    public static UiText Title(SceneObject parent, string name, string text, Spot spot, float size = 44f) =>
        Label(parent, name, text, spot, size, Yellow, TextAlign.Center, bold: true);

    // ---- buttons ----

    /// <summary>
    /// A rounded button with a text label (and an optional icon left of it). The button's object
    /// carries its background and its <see cref="UiButton"/>; its name is the name handlers compare.
    /// </summary>
    public static UiButton Button(SceneObject parent, string name, string label, Spot spot,
        ButtonStyle style = ButtonStyle.Primary, Picture? icon = null, float fontSize = 28f)
    {
        var b = BareButton(parent, name, spot, style);
        float h = spot.H;
        var color = TextColor(style);
        if (icon == null)
        {
            Caption(Label(b.Object, "Label", label, Spot.Fill(10, 0, 10, 6), fontSize, color, bold: true), style);
            return b;
        }
        // icon and label side by side, centred together when they fit
        float iconSize = Math.Min(h * 0.6f, 56f);
        const float gap = 12f;
        float textW = parent.Host.Ui.Measurer.Width(label, fontSize, bold: true);
        float left = (spot.W - (iconSize + gap + textW)) / 2;
        if (left < h * 0.25f)
        {
            Image(b.Object, "Icon", Spot.Left(h * 0.3f, -2, iconSize, iconSize), icon, color, preserveAspect: true);
            Caption(Label(b.Object, "Label", label, Spot.Fill(h * 0.3f + iconSize + 4, 0, 10, 6), fontSize, color, bold: true), style);
        }
        else
        {
            Image(b.Object, "Icon", Spot.Left(left, -2, iconSize, iconSize), icon, color, preserveAspect: true);
            Caption(Label(b.Object, "Label", label, Spot.Left(left + iconSize + gap, -2, textW + 12, h - 8), fontSize, color, TextAlign.Left, bold: true), style);
        }
        return b;
    }

    /// <summary>Dark text on a light button is drawn without the drop shadow.</summary>
    static void Caption(UiText t, ButtonStyle style) => t.Shadow = style != ButtonStyle.Primary;

    /// <summary>A round-cornered square button showing only an icon.</summary>
    public static UiButton IconButton(SceneObject parent, string name, Picture icon, Spot spot, ButtonStyle style = ButtonStyle.Secondary)
    {
        var b = BareButton(parent, name, spot, style);
        float s = Math.Min(spot.W, spot.H) * 0.62f;
        Image(b.Object, "Icon", Spot.Center(0, -2, s, s), icon, TextColor(style), preserveAspect: true);
        return b;
    }

    /// <summary>
    /// A choice button whose child 0 is its chosen mark ("Mark", a check badge in the corner, hidden
    /// at first): the settings and profile controllers show and hide it.
    /// </summary>
    public static UiButton ChoiceButton(SceneObject parent, string name, string label, Spot spot, Picture? icon = null, float fontSize = 24f)
    {
        var b = BareButton(parent, name, spot, ButtonStyle.Secondary);
        var mark = Image(b.Object, "Mark", Spot.TopRight(-10, -10, 34, 34), null, Teal);
        mark.CornerRadius = 17;
        mark.OutlineWidth = 2;
        mark.OutlineColor = White;
        Image(mark.Object, "Check", Spot.Center(0, 0, 26, 26), GameArt.Check, White, preserveAspect: true);
        mark.Object.SetActive(false);
        if (icon != null)
        {
            float s = Math.Min(spot.H * 0.55f, 48f);
            Image(b.Object, "Icon", Spot.Top(0, spot.H * 0.12f, s, s), icon, White, preserveAspect: true);
            Label(b.Object, "Label", label, Spot.Bottom(0, spot.H * 0.08f, spot.W - 8, spot.H * 0.32f), fontSize, White, bold: true);
        }
        else Label(b.Object, "Label", label, Spot.Fill(8, 0, 8, 4), fontSize, White, bold: true);
        return b;
    }

    static UiButton BareButton(SceneObject parent, string name, Spot spot, ButtonStyle style)
    {
        var o = parent.Scene.CreateObject(name, parent);
        var bg = o.AddComponent(new UiImage { Color = FaceColor(style), CornerRadius = ButtonRadius, OutlineWidth = 2, OutlineColor = RimColor(style) });
        var b = o.AddComponent(new UiButton { ClickSound = SoundBank.Click });
        spot.ApplyTo(bg);
        spot.ApplyTo(b);
        return b;
    }

    static Rgba FaceColor(ButtonStyle s) => s switch
    {
        ButtonStyle.Primary => Yellow,
        ButtonStyle.Secondary => NavyLight,
        ButtonStyle.Accent => TealDark,
        _ => Red,
    };

    static Rgba RimColor(ButtonStyle s) => s switch
    {
        ButtonStyle.Primary => YellowLight,
        _ => White.WithAlpha(0.25f),
    };

    static Rgba TextColor(ButtonStyle s) => s == ButtonStyle.Primary ? Navy : White;

    // ---- inputs ----

    /// <summary>A slider from 0 to 1 (the desktop draws its track, fill and knob).</summary>
    public static UiSlider Slider(SceneObject parent, string name, Spot spot, float value = 1f)
    {
        var o = parent.Scene.CreateObject(name, parent);
        var s = o.AddComponent(new UiSlider { Min = 0, Max = 1 });
        spot.ApplyTo(s);
        s.SetValueQuietly(value);
        return s;
    }

    /// <summary>A one-line text field in its own box (which shows when it has the focus).</summary>
    public static UiInputField InputField(SceneObject parent, string name, Spot spot, string placeholder, int characterLimit = 0)
    {
        var o = parent.Scene.CreateObject(name, parent);
        var f = o.AddComponent(new UiInputField { Placeholder = placeholder, CharacterLimit = characterLimit, TextColor = Navy, FontSize = Math.Min(30f, spot.H * 0.5f) });
        spot.ApplyTo(f);
        return f;
    }

    /// <summary>An invisible button over part of a picture that shows the control itself.</summary>
    public static UiButton HitArea(SceneObject parent, string name, Spot spot)
    {
        var o = parent.Scene.CreateObject(name, parent);
        var b = o.AddComponent(new UiButton { ClickSound = SoundBank.Click });
        spot.ApplyTo(b);
        return b;
    }

    // ---- composites ----

    /// <summary>The driver badge: a framed portrait and the name, cut with an ellipsis when too long.</summary>
    public static BadgeParts Badge(SceneObject parent, string name, Spot spot, Picture? portrait, float nameRightInset = 14f)
    {
        var root = Panel(parent, name, spot, Navy.WithAlpha(0.88f));
        float h = spot.H;
        var frame = Image(root.Object, "Frame", Spot.Left(8, 0, h - 16, h - 16), null, Yellow);
        frame.CornerRadius = 14;
        var pic = Image(frame.Object, "Picture", Spot.Fill(3, 3, 3, 3), portrait, White, preserveAspect: true);
        var label = Label(root.Object, "Name", "", Spot.Fill(h + 2, 0, nameRightInset, 0), Math.Min(28f, h * 0.36f), White, TextAlign.Left, bold: true);
        return new BadgeParts(root.Object, pic, label);
    }

    /// <summary>The coin balance: the coin icon and a number (with a placeholder until it is known).</summary>
    public static CoinCounterParts CoinCounter(SceneObject parent, string name, Spot spot, string placeholder = "--")
    {
        var root = Panel(parent, name, spot, Navy.WithAlpha(0.88f));
        float h = spot.H;
        var icon = Image(root.Object, "Icon", Spot.Left(8, 0, h - 12, h - 12), GameArt.Coin, White, preserveAspect: true);
        var amount = Label(root.Object, "Amount", placeholder, Spot.Fill(h + 2, 0, 12, 0), Math.Min(30f, h * 0.5f), Yellow, TextAlign.Center, bold: true);
        // a full purse (ten digits and more) shrinks to fit rather than being cut
        amount.MinFontSize = 12f;
        return new CoinCounterParts(root.Object, icon, amount);
    }

    /// <summary>A thin divider line.</summary>
    public static UiImage Divider(SceneObject parent, string name, Spot spot) => Image(parent, name, spot, null, White.WithAlpha(0.12f));
}

/// <summary>Keeps its element as large as fits in its parent at a fixed aspect ratio, centred (pictures with controls over them).</summary>
public sealed class AspectFit : Behaviour
{
    public float Aspect = Canvas.ReferenceWidth / Canvas.ReferenceHeight;

    protected override void OnStart() => Fit();
    protected override void OnFrame() => Fit();

    public void Fit()
    {
        var e = Object.GetComponent<UiElement>();
        var parent = Object.Parent?.GetComponent<UiElement>();
        if (e == null || parent == null || Aspect <= 0) return;
        var r = parent.Rect;
        if (r.W <= 0 || r.H <= 0) return;
        float w = r.W, h = r.H;
        if (w / h > Aspect) w = h * Aspect; else h = w / Aspect;
        e.Place(0.5f, 0.5f, 0, 0, w, h);
    }
}
