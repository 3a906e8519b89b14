using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.Models;
using BusRoute.Game.Gameplay;

namespace BusRoute.Game.Missions;

/// <summary>How a bus stands in a bay: which sides of the outline it crosses and whether it points along the bay.</summary>
public readonly record struct BayFit(bool LeftOff, bool RightOff, bool EntranceOff, bool EndOff, float Angle, bool Near)
{
    public bool AllInside => !LeftOff && !RightOff && !EntranceOff && !EndOff;

    /// <summary>
    /// Measures a box (the bus's collider) against a bay outline: <paramref name="bay"/> stands at the
    /// outline's centre with +z pointing into the bay; the outline reaches <paramref name="halfWidth"/>
    /// to either side and <paramref name="halfLength"/> along. The angle is between the bus and the bay's
    /// axis, whichever way the bus faces (0 to 90 degrees).
    /// </summary>
    public static BayFit Measure(Vector3 bayCentre, Quaternion bayRotation, float halfWidth, float halfLength,
        Vector3 boxCentre, Quaternion boxRotation, Vector3 boxSize)
    {
        var inv = Quaternion.Inverse(bayRotation);
        const float tol = 0.02f;
        bool l = false, r = false, e = false, f = false, near = false;
        var half = boxSize / 2;
        for (int i = 0; i < 4; i++)
        {
            var corner = new Vector3(i < 2 ? half.X : -half.X, 0, i % 2 == 0 ? half.Z : -half.Z);
            var world = boxCentre + Vector3.Transform(corner, boxRotation);
            var local = Vector3.Transform(world - bayCentre, inv);
            if (local.X < -halfWidth - tol) l = true;
            if (local.X > halfWidth + tol) r = true;
            if (local.Z < -halfLength - tol) e = true;
            if (local.Z > halfLength + tol) f = true;
            if (MathF.Abs(local.X) < halfWidth + 4f && MathF.Abs(local.Z) < halfLength + 4f) near = true;
        }
        var busFwd = Vector3.Transform(Vector3.Transform(Vector3.UnitZ, boxRotation), inv);
        float angle = MathF.Atan2(MathF.Abs(busFwd.X), MathF.Abs(busFwd.Z)) * MathUtil.Rad2Deg;
        return new BayFit(l, r, e, f, angle, near);
    }
}

/// <summary>
/// The bay's painted outline: yellow while the bus is away, a side turns red while the bus crosses
/// it, all green when the bus stands fully inside and points along the bay.
/// </summary>
public sealed class ParkingBayOutline : Behaviour
{
    public SceneObject? left, right, entrance, end;
    public float halfWidth = 2.375f, halfLength = 7f, maxAngle = 10.5f;

    /// <summary>The last measure of the bus in this bay.</summary>
    public BayFit Fit { get; private set; }

    /// <summary>True while the bus stands fully inside the outline and points along the bay.</summary>
    public bool BusInside => Fit.AllInside && Fit.Angle <= maxAngle;

    protected override void OnFrame()
    {
        var bus = Gamebus_Simulator.ins?.activeCar;
        var box = bus?.GetComponent<BoxCollider>();
        if (bus == null || box == null || !bus.ActiveInHierarchy) { Paint(ParkingProps.OutlineIdle); return; }
        var centre = bus.TransformPoint(box.Center);
        Fit = BayFit.Measure(Object.Position, Object.Rotation, halfWidth, halfLength, centre, bus.Rotation, box.Size);
        if (!Fit.Near) { Paint(ParkingProps.OutlineIdle); return; }
        if (BusInside) { Paint(ParkingProps.OutlineIn); return; }
        static Rgba Side(bool off) => off ? ParkingProps.OutlineOff : ParkingProps.OutlineIdle;
        Tint(left, Side(Fit.LeftOff));
        Tint(right, Side(Fit.RightOff));
        Tint(entrance, Side(Fit.EntranceOff));
        Tint(end, Side(Fit.EndOff));
    }

    void Paint(Rgba c) { Tint(left, c); Tint(right, c); Tint(entrance, c); Tint(end, c); }

    static void Tint(SceneObject? o, Rgba c)
    {
        var v = o?.GetComponent<MeshView>();
        if (v != null) v.Tint = c;
    }
}

/// <summary>
/// Help for a parking level: while the bus reverses a camera looks down on it from above its tail
/// (the player's own view comes back when it drives forward again, and the chosen view is left as it
/// was), and a beep quickens as the bus's moving end nears a barrier in its path (the rails beside
/// it in a bay stay quiet).
/// </summary>
public sealed class ParkingAid : Behaviour
{
    public ParkingBayOutline? bay;
    /// <summary>The camera above the bus while it reverses (hidden otherwise).</summary>
    public SceneObject? reverseCamera;

    /// <summary>Height of the reversing view above the bus, and how far toward its tail it looks, metres.</summary>
    public const float ReverseViewHeight = 24f, ReverseViewBack = 4f;

    /// <summary>Beeping starts this close to a barrier, metres.</summary>
    public const float BeepRange = 1.6f;

    readonly List<(SceneObject Object, BoxCollider Box)> _barriers = new();
    bool _reversing;
    float _sinceBeep;

