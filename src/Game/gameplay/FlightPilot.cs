using System.Numerics;
using BusRoute.Engine;

namespace BusRoute.Game.Gameplay;

/// <summary>
/// The autopilot's flight in the fly mode: it works the flight controls as a player would (the lift
/// axis, forward and the turn keys). It lifts off, climbs until the straight line to the target clears
/// every roof under the bus's width, turns toward the target and flies there, slows over it and
/// descends into its trigger; the stop then runs as on the ground, and it lifts off for the next one.
/// </summary>
public sealed class FlightPilot
{
    /// <summary>Metres kept over the highest roof under the way.</summary>
    public const float RoofClearance = 10f;
    /// <summary>Lowest cruise over the ground, m.</summary>
    public const float MinCruise = 14f;
    /// <summary>Climb and sink speeds it asks for, m/s.</summary>
    public const float ClimbSpeed = 6f, SinkSpeed = 4f;
    /// <summary>Half width of the strip scanned for roofs, m (the rotors reach past the body).</summary>
    public const float Corridor = 6f;

    readonly LevelTargets _targets = new();
    Vector3 _scannedFor = new(float.NaN);
    Vector3 _scannedAt;
    float _cruise = MinCruise;

    /// <summary>Where it flies now (the open trigger), or null while it hovers.</summary>
    public SceneObject? Target { get; private set; }
    /// <summary>The height it cruises at toward the target, m.</summary>
    public float Cruise => _cruise;
    /// <summary>The phase, for tests and the log: "climb", "cruise", "descend", "hover".</summary>
    public string Phase { get; private set; } = "hover";

    /// <summary>One physics step: reads the bus and sets the flight controls.</summary>
    public void Step(Gamebus_Simulator sim, SceneObject bus, InputState input, PhysicsWorld world)
    {
        var heli = sim.Heli;
        var body = sim.BusBody;
        if (heli == null || body == null) return;
        if (!heli.Enabled) { sim.StartBusEngine(); return; }
        if (body.IsKinematic || !heli.Flying) { Release(input); return; }

        var pos = bus.Position;
        var vel = body.Velocity;
        bool over = Game_Controllerbus.isGameFail || Game_Controllerbus.instance is { LevelOver: true };
        var target = over ? null : _targets.Open(sim, pos);
        Target = target;

        float wantY, aheadSpeed = 0f, turn = 0f;
        if (target == null)
        {
            Phase = "hover";
            wantY = MathF.Max(pos.Y, MinCruise);
        }
        else
        {
            if (target != _runFor) { _runFor = target; _runIn = false; _entry = EntryPoint(world, body, target); }
            float spin = body.AngularVelocity.Y * MathUtil.Rad2Deg;
            var flatVel = new Vector3(vel.X, 0, vel.Z);
            float speed = flatVel.Length();
            // the last stretch: along the lane, low over the car roofs, into the trigger
            var goal = _runIn ? target.Position : _entry;
            var to = goal - pos;
            to.Y = 0;
            float dist = to.Length();
            float heading = dist > 0.5f ? MathUtil.SignedYawAngle(Flat(bus.Forward), to / dist) : 0f;
            if (_scannedFor != goal || Vector3.DistanceSquared(_scannedAt, pos) > 400f)
            {
                _cruise = CruiseHeight(world, body, pos, goal);
                _scannedFor = goal;
                _scannedAt = pos;
            }
            float low = target.Position.Y + RunInHeight;

            if (_runIn)
            {
                Phase = "run-in";
                wantY = low;
                if (MathF.Abs(heading) < 25f) aheadSpeed = RunInSpeed;
                // gone past without meeting the trigger: go round
                if (Vector3.Dot(pos - target.Position, Flat(target.Forward)) > 10f) _runIn = false;
            }
            else if (dist < 3f && speed < 2.5f)
            {
                Phase = "descend";
                wantY = low;
                // turned toward the trigger above the lamp posts: a turning bus sweeps its corners wide
                if (_entry != target.Position && MathF.Abs(HeadingTo(bus, target.Position)) > 6f) wantY = MathF.Max(low, target.Position.Y + TurnAbove);
                if (pos.Y < low + 0.8f && _entry != target.Position) _runIn = true;
            }
            else if (pos.Y < _cruise - 2.5f && dist > 12f)
            {
                Phase = "climb";
                wantY = _cruise;
            }
            else
            {
                Phase = "cruise";
                wantY = dist > 12f ? _cruise : MathF.Max(pos.Y, low + 4f);
                // the forward control asks for a speed and the bus brakes when it is let go: slow down
                // to stop on the point
                if (MathF.Abs(heading) < 12f && dist >= 1.5f) aheadSpeed = MathF.Max(1f, StopGain * (dist - 1f));
            }
            // turn toward the goal, letting go early enough for the spin to die out; over the
            // entry point, toward the trigger
            float aim = dist > 3f || _runIn ? heading : HeadingTo(bus, target.Position);
            float e = aim - spin * 0.3f;
            if (e > 2.5f) turn = 1f; else if (e < -2.5f) turn = -1f;
            // low down only the run-in's small corrections: the corners would sweep into posts
            if (pos.Y < target.Position.Y + TurnAbove - 1f && !(_runIn && MathF.Abs(aim) < 25f)) turn = 0f;
        }

        // a turn held on swings the bus round faster (see the control panel); the turns here are planned
        // for the gentle one, so the turn is let go for a step before that starts
        _turnFor = turn != 0 && _turnFor + GameTime.FixedStep < ControlPanel.TurnBoostAfter * 0.8f ? _turnFor + GameTime.FixedStep : 0f;
        if (_turnFor == 0f) turn = 0f;
        input.SetVirtual(Control.Lift, LiftRequest(heli, pos.Y, wantY));
        input.SetVirtual(Control.FlyAhead, AheadRequest(heli, aheadSpeed));
        input.SetVirtual(Control.Yaw, turn);
        input.SetVirtual(Control.FlySide, 0f);
    }

