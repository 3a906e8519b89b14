using System.Numerics;
using Jitter2.Dynamics;
using static BusRoute.Engine.PhysicsMath;

namespace BusRoute.Engine;

/// <summary>
/// Drives a vehicle body on ray-cast wheels: a spring and damper along the body's up axis per wheel, tyre
/// grip forward and sideways that falls off as the tyre slips, engine torque through an automatic gearbox on
/// the driven wheels, steering on the front ones, brakes and a handbrake. Arcade rules: holding the brake at
/// a standstill engages reverse; the throttle brings the forward gears back. Sits on the vehicle's root
/// object next to its <see cref="PhysicsBody"/>. A kinematic (frozen) body is not driven at all.
/// </summary>
public sealed class VehicleController : Behaviour
{
    const float G = 9.81f;
    const float Rpm = 60f / (2f * MathF.PI);

    public List<Wheel> Wheels { get; } = new();

    // ---- steering ----
    /// <summary>Largest front wheel angle at walking pace, degrees (worked out from <see cref="TurningCircle"/> when that is set).</summary>
    public float MaxSteerAngle { get; set; } = 35f;
    /// <summary>Kerb-to-kerb turning circle on full lock, metres; 0 keeps <see cref="MaxSteerAngle"/> as it is.</summary>
    public float TurningCircle { get; set; }
    /// <summary>
    /// Side acceleration in g that full lock may ask for once rolling: above junction pace the lock narrows so a
    /// held key turns the bus no harder than this (well inside what the tyres hold); 0 narrows it evenly with speed.
    /// </summary>
    public float LateralGrip { get; set; }
    /// <summary>The lock once rolling past twice <see cref="WalkingPace"/>, degrees: a calmer wheel than full lock.</summary>
    public float RollingSteerAngle { get; set; } = 35f;
    /// <summary>Up to this speed (m/s) the wheel turns to full lock; by twice it, to <see cref="RollingSteerAngle"/>.</summary>
    public const float WalkingPace = 2f;
    /// <summary>The rolling lock at top speed, degrees (steering gets calmer as speed rises).</summary>
    public float SteerAngleAtTopSpeed { get; set; } = 9f;
    /// <summary>How fast the wheels turn toward the asked angle, degrees per second.</summary>
    public float SteerSpeed { get; set; } = 80f;

    // ---- keys and buttons (an analog stick, wheel or tilt is used as it stands) ----
    /// <summary>How steering keys build up and come back.</summary>
    public KeySteering KeySteer { get; } = new();
    /// <summary>How fast a pedal key presses in and lets go, full travels per second.</summary>
    public float KeyPedalPress { get; set; } = 2.5f;
    public float KeyPedalRelease { get; set; } = 5f;
    /// <summary>The brake key bites quicker than the accelerator builds.</summary>
    public float KeyBrakePress { get; set; } = 6f;

    // ---- engine and gearbox ----
    public float IdleRpm { get; set; } = 800f;
    public float MaxRpm { get; set; } = 2600f;
    /// <summary>Peak engine torque, newton metres.</summary>
    public float EngineTorque { get; set; } = 760f;
    /// <summary>Share of the peak torque at idle (a diesel about 0.75; an electric motor pulls fully from a standstill).</summary>
    public float LowRevTorque { get; set; } = 0.75f;
    public float[] GearRatios { get; set; } = { 3.4f, 2.0f, 1.35f, 1.0f };
    public float ReverseRatio { get; set; } = 3.4f;
    public float FinalDrive { get; set; } = 5.45f;
    public float DrivetrainEfficiency { get; set; } = 0.85f;
    public float UpshiftRpm { get; set; } = 2300f;
    public float DownshiftRpm { get; set; } = 1150f;
    /// <summary>Top speed forward, km/h (the governor cuts the drive there).</summary>
    public float TopSpeed { get; set; } = 90f;
    public float MaxReverseSpeed { get; set; } = 20f;
    /// <summary>A governor below top speed, both ways, km/h (0: none); the drive fades out over its last 1.5 km/h.</summary>
    public float PaceLimit { get; set; }

    // ---- brakes and tyres ----
    /// <summary>Deceleration of a full brake on good grip, m/s².</summary>
    public float BrakeDeceleration { get; set; } = 6.5f;
    /// <summary>Slowing of the engine with the throttle released in gear, m/s².</summary>
    public float EngineBraking { get; set; } = 0.25f;
    /// <summary>Tyre friction coefficient.</summary>
    public float Grip { get; set; } = 1.0f;
    public float RollingResistance { get; set; } = 0.012f;
    /// <summary>Air drag, newtons per (m/s)².</summary>
    public float AirDrag { get; set; } = 3.0f;

