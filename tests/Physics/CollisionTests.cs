/*
 * Checks when collisions begin and end, and what the two sides are told about them. ContactLog
 * components on the box and the ground count the events and keep the details of the latest begin,
 * while the test runs the host and compares the counts after each stage. The counts are
 * cumulative, so a pair such as (2, 1) means two begins and one end since loading. Most scenes
 * come from one helper that drops a unit box onto static ground.
 */
using System.Numerics;
using BusRoute.Engine;

namespace BusRoute.Tests.Physics;

public class CollisionTests
{
    /// <summary>
    /// Loads the ground and a box whose centre starts at the given height, with a log on both. The
    /// default of 4 puts the box's bottom 3.5 m up, and a height of 1 leaves a drop of only 0.5 m,
    /// which takes about 0.32 s.
    /// </summary>
    static (GameHost Host, SceneObject Box, ContactLog BoxLog, ContactLog GroundLog) DroppedBox(float height = 4f)
    {
        SceneObject box = null!;
        ContactLog boxLog = null!, groundLog = null!;
        var host = PhysicsKit.Load(s =>
        {
            groundLog = PhysicsKit.GroundBox(s).AddComponent(new ContactLog());
            box = PhysicsKit.Box(s, "Box", new Vector3(0, height, 0), body: new PhysicsBody { Mass = 2 });
            boxLog = box.AddComponent(new ContactLog());
        });
        return (host, box, boxLog, groundLog);
    }

    [Fact]
    public void Landing_begins_one_collision_on_both_sides_with_the_point_normal_and_impact_speed()
    {
        var (host, box, boxLog, groundLog) = DroppedBox();
        // Falling 3.5 m takes sqrt(2 * 3.5 / 9.8) = 0.85 s, so at 0.5 s no contact may have been
        // reported yet.
        host.RunSeconds(0.5f);
        Assert.Equal(0, boxLog.Begins);

        host.RunSeconds(2.5f);

        // One begin and no end after about two seconds on the ground: lasting contact is not
        // reported again, and settling does not break it up.
        Assert.Equal((1, 0), (boxLog.Begins, boxLog.Ends));
        Assert.Equal((1, 0), (groundLog.Begins, groundLog.Ends));
        Assert.Equal("Ground", boxLog.BeginOther!.Object.Name);
        Assert.Equal("Box", groundLog.BeginOther!.Object.Name);
        Assert.Same(box.GetComponent<BoxCollider>(), boxLog.BeginOwn);
        Assert.InRange(boxLog.BeginPoint.Y, -0.1f, 0.1f);
        // The normal points towards the side that receives the event: up for the box, down for the
        // ground.
        Assert.True(Vector3.Dot(boxLog.BeginNormal, Vector3.UnitY) > 0.99f, $"box normal {boxLog.BeginNormal}");
        Assert.True(Vector3.Dot(groundLog.BeginNormal, -Vector3.UnitY) > 0.99f, $"ground normal {groundLog.BeginNormal}");
        // dropped 3.5 m: about 8.3 m/s downward relative to the ground
        Assert.InRange(boxLog.BeginVelocity.Y, -9.2f, -7.4f);
        // Relative velocity is also given from the receiver's view, so the two sides see the same
        // speed with opposite signs.
        Assert.Equal(-boxLog.BeginVelocity.Y, groundLog.BeginVelocity.Y, 3);
    }

    [Fact]
    public void Leaving_the_ground_ends_the_collision_and_landing_again_begins_a_new_one()
    {
        var (host, box, boxLog, groundLog) = DroppedBox(1f);
        host.RunSeconds(1.5f);
        Assert.Equal(1, boxLog.Begins);

        // At 6 m/s upwards the box is near 0.5 + 3.6 - 1.76 = 2.3 after 0.6 s. It lands again
        // about 1.2 s after the launch, well within the later 2 s run.
        box.GetComponent<PhysicsBody>()!.Velocity = new Vector3(0, 6, 0);
        host.RunSeconds(0.6f);
        Assert.True(box.Position.Y > 1.5f);
        Assert.Equal((1, 1), (boxLog.Begins, boxLog.Ends));
        Assert.Equal((1, 1), (groundLog.Begins, groundLog.Ends));

        host.RunSeconds(2f);
        Assert.Equal((2, 1), (boxLog.Begins, boxLog.Ends));
    }

