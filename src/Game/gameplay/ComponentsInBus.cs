using BusRoute.Engine;
using BusRoute.Game.State;

namespace BusRoute.Game.Gameplay;

/// <summary>The bus itself: collision sounds, speed warnings, name plate and the points the levels use.</summary>
public sealed class ComponentsInBus : Behaviour
{
    public SceneObject? busDoor;
    public SceneObject? passengerParent;
    public WaypointPath? path1, path2, path3;
    public SceneObject? respawnPosition;
    public Text3D? myName;
    public List<SceneObject> objectForLowResulution = new();

    /// <summary>Speed at which the warning sounds, in km/h.</summary>
    public const float WarningSpeed = 50f;

    protected override void OnCreate()
    {
        if (myName != null) myName.Text = Prefs.GetString(PrefKeys.PlayerName);
        RepeatCall(nameof(CheckSpeed), 15f, 15f);
        if (Prefs.GetInt(PrefKeys.GameQuality) == 0) ApplyQuality();
    }

    /// <summary>At low quality the bus's detail parts are hidden; above it they show.</summary>
    public void ApplyQuality()
    {
        bool low = Prefs.GetInt(PrefKeys.GameQuality) == 0;
        foreach (var o in objectForLowResulution) o.SetActive(!low);
    }

    public void CheckSpeed()
    {
        var v = GetComponent<VehicleController>();
        var sim = Gamebus_Simulator.ins;
        if (v == null || sim == null) return;
        if (v.Speed >= WarningSpeed) sim.GetComponent<EffectSounds>()!.PlayAny(sim.speedAlert);
    }

    protected override void OnCollisionBegin(Collision collision)
    {
        var sim = Gamebus_Simulator.ins;
        if (sim == null) return;
        sim.GetComponent<EffectSounds>()!.PlayAny(sim.collideWithObject);
    }

    public void UpdateDriverInfo()
    {
        if (myName != null) myName.Text = Prefs.GetString(PrefKeys.PlayerName);
    }
}
