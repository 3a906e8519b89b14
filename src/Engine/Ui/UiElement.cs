using System.Numerics;

namespace BusRoute.Engine;

/// <summary>A rectangle in canvas units (the 1280x720 reference), x right and y down.</summary>
public readonly record struct UiRect(float X, float Y, float W, float H)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + W && p.Y >= Y && p.Y <= Y + H;
    public Vector2 Center => new(X + W / 2, Y + H / 2);
    public float Right => X + W;
    public float Bottom => Y + H;
}

/// <summary>RGBA colour, 0..1 channels.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);
    public static Rgba Hex(uint rgb, float a = 1f) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, a);
    public Rgba WithAlpha(float a) => this with { A = a };
    public Rgba Scale(float k) => new(R * k, G * k, B * k, A);
}

/// <summary>
/// A widget's place: anchors and pivot as fractions of the parent rectangle, an offset of the pivot
/// from its anchor point and a size (added to the anchors' span on stretched axes).
/// </summary>
public abstract class UiElement : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Offset { get; set; }
    public Vector2 Size { get; set; } = new(100, 40);
    /// <summary>Visual scale about the pivot (scale animations); hit tests follow it.</summary>
    public float VisualScale { get; set; } = 1f;
    /// <summary>Receives the pointer (buttons, sliders, fields; plain images when true).</summary>
    public bool RaycastTarget { get; set; } = true;
    /// <summary>The keyboard focus starts here when its screen or panel opens (buttons, sliders, fields).</summary>
    public bool DefaultFocus { get; set; }
    /// <summary>Its children draw only inside its rectangle (a scrolled list's viewport).</summary>
    public bool ClipsChildren { get; set; }

    /// <summary>The rectangle the nearest clipping ancestor allows this element to draw in, if any.</summary>
    public UiRect? ClipArea
    {
        get
        {
            for (var o = Object.Parent; o != null; o = o.Parent)
                if (o.GetComponent<UiElement>() is { ClipsChildren: true } e) return e.Rect;
            return null;
        }
    }

    /// <summary>
    /// The canvas area (in units) this panel needs while it shows (zero: nothing of its own); its canvas
    /// grows with the player's UI size only as far as every showing panel still fits.
    /// </summary>
    public Vector2 NeedsArea { get; set; }

    /// <summary>Opacity multiplier for this element and its children.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Places the element: anchor point (fractions), pivot, offset and size in one call.</summary>
    public UiElement Place(float ax, float ay, float x, float y, float w, float h, float px = 0.5f, float py = 0.5f)
    {
        AnchorMin = AnchorMax = new Vector2(ax, ay);
        Pivot = new Vector2(px, py);
        Offset = new Vector2(x, y);
        Size = new Vector2(w, h);
        return this;
    }

    /// <summary>Stretches over the parent with margins (left, top, right, bottom).</summary>
    public UiElement Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new Vector2(0.5f, 0.5f);
        Size = new Vector2(-(left + right), -(top + bottom));
        Offset = new Vector2((left - right) / 2, (top - bottom) / 2);
        return this;
    }

    /// <summary>The nearest ancestor element or canvas that this element is laid out in.</summary>
    internal UiElement? LayoutParent
    {
        get
        {
            for (var p = Object.Parent; p != null; p = p.Parent)
            {
                var e = p.GetComponent<UiElement>();
                if (e != null) return e;
            }
            return null;
        }
    }

    /// <summary>The canvas this element belongs to.</summary>
    public Canvas? Canvas => Object.GetComponentInParent<Canvas>();

    /// <summary>Rectangle in canvas units.</summary>
    public virtual UiRect Rect
    {
        get
        {
            var parent = LayoutParent;
            UiRect pr = parent?.Rect ?? new UiRect(0, 0, Canvas.ReferenceWidth, Canvas.ReferenceHeight);
            float w = (AnchorMax.X - AnchorMin.X) * pr.W + Size.X;
            float h = (AnchorMax.Y - AnchorMin.Y) * pr.H + Size.Y;
            float pivotX = pr.X + MathUtil.Lerp(AnchorMin.X, AnchorMax.X, Pivot.X) * pr.W + Offset.X;
            float pivotY = pr.Y + MathUtil.Lerp(AnchorMin.Y, AnchorMax.Y, Pivot.Y) * pr.H + Offset.Y;
            float s = VisualScale;
            return new UiRect(pivotX - Pivot.X * w * s, pivotY - Pivot.Y * h * s, w * s, h * s);
        }
    }

    /// <summary>Product of the alphas up the hierarchy.</summary>
    public float EffectiveAlpha
    {
        get
        {
            float a = 1f;
            for (var o = Object; o != null; o = o.Parent)
            {
                var e = o.GetComponent<UiElement>();
                if (e != null) a *= e.Alpha;
            }
            return a;
        }
    }

    /// <summary>Frame in which the element last came on screen (its panel opened).</summary>
    public long ShownInFrame { get; private set; } = long.MinValue / 2;

    protected internal override void OnLiveChanged(bool live)
    {
        if (live) ShownInFrame = Host.Time.FrameCount;
        else Host.Ui.ElementHidden(this);
    }
}

