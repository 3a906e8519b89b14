using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.Models;
using BusRoute.Game.Gameplay;

namespace BusRoute.Game.Missions;

/// <summary>
/// How a bus stands in a bay: which sides of the outline its footprint crosses, whether it stands fully
/// inside, and whether it points along the bay.
/// </summary>
public readonly record struct BayFit(bool LeftOff, bool RightOff, bool EntranceOff, bool EndOff, float Angle, bool Near, bool AllInside)
{
    /// <summary>A corner this far over a line still counts as on it, metres.</summary>
    const float Tolerance = 0.02f;

    /// <summary>
    /// Measures a box (the bus's collider) against a bay outline: <paramref name="bayCentre"/> stands at the
    /// outline's centre with +z pointing into the bay; the outline reaches <paramref name="halfWidth"/>
    /// to either side and <paramref name="halfLength"/> along. A side is crossed only where the footprint
    /// straddles that painted line, not when the bus is merely somewhere beyond it. The angle is between
    /// the bus and the bay's axis, whichever way the bus faces (0 to 90 degrees).
    /// </summary>
    public static BayFit Measure(Vector3 bayCentre, Quaternion bayRotation, float halfWidth, float halfLength,
        Vector3 boxCentre, Quaternion boxRotation, Vector3 boxSize)
    {
        var inv = Quaternion.Inverse(bayRotation);
        Span<Vector2> q = stackalloc Vector2[4];
        bool inside = true, near = false;
        var half = boxSize / 2;
        for (int i = 0; i < 4; i++)
        {
            // round the footprint in order, so neighbours share an edge
            var corner = new Vector3(i is 0 or 3 ? half.X : -half.X, 0, i < 2 ? half.Z : -half.Z);
            var world = boxCentre + Vector3.Transform(corner, boxRotation);
            var local = Vector3.Transform(world - bayCentre, inv);
            q[i] = new Vector2(local.X, local.Z);
            if (MathF.Abs(local.X) > halfWidth + Tolerance || MathF.Abs(local.Z) > halfLength + Tolerance) inside = false;
            if (MathF.Abs(local.X) < halfWidth + 4f && MathF.Abs(local.Z) < halfLength + 4f) near = true;
        }
        float w = halfWidth + Tolerance, l = halfLength + Tolerance;
        bool left = Crosses(q, true, -w, -l, l), right = Crosses(q, true, w, -l, l);
        bool entrance = Crosses(q, false, -l, -w, w), end = Crosses(q, false, l, -w, w);
        var busFwd = Vector3.Transform(Vector3.Transform(Vector3.UnitZ, boxRotation), inv);
        float angle = MathF.Atan2(MathF.Abs(busFwd.X), MathF.Abs(busFwd.Z)) * MathUtil.Rad2Deg;
        return new BayFit(left, right, entrance, end, angle, near, inside);
    }

    /// <summary>
    /// Whether a convex footprint straddles a painted line: the line x = <paramref name="at"/> (when
    /// <paramref name="sideLine"/>) or z = <paramref name="at"/>, from <paramref name="lo"/> to <paramref name="hi"/> along it.
    /// </summary>
    static bool Crosses(ReadOnlySpan<Vector2> q, bool sideLine, float at, float lo, float hi)
    {
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < q.Length; i++)
        {
            var a = q[i]; var b = q[(i + 1) % q.Length];
            float da = (sideLine ? a.X : a.Y) - at, db = (sideLine ? b.X : b.Y) - at;
            if (da <= 0 == db <= 0) continue;
            float t = da / (da - db);
            float u = sideLine ? a.Y + (b.Y - a.Y) * t : a.X + (b.X - a.X) * t;
            min = MathF.Min(min, u); max = MathF.Max(max, u);
        }
        return max >= lo && min <= hi;
    }
}

/// <summary>
/// The bay's painted outline: yellow while no part of the bus is over it; a side turns red, with
/// hazard stripes beside it, only while the bus crosses that side; all green with a tick before its
/// entrance when the bus stands fully inside and points along the bay.
/// </summary>
public sealed class ParkingBayOutline : Behaviour
{
    public SceneObject? left, right, entrance, end;
    /// <summary>The stripes beside each side (shown while the bus crosses it) and the tick before the entrance (shown when green).</summary>
    public SceneObject? leftStripes, rightStripes, entranceStripes, endStripes, tick;
    public float halfWidth = 2.375f, halfLength = 7f, maxAngle = 10.5f;

