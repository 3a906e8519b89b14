using System.Numerics;

namespace BusRoute.Engine;

/// <summary>
/// A sky with the light and air that go with it: sky colours, sun, ambient light, fog and the
/// night lights. The four weathers have ready-made ones; a scene may build its own.
/// </summary>
public sealed class SkyMaterial
{
    /// <summary>"Sunny", "Rain", "Snow", "Night" or a name of the scene's own.</summary>
    public string Kind { get; set; } = "Sunny";
    public Rgba SkyTop { get; set; } = Rgba.Hex(0x3F7FD6);
    public Rgba SkyHorizon { get; set; } = Rgba.Hex(0xBFE0F5);
    /// <summary>Below the horizon (seen past the edge of the town).</summary>
    public Rgba SkyGround { get; set; } = Rgba.Hex(0x8DA58A);
    /// <summary>Direction the sunlight travels (from the sun toward the ground).</summary>
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.45f, -0.8f, 0.35f));
    public Rgba SunColor { get; set; } = Rgba.Hex(0xFFF1D6);
    public float SunIntensity { get; set; } = 1.0f;
    /// <summary>Whether the sun's disc shows in the sky.</summary>
    public bool SunDisc { get; set; } = true;
    /// <summary>Ambient light from above and from below (a hemisphere).</summary>
    public Rgba AmbientSky { get; set; } = Rgba.Hex(0x8FA9C8);
    public Rgba AmbientGround { get; set; } = Rgba.Hex(0x6B6354);
    public Rgba FogColor { get; set; } = Rgba.Hex(0xBFD9EE);
    /// <summary>Exponential fog density per metre beyond <see cref="FogStart"/>.</summary>
    public float FogDensity { get; set; } = 0.0022f;
    public float FogStart { get; set; } = 40f;
    /// <summary>Multiplier of the meshes' Glow: lit windows and lamps shine at night, barely by day.</summary>
    public float NightLights { get; set; } = 0.1f;
    public bool Stars { get; set; }
    /// <summary>Soft clouds drawn in the sky (0 none, 1 overcast).</summary>
    public float Clouds { get; set; } = 0.35f;
    /// <summary>Headlights of the followed vehicle light the road.</summary>
    public bool Headlights { get; set; }
    /// <summary>Brightness of the lit picture before fog.</summary>
    public float Exposure { get; set; } = 1f;
    /// <summary>How wet the ground is (0 dry, 1 after rain): darker, with the sky mirrored at low angles.</summary>
    public float Wetness { get; set; }

    public SkyMaterial Clone() => (SkyMaterial)MemberwiseClone();

    public static SkyMaterial Sunny() => new();

    public static SkyMaterial Rain() => new()
    {
        Kind = "Rain",
        SkyTop = Rgba.Hex(0x56606E), SkyHorizon = Rgba.Hex(0x98A2AE), SkyGround = Rgba.Hex(0x5E6660),
        SunDirection = Vector3.Normalize(new Vector3(-0.3f, -0.9f, 0.3f)),
        SunColor = Rgba.Hex(0xC9D2DC), SunIntensity = 0.55f, SunDisc = false,
        AmbientSky = Rgba.Hex(0x8893A3), AmbientGround = Rgba.Hex(0x555A5E),
        FogColor = Rgba.Hex(0x8E99A6), FogDensity = 0.0075f, FogStart = 15f,
        NightLights = 0.35f, Clouds = 0.9f, Headlights = true, Exposure = 1.0f, Wetness = 1f,
    };

    public static SkyMaterial Snow() => new()
    {
        Kind = "Snow",
        SkyTop = Rgba.Hex(0x8FA3BA), SkyHorizon = Rgba.Hex(0xDDE5EE), SkyGround = Rgba.Hex(0xE4EAF0),
        SunDirection = Vector3.Normalize(new Vector3(-0.4f, -0.7f, 0.45f)),
        SunColor = Rgba.Hex(0xF2F5FF), SunIntensity = 0.7f, SunDisc = false,
        AmbientSky = Rgba.Hex(0xB4C3D6), AmbientGround = Rgba.Hex(0x9AA3AE),
        FogColor = Rgba.Hex(0xD5DEE8), FogDensity = 0.0065f, FogStart = 20f,
        NightLights = 0.2f, Clouds = 0.8f, Exposure = 1.0f, Wetness = 0.35f,
    };

    public static SkyMaterial Night() => new()
    {
        Kind = "Night",
        SkyTop = Rgba.Hex(0x050A1C), SkyHorizon = Rgba.Hex(0x1C2A4A), SkyGround = Rgba.Hex(0x0B0F18),
        SunDirection = Vector3.Normalize(new Vector3(0.35f, -0.75f, -0.55f)),
        SunColor = Rgba.Hex(0x7E93C9), SunIntensity = 0.32f, SunDisc = false,
        AmbientSky = Rgba.Hex(0x2B3A63), AmbientGround = Rgba.Hex(0x171A24),
        FogColor = Rgba.Hex(0x141D33), FogDensity = 0.004f, FogStart = 30f,
        NightLights = 1.0f, Stars = true, Clouds = 0.1f, Headlights = true, Exposure = 1.15f,
    };

    /// <summary>The sky of a weather name ("Sunny", "Rain", "Snow", "Night"), or null for any other name.</summary>
    public static SkyMaterial? ForWeather(string weather) => weather switch
    {
        "Sunny" => Sunny(),
        "Rain" => Rain(),
        "Snow" => Snow(),
        "Night" => Night(),
        _ => null,
    };
}

/// <summary>
/// The scene's sky material and light. The renderer uses the first live one it finds in the current
/// scene (then the kept scene); without one it draws the sunny sky.
/// </summary>
public sealed class SceneEnvironment : Component
{
    public SkyMaterial Sky { get; set; } = SkyMaterial.Sunny();
    /// <summary>Height of the streets: flat shadows of moving things lie on it.</summary>
    public float GroundHeight { get; set; }
    /// <summary>The vehicle the player drives: its headlamps light the road, whichever camera looks.</summary>
    public SceneObject? Driven { get; set; }

    public static readonly SkyMaterial Default = SkyMaterial.Sunny();

    /// <summary>The sky the host draws now.</summary>
    public static SkyMaterial Current(GameHost host) => Find(host)?.Sky ?? Default;

    public static SceneEnvironment? Find(GameHost host) =>
        FindIn(host.CurrentScene) ?? FindIn(host.KeptScene);

    static SceneEnvironment? FindIn(Scene? s)
    {
        if (s == null) return null;
        foreach (var r in s.Roots)
        {
            if (!r.ActiveInHierarchy) continue;
            var e = r.GetComponentInChildren<SceneEnvironment>(includeHidden: false);
            if (e != null && e.IsLive) return e;
        }
        return null;
    }
}