/// <summary>
/// Root of a screen's widgets. Drawn in sorting order (higher on top); it scales with the window from
/// the 1280x720 reference, matching width and height halfway, and its area grows to fill the window.
/// </summary>
public sealed class Canvas : UiElement
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    public int SortingOrder { get; set; }
    /// <summary>Whether the keyboard and gamepad focus visits its widgets (off for driving controls, which the keys drive themselves).</summary>
    public bool Navigable { get; set; } = true;
    /// <summary>While it shows, Escape and B belong to it (a full-screen ad): the screens beneath see no back press.</summary>
    public bool TakesBack { get; set; }

    /// <summary>The area every screen is laid out to fit (a 4:3 window gives 1108 units across, the reference 720 down).</summary>
    public static readonly Vector2 LaidOutArea = new(1108f, ReferenceHeight);

    /// <summary>Scale from canvas units to window pixels before the player's UI size.</summary>
    public static float ScaleFor(Vector2 window) =>
        MathF.Sqrt(Math.Max(1f, window.X) / ReferenceWidth * (Math.Max(1f, window.Y) / ReferenceHeight));

    /// <summary>
    /// The canvas area (in units) its own widgets need: the player's UI size grows the canvas only as far
    /// as this, and every showing panel's <see cref="UiElement.NeedsArea"/>, still fit the window.
    /// </summary>
    public Vector2 NeededArea { get; set; } = LaidOutArea;

    /// <summary>How much the player's UI size grows this canvas in a window: the chosen size, or less where it would not fit, never under 1.</summary>
    public float GrowthFor(Vector2 window, float chosen) => GrowthFor(window, chosen, NeededArea);

    static float GrowthFor(Vector2 window, float chosen, Vector2 needed)
    {
        float s = ScaleFor(window);
        float fit = MathF.Min(Math.Max(1f, window.X) / s / Math.Max(1f, needed.X), Math.Max(1f, window.Y) / s / Math.Max(1f, needed.Y));
        return Math.Max(1f, MathF.Min(chosen, fit));
    }

    long _neededFrame = long.MinValue;
    Vector2 _needed;

    /// <summary>The area the canvas and its showing panels need, found once a frame.</summary>
    public Vector2 Needed
    {
        get
        {
            long frame = Host.Time.FrameCount;
            if (_neededFrame != frame)
            {
                _neededFrame = frame;
                _needed = Vector2.Max(NeededArea, ShowingNeeds(Object));
            }
            return _needed;
        }
    }

    static Vector2 ShowingNeeds(SceneObject o)
    {
        var need = Vector2.Zero;
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++)
        {
            if (!ch[i].ActiveSelf) continue;
            if (ch[i].GetComponent<UiElement>() is { } e) need = Vector2.Max(need, e.NeedsArea);
            need = Vector2.Max(need, ShowingNeeds(ch[i]));
        }
        return need;
    }

    /// <summary>Scale from canvas units to window pixels, with the player's UI size.</summary>
    public float Scale
    {
        get
        {
            var win = Host.Input.WindowSize;
            float chosen = Host.Ui.ChosenScale;
            return ScaleFor(win) * (chosen <= 1f ? 1f : GrowthFor(win, chosen, Needed));
        }
    }

    public override UiRect Rect
    {
        get
        {
            var win = Host.Input.WindowSize;
            float s = Scale;
            return new UiRect(0, 0, win.X / s, win.Y / s);
        }
    }

    public Vector2 ToWindow(Vector2 canvasPoint) => canvasPoint * Scale;
    public Vector2 ToCanvas(Vector2 windowPoint) => windowPoint / Scale;

    protected internal override void OnLiveChanged(bool live)
    {
        if (live) Host.Ui.AddCanvas(this); else Host.Ui.RemoveCanvas(this);
    }

    protected internal override void OnRemoved() => Host.Ui.RemoveCanvas(this);
}
