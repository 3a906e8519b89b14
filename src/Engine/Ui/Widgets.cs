using System.Globalization;
using System.Numerics;
using System.Text;

namespace BusRoute.Engine;

public enum TextAlign { Left, Center, Right }
public enum TextVAlign { Top, Middle, Bottom }

/// <summary>Measures text in canvas units; the desktop installs one backed by the real font.</summary>
public interface ITextMeasurer
{
    float Width(string text, float fontSize, bool bold);
    /// <summary>Changes when the measurements change (a font gained characters).</summary>
    int Version => 0;
}

/// <summary>Estimate used headless: average glyph width of a sans font.</summary>
public sealed class ApproxTextMeasurer : ITextMeasurer
{
    public float Width(string text, float fontSize, bool bold) =>
        TextElements(text) * fontSize * (bold ? 0.6f : 0.55f);

    static int TextElements(ReadOnlySpan<char> s)
    {
        int n = 0;
        while (!s.IsEmpty) { s = s[Math.Max(1, StringInfo.GetNextTextElementLength(s))..]; n++; }
        return n;
    }
}

/// <summary>A label. Text that does not fit is wrapped (when <see cref="Wrap"/>) and cut at the rectangle; the stored text is never changed.</summary>
public sealed class UiText : UiElement
{
    string _text = "";
    /// <summary>What the last layout was made for; the same again reuses it (compared as values, nothing allocated).</summary>
    LayoutKey _layoutKey;

    struct LayoutKey
    {
        public string Text;
        public float W, H, Size, MinSize, Spacing;
        public bool Wrap, Bold;
        public ITextMeasurer? Measurer;
        public int Version;

        public readonly bool Same(in LayoutKey o) => ReferenceEquals(Measurer, o.Measurer) && Version == o.Version && W == o.W && H == o.H && Size == o.Size
            && MinSize == o.MinSize && Spacing == o.Spacing && Wrap == o.Wrap && Bold == o.Bold && string.Equals(Text, o.Text);
    }
    List<string>? _lines;

    public UiText() { RaycastTarget = false; }

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (string.Equals(_text, value)) return;
            _text = value;
            GameHost.Current?.CountTextChange();
        }
    }

    /// <summary>
    /// Times any label's text changed so far in the running game. A frame in which a shown text changes
    /// (a clock ticks over, a letter is typed, a balance moves) makes that text: it is an event, not a steady frame.
    /// </summary>
    public static long Changes => GameHost.Current?.TextChanges ?? 0;
    public float FontSize { get; set; } = 24f;
    public Rgba Color { get; set; } = Rgba.White;
    public bool Bold { get; set; }
    public TextAlign Align { get; set; } = TextAlign.Center;
    public TextVAlign VAlign { get; set; } = TextVAlign.Middle;
    public bool Wrap { get; set; }
    /// <summary>Shrinks the font down to this size before cutting (0: never).</summary>
    public float MinFontSize { get; set; }
    public bool Shadow { get; set; } = true;
    /// <summary>Line spacing as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.2f;

    /// <summary>The lines as drawn in the current rectangle, and the font size used.</summary>
    public (IReadOnlyList<string> Lines, float FontSize) Layout(ITextMeasurer m)
    {
        var r = Rect;
        var key = new LayoutKey { Text = _text, W = r.W, H = r.H, Size = FontSize, MinSize = MinFontSize, Spacing = LineSpacing, Wrap = Wrap, Bold = Bold, Measurer = m, Version = m.Version };
        if (_lines != null && key.Same(_layoutKey)) return (_lines, _fit);
        _layoutKey = key;
        LayOut(m, r);
        return (_lines!, _fit);
    }

    static readonly char[] LineBreaks = { '\n', '\r' };

    void LayOut(ITextMeasurer m, UiRect r)
    {
        // one line that fits as it is (a changing number on the HUD): the line list is reused
        if (_text.IndexOfAny(LineBreaks) < 0 && FontSize * LineSpacing <= r.H + 0.5f && m.Width(_text, FontSize, Bold) <= r.W + 0.5f)
        {
            if (_lines is not { Count: 1 }) _lines = new List<string>(1) { _text };
            else _lines[0] = _text;
            _fit = FontSize;
            return;
        }
        float size = FontSize;
        while (true)
        {
            _lines = TextLayout.Lines(_text, r.W, size, Bold, Wrap, m);
            bool fits = _lines.Count * size * LineSpacing <= r.H + 0.5f;
            for (int i = 0; fits && i < _lines.Count; i++) fits = m.Width(_lines[i], size, Bold) <= r.W + 0.5f;
            if (fits || MinFontSize <= 0 || size <= MinFontSize) break;
            size = Math.Max(MinFontSize, size - 2);
        }
        _fit = size;
        // cut lines that do not fit the height
        int maxLines = Math.Max(1, (int)((r.H + 0.5f) / (size * LineSpacing)));
        if (_lines.Count > maxLines) _lines = _lines.Take(maxLines).ToList();
        for (int i = 0; i < _lines.Count; i++) _lines[i] = TextLayout.Cut(_lines[i], r.W, size, Bold, m);
    }
    float _fit;
}