    /// <summary>The last measure of the bus in this bay.</summary>
    public BayFit Fit { get; private set; }

    /// <summary>True while the bus stands fully inside the outline and points along the bay.</summary>
    public bool BusInside => Fit.AllInside && Fit.Angle <= maxAngle;

    protected override void OnFrame()
    {
        var bus = Gamebus_Simulator.ins?.activeCar;
        var box = bus?.GetComponent<BoxCollider>();
        if (bus == null || box == null || !bus.ActiveInHierarchy) { Fit = default; Paint(ParkingProps.OutlineIdle); return; }
        var centre = bus.TransformPoint(box.Center);
        Fit = BayFit.Measure(Object.Position, Object.Rotation, halfWidth, halfLength, centre, bus.Rotation, box.Size);
        if (BusInside) { Paint(ParkingProps.OutlineIn); return; }
        Side(left, leftStripes, Fit.LeftOff);
        Side(right, rightStripes, Fit.RightOff);
        Side(entrance, entranceStripes, Fit.EntranceOff);
        Side(end, endStripes, Fit.EndOff);
        Show(tick, false);
    }

    void Paint(Rgba c)
    {
        Tint(left, c); Tint(right, c); Tint(entrance, c); Tint(end, c);
        Show(leftStripes, false); Show(rightStripes, false); Show(entranceStripes, false); Show(endStripes, false);
        Show(tick, c == ParkingProps.OutlineIn);
    }

    static void Side(SceneObject? line, SceneObject? stripes, bool crossed)
    {
        Tint(line, crossed ? ParkingProps.OutlineOff : ParkingProps.OutlineIdle);
        Show(stripes, crossed);
    }

    static void Show(SceneObject? o, bool on)
    {
        if (o != null && o.ActiveSelf != on) o.SetActive(on);
    }

    static void Tint(SceneObject? o, Rgba c)
    {
        var v = o?.GetComponent<MeshView>();
        if (v != null) v.Tint = c;
    }
}

/// <summary>
/// When the bus counts as arrived in its bay: standing fully inside the outline, pointing along it, and
/// stopped (under <see cref="StopKmh"/>) for <see cref="StopSeconds"/>, wherever in the bay it stands.
/// The bay's trigger asks it before it wins; it also counts down to the win for the HUD.
/// </summary>
public sealed class BayArrival : Behaviour
{
    public const float StopKmh = 1f, StopSeconds = 1f;
    /// <summary>From the park to the win (the level's own delay), seconds.</summary>
    public const float WinDelay = 3f;

    public ParkingBayOutline? outline;

    float _parkedAt = float.NaN;

    /// <summary>Seconds the bus has stood still and clean in the bay.</summary>
    public float StillFor { get; private set; }
    public bool Arrived => StillFor >= StopSeconds;
    /// <summary>True while the bus stands clean in the bay (stopped or not).</summary>
    public bool Clean { get; private set; }

    /// <summary>Seconds left to the win while the park is clean (or done); NaN otherwise.</summary>
    public float SecondsToWin => !float.IsNaN(_parkedAt) ? MathF.Max(0f, WinDelay - (Time.TimeSinceSceneLoad - _parkedAt))
        : Clean ? StopSeconds - MathF.Min(StillFor, StopSeconds) + WinDelay : float.NaN;

    /// <summary>The bay's trigger won: the countdown runs on from here.</summary>
    public void MarkParked() { if (float.IsNaN(_parkedAt)) _parkedAt = Time.TimeSinceSceneLoad; }

    public bool Parked => !float.IsNaN(_parkedAt);

    protected override void OnFrame()
    {
        if (Parked) return;
        var sim = Gamebus_Simulator.ins;
        var body = sim?.BusBody;
        Clean = outline != null && outline.BusInside;
        float kmh = body != null ? body.Velocity.Length() * 3.6f : float.MaxValue;
        if (Clean && kmh < StopKmh) StillFor += Time.DeltaTime;
        else StillFor = 0f;
    }
}

