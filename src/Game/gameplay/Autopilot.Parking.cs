using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.City;

namespace BusRoute.Game.Gameplay;

/// <summary>One step of the way into a parking bay: where the bus's centre gets to, driving forward or in reverse.</summary>
public readonly record struct ParkingLeg(CityPose Pose, bool Reverse);

/// <summary>The way into a parking level's bay, from its start marker: set up with the level, read by the autopilot.</summary>
public sealed class ParkingRoute : Component
{
    /// <summary>Where the bus starts the level.</summary>
    public CityPose Start { get; set; }
    public IReadOnlyList<ParkingLeg> Legs { get; set; } = Array.Empty<ParkingLeg>();

    /// <summary>The line the bus's centre follows from the start into the bay (for the route guide), a point every metre.</summary>
    public List<Vector3> CentreLine()
    {
        var pts = new List<Vector3>();
        foreach (var st in ParkingPath.Plan(Start, Legs, ParkingPath.RearAxle))
            for (int i = 0; i < st.Points.Length; i += 4)
            {
                var h = st.HeadingAt(i) * MathUtil.Deg2Rad;
                var c = st.Points[i] - new Vector2(MathF.Sin(h), MathF.Cos(h)) * ParkingPath.RearAxle;
                pts.Add(new Vector3(c.X, 0, c.Y));
            }
        if (Legs.Count > 0) pts.Add(Legs[^1].Pose.Position);
        return pts;
    }
}

/// <summary>
/// The rear axle's path through a parking route: one stretch per leg, each a smooth curve from one pose
/// to the next (a cubic curve along both headings, arms chosen for the gentlest bend), sampled every
/// quarter metre. A stretch driven in reverse runs along the direction the bus moves, not the way it faces.
/// </summary>
public static class ParkingPath
{
    public const float Spacing = 0.25f;

    /// <summary>The buses' collider, which the routes and bays are laid out for: length and width, metres (centred on the bus).</summary>
    public const float BusLength = 12.3f, BusWidth = 2.5f;
    /// <summary>The rear axle the routes are laid out for, from the bus's centre along it, metres.</summary>
    public const float RearAxle = -2.75f;

    public sealed class Stretch
    {
        public required bool Reverse { get; init; }
        /// <summary>Rear-axle points, their distance along the stretch and the path's curvature there (left of the motion positive).</summary>
        public required Vector2[] Points { get; init; }
        public required float[] S { get; init; }
        public required float[] K { get; init; }
        public float Length => S[^1];
        /// <summary>The bus's heading (degrees) along the stretch: the motion, turned round when reversing.</summary>
        public float HeadingAt(int i)
        {
            var t = Tangent(Points, i);
            if (Reverse) t = -t;
            return CityPose.HeadingOf(new Vector3(t.X, 0, t.Y));
        }
        public float MaxCurvature => K.Length == 0 ? 0 : K.Max(MathF.Abs);
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>The rear axle of a bus whose centre stands at <paramref name="pose"/> (the axle <paramref name="rearZ"/> from the centre along the bus).</summary>
    public static Vector2 RearOf(CityPose pose, float rearZ) => Flat(pose.Position + pose.Forward * rearZ);

    /// <summary>The stretches from <paramref name="from"/> through every leg; <paramref name="lastExtra"/> metres are added to the last one (a bus shorter than the bay's own reaches its end later).</summary>
    public static List<Stretch> Plan(CityPose from, IReadOnlyList<ParkingLeg> legs, float rearZ, float lastExtra = 0f)
    {
        var list = new List<Stretch>();
        var at = from;
        for (int i = 0; i < legs.Count; i++)
        {
            var leg = legs[i];
            var to = leg.Pose;
            if (i == legs.Count - 1 && lastExtra != 0f)
                to = to.Offset(leg.Reverse ? -lastExtra : lastExtra, 0);
            list.Add(Curve(at, to, leg.Reverse, rearZ));
            at = to;
        }
        return list;
    }

    static Stretch Curve(CityPose a, CityPose b, bool reverse, float rearZ)
    {
        var p0 = RearOf(a, rearZ);
        var p3 = RearOf(b, rearZ);
        float sign = reverse ? -1f : 1f;
        var ma = Flat(a.Forward) * sign;
        var mb = Flat(b.Forward) * sign;
        float chord = Vector2.Distance(p0, p3);
        // the gentlest of a few arm lengths
        Vector2[]? best = null; float bestK = float.MaxValue;
        for (float f = 0.2f; f <= 0.76f; f += 0.02f)
        {
            var pts = Sample(p0, p0 + ma * (chord * f), p3 - mb * (chord * f), p3);
            float k = Curvatures(pts).Max(MathF.Abs);
            if (k < bestK - 1e-4f) { bestK = k; best = pts; }
        }
        var points = best!;
        var s = new float[points.Length];
        for (int i = 1; i < points.Length; i++) s[i] = s[i - 1] + Vector2.Distance(points[i - 1], points[i]);
        return new Stretch { Reverse = reverse, Points = points, S = s, K = Curvatures(points) };
    }

