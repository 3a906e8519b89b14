/*
 * Turns the host's sorted list of UI elements into raylib draw calls, once per drawn frame. Draw
 * takes the elements in order, sets the scale and the clip that the helpers read, and hands each
 * one to the method for its type. Those methods work out layout in canvas units, convert to pixels
 * through _scale, and switch blending through SetBlend. _scale, _blend and s_clip carry over from
 * one element to the next, so each has to be right before a shape is drawn. After the list come
 * the focus ring and the ageing of cached textures, which Dispose frees.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using BusRoute.Engine;
using Raylib_cs;

namespace BusRoute.Desktop;

/// <summary>
/// Draws the live UI canvases back to front: pictures and plain panels, texts, sliders, scroll bars
/// and text fields, in canvas units times the canvas scale. Reads the widgets, changes nothing.
/// Window thread only.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    static readonly Rgba FieldBox = Rgba.Hex(0xFFFFFF, 0.96f);
    static readonly Rgba FieldEdge = Rgba.Hex(0x8A94A6);
    static readonly Rgba FieldFocus = Rgba.Hex(0xF5B700);
    static readonly Rgba Placeholder = Rgba.Hex(0x8A94A6);
    static readonly Rgba Track = Rgba.Hex(0x0E1A2B, 0.75f);
    static readonly Rgba Accent = Rgba.Hex(0xF5B700);
    static readonly Rgba Knob = Rgba.Hex(0xFFFFFF);

    readonly FontSet _fonts;
    readonly TextureCache _textures = new();
    /// <summary>
    /// How far each field's text is scrolled to the left, in canvas units. It is kept here because
    /// the widgets are not written to, and the weak keys let an entry go together with its field.
    /// </summary>
    readonly ConditionalWeakTable<UiInputField, StrongBox<float>> _fieldScroll = new();
    /// <summary>
    /// Mirrors the mode last given to raylib, which starts out in alpha blending. SetBlend skips
    /// calls on the strength of it, so blend changes in this class have to go through SetBlend.
    /// </summary>
    BlendMode _blend = BlendMode.Alpha;
    /// <summary>
    /// Pixels per canvas unit for the element being drawn. Px and the draw methods read it, so it
    /// is set before any of them runs.
    /// </summary>
    float _scale = 1f;
    /// <summary>
    /// Rim points of a radial fill, kept between calls so that drawing one allocates nothing. A
    /// fill below 1 needs at most 73 sweep angles and 4 corners, 77 points, which fits in 128.
    /// </summary>
    Vector2[] _fan = new Vector2[128];
    readonly List<float> _angles = new();

    public UiRenderer(FontSet fonts) { _fonts = fonts; }

    public TextureCache Textures => _textures;

    /// <summary>Draws every live canvas of the host in sorting order.</summary>
    public void Draw(GameHost host)
    {
        // With culling off, the winding of a shape cannot make it vanish, whichever way round its
        // corners are listed. It is turned on again at the end for whatever is drawn next.
        Rlgl.DisableBackfaceCulling();
        var list = host.Ui.DrawList();
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            float alpha = e.EffectiveAlpha;
            // 0.002 of 255 is about 0.51, so what is skipped here would come to no more than one
            // step of an 8-bit alpha channel.
            if (alpha <= 0.002f) continue;
            _scale = ScaleOf(e, host);
            var clip = e.ClipArea;
            // The clip is turned into pixels with the scale set just above, so these two steps
            // cannot be swapped. An element without a clip area lifts the clip left by the one
            // before.
            SetClip(clip is { } area ? Px(area) : null);
            try
            {
                // An exception from one widget is logged by the name of its object and the loop
                // goes on, so the rest of the UI still appears. Running out of memory is let
                // through.
                switch (e)
                {
                    case UiImage img: DrawImage(img, alpha); break;
                    case UiText t: DrawText(t, alpha, host.Ui.Measurer); break;
                    case UiSlider s: DrawSlider(s, alpha); break;
                    case UiScrollBar sb: DrawScrollBar(sb, alpha); break;
                    case UiInputField f: DrawField(f, alpha); break;
                }
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Log.Error($"drawing '{e.Object.Name}' failed: {ex.Message}");
            }
        }
        // The last element's clip is lifted first, so that the focus ring is not cut off at the
        // edge of a list's viewport.
        SetClip(null);
        // Pictures leave premultiplied blending on. The ring needs plain alpha, and the next frame
        // starts from the same mode.
        SetBlend(BlendMode.Alpha);
        // The loop leaves _scale at the last element's value, which may belong to another canvas
        // than the focused widget.
        if (host.Ui.Focused is { } focused) _scale = ScaleOf(focused, host);
        DrawFocus(host.Ui.Focused);
        Rlgl.EnableBackfaceCulling();
        // Counts one drawn frame for the cache, which measures a texture's idle time in these
        // calls. A second call per frame would halve the time an undrawn texture is kept.
        _textures.EndFrame();
    }

    /// <summary>Each canvas has its own scale: the player's UI size grows it as far as it fits.</summary>
    static float ScaleOf(UiElement e, GameHost host) => e.Canvas?.Scale ?? Canvas.ScaleFor(host.Input.WindowSize);

    static readonly Rgba FocusRing = Rgba.Hex(0xFFFFFF), FocusEdge = Rgba.Hex(0x0B1328);

    /// <summary>The keyboard and gamepad focus: a white ring with a dark edge just outside the widget, visible on any colour.</summary>
    void DrawFocus(UiElement? e)
    {
        if (e == null) return;
        var r = Px(e.Rect);
        float pad = 5f * _scale, thick = Math.Max(2f, 4f * _scale);
        var ring = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        float shortSide = Math.Min(ring.Width, ring.Height);
        // raylib takes roundness as a share from 0 to 1 of half the short side, not as a radius. A
        // 22-pixel radius on a ring 88 pixels high gives 22 / 44 = 0.5.
        float roundness = shortSide > 0 ? Math.Clamp(22f * _scale / (shortSide / 2), 0f, 1f) : 0f;
        var edge = new Rectangle(ring.X - thick / 2, ring.Y - thick / 2, ring.Width + thick, ring.Height + thick);
        // The edge goes down first, wider than the ring, so that the white line covers its middle
        // and dark shows on both sides.
        Raylib.DrawRectangleRoundedLinesEx(edge, roundness, 0, thick * 1.8f, ToColor(FocusEdge, 0.8f));
        Raylib.DrawRectangleRoundedLinesEx(ring, roundness, 0, thick, ToColor(FocusRing, 1f));
    }

    // ---- helpers ----

    Rectangle Px(UiRect r) => new(r.X * _scale, r.Y * _scale, r.W * _scale, r.H * _scale);

    /// <summary>
    /// For plain alpha blending: the element's alpha scales only the alpha channel, and the colour
    /// channels stay as they are. Channels outside 0 to 1 are clamped, since a bare cast to byte
    /// could wrap round.
    /// </summary>
    static Color ToColor(Rgba c, float alpha) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * alpha * 255f), 0, 255));

    /// <summary>
    /// For premultiplied blending: the colour channels are multiplied by the final alpha too. White
    /// at alpha 0.5 becomes 128 in all four channels; with 255 in the colours a half-faded picture
    /// would glow.
    /// </summary>
    static Color Premultiplied(Rgba c, float alpha)
    {
        float a = Math.Clamp(c.A * alpha, 0f, 1f);
        return new Color(
            (byte)Math.Clamp((int)MathF.Round(c.R * a * 255f), 0, 255),
            (byte)Math.Clamp((int)MathF.Round(c.G * a * 255f), 0, 255),
            (byte)Math.Clamp((int)MathF.Round(c.B * a * 255f), 0, 255),
            (byte)MathF.Round(a * 255f));
    }

    void SetBlend(BlendMode mode)
    {
        if (mode == _blend) return;
        _blend = mode;
        Raylib.BeginBlendMode(mode);
    }

    // the clip of the element being drawn (a list's viewport); inner cuts stay within it
    static Rectangle? s_clip;

    /// <summary>
    /// Sets the clip for a whole element, with null for none. An unchanged clip returns at once, so
    /// a run of elements in one list does not restart the scissor each time.
    /// </summary>
    static void SetClip(Rectangle? clip)
    {
        if (s_clip == null && clip == null || s_clip is { } a && clip is { } b && a.Equals(b)) return;
        if (s_clip != null) Raylib.EndScissorMode();
        s_clip = clip;
        if (clip is { } c) Begin(c);
    }

    /// <summary>
    /// Closes an inner cut made by Scissor. raylib keeps a single scissor and no stack, so the
    /// element's own clip has to be started again here.
    /// </summary>
    static void EndScissor()
    {
        Raylib.EndScissorMode();
        if (s_clip is { } c) Begin(c);
    }

    /// <summary>
    /// Starts an inner cut for part of an element, narrowed to its overlap with the element's clip.
    /// Where the two do not meet, the size becomes zero and nothing is drawn. Each call is paired
    /// with EndScissor.
    /// </summary>
    static void Scissor(Rectangle r)
    {
        if (s_clip is { } c)
        {
            float x0 = MathF.Max(r.X, c.X), y0 = MathF.Max(r.Y, c.Y);
            float x1 = MathF.Min(r.X + r.Width, c.X + c.Width), y1 = MathF.Min(r.Y + r.Height, c.Y + c.Height);
            r = new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
        Begin(r);
    }

    /// <summary>
    /// Rounds outward to whole pixels so that a partly covered edge is kept: x 10.4 with width 20.2
    /// ends at 30.6, which gives x 10 and width 21.
    /// </summary>
    static void Begin(Rectangle r)
    {
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        int w = Math.Max(0, (int)MathF.Ceiling(r.X + r.Width) - x), h = Math.Max(0, (int)MathF.Ceiling(r.Y + r.Height) - y);
        Raylib.BeginScissorMode(x, y, w, h);
    }

    /// <summary>The look a button gives its own graphics (and, greyed, its children's).</summary>
    static Rgba ButtonLook(UiElement e, Rgba c)
    {
        var o = e.Object;
        var b = o.GetComponent<UiButton>();
        bool own = b != null;
        if (b == null && o.Parent != null)
        {
            b = o.Parent.GetComponent<UiButton>();
            // a child graphic follows hover and press only when the button has no graphic of its own
            own = b != null && o.Parent.GetComponent<UiImage>() == null;
        }
        if (b == null) return c;
        if (!b.Interactable)
        {
            // Perceived brightness of the colour. A disabled button moves 70% of the way to this
            // grey and is then darkened: pure red has grey 0.3, so its red channel becomes 0.51 ×
            // 0.75, about 0.38.
            float grey = 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
            return new Rgba(MathUtil.Lerp(c.R, grey, 0.7f) * 0.75f, MathUtil.Lerp(c.G, grey, 0.7f) * 0.75f, MathUtil.Lerp(c.B, grey, 0.7f) * 0.75f, c.A * 0.75f);
        }
        if (!own) return c;
        // A press darkens only while the pointer is still over the button. Held down but dragged
        // off, the button goes back to its normal colour.
        if (b.Pressed && b.Hovered) return c.Scale(0.78f);
        if (b.Hovered) return new Rgba(MathUtil.Lerp(c.R, 1, 0.12f), MathUtil.Lerp(c.G, 1, 0.12f), MathUtil.Lerp(c.B, 1, 0.12f), c.A);
        return c;
    }

    // ---- images ----

    void DrawImage(UiImage img, float alpha)
    {
        var r = img.Rect;
        if (r.W <= 0 || r.H <= 0) return;
        var color = ButtonLook(img, img.Color);
        if (color.A * alpha <= 0.002f) return;
        float fill = img.Fill == FillMethod.None ? 1f : img.FillAmount;
        // An empty fill draws nothing at all, not even the outline that DrawPlain would add.
        if (fill <= 0f) return;
        if (img.Picture != null) DrawPicture(img, Px(r), color, alpha, fill);
        else DrawPlain(img, Px(r), color, alpha, fill);
    }

    void DrawPicture(UiImage img, Rectangle dest, Rgba color, float alpha, float fill)
    {
        var pic = img.Picture!;
        var tex = _textures.Get(pic);
        if (!Raylib.IsTextureValid(tex)) return;
        if (img.PreserveAspect)
        {
            float aspect = pic.Width / (float)pic.Height;
            float w = dest.Width, h = dest.Height;
            // Shrinks the side that is too long and centres the rest. A square picture in a 200 by
            // 100 box becomes 100 by 100, moved 50 to the right.
            if (w / h > aspect) w = h * aspect; else h = w / aspect;
            dest = new Rectangle(dest.X + (dest.Width - w) / 2, dest.Y + (dest.Height - h) / 2, w, h);
        }
        // The cache holds premultiplied pixels, so the blend mode and the tint have to be
        // premultiplied as well.
        SetBlend(BlendMode.AlphaPremultiply);
        var tint = Premultiplied(color, alpha);
        var src = new Rectangle(0, 0, pic.Width, pic.Height);
        if (fill < 1f)
        {
            switch (img.Fill)
            {
                case FillMethod.Horizontal:
                    // Source and destination are cut by the same share, so the picture is
                    // uncovered and not squeezed.
                    src.Width *= fill;
                    dest.Width *= fill;
                    break;
                case FillMethod.Vertical:
                    // fills from the bottom up
                    src.Y = pic.Height * (1 - fill);
                    src.Height *= fill;
                    // The top edge moves down by the unfilled share of the full height, so this
                    // has to come before the height is reduced. At fill 0.25 the quad starts three
                    // quarters of the way down.
                    dest.Y += dest.Height * (1 - fill);
                    dest.Height *= fill;
                    break;
                case FillMethod.Radial:
                    RadialFan(dest, fill, tex.Id, tint, textured: true);
                    return;
            }
        }
        Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, tint);
    }

    void DrawPlain(UiImage img, Rectangle rect, Rgba color, float alpha, float fill)
    {
        SetBlend(BlendMode.Alpha);
        var c = ToColor(color, alpha);
        float radius = Math.Max(0, img.CornerRadius * _scale);
        float shortSide = Math.Min(rect.Width, rect.Height);
        float roundness = shortSide > 0 ? Math.Clamp(radius / (shortSide / 2), 0f, 1f) : 0f;

        if (fill < 1f && img.Fill == FillMethod.Radial)
        {
            // A square rounded all the way is a circle and gets a true sector. raylib measures
            // angles clockwise from the right, so -90 is twelve o'clock, and fill 0.25 runs from
            // -90 to 0. Other shapes get a pie of the plain rectangle, without rounded corners.
            if (roundness >= 0.99f && MathF.Abs(rect.Width - rect.Height) < 1f)
                Raylib.DrawCircleSector(new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2), shortSide / 2, -90f, -90f + 360f * fill, 64, c);
            else
                RadialFan(rect, fill, Rlgl.GetTextureIdDefault(), c, textured: false);
        }
        else
        {
            // A partial bar is drawn whole and cut by the scissor, so its rounded ends keep the
            // shape of the full bar instead of being squeezed into the filled part.
            bool cut = fill < 1f && img.Fill is FillMethod.Horizontal or FillMethod.Vertical;
            if (cut)
            {
                var part = img.Fill == FillMethod.Horizontal
                    ? new Rectangle(rect.X, rect.Y, rect.Width * fill, rect.Height)
                    : new Rectangle(rect.X, rect.Y + rect.Height * (1 - fill), rect.Width, rect.Height * fill);
                Scissor(part);
            }
            if (roundness > 0) Raylib.DrawRectangleRounded(rect, roundness, 0, c);
            else Raylib.DrawRectangleRec(rect, c);
            if (cut) EndScissor();
        }

        // The outline follows the whole rectangle, so a partly filled panel still shows its full
        // extent.
        if (img.OutlineWidth > 0 && img.OutlineColor.A > 0)
        {
            var oc = ToColor(img.OutlineColor, alpha);
            float thick = Math.Max(1f, img.OutlineWidth * _scale);
            if (roundness > 0) Raylib.DrawRectangleRoundedLinesEx(Inset(rect, thick / 2), roundness, 0, thick, oc);
            else Raylib.DrawRectangleLinesEx(rect, thick, oc);
        }
    }

    static Rectangle Inset(Rectangle r, float d) => new(r.X + d, r.Y + d, Math.Max(0, r.Width - 2 * d), Math.Max(0, r.Height - 2 * d));

    /// <summary>A pie of the rectangle: from twelve o'clock, clockwise, <paramref name="fill"/> of the turn.</summary>
    void RadialFan(Rectangle r, float fill, uint texture, Color tint, bool textured)
    {
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float hw = r.Width / 2, hh = r.Height / 2;
        if (hw <= 0 || hh <= 0) return;
        float end = fill * MathF.Tau;
        // One step per 5 degrees of turn, and at least two.
        int steps = Math.Max(2, (int)MathF.Ceiling(fill * 72));
        // the sweep's angles, plus the rectangle's corners inside it so the edges stay straight
        Span<float> corners = stackalloc float[4];
        // Angle from twelve o'clock to the top right corner; the other three follow by symmetry.
        // For a 40 by 20 rectangle it is about 63.4 degrees, so a quarter fill has 19 sweep angles
        // and this corner, 20 in all.
        float ca = MathF.Atan2(hw, hh);
        corners[0] = ca; corners[1] = MathF.PI - ca; corners[2] = MathF.PI + ca; corners[3] = MathF.Tau - ca;
        var angles = _angles;
        angles.Clear();
        for (int i = 0; i <= steps; i++) angles.Add(end * i / steps);
        foreach (var c in corners) if (c < end) angles.Add(c);
        angles.Sort();
        if (_fan.Length < angles.Count) _fan = new Vector2[angles.Count * 2];
        for (int i = 0; i < angles.Count; i++)
        {
            float a = angles[i];
            var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            // Distance from the centre to the rim along this direction: the nearer of the side
            // edge and the top or bottom edge. Straight up, d.X is zero, so the guard leaves that
            // side out and the result is hh.
            float t = MathF.Min(MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue, MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue);
            _fan[i] = centre + d * t;
        }

        // textures only take on quads: each slice is a quad with its last corner doubled
        Rlgl.CheckRenderBatchLimit(4 * angles.Count);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.SetTexture(texture);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 0; i + 1 < angles.Count; i++)
        {
            Vertex(centre, r, textured);
            Vertex(_fan[i + 1], r, textured);
            Vertex(_fan[i], r, textured);
            Vertex(_fan[i], r, textured);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Texture coordinates run from 0 to 1 across the rectangle, so a pie shows the picture in
    /// place. Untextured slices all sample one point of raylib's default white texture, which
    /// leaves just the tint.
    /// </summary>
    static void Vertex(Vector2 p, Rectangle r, bool textured)
    {
        if (textured) Rlgl.TexCoord2f((p.X - r.X) / r.Width, (p.Y - r.Y) / r.Height);
        else Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    // ---- texts ----

    void DrawText(UiText t, float alpha, ITextMeasurer measurer)
    {
        var r = t.Rect;
        if (r.W <= 0 || r.H <= 0 || t.Text.Length == 0) return;
        var color = ButtonLook(t, t.Color);
        if (color.A * alpha <= 0.002f) return;
        var (lines, size) = t.Layout(measurer);
        if (lines.Count == 0) return;
        float lineH = size * t.LineSpacing;
        float block = lines.Count * lineH;
        // Lines of size 20 at spacing 1.2 are 24 high, so three make a block of 72; centred in a
        // height of 100 it starts 14 down.
        float top = t.VAlign switch
        {
            TextVAlign.Top => r.Y,
            TextVAlign.Bottom => r.Bottom - block,
            _ => r.Y + (r.H - block) / 2,
        };

        // widths first: a line or block that overflows its rectangle is clipped to it
        Span<float> widths = lines.Count <= 64 ? stackalloc float[lines.Count] : new float[lines.Count];
        bool overflow = block > r.H + 0.5f;
        for (int i = 0; i < lines.Count; i++)
        {
            widths[i] = _fonts.Width(lines[i], size, t.Bold);
            if (widths[i] > r.W + 0.5f) overflow = true;
        }

        SetBlend(BlendMode.Alpha);
        float shadowOffset = Math.Max(1f, size * 0.06f);
        // The cut is wider on the right and at the bottom by the shadow's offset, so that the
        // shadow of text reaching the edge is not sliced off.
        if (overflow) Scissor(Px(new UiRect(r.X, r.Y, r.W + shadowOffset, r.H + shadowOffset)));
        var fg = ToColor(color, alpha);
        var shadow = new Color((byte)0, (byte)0, (byte)0, (byte)Math.Clamp((int)(color.A * alpha * 0.45f * 255), 0, 255));
        float px = size * _scale;
        for (int i = 0; i < lines.Count; i++)
        {
            float x = t.Align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.Right - widths[i],
                _ => r.X + (r.W - widths[i]) / 2,
            };
            // Half of the extra line spacing goes above the glyphs and half below.
            float y = top + i * lineH + (lineH - size) / 2;
            var at = new Vector2(x * _scale, y * _scale);
            if (t.Shadow) _fonts.Draw(lines[i], at + new Vector2(shadowOffset, shadowOffset) * _scale, px, t.Bold, shadow);
            _fonts.Draw(lines[i], at, px, t.Bold, fg);
        }
        if (overflow) EndScissor();
    }

    // ---- slider and scroll bar ----

    /// <summary>True when the game gave the widget pictures or panels of its own (on it or below it).</summary>
    static bool HasOwnLook(UiElement e) =>
        e.Object.GetComponentInChildren<UiImage>(includeHidden: true) != null;

    void DrawSlider(UiSlider s, float alpha)
    {
        var r = s.Rect;
        if (r.W <= 0 || r.H <= 0 || HasOwnLook(s)) return;
        SetBlend(BlendMode.Alpha);
        float trackH = Math.Max(4f, r.H * 0.32f);
        var track = new UiRect(r.X, r.Y + (r.H - trackH) / 2, r.W, trackH);
        Raylib.DrawRectangleRounded(Px(track), 1f, 0, ToColor(Track, alpha));
        float t = Math.Clamp(s.Normalized, 0f, 1f);
        float knobR = r.H / 2;
        // The knob's centre stays one radius away from both ends. In a slider 200 by 20 it travels
        // from 10 to 190, and a slider narrower than its knob has no travel.
        float knobX = r.X + knobR + t * Math.Max(0, r.W - 2 * knobR);
        if (knobX - r.X > 0.5f)
            Raylib.DrawRectangleRounded(Px(track with { W = knobX - r.X }), 1f, 0, ToColor(s.Interactable ? Accent : Placeholder, alpha));
        var centre = new Vector2(knobX, r.Y + r.H / 2) * _scale;
        Raylib.DrawCircleV(centre + new Vector2(0, 1.5f * _scale), knobR * _scale, ToColor(Rgba.Black, alpha * 0.3f));
        Raylib.DrawCircleV(centre, knobR * _scale, ToColor(Knob.Scale(s.Dragging ? 0.85f : 1f), s.Interactable ? alpha : alpha * 0.6f));
    }

    void DrawScrollBar(UiScrollBar s, float alpha)
    {
        var r = s.Rect;
        if (r.W <= 0 || r.H <= 0 || HasOwnLook(s)) return;
        SetBlend(BlendMode.Alpha);
        var rect = Px(r);
        Raylib.DrawRectangleRounded(rect, 1f, 0, ToColor(Track, alpha));
        // The lower limit keeps a handle visible when the content is very long. At size 0.25 on a
        // bar 200 high the handle is 50 and travels 150, so a Value of 0.5 puts it 75 down.
        float size = Math.Clamp(s.HandleSize, 0.05f, 1f);
        var handle = s.Vertical
            ? new UiRect(r.X, r.Y + s.Value * r.H * (1 - size), r.W, r.H * size)
            : new UiRect(r.X + s.Value * r.W * (1 - size), r.Y, r.W * size, r.H);
        Raylib.DrawRectangleRounded(Px(handle), 1f, 0, ToColor(s.Interactable ? Knob.WithAlpha(0.85f) : Placeholder, alpha));
    }

    // ---- text field ----

    static bool HasBox(UiInputField f)
    {
        if (f.Object.GetComponent<UiImage>() != null) return true;
        var around = f.Object.Parent?.GetComponent<UiImage>();
        if (around == null || around.Object.GetComponent<Canvas>() != null) return false;
        UiRect a = around.Rect, r = f.Rect;
        // A parent's image counts as the field's box only if it fits closely. Around a field of
        // 300 by 40, a 360 by 60 panel counts, while a dialog 500 wide does not and the field
        // draws its own box.
        return a.W <= r.W + 80 && a.H <= r.H + 40;
    }

    void DrawField(UiInputField f, float alpha)
    {
        var r = f.Rect;
        if (r.W <= 0 || r.H <= 0) return;
        SetBlend(BlendMode.Alpha);
        var rect = Px(r);
        float radius = Math.Min(10f, r.H / 2) * _scale;
        float roundness = Math.Clamp(radius / (Math.Min(rect.Width, rect.Height) / 2), 0f, 1f);
        // the field draws its own box unless the game gave it one (an image on it, or a box just around it)
        if (!HasBox(f))
        {
            Raylib.DrawRectangleRounded(rect, roundness, 0, ToColor(f.Interactable ? FieldBox : FieldBox.Scale(0.85f), alpha));
            float thick = (f.Focused ? 3f : 2f) * _scale;
            Raylib.DrawRectangleRoundedLinesEx(Inset(rect, thick / 2), roundness, 0, thick, ToColor(f.Focused ? FieldFocus : FieldEdge, alpha));
        }

        float pad = Math.Min(14f, r.W * 0.08f);
        var inner = new UiRect(r.X + pad, r.Y, Math.Max(0, r.W - 2 * pad), r.H);
        float size = Math.Min(f.FontSize, r.H * 0.8f);
        bool empty = f.Text.Length == 0;
        string shown = empty ? f.Placeholder : f.Text;
        var scroll = _fieldScroll.GetOrCreateValue(f);
        // Measured from the start of the text in canvas units, before scrolling.
        float caretX = empty ? 0 : _fonts.CaretX(f.Text, f.TextBeforeCaret.Length, size, false);
        // keep the caret inside the box: scroll the text under it
        if (!f.Focused || empty) scroll.Value = 0;
        else
        {
            // The 2 units leave room for the caret's own width. With an inner width of 200 and the
            // caret at 250 the scroll becomes 52, so the caret is drawn at 198.
            if (caretX - scroll.Value > inner.W - 2) scroll.Value = caretX - inner.W + 2;
            if (caretX - scroll.Value < 0) scroll.Value = caretX;
            float total = _fonts.Width(f.Text, size, false);
            // After text is deleted, the old scroll could leave a gap on the right. This limit
            // pulls the text back, down to 0 once it fits.
            scroll.Value = Math.Clamp(scroll.Value, 0, Math.Max(0, total - inner.W + 2));
        }

        Scissor(Px(inner));
        float y = r.Y + (r.H - size) / 2;
        var color = empty ? Placeholder : f.TextColor;
        if (!f.Interactable) color = color.Scale(0.7f);
        if (shown.Length > 0)
            _fonts.Draw(shown, new Vector2((inner.X - scroll.Value) * _scale, y * _scale), size * _scale, false, ToColor(color, alpha));
        // The caret shows for the first 0.55 of each second. In an empty field it stands at the
        // start, over the placeholder.
        if (f.Focused && Raylib.GetTime() % 1.0 < 0.55)
        {
            float cx = inner.X + caretX - scroll.Value;
            Raylib.DrawRectangleRec(new Rectangle(cx * _scale, (y + size * 0.08f) * _scale, Math.Max(1f, 2f * _scale), size * 0.9f * _scale), ToColor(f.TextColor, alpha));
        }
        EndScissor();
    }

    public void Dispose() => _textures.Dispose();
}