internal static class TextLayout
{
    public static List<string> Lines(string text, float width, float size, bool bold, bool wrap, ITextMeasurer m)
    {
        var result = new List<string>();
        foreach (var para in text.Replace("\r\n", "\n").Replace('\r', '\n').Split('\n'))
        {
            if (!wrap || m.Width(para, size, bold) <= width) { result.Add(para); continue; }
            var line = new StringBuilder();
            foreach (var word in para.Split(' '))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (m.Width(candidate, size, bold) <= width || line.Length == 0)
                {
                    line.Clear().Append(candidate);
                    // a single word wider than the line is broken by text elements
                    while (m.Width(line.ToString(), size, bold) > width && new StringInfo(line.ToString()).LengthInTextElements > 1)
                    {
                        var s = line.ToString();
                        string head = Cut(s, width, size, bold, m, ellipsis: false);
                        if (head.Length == 0 || head.Length >= s.Length) break;
                        result.Add(head);
                        line.Clear().Append(s[head.Length..]);
                    }
                }
                else
                {
                    result.Add(line.ToString());
                    line.Clear().Append(word);
                }
            }
            result.Add(line.ToString());
        }
        return result;
    }

    /// <summary>The longest prefix (by whole text elements) that fits, with an ellipsis when cut.</summary>
    public static string Cut(string s, float width, float size, bool bold, ITextMeasurer m, bool ellipsis = true)
    {
        if (m.Width(s, size, bold) <= width + 0.5f) return s;
        var idx = StringInfo.ParseCombiningCharacters(s);
        string tail = ellipsis ? "…" : "";
        for (int n = idx.Length - 1; n >= 0; n--)
        {
            string head = s[..idx[n]] + tail;
            if (m.Width(head, size, bold) <= width + 0.5f || n == 0) return n == 0 && !ellipsis ? s[..(idx.Length > 1 ? idx[1] : s.Length)] : head;
        }
        return tail;
    }
}

public enum FillMethod { None, Horizontal, Vertical, Radial }

/// <summary>A picture (or a plain rounded rectangle when it has none), with a tint and a fill fraction.</summary>
public sealed class UiImage : UiElement
{
    float _fill = 1f;
    public UiImage() { RaycastTarget = false; }
    public Picture? Picture { get; set; }
    public Rgba Color { get; set; } = Rgba.White;
    public float FillAmount { get => _fill; set => _fill = MathUtil.Clamp01(value); }
    public FillMethod Fill { get; set; } = FillMethod.None;
    /// <summary>Corner radius in canvas units for pictureless rectangles.</summary>
    public float CornerRadius { get; set; }
    public bool PreserveAspect { get; set; }
    /// <summary>Outline width in canvas units (0: none) and colour, for pictureless rectangles.</summary>
    public float OutlineWidth { get; set; }
    public Rgba OutlineColor { get; set; } = Rgba.White;
}