    [Fact]
    public void Freezing_a_resting_body_ends_its_collision_and_releasing_it_begins_one_again()
    {
        var (host, box, boxLog, _) = DroppedBox(1f);
        host.RunSeconds(1.5f);
        var body = box.GetComponent<PhysicsBody>()!;

        // The box does not move, yet its contact with the static ground ends, because a kinematic
        // body has no collision with static ground. Releasing it counts as a new begin.
        body.IsKinematic = true;
        host.RunSeconds(0.5f);
        Assert.Equal((1, 1), (boxLog.Begins, boxLog.Ends));

        body.IsKinematic = false;
        host.RunSeconds(0.5f);
        Assert.Equal((2, 1), (boxLog.Begins, boxLog.Ends));
    }

    [Fact]
    public void Hiding_a_body_that_touches_the_ground_ends_the_collision_for_the_ground()
    {
        var (host, box, boxLog, groundLog) = DroppedBox(1f);
        host.RunSeconds(1.5f);
        Assert.Equal(1, groundLog.Begins);

        box.SetActive(false);
        host.RunSeconds(0.1f);

        Assert.Equal(1, groundLog.Ends);
        // The hidden box hears no end, so code on an object that gets hidden cannot rely on
        // OnCollisionEnd to clean up.
        Assert.Equal(0, boxLog.Ends);
    }

    [Fact]
    public void Events_of_a_collider_on_a_child_also_reach_the_body_object()
    {
        ContactLog rootLog = null!, hullLog = null!;
        SceneObject hull = null!;
        var host = PhysicsKit.Load(s =>
        {
            PhysicsKit.GroundBox(s);
            var root = s.CreateObject("Root");
            root.Position = new Vector3(0, 3, 0);
            // The root has a body but no collider of its own; the hull's box is the only shape it
            // can land on.
            root.AddComponent(new PhysicsBody());
            rootLog = root.AddComponent(new ContactLog());
            hull = s.CreateObject("Hull", root);
            hull.LocalPosition = new Vector3(0, 0.5f, 0);
            hull.AddComponent(new BoxCollider());
            hullLog = hull.AddComponent(new ContactLog());
        });
        host.RunSeconds(2f);

        Assert.Equal(1, rootLog.Begins);
        Assert.Equal(1, hullLog.Begins);
        // The root's event still names the child's collider as its own side, so a handler on the
        // body can tell which part was hit.
        Assert.Same(hull.GetComponent<BoxCollider>(), rootLog.BeginOwn);
        var collider = hull.GetComponent<BoxCollider>()!;
        Assert.Equal("Root", collider.BodyObject.Name);
        // the child collider rides on the body: the root rests with the hull's bottom on the ground
        Assert.InRange(hull.Position.Y, 0.45f, 0.52f);
    }

    [Fact]
    public void A_handler_that_throws_does_not_stop_the_others()
    {
        ContactLog log = null!;
        var host = PhysicsKit.Load(s =>
        {
            PhysicsKit.GroundBox(s);
            var box = PhysicsKit.Box(s, "Box", new Vector3(0, 1, 0), body: new PhysicsBody());
            // Thrower sits on the same object as the log and is added first, so its exception
            // comes from the same landing that the log has to count.
            box.AddComponent(new Thrower());
            log = box.AddComponent(new ContactLog());
        });
        host.RunSeconds(1.5f);
        Assert.Equal(1, log.Begins);
    }

    /// <summary>
    /// Fails on purpose in its collision handler, standing in for a faulty game rule.
    /// </summary>
    sealed class Thrower : Behaviour
    {
        protected internal override void OnCollisionBegin(Collision collision) => throw new InvalidOperationException("broken rule");
    }
}
