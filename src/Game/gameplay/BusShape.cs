using BusRoute.Engine;

namespace BusRoute.Game.Gameplay;

/// <summary>
/// The measures of the bus the autopilot drives, along its length from its centre (z forward), metres:
/// where the rear axle, the nose and the tail are, the wheelbase and half the body's width. Read again
/// whenever the active bus changes.
/// </summary>
internal sealed class BusShape
{
    public float RearZ, FrontZ = 6f, BackZ = -6f, Wheelbase = 6.2f, HalfWidth = 1.25f;

    /// <summary>The nose's distance ahead of the rear axle.</summary>
    public float Ahead => FrontZ - RearZ;
    /// <summary>The tail's distance from the rear axle (negative: behind it).</summary>
    public float Behind => BackZ - RearZ;
    /// <summary>Nose to tail.</summary>
    public float Length => FrontZ - BackZ;

    /// <summary>The axles from the wheels (the steered ones are the front), the body from its box collider.</summary>
    public void Read(SceneObject bus, VehicleController v)
    {
        float front = 0, rear = 0; int nf = 0, nr = 0;
        foreach (var w in v.Wheels)
        {
            if (w.Steer) { front += w.LocalPosition.Z; nf++; } else { rear += w.LocalPosition.Z; nr++; }
        }
        if (nf > 0 && nr > 0)
        {
            RearZ = rear / nr;
            Wheelbase = MathF.Max(2f, front / nf - RearZ);
        }
        var box = bus.GetComponent<BoxCollider>();
        if (box != null)
        {
            FrontZ = box.Center.Z + box.Size.Z / 2;
            BackZ = box.Center.Z - box.Size.Z / 2;
            HalfWidth = box.Size.X / 2;
        }
        else { FrontZ = RearZ + Wheelbase + 2.5f; BackZ = RearZ - 3f; }
    }
}