/// <summary>
/// Help for a parking level: while the bus reverses a rear camera looks back from above its tail, with
/// guide lines on the ground behind it (the camera key puts the player's own view back, and the rear view
/// then stays away for the level; it ends when the bus stops or drives forward, and the chosen view is
/// left as it was), a beep quickens
/// as the bus's moving end nears a barrier in its path (the rails beside it in a bay stay quiet), and
/// the status card names the lines crossed, counts down a clean park, and gives the gap behind the bus.
/// </summary>
public sealed class ParkingAid : Behaviour
{
    public ParkingBayOutline? bay;
    public BayArrival? arrival;
    /// <summary>The rear camera (hidden while the bus does not reverse) and the guide lines it shows.</summary>
    public SceneObject? reverseCamera, reverseGuides;
    /// <summary>The status card and its two lines: the bay's state and the gap behind the bus.</summary>
    public SceneObject? statusPanel;
    public UiText? bayText, behindText;

    /// <summary>The rear camera: this far ahead of the bus's tail and this high over its roof, metres, pitched down this many degrees (the roof's end in the bottom of the picture).</summary>
    public const float RearEyeIn = 0.75f, RearEyeOverRoof = 1.2f, RearPitch = 40f;
    /// <summary>Under this speed the reversing spell ends once it has lasted <see cref="StopSeconds"/>, km/h.</summary>
    public const float StopKmh = 0.5f, StopSeconds = 0.4f;
    /// <summary>The gap behind the bus is shown within this distance, metres.</summary>
    public const float ReadoutRange = 12f;

    /// <summary>Beeping starts this close to a barrier, metres.</summary>
    public const float BeepRange = 1.6f;

    readonly List<(SceneObject Object, BoxCollider Box)> _barriers = new();
    bool _reversing, _dismissed;
    float _sinceBeep, _stoppedFor;
    int _bayKey = int.MinValue, _behindKey = int.MinValue;

    /// <summary>Distance from the bus to the nearest barrier, metres (infinity when none is near).</summary>
    public float Nearest { get; private set; } = float.PositiveInfinity;
    public int Beeps { get; private set; }
    /// <summary>True while the bus reverses (the rear camera shows unless the player put it away).</summary>
    public bool Reversing => _reversing;
    public bool RearViewShowing => reverseCamera is { ActiveSelf: true };

    static AudioClip? s_beep;
    /// <summary>A short 1.4 kHz beep.</summary>
    public static AudioClip Beep => s_beep ??= MakeBeep();

