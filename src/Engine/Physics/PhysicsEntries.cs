using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace BusRoute.Engine;

/// <summary>One rigid body of the library: a <see cref="PhysicsBody"/>, or the static colliders of one object.</summary>
internal sealed class BodyEntry
{
    public readonly RigidBody Body;
    public readonly PhysicsBody? Owner;
    public readonly SceneObject Object;
    /// <summary>Solid colliders and triggers attached here.</summary>
    public readonly List<Collider> Colliders = new();
    public bool IsStatic => Owner == null;
    public bool MassDirty;
    public bool InDirtyList;
    public int Index;
    /// <summary>Static entries: the object's world matrix when last placed.</summary>
    public Matrix4x4 LastMatrix;
    /// <summary>Bodies: the placement last written to (or read from) the object.</summary>
    public Vector3 WrittenPosition;
    public Quaternion WrittenRotation;
    /// <summary>Velocities at the start of the step (how hard something hit).</summary>
    public Vector3 StepVelocity, StepAngularVelocity;

    public BodyEntry(RigidBody body, PhysicsBody? owner, SceneObject obj)
    {
        Body = body; Owner = owner; Object = obj;
    }
}

/// <summary>
/// A trigger volume in the broad phase tree. It is never a shape of a body, so the library never makes
/// a contact with it; the world's broad-phase filter tests it exactly and records what it overlaps.
/// </summary>
internal sealed class TriggerProxy : IDynamicTreeProxy, IUpdatableBoundingBox, IRayCastable
{
    public readonly Collider Collider;
    /// <summary>The body it rides on, or null for a trigger that stays where its object is.</summary>
    public BodyEntry? Body;
    public PlacedPrimitive Shape;
    public JBoundingBox Box;
    public JVector Motion;
    public Matrix4x4 LastMatrix;
    public bool InTree;
    public bool Active;
    public int Index;

    public TriggerProxy(Collider c) { Collider = c; }

    public int NodePtr { get; set; }
    public int SetIndex { get; set; } = -1;
    public JVector Velocity => Motion;
    public JBoundingBox WorldBoundingBox => Box;

    /// <summary>The world places the volume from its object before each step.</summary>
    public void UpdateWorldBoundingBox(float dt) { }

    public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda) =>
        TriggerOverlap.Ray(in Shape, in origin, in direction, out normal, out lambda);
}

/// <summary>A trigger and a collider inside it (two triggers: the one with the lower id first).</summary>
internal readonly record struct TriggerPair(Collider Trigger, Collider Other);

/// <summary>The ordered shape ids of one contact of the library.</summary>
internal readonly record struct ShapePair(ulong A, ulong B);

internal struct ShapeContact
{
    /// <summary>Collider of the contact's first body, and of its second.</summary>
    public Collider A, B;
    /// <summary>The solver has pushed them apart at least once (a predicted contact that never closes is no collision).</summary>
    public bool Touched;
}

/// <summary>A collider pair that stopped touching; it ends unless it touches again within a few steps.</summary>
internal struct EndingContact
{
    public ShapeContact Pair;
    public int StepsLeft;
}

internal enum ContactKind : byte { Enter, Stay, Exit, Begin, End }

/// <summary>A trigger or collision event waiting for delivery after the step.</summary>
internal struct ContactEvent
{
    public ContactKind Kind;
    /// <summary>The trigger (trigger events) or the first collider (collisions).</summary>
    public Collider A;
    public Collider B;
    public Vector3 Point;
    /// <summary>Direction A is pushed away from B.</summary>
    public Vector3 NormalA;
    /// <summary>Velocity of A relative to B at the contact.</summary>
    public Vector3 RelativeVelocityA;
}
