using BusRoute.Engine;

namespace BusRoute.Game.Story;

/// <summary>Gives the intro's bus a livery picked at random from the painted ones.</summary>
public sealed class CutSceneBus1Texture : Behaviour
{
    /// <summary>The renderers that wear the livery (they share it).</summary>
    public List<MeshView> renderers = new();
    /// <summary>The liveries to pick from.</summary>
    public List<Rgba> busTextures = new()
    {
        Rgba.White, Rgba.Hex(0xFFE3A3), Rgba.Hex(0xBFE3FF), Rgba.Hex(0xC8F2D2), Rgba.Hex(0xFFC9C9),
    };

    /// <summary>The livery picked.</summary>
    public int Picked { get; private set; } = -1;

    protected override void OnCreate()
    {
        if (busTextures.Count == 0) return;
        Picked = Random.Range(0, busTextures.Count);
        foreach (var r in renderers) r.Tint = busTextures[Picked];
    }
}
