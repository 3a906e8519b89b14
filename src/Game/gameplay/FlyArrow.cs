using System.Numerics;
using BusRoute.Engine;

namespace BusRoute.Game.Gameplay;

/// <summary>
/// The bus's guide arrow in flight: the "Arrows" object turns to point straight at the level's next
/// target (the trigger the route guide leads to), and its mark is hidden while there is none.
/// </summary>
public sealed class FlyArrow : Behaviour
{
    public SceneObject? mark;
    readonly LevelTargets _targets = new();

    /// <summary>The target pointed at now, or null.</summary>
    public SceneObject? Target { get; private set; }

    protected override void OnAfterFrame()
    {
        var sim = Gamebus_Simulator.ins;
        var target = sim == null ? null : _targets.Open(sim, Object.Position);
        Target = target;
        mark?.SetActive(target != null);
        if (target == null) return;
        var d = target.Position - Object.Position;
        d.Y = 0;
        if (d.LengthSquared() < 0.25f) return;
        Object.Rotation = MathUtil.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
    }
}

/// <summary>The fly mode's parts every bus must carry, checked when the driving scene is built.</summary>
public static class FlightRigCheck
{
    /// <summary>What is missing from one bus, each line naming the bus; empty when it can fly.</summary>
    public static List<string> Problems(SceneObject bus)
    {
        var list = new List<string>();
        string name = $"bus '{bus.Name}'";
        var heli = bus.GetComponent<HelicopterController>();
        if (heli == null) { list.Add($"{name}: no fly controller"); return list; }
        var rotors = heli.Rotors.ToList();
        for (int i = 0; i < rotors.Count; i++)
        {
            var r = rotors[i];
            if (r == null || r.Object.IsDestroyed) list.Add($"{name}: rotor {i} is missing");
            else if (!IsWithin(r.Object, bus)) list.Add($"{name}: rotor {i} ('{r.Object.Name}') is not part of the bus");
        }
        if (heli.HelicopterModel == null) list.Add($"{name}: the fly controller has no physics body");
        if (!bus.Descendants().Any(o => o.Tag == "Arrows")) list.Add($"{name}: no object tagged \"Arrows\"");
        return list;
    }

    /// <summary>Throws with every problem of every bus.</summary>
    /// <exception cref="InvalidDataException">a bus cannot fly</exception>
    public static void ThrowIfBroken(IEnumerable<SceneObject> buses)
    {
        var all = buses.SelectMany(Problems).ToList();
        if (all.Count > 0) throw new InvalidDataException("the buses cannot fly: " + string.Join("; ", all));
    }

    static bool IsWithin(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }
}
