using System.Numerics;
using BusRoute.Engine;

namespace BusRoute.Game.Gameplay;

/// <summary>
/// The trigger the running level shows next: its stop and destination fields first, then the
/// nearest of the goal triggers it carries (fuel station, workshop, wash, checkpoint, finish, bay).
/// </summary>
public sealed class LevelTargets
{
    public static readonly string[] GoalTags = { "Pickup", "Drop", "FuelRefill", "WorkShop", "CarWash", "Success", "CheckPost", "Parking" };

    readonly List<SceneObject> _triggers = new();
    SceneObject? _triggersOf;

    public SceneObject? Open(Gamebus_Simulator sim, Vector3 from)
    {
        var level = sim.Level;
        if (level == null) return null;
        var t = Shown(level.pickCollider) ?? Shown(level.pickCollider1) ?? Shown(level.dropCollider) ?? Shown(level.dropCollider1) ?? Shown(level.dropCollider2);
        if (t != null) return t;
        if (_triggersOf != sim.currentLevel)
        {
            // once per level: the goal triggers it carries, shown or not
            _triggersOf = sim.currentLevel;
            _triggers.Clear();
            if (sim.currentLevel != null)
                foreach (var o in sim.currentLevel.Descendants())
                    if (o.GetComponent<TriggerManager>() != null && Array.IndexOf(GoalTags, o.Tag) >= 0) _triggers.Add(o);
        }
        SceneObject? best = null; float bd = float.MaxValue;
        for (int i = 0; i < _triggers.Count; i++)
        {
            var o = _triggers[i];
            if (!o.ActiveInHierarchy) continue;
            float dd = Vector3.DistanceSquared(o.Position, from);
            if (dd < bd) { bd = dd; best = o; }
        }
        return best;
    }

    static SceneObject? Shown(SceneObject? t) => t != null && t.ActiveInHierarchy ? t : null;
}
