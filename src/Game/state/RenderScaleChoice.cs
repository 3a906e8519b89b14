using BusRoute.Engine;

namespace BusRoute.Game.State;

/// <summary>The 3D resolution the player picked on the settings panel: full, half, or automatic to hold the frame rate.</summary>
public static class RenderScaleChoice
{
    /// <summary>The scale of each stored index; automatic is the last.</summary>
    public static readonly IReadOnlyList<float> Choices = new[] { 1f, 0.5f };
    public const int Auto = 2;
    /// <summary>What the settings show for each stored index.</summary>
    public static readonly IReadOnlyList<string> Names = new[] { "100 %", "50 %", "AUTO" };

    /// <summary>Puts the stored choice into the host's render settings (an unknown index reads as full).</summary>
    public static void Apply(GameHost host)
    {
        int index = host.Prefs.GetInt(PrefKeys.RenderScale);
        host.Render.AutoResolution = index == Auto;
        host.Render.ResolutionScale = index >= 0 && index < Choices.Count ? Choices[index] : 1f;
    }
}
