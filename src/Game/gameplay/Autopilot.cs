using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.City;
using static BusRoute.Game.Content.City.Outline;

namespace BusRoute.Game.Gameplay;

/// <summary>
/// Drives the active bus as a careful driver would: along the town's lanes toward the level's open
/// trigger (or around the town when none is open), slowing for bends, keeping the rear clear of the
/// corners, waiting at the junction's edge for crossing and oncoming cars, keeping behind the car
/// ahead and pulling into the stop.
/// </summary>
/// <remarks>
/// The bus follows a reference path for its rear axle, resampled every metre from the lanes of the
/// route. A rear axle on the lane line never cuts the corner, but its nose swings out of the bend; the
/// line is moved toward the inside by half that swing, so the body sweeps an even strip about the
/// lane. Each point carries the path's curvature, the speed it allows (lane limit, sideways
/// acceleration in the bend) and how far the body sweeps past its half width there. The steering is
/// the bend's own curvature plus corrections for the rear axle's sideways and heading error, so it
/// neither cuts in nor drifts wide. Traffic cars are followed along their lanes a few seconds ahead;
/// one that would be in the swept strip while the bus is there makes it wait back from the junction's
/// edge. The route is planned when the target changes, after a recovery or when the bus has left it;
/// wandering adds lanes one by one. Nothing is allocated per physics step while it drives.
/// The parts: <see cref="RoutePlan"/> builds the path's points, <see cref="PathTracker"/> keeps the
/// rear axle on them, <see cref="TrafficWatch"/> looks out for cars, <see cref="ParkingManoeuvre"/>
/// drives a parking level's bay and <see cref="PlayerStandIn"/> presses what a player would; this
/// component puts their answers together into throttle, brake and steering, and backs off when stuck.
/// </remarks>
public sealed class Autopilot : Behaviour
{
    readonly DrivingStyle _style = new();

    /// <summary>Top speed on open road, km/h (lanes may ask for less).</summary>
    public float CruiseKmh { get => _style.CruiseKmh; set => _style.CruiseKmh = value; }
    /// <summary>Sideways acceleration allowed in a bend, m/s².</summary>
    public float BendAcceleration { get => _style.BendAcceleration; set => _style.BendAcceleration = value; }
    /// <summary>Planned braking before bends and stops, m/s².</summary>
    public float Deceleration { get => _style.Deceleration; set => _style.Deceleration = value; }
    /// <summary>Most the rear axle's line moves toward the inside of a bend, m.</summary>
    public float BendShift { get => _style.BendShift; set => _style.BendShift = value; }

    const float StuckTime = 2.0f;

    // the bus, read when it changes, and the parts that drive it
    SceneObject? _bus;
    readonly BusShape _shape = new();
    readonly RoutePlan _route;
    readonly PathTracker _tracker;
    readonly TrafficWatch _traffic;
    readonly ParkingManoeuvre _parking;
    readonly PlayerStandIn _player = new();

    // the goal
    SceneObject? _goalObject;
    Vector3 _goal;
    bool _hasGoal;
    float _sinceNoTarget;

    // the goal triggers of the running level
    readonly LevelTargets _targets = new();
    /// <summary>The flight of the fly mode.</summary>
    public FlightPilot Flight { get; } = new();

    // recovery
    float _stuck, _wait, _reversing;
    Vector3 _reverseFrom;
    float _reverseSteer, _lastSteer, _reverseRun;

    public Autopilot()
    {
        _route = new RoutePlan(_shape, _style);
        _tracker = new PathTracker(_route, _shape, _style);
        _traffic = new TrafficWatch(_route, _shape, _style);
        _parking = new ParkingManoeuvre(_shape);
    }