    // ---- suspension ----
    public float SuspensionTravel { get; set; } = 0.3f;
    /// <summary>Spring rate per wheel in N/m; 0 picks one that carries the body at its drawn height.</summary>
    public float SpringStiffness { get; set; }
    /// <summary>Damper rate per wheel in N·s/m; 0 picks a well-damped one.</summary>
    public float DamperStrength { get; set; }
    /// <summary>Anti-roll bar rate per axle in N/m; 0 picks one from the spring rate.</summary>
    public float AntiRollStiffness { get; set; }
    /// <summary>0 applies tyre forces at the centre-of-mass height (no body roll), 1 at the ground.</summary>
    public float RollInfluence { get; set; } = 0.25f;
    /// <summary>
    /// Roll stiffness of the chassis in N·m per radian of lean past <see cref="FreeRoll"/> (0 picks one from
    /// the weight): with the low centre of mass it keeps a bus on its wheels whatever it hits; it is capped at
    /// twice the torque that the weight alone would need to stand the body up from its side.
    /// </summary>
    public float RollStiffness { get; set; }
    /// <summary>Lean in degrees that the springs and anti-roll bars alone look after.</summary>
    public float FreeRoll { get; set; } = 4f;
    /// <summary>The most one spring can push, as a multiple of the wheel's share of the weight (a bump stop, not a catapult).</summary>
    public float MaxWheelLoad { get; set; } = 4f;

    // ---- control ----
    /// <summary>False while the game takes the controls away (stops, cutscenes): the brakes hold the bus.</summary>
    public bool CanControl { get; set; } = true;
    /// <summary>Read throttle, brake, steer and handbrake from the input controls; false uses <see cref="SetInputs"/>.</summary>
    public bool UseInput { get; set; } = true;
    /// <summary>The player's controls wait while a <see cref="ModalPanel"/> shows: no drive, no steering, a gentle brake.</summary>
    public bool InputHeld { get; private set; }
    /// <summary>Brake share that stops a rolling bus while its controls wait (about 2 m/s²).</summary>
    public const float HeldBrake = 0.3f;

    // ---- fuel ----
    public float FuelTank { get; set; } = 100f;
    public float FuelLeft { get; set; } = 100f;
    /// <summary>Multiplies the burn: fuel per step = rpm / 10000 × rate × step time.</summary>
    public float FuelConsumptionRate { get; set; } = 1f;
    /// <summary>The fuel-consumption switch.</summary>
    public bool UseFuel { get; set; }
    /// <summary>Raised in every physics step while fuel is used and the tank is empty.</summary>
    public event Action? TankEmpty;

    // ---- state ----
    public bool EngineRunning { get; private set; } = true;
    /// <summary>Speed in km/h.</summary>
    public float Speed { get; private set; }
    /// <summary>Speed along the vehicle's forward axis in km/h, negative when going backwards.</summary>
    public float ForwardSpeed { get; private set; }
    public float EngineRpm => RpmOverride ?? _rpm;
    /// <summary>Forces the engine speed (tests of the fuel burn).</summary>
    internal float? RpmOverride { get; set; }
    /// <summary>-1 reverse, 1 and up the forward gears.</summary>
    public int Gear { get; private set; } = 1;
    public bool IsReversing => Gear < 0;
    /// <summary>Current steering angle in degrees (positive toward the vehicle's +x side).</summary>
    public float SteerAngle { get; private set; }
    public float ThrottleInput { get; private set; }
    public float BrakeInput { get; private set; }
    public float SteerInput { get; private set; }
    public bool HandbrakeOn { get; private set; }
    public bool IsGrounded { get; private set; }
    public PhysicsBody? Body => _body;

    PhysicsBody? _body;
    float _rpm;
    float _standstillBrake;
    bool _reverse;
    float _setThrottle, _setBrake, _setSteer;
    bool _setHandbrake;
    float _keyThrottle, _keyBrake;
    int _preparedWheels = -1;
    float _rearAxleZ, _wheelbase = 7f;

    public void StartEngine()
    {
        if (EngineRunning) return;
        EngineRunning = true;
        _rpm = IdleRpm;
    }

    public void StopEngine()
    {
        EngineRunning = false;
        _rpm = 0f;
    }

