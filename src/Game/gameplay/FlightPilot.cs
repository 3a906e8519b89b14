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
    SceneObject? _scannedFor;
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

        float wantY, ahead = 0f, turn = 0f;
        if (target == null)
        {
            Phase = "hover";
            wantY = MathF.Max(pos.Y, MinCruise);
        }
        else
        {
            var to = target.Position - pos;
            to.Y = 0;
            float dist = to.Length();
            if (_scannedFor != target || Vector3.DistanceSquared(_scannedAt, pos) > 400f)
            {
                _cruise = CruiseHeight(world, body, pos, target.Position);
                _scannedFor = target;
                _scannedAt = pos;
            }
            var flatVel = new Vector3(vel.X, 0, vel.Z);
            float speed = flatVel.Length();
            float heading = dist > 0.5f ? MathUtil.SignedYawAngle(Flat(bus.Forward), to / dist) : 0f;
            // coasting: drag takes about a second of speed, the forward input a further half second
            float coast = speed * 1.1f + 2.5f;

            if (dist < 2.5f && speed < 2f)
            {
                Phase = "descend";
                wantY = target.Position.Y;
            }
            else if (pos.Y < _cruise - 2.5f && dist > 12f)
            {
                Phase = "climb";
                wantY = _cruise;
            }
            else
            {
                Phase = "cruise";
                wantY = dist > 12f ? _cruise : MathF.Max(pos.Y, target.Position.Y + 4f);
                if (MathF.Abs(heading) < 12f && dist > coast) ahead = 1f;
                // creeping up to a target a little short of it
                if (MathF.Abs(heading) < 12f && dist >= 2.5f && speed < 1.2f) ahead = 1f;
            }
            // turn toward the target, letting go early enough for the spin to die out
            float spin = body.AngularVelocity.Y * MathUtil.Rad2Deg;
            if (dist > 2.5f)
            {
                // heading is positive to the right of the nose; the bus turns right with positive yaw
                float e = heading - spin * 0.3f;
                if (e > 2.5f) turn = 1f; else if (e < -2.5f) turn = -1f;
            }
        }

        input.SetVirtual(Control.Lift, LiftAxis(heli, pos.Y, vel.Y, wantY));
        input.SetVirtual(Control.FlyAhead, ahead);
        input.SetVirtual(Control.Yaw, turn);
        input.SetVirtual(Control.FlySide, 0f);
    }

    static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.UnitZ;
    }

    /// <summary>
    /// The vertical axis that brings the engine force to what the wanted climb or sink needs: the
    /// weight over the lift's share at this height, plus the change of vertical speed and its drag.
    /// </summary>
    static float LiftAxis(HelicopterController heli, float y, float vy, float wantY)
    {
        const float g = 9.81f;
        float wantVy = Math.Clamp(1.1f * (wantY - y), -SinkSpeed, ClimbSpeed);
        float accel = 2f * (wantVy - vy);
        float share = MathF.Max(0.08f, 1f - Math.Clamp(y / heli.EffectiveHeight, 0f, 1f));
        float need = (g + accel + vy * HelicopterController.FlightLinearDrag) / share;
        need = Math.Clamp(need, 0f, heli.EffectiveHeight);
        // the axis moves the force by 50 a second: one step's worth is a whole unit
        return Math.Clamp((need - heli.EngineForce) / (50f * GameTime.FixedStep), -1f, 1f);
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