    /// <summary>The run-in starts this far back along the lane, this far toward the middle of the road, m.</summary>
    public const float RunInLength = 26f, RunInSide = 1.5f;
    /// <summary>The run-in flies this high over the trigger's floor (the hull clears the car roofs), m, and this fast, m/s.</summary>
    public const float RunInHeight = 2f, RunInSpeed = 4f;
    /// <summary>Turns on the spot only this high over the ground, clear of posts and lamps, m.</summary>
    public const float TurnAbove = 9f;

    float _turnFor;
    SceneObject? _runFor;
    bool _runIn;
    Vector3 _entry;

    static float HeadingTo(SceneObject bus, Vector3 p)
    {
        var d = p - bus.Position;
        d.Y = 0;
        return d.LengthSquared() < 0.25f ? 0f : MathUtil.SignedYawAngle(Flat(bus.Forward), Vector3.Normalize(d));
    }

    /// <summary>
    /// Where the bus comes down before it runs in: back along the lane from the trigger and toward the
    /// middle of the road, clear of the poles on the sidewalk; the trigger itself when something stands there.
    /// </summary>
    static Vector3 EntryPoint(PhysicsWorld world, PhysicsBody body, SceneObject target)
    {
        var fwd = Flat(target.Forward);
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        var p = target.Position - fwd * RunInLength - right * RunInSide;
        for (float s = 0; s <= RunInLength; s += 2f)
        {
            var q = p + fwd * s;
            var top = q + new Vector3(0, 40f, 0);
            if (world.RayCast(top, -Vector3.UnitY, 40f - 0.2f, out var hit, StaticOnly, false, body) && hit.Point.Y > target.Position.Y + 0.5f)
                return target.Position;
        }
        return p;
    }

    /// <summary>The town itself, not the cars driving in it.</summary>
    static bool StaticOnly(Collider c) => c.Object.GetComponentInParent<PhysicsBody>() == null;

    static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.UnitZ;
    }

    /// <summary>
    /// The climb request for the wanted climb or sink: the climb and sink controls ask for a speed (see
    /// <see cref="LiftHold"/>), so the request is the wanted speed over what a full one gives now.
    /// </summary>
    static float LiftRequest(HelicopterController heli, float y, float wantY)
    {
        float wantVy = Math.Clamp(1.1f * (wantY - y), -SinkSpeed, ClimbSpeed);
        float cap = heli.ControlPanel?.Hold.CapFor(wantVy) ?? LiftHold.StartSpeed;
        return Math.Clamp(wantVy / cap, -1f, 1f);
    }

    /// <summary>Speed asked for per metre still to go, 1/s.</summary>
    public const float StopGain = 0.6f;

    /// <summary>The forward request for a wanted speed along the nose (see <see cref="AheadHold"/>).</summary>
    static float AheadRequest(HelicopterController heli, float wantSpeed)
    {
        if (wantSpeed <= 0f) return 0f;
        float cap = heli.ControlPanel?.Ahead.CapFor(wantSpeed) ?? AheadHold.StartSpeed;
        return Math.Clamp(wantSpeed / cap, 0f, 1f);
    }

    /// <summary>The highest roof under the strip from here to the target, plus the clearance.</summary>
    static float CruiseHeight(PhysicsWorld world, PhysicsBody body, Vector3 from, Vector3 to)
    {
        var d = to - from;
        d.Y = 0;
        float len = d.Length();
        var dir = len > 1e-3f ? d / len : Vector3.UnitZ;
        var side = new Vector3(dir.Z, 0, -dir.X);
        float top = 0f;
        const float sky = 160f;
        for (float s = 0; s <= len + 6f; s += 4f)
            for (int k = -1; k <= 1; k++)
            {
                var p = from + dir * s + side * (k * Corridor);
                p.Y = sky;
                if (world.RayCast(p, -Vector3.UnitY, sky + 5f, out var hit, null, false, body)) top = MathF.Max(top, hit.Point.Y);
            }
        return MathF.Max(MinCruise, top + RoofClearance);
    }

    /// <summary>Lets go of every flight control.</summary>
    public static void Release(InputState input)
    {
        input.SetVirtual(Control.Lift, 0f);
        input.SetVirtual(Control.FlyAhead, 0f);
        input.SetVirtual(Control.Yaw, 0f);
        input.SetVirtual(Control.FlySide, 0f);
    }
}
