using System.Numerics;
using BusRoute.Engine;

namespace BusRoute.Game.Content.Models;

/// <summary>What the fly mode adds to a bus: the rotor group, its four spinning rotors and the guide arrow.</summary>
public sealed record RotorRig(SceneObject Group, IReadOnlyList<SceneObject> Rotors, SceneObject Arrows, SceneObject ArrowMark);

/// <summary>
/// The rotors of the fly mode: four outriggers on the roof, each with a three-bladed rotor that spins
/// about its own up axis, and the guide arrow that floats over the roof. Everything hangs under one
/// "Rotors" group on the bus, shown only in the fly mode.
/// </summary>
public static class RotorModels
{
    public const int Count = 4;
    public const float BladeRadius = 2.2f;
    /// <summary>How far the hubs stand out past the body's sides, and back from its ends, m.</summary>
    public const float Outrigger = 1.25f, EndInset = 2.4f;
    /// <summary>The mast lifts the rotor plane this far over the roof, m.</summary>
    public const float MastHeight = 0.55f;
    /// <summary>The guide arrow floats this far over the roof, m.</summary>
    public const float ArrowHeight = 2.4f;

    static Mesh? _blades;

    /// <summary>Three blades round a hub, in the xz plane, the hub at the origin.</summary>
    public static Mesh Blades => _blades ??= BuildBlades();

    static Mesh BuildBlades()
    {
        var b = new MeshBuilder();
        b.Paint(ModelColors.MetalDark);
        b.Cylinder(new Vector3(0, -0.08f, 0), 0.22f, 0.2f, 10);
        for (int i = 0; i < 3; i++)
        {
            b.Push(Vector3.Zero, i * 120f);
            b.Paint(ModelColors.Black);
            b.Box(new Vector3(0, 0.02f, BladeRadius / 2 + 0.1f), new Vector3(0.26f, 0.04f, BladeRadius - 0.2f), 0.01f);
            // bright tips show the spin
            b.Paint(ModelColors.Yellow);
            b.Box(new Vector3(0, 0.025f, BladeRadius - 0.12f), new Vector3(0.27f, 0.045f, 0.24f));
            b.Pop();
        }
        return b.ToMesh("rotor blades");
    }

    /// <summary>The hubs' local places on a bus of this box: front left, front right, back left, back right.</summary>
    public static Vector3[] HubPlaces(Vector3 boundsMin, Vector3 boundsMax)
    {
        float x = boundsMax.X + Outrigger, y = boundsMax.Y + MastHeight;
        float front = boundsMax.Z - EndInset, back = boundsMin.Z + EndInset;
        return new[] { new Vector3(-x, y, front), new Vector3(x, y, front), new Vector3(-x, y, back), new Vector3(x, y, back) };
    }

    /// <summary>The outriggers and masts of one bus (its size differs from bus to bus).</summary>
    static Mesh BuildMounts(BusParts parts, Vector3[] hubs)
    {
        var b = new MeshBuilder();
        float roof = parts.BoundsMax.Y;
        foreach (var h in hubs)
        {
            var onRoof = new Vector3(MathF.Sign(h.X) * (parts.BoundsMax.X - 0.35f), roof + 0.05f, h.Z);
            var arm = new Vector3(h.X, roof + 0.2f, h.Z);
            b.Paint(ModelColors.Metal);
            b.CylinderBetween(onRoof, arm, 0.09f, 6);
            b.Paint(ModelColors.MetalDark);
            b.Cylinder(new Vector3(h.X, roof + 0.05f, h.Z), 0.12f, h.Y - roof - 0.1f, 8);
            b.Box(new Vector3(onRoof.X, roof + 0.04f, h.Z), new Vector3(0.5f, 0.08f, 0.7f), 0.02f);
        }
        return b.ToMesh($"rotor mounts {parts.Name}");
    }

    /// <summary>Adds the rotor group (hidden) to a bus: mounts, four rotors "Rotor0".."Rotor3" and the "Arrows" object.</summary>
    public static RotorRig Attach(Scene s, BusParts parts)
    {
        var group = s.CreateObject("Rotors", parts.Root);
        var hubs = HubPlaces(parts.BoundsMin, parts.BoundsMax);
        group.AddComponent(new MeshView { Mesh = BuildMounts(parts, hubs), IsDetail = false });
        var rotors = new List<SceneObject>();
        for (int i = 0; i < hubs.Length; i++)
        {
            var r = s.CreateObject($"Rotor{i}", group);
            r.LocalPosition = hubs[i];
            // neighbours start a little apart, so the blades do not move as one
            r.LocalEuler = new Vector3(0, i * 37f, 0);
            r.AddComponent(new MeshView { Mesh = Blades, CastsShadow = true });
            rotors.Add(r);
        }
        // the arrow object sits at the bus's height; its mark floats over the roof
        var arrows = s.CreateObject("Arrows", group);
        arrows.Tag = "Arrows";
        var mark = s.CreateObject("ArrowMark", arrows);
        mark.LocalPosition = new Vector3(0, parts.BoundsMax.Y + ArrowHeight, 0);
        mark.LocalScale = new Vector3(0.8f);
        mark.AddComponent(new MeshView { Mesh = GuideModels.Arrow, Lit = false, CastsShadow = false });
        group.SetActive(false);
        return new RotorRig(group, rotors, arrows, mark);
    }
}