/// <summary>A clickable widget. Its name is its object's name.</summary>
public sealed class UiButton : UiElement
{
    readonly List<Action> _onClick = new();
    public bool Interactable { get; set; } = true;
    /// <summary>
    /// The one main button of its panel (GO!, OK, NEXT, RETRY): the focus starts on it, and an Enter or
    /// A with the ring hidden presses it before anything the player focused earlier.
    /// </summary>
    public bool MainButton { get => _main; set { _main = value; if (value) DefaultFocus = true; } }
    bool _main;
    public bool Hovered { get; internal set; }
    public bool Pressed { get; internal set; }
    /// <summary>Sound played on click (the game sets a shared click).</summary>
    public AudioClip? ClickSound { get; set; }

    public void AddListener(Action a) => _onClick.Add(a);
    public void RemoveListener(Action a) => _onClick.Remove(a);
    public void RemoveAllListeners() => _onClick.Clear();
    public int ListenerCount => _onClick.Count;

    /// <summary>Runs the click handlers (when interactable), in the order they were added.</summary>
    public void Click()
    {
        if (!Interactable || !IsLive) return;
        if (ClickSound != null) Host.Ui.PlayClick(ClickSound);
        foreach (var a in _onClick.ToArray())
        {
            try { a(); }
            catch (Exception e) { Log.Error($"button '{Object.Name}' handler failed: {e}"); }
        }
    }
}

/// <summary>A horizontal slider between Min and Max.</summary>
public sealed class UiSlider : UiElement
{
    float _value;
    readonly List<Action<float>> _changed = new();
    public float Min { get; set; }
    public float Max { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    public bool Interactable { get; set; } = true;
    public bool Dragging { get; internal set; }
    public float Value { get => _value; set => SetValue(value, notify: true); }
    public float Normalized => Max > Min ? (_value - Min) / (Max - Min) : 0f;
    public void AddListener(Action<float> a) => _changed.Add(a);
    public void RemoveAllListeners() => _changed.Clear();

    /// <summary>Sets the value without calling the listeners (screens set up their sliders this way).</summary>
    public void SetValueQuietly(float v) => SetValue(v, notify: false);

    void SetValue(float v, bool notify)
    {
        v = Math.Clamp(v, Math.Min(Min, Max), Math.Max(Min, Max));
        if (WholeNumbers) v = MathF.Round(v);
        if (v == _value) return;
        _value = v;
        if (!notify) return;
        foreach (var a in _changed.ToArray())
        {
            try { a(v); } catch (Exception e) { Log.Error($"slider '{Object.Name}' handler failed: {e}"); }
        }
    }
}

/// <summary>A scroll bar: value 0..1, handle size 0..1.</summary>
public sealed class UiScrollBar : UiElement
{
    float _value;
    readonly List<Action<float>> _changed = new();
    public float HandleSize { get; set; } = 0.2f;
    public bool Vertical { get; set; } = true;
    public bool Interactable { get; set; } = true;
    public float Value
    {
        get => _value;
        set
        {
            float v = MathUtil.Clamp01(value);
            if (v == _value) return;
            _value = v;
            foreach (var a in _changed.ToArray()) a(v);
        }
    }
    public void AddListener(Action<float> a) => _changed.Add(a);
}

/// <summary>A one-line text field: typing, backspace, delete, caret keys, paste and a character limit counted in whole characters.</summary>
public sealed class UiInputField : UiElement
{
    string _text = "";
    readonly List<Action<string>> _changed = new();
    readonly List<Action<string>> _endEdit = new();

    public string Text { get => _text; set { _text = value ?? ""; Caret = Math.Min(Caret, Length); } }
    /// <summary>Largest number of characters (text elements, so an emoji counts once); 0 is no limit.</summary>
    public int CharacterLimit { get; set; }
    public string Placeholder { get; set; } = "";
    public float FontSize { get; set; } = 28f;
    public Rgba TextColor { get; set; } = Rgba.Hex(0x14213D);
    public bool Focused { get; internal set; }
    public bool Interactable { get; set; } = true;
    /// <summary>Caret position in text elements.</summary>
    public int Caret { get; set; }
    public int Length => new StringInfo(_text).LengthInTextElements;

