using System.Numerics;
using BusRoute.Engine;

namespace BusRoute.Game.Content.Models;

/// <summary>The station staff: a fuel attendant, the mechanics and a police officer, with their work clips beside "Idle".</summary>
public static class WorkerModels
{
    public static readonly PeopleModels.PersonLook OfficerLook = PeopleModels.WorkerLook with
    {
        Shirt = Rgba.Hex(0x2D5DA8), Trousers = Rgba.Hex(0x1E2A44), Cap = Rgba.Hex(0x1E2A44), ShortSleeves = false,
    };

    public static readonly PeopleModels.PersonLook MechanicLook = PeopleModels.WorkerLook with
    {
        Shirt = Rgba.Hex(0x3E6B4A), Trousers = Rgba.Hex(0x3E6B4A), Cap = Rgba.Hex(0xB03A2E),
    };

    const float WorkCycle = 1.2f;

    static Quaternion Pitch(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg * MathUtil.Deg2Rad);
    static Quaternion Roll(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg * MathUtil.Deg2Rad);

    /// <summary>A worker standing at its parent's origin with the clips "Idle", "Fuel Refill" and "Repair Bus".</summary>
    public static SceneObject Build(Scene s, PeopleModels.PersonLook look, SceneObject parent, string name)
    {
        var p = PeopleModels.Build(s, look, parent);
        p.Root.Name = name;
        var anim = p.Root.AddComponent(new AnimationPlayer());
        anim.Add(new AnimationClip("Idle", PersonPose.IdleCycle, true, (_, t) => PersonPose.Apply(p, "Idle", t)));
        anim.Add(new AnimationClip("Fuel Refill", WorkCycle * 2, true, (_, t) => FuelRefill(p, t)));
        anim.Add(new AnimationClip("Repair Bus", WorkCycle, true, (_, t) => Repair(p, t)));
        anim.Play("Idle");
        return p.Root;
    }

    /// <summary>The nozzle held out to the tank in the right hand, the left on the hip, a slow sway.</summary>
    static void FuelRefill(PersonParts p, float t)
    {
        PersonPose.Apply(p, "Idle", t * 0.5f);
        float sway = MathF.Sin(t / (WorkCycle * 2) * MathF.PI * 2);
        p.ArmR.LocalRotation = Pitch(-70 + 4 * sway) * Roll(6);
        p.ForearmR.LocalRotation = Pitch(-25);
        p.ArmL.LocalRotation = Pitch(10) * Roll(-28);
        p.ForearmL.LocalRotation = Pitch(-70);
    }

    /// <summary>Bent to the bus with both hands working a tool, up and down in turn.</summary>
    static void Repair(PersonParts p, float t)
    {
        PersonPose.Apply(p, "Idle", t);
        float ph = MathF.Sin(t / WorkCycle * MathF.PI * 2);
        p.Torso.LocalRotation = Pitch(-24);
        p.ArmR.LocalRotation = Pitch(-60 + 18 * ph) * Roll(8);
        p.ArmL.LocalRotation = Pitch(-60 - 18 * ph) * Roll(-8);
        p.ForearmR.LocalRotation = Pitch(-35 - 10 * ph);
        p.ForearmL.LocalRotation = Pitch(-35 + 10 * ph);
        p.LegL.LocalRotation = Pitch(-8);
        p.ShinL.LocalRotation = Pitch(14);
    }
}
