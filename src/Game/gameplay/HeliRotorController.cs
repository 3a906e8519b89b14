using System.Numerics;
using BusRoute.Engine;

namespace BusRoute.Game.Gameplay;

/// <summary>The axis a rotor spins about, in its object's own frame.</summary>
public enum Axis { X = 0, Y = 1, Z = 2 }

/// <summary>Spins one rotor object about one of its axes, keeping the other two start angles.</summary>
public sealed class HeliRotorController : Behaviour
{
    public const float MaxSpeed = 3000f;

    public Axis RotateAxis = Axis.Y;
    float _rotarSpeed;
    /// <summary>Current angle about the spin axis, degrees.</summary>
    public float rotateDegree;
    /// <summary>The object's local angles at start.</summary>
    public Vector3 OriginalRotate;

    /// <summary>Spin in degrees per second, 0 to 3000.</summary>
    public float RotarSpeed
    {
        get => _rotarSpeed;
        set => _rotarSpeed = Math.Clamp(value, 0f, MaxSpeed);
    }

    protected override void OnStart() => OriginalRotate = Object.LocalEuler;

    protected override void OnFrame()
    {
        rotateDegree = (rotateDegree + _rotarSpeed * Time.DeltaTime) % 360f;
        var o = OriginalRotate;
        Object.LocalEuler = RotateAxis switch
        {
            Axis.X => new Vector3(rotateDegree, o.Y, o.Z),
            Axis.Y => new Vector3(o.X, rotateDegree, o.Z),
            _ => new Vector3(o.X, o.Y, rotateDegree),
        };
    }
}
