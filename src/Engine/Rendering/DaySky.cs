using System.Numerics;

namespace BusRoute.Engine;

/// <summary>
/// A weather's sky at an hour of the day: the sun travels from the east (morning) over the south to
/// the west (evening), low sun warms the light and the horizon, and the fog takes the horizon's
/// colour so the town fades into the sky. At night the hour only decides how much afterglow is left.
/// </summary>
public static class DaySky
{
    /// <summary>Sunrise and sunset, in hours.</summary>
    public const float Sunrise = 6f, Sunset = 20f;

    /// <summary>Highest the sun climbs, at midday (degrees).</summary>
    public const float Noon = 58f;

    /// <summary>The sun's height over the horizon at an hour, in degrees (below 0 before sunrise and after sunset).</summary>
    public static float Elevation(float hour) =>
        MathF.Sin(MathF.PI * (hour - Sunrise) / (Sunset - Sunrise)) * Noon;

    /// <summary>The direction the sunlight travels at an hour (from the sun to the ground), never flatter than 8°.</summary>
    public static Vector3 SunDirection(float hour)
    {
        float day = Math.Clamp((hour - Sunrise) / (Sunset - Sunrise), 0f, 1f);
        float az = (-90f + 180f * day) * MathUtil.Deg2Rad;      // east at sunrise, south at noon, west at sunset
        float el = MathF.Max(Elevation(hour), 8f) * MathUtil.Deg2Rad;
        var toSun = new Vector3(MathF.Cos(el) * MathF.Sin(az), MathF.Sin(el), -MathF.Cos(el) * MathF.Cos(az));
        return -Vector3.Normalize(toSun);
    }

    static readonly Rgba WarmSun = Rgba.Hex(0xFFB877), WarmHorizon = Rgba.Hex(0xF4C49A), Afterglow = Rgba.Hex(0x4A3A63);

    /// <summary>A copy of <paramref name="weather"/>'s sky lit as at <paramref name="hour"/> (0–24).</summary>
    public static SkyMaterial At(SkyMaterial weather, float hour)
    {
        var s = weather.Clone();
        hour = ((hour % 24f) + 24f) % 24f;
        if (s.Kind == "Night")
        {
            // the last of the dusk on the horizon, gone by half past ten
            float glow = 1f - MathUtil.SmoothStep(20.5f, 22.5f, hour);
            s.SkyHorizon = Mix(s.SkyHorizon, Afterglow, 0.7f * glow);
            s.FogColor = Mix(s.FogColor, Afterglow, 0.45f * glow);
            s.AmbientSky = Mix(s.AmbientSky, Afterglow, 0.3f * glow);
            return s;
        }
        s.SunDirection = SunDirection(hour);
        float el = Elevation(hour);
        // low sun: warmer, weaker, a warm band on the horizon (only a hint under clouds)
        float low = 1f - MathUtil.SmoothStep(6f, 32f, el);
        float clear = 1f - Math.Clamp(s.Clouds, 0f, 1f) * 0.8f;
        s.SunColor = Mix(s.SunColor, WarmSun, 0.75f * low * clear);
        s.SunIntensity *= 1f - 0.3f * low;
        s.SkyHorizon = Mix(s.SkyHorizon, WarmHorizon, 0.55f * low * clear);
        s.SkyTop = s.SkyTop.Scale(1f - 0.2f * low);
        s.AmbientSky = s.AmbientSky.Scale(1f - 0.15f * low);
        s.FogColor = Mix(s.FogColor, s.SkyHorizon, 0.6f);
        return s;
    }

    static Rgba Mix(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A);
}
