using BusRoute.Engine;
using Raylib_cs;

namespace BusRoute.Desktop;

/// <summary>
/// The pictures of the HUD's kept cards (<see cref="UiKeptPicture"/>): one picture per card, found as
/// the run of the draw list under the card's object, redrawn when the run's look (a hash of what each
/// of its widgets shows) moves, and freed once its card has not been drawn for a while.
/// One picture per card rather than one shared sheet: on the software renderer the pixels laid are the
/// same either way, and a card redrawn alone then clears only itself. Window thread only.
/// </summary>
internal sealed class KeptCards : IDisposable
{
    /// <summary>Pixels kept around the widgets' rectangles for glyphs and text shadows that reach past them.</summary>
    const int Margin = 6;
    const int FreeAfterFrames = 300;

    internal sealed class Card
    {
        public RenderTexture2D Picture;
        public int Look, X, Y, W, H;
        public bool Drawn;
        public long LastFrame;
    }

    /// <summary>A run of the draw list that one card covers, its picture up to date.</summary>
    internal struct Run
    {
        public int Start, End;
        public Card Card;
    }

    readonly Dictionary<UiKeptPicture, Card> _cards = new();
    readonly List<Run> _runs = new();
    readonly List<UiKeptPicture> _gone = new();
    long _frame;

    public IReadOnlyList<Run> Runs => _runs;

    /// <summary>Finds this frame's card runs in the draw list and marks the cards whose look moved for a redraw.</summary>
    public void Find(IReadOnlyList<UiElement> list, UiRenderer ui, out int redraws)
    {
        _frame++;
        _runs.Clear();
        redraws = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var marker = list[i].Object.GetComponent<UiKeptPicture>();
            if (marker == null || !marker.Enabled) continue;
            var root = marker.Object;
            int end = i + 1;
            while (end < list.Count && Within(list[end].Object, root)) end++;
            var look = new HashCode();
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            bool keepable = true;
            for (int j = i; j < end && keepable; j++)
            {
                int one = ui.LookOf(list[j]);
                keepable = one != 0;
                look.Add(one);
                var r = list[j].Rect;
                float s = ui.ScaleOf(list[j]);
                x0 = MathF.Min(x0, r.X * s); y0 = MathF.Min(y0, r.Y * s);
                x1 = MathF.Max(x1, r.Right * s); y1 = MathF.Max(y1, r.Bottom * s);
            }
            if (keepable)
            {
                if (!_cards.TryGetValue(marker, out var card)) _cards[marker] = card = new Card();
                card.LastFrame = _frame;
                int x = (int)MathF.Floor(x0) - Margin, y = (int)MathF.Floor(y0) - Margin;
                int w = Math.Max(1, (int)MathF.Ceiling(x1) + Margin - x), h = Math.Max(1, (int)MathF.Ceiling(y1) + Margin - y);
                int hash = look.ToHashCode();
                if (!card.Drawn || hash != card.Look || x != card.X || y != card.Y || w != card.W || h != card.H)
                {
                    if (card.W != w || card.H != h || !Raylib.IsRenderTextureValid(card.Picture))
                    {
                        if (Raylib.IsRenderTextureValid(card.Picture)) Raylib.UnloadRenderTexture(card.Picture);
                        card.Picture = Raylib.LoadRenderTexture(w, h);
                    }
                    card.Look = hash; card.X = x; card.Y = y; card.W = w; card.H = h;
                    card.Drawn = false;
                    redraws++;
                }
                _runs.Add(new Run { Start = i, End = end, Card = card });
            }
            i = end - 1;
        }
        if (_frame % 120 == 0) FreeUnused();
    }

    /// <summary>The card run that starts at <paramref name="index"/>, if any (runs are in draw-list order).</summary>
    public bool StartsAt(int index, ref int next, out Run run)
    {
        while (next < _runs.Count && _runs[next].Start < index) next++;
        if (next < _runs.Count && _runs[next].Start == index) { run = _runs[next++]; return true; }
        run = default;
        return false;
    }

    /// <summary>Lays a card's picture where its widgets stand (the picture holds premultiplied colour).</summary>
    public static void Lay(Card card)
    {
        var src = new Rectangle(0, 0, card.W, -card.H);
        var dest = new Rectangle(card.X, card.Y, card.W, card.H);
        Raylib.DrawTexturePro(card.Picture.Texture, src, dest, System.Numerics.Vector2.Zero, 0f, Color.White);
    }

    static bool Within(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    void FreeUnused()
    {
        _gone.Clear();
        foreach (var (marker, card) in _cards)
            if (_frame - card.LastFrame > FreeAfterFrames) _gone.Add(marker);
        foreach (var marker in _gone)
        {
            var card = _cards[marker];
            if (Raylib.IsRenderTextureValid(card.Picture)) Raylib.UnloadRenderTexture(card.Picture);
            _cards.Remove(marker);
        }
    }

    public void Dispose()
    {
        foreach (var card in _cards.Values)
            if (Raylib.IsRenderTextureValid(card.Picture)) Raylib.UnloadRenderTexture(card.Picture);
        _cards.Clear();
    }
}
