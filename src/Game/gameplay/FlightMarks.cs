using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.Models;

namespace BusRoute.Game.Gameplay;

/// <summary>
/// What a flyer needs to come down where they mean to: the height over whatever is under the bus (on
/// the flight controls), a ring on the ground or roof right under it, and the landing guide's hoops
/// over the target's bay. All of it shows only while the bus flies.
/// </summary>
public sealed class FlightMarks : Behaviour
{
    /// <summary>The ring floats this far over the surface it lies on, m.</summary>
    public const float RingLift = 0.06f;
    /// <summary>Below this height the bus stands on its wheels: no ring.</summary>
    public const float RingFrom = 0.6f;
    /// <summary>How far down the ground is looked for, m.</summary>
    public const float Reach = 200f;
    /// <summary>The readout counts to this many metres.</summary>
    public const int MaxShown = 199;

    // ---- set up with the scene ----
    public UiText? heightText;
    public UiImage? heightPanel;
    public SceneObject? groundRing, landingGuide;

    readonly LevelTargets _targets = new();
    readonly Dictionary<(int, int), Mesh> _guides = new();
    int _shown = -1;

    /// <summary>The height over what lies under the bus, m; NaN while the bus does not fly.</summary>
    public float Height { get; private set; } = float.NaN;
    /// <summary>The target the landing guide stands over, or null.</summary>
    public SceneObject? GuideOver { get; private set; }

    protected override void OnStart() => Show(false, false, null);

    protected override void OnAfterFrame()
    {
        var sim = Gamebus_Simulator.ins;
        var heli = sim?.Heli;
        bool over = Game_Controllerbus.isGameFail || Game_Controllerbus.instance is { LevelOver: true };
        if (sim is not { Mode: 2 } || heli is not { Flying: true, Enabled: true } || heli.HelicopterModel is not { } body || over)
        {
            Height = float.NaN;
            Show(false, false, null);
            return;
        }
        var bus = heli.Object;
        var from = bus.Position + Vector3.UnitY * 0.3f;
        bool hit = Host.Physics.RayCast(from, -Vector3.UnitY, Reach, out var ground, null, false, body);
        // wheels resting on a roof's edge stand on something the ray under the middle misses
        Height = heli.IsOnGround ? 0f : MathF.Max(0f, hit ? ground.Distance - 0.3f : bus.Position.Y);
        ShowHeight(Height);

        bool ring = hit && Height > RingFrom;
        if (ring && groundRing != null)
            groundRing.SetPositionAndRotation(ground.Point + Vector3.UnitY * RingLift, MathUtil.Yaw(MathUtil.ToEuler(bus.Rotation).Y));
        var target = _targets.Open(sim, bus.Position);
        if (target != null && landingGuide != null)
        {
            if (target != GuideOver) FitGuide(target);
            landingGuide.SetPositionAndRotation(target.Position, target.Rotation);
        }
        Show(true, ring, target);
    }

    void ShowHeight(float metres)
    {
        int m = Math.Clamp((int)MathF.Round(metres), 0, MaxShown);
        if (heightText == null || m == _shown) return;
        _shown = m;
        heightText.Text = Texts[m];
    }

    /// <summary>The hoops sized to the target's trigger (made once per size).</summary>
    void FitGuide(SceneObject target)
    {
        var size = target.GetComponent<BoxCollider>()?.Size ?? new Vector3(4f, 3f, 14f);
        var key = ((int)MathF.Round(size.X * 10f), (int)MathF.Round(size.Z * 10f));
        if (!_guides.TryGetValue(key, out var mesh)) _guides[key] = mesh = FlightMarkModels.LandingGuide(size.X, size.Z);
        var view = landingGuide!.GetComponent<MeshView>();
        if (view != null) view.Mesh = mesh;
    }

    void Show(bool flying, bool ring, SceneObject? target)
    {
        GuideOver = target;
        if (heightPanel != null && heightPanel.Object.ActiveSelf != flying) heightPanel.Object.SetActive(flying);
        if (groundRing != null && groundRing.ActiveSelf != ring) groundRing.SetActive(ring);
        bool guide = target != null;
        if (landingGuide != null && landingGuide.ActiveSelf != guide) landingGuide.SetActive(guide);
    }

    /// <summary>The readout's texts, made once, so flying writes no new strings.</summary>
    static readonly string[] Texts = MakeTexts();

    static string[] MakeTexts()
    {
        var t = new string[MaxShown + 1];
        for (int i = 0; i <= MaxShown; i++) t[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + " m";
        return t;
    }

}