    static Vector2[] Sample(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3)
    {
        // fine steps first, then evenly spaced points along them
        const int fine = 400;
        var raw = new Vector2[fine + 1];
        for (int i = 0; i <= fine; i++)
        {
            float t = i / (float)fine, u = 1 - t;
            raw[i] = u * u * u * p0 + 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t * p3;
        }
        var pts = new List<Vector2> { raw[0] };
        float carry = 0;
        for (int i = 1; i <= fine; i++)
        {
            float d = Vector2.Distance(raw[i - 1], raw[i]);
            carry += d;
            if (carry >= Spacing) { pts.Add(raw[i]); carry = 0; }
        }
        if (Vector2.Distance(pts[^1], raw[fine]) > 1e-3f) pts.Add(raw[fine]);
        if (pts.Count < 2) pts.Add(raw[fine] + (raw[fine] - raw[0]) * 1e-3f);
        return pts.ToArray();
    }

    static float[] Curvatures(Vector2[] p)
    {
        var k = new float[p.Length];
        for (int i = 2; i + 2 < p.Length; i++)
        {
            var a = p[i] - p[i - 2]; var b = p[i + 2] - p[i];
            float la = a.Length(), lb = b.Length();
            if (la < 1e-4f || lb < 1e-4f) continue;
            float turn = MathF.Atan2(a.X * b.Y - a.Y * b.X, Vector2.Dot(a, b));
            k[i] = turn / (0.5f * (la + lb));
        }
        if (p.Length > 4) { k[0] = k[1] = k[2]; k[^1] = k[^2] = k[^3]; }
        return k;
    }

    internal static Vector2 Tangent(Vector2[] p, int i)
    {
        var t = p[Math.Min(p.Length - 1, i + 1)] - p[Math.Max(0, i - 1)];
        return t.LengthSquared() < 1e-12f ? Vector2.UnitY : Vector2.Normalize(t);
    }
}

/// <summary>
/// The autopilot's slow manoeuvre into a parking level's bay: the level's route planned once for this
/// bus, then each stretch driven forward or in reverse, halting between them to change gear.
/// </summary>
internal sealed class ParkingManoeuvre(BusShape shape)
{
    /// <summary>Top speed of the parking manoeuvre, forward and in reverse, m/s.</summary>
    const float ParkForward = 2.6f, ParkReverse = 1.5f;

    List<ParkingPath.Stretch>? _park;
    ParkingRoute? _parkOf;
    int _stretch, _parkCursor;
    float _parkSteer;

    /// <summary>The stretch being driven (null outside parking levels).</summary>
    public int? Stretch => _park != null ? _stretch : null;
    /// <summary>The speed it wants now, km/h (negative in reverse).</summary>
    public float TargetKmh { get; private set; }
    /// <summary>Sideways distance of the rear axle from the stretch, m (positive: left of it).</summary>
    public float CrossTrackError { get; private set; }

