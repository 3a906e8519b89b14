/*
 * Paints rain or snow as plain 2D shapes in screen pixels over the finished picture. Draw, called
 * once for each weather overlay, clamps the intensity, derives a pixel scale from the height and
 * hands over to Rain or Snow. Nothing is remembered between frames: H turns an index and a salt
 * into fixed traits, and the time alone moves each shape.
 */
using System.Numerics;
using BusRoute.Engine;
using Raylib_cs;

namespace BusRoute.Desktop.World;

/// <summary>Full-screen rain streaks and snow flakes over the camera picture.</summary>
internal static class WeatherPainter
{
    // each drop and flake has fixed random traits; where it is follows from the clock
    static float H(int i, int salt)
    {
        uint x = (uint)(i * 747796405 + salt * 2891336453);
        x ^= x >> 16; x *= 0x7feb352d; x ^= x >> 15; x *= 0x846ca68b; x ^= x >> 16;
        // The low 24 bits fit a float exactly, so the result starts at 0 and stays below 1.
        return (x & 0xFFFFFF) / (float)0x1000000;
    }

    public static void Draw(ScreenOverlay o, int width, int height, float time)
    {
        float k = Math.Clamp(o.Intensity, 0f, 1f);
        float scale = height / 720f;
        if (o.Kind == OverlayKind.Rain) Rain(k, o.Wind, width, height, time, scale);
        else Snow(k, o.Wind, width, height, time, scale);
    }

    static void Rain(float k, float wind, int w, int h, float t, float s)
    {
        Raylib.DrawRectangle(0, 0, w, h, new Color(40, 52, 70, (int)(34 * k)));
        // Drops are numbered from 0, so rising intensity adds new ones without moving those
        // already falling; 0.5 gives 210.
        int n = (int)(420 * k);
        float slant = wind * 0.35f;
        for (int i = 0; i < n; i++)
        {
            float depth = H(i, 1);                        // 0 far .. 1 near
            float speed = (1.4f + depth * 1.6f) * h;       // pixels per second
            float len = (14f + depth * 30f) * s;
            float span = h + len + 40 * s;
            // Wraps from just above the picture to 40 scaled pixels below it, so the jump is
            // unseen: at height 720 and depth 0, y runs from -14 to 760.
            float y = (H(i, 2) * span + t * speed) % span - len;
            float x = H(i, 3) * (w + h * MathF.Abs(slant)) - (slant > 0 ? h * slant : 0) + y * slant;
            var a = new Vector2(x, y);
            var b = new Vector2(x + len * slant, y + len);
            byte alpha = (byte)((60 + 90 * depth) * (0.5f + 0.5f * k));
            Raylib.DrawLineEx(a, b, (0.8f + depth * 1.4f) * s, new Color((byte)205, (byte)220, (byte)240, alpha));
        }
    }

    static void Snow(float k, float wind, int w, int h, float t, float s)
    {
        Raylib.DrawRectangle(0, 0, w, h, new Color(235, 240, 250, (int)(22 * k)));
        int n = (int)(320 * k);
        for (int i = 0; i < n; i++)
        {
            float depth = H(i, 11);
            float speed = (40f + depth * 110f) * s;
            float r = (1.2f + depth * 3.2f) * s;
            float span = h + 20 * s;
            float y = (H(i, 12) * span + t * speed) % span - 10 * s;
            float sway = MathF.Sin(t * (0.6f + H(i, 13)) + H(i, 14) * 6.28f) * (12f + 20f * depth) * s;
            // % keeps the sign of its left side, so the width is added and wrapped again: -30 on
            // 1280 becomes 1250.
            float x = ((H(i, 15) * w + sway + wind * t * speed * 0.5f) % w + w) % w;
            byte alpha = (byte)(150 + 100 * depth);
            Raylib.DrawCircleV(new Vector2(x, y), r, new Color(255, 255, 255, (int)alpha));
        }
    }
}
