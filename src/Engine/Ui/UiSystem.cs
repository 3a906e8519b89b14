using System.Numerics;

namespace BusRoute.Engine;

/// <summary>
/// The live canvases, in drawing order, and the pointer and keyboard handling of their widgets.
/// </summary>
public sealed class UiSystem
{
    readonly GameHost _host;
    readonly List<Canvas> _canvases = new();
    readonly List<UiElement> _drawList = new();
    UiElement? _hover;
    UiElement? _pressed;
    UiInputField? _focus;
    AudioSource? _clickSource;

    internal UiSystem(GameHost host) { _host = host; }

    public ITextMeasurer Measurer { get; set; } = new ApproxTextMeasurer();
    public UiInputField? FocusedField => _focus;
    /// <summary>Escape was pressed this frame and no text field took it.</summary>
    public bool BackPressed { get; private set; }
    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void AddCanvas(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        _canvases.Add(c);
        _canvases.Sort((a, b) => a.SortingOrder.CompareTo(b.SortingOrder));
    }

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    internal void SceneChanged()
    {
        _canvases.RemoveAll(c => c.Object.Scene != _host.KeptScene);
        _hover = _pressed = null;
        _focus = null;
    }

    internal void ElementHidden(UiElement e)
    {
        if (_hover == e) _hover = null;
        if (_pressed == e) _pressed = null;
        if (_focus == e) _focus = null;
    }

    internal void FocusField(UiInputField f)
    {
        if (_focus == f) return;
        if (_focus != null) { _focus.Focused = false; _focus.EndEdit(); }
        _focus = f;
        f.Focused = true;
        f.Caret = f.Length;
    }

    void Unfocus()
    {
        if (_focus == null) return;
        var f = _focus;
        _focus = null;
        f.Focused = false;
        f.EndEdit();
    }

    internal void PlayClick(AudioClip clip)
    {
        if (_clickSource == null || _clickSource.Object.IsDestroyed)
        {
            var o = _host.KeptScene.CreateObject("UI click");
            _clickSource = o.AddComponent<AudioSource>();
        }
        _clickSource.Volume = ClickVolume;
        _clickSource.PlayOnce(clip);
    }

    /// <summary>Volume of button clicks (the sound-effect volume).</summary>
    public float ClickVolume { get; set; } = 1f;