    /// <summary>Distance from the bus to the nearest barrier, metres (infinity when none is near).</summary>
    public float Nearest { get; private set; } = float.PositiveInfinity;
    public int Beeps { get; private set; }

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

    protected override void OnFrame()
    {
        var sim = Gamebus_Simulator.ins;
        var bus = sim?.activeCar;
        var v = sim?.Vehicle;
        if (sim == null || bus == null || v == null || !bus.ActiveInHierarchy) return;
        if (v.IsReversing && v.ForwardSpeed < -0.5f) _reversing = true;
        else if (!v.IsReversing && v.ForwardSpeed > 0.5f) _reversing = false;
        bool show = _reversing && sim.busCamera is { ActiveInHierarchy: true };
        if (reverseCamera != null)
        {
            if (reverseCamera.ActiveSelf != show) reverseCamera.SetActive(show);
            if (show)
            {
                var fwd = Vector3.Normalize(bus.Forward with { Y = 0 });
                reverseCamera.SetPositionAndRotation(bus.Position - fwd * ReverseViewBack + Vector3.UnitY * ReverseViewHeight,
                    MathUtil.LookRotation(-Vector3.UnitY, fwd));
            }
        }

        Nearest = NearestBarrier(bus, v.ForwardSpeed < 0f);
        _sinceBeep += Time.DeltaTime;
        if (Nearest < BeepRange && MathF.Abs(v.ForwardSpeed) > 0.3f && !(sim.BusBody?.IsKinematic ?? false))
        {
            float every = 0.12f + 0.45f * Nearest;
            if (_sinceBeep >= every) { _sinceBeep = 0; Beeps++; sim.GetComponent<EffectSounds>()!.Play(Beep); }
        }
    }

    /// <summary>The gap from the bus's moving end (nose, or tail when reversing) to the nearest barrier in its path.</summary>
    float NearestBarrier(SceneObject bus, bool reversing)
    {
        var box = bus.GetComponent<BoxCollider>();
        if (box == null) return float.PositiveInfinity;
        var c = bus.TransformPoint(box.Center);
        float reach = box.Size.Z / 2 + BeepRange + 8f;
        var half = box.Size / 2;
        float best = float.PositiveInfinity;
        foreach (var (o, b) in _barriers)
        {
            if (!o.ActiveInHierarchy) continue;
            var bc = o.TransformPoint(b.Center);
            if (Vector3.DistanceSquared(bc, c) > reach * reach) continue;
            // the barrier's middle and ends in the bus's own frame
            var local = bus.InverseTransformPoint(bc) - box.Center;
            var axis = bus.InverseTransformDirection(o.Forward);
            float thick = b.Size.X / 2;
            for (int k = -2; k <= 2; k++)
            {
                var p = local + axis * (b.Size.Z / 2 * k / 2f);
                // beside the bus is not in its path
                if (MathF.Abs(p.X) > half.X + 0.5f + thick) continue;
                float gap = reversing ? -p.Z - half.Z - thick : p.Z - half.Z - thick;
                if (gap > -0.5f) best = MathF.Min(best, MathF.Max(0f, gap));
            }
        }
        return best;
    }
}

/// <summary>
/// The bay's state in words under the hit counter, so it reads without its colours: nothing while the
/// bus is away, the lines the bus is over, a turn still to make, or "IN THE BAY".
/// </summary>
public sealed class BayStatusLine : Behaviour
{
    public UiText? text;
    ParkingBayOutline? _bay;
    int _shown = -1;

    static readonly string[] Sides = { "LEFT", "RIGHT", "ENTRANCE", "END" };
    static readonly string[] Words = BuildWords();

    // 0-15: the lines crossed (bits left, right, entrance, end); 16 in the bay; 17 inside but askew; 18 away
    const int Inside = 16, Askew = 17, Away = 18;

    static string[] BuildWords()
    {
        var w = new string[19];
        for (int bits = 1; bits < 16; bits++)
        {
            var over = new List<string>();
            for (int i = 0; i < 4; i++) if ((bits & (1 << i)) != 0) over.Add(Sides[i]);
            w[bits] = "OVER THE " + string.Join(" + ", over) + (over.Count > 1 ? " LINES" : " LINE");
        }
        w[0] = w[Askew] = "STRAIGHTEN UP";
        w[Inside] = "IN THE BAY";
        w[Away] = "";
        return w;
    }

    /// <summary>The line now shown.</summary>
    public string Shown => _shown < 0 ? "" : Words[_shown];

    protected override void OnFrame()
    {
        if (_bay is not { IsLive: true }) _bay = LiveBay();
        int state = Away;
        if (_bay != null && _bay.Fit.Near)
        {
            var f = _bay.Fit;
            state = _bay.BusInside ? Inside
                : f.AllInside ? Askew
                : (f.LeftOff ? 1 : 0) | (f.RightOff ? 2 : 0) | (f.EntranceOff ? 4 : 0) | (f.EndOff ? 8 : 0);
        }
        if (state == _shown || text == null) return;
        _shown = state;
        text.Text = Words[state];
    }

    ParkingBayOutline? LiveBay()
    {
        foreach (var b in Scene.FindComponents<ParkingBayOutline>())
            if (b.IsLive) return b;
        return null;
    }
}
