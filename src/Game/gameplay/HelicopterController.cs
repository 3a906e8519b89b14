using System.Numerics;
using BusRoute.Engine;

namespace BusRoute.Game.Gameplay;

/// <summary>
/// The fly mode's rotorcraft: disabled until the engine is started in the fly mode. Its first physics
/// step turns the bus's body into a flying one and swaps the car controls for the flight controls; each
/// step after that lifts, pushes, turns and tilts the bus from the flight input, spins the rotors and
/// burns the fly tank. An empty tank fails the level.
/// </summary>
/// <remarks>
/// Forces and torques are given per kilogram and multiplied by the mass, as accelerations. The body's
/// resistance to turning grows with its length, so a yaw torque is also scaled by the hull's yaw inertia
/// per kilogram: a turn value of 1 turns the bus at 1 rad/s² whatever its size.
/// </remarks>
public sealed class HelicopterController : Behaviour
{
    public AudioSource? HelicopterSound;
    public ControlPanel? ControlPanel;
    public PhysicsBody? HelicopterModel;
    public HeliRotorController? MainRotorController, MainRotorController1, MainRotorController2, MainRotorController3;
    public float TurnForce = 3f;
    public float ForwardForce = 10f;
    public float ForwardTiltForce = 20f;
    public float TurnTiltForce = 30f;
    public float EffectiveHeight = 100f;
    public float turnTiltForcePercent = 1.5f;
    public float turnForcePercent = 1.3f;
    float _engineForce;
    public Vector2 hMove;
    public Vector2 hTilt;
    public float hTurn;
    public bool IsOnGround = true;
    public bool isActive;
    public float fuelTankCapacity = 62f;
    public float fuelTank = 62f;
    public float fuelConsumptionRate = 0.1f;

    /// <summary>The flight body's settings.</summary>
    public const float FlightMass = 1500f, FlightLinearDrag = 1f, FlightAngularDrag = 4f;

    /// <summary>The landing gear: a collider under the hull, switched on with the flight (the car's wheels rest on springs).</summary>
    public Collider? LandingGear;

    /// <summary>Yaw inertia of the body per kilogram (m²), from its hull; 1 when unknown.</summary>
    public float YawInertiaPerMass = 1f;

    /// <summary>The flight body is set up (the first physics step after the start has run).</summary>
    public bool Flying { get; private set; }

    static Gamebus_Simulator? Sim => Gamebus_Simulator.ins;
    static bool EngineOn => Sim?.isEngineOn ?? false;

    /// <summary>The engine force (lift); writes are ignored while the gameplay controller's engine flag is on.</summary>
    public float EngineForce
    {
        get => _engineForce;
        set
        {
            if (EngineOn) return;
            float spin = Math.Clamp(value * 80f, 0f, HeliRotorController.MaxSpeed);
            Spin(MainRotorController, spin); Spin(MainRotorController1, spin);
            Spin(MainRotorController2, spin); Spin(MainRotorController3, spin);
            if (HelicopterSound != null) SetSound(HelicopterSound, Math.Clamp(value / 40f, 0f, 1.2f));
            _engineForce = value;
        }
    }

    static void Spin(HeliRotorController? r, float speed) { if (r != null) r.RotarSpeed = speed; }

    /// <summary>The sound's pitch as the force asks; <see cref="RotorSound"/> glides the source to it in the audible range.</summary>
    public float SoundPitch { get; private set; }

    void SetSound(AudioSource s, float pitch)
    {
        SoundPitch = pitch;
        // below a murmur the rotors are quiet
        if (pitch < 0.05f) { if (s.IsPlaying) s.Stop(); }
        else if (!s.IsPlaying) s.Play();
    }

    public IEnumerable<HeliRotorController?> Rotors
    {
        get { yield return MainRotorController; yield return MainRotorController1; yield return MainRotorController2; yield return MainRotorController3; }
    }

    protected override void OnStart()
    {
        if (ControlPanel != null)
        {
            ControlPanel.KeyPressed -= OnKeyPressed;
            ControlPanel.KeyPressed += OnKeyPressed;
        }
        isActive = true;
    }