    /// <summary>Drives the parking level's route; false when the level has none.</summary>
    public bool Step(Gamebus_Simulator sim, SceneObject bus, VehicleController v)
    {
        var route = sim.currentLevel?.GetComponent<ParkingRoute>();
        if (route == null || route.Legs.Count == 0) { _park = null; return false; }
        if (_parkOf != route || _park == null)
        {
            // planned once, from where the level put the bus, for this bus's own length
            _parkOf = route;
            var last = route.Legs[^1];
            float extra = last.Reverse ? shape.BackZ + ParkingPath.BusLength / 2 : ParkingPath.BusLength / 2 - shape.FrontZ;
            _park = ParkingPath.Plan(new CityPose(bus.Position, CityPose.HeadingOf(bus.Forward)), route.Legs, shape.RearZ, extra);
            _stretch = 0; _parkCursor = 0;
        }
        var st = _park[_stretch];
        float speed = v.ForwardSpeed / 3.6f;
        var rear = new Vector2(bus.Position.X, bus.Position.Z) + new Vector2(bus.Forward.X, bus.Forward.Z) * shape.RearZ;
        var fwd = Vector2.Normalize(new Vector2(bus.Forward.X, bus.Forward.Z));
        var motion = st.Reverse ? -fwd : fwd;

        // where the rear axle is along the stretch
        int lo = Math.Max(0, _parkCursor - 8), hi = Math.Min(st.Points.Length - 2, _parkCursor + 40);
        float best = float.MaxValue; int bi = lo; float bt = 0;
        for (int i = lo; i <= hi; i++)
        {
            var a = st.Points[i]; var ab = st.Points[i + 1] - a;
            float l2 = ab.LengthSquared();
            float t = l2 < 1e-9f ? 0 : Math.Clamp(Vector2.Dot(rear - a, ab) / l2, 0, 1);
            float d = Vector2.DistanceSquared(a + ab * t, rear);
            if (d < best) { best = d; bi = i; bt = t; }
        }
        _parkCursor = bi;
        var seg = st.Points[bi + 1] - st.Points[bi];
        var tan = seg.LengthSquared() > 1e-9f ? Vector2.Normalize(seg) : motion;
        var proj = st.Points[bi] + seg * bt;
        float sNow = st.S[bi] + (st.S[bi + 1] - st.S[bi]) * bt;
        if (bi == st.Points.Length - 2 && bt >= 1f) sNow += Vector2.Dot(rear - proj, tan);
        float left = st.Length - sNow;
        float cross = Vector2.Dot(rear - proj, new Vector2(-tan.Y, tan.X));
        float headingErr = MathF.Atan2(tan.X * motion.Y - tan.Y * motion.X, Vector2.Dot(tan, motion));
        CrossTrackError = cross;

        bool lastStretch = _stretch == _park.Count - 1;
        float moving = st.Reverse ? -speed : speed;
        // the end of a stretch: halt, then on to the next (changing gear on the spot)
        if (!lastStretch && left < 0.15f)
        {
            if (MathF.Abs(speed) < 0.12f) { _stretch++; _parkCursor = 0; }
            v.SetInputs(0f, 0f, _parkSteer);
            TargetKmh = 0;
            return true;
        }

        // steering: the curve's own bend a little ahead plus corrections toward it
        int ahead = Math.Min(st.K.Length - 1, bi + (int)((0.6f + 0.3f * MathF.Abs(speed)) / ParkingPath.Spacing));
        float kRef = st.K[ahead];
        float dd = Math.Clamp(2.8f + 0.5f * MathF.Abs(speed), 3f, 6f);
        float kCmd = kRef - cross / (dd * dd) - 1.6f / dd * headingErr;
        float deltaLeft = MathF.Atan(shape.Wheelbase * (st.Reverse ? -kCmd : kCmd)) * MathUtil.Rad2Deg;
        float limitDeg = MathF.Max(1f, v.SteerLimit(speed));
        _parkSteer = Math.Clamp(-deltaLeft / limitDeg, -1f, 1f);

        // speed: slow, slower in reverse, creeping at the end; the last stretch ends standing in the bay
        float top = st.Reverse ? ParkReverse : ParkForward;
        float want = MathF.Min(top, MathF.Max(lastStretch && left > 0.3f ? 0.3f : 0f, MathF.Min(MathF.Sqrt(2f * 0.5f * MathF.Max(0f, left)), 0.25f + 0.45f * left)));
        // a bend asks for a gentler pace
        want = MathF.Min(want, MathF.Max(0.8f, 2.6f - 9f * MathF.Abs(kRef)));
        if (lastStretch && left < 0.1f) want = 0f;
        TargetKmh = want * 3.6f * (st.Reverse ? -1 : 1);

        float err = want - moving;
        float throttle = 0f, brake = 0f;
        if (!st.Reverse)
        {
            if (want < 0.05f) brake = moving > 0.3f || lastStretch ? 0.6f : 0f;
            else if (moving < -0.3f) throttle = 0.5f; // rolling back: the accelerator stops it
            else if (err > 0f) throttle = Math.Clamp(0.15f + err * 0.5f, 0f, 0.8f);
            else if (err < -0.25f) brake = Math.Clamp(-err * 0.5f, 0f, 1f);
        }
        else
        {
            // in reverse the brake pedal drives backwards and the accelerator brakes (only while
            // clearly moving back: at a crawl it would choose the forward gear)
            if (want < 0.05f) throttle = moving > 0.7f ? 0.6f : 0f;
            else if (moving < -0.3f) brake = 0.6f;
            else if (err > 0f) brake = Math.Clamp(0.15f + err * 0.5f, 0f, 0.8f);
            else if (err < -0.25f && moving > 0.7f) throttle = Math.Clamp(-err * 0.5f, 0f, 1f);
        }
        v.SetInputs(throttle, brake, _parkSteer);
        return true;
    }
}