    /// <summary>Inputs used when <see cref="UseInput"/> is false (traffic, scripted driving).</summary>
    public void SetInputs(float throttle, float brake, float steer, bool handbrake = false)
    {
        _setThrottle = throttle; _setBrake = brake; _setSteer = steer; _setHandbrake = handbrake;
    }

    protected internal override void OnCreate()
    {
        _body = GetComponent<PhysicsBody>();
        if (_body == null) { Log.Error($"{this}: the vehicle has no PhysicsBody"); return; }
        _body.NeverSleep = true;
        if (EngineRunning) _rpm = IdleRpm;
    }

    protected internal override void OnPhysicsStep()
    {
        float dt = GameTime.FixedStep;
        BurnFuel(dt);
        if (_body == null || !_body.IsLive) return;
        var e = _body.Ready();
        if (e == null) return;
        if (_preparedWheels != Wheels.Count) PrepareWheels();
        var b = e.Body;
        var rot = Object.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var vel = V(b.Velocity);
        float vF = Vector3.Dot(vel, fwd);
        ReadInputs(vF, dt);
        Speed = vel.Length() * 3.6f;
        ForwardSpeed = vF * 3.6f;

        UpdateSteering(vF, dt);
        SenseGround(b, rot, up, dt, out float totalLoad);
        if (_body.IsKinematic)
        {
            // frozen: nothing pushes the bus, the engine idles or revs freely
            UpdateEngine(0f, ThrottleInput, dt, free: true);
            for (int i = 0; i < Wheels.Count; i++) Wheels[i].RollSpeed = 0f;
            return;
        }

        ChooseDirection(vF, dt, out float drive, out float brake);
        float wheelRadius = DrivenRadius();
        float driveForce = UpdateEngine(MathF.Abs(vF) / wheelRadius * Rpm, drive, dt, free: false) / wheelRadius;
        if (Gear > 0 && vF * 3.6f >= TopSpeed) driveForce = 0f;
        if (Gear < 0 && -vF * 3.6f >= MaxReverseSpeed) driveForce = 0f;
        if (PaceLimit > 0f) driveForce *= Math.Clamp((PaceLimit - MathF.Abs(vF) * 3.6f) / 1.5f, 0f, 1f);
        float driveSign = Gear < 0 ? -1f : 1f;

        ApplyTyres(b, rot, up, totalLoad, driveForce * driveSign, drive, brake, dt);
        HoldUpright(b, up, fwd, dt);

        // air drag through the centre of mass
        float v = vel.Length();
        if (v > 0.1f) b.ApplyImpulse(J(-vel * (AirDrag * v * dt)), true);
    }