    /// <summary>Where the bus is heading (the open trigger), or null while it wanders.</summary>
    public Vector3? Goal => _hasGoal ? _goal : null;
    /// <summary>The speed the autopilot wants now, km/h.</summary>
    public float TargetKmh { get; private set; }
    /// <summary>Sideways distance of the rear axle from its path, m (positive: left of it).</summary>
    public float CrossTrackError { get; private set; }
    /// <summary>True while it holds back for a car in its way.</summary>
    public bool WaitingForTraffic { get; private set; }
    /// <summary>The car it slows or waits for now, if any.</summary>
    public SceneObject? Blocker => _traffic.Blocker;
    /// <summary>Times it had to back off something and plan again.</summary>
    public int Recoveries { get; private set; }
    /// <summary>Routes planned so far.</summary>
    public int Plans { get; private set; }
    /// <summary>The stretch of the parking manoeuvre being driven (null outside parking levels).</summary>
    public int? ParkingStretch => _parking.Stretch;

    protected override void OnPhysicsStep()
    {
        var sim = Gamebus_Simulator.ins;
        var bus = sim?.activeCar;
        var v = sim?.Vehicle;
        if (sim == null || bus == null || v == null || !bus.ActiveInHierarchy) return;
        if (sim.Mode == 2)
        {
            // the fly mode flies (FlightPilot); the stops and panels are worked as on the ground
            _player.Act(sim, Time.FixedDeltaTime);
            Flight.Step(sim, bus, Input, Host.Physics);
            return;
        }
        if (!v.EngineRunning) sim.StartBusEngine();
        v.UseInput = false;
        if (Scene.Data.GetValueOrDefault(RoadGraph.DataKey) is not RoadGraph graph) return;
        if (bus != _bus) { _bus = bus; _shape.Read(bus, v); _route.Clear(); }

        _player.Act(sim, Time.FixedDeltaTime);
        if (sim.BusBody is { IsKinematic: true }) { _stuck = 0; _wait = 0; return; }
        // the level is decided: pull up and stay
        if (Game_Controllerbus.isGameFail || Game_Controllerbus.instance is { LevelOver: true })
        {
            v.SetInputs(0, v.ForwardSpeed > 2.3f ? 0.6f : 0f, 0);
            return;
        }
        // a parking level: its own slow manoeuvre into the bay instead of the lanes
        if (_parking.Step(sim, bus, v))
        {
            TargetKmh = _parking.TargetKmh;
            CrossTrackError = _parking.CrossTrackError;
            return;
        }
        _traffic.FindCars(Scene);

        float dt = Time.FixedDeltaTime;
        float speed = v.ForwardSpeed / 3.6f;
        var rear = Flat(bus.TransformPoint(new Vector3(0, 0, _shape.RearZ)));
        var fwd = Flat(bus.Forward);
        if (fwd.LengthSquared() < 1e-6f) return;
        fwd = Vector2.Normalize(fwd);

        // backing off after being stuck
        if (_reversing > 0f)
        {
            _reversing -= dt;
            if (_reversing <= 0f || Vector3.Distance(bus.Position, _reverseFrom) > _reverseRun)
            {
                _reversing = 0f;
                Plan(graph, rear, fwd, OpenTarget(sim));
            }
            else { v.SetInputs(0f, 1f, _reverseSteer); return; }
        }

        // plan when the target changes, when the route runs out or when the bus has left it
        var target = OpenTarget(sim);
        bool changed = (target != null) != _hasGoal || (target != null && (target != _goalObject || Vector3.DistanceSquared(target.Position, _goal) > 1f));
        if (target == null) _sinceNoTarget += dt; else _sinceNoTarget = 0f;
        // a trigger hidden for a moment between two stops is not yet a reason to wander off
        if (changed && target == null && _hasGoal && _sinceNoTarget < 1.5f) changed = false;
        if (_route.Count < 2 || changed) Plan(graph, rear, fwd, target);
        if (_route.Wander) _route.ExtendWander(graph, Random);

        Track(rear, fwd, dt);
        if (_tracker.OffRoute > 1.0f || (!_route.Wander && _route.SNow > _route.SStop + 8f)) { Plan(graph, rear, fwd, target); Track(rear, fwd, dt); }

        float steer = _tracker.Steer(speed, v);

        // speed: the slowest of what the bends, the stop and the traffic allow
        float want = _tracker.SpeedProfile();
        float sFront = _route.SNow + _shape.Ahead;
        float traffic = _traffic.Limit(graph, rear, fwd, speed, sFront, CrossTrackError, dt);
        WaitingForTraffic = traffic < want && traffic < 1.0f;
        want = MathF.Min(want, traffic);
        // off the line (after a stop or a recovery): take it slowly until back on it
        float off = MathF.Abs(CrossTrackError) + 4f * MathF.Abs(_tracker.HeadingError);
        if (off > 1f) want = MathF.Min(want, MathF.Max(2.5f, 8f - 2f * off));
        TargetKmh = want * 3.6f;

        float throttle = 0f, brake = 0f;
        float err = want - speed;
        if (want < 0.05f)
        {
            // come to a halt; the bus holds itself once nearly still
            if (speed > 0.65f) brake = Math.Clamp(0.2f + speed * 0.25f, 0f, 1f);
        }
        else if (err > 0f) throttle = Math.Clamp(0.2f + err * 0.45f, 0f, 1f);
        else if (err < -0.3f && speed > 0.65f) brake = Math.Clamp(-err * 0.3f, 0f, 1f);
        if (speed < -0.3f && want > 0.05f) { throttle = MathF.Max(throttle, 0.4f); brake = 0f; }

        // stuck against something (or waiting on a car that waits on the bus): back off a few metres
        if (throttle > 0.3f && MathF.Abs(speed) < 0.3f) _stuck += dt; else _stuck = MathF.Max(0f, _stuck - dt);
        // a car that stands still in the way may itself be waiting for the bus
        bool standing = Blocker != null && _traffic.BlockerSpeed() < 0.3f;
        if (WaitingForTraffic && MathF.Abs(speed) < 0.3f) _wait += standing ? dt : dt * 0.4f; else _wait = 0f;
        if ((_stuck > StuckTime || _wait > 6f) && (_reverseRun = MathF.Min(4.5f, _traffic.FreeBehind(bus) - 2f)) > 1f)
        {
            _stuck = 0f; _wait = 0f;
            _reversing = 3f;
            _reverseFrom = bus.Position;
            _reverseSteer = -MathF.Sign(_lastSteer) * (MathF.Abs(_lastSteer) > 0.15f ? 1f : 0f);
            Recoveries++;
            v.SetInputs(0f, 1f, _reverseSteer);
            return;
        }
        _lastSteer = steer;
        v.SetInputs(throttle, brake, steer);
    }

