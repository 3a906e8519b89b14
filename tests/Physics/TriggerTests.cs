/*
 * Checks the enter, stay and exit events of triggers: their order and number, exact shapes, pairs
 * that leave the world, sleeping bodies and static objects. ContactLog components record events as
 * text with the physics step, on the trigger, on what meets it, or on both. A test runs the host
 * for a set time and then reads the counters and the event list. Physics steps last 0.02 s, 50 a
 * second, and the expected stay counts depend on that.
 */
using System.Numerics;
using BusRoute.Engine;

namespace BusRoute.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// "turned box" gets the same collider as "box"; the caller makes the difference by rotating
    /// the object beforehand.
    /// </summary>
    static Collider MakeTrigger(SceneObject o, string shape) => shape switch
    {
        "sphere" => o.AddComponent(new SphereCollider { Radius = 1f, IsTrigger = true }),
        "turned box" => o.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 2), IsTrigger = true }),
        _ => o.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 2), IsTrigger = true }),
    };

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("turned box")]
    public void A_body_passing_through_enters_once_stays_every_step_inside_and_exits_once(string shape)
    {
        ContactLog gate = null!, mover = null!;
        var host = PhysicsKit.Load(s =>
        {
            var t = s.CreateObject("Gate");
            // Turned 45 degrees, the 2 m square is 2 * 1.414 = 2.83 m wide along the mover's path.
            if (shape == "turned box") t.Rotation = MathUtil.Yaw(45);
            MakeTrigger(t, shape);
            gate = t.AddComponent(new ContactLog());
            // At 5 m/s the mover goes from x = -5 to 7.5 in 2.5 s, so it passes all the way
            // through and the exit falls within the run.
            var m = PhysicsKit.Box(s, "Mover", new Vector3(-5, 0, 0), body: PhysicsKit.Drifting(new Vector3(5, 0, 0)));
            mover = m.AddComponent(new ContactLog());
        });
        host.RunSeconds(2.5f);

        foreach (var log in new[] { gate, mover })
        {
            Assert.Equal(1, log.Enters);
            Assert.Equal(1, log.Exits);
            Assert.StartsWith("enter", log.Events[0]);
            Assert.StartsWith("exit", log.Events[^1]);
            // Between the first and last entry there may be only stays, so a second enter or an
            // early exit in the middle fails.
            Assert.All(log.Events.Skip(1).SkipLast(1), e => Assert.StartsWith("stay", e));
        }
        Assert.Equal("Mover", gate.LastTriggerOther!.Object.Name);
        Assert.Equal("Gate", mover.LastTriggerOther!.Object.Name);
        // the shapes overlap along 3 m at 0.1 m a step (the turned box along 2 * 1.414 + 1 m)
        int expected = shape == "turned box" ? 38 : 30;
        // For the plain box, contact lasts from x = -1.5 to 1.5, which is 30 steps of 0.1 m. The
        // range reaches further down because the enter step does not count as a stay.
        Assert.InRange(gate.Stays, expected - 3, expected + 1);
        // one stay per physics step, with no gaps
        int enter = StepOf(gate.Events[0]), exit = StepOf(gate.Events[^1]);
        // Neither the enter step nor the exit step has a stay: entering at step 35 and leaving at
        // step 65 would give 65 - 35 - 1 = 29.
        Assert.Equal(exit - enter - 1, gate.Stays);
    }

    [Fact]
    public void Passing_inside_the_bounds_of_a_sphere_but_outside_the_sphere_gives_no_event()
    {
        ContactLog ball = null!;
        var host = PhysicsKit.Load(s =>
        {
            var t = s.CreateObject("Ball");
            t.AddComponent(new SphereCollider { Radius = 1f, IsTrigger = true });
            ball = t.AddComponent(new ContactLog());
            // the mover's nearest edge passes 1.13 m from the centre, inside the ball's bounding box
            PhysicsKit.Box(s, "Mover", new Vector3(-5, 1.3f, 1.3f), body: PhysicsKit.Drifting(new Vector3(5, 0, 0)));
            // Its nearest edge is at 1.1 - 0.5 = 0.6 on both axes, and sqrt(0.36 + 0.36) = 0.85 is
            // inside the radius of 1. For the mover it is 0.8 on both, which gives 1.13.
            PhysicsKit.Box(s, "Grazer", new Vector3(-5, -1.1f, -1.1f), body: PhysicsKit.Drifting(new Vector3(5, 0, 0)));
        });
        host.RunSeconds(2.5f);
        Assert.DoesNotContain(ball.Events, e => e.Contains("Mover"));
        // the other passes 0.85 m from the centre: it does go through
        Assert.Equal(1, ball.CountOf("enter Grazer"));
    }

    /// <summary>
    /// Reads the step number after the '@' that ContactLog puts at the end of an entry. It relies
    /// on object names without an '@', since the first one found is used.
    /// </summary>
    static int StepOf(string e) => int.Parse(e[(e.IndexOf('@') + 1)..]);

    [Fact]
    public void A_trigger_never_pushes_a_body_falls_through_it()
    {
        ContactLog ball = null!, slab = null!;
        SceneObject ballObj = null!;
        var host = PhysicsKit.Load(s =>
        {
            PhysicsKit.GroundBox(s);
            // The slab fills y = 2.5 to 3.5, right across the path of the box that starts at 6.
            var t = PhysicsKit.Box(s, "Slab", new Vector3(0, 3, 0), new Vector3(6, 1, 6), trigger: true);
            slab = t.AddComponent(new ContactLog());
            ballObj = PhysicsKit.Box(s, "Ball", new Vector3(0, 6, 0), body: new PhysicsBody());
            ball = ballObj.AddComponent(new ContactLog());
        });
        host.RunSeconds(3f);

        Assert.InRange(ballObj.Position.Y, 0.45f, 0.52f);
        Assert.Equal((1, 1), (slab.Enters, slab.Exits));
        // A trigger reports only trigger events; the one collision belongs to the ground below.
        Assert.Equal(0, slab.Begins);
        Assert.Equal(1, ball.Begins);
        Assert.Equal("Ground", ball.BeginOther!.Object.Name);
    }

    [Theory]
    [InlineData("hide the trigger")]
    [InlineData("switch the collider off")]
    [InlineData("hide the body")]
    public void A_pair_that_leaves_the_world_exits_once(string how)
    {
        SceneObject zone = null!, crate = null!;
        ContactLog zoneLog = null!, crateLog = null!;
        var host = PhysicsKit.Load(s =>
        {
            PhysicsKit.GroundBox(s);
            zone = PhysicsKit.Box(s, "Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
            zoneLog = zone.AddComponent(new ContactLog());
            // The crate's bottom starts 0.1 m above the ground, already inside the zone, so the
            // enter comes at the start of the run and the crate then rests there.
            crate = PhysicsKit.Box(s, "Crate", new Vector3(0, 0.6f, 0), body: new PhysicsBody());
            crateLog = crate.AddComponent(new ContactLog());
        });
        host.RunSeconds(0.5f);
        Assert.Equal(1, crateLog.Enters);
        // Stays of both logs are added up, because which side is still listening depends on the
        // case.
        int staysBefore = crateLog.Stays + zoneLog.Stays;

        switch (how)
        {
            case "hide the trigger": zone.SetActive(false); break;
            case "switch the collider off": zone.GetComponent<BoxCollider>()!.Enabled = false; break;
            default: crate.SetActive(false); break;
        }
        host.RunSeconds(0.5f);
        // Whichever way was chosen, the collider that was taken away must report that it is out of
        // the world.
        var gone = how == "hide the body" ? crate.GetComponent<BoxCollider>()! : zone.GetComponent<BoxCollider>()!;
        Assert.False(gone.IsInWorld);

        // the side that is still live hears the exit, once; nothing stays any longer
        if (how == "hide the body") Assert.Equal((1, 0), (zoneLog.Exits, crateLog.Exits));
        else if (how == "hide the trigger") Assert.Equal((0, 1), (zoneLog.Exits, crateLog.Exits));
        else Assert.Equal((1, 1), (zoneLog.Exits, crateLog.Exits));
        // Taken after the exit; the count must not move during the next half second.
        int staysAfterExit = crateLog.Stays + zoneLog.Stays;
        host.RunSeconds(0.5f);
        Assert.Equal(staysAfterExit, crateLog.Stays + zoneLog.Stays);
        // At most one stay for each of the two logs may slip in before the exit.
        Assert.True(staysAfterExit - staysBefore <= 2);

        // back in the world: a new enter
        zone.SetActive(true);
        // All three switches are set back whatever the case was; the two that were not touched
        // already have these values.
        zone.GetComponent<BoxCollider>()!.Enabled = true;
        crate.SetActive(true);
        host.RunSeconds(0.3f);
        // Exactly 2, so the return gives one new enter and not several.
        Assert.Equal(2, crateLog.Enters);
    }

    [Fact]
    public void A_coin_that_hides_itself_on_enter_gives_one_enter_and_one_exit_to_the_bus()
    {
        ContactLog coin = null!, bus = null!;
        var host = PhysicsKit.Load(s =>
        {
            var c = s.CreateObject("Coin");
            c.AddComponent(new SphereCollider { Radius = 0.6f, IsTrigger = true });
            // HideOnEnter hides the coin from inside its own enter handler, so the trigger leaves
            // the world while its events are being handed out.
            coin = c.AddComponent(new ContactLog { HideOnEnter = true });
            // The bus front starts at x = -3 and reaches the coin's edge at -0.6 after 2.4 m, or
            // 0.3 s at 8 m/s.
            var b = PhysicsKit.Box(s, "Bus", new Vector3(-4, 0, 0), new Vector3(2, 2, 6), PhysicsKit.Drifting(new Vector3(8, 0, 0)));
            bus = b.AddComponent(new ContactLog());
        });
        host.RunSeconds(1.5f);

        // The hidden coin hears nothing after its enter, not even the exit, while the bus still
        // gets a matching exit. Code that counts overlaps on the bus side therefore stays
        // balanced.
        Assert.Equal((1, 0, 0), (coin.Enters, coin.Stays, coin.Exits));
        Assert.Equal((1, 1), (bus.Enters, bus.Exits));
        Assert.True(bus.Stays <= 1);
        Assert.Equal(0, host.Physics.TriggerCount);
    }

    [Fact]
    public void A_body_that_falls_asleep_inside_a_trigger_stays_inside()
    {
        SceneObject crate = null!;
        ContactLog zoneLog = null!;
        var host = PhysicsKit.Load(s =>
        {
            PhysicsKit.GroundBox(s);
            var zone = PhysicsKit.Box(s, "Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
            zoneLog = zone.AddComponent(new ContactLog());
            crate = PhysicsKit.Box(s, "Crate", new Vector3(0, 0.55f, 0), body: new PhysicsBody());
        });
        host.RunSeconds(4f);
        // Without this check the rest would say nothing about sleep, as an awake crate gets its
        // stays anyway.
        Assert.True(crate.GetComponent<PhysicsBody>()!.IsSleeping, "the crate never fell asleep");
        int stays = zoneLog.Stays;

        host.RunSeconds(1f);

        Assert.Equal((1, 0), (zoneLog.Enters, zoneLog.Exits));
        // One second is 50 steps, and a sleeping body still gives one stay in each of them.
        Assert.Equal(stays + 50, zoneLog.Stays);
    }

    [Fact]
    public void Static_things_never_trigger_each_other_but_a_trigger_on_a_body_meets_static_colliders()
    {
        ContactLog staticZone = null!, wheel = null!, kerbLog = null!;
        SceneObject cart = null!;
        var host = PhysicsKit.Load(s =>
        {
            // The kerb lies within the static zone from the start, so only the rule that static
            // objects do not trigger each other keeps the zone's log free of it.
            var kerb = PhysicsKit.Box(s, "Kerb", new Vector3(0, 0, 0), new Vector3(2, 0.5f, 2));
            kerbLog = kerb.AddComponent(new ContactLog());
            var z = PhysicsKit.Box(s, "StaticZone", new Vector3(0, 0.5f, 0), new Vector3(3, 3, 3), trigger: true);
            staticZone = z.AddComponent(new ContactLog());

            cart = s.CreateObject("Cart");
            cart.Position = new Vector3(10, 0, 0);
            // The cart has a body but no collider; the wheel on its child object is the trigger
            // that moves with it.
            cart.AddComponent(new PhysicsBody { IsKinematic = true });
            var w = s.CreateObject("Wheel", cart);
            w.LocalPosition = new Vector3(0, 0.3f, 0);
            w.AddComponent(new SphereCollider { Radius = 0.3f, IsTrigger = true });
            wheel = w.AddComponent(new ContactLog());
        });
        host.RunSeconds(0.5f);
        Assert.DoesNotContain(staticZone.Events, e => e.Contains("Kerb"));

        // This puts the wheel's centre at (0.5, 0.3, 0) with its lowest point at y = 0, below the
        // kerb's top at 0.25, so the two overlap.
        cart.Position = new Vector3(0.5f, 0, 0);
        host.RunSeconds(0.5f);
        Assert.Equal(1, wheel.CountOf("enter Kerb"));
        // The kerb is told about "Wheel", the object that holds the collider, and not about the
        // cart that holds the body.
        Assert.Equal(1, kerbLog.CountOf("enter Wheel"));

        cart.Position = new Vector3(10, 0, 0);
        host.RunSeconds(0.5f);
        Assert.Equal(1, wheel.CountOf("exit Kerb"));
        Assert.DoesNotContain(staticZone.Events, e => e.Contains("Kerb"));
    }
}
