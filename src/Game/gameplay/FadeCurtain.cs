using BusRoute.Engine;

namespace BusRoute.Game.Gameplay;

/// <summary>
/// The fading panel's look: from the moment it is shown the driving view darkens, stays dark while
/// the stop is staged behind it, and the new view brightens again before the panel is hidden. The
/// stop staging shows it for 5 s (dark at 2.5 s, when the stop camera takes over), so the curve is
/// fixed to that. A caption ("Arriving at Market Street") shows over it while it is dark.
/// </summary>
public sealed class FadeCurtain : Behaviour
{
    /// <summary>Seconds to full dark, the dark hold ends, and the view is clear again.</summary>
    public const float DarkAt = 2.2f, BrightenFrom = 2.8f, ClearAt = 4.9f;

    public UiImage? shade;
    public UiText? caption;
    /// <summary>The caption for this fade (empty for none), asked when the panel is shown.</summary>
    public Func<string>? captionText;

    float _shownAt;

    /// <summary>Darkness (0 clear to 1 black) a given time after the panel was shown.</summary>
    public static float Darkness(float t)
    {
        if (t <= 0) return 0;
        if (t < DarkAt) return Smooth(t / DarkAt);
        if (t < BrightenFrom) return 1;
        if (t < ClearAt) return 1 - Smooth((t - BrightenFrom) / (ClearAt - BrightenFrom));
        return 0;
    }

    static float Smooth(float k) { k = MathUtil.Clamp01(k); return k * k * (3 - 2 * k); }

    public float Now => Darkness(Time.TimeSinceSceneLoad - _shownAt);

    protected override void OnShown()
    {
        _shownAt = Time.TimeSinceSceneLoad;
        string text = "";
        try { text = captionText?.Invoke() ?? ""; }
        catch (Exception e) { Log.Warn($"fade caption failed: {e.Message}"); }
        if (caption != null)
        {
            caption.Text = text;
            caption.Object.SetActive(text.Length > 0);
        }
        Apply();
    }

    protected override void OnFrame() => Apply();

    void Apply()
    {
        float k = Now;
        if (shade != null) shade.Alpha = k;
        // the words come in a little after the dark and go a little before the light
        if (caption != null) caption.Alpha = MathUtil.Clamp01(k * 1.6f - 0.4f);
    }
}
