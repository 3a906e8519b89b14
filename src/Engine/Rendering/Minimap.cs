using System.Numerics;

namespace BusRoute.Engine;

public enum MinimapIcon { Arrow, Dot, Pin, Square, Star }

public enum ScreenCorner { TopLeft, TopRight, BottomLeft, BottomRight }

/// <summary>
/// Marks an object on the minimap (the bus, the next stop). Shown while live; a marker with
/// <see cref="ClampToEdge"/> sits on the rim of the map when its object is out of range.
/// </summary>
public sealed class MinimapMarker : Component
{
    public Rgba Color { get; set; } = Rgba.Hex(0xEF4451);
    public MinimapIcon Icon { get; set; } = MinimapIcon.Pin;
    /// <summary>Size in canvas pixels (1280x720 reference).</summary>
    public float Size { get; set; } = 14f;
    public bool ClampToEdge { get; set; } = true;
    /// <summary>Higher markers are drawn over lower ones.</summary>
    public int Order { get; set; }
}

/// <summary>
/// A round map in a screen corner, centred on its target and turned so the target's heading points
/// up (or north up). It shows the town seen from above and the live markers. The desktop draws it;
/// this component keeps where it looks.
/// </summary>
public sealed class Minimap : Behaviour
{
    SceneObject? _target;

    /// <summary>The object the map follows (the bus being driven).</summary>
    public SceneObject? Target
    {
        get => _target is { IsDestroyed: true } ? null : _target;
        set { _target = value; Refresh(); }
    }
    /// <summary>Lower corner (x, z) of the town the map shows; with <see cref="WorldMax"/> equal to it, the renderer measures the town itself.</summary>
    public Vector2 WorldMin { get; set; }
    public Vector2 WorldMax { get; set; }
    /// <summary>Metres from the centre of the map to its rim.</summary>
    public float ViewRadius { get; set; } = 110f;
    /// <summary>Turn the map so the target's heading points up; false keeps north (+z) up.</summary>
    public bool RotateWithTarget { get; set; } = true;
    public ScreenCorner Corner { get; set; } = ScreenCorner.TopRight;
    /// <summary>Diameter in canvas pixels (1280x720 reference) and distance from the screen edges.</summary>
    public float ScreenSize { get; set; } = 190f;
    public Vector2 Margin { get; set; } = new(24f, 96f);
    /// <summary>Rises when the scenery changed and the town picture should be drawn again.</summary>
    public int SceneryVersion { get; private set; }

    /// <summary>World point (x, z) at the centre of the map.</summary>
    public Vector2 Center { get; private set; }
    /// <summary>Heading of the map's up direction, degrees clockwise from north (+z).</summary>
    public float Heading { get; private set; }

    public bool HasWorldBounds => WorldMax.X > WorldMin.X && WorldMax.Y > WorldMin.Y;

    public void InvalidateScenery() => SceneryVersion++;

    protected internal override void OnCreate() => Refresh();
    protected internal override void OnAfterFrame() => Refresh();

    /// <summary>Moves the map onto its target now (also done after every frame).</summary>
    public void Refresh()
    {
        var t = Target;
        if (t == null) return;
        var p = t.Position;
        Center = new Vector2(p.X, p.Z);
        var f = t.Forward;
        if (RotateWithTarget && f.X * f.X + f.Z * f.Z > 1e-6f) Heading = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
        else if (!RotateWithTarget) Heading = 0;
    }

    /// <summary>
    /// Where a world point shows on the map: (0, 0) at the centre, length 1 at the rim,
    /// x to the right and y up as the player sees it.
    /// </summary>
    public Vector2 WorldToMap(Vector3 world)
    {
        float dx = world.X - Center.X, dz = world.Z - Center.Y;
        float h = Heading * MathUtil.Deg2Rad;
        float c = MathF.Cos(h), s = MathF.Sin(h);
        // turn by the heading so the target's forward points up
        float x = dx * c - dz * s;
        float y = dx * s + dz * c;
        return new Vector2(x, y) / MathF.Max(1f, ViewRadius);
    }

    /// <summary>Map position of a marker, pulled onto the rim when it clamps; null when it is off the map.</summary>
    public Vector2? MarkerPosition(MinimapMarker marker)
    {
        var m = WorldToMap(marker.Object.Position);
        float len = m.Length();
        if (len <= 1f) return m;
        if (!marker.ClampToEdge) return null;
        return m / len;
    }
}
