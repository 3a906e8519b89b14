using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static BusRoute.Engine.PhysicsMath;

namespace BusRoute.Engine;

/// <summary>
/// A rigid body: the colliders on its object and on children without a body of their own move with it.
/// After each physics step the body writes its world position and rotation to its object; when code moves
/// the object, the body jumps there (keeping its velocity). A kinematic body is placed from its object each
/// step and forces do not move it.
/// </summary>
public sealed class PhysicsBody : Component
{
    float _mass = 1f;
    float _linearDrag;
    float _angularDrag = 0.05f;
    bool _isKinematic;
    bool _useGravity = true;
    bool _freezeX, _freezeY, _freezeZ;
    bool _neverSleep;
    bool _ccd;
    float _friction = 0.3f;
    float _bounciness;
    Vector3 _centerOfMass;
    Vector3 _velocity, _angularVelocity;

    internal PhysicsWorld? World;
    internal bool Registered;
    internal bool Pending;
    internal BodyEntry? Entry;
    internal Vector3 ForceSum, TorqueSum;

    /// <summary>Mass in kilograms.</summary>
    public float Mass { get => _mass; set { value = MathF.Max(1e-4f, value); if (_mass == value) return; _mass = value; MassChanged(); } }
    /// <summary>Share of the velocity lost per second (0: none).</summary>
    public float LinearDrag { get => _linearDrag; set { _linearDrag = MathF.Max(0, value); ApplySettings(); } }
    public float AngularDrag { get => _angularDrag; set { _angularDrag = MathF.Max(0, value); ApplySettings(); } }
    /// <summary>Placed from its object each step, not moved by forces or contacts; pushes dynamic bodies.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            var e = Entry;
            if (e != null)
            {
                e.Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                e.Body.Velocity = JVector.Zero;
                e.Body.AngularVelocity = JVector.Zero;
                if (!value) e.MassDirty = true;
                World!.MarkBodyDirty(e);
            }
            ForceSum = TorqueSum = Vector3.Zero;
        }
    }
    public bool UseGravity { get => _useGravity; set { _useGravity = value; ApplySettings(); } }
    /// <summary>No turning about the world x axis.</summary>
    public bool FreezeRotationX { get => _freezeX; set { _freezeX = value; ApplySettings(); } }
    public bool FreezeRotationY { get => _freezeY; set { _freezeY = value; ApplySettings(); } }
    public bool FreezeRotationZ { get => _freezeZ; set { _freezeZ = value; ApplySettings(); } }
    /// <summary>The body never falls asleep (the bus, anything rules watch while it stands still).</summary>
    public bool NeverSleep { get => _neverSleep; set { _neverSleep = value; ApplySettings(); } }
    /// <summary>Sweeps fast motion so thin walls are not passed through (costs a little per step).</summary>
    public bool ContinuousCollision { get => _ccd; set { _ccd = value; ApplySettings(); } }
    public float Friction { get => _friction; set { _friction = MathF.Max(0, value); ApplySettings(); } }
    /// <summary>
    /// Friction of this body's contacts with static scenery (walls, posts, kerbs) when set, in place of the
    /// larger of the two: a vehicle slides along a wall instead of being held by it. Null combines as usual.
    /// </summary>
    public float? SceneryFriction { get; set; }
    /// <summary>0 no bounce, 1 fully elastic.</summary>
    public float Bounciness { get => _bounciness; set { _bounciness = Math.Clamp(value, 0, 1); ApplySettings(); } }

    /// <summary>Centre of mass, offset from the object's origin in its local frame.</summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass;
        set
        {
            if (_centerOfMass == value) return;
            _centerOfMass = value;
            if (Entry != null) World!.CenterOfMassChanged(this);
        }
    }

    /// <summary>World position of the centre of mass.</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            var e = Ready();
            return e != null ? V(e.Body.Position) : Object.TransformPoint(_centerOfMass);
        }
    }

    /// <summary>World velocity in m/s.</summary>
    public Vector3 Velocity
    {
        get { var e = Ready(); return e != null ? V(e.Body.Velocity) : _velocity; }
        set
        {
            _velocity = value;
            var e = Ready();
            if (e != null && !_isKinematic) e.Body.Velocity = J(value);
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get { var e = Ready(); return e != null ? V(e.Body.AngularVelocity) : _angularVelocity; }
        set
        {
            _angularVelocity = value;
            var e = Ready();
            if (e != null && !_isKinematic) e.Body.AngularVelocity = J(value);
        }
    }

    /// <summary>Asleep: at rest, not simulated until touched or pushed.</summary>
    public bool IsSleeping => Entry != null && !Entry.Body.IsActive;

    public void WakeUp() => Entry?.Body.SetActivationState(true);

    /// <summary>Stops all motion at once (velocity, spin and pending forces).</summary>
    public void ResetMotion()
    {
        _velocity = _angularVelocity = Vector3.Zero;
        ForceSum = TorqueSum = Vector3.Zero;
        var e = Ready();
        if (e == null) return;
        e.Body.Velocity = JVector.Zero;
        e.Body.AngularVelocity = JVector.Zero;
    }

    // ---- forces: summed and applied over the next physics step ----

    /// <summary>A world force in newtons over the next step.</summary>
    public void AddForce(Vector3 force) { if (!_isKinematic) ForceSum += force; }
    /// <summary>A force in the object's local frame.</summary>
    public void AddRelativeForce(Vector3 localForce) => AddForce(Object.TransformDirection(localForce));
    /// <summary>A world torque in newton metres over the next step.</summary>
    public void AddTorque(Vector3 torque) { if (!_isKinematic) TorqueSum += torque; }
    public void AddRelativeTorque(Vector3 localTorque) => AddTorque(Object.TransformDirection(localTorque));

    /// <summary>A world force applied at a world point (it also turns the body).</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint)
    {
        if (_isKinematic) return;
        ForceSum += force;
        TorqueSum += Vector3.Cross(worldPoint - WorldCenterOfMass, force);
    }

    /// <summary>An instant change of momentum (N·s) at a world point, felt at once.</summary>
    public void AddImpulseAtPosition(Vector3 impulse, Vector3 worldPoint)
    {
        var e = Ready();
        if (e == null || _isKinematic) return;
        var j = J(impulse); var p = J(worldPoint);
        e.Body.ApplyImpulse(in j, in p, true);
    }

    /// <summary>An instant change of momentum (N·s) through the centre of mass.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        var e = Ready();
        if (e == null || _isKinematic) return;
        var j = J(impulse);
        e.Body.ApplyImpulse(in j, true);
    }

    /// <summary>World velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        var e = Ready();
        if (e == null) return _velocity + Vector3.Cross(_angularVelocity, worldPoint - Object.TransformPoint(_centerOfMass));
        return PhysicsMath.PointVelocity(e.Body, worldPoint);
    }

    /// <summary>How much velocity along <paramref name="dir"/> a unit impulse there gives (1 / effective mass).</summary>
    internal float InverseMassAt(Vector3 worldPoint, Vector3 dir)
    {
        var e = Ready();
        return e == null || _isKinematic ? 0f : PhysicsMath.InverseMassAt(e.Body, worldPoint, dir);
    }

    // ---- lifecycle ----

    protected internal override void OnLiveChanged(bool live)
    {
        if (live) Host.Physics.Register(this);
        else World?.Unregister(this);
    }

    protected internal override void OnRemoved() => World?.Unregister(this);

    /// <summary>The live entry after pending changes and code moves of the object are applied.</summary>
    internal BodyEntry? Ready()
    {
        var w = World;
        if (w == null) return null;
        w.Prepare(this);
        return Entry;
    }

    internal void StoreMotion(Vector3 v, Vector3 w) { _velocity = v; _angularVelocity = w; }
    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    void MassChanged()
    {
        if (Entry == null) return;
        Entry.MassDirty = true;
        World!.MarkBodyDirty(Entry);
    }

    void ApplySettings()
    {
        if (Entry != null) ApplySettingsTo(Entry.Body);
    }

    internal void ApplySettingsTo(RigidBody b)
    {
        float dt = GameTime.FixedStep;
        b.Damping = (Math.Clamp(1f - 1f / (1f + _linearDrag * dt), 0f, 1f), Math.Clamp(1f - 1f / (1f + _angularDrag * dt), 0f, 1f));
        b.AffectedByGravity = _useGravity;
        var motion = MotionAxes.All;
        if (_freezeX) motion &= ~MotionAxes.AngularX;
        if (_freezeY) motion &= ~MotionAxes.AngularY;
        if (_freezeZ) motion &= ~MotionAxes.AngularZ;
        if (b.AllowedMotion != motion) b.AllowedMotion = motion;
        b.Friction = _friction;
        b.Restitution = _bounciness;
        b.EnableCcd = _ccd;
        b.DeactivationTime = _neverSleep ? TimeSpan.FromDays(3650) : TimeSpan.FromSeconds(1);
        if (_neverSleep && !b.IsActive) b.SetActivationState(true);
    }
}
