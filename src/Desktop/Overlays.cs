/*
 * Draw compares the current scene and the behaviour counts of the current and kept scenes with
 * those of the last scan, and calls Scan when one differs. Scan rebuilds the list through Collect,
 * kept scene first, so overlays of the current scene are painted over it. Draws settles by
 * reflection whether a type has an overlay and caches the answer per type, which spares later
 * scans the lookup.
 */
using System.Numerics;
using System.Reflection;
using BusRoute.Engine;
using Raylib_cs;

namespace BusRoute.Desktop;

/// <summary>
/// Calls the overlay drawing of every live behaviour that has one (the frame-rate label), with a
/// painter that draws in window pixels. The list of such behaviours is refreshed when the scene
/// changes or gains or loses behaviours.
/// </summary>
public sealed class Overlays
{
    readonly Dictionary<Type, bool> _drawsOverlay = new();
    readonly List<Behaviour> _painters = new();
    readonly HashSet<Behaviour> _failed = new();
    readonly Painter _painter;
    Scene? _scannedScene;
    /// <summary>
    /// No real count is -1, so the first Draw scans even when there is no current scene and the
    /// null scene fields already match.
    /// </summary>
    int _scannedCount = -1, _scannedKept = -1;

    public Overlays(FontSet fonts) { _painter = new Painter(fonts); }

    public void Draw(GameHost host)
    {
        var scene = host.CurrentScene;
        if (scene != _scannedScene || (scene?.AllBehaviours.Count ?? 0) != _scannedCount || host.KeptScene.AllBehaviours.Count != _scannedKept)
            Scan(host);
        if (_painters.Count == 0) return;
        foreach (var b in _painters)
        {
            if (!b.IsLive || _failed.Contains(b)) continue;
            try { b.DrawOverlay(_painter); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // one line, then that overlay stays off
                _failed.Add(b);
                Log.Error($"overlay of {b} failed: {e.Message}");
            }
        }
    }

    void Scan(GameHost host)
    {
        // Must come before _scannedScene is overwritten. Failures are forgotten only on a change
        // of scene; a rescan caused by a count alone keeps a failed overlay off.
        if (host.CurrentScene != _scannedScene) _failed.Clear();
        _scannedScene = host.CurrentScene;
        _scannedCount = _scannedScene?.AllBehaviours.Count ?? 0;
        _scannedKept = host.KeptScene.AllBehaviours.Count;
        _painters.Clear();
        Collect(host.KeptScene);
        if (host.CurrentScene != null) Collect(host.CurrentScene);
    }

    void Collect(Scene scene)
    {
        foreach (var b in scene.AllBehaviours)
            if (Draws(b.GetType())) _painters.Add(b);
    }

    bool Draws(Type t)
    {
        if (_drawsOverlay.TryGetValue(t, out bool d)) return d;
        var m = t.GetMethod("OnDrawOverlay", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, [typeof(IOverlayPainter)]);
        // The lookup also finds an inherited method, so one still declared by Behaviour itself
        // means the type has no override and is left out.
        d = m != null && m.DeclaringType != typeof(Behaviour);
        _drawsOverlay[t] = d;
        return d;
    }

    /// <summary>Labels in window pixels: white text, anchored middle-left in the rectangle.</summary>
    sealed class Painter(FontSet fonts) : IOverlayPainter
    {
        const float Size = 16f;

        public void Label(float x, float y, float w, float h, string text)
        {
            if (string.IsNullOrEmpty(text) || w <= 0 || h <= 0) return;
            var lines = text.Replace("\r\n", "\n").Split('\n');
            float lineH = Size * 1.2f;
            // Centres the block of lines, then each glyph row in its line. With y 0, h 40 and one
            // line, lineH is 19.2 and top is 10.4 + 1.6 = 12, leaving 12 pixels above and below
            // the 16 pixel text.
            float top = y + (h - lines.Length * lineH) / 2 + (lineH - Size) / 2;
            Raylib.BeginScissorMode((int)x, (int)y, (int)MathF.Ceiling(w), (int)MathF.Ceiling(h));
            for (int i = 0; i < lines.Length; i++)
            {
                var at = new Vector2(x, top + i * lineH);
                // A translucent black copy one pixel down and right goes first, so the white text
                // stays readable on a bright scene.
                fonts.Draw(lines[i], at + Vector2.One, Size, false, new Color(0, 0, 0, 150));
                fonts.Draw(lines[i], at, Size, false, Color.White);
            }
            Raylib.EndScissorMode();
        }
    }
}