    protected override void OnDestroyed()
    {
        if (ControlPanel != null) ControlPanel.KeyPressed -= OnKeyPressed;
    }

    protected override void OnPhysicsStep()
    {
        var sim = Sim;
        var body = HelicopterModel;
        if (body == null) return;
        if (sim != null && !sim.isEngineOn)
        {
            LiftProcess();
            MoveProcess();
            TiltProcess();
            Fuel();
            Unpin(body);
            float y = Object.Position.Y;
            foreach (var a in sim.allArrows)
            {
                var p = a.Position;
                a.Position = new Vector3(p.X, y, p.Z);
            }
        }
        if (isActive) SetUpFlight(sim, body);
    }

    /// <summary>Once: only yaw stays free, the flight's mass and drags, the car's controller off, the flight controls on.</summary>
    void SetUpFlight(Gamebus_Simulator? sim, PhysicsBody body)
    {
        body.FreezeRotationX = true;
        body.FreezeRotationZ = true;
        body.Mass = FlightMass;
        body.LinearDrag = FlightLinearDrag;
        body.AngularDrag = FlightAngularDrag;
        // fast descents and climbs must not pass through roofs or the road
        body.ContinuousCollision = true;
        // level the bus: it may stand tilted on its springs
        var e = Object.LocalEuler;
        Object.LocalEuler = new Vector3(0, e.Y, 0);
        var car = GetComponent<VehicleController>();
        if (car != null) car.Enabled = false;
        if (LandingGear != null) LandingGear.Enabled = true;
        isActive = false;
        Flying = true;
        if (sim == null) return;
        sim.helicopterControl?.SetActive(true);
        sim.carControl?.SetActive(false);
        // a flying bus keeps its engine running: the engine button has nothing left to do
        sim.busEngineButton?.SetActive(false);
    }

    void LiftProcess()
    {
        if (_engineForce > EffectiveHeight) EngineForce = EffectiveHeight;
        var body = HelicopterModel!;
        float h = Math.Clamp(Object.Position.Y / EffectiveHeight, 0f, 1f);
        float lift = MathUtil.Lerp(_engineForce, 0f, h);
        body.AddRelativeForce(new Vector3(0, lift * body.Mass, 0));
    }

    /// <summary>The lift at the bus's height now, per kilogram.</summary>
    public float LiftAt(float height) => MathUtil.Lerp(_engineForce, 0f, Math.Clamp(height / EffectiveHeight, 0f, 1f));

    void MoveProcess()
    {
        var body = HelicopterModel!;
        float dt = GameTime.FixedStep;
        float turn = MathUtil.Lerp(hMove.X, hMove.X * (turnForcePercent - MathF.Abs(hMove.Y)), MathF.Max(0f, hMove.Y));
        hTurn = MathUtil.Lerp(hTurn, TurnForce * turn, dt * TurnForce);
        AddYawTorque(hTurn);
        body.AddRelativeForce(new Vector3(0, 0, MathF.Max(0f, ForwardForce * hMove.Y * body.Mass)));
    }

    /// <summary>Seconds the bus has been held down against a lift well above its weight.</summary>
    float _pinned;
    /// <summary>How long a lifting bus may stay held down before it is eased out, s; how far per step, m.</summary>
    public const float PinnedSeconds = 1f, UnpinStep = 0.05f;

    /// <summary>
    /// A bus that cannot rise although the lift is well above its weight is caught in something (a car
    /// that drove into it while it stood at a stop): it is eased upward until it moves again.
    /// </summary>
    void Unpin(PhysicsBody body)
    {
        if (body.IsKinematic) { _pinned = 0; return; }
        float g = Host.Physics.Gravity.Length();
        bool lifting = LiftAt(Object.Position.Y) > 1.3f * g;
        if (lifting && body.Velocity.Y < 0.05f) _pinned += GameTime.FixedStep; else _pinned = 0f;
        if (_pinned > PinnedSeconds) Object.Position += Vector3.UnitY * UnpinStep;
    }

