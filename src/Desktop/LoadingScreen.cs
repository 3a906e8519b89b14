using System.Numerics;
using Raylib_cs;

namespace BusRoute.Desktop;

/// <summary>
/// The screen shown while the first scene is built: the title, "Loading…" and a progress bar. Its
/// very first frame comes before the fonts: the same background and the empty bar, so the window
/// never shows garbage and nothing jumps when the words appear.
/// </summary>
public sealed class LoadingScreen(FontSet fonts)
{
    static readonly Color Back = new(14, 26, 43, 255);
    static readonly Color Track = new(255, 255, 255, 40);
    static readonly Color Fill = new(245, 183, 0, 255);
    static readonly Color Soft = new(200, 210, 225, 255);

    public void Draw(int width, int height, float progress)
    {
        float s = Background(width, height, progress);
        float cx = width / 2f, cy = height / 2f;

        string title = "BusRoute";
        float titleSize = 84 * s;
        float tw = fonts.Width(title, titleSize, bold: true);
        fonts.Draw(title, new Vector2(cx - tw / 2, cy - 150 * s), titleSize, true, Color.White);

        string label = "Loading…";
        float labelSize = 30 * s;
        float lw = fonts.Width(label, labelSize, bold: false);
        fonts.Draw(label, new Vector2(cx - lw / 2, cy - 20 * s), labelSize, false, Soft);
    }

    /// <summary>One whole frame of the background and the empty bar, drawn as soon as the window is open.</summary>
    public static void DrawPlain()
    {
        Raylib.BeginDrawing();
        Background(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), 0f);
        Raylib.EndDrawing();
    }

    /// <summary>Clears to the loading colour and draws the bar; returns the screen's scale.</summary>
    static float Background(int width, int height, float progress)
    {
        Raylib.ClearBackground(Back);
        float s = MathF.Sqrt(width / 1280f * (height / 720f));
        float cx = width / 2f, cy = height / 2f;
        float barW = 560 * s, barH = 18 * s;
        var bar = new Rectangle(cx - barW / 2, cy + 40 * s, barW, barH);
        Raylib.DrawRectangleRounded(bar, 1f, 0, Track);
        float p = Math.Clamp(progress, 0f, 1f);
        if (p > 0)
        {
            var fill = bar with { Width = Math.Max(barH, barW * p) };
            Raylib.DrawRectangleRounded(fill, 1f, 0, Fill);
        }
        return s;
    }
}
