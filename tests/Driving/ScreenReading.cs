using System.Globalization;
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Gameplay;

namespace BusRoute.Tests.Driving;

/// <summary>Reading the HUD as a player does: its texts, and directions on the ground.</summary>
internal static class ScreenReading
{
    /// <summary>The key the engine hint names ("Press I to start"), or null when it names none.</summary>
    public static string? HintKey(UiImage hint)
    {
        var text = hint.Object.Find("EngineHintText")?.GetComponent<UiText>()?.Text ?? "";
        const string before = "Press ", after = " to start";
        int a = text.IndexOf(before, StringComparison.Ordinal), b = text.IndexOf(after, StringComparison.Ordinal);
        return a >= 0 && b > a ? text[(a + before.Length)..b] : null;
    }

    /// <summary>A number as the speedometer prints it; 0 when there is none.</summary>
    public static float Number(string? text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0f;

    /// <summary>The guide's distance label ("85 m", "1.2 km") in metres; null when it shows no distance.</summary>
    public static float? Metres(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var parts = text.Split(' ');
        if (parts.Length != 2 || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) return null;
        return parts[1] == "km" ? v * 1000f : parts[1] == "m" ? v : null;
    }

    public static Vector3 Flat(Vector3 v) => Vector3.Normalize(new Vector3(v.X, 0, v.Z) + new Vector3(0, 0, 1e-6f));

    /// <summary>Degrees from a heading to a direction on the ground, positive to the right.</summary>
    public static float Signed(Vector3 from, Vector3 to)
    {
        float cross = from.Z * to.X - from.X * to.Z;
        float dot = from.X * to.X + from.Z * to.Z;
        return MathF.Atan2(cross, dot) * MathUtil.Rad2Deg;
    }

    /// <summary>The driving scene's HUD readouts and guide, found by name.</summary>
    public static (RouteGuide Guide, UiText Speed, UiText Distance, UiImage Hint) Hud(Scene scene)
    {
        T Get<T>(string name) where T : Component =>
            scene.Find(name)?.GetComponent<T>() ?? throw new InvalidOperationException($"the driving scene has no {name} with a {typeof(T).Name}");
        return (Get<RouteGuide>("RouteGuide"), Get<UiText>("BusCanvas/Gauges/Speed"), Get<UiText>("BusCanvas/GuidePanel/GuideDistance"), Get<UiImage>("BusCanvas/EngineHint"));
    }
}
