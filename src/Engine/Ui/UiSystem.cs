using System.Numerics;

namespace BusRoute.Engine;

/// <summary>
/// The live canvases, in drawing order, and the pointer, keyboard and gamepad handling of their
/// widgets. Without a mouse: the arrows, the d-pad or the left stick move a visible focus between the
/// buttons, sliders and fields that can be clicked now (none hidden under a panel), Enter or A
/// presses, Left and Right move a focused slider, Escape or B is the back key of the screens.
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
    UiElement? _navFocus;
    Vector2 _lastPointer = new(float.NaN);
    NavDirection _held;
    float _repeatAt;
    readonly List<UiElement> _candidates = new();

    /// <summary>Seconds a stick or d-pad direction is held before it repeats, and then between repeats.</summary>
    public const float RepeatDelay = 0.45f, RepeatInterval = 0.15f;
    /// <summary>How far a stick is pushed before it moves the focus.</summary>
    public const float StickThreshold = 0.5f;
    /// <summary>
    /// Seconds a widget that just came on screen, or just came out from under a still pointer (its
    /// cover closed), takes no press: the second click of a double click that closed an ad does not
    /// press the button that was under it.
    /// </summary>
    public const float SettleSeconds = 0.2f;
    /// <summary>Frames a button that just came on screen takes no press.</summary>
    public const int SettleFrames = 3;
    float _pointerSettleUntil = float.NegativeInfinity, _keySettleUntil = float.NegativeInfinity;
    Vector2 _settlePoint;
    UiElement? _lastAccepted;
    /// <summary>A focused slider moves by this part of its range per press.</summary>
    public const float SliderStep = 0.1f;

    internal UiSystem(GameHost host) { _host = host; }

    public ITextMeasurer Measurer { get; set; } = new ApproxTextMeasurer();

    float _chosenScale = 1f;
    /// <summary>The player's text and UI size (1 is 100 %); each canvas grows by it as far as it fits the window.</summary>
    public float ChosenScale
    {
        get => _chosenScale;
        set => _chosenScale = float.IsFinite(value) ? Math.Clamp(value, 1f, 2f) : 1f;
    }
    public UiInputField? FocusedField => _focus;
    /// <summary>Escape or the gamepad's B was pressed this frame and no text field took it.</summary>
    public bool BackPressed { get; private set; }

    /// <summary>The widget the keyboard or gamepad is on, while its focus is shown (null after the mouse moved).</summary>
    public UiElement? Focused => FocusVisible && _navFocus != null && Focusable(_navFocus) ? _navFocus : null;
    /// <summary>Whether the focus is shown: from the first arrow, d-pad or stick move until the pointer moves.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>
    /// While set, arrows, Enter, Escape and the gamepad do nothing in the UI (a screen that waits for
    /// a key to bind reads them itself).
    /// </summary>
    public bool NavigationSuspended { get; set; }

    /// <summary>Puts the keyboard focus on a widget (shown at once).</summary>
    public void SetFocus(UiElement e)
    {
        MoveFocus(e);
        FocusVisible = true;
    }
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
        _navFocus = null;
        _history.Clear();
        NavigationSuspended = false;
        // a new screen's buttons settle by themselves (they all just came)
        _keySettleUntil = _pointerSettleUntil = float.NegativeInfinity;
        _lastAccepted = null;
    }

    // ---- panels that hold the drive ----

    readonly List<ModalPanel> _modals = new();

    /// <summary>A panel that holds the player's driving shows now (a briefing, a message).</summary>
    public bool ModalOpen
    {
        get
        {
            for (int i = 0; i < _modals.Count; i++)
                if (_modals[i].IsLive) return true;
            return false;
        }
    }

    /// <summary>Sorting order of the topmost canvas with a modal panel showing (int.MinValue: none).</summary>
    int ModalOrder()
    {
        int modal = int.MinValue;
        for (int i = 0; i < _modals.Count; i++)
            if (_modals[i].IsLive && _modals[i].Object.GetComponentInParent<Canvas>() is { } mc) modal = Math.Max(modal, mc.SortingOrder);
        return modal;
    }

    /// <summary>Out of the focus's reach: under a modal panel's canvas and not in a modal panel.</summary>
    bool UnderModal(UiElement e, Canvas c)
    {
        int modal = ModalOrder();
        if (modal == int.MinValue || c.SortingOrder > modal) return false;
        for (int i = 0; i < _modals.Count; i++)
            if (_modals[i].IsLive && Within(e.Object, _modals[i].Object)) return false;
        return true;
    }

    static bool Within(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    internal void AddModal(ModalPanel p) { if (!_modals.Contains(p)) _modals.Add(p); }
    internal void RemoveModal(ModalPanel p) => _modals.Remove(p);

    internal void ElementHidden(UiElement e)
    {
        if (_hover == e) _hover = null;
        if (_pressed == e) _pressed = null;
        if (_focus == e) _focus = null;
    }

    // ---- focus without a mouse ----

    enum NavDirection { None, Up, Down, Left, Right }

    /// <summary>Can the focus rest here now: live, usable, on a canvas that takes it and not covered by anything.</summary>
    bool Focusable(UiElement e)
    {
        if (!e.IsLive || !e.Enabled) return false;
        bool usable = e switch
        {
            UiButton b => b.Interactable,
            UiSlider s => s.Interactable,
            UiInputField f => f.Interactable,
            _ => false,
        };
        if (!usable) return false;
        var c = e.Canvas;
        if (c == null || !c.Navigable || !c.IsLive || UnderModal(e, c)) return false;
        var r = e.Rect;
        var area = c.Rect;
        var centre = r.Center;
        if (!area.Contains(centre)) return false;
        return Handler(HitTest(c.ToWindow(centre))) == e;
    }

    /// <summary>
    /// Every widget the focus can go to now (walks the live canvases without allocating). While a modal
    /// panel shows, the focus stays in it, or on a canvas above it.
    /// </summary>
    List<UiElement> Candidates()
    {
        _candidates.Clear();
        int modal = ModalOrder();
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var c = _canvases[i];
            if (c.IsLive && c.Navigable && (modal == int.MinValue || c.SortingOrder > modal)) CollectFocusable(c.Object);
        }
        for (int i = 0; modal != int.MinValue && i < _modals.Count; i++)
            if (_modals[i].IsLive) CollectFocusable(_modals[i].Object);
        return _candidates;
    }

    void CollectFocusable(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UiButton or UiSlider or UiInputField && Focusable((UiElement)comps[i])) _candidates.Add((UiElement)comps[i]);
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++) CollectFocusable(ch[i]);
    }

    /// <summary>Where the focus starts: a button that asks for it, else the first in reading order, on the topmost canvas that has any.</summary>
    UiElement? DefaultFocus()
    {
        var all = Candidates();
        if (all.Count == 0) return null;
        int top = TopOrder(all);
        UiElement? first = null;
        foreach (var e in all)
        {
            if (e.Canvas!.SortingOrder != top) continue;
            if (e.DefaultFocus) return e;
            if (first == null || ReadsBefore(e.Rect, first.Rect)) first = e;
        }
        return first;
    }

    /// <summary>The main button of the topmost canvas that has anything to focus, if it has one.</summary>
    UiButton? MainButtonOnTop()
    {
        var all = Candidates();
        int top = TopOrder(all);
        for (int i = 0; i < all.Count; i++)
            if (all[i] is UiButton { MainButton: true } b && b.Canvas!.SortingOrder == top) return b;
        return null;
    }

    /// <summary>Reading order: by rows a little taller than a line of text, then left to right.</summary>
    static bool ReadsBefore(UiRect a, UiRect b)
    {
        float ra = MathF.Round(a.Y / 24f), rb = MathF.Round(b.Y / 24f);
        return ra < rb || ra == rb && a.X < b.X;
    }

    /// <summary>The nearest widget in a direction: those within its quarter first, then along the direction, sideways counting double unless the two overlap.</summary>
    UiElement? Neighbour(UiElement from, NavDirection d)
    {
        var r = from.Rect;
        var c = r.Center;
        UiElement? best = null;
        float bestScore = float.MaxValue;
        foreach (var e in Candidates())
        {
            if (e == from) continue;
            var o = e.Rect;
            var p = o.Center;
            float along, across;
            bool overlap;
            switch (d)
            {
                case NavDirection.Up: along = c.Y - p.Y; across = MathF.Abs(p.X - c.X); overlap = o.X < r.Right && o.Right > r.X; break;
                case NavDirection.Down: along = p.Y - c.Y; across = MathF.Abs(p.X - c.X); overlap = o.X < r.Right && o.Right > r.X; break;
                case NavDirection.Left: along = c.X - p.X; across = MathF.Abs(p.Y - c.Y); overlap = o.Y < r.Bottom && o.Bottom > r.Y; break;
                default: along = p.X - c.X; across = MathF.Abs(p.Y - c.Y); overlap = o.Y < r.Bottom && o.Bottom > r.Y; break;
            }
            if (along <= 1f) continue;
            // within the way's quarter (no further sideways than ahead) before anything beyond it
            float score = along + (overlap ? across * 0.25f : across * 2f + 40f) + (across > along && !overlap ? 100000f : 0f);
            if (score < bestScore) { bestScore = score; best = e; }
        }
        return best;
    }

    NavDirection ReadDirection(InputState input)
    {
        // keys repeat by the keyboard's own rate (the desktop presses them again)
        if (input.WasPressed(Key.Up)) return NavDirection.Up;
        if (input.WasPressed(Key.Down)) return NavDirection.Down;
        if (input.WasPressed(Key.Left)) return NavDirection.Left;
        if (input.WasPressed(Key.Right)) return NavDirection.Right;

        // the d-pad and the stick repeat while held
        var held = NavDirection.None;
        if (input.IsPadDown(PadButton.DPadUp)) held = NavDirection.Up;
        else if (input.IsPadDown(PadButton.DPadDown)) held = NavDirection.Down;
        else if (input.IsPadDown(PadButton.DPadLeft)) held = NavDirection.Left;
        else if (input.IsPadDown(PadButton.DPadRight)) held = NavDirection.Right;
        else
        {
            float x = input.GetPadAxis(PadAxis.LeftStickX), y = input.GetPadAxis(PadAxis.LeftStickY);
            if (MathF.Max(MathF.Abs(x), MathF.Abs(y)) >= StickThreshold)
                held = MathF.Abs(x) > MathF.Abs(y) ? (x < 0 ? NavDirection.Left : NavDirection.Right) : (y < 0 ? NavDirection.Up : NavDirection.Down);
        }
        float now = _host.Time.RealTime;
        if (held == NavDirection.None) { _held = NavDirection.None; return NavDirection.None; }
        if (held != _held)
        {
            _held = held;
            _repeatAt = now + RepeatDelay;
            return held;
        }
        if (now + 1e-4f >= _repeatAt)
        {
            _repeatAt = now + RepeatInterval;
            return held;
        }
        return NavDirection.None;
    }

    readonly List<UiElement> _history = new();

    /// <summary>When the focused widget goes (its panel closed or covered), the focus goes back to the last one usable, else to the default.</summary>
    void KeepFocus()
    {
        if (!FocusVisible || _navFocus != null && Focusable(_navFocus)) return;
        MoveFocus(Remembered() ?? DefaultFocus());
    }

    /// <summary>The last widget the focus was on that can take it again, on the topmost canvas that has any.</summary>
    UiElement? Remembered()
    {
        int top = TopOrder(Candidates());
        for (int i = _history.Count - 1; i >= 0; i--)
            if (_history[i] != _navFocus && Focusable(_history[i]) && _history[i].Canvas!.SortingOrder == top) return _history[i];
        return null;
    }

    static int TopOrder(List<UiElement> all)
    {
        int top = int.MinValue;
        for (int i = 0; i < all.Count; i++) top = Math.Max(top, all[i].Canvas!.SortingOrder);
        return top;
    }

    void MoveFocus(UiElement? e)
    {
        if (_navFocus != null && _navFocus != e)
        {
            _history.Remove(_navFocus);
            _history.Add(_navFocus);
            if (_history.Count > 16) _history.RemoveAt(0);
        }
        _navFocus = e;
    }

    void Navigate(InputState input)
    {
        var dir = ReadDirection(input);
        bool accept = input.WasPressed(Key.Enter) || input.WasPadPressed(PadButton.A);
        if (dir == NavDirection.None && !accept) return;
        // the player aimed anew: their next Enter is meant
        if (dir != NavDirection.None) _keySettleUntil = float.NegativeInfinity;

        var current = _navFocus != null && Focusable(_navFocus) ? _navFocus : null;
        if (accept && !FocusVisible && (MainButtonOnTop() ?? current ?? Remembered() ?? DefaultFocus()) is { } first)
        {
            // Enter does not wait for the ring: it presses where the ring would show (a panel's main button first)
            MoveFocus(first);
            switch (first)
            {
                case UiButton b: Accept(b); break;
                case UiInputField f: FocusField(f); break;
                default: FocusVisible = true; break;
            }
            return;
        }
        if (current == null || !FocusVisible)
        {
            // the first arrow only shows where the focus is (or was, before its panel closed)
            MoveFocus(current ?? Remembered() ?? DefaultFocus());
            FocusVisible = _navFocus != null;
            return;
        }

        if (accept)
        {
            switch (current)
            {
                case UiButton b: Accept(b); break;
                case UiInputField f: FocusField(f); break;
            }
            return;
        }
        if (current is UiSlider s && dir is NavDirection.Left or NavDirection.Right)
        {
            float step = s.WholeNumbers ? 1f : (s.Max - s.Min) * SliderStep;
            s.Value += dir == NavDirection.Left ? -step : step;
            return;
        }
        var next = Neighbour(current, dir);
        if (next != null) MoveFocus(next);
    }

    /// <summary>Enter or A on a button, unless it only just came on screen, or another one took the last press a moment ago (the press that closed its cover).</summary>
    void Accept(UiButton b)
    {
        float now = _host.Time.RealTime;
        if (!Settled(b) || now < _keySettleUntil && b != _lastAccepted) return;
        _lastAccepted = b;
        _keySettleUntil = now + SettleSeconds;
        b.Click();
    }

    bool Settled(UiElement e) => _host.Time.FrameCount - e.ShownInFrame >= SettleFrames;

    /// <summary>Only buttons wait; pedals, the wheel, sliders and fields take the pointer at once.</summary>
    bool PointerSettled(UiElement? e, float now) => e is not UiButton || StillSettled(_host.Input.Pointer, now) && Settled(e);

    /// <summary>The pointer aims anew once it left the place where the screen changed under it.</summary>
    bool StillSettled(Vector2 point, float now) => now >= _pointerSettleUntil || Vector2.DistanceSquared(point, _settlePoint) > 4f;

    /// <summary>Whether a press at this window point now would land (test drivers wait for it as a player would).</summary>
    public bool TakesPressAt(Vector2 windowPoint)
    {
        var e = Handler(HitTest(windowPoint));
        return e is not UiButton || StillSettled(windowPoint, _host.Time.RealTime) && Settled(e);
    }

    /// <summary>Of the panels showing, the one drawn on top (higher canvas, else later in its canvas); Escape acts on it.</summary>
    public SceneObject? Topmost(params SceneObject?[] panels)
    {
        SceneObject? best = null;
        (int Order, int Rank) bestKey = (int.MinValue, -1);
        foreach (var p in panels)
        {
            if (p is not { ActiveInHierarchy: true } || p.GetComponentInParent<Canvas>() is not { } c) continue;
            var key = (c.SortingOrder, DrawRank(c.Object, p));
            if (best == null || key.CompareTo(bestKey) > 0) { best = p; bestKey = key; }
        }
        return best;
    }

    /// <summary>Place of an object in its canvas's drawing order (depth first).</summary>
    static int DrawRank(SceneObject root, SceneObject target)
    {
        int n = 0;
        return Walk(root) ? n : -1;
        bool Walk(SceneObject o)
        {
            if (o == target) return true;
            n++;
            foreach (var ch in o.Children) if (Walk(ch)) return true;
            return false;
        }
    }

    bool BackTaken()
    {
        for (int i = 0; i < _canvases.Count; i++)
            if (_canvases[i].TakesBack && _canvases[i].IsLive) return true;
        return false;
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
        float now = _host.Time.RealTime;

        // enter / exit
        if (handler != _hover)
        {
            // the screen changed under a pointer that stayed put: that is no aim of the player's
            if (handler is UiButton && !float.IsNaN(_lastPointer.X) && Vector2.DistanceSquared(input.Pointer, _lastPointer) <= 4f && !input.PointerPressed)
            {
                _pointerSettleUntil = now + SettleSeconds;
                _settlePoint = input.Pointer;
            }
            if (_hover != null) SetHover(_hover, false);
            _hover = handler;
            if (_hover != null) SetHover(_hover, true);
        }

        if (input.PointerPressed && !PointerSettled(handler, now)) _pressed = null;
        else if (input.PointerPressed)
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
            // the mouse takes over from the keyboard focus as soon as it moves or clicks
            if (input.PointerPressed || !float.IsNaN(_lastPointer.X) && Vector2.DistanceSquared(input.Pointer, _lastPointer) > 4f)
                FocusVisible = false;
            if (!NavigationSuspended)
            {
                KeepFocus();
                Navigate(input);
                BackPressed = (input.WasPressed(Key.Escape) || input.WasPadPressed(PadButton.B)) && !BackTaken();
            }
        }
        _lastPointer = input.Pointer;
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

    /// <summary>Whether a click at the button's centre would press it now: usable, on top there, settled.</summary>
    public bool TakesPress(UiButton b)
    {
        var p = WindowCenter(b);
        return b.IsLive && b.Interactable && Handler(HitTest(p)) == b && TakesPressAt(p);
    }

    /// <summary>Window point at the centre of an element.</summary>
    public Vector2 WindowCenter(UiElement e) => e.Canvas!.ToWindow(e.Rect.Center);

    /// <summary>Moves the pointer to the named button and clicks it (two frames), as a player would.</summary>
    internal void ClickButtonByName(string name, float dt)
    {
        var b = FindButtons(name).FirstOrDefault(x => x.Interactable && Handler(HitTest(WindowCenter(x))) == x)
                ?? throw new InvalidOperationException(DescribeMissing(name));
        for (int i = 0; !TakesPressAt(WindowCenter(b)) && i * dt < 2 * SettleSeconds; i++) _host.Frame(dt);
        if (!b.IsLive || !b.Interactable) throw new InvalidOperationException($"button '{name}' went while it settled (live {b.IsLive}, interactable {b.Interactable}, frame {_host.Time.FrameCount}, shown in {b.ShownInFrame})");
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
