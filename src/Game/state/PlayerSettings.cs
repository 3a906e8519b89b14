using BusRoute.Engine;

namespace BusRoute.Game.State;

/// <summary>
/// The player's display, sound and focus choices as the store keeps them, read in one place: the
/// settings rows write them, the window and the mixer follow them.
/// </summary>
public static class PlayerSettings
{
    /// <summary>Window sizes offered, smallest first; the store keeps the index.</summary>
    public static readonly IReadOnlyList<(int W, int H)> WindowSizes = new (int, int)[]
    {
        (800, 600), (1024, 576), (1280, 720), (1600, 900), (1920, 1080), (2560, 1440),
    };

    /// <summary>Frame caps offered; 0 is no cap. The store keeps the index.</summary>
    public static readonly IReadOnlyList<int> FrameCaps = new[] { 0, 30, 60, 90, 120, 144, 240 };

    /// <summary>Text and UI sizes offered; the store keeps the index.</summary>
    public static readonly IReadOnlyList<float> UiScales = new[] { 1f, 1.25f, 1.5f };

    public static readonly IReadOnlyList<string> UiScaleNames = Names(UiScales, k => $"{MathF.Round(k * 100)} %");
    public static readonly IReadOnlyList<string> WindowSizeNames = Names(WindowSizes, s => $"{s.W}x{s.H}");
    public static readonly IReadOnlyList<string> FrameCapNames = Names(FrameCaps, f => f == 0 ? "NONE" : $"{f} FPS");

    public static bool PausesOnFocusLoss(PrefStore prefs) => prefs.GetInt(PrefKeys.PauseOnFocusLoss, 1) != 0;
    public static bool Fullscreen(PrefStore prefs) => prefs.GetInt(PrefKeys.WindowMode) == 1;
    public static bool VSync(PrefStore prefs) => prefs.GetInt(PrefKeys.VSync, 1) != 0;
    public static int FrameCap(PrefStore prefs) => FrameCaps[Math.Clamp(prefs.GetInt(PrefKeys.FrameCap), 0, FrameCaps.Count - 1)];

    /// <summary>The stored window size, or null when the player never chose one.</summary>
    public static (int W, int H)? WindowSize(PrefStore prefs) =>
        prefs.HasKey(PrefKeys.WindowSize) ? WindowSizes[Math.Clamp(prefs.GetInt(PrefKeys.WindowSize), 0, WindowSizes.Count - 1)] : null;

    public static float MasterVolume(PrefStore prefs)
    {
        float v = prefs.GetFloat(PrefKeys.MasterVolume, 1f);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
    }

    public static float UiScale(PrefStore prefs) => UiScales[Math.Clamp(prefs.GetInt(PrefKeys.UiScale), 0, UiScales.Count - 1)];

    /// <summary>What the host follows by itself: the master volume and the text and UI size.</summary>
    public static void Apply(GameHost host)
    {
        host.Audio.MasterVolume = MasterVolume(host.Prefs);
        host.Ui.ChosenScale = UiScale(host.Prefs);
    }

    static string[] Names<T>(IReadOnlyList<T> items, Func<T, string> name)
    {
        var names = new string[items.Count];
        for (int i = 0; i < names.Length; i++) names[i] = name(items[i]);
        return names;
    }
}
