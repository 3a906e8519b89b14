using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.City;
using BusRoute.Game.Content.Models;
using BusRoute.Game.Scenes;

namespace BusRoute.Tests.Driving;

/// <summary>
/// The town (or a small stand-in for it) with one garage bus in it and nothing else (no level, no traffic):
/// for runs into its scenery.
/// </summary>
internal sealed class TownDrive : IDisposable
{
    public const float Step = 1f / 60f;

    public GameHost Host { get; }
    public CityLayout Town { get; private set; } = null!;
    public VehicleController Bus { get; private set; } = null!;
    public SceneObject BusObject => Bus.Object;
    public PhysicsBody Body => Bus.Body!;

    public TownDrive(int busIndex = 0, int seed = 3, Action<Scene>? instead = null)
    {
        Log.ToStandardError = false;
        var cat = new SceneCatalog().Add("Town", s =>
        {
            if (instead != null) instead(s);
            else Town = CityBuilder.Build(s, 1);
            var parts = BusModels.Build(s, busIndex);
            GamePlayScene.RigBus(s, parts);
            Bus = parts.Root.GetComponent<VehicleController>()!;
            Bus.UseFuel = false;
        });
        Host = new GameHost(new HostOptions { Catalog = cat, Seed = seed });
        Host.LoadScene("Town");
    }

    /// <summary>Puts the bus at rest (or moving at <paramref name="kmh"/> along its heading) and lets the springs settle a moment.</summary>
    public void Place(Vector3 at, Vector3 heading, float kmh = 0f)
    {
        heading = Vector3.Normalize(new Vector3(heading.X, 0, heading.Z));
        BusObject.SetPositionAndRotation(at, MathUtil.LookRotation(heading, Vector3.UnitY));
        Body.Velocity = Vector3.Zero;
        Body.AngularVelocity = Vector3.Zero;
        Host.RunFrames(3, Step);
        Body.Velocity = heading * (kmh / 3.6f);
    }

    /// <summary>Holds the driving keys as a keyboard does: each control all or nothing.</summary>
    public void Keys(bool up = false, bool down = false, int steer = 0, bool handbrake = false)
    {
        Host.Input.SetControl(Control.Throttle, up ? 1 : 0, digital: true);
        Host.Input.SetControl(Control.Brake, down ? 1 : 0, digital: true);
        Host.Input.SetControl(Control.Steer, steer, digital: true);
        Host.Input.SetControl(Control.Handbrake, handbrake ? 1 : 0, digital: true);
    }

    /// <summary>On its wheels: the roof up and at least three tyres on something.</summary>
    public bool Upright => BusObject.Up.Y > 0.9f && Bus.Wheels.Count(w => w.IsGrounded) >= 3;

    /// <summary>On its side or roof.</summary>
    public bool Overturned => BusObject.Up.Y < 0.5f;

    /// <summary>The bus's hull seen from above: centre, half sizes, heading (from its box collider).</summary>
    public (Vector2 Center, Vector2 Half, Vector2 Forward) Footprint()
    {
        var box = BusObject.GetComponent<BoxCollider>()!;
        var c = BusObject.TransformPoint(box.Center);
        var f = BusObject.Forward;
        return (new Vector2(c.X, c.Z), new Vector2(box.Size.X, box.Size.Z) / 2, Vector2.Normalize(new Vector2(f.X, f.Z)));
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Flat geometry for "is the bus outside this object", seen from above.</summary>
internal static class Plan2D
{
    /// <summary>How far a point is outside a turned rectangle (negative inside).</summary>
    public static float Outside(Vector2 p, Vector2 center, Vector2 half, Vector2 forward)
    {
        var right = new Vector2(forward.Y, -forward.X);
        var d = p - center;
        var local = new Vector2(MathF.Abs(Vector2.Dot(d, right)) - half.X, MathF.Abs(Vector2.Dot(d, forward)) - half.Y);
        var outside = Vector2.Max(local, Vector2.Zero);
        return outside.Length() + MathF.Min(MathF.Max(local.X, local.Y), 0f);
    }
}
