namespace BusRoute.Engine;

/// <summary>What one graphics quality preset draws.</summary>
/// <param name="DrawDistance">Nothing farther than this is drawn (metres); the camera's far distance may be nearer.</param>
/// <param name="DrawDetails">Whether meshes marked IsDetail are drawn at all.</param>
/// <param name="DetailDistance">Detail meshes farther than this are not drawn (metres).</param>
/// <param name="Shadows">Sun shadows of the meshes that cast them.</param>
/// <param name="ShadowMapSize">Side of the sun's shadow map in texels; 0 lays the shadows of moving things flat on the ground instead (cheap).</param>
/// <param name="ShadowRange">Metres around the followed object that the sun's shadows cover.</param>
/// <param name="SceneryShadows">Whether the merged still scenery (<see cref="MeshView.Static"/>) casts shadows too, or only what moves (the bus, people, traffic).</param>
/// <param name="Msaa">4x multisampling. The window's sample count is fixed when it opens, so this applies from the next start.</param>
public sealed record QualityPreset(int Index, string Name, float DrawDistance, bool DrawDetails, float DetailDistance,
    bool Shadows, int ShadowMapSize, float ShadowRange, bool SceneryShadows, bool Msaa);

/// <summary>
/// The quality presets by index: 6 low, 7 medium, 8 high. The renderer reads the preset of
/// <see cref="RenderSettings.QualityPreset"/> every frame, so a change applies at once (except
/// multisampling, see <see cref="QualityPreset.Msaa"/>).
/// </summary>
public static class QualityPresets
{
    public const int Low = 6, Medium = 7, High = 8;

    static readonly QualityPreset[] _table =
    {
        new(Low, "Low", DrawDistance: 170f, DrawDetails: false, DetailDistance: 0f, Shadows: false, ShadowMapSize: 0, ShadowRange: 0f, SceneryShadows: false, Msaa: false),
        new(Medium, "Medium", DrawDistance: 220f, DrawDetails: true, DetailDistance: 60f, Shadows: true, ShadowMapSize: 0, ShadowRange: 35f, SceneryShadows: false, Msaa: false),
        new(High, "High", DrawDistance: 400f, DrawDetails: true, DetailDistance: 150f, Shadows: true, ShadowMapSize: 1024, ShadowRange: 50f, SceneryShadows: true, Msaa: true),
    };

    // On a software rasteriser (no graphics card) the picture is drawn by the processor: high keeps
    // its farther view but lays the flat shadows of medium, as a shadow map of the town costs more
    // than the rest of the frame there, and it draws single-sampled (multisampling costs a third).
    static readonly QualityPreset[] _software =
    {
        _table[0],
        _table[1],
        _table[2] with { DrawDistance = 300f, DetailDistance = 100f, ShadowMapSize = 0, ShadowRange = 40f, SceneryShadows = false, Msaa = false },
    };

    public static IReadOnlyList<QualityPreset> All => _table;

    /// <summary>The preset of an index; an index that names no preset gets the medium one.</summary>
    public static QualityPreset For(int index, bool softwareRenderer = false)
    {
        var table = softwareRenderer ? _software : _table;
        foreach (var p in table) if (p.Index == index) return p;
        return table[1];
    }

    /// <summary>The preset the host draws with now.</summary>
    public static QualityPreset Current(GameHost host) => For(host.Render.QualityPreset, host.Render.SoftwareRenderer);
}