    protected internal override void OnFrame()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < Wheels.Count; i++)
        {
            var w = Wheels[i];
            w.RollAngle = (w.RollAngle + w.RollSpeed * dt * MathUtil.Rad2Deg) % 360f;
            var vis = w.Visual;
            if (vis == null) continue;
            if (!w.BaseCaptured) { w.BaseRotation = vis.LocalRotation; w.BaseCaptured = true; }
            var local = w.LocalPosition + Vector3.UnitY * (SuspensionTravel - RestCompression - w.Extension);
            var turn = MathUtil.Yaw(w.SteerAngle) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, w.RollAngle * MathUtil.Deg2Rad) * w.BaseRotation;
            if (vis.Parent == Object)
            {
                vis.LocalPosition = local;
                vis.LocalRotation = turn;
            }
            else
            {
                vis.Position = Object.TransformPoint(local);
                vis.Rotation = Object.Rotation * turn;
            }
        }
    }

    // ---- fuel ----

    void BurnFuel(float dt)
    {
        if (!UseFuel) return;
        FuelLeft = Math.Clamp(FuelLeft - EngineRpm / 10000f * FuelConsumptionRate * dt, 0f, MathF.Max(0f, FuelTank));
        if (FuelLeft <= 0f) TankEmpty?.Invoke();
    }

    // ---- inputs ----

    void ReadInputs(float vF, float dt)
    {
        float t, br, s; bool hb;
        bool keyT = false, keyB = false, keyS = false;
        if (UseInput)
        {
            var input = Input;
            t = input.Get(Control.Throttle);
            br = input.Get(Control.Brake);
            s = input.Get(Control.Steer);
            hb = input.Get(Control.Handbrake) > 0.5f;
            keyT = input.IsDigital(Control.Throttle);
            keyB = input.IsDigital(Control.Brake);
            keyS = input.IsDigital(Control.Steer);
        }
        else { t = _setThrottle; br = _setBrake; s = _setSteer; hb = _setHandbrake; }
        InputHeld = UseInput && Host.Ui.ModalOpen;
        if (InputHeld) { t = br = s = 0f; hb = keyT = keyB = keyS = false; }
        if (t < 0f) { br = MathF.Max(br, -t); t = 0f; keyB = keyT; }
        t = Math.Clamp(t, 0f, 1f); br = Math.Clamp(br, 0f, 1f); s = Math.Clamp(s, -1f, 1f);

        // keys are all or nothing: the pedals ramp, the steering builds up and comes back to the centre
        float pace = Math.Clamp(MathF.Abs(vF) / MathF.Max(1f, TopSpeed / 3.6f), 0f, 1f);
        _keyThrottle = keyT ? Ramp(_keyThrottle, t, KeyPedalPress, KeyPedalRelease, dt) : t;
        _keyBrake = keyB ? Ramp(_keyBrake, br, KeyBrakePress, KeyPedalRelease, dt) : br;
        if (keyS) KeySteer.Step(s, dt, pace); else KeySteer.Follow(s);
        t = _keyThrottle; br = _keyBrake; s = KeySteer.Value;

        if (!CanControl) { t = 0f; br = 1f; s = 0f; hb = false; _keyThrottle = 0f; KeySteer.Follow(0f); }
        ThrottleInput = t;
        BrakeInput = br;
        SteerInput = s;
        HandbrakeOn = hb;
    }

    static float Ramp(float cur, float target, float up, float down, float dt) =>
        MoveToward(cur, target, (target > cur ? up : down) * dt);

    /// <summary>Arcade pedals: brake held at a standstill engages reverse, the throttle brings forward back.</summary>
    void ChooseDirection(float vF, float dt, out float drive, out float brake)
    {
        float t = ThrottleInput, br = BrakeInput;
        const float still = 0.6f;
        if (InputHeld)
        {
            _standstillBrake = 0f;
            drive = 0f;
            brake = MathF.Abs(vF) < still ? 1f : HeldBrake;
            return;
        }
        if (_reverse)
        {
            if (t > 0.1f && vF > -still) { _reverse = false; Gear = 1; }
        }
        else if (br > 0.1f && t < 0.1f && vF < still && CanControl)
        {
            _standstillBrake += dt;
            if (_standstillBrake >= 0.25f) { _reverse = true; Gear = -1; }
        }
        else _standstillBrake = 0f;
        if (_reverse && Gear > 0) Gear = -1;

        if (_reverse) { drive = br; brake = vF < -still ? t : 0f; if (vF > still) brake = MathF.Max(brake, br); }
        else { drive = t; brake = br; }
        // no engine or no fuel: nothing pulls
        if (!EngineRunning || (UseFuel && FuelLeft <= 0f)) drive = 0f;
        // a standing bus with no drive stays put
        if (drive < 0.05f && MathF.Abs(vF) < 0.4f) brake = 1f;
    }

    // ---- engine ----

    /// <summary>Sets gear and rpm; returns the drive torque at the wheels (N·m).</summary>
    float UpdateEngine(float wheelRpm, float drive, float dt, bool free)
    {
        if (!EngineRunning) { _rpm = 0f; return 0f; }
        float target;
        if (free) target = IdleRpm + drive * (0.6f * (MaxRpm - IdleRpm));
        else
        {
            if (Gear > 0 && GearRatios.Length > 0)
            {
                if (Gear > GearRatios.Length) Gear = GearRatios.Length;
                float now = wheelRpm * GearRatios[Gear - 1] * FinalDrive;
                if (now > UpshiftRpm && Gear < GearRatios.Length) Gear++;
                else if (Gear > 1 && now < DownshiftRpm) Gear--;
            }
            float ratio = Gear > 0 && GearRatios.Length > 0 ? GearRatios[Gear - 1] : ReverseRatio;
            float fromWheels = wheelRpm * ratio * FinalDrive;
            // a slipping clutch lets the engine rise above the wheels when pulling away
            float clutch = IdleRpm + drive * (1500f - IdleRpm);
            target = MathF.Max(IdleRpm, fromWheels);
            if (drive > 0.01f) target = MathF.Max(target, clutch);
            float torque = fromWheels >= MaxRpm ? 0f : EngineTorque * TorqueCurve(MathF.Min(target, MaxRpm)) * drive;
            _rpm = MoveToward(_rpm, MathF.Min(target, MaxRpm), 4000f * dt);
            return torque * ratio * FinalDrive * DrivetrainEfficiency;
        }
        _rpm = MoveToward(_rpm, MathF.Min(target, MaxRpm), 4000f * dt);
        return 0f;
    }

    float TorqueCurve(float rpm)
    {
        // diesel: full torque from 1100 to 1800 rpm, less at idle, falling toward the governor
        if (rpm < 1100f) return LowRevTorque + (1f - LowRevTorque) * Math.Clamp((rpm - IdleRpm) / MathF.Max(1f, 1100f - IdleRpm), 0f, 1f);
        if (rpm <= 1800f) return 1f;
        return 1f - 0.3f * Math.Clamp((rpm - 1800f) / MathF.Max(1f, MaxRpm - 1800f), 0f, 1f);
    }

    static float MoveToward(float cur, float target, float step) =>
        MathF.Abs(target - cur) <= step ? target : cur + MathF.Sign(target - cur) * step;

    float DrivenRadius()
    {
        float sum = 0; int n = 0;
        foreach (var w in Wheels) if (w.Drive) { sum += w.Radius; n++; }
        return n > 0 ? MathF.Max(0.05f, sum / n) : 0.5f;
    }

    // ---- steering ----

    void PrepareWheels()
    {
        _preparedWheels = Wheels.Count;
        ShareWeight();
        float z = 0; int n = 0;
        foreach (var w in Wheels) if (!w.Steer) { z += w.LocalPosition.Z; n++; }
        _rearAxleZ = n > 0 ? z / n : 0f;
        float zf = 0, halfTrack = 0; int nf = 0;
        foreach (var w in Wheels) if (w.Steer) { zf += w.LocalPosition.Z; nf++; halfTrack = MathF.Max(halfTrack, MathF.Abs(w.LocalPosition.X)); }
        if (nf > 0 && zf / nf - _rearAxleZ > 0.5f) _wheelbase = zf / nf - _rearAxleZ;
        if (TurningCircle > 0f && nf > 0) MaxSteerAngle = LockFor(TurningCircle, _wheelbase, halfTrack);
        foreach (var w in Wheels) w.AntiRollPartner = -1;
        for (int i = 0; i < Wheels.Count; i++)
        {
            if (Wheels[i].AntiRollPartner >= 0) continue;
            for (int j = i + 1; j < Wheels.Count; j++)
            {
                if (Wheels[j].AntiRollPartner >= 0) continue;
                var a = Wheels[i].LocalPosition; var b = Wheels[j].LocalPosition;
                if (MathF.Abs(a.Z - b.Z) < 0.2f && a.X * b.X < 0f) { Wheels[i].AntiRollPartner = j; Wheels[j].AntiRollPartner = i; break; }
            }
        }
    }

    /// <summary>Outside edge of a tyre beyond its wheel centre, metres.</summary>
    const float TyreHalfWidth = 0.15f;

    /// <summary>
    /// The lock (degrees) at which the outer front tyre's outside edge draws a circle <paramref name="circle"/>
    /// metres across, turning about the rear axle's line.
    /// </summary>
    public static float LockFor(float circle, float wheelbase, float halfTrack)
    {
        float outer = circle / 2f;
        float rear = MathF.Sqrt(MathF.Max(0f, outer * outer - wheelbase * wheelbase)) - halfTrack - TyreHalfWidth;
        return Math.Clamp(MathF.Atan2(wheelbase, MathF.Max(0.5f, rear)) * MathUtil.Rad2Deg, 5f, 55f);
    }

    /// <summary>
    /// How far the front wheels turn on full input at <paramref name="speed"/> (m/s): full lock while creeping
    /// (up to <see cref="WalkingPace"/>), <see cref="RollingSteerAngle"/> once rolling narrowing evenly to
    /// <see cref="SteerAngleAtTopSpeed"/> at top speed, and never more than asks <see cref="LateralGrip"/> of
    /// the tyres.
    /// </summary>
    public float SteerLimit(float speed)
    {
        speed = MathF.Abs(speed);
        float floor = MathF.Min(SteerAngleAtTopSpeed, MaxSteerAngle);
        float rolling = MathUtil.Lerp(MathF.Min(RollingSteerAngle, MaxSteerAngle), floor, Math.Clamp(speed / MathF.Max(1f, TopSpeed / 3.6f), 0f, 1f));
        float creeping = Math.Clamp((2f * WalkingPace - speed) / WalkingPace, 0f, 1f);
        float limit = MathUtil.Lerp(rolling, MaxSteerAngle, creeping);
        // the grip has the last word: fast, even the calmest lock would slide the tyres
        if (LateralGrip > 0f)
            limit = MathF.Min(limit, MathF.Atan(_wheelbase * LateralGrip * G / MathF.Max(1e-3f, speed * speed)) * MathUtil.Rad2Deg);
        return Math.Clamp(limit, 0.5f, MaxSteerAngle);
    }

    void UpdateSteering(float vF, float dt)
    {
        float limit = SteerLimit(vF);
        float target = SteerInput * limit;
        SteerAngle = Math.Clamp(MoveToward(SteerAngle, target, SteerSpeed * dt), -limit, limit);
        float delta = SteerAngle * MathUtil.Deg2Rad;
        for (int i = 0; i < Wheels.Count; i++)
        {
            var w = Wheels[i];
            if (!w.Steer)
            {
                // an axle off the rear axle's line (a tag axle, an articulated bus's) follows the same turn
                float off = w.LocalPosition.Z - _rearAxleZ;
                w.SteerAngle = MathF.Abs(off) < 0.2f ? 0f : MathF.Atan(off * MathF.Tan(delta) / _wheelbase) * MathUtil.Rad2Deg;
                continue;
            }
            float wheelbase = w.LocalPosition.Z - _rearAxleZ;
            if (MathF.Abs(delta) < 1e-4f || wheelbase < 0.1f) { w.SteerAngle = SteerAngle; continue; }
            // Ackermann: the inner wheel turns more than the outer one
            float radius = wheelbase / MathF.Tan(MathF.Abs(delta));
            float x = w.LocalPosition.X * MathF.Sign(delta);
            float a = MathF.Atan(wheelbase / MathF.Max(0.5f, radius - x));
            w.SteerAngle = MathF.Sign(delta) * a * MathUtil.Rad2Deg;
        }
    }

    // ---- suspension ----

    float RestCompression => SuspensionTravel * 0.4f;

    /// <summary>Each wheel's share of the weight when standing (lever rule between the steered and the other wheels).</summary>
    void ShareWeight()
    {
        int nf = 0, nr = 0; float zf = 0, zr = 0;
        foreach (var w in Wheels) { if (w.Steer) { nf++; zf += w.LocalPosition.Z; } else { nr++; zr += w.LocalPosition.Z; } }
        float front = 0.5f;
        if (nf > 0 && nr > 0 && MathF.Abs(zf / nf - zr / nr) > 0.1f)
            front = Math.Clamp(((_body?.CenterOfMass.Z ?? 0f) - zr / nr) / (zf / nf - zr / nr), 0.15f, 0.85f);
        foreach (var w in Wheels)
            w.WeightShare = nf == 0 || nr == 0 ? 1f / Wheels.Count : w.Steer ? front / nf : (1f - front) / nr;
    }

    float SpringRate(Wheel w, float mass) => SpringStiffness > 0f ? SpringStiffness
        : mass * G * w.WeightShare / MathF.Max(0.01f, RestCompression);

    void SenseGround(RigidBody b, Quaternion rot, Vector3 up, float dt, out float totalLoad)
    {
        totalLoad = 0f;
        if (Wheels.Count == 0) return;
        var world = Host.Physics;
        var origin = Object.Position;
        float mass = _body!.Mass;
        float travel = MathF.Max(0.01f, SuspensionTravel);
        bool kinematic = _body.IsKinematic;
        IsGrounded = false;

        for (int i = 0; i < Wheels.Count; i++)
        {
            var w = Wheels[i];
            var mount = origin + Vector3.Transform(w.LocalPosition + Vector3.UnitY * (travel - RestCompression), rot);
            float reach = travel + w.Radius;
            bool hitSomething = world.RayCast(mount, -up, reach, out var hit, null, false, _body);
            if (!hitSomething)
            {
                w.IsGrounded = false; w.Ground = null; w.Load = 0f; w.Compression = 0f; w.CompressionMetres = 0f;
                w.Extension = travel;
                w.RollSpeed *= 0.99f;
                continue;
            }
            float ext = Math.Clamp(hit.Distance - w.Radius, 0f, travel);
            float comp = travel - ext;
            w.IsGrounded = true;
            w.Ground = hit.Collider;
            w.ContactPoint = hit.Point;
            w.ContactNormal = hit.Normal.LengthSquared() > 0.5f ? hit.Normal : up;
            w.Extension = ext;
            w.CompressionMetres = comp;
            w.Compression = comp / travel;
            w.Point = mount;
            IsGrounded = true;
            if (kinematic) { w.Load = 0f; continue; }

            float k = SpringRate(w, mass);
            float c = DamperStrength > 0f ? DamperStrength : 2f * 0.6f * MathF.Sqrt(k * mass * w.WeightShare);
            var groundBody = hit.Collider.AttachedBody;
            var vMount = PointVelocity(b, mount);
            if (groundBody != null) vMount -= groundBody.GetPointVelocity(hit.Point);
            float closing = -Vector3.Dot(vMount, up);
            float force = k * comp + c * closing;
            // past the end of the travel the bump stop takes over
            float beyond = w.Radius - hit.Distance;
            if (beyond > 0f) force += 10f * k * beyond;
            w.Load = Math.Clamp(force, 0f, MaxWheelLoad * mass * G * w.WeightShare);
        }

        if (kinematic) return;
        // anti-roll bars pull the less pressed side of an axle down
        for (int i = 0; i < Wheels.Count; i++)
        {
            var w = Wheels[i];
            int j = w.AntiRollPartner;
            if (j < i) continue;
            var o = Wheels[j];
            float kRoll = AntiRollStiffness > 0f ? AntiRollStiffness : 0.8f * SpringRate(w, mass);
            float roll = (w.CompressionMetres - o.CompressionMetres) * kRoll;
            if (w.IsGrounded) w.Load = MathF.Max(0f, w.Load + roll);
            if (o.IsGrounded) o.Load = MathF.Max(0f, o.Load - roll);
        }
        for (int i = 0; i < Wheels.Count; i++)
        {
            var w = Wheels[i];
            if (!w.IsGrounded || w.Load <= 0f) continue;
            totalLoad += w.Load;
            // the spring works along the body's up axis; the ground pushes back along its own normal
            var push = w.ContactNormal * (w.Load * dt);
            ImpulseAt(b, push, w.Point);
            var groundBody = w.Ground?.AttachedBody;
            if (groundBody != null && !groundBody.IsKinematic) groundBody.AddImpulseAtPosition(-push, w.ContactPoint);
        }
    }

    // ---- roll ----

    /// <summary>Leans the body back toward the ground's up (the wheels' contact normals, else the sky) about its long axis.</summary>
    void HoldUpright(RigidBody b, Vector3 up, Vector3 fwd, float dt)
    {
        var reference = Vector3.Zero;
        foreach (var w in Wheels) if (w.IsGrounded) reference += w.ContactNormal;
        reference = reference.LengthSquared() > 0.25f ? Vector3.Normalize(reference) : Vector3.UnitY;
        var right = Vector3.Cross(reference, fwd);
        if (right.LengthSquared() < 1e-4f) return; // nose up or down: no roll to speak of
        right = Vector3.Normalize(right);
        float roll = MathF.Atan2(Vector3.Dot(up, right), Vector3.Dot(up, reference));
        float free = FreeRoll * MathUtil.Deg2Rad;
        if (MathF.Abs(roll) <= free) return;
        roll -= MathF.Sign(roll) * free;
        float mass = _body!.Mass;
        float k = RollStiffness > 0f ? RollStiffness : mass * G * 3f;
        // damped near critically for the body's inertia about its long axis
        float inertia = 1f / MathF.Max(1e-6f, InverseMassAt(b, V(b.Position) + up, right) - 1f / mass);
        float c = 2f * MathF.Sqrt(k * inertia);
        float rollRate = Vector3.Dot(V(b.AngularVelocity), fwd);
        float cap = 2f * mass * G * HalfTrackOrWidth();
        float torque = Math.Clamp(k * roll - c * rollRate, -cap, cap);
        AngularImpulse(b, fwd * (torque * dt));
    }

    float HalfTrackOrWidth()
    {
        float x = 0f;
        foreach (var w in Wheels) x = MathF.Max(x, MathF.Abs(w.LocalPosition.X));
        return x > 0.1f ? x + 0.2f : 1.25f;
    }

    // ---- tyres ----

    void ApplyTyres(RigidBody b, Quaternion rot, Vector3 up, float totalLoad, float driveForce, float drive, float brake, float dt)
    {
        if (totalLoad <= 0f) return;
        var com = V(b.Position);
        float mass = _body!.Mass;
        int driven = 0;
        for (int i = 0; i < Wheels.Count; i++) if (Wheels[i].Drive && Wheels[i].IsGrounded && Wheels[i].Load > 0f) driven++;
        float drivePerWheel = driven > 0 ? driveForce / driven : 0f;
        float brakeForce = brake * BrakeDeceleration * mass;
        float engineBrake = drive < 0.05f && EngineRunning && driven > 0 ? EngineBraking * mass / driven : 0f;

        for (int i = 0; i < Wheels.Count; i++)
        {
            var w = Wheels[i];
            w.LateralSum = w.LongSum = 0f;
            if (!w.IsGrounded || w.Load <= 0f) { w.LateralLimit = w.LongLimit = 0f; continue; }
            var n = w.ContactNormal;
            var heading = Vector3.Transform(Vector3.UnitZ, rot * MathUtil.Yaw(w.SteerAngle));
            var f = heading - n * Vector3.Dot(n, heading);
            if (f.LengthSquared() < 1e-8f) { w.LateralLimit = w.LongLimit = 0f; continue; }
            f = Vector3.Normalize(f);
            var s = Vector3.Normalize(Vector3.Cross(n, f));
            var p = w.ContactPoint;
            var q = p + up * (Vector3.Dot(com - p, up) * (1f - Math.Clamp(RollInfluence, 0f, 1f)));
            w.Forward = f; w.Side = s; w.Apply = q;
            w.InvMassForward = MathF.Max(1e-9f, InverseMassAt(b, q, f));
            w.InvMassSide = MathF.Max(1e-9f, InverseMassAt(b, q, s));

            var v = PointVelocity(b, p);
            float vf = Vector3.Dot(v, f), vs = Vector3.Dot(v, s);
            w.RollSpeed = vf / MathF.Max(0.05f, w.Radius);
            float slip = MathF.Atan2(MathF.Abs(vs), MathF.Max(MathF.Abs(vf), 1f));
            w.SlipAngle = slip * MathUtil.Rad2Deg;
            float friction = Grip * SlipGrip(slip) * w.Load * dt;

            bool locked = HandbrakeOn && w.Handbrake;
            float driveImpulse = w.Drive && !locked ? Math.Clamp(drivePerWheel * dt, -friction, friction) : 0f;
            float brakeImpulse = (brakeForce * (w.Load / totalLoad) + RollingResistance * w.Load + (w.Drive ? engineBrake : 0f)) * dt;
            if (locked) { brakeImpulse = friction * 0.8f; w.RollSpeed = 0f; }
            w.LongLimit = MathF.Min(brakeImpulse, friction);
            float used = Math.Clamp((MathF.Abs(driveImpulse) + (brake > 0f || locked ? w.LongLimit : 0f)) / MathF.Max(1e-6f, friction), 0f, 1f);
            w.LateralLimit = friction * (locked ? 0.5f : 1f) * MathF.Sqrt(MathF.Max(0.15f, 1f - used * used));
            if (driveImpulse != 0f) ImpulseAt(b, f * driveImpulse, q);
        }

        // grip: a few rounds of impulses that stop the tyres sliding, each within what it can hold
        for (int iter = 0; iter < 4; iter++)
        {
            for (int i = 0; i < Wheels.Count; i++)
            {
                var w = Wheels[i];
                if (w.LateralLimit <= 0f) continue;
                var v = PointVelocity(b, w.Apply);
                float lambda = -Vector3.Dot(v, w.Side) / w.InvMassSide;
                float old = w.LateralSum;
                w.LateralSum = Math.Clamp(old + lambda, -w.LateralLimit, w.LateralLimit);
                float dl = w.LateralSum - old;
                if (dl != 0f) ImpulseAt(b, w.Side * dl, w.Apply);

                if (w.LongLimit <= 0f) continue;
                v = PointVelocity(b, w.Apply);
                lambda = -Vector3.Dot(v, w.Forward) / w.InvMassForward;
                old = w.LongSum;
                w.LongSum = Math.Clamp(old + lambda, -w.LongLimit, w.LongLimit);
                dl = w.LongSum - old;
                if (dl != 0f) ImpulseAt(b, w.Forward * dl, w.Apply);
            }
        }
    }

    /// <summary>Share of the tyre's grip left at a slip angle (radians): full up to ~8°, then falling as it slides.</summary>
    static float SlipGrip(float slip)
    {
        const float peak = 0.14f;
        if (slip <= peak) return 1f;
        return MathF.Max(0.7f, 1f - (slip - peak) * 0.9f);
    }
}
