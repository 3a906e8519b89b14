using System.Numerics;
using BusRoute.Engine;

namespace BusRoute.Tests.Physics;

/// <summary>Hosts with one scene built by the test, and small scene pieces.</summary>
internal static class PhysicsKit
{
    public static GameHost Load(Action<Scene> build, string name = "T")
    {
        Log.ToStandardError = false;
        var host = new GameHost(new HostOptions { Catalog = new SceneCatalog().Add(name, build) });
        host.LoadScene(name);
        return host;
    }

    /// <summary>Flat static ground whose top is at y = 0.</summary>
    public static SceneObject GroundBox(Scene s, float size = 60f)
    {
        var g = s.CreateObject("Ground");
        g.Position = new Vector3(0, -0.5f, 0);
        g.AddComponent(new BoxCollider { Size = new Vector3(size, 1, size) });
        return g;
    }

    /// <summary>Flat static triangle mesh at y = 0 (two triangles facing up).</summary>
    public static SceneObject GroundMesh(Scene s, float size = 60f)
    {
        var g = s.CreateObject("Ground");
        float h = size / 2;
        var verts = new[] { new Vector3(-h, 0, -h), new Vector3(h, 0, -h), new Vector3(h, 0, h), new Vector3(-h, 0, h) };
        g.AddComponent(new MeshCollider()).SetMesh(verts, new[] { 0, 2, 1, 0, 3, 2 });
        return g;
    }

    public static SceneObject Box(Scene s, string name, Vector3 at, Vector3? size = null, PhysicsBody? body = null, bool trigger = false)
    {
        var o = s.CreateObject(name);
        o.Position = at;
        if (body != null) o.AddComponent(body);
        o.AddComponent(new BoxCollider { Size = size ?? Vector3.One, IsTrigger = trigger });
        return o;
    }

    /// <summary>A body that moves at a constant velocity (no gravity, no drag).</summary>
    public static PhysicsBody Drifting(Vector3 velocity) =>
        new() { UseGravity = false, AngularDrag = 0, NeverSleep = true, Velocity = velocity, FreezeRotationX = true, FreezeRotationY = true, FreezeRotationZ = true };
}

/// <summary>Writes down every trigger and collision event its object receives, with the physics step.</summary>
internal sealed class ContactLog : Behaviour
{
    public readonly List<string> Events = new();
    public int Enters, Stays, Exits, Begins, Ends;
    public Collider? LastTriggerOther;
    public Collider? BeginOther, BeginOwn;
    public Vector3 BeginPoint, BeginNormal, BeginVelocity;
    /// <summary>Hides its own object when something enters (a picked-up coin).</summary>
    public bool HideOnEnter;
    /// <summary>Runs when something enters (a rule reacting to the bus).</summary>
    public Action<Collider>? Entered;

    long StepNo => Host.Physics.StepCount;

    protected internal override void OnEnterTrigger(Collider other)
    {
        Enters++; LastTriggerOther = other; Events.Add($"enter {other.Object.Name} @{StepNo}");
        if (HideOnEnter) Object.SetActive(false);
        Entered?.Invoke(other);
    }
    protected internal override void OnStayInTrigger(Collider other) { Stays++; Events.Add($"stay {other.Object.Name} @{StepNo}"); }
    protected internal override void OnExitTrigger(Collider other) { Exits++; Events.Add($"exit {other.Object.Name} @{StepNo}"); }

    protected internal override void OnCollisionBegin(Collision c)
    {
        Begins++;
        BeginOther = c.Other; BeginOwn = c.Own; BeginPoint = c.Point; BeginNormal = c.Normal; BeginVelocity = c.RelativeVelocity;
        Events.Add($"begin {c.Other.Object.Name} @{StepNo}");
    }
    protected internal override void OnCollisionEnd(Collision c) { Ends++; Events.Add($"end {c.Other.Object.Name} @{StepNo}"); }

    public int CountOf(string prefix) => Events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));
}

/// <summary>Pushes its body with a force in every physics step.</summary>
internal sealed class Pusher : Behaviour
{
    public Vector3 Force;
    public Vector3 Torque;
    protected internal override void OnPhysicsStep()
    {
        var b = GetComponent<PhysicsBody>()!;
        b.AddForce(Force);
        b.AddTorque(Torque);
    }
}