    protected override void OnHidden()
    {
        FlightPilot.Release(Input);
        var v = Gamebus_Simulator.ins?.Vehicle;
        if (v != null) { v.SetInputs(0, 0, 0); v.UseInput = true; }
    }

    SceneObject? OpenTarget(Gamebus_Simulator sim) => _targets.Open(sim, _bus?.Position ?? Vector3.Zero);

    /// <summary>A new route toward <paramref name="target"/> (or wandering when there is none or no way to it).</summary>
    void Plan(RoadGraph graph, Vector2 rear, Vector2 fwd, SceneObject? target)
    {
        Plans++;
        _tracker.Restart();
        _goalObject = target;
        _hasGoal = target != null;
        if (target != null) _goal = target.Position;
        _route.Plan(graph, rear, fwd, target, Random);
    }

    void Track(Vector2 rear, Vector2 fwd, float dt)
    {
        _tracker.Track(rear, fwd, dt);
        CrossTrackError = _tracker.CrossTrackError;
    }
}

/// <summary>How the autopilot drives: its pace on open road and in bends, and how hard it plans to brake.</summary>
internal sealed class DrivingStyle
{
    public float CruiseKmh = 40f;
    public float BendAcceleration = 1.7f;
    public float Deceleration = 1.5f;
    public float BendShift = 0.8f;
}
