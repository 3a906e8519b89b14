using BusRoute.Engine;

namespace BusRoute.Game.Gameplay;

/// <summary>A gate that opens as the bus drives up.</summary>
public sealed class Stationgate_open : Behaviour
{
    public SceneObject? door;

    protected override void OnEnterTrigger(Collider other)
    {
        if (!TriggerManager.IsBus(other)) return;
        var anim = door?.GetComponent<AnimationController>();
        if (anim != null) anim.Enabled = true;
    }
}