    static AudioClip MakeBeep()
    {
        const int rate = 22050;
        var x = new float[(int)(0.07f * rate)];
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / (float)rate;
            float env = MathF.Min(1f, t / 0.004f) * MathF.Min(1f, (0.07f - t) / 0.01f);
            x[i] = 0.35f * env * MathF.Sin(2 * MathF.PI * 1400f * t);
        }
        return new AudioClip("ParkingBeep", x, rate);
    }

    protected override void OnStart()
    {
        foreach (var d in Scene.AllObjects())
        {
            if (d.GetComponent<DamageManager_game>() == null) continue;
            var box = d.GetComponent<BoxCollider>();
            if (box != null) _barriers.Add((d, box));
        }
    }

    protected override void OnHidden()
    {
        if (statusPanel != null) statusPanel.SetActive(false);
        var follow = Gamebus_Simulator.ins?.busCamera?.GetComponent<FollowCamera>();
        if (follow != null) follow.SwitchWithControl = true;
    }

    protected override void OnFrame()
    {
        var sim = Gamebus_Simulator.ins;
        var bus = sim?.activeCar;
        var v = sim?.Vehicle;
        if (sim == null || bus == null || v == null || !bus.ActiveInHierarchy) return;
        UpdateReversing(v);
        var follow = sim.busCamera?.GetComponent<FollowCamera>();
        bool show = _reversing && !_dismissed && sim.busCamera is { ActiveInHierarchy: true };
        // the camera key puts the player's view back, and a player who said no to the rear view keeps their own
        if (show && Input.ControlPressed(Control.Camera)) { _dismissed = true; show = false; }
        // the follow camera takes the key again only once it is up, so one press does one thing
        if (follow != null)
        {
            if (show) follow.SwitchWithControl = false;
            else if (!Input.ControlPressed(Control.Camera)) follow.SwitchWithControl = true;
        }
        ShowRearView(bus, show);

        Nearest = NearestBarrier(bus, v.ForwardSpeed < 0f);
        _sinceBeep += Time.DeltaTime;
        if (Nearest < BeepRange && MathF.Abs(v.ForwardSpeed) > 0.3f && !(sim.BusBody?.IsKinematic ?? false))
        {
            float every = 0.12f + 0.45f * Nearest;
            if (_sinceBeep >= every) { _sinceBeep = 0; Beeps++; sim.GetComponent<EffectSounds>()!.Play(Beep); }
        }
        ShowStatus(bus);
    }

    /// <summary>A reversing spell starts when the bus moves back in reverse and ends when it stops or drives forward.</summary>
    void UpdateReversing(VehicleController v)
    {
        if (v.IsReversing && v.ForwardSpeed < -StopKmh) { _reversing = true; _stoppedFor = 0; return; }
        if (!_reversing) return;
        if (v.ForwardSpeed > StopKmh) _stoppedFor = StopSeconds;
        else if (MathF.Abs(v.ForwardSpeed) < StopKmh) _stoppedFor += Time.DeltaTime;
        if (_stoppedFor >= StopSeconds) _reversing = false;
    }

    void ShowRearView(SceneObject bus, bool show)
    {
        if (reverseCamera != null && reverseCamera.ActiveSelf != show) reverseCamera.SetActive(show);
        if (reverseGuides != null && reverseGuides.ActiveSelf != show) reverseGuides.SetActive(show);
        if (!show) return;
        var box = bus.GetComponent<BoxCollider>();
        float tail = box != null ? box.Center.Z - box.Size.Z / 2 : -6f;
        float bottom = box != null ? box.Center.Y - box.Size.Y / 2 : 0f, roof = box != null ? box.Center.Y + box.Size.Y / 2 : 3.2f;
        var fwd = Vector3.Normalize(bus.Forward with { Y = 0 });
        // the middle of the tail's bottom edge, on the ground
        var tailAt = bus.TransformPoint(new Vector3(0, bottom, tail));
        var eye = tailAt + fwd * RearEyeIn + Vector3.UnitY * (roof - bottom + RearEyeOverRoof);
        float pitch = RearPitch * MathUtil.Deg2Rad;
        var look = -fwd * MathF.Cos(pitch) - Vector3.UnitY * MathF.Sin(pitch);
        reverseCamera?.SetPositionAndRotation(eye, MathUtil.LookRotation(look, Vector3.UnitY));
        // the guide lines start at the tail, on the ground, turned with the bus
        reverseGuides?.SetPositionAndRotation(tailAt, MathUtil.LookRotation(fwd, Vector3.UnitY));
    }

    /// <summary>The card's lines, written only when what they say changes.</summary>
    void ShowStatus(SceneObject bus)
    {
        int bayKey = BayKey(out float toWin);
        // left and right as the driver sees them: swapped when the bus faces out of the bay
        if (bayKey > 0 && bay != null && Vector3.Dot(bus.Forward, bay.Object.Forward) < 0f && (bayKey & 3) is 1 or 2) bayKey ^= 3;
        if (bayKey != _bayKey && bayText != null)
        {
            _bayKey = bayKey;
            bayText.Text = BayLine(bayKey, toWin);
        }
        bool gap = _reversing && Nearest < ReadoutRange;
        int behindKey = gap ? (int)MathF.Round(Nearest * 10f) : -1;
        if (behindKey != _behindKey && behindText != null)
        {
            _behindKey = behindKey;
            behindText.Text = gap ? "BEHIND: " + (behindKey / 10f).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " m" : "";
        }
        bool on = (bayText != null && bayText.Text.Length > 0) || (behindText != null && behindText.Text.Length > 0);
        if (statusPanel != null && statusPanel.ActiveSelf != on) statusPanel.SetActive(on);
    }

    /// <summary>The bay's state as a number: the lines crossed (bits), or the countdown in tenths (negative), or 0 for nothing to say.</summary>
    int BayKey(out float toWin)
    {
        toWin = arrival?.SecondsToWin ?? float.NaN;
        if (arrival is { Parked: true } && toWin <= 0f) return 0;
        if (!float.IsNaN(toWin)) return arrival!.StillFor > 0f || arrival.Parked ? -1 - (int)MathF.Ceiling(toWin * 10f) : 1 << 5;
        if (bay == null) return 0;
        var f = bay.Fit;
        int bits = (f.LeftOff ? 1 : 0) | (f.RightOff ? 2 : 0) | (f.EntranceOff ? 4 : 0) | (f.EndOff ? 8 : 0);
        if (bits == 0 && f.AllInside) bits = 1 << 4; // inside, but not straight
        return bits;
    }

    static string BayLine(int key, float toWin)
    {
        if (key < 0) return "PARKED: WIN IN " + (-(key + 1) / 10f).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s";
        if (key == 1 << 5) return "IN THE BAY: STOP THE BUS";
        if (key == 1 << 4) return "STRAIGHTEN UP IN THE BAY";
        if (key == 0) return "";
        var lines = new List<string>(4);
        if ((key & 1) != 0) lines.Add("LEFT");
        if ((key & 2) != 0) lines.Add("RIGHT");
        if ((key & 4) != 0) lines.Add("ENTRANCE");
        if ((key & 8) != 0) lines.Add("END");
        return "OVER THE " + string.Join(" + ", lines) + (lines.Count > 1 ? " LINES" : " LINE");
    }

    /// <summary>The gap from the bus's moving end (nose, or tail when reversing) to the nearest barrier in its path.</summary>
    float NearestBarrier(SceneObject bus, bool reversing)
    {
        var box = bus.GetComponent<BoxCollider>();
        if (box == null) return float.PositiveInfinity;
        var c = bus.TransformPoint(box.Center);
        float reach = box.Size.Z / 2 + BeepRange + 8f;
        var toBus = Quaternion.Inverse(bus.Rotation);
        float best = float.PositiveInfinity;
        foreach (var (o, b) in _barriers)
        {
            if (!o.ActiveInHierarchy) continue;
            var bc = o.TransformPoint(b.Center);
            if (Vector3.DistanceSquared(bc, c) > reach * reach) continue;
            // the barrier's ground box in the bus's own frame, from the bus's middle
            var centre = bus.InverseTransformPoint(bc) - box.Center;
            var along = Vector3.Transform(o.Forward, toBus);
            var across = Vector3.Transform(o.Right, toBus);
            best = MathF.Min(best, GapInPath(box.Size.X / 2, box.Size.Z / 2, new Vector2(centre.X, centre.Z),
                new Vector2(along.X, along.Z) * (b.Size.Z / 2), new Vector2(across.X, across.Z) * (b.Size.X / 2), reversing));
        }
        return best;
    }

    /// <summary>How far off its path strip counts as beside the bus rather than in its way, metres.</summary>
    public const float PathMargin = 0.5f;

    /// <summary>
    /// The gap from the bus's tail (or its nose) to a box on the ground in the bus's path, metres; infinity
    /// when no part of the box lies behind (ahead of) it within the bus's width and <see cref="PathMargin"/>.
    /// Everything is in the bus's frame from its middle: x right, z forward; the box is its centre and two
    /// half-axes.
    /// </summary>
    public static float GapInPath(float halfWidth, float halfLength, Vector2 centre, Vector2 halfAlong, Vector2 halfAcross, bool back)
    {
        float w = halfWidth + PathMargin, sign = back ? -1f : 1f;
        Span<Vector2> q = stackalloc Vector2[4];
        q[0] = centre + halfAlong + halfAcross; q[1] = centre + halfAlong - halfAcross;
        q[2] = centre - halfAlong - halfAcross; q[3] = centre - halfAlong + halfAcross;
        // the reach of the box's part inside the strip |x| <= w, measured the way the bus moves:
        // its corners inside the strip and where its edges cross the strip's sides
        float near = float.PositiveInfinity, far = float.NegativeInfinity;
        for (int i = 0; i < 4; i++)
        {
            var a = q[i]; var b = q[(i + 1) & 3];
            if (MathF.Abs(a.X) <= w) Reach(sign * a.Y, ref near, ref far);
            for (int side = -1; side <= 1; side += 2)
            {
                float x = side * w;
                if ((a.X - x) * (b.X - x) >= 0f || a.X == b.X) continue;
                float t = (x - a.X) / (b.X - a.X);
                Reach(sign * (a.Y + (b.Y - a.Y) * t), ref near, ref far);
            }
        }
        // nothing in the strip, or all of it behind the way the bus moves (over half a metre into its length)
        if (float.IsPositiveInfinity(near) || far < halfLength - 0.5f) return float.PositiveInfinity;
        return MathF.Max(0f, near - halfLength);
    }

    static void Reach(float d, ref float near, ref float far)
    {
        near = MathF.Min(near, d);
        far = MathF.Max(far, d);
    }
}
