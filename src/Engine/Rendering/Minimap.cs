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
    /// <summary>The way to the next target as world points, drawn as a line under the markers; empty draws none.</summary>
    public IReadOnlyList<Vector3> Route { get; set; } = Array.Empty<Vector3>();
    public Rgba RouteColor { get; set; } = Rgba.Hex(0x3FA9F5);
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

    /// <summary>
    /// The route as map pieces inside the rim (map units, as <see cref="WorldToMap"/>): each segment
    /// cut at the circle, segments wholly outside left out. Appended to <paramref name="into"/> as pairs.
    /// </summary>
    public void RouteOnMap(List<Vector2> into)
    {
        into.Clear();
        var r = Route;
        for (int i = 1; i < r.Count; i++)
        {
            var a = WorldToMap(r[i - 1]);
            var b = WorldToMap(r[i]);
            if (ClipToDisc(ref a, ref b)) { into.Add(a); into.Add(b); }
        }
    }

    /// <summary>Cuts a segment to the unit disc; false when nothing of it is inside.</summary>
    public static bool ClipToDisc(ref Vector2 a, ref Vector2 b)
    {
        var d = b - a;
        float qa = Vector2.Dot(d, d);
        if (qa < 1e-12f) return a.LengthSquared() <= 1f;
        float qb = 2 * Vector2.Dot(a, d), qc = Vector2.Dot(a, a) - 1f;
        float disc = qb * qb - 4 * qa * qc;
        if (disc <= 0) return false;
        float sq = MathF.Sqrt(disc);
        float t0 = MathF.Max(0f, (-qb - sq) / (2 * qa)), t1 = MathF.Min(1f, (-qb + sq) / (2 * qa));
        if (t0 >= t1) return false;
        var a0 = a;
        a = a0 + d * t0;
        b = a0 + d * t1;
        return true;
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