    public void AddChangedListener(Action<string> a) => _changed.Add(a);
    public void AddEndEditListener(Action<string> a) => _endEdit.Add(a);

    public void Focus() { if (Interactable) { Host.Ui.FocusField(this); } }

    /// <summary>Inserts text at the caret, as typed or pasted, within the character limit.</summary>
    public void Insert(string s)
    {
        if (string.IsNullOrEmpty(s)) return;
        var elements = Elements(_text);
        var add = Elements(s);
        if (CharacterLimit > 0) add = add.Take(Math.Max(0, CharacterLimit - elements.Count)).ToList();
        if (add.Count == 0) return;
        int at = Math.Clamp(Caret, 0, elements.Count);
        elements.InsertRange(at, add);
        Caret = at + add.Count;
        SetText(string.Concat(elements));
    }

    public void Backspace()
    {
        var e = Elements(_text);
        if (Caret <= 0 || e.Count == 0) return;
        e.RemoveAt(Math.Min(Caret, e.Count) - 1);
        Caret = Math.Min(Caret, e.Count + 1) - 1;
        SetText(string.Concat(e));
    }

    public void Delete()
    {
        var e = Elements(_text);
        if (Caret >= e.Count) return;
        e.RemoveAt(Caret);
        SetText(string.Concat(e));
    }

    internal void EndEdit()
    {
        foreach (var a in _endEdit.ToArray()) a(_text);
    }

    /// <summary>The text before the caret (for drawing the caret).</summary>
    public string TextBeforeCaret => string.Concat(Elements(_text).Take(Math.Clamp(Caret, 0, Length)));

    void SetText(string t)
    {
        _text = t;
        foreach (var a in _changed.ToArray()) a(t);
    }

    static List<string> Elements(string s)
    {
        var list = new List<string>();
        var e = StringInfo.GetTextElementEnumerator(s);
        while (e.MoveNext()) list.Add((string)e.Current);
        return list;
    }
}

/// <summary>Pointer entries added at run time: enter, exit, down and up over the element of this object.</summary>
public sealed class PointerEvents : Component
{
    public List<Action> Enter { get; } = new();
    public List<Action> Exit { get; } = new();
    public List<Action> Down { get; } = new();
    public List<Action> Up { get; } = new();
    internal bool Inside;
    internal bool Held;

    internal static void Fire(List<Action> list)
    {
        foreach (var a in list.ToArray())
        {
            try { a(); } catch (Exception e) { Log.Error($"pointer handler failed: {e}"); }
        }
    }
}

/// <summary>Scales its element between two sizes and back, in real time (so it runs in a paused game).</summary>
public sealed class ScaleAnimation : Behaviour
{
    float _t;
    public float From { get; set; } = 1f;
    public float To { get; set; } = 1.08f;
    /// <summary>Seconds from From to To.</summary>
    public float Duration { get; set; } = 0.6f;
    public bool Loop { get; set; } = true;

    protected internal override void OnFrame()
    {
        var e = Object.GetComponent<UiElement>();
        if (e == null || Duration <= 0) return;
        _t += Time.RealDeltaTime / Duration;
        float phase = Loop ? (_t % 2f) : Math.Min(_t, 1f);
        float k = phase <= 1f ? phase : 2f - phase;
        k = k * k * (3 - 2 * k);
        e.VisualScale = MathUtil.Lerp(From, To, k);
    }

    protected internal override void OnHidden()
    {
        _t = 0;
        var e = Object.GetComponent<UiElement>();
        if (e != null) e.VisualScale = From;
    }
}

/// <summary>Text shown in the 3D world (the driver's name plate on the bus).</summary>
public sealed class Text3D : Component
{
    public string Text { get; set; } = "";
    /// <summary>Height of the letters in metres.</summary>
    public float Height { get; set; } = 0.25f;
    public Rgba Color { get; set; } = Rgba.White;
    public Rgba Background { get; set; } = Rgba.Clear;
    /// <summary>Widest the text may be, in metres; longer text is cut.</summary>
    public float MaxWidth { get; set; } = 2f;
}