    void TiltProcess()
    {
        float dt = Time.DeltaTime;
        hTilt.X = MathUtil.Lerp(hTilt.X, hMove.X * TurnTiltForce, dt);
        hTilt.Y = MathUtil.Lerp(hTilt.Y, hMove.Y * ForwardTiltForce, dt);
        if (hTilt.Y < 0f)
            Object.LocalEuler = new Vector3(hTilt.Y, Object.LocalEuler.Y, -hTilt.X);
    }

    // a step burns a few millionths: summed in double, or a float tank near 62 would round each one
    double _fuel = double.NaN;

    void Fuel()
    {
        if (double.IsNaN(_fuel) || (float)_fuel != fuelTank) _fuel = fuelTank;
        _fuel = Math.Clamp(_fuel + fuelConsumptionRate * -0.003 * GameTime.FixedStep, 0.0, fuelTankCapacity);
        fuelTank = (float)_fuel;
        if (fuelTank <= 0f) Game_Controllerbus.isGameFail = true;
    }

    /// <summary>Turns the bus about its own up axis, at <paramref name="perMass"/> rad/s² (see the remarks).</summary>
    void AddYawTorque(float perMass)
    {
        var body = HelicopterModel!;
        body.AddRelativeTorque(new Vector3(0, perMass * body.Mass * YawInertiaPerMass, 0));
    }

    public void OnKeyPressed(PressedKeyCode[] keys)
    {
        float step = GameTime.FixedStep, frame = Time.DeltaTime;
        float dy = hMove.Y > 0 ? -step : hMove.Y < 0 ? step : 0f;
        float dx = hMove.X > 0 ? -step : hMove.X < 0 ? step : 0f;
        foreach (var key in keys)
        {
            if (IsOnGround) continue;
            switch (key)
            {
                case PressedKeyCode.ForwardPressed: dy = frame * 100f; break;
                case PressedKeyCode.BackPressed: dy = frame * -100f; break;
                case PressedKeyCode.LeftPressed: dx = -step; break;
                case PressedKeyCode.RightPressed: dx = step; break;
                case PressedKeyCode.TurnLeftPressed: AddYawTorque(-(turnForcePercent - MathF.Abs(hMove.Y))); break;
                case PressedKeyCode.TurnRightPressed: AddYawTorque(turnForcePercent - MathF.Abs(hMove.Y)); break;
            }
        }
        float up = ControlPanel?.up ?? 0f;
        EngineForce = _engineForce + up * 50f * frame;
        if (_engineForce < 0f) EngineForce = 0f;
        hMove.X = Math.Clamp(hMove.X + dx, -1f, 1f);
        hMove.Y = Math.Clamp(hMove.Y + dy, -1f, 1f);
    }

    /// <summary>The fuel gauge of the fly mode: fuel left over tank size.</summary>
    public void FuelCheck(UiImage? image)
    {
        if (image != null && fuelTankCapacity > 0f) image.FillAmount = fuelTank / fuelTankCapacity;
    }
}

/// <summary>
/// The bus's wheels in the fly mode: each physics step they feel for solid ground under them and set the
/// fly controller's on-ground flag while any of them touches it.
/// </summary>
public sealed class FlyWheelContact : Behaviour
{
    /// <summary>How far below a wheel's rim the ground still counts as touched, m.</summary>
    public const float Reach = 0.12f;

    public HelicopterController? Heli;
    public PhysicsBody? Body;
    /// <summary>The wheels' centres (local) and radii.</summary>
    public readonly List<(Vector3 Centre, float Radius)> Wheels = new();

    protected override void OnPhysicsStep()
    {
        if (Heli == null || Gamebus_Simulator.ins is not { Mode: 2 }) return;
        var down = -Object.Up;
        bool touching = false;
        foreach (var (centre, radius) in Wheels)
        {
            var from = Object.TransformPoint(centre);
            if (Host.Physics.RayCast(from, down, radius + Reach, out _, null, false, Body)) { touching = true; break; }
        }
        Heli.IsOnGround = touching;
    }
}