    /// <summary>Every live element of every live canvas in drawing order (back to front).</summary>
    public IReadOnlyList<UiElement> DrawList()
    {
        _drawList.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsLive) continue;
            Collect(c.Object);
        }
        return _drawList;
    }

    void Collect(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UiElement e && e.Enabled && e is not Canvas) _drawList.Add(e);
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++) Collect(ch[i]);
    }

    /// <summary>Topmost element under a window point that takes the pointer.</summary>
    public UiElement? HitTest(Vector2 windowPoint)
    {
        for (int ci = _canvases.Count - 1; ci >= 0; ci--)
        {
            var c = _canvases[ci];
            if (!c.IsLive) continue;
            var p = c.ToCanvas(windowPoint);
            var hit = HitIn(c.Object, p);
            if (hit != null) return hit;
        }
        return null;
    }

    static UiElement? HitIn(SceneObject o, Vector2 p)
    {
        if (!o.ActiveInHierarchy) return null;
        var ch = o.Children;
        for (int i = ch.Count - 1; i >= 0; i--)
        {
            var h = HitIn(ch[i], p);
            if (h != null) return h;
        }
        var comps = o.Components;
        for (int i = comps.Count - 1; i >= 0; i--)
            if (comps[i] is UiElement e && e.Enabled && e.RaycastTarget && e is not Canvas && e.EffectiveAlpha > 0.01f && e.Rect.Contains(p))
                return e;
        return null;
    }

    /// <summary>The widget that handles a hit element: the element's own, or its nearest ancestor's.</summary>
    static UiElement? Handler(UiElement? hit)
    {
        for (var o = hit?.Object; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is UiButton or UiSlider or UiInputField or UiScrollBar) return (UiElement)comps[i];
            if (o.GetComponent<PointerEvents>() != null) return o.GetComponent<UiElement>();
            if (o.GetComponent<Canvas>() != null) break;
        }
        return hit;
    }

    internal void ProcessInput()
    {
        var input = _host.Input;
        BackPressed = false;
        var hit = HitTest(input.Pointer);
        var handler = Handler(hit);

        // enter / exit
        if (handler != _hover)
        {
            if (_hover != null) SetHover(_hover, false);
            _hover = handler;
            if (_hover != null) SetHover(_hover, true);
        }

        if (input.PointerPressed)
        {
            _pressed = handler;
            if (handler is UiInputField f && f.Interactable) FocusField(f);
            else Unfocus();
            if (handler != null)
            {
                if (handler is UiButton b) b.Pressed = true;
                if (handler is UiSlider s && s.Interactable) s.Dragging = true;
                var pe = handler.Object.GetComponent<PointerEvents>();
                if (pe != null) { pe.Held = true; PointerEvents.Fire(pe.Down); }
            }
        }

        if (_pressed is UiSlider sl && sl.Dragging && input.PointerDown) DragSlider(sl, input.Pointer);
        if (_pressed is UiScrollBar sb && sb.Interactable && input.PointerDown) DragScroll(sb, input.Pointer);

        if (input.PointerReleased && _pressed != null)
        {
            var was = _pressed;
            _pressed = null;
            if (was is UiSlider s2) s2.Dragging = false;
            var pe = was.Object.GetComponent<PointerEvents>();
            if (pe != null) { pe.Held = false; PointerEvents.Fire(pe.Up); }
            if (was is UiButton b)
            {
                b.Pressed = false;
                if (handler == b && b.IsLive) b.Click();
            }
        }

        // keyboard
        if (_focus != null && _focus.IsLive)
        {
            var f = _focus;
            if (input.Pasted != null) f.Insert(input.Pasted);
            if (input.TypedText.Length > 0) f.Insert(input.TypedText);
            if (input.WasPressed(Key.Backspace)) f.Backspace();
            if (input.WasPressed(Key.Delete)) f.Delete();
            if (input.WasPressed(Key.Left)) f.Caret = Math.Max(0, f.Caret - 1);
            if (input.WasPressed(Key.Right)) f.Caret = Math.Min(f.Length, f.Caret + 1);
            if (input.WasPressed(Key.Home)) f.Caret = 0;
            if (input.WasPressed(Key.End)) f.Caret = f.Length;
            if (input.WasPressed(Key.Enter) || input.WasPressed(Key.Escape) || input.WasPressed(Key.Tab)) Unfocus();
        }
        else
        {
            if (_focus != null) Unfocus();
            BackPressed = input.WasPressed(Key.Escape);
        }
    }

    void SetHover(UiElement e, bool inside)
    {
        if (e is UiButton b) { b.Hovered = inside; if (!inside) b.Pressed = false; }
        var pe = e.Object.GetComponent<PointerEvents>();
        if (pe != null && pe.Inside != inside)
        {
            pe.Inside = inside;
            PointerEvents.Fire(inside ? pe.Enter : pe.Exit);
        }
    }

    static void DragSlider(UiSlider s, Vector2 pointer)
    {
        var c = s.Canvas; if (c == null) return;
        var p = c.ToCanvas(pointer);
        var r = s.Rect;
        float t = r.W > 0 ? MathUtil.Clamp01((p.X - r.X) / r.W) : 0;
        s.Value = s.Min + t * (s.Max - s.Min);
    }

    static void DragScroll(UiScrollBar s, Vector2 pointer)
    {
        var c = s.Canvas; if (c == null) return;
        var p = c.ToCanvas(pointer);
        var r = s.Rect;
        float t = s.Vertical ? (r.H > 0 ? (p.Y - r.Y) / r.H : 0) : (r.W > 0 ? (p.X - r.X) / r.W : 0);
        s.Value = MathUtil.Clamp01(t);
    }

    // ---- test drivers ----

    /// <summary>Live buttons named <paramref name="name"/> (exact, case-sensitive).</summary>
    public IEnumerable<UiButton> FindButtons(string name)
    {
        foreach (var c in _canvases.ToArray())
            if (c.IsLive)
                foreach (var b in c.Object.GetComponentsInChildren<UiButton>(includeHidden: false))
                    if (b.Object.Name == name && b.IsLive) yield return b;
    }

    /// <summary>Window point at the centre of an element.</summary>
    public Vector2 WindowCenter(UiElement e) => e.Canvas!.ToWindow(e.Rect.Center);

    /// <summary>Moves the pointer to the named button and clicks it (two frames), as a player would.</summary>
    internal void ClickButtonByName(string name, float dt)
    {
        var b = FindButtons(name).FirstOrDefault(x => x.Interactable && Handler(HitTest(WindowCenter(x))) == x)
                ?? throw new InvalidOperationException(DescribeMissing(name));
        ClickAt(WindowCenter(b), dt);
    }

    /// <summary>Pointer down and up at a window point, one frame each.</summary>
    public void ClickAt(Vector2 windowPoint, float dt = GameHost.DefaultFrameTime)
    {
        var input = _host.Input;
        input.Pointer = windowPoint;
        input.PointerDown = true;
        _host.Frame(dt);
        input.PointerDown = false;
        _host.Frame(dt);
    }

    string DescribeMissing(string name)
    {
        var any = FindButtons(name).ToList();
        if (any.Count == 0)
        {
            var visible = _canvases.Where(c => c.IsLive).SelectMany(c => c.Object.GetComponentsInChildren<UiButton>(false)).Where(b => b.IsLive).Select(b => b.Object.Name);
            return $"no visible button '{name}'; visible buttons: {string.Join(", ", visible)}";
        }
        var b = any[0];
        if (!b.Interactable) return $"button '{name}' is not interactable";
        var top = HitTest(WindowCenter(b));
        return $"button '{name}' is covered by '{top?.Object.Name ?? "nothing"}'";
    }
}
