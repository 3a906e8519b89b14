/*
 * Checks how bodies behave when a small scene is simulated: falling, resting, being kinematic,
 * being moved by code, freezing axes, hiding and scene changes. A test builds its scene in a
 * callback that runs during loading, and the callback hands objects back through captured locals,
 * which is why these start as null!. The test then advances the host in simulated time and reads
 * positions, velocities or body counts. Expected values come from g = 9.8 and from collider sizes,
 * with ranges wide enough for stepwise integration and slight sinking at contacts.
 */
using System.Numerics;
using BusRoute.Engine;

namespace BusRoute.Tests.Physics;

public class BodyTests
{
    [Theory]
    [InlineData("box ground")]
    [InlineData("mesh ground")]
    public void A_falling_box_lands_on_the_ground_and_comes_to_rest(string ground)
    {
        SceneObject box = null!;
        var host = PhysicsKit.Load(s =>
        {
            if (ground == "box ground") PhysicsKit.GroundBox(s); else PhysicsKit.GroundMesh(s);
            box = PhysicsKit.Box(s, "Box", new Vector3(0.3f, 4f, -0.2f), body: new PhysicsBody { Mass = 5f });
        });
        var body = box.GetComponent<PhysicsBody>()!;

        // From y = 4 the box drops 0.5 * 9.8 * 0.25 = 1.2 m, to about 2.78, so it is still well
        // clear of the ground here.
        host.RunSeconds(0.5f);
        // free fall: about half g t² in the first half second
        Assert.InRange(box.Position.Y, 2.6f, 3.0f);

        host.RunSeconds(3f);
        // A unit box rests with its centre at 0.5. The range leaves more room below than above, so
        // a little sinking passes but hovering does not.
        Assert.InRange(box.Position.Y, 0.45f, 0.52f);
        Assert.True(body.Velocity.Length() < 0.05f, $"still moving at {body.Velocity}");
        Assert.True(box.Up.Y > 0.999f, "the box tipped over");
        Assert.InRange(box.Position.X, 0.25f, 0.35f);
    }

    /// <summary>
    /// Lying along X (0) or Z (2), the capsule's centre rests one radius up, 0.3. Standing along Y
    /// (1) it rests at half of Height, 2 / 2 = 1.0, so Height includes the round caps.
    /// </summary>
    [Theory]
    [InlineData(0, 0.3f)]
    [InlineData(2, 0.3f)]
    [InlineData(1, 1.0f)]
    public void A_capsule_rests_on_the_side_its_axis_says(int direction, float restingHeight)
    {
        SceneObject pill = null!;
        var host = PhysicsKit.Load(s =>
        {
            PhysicsKit.GroundBox(s);
            pill = s.CreateObject("Pill");
            pill.Position = new Vector3(0, 2, 0);
            // With rotation frozen the upright capsule cannot topple, so the resting height
            // depends on Direction alone.
            pill.AddComponent(new PhysicsBody { FreezeRotationX = true, FreezeRotationY = true, FreezeRotationZ = true });
            pill.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 2f, Direction = direction });
        });
        host.RunSeconds(3f);
        Assert.Equal(restingHeight, pill.Position.Y, 1);
    }

    [Fact]
    public void A_kinematic_body_ignores_gravity_and_forces()
    {
        SceneObject lift = null!;
        var host = PhysicsKit.Load(s =>
        {
            PhysicsKit.GroundBox(s);
            lift = PhysicsKit.Box(s, "Lift", new Vector3(0, 3, 0), body: new PhysicsBody { Mass = 10, IsKinematic = true });
            // The push is far above the 98 N that a 10 kg body weighs, so a body that reacted to
            // forces at all would clearly leave its place.
            lift.AddComponent(new Pusher { Force = new Vector3(5000, 20000, 0), Torque = new Vector3(0, 3000, 0) });
        });
        var body = lift.GetComponent<PhysicsBody>()!;
        body.AddImpulse(new Vector3(0, 0, 900));

        host.RunSeconds(2f);

        // Exact equality is intended: not even a rounding-sized change of the pose is accepted.
        Assert.Equal(new Vector3(0, 3, 0), lift.Position);
        Assert.Equal(Quaternion.Identity, lift.Rotation);
        Assert.True(body.Velocity.Length() < 1e-4f);
    }

    [Fact]
    public void A_kinematic_body_moved_by_code_pushes_a_dynamic_box_out_of_its_way()
    {
        SceneObject paddle = null!, crate = null!;
        var host = PhysicsKit.Load(s =>
        {
            PhysicsKit.GroundBox(s);
            // The paddle's half width is 0.25 and the crate's is 0.5, so they touch when their
            // centres are 0.75 m apart, with the paddle at x = -0.75.
            paddle = PhysicsKit.Box(s, "Paddle", new Vector3(-3, 0.6f, 0), new Vector3(0.5f, 1.2f, 3), new PhysicsBody { IsKinematic = true });
            crate = PhysicsKit.Box(s, "Crate", new Vector3(0, 0.5f, 0), body: new PhysicsBody { Mass = 20 });
        });
        host.RunSeconds(0.5f);
        // 120 frames of 2/60 m carry the paddle 4 m, from x = -3 to x = 1. The position is set
        // before the frame runs, so that frame's physics works with the new place.
        for (int i = 0; i < 120; i++)
        {
            // 2 m/s toward the crate, placed by code every frame
            paddle.Position += new Vector3(2f / 60f, 0, 0);
            host.Frame(1 / 60f);
        }
        // 0.6 is the touching distance of 0.75 less 0.15 m of allowed overlap; a paddle that
        // passed through the crate would fail here.
        Assert.True(crate.Position.X > paddle.Position.X + 0.6f, $"crate {crate.Position} behind paddle {paddle.Position}");
        Assert.True(crate.Position.X > 0.5f, "the crate was not pushed");
    }

    [Fact]
    public void A_dynamic_body_put_somewhere_by_code_goes_on_from_there_with_its_velocity()
    {
        SceneObject ball = null!;
        var host = PhysicsKit.Load(s =>
        {
            ball = s.CreateObject("Ball");
            ball.Position = new Vector3(0, 50, 0);
            ball.AddComponent(new PhysicsBody { Mass = 1 });
            ball.AddComponent(new SphereCollider { Radius = 0.5f });
        });
        host.RunSeconds(1f);
        var body = ball.GetComponent<PhysicsBody>()!;
        float fallSpeed = body.Velocity.Y;
        // One second of free fall gives about -9.8 m/s; there is no ground in this scene to stop
        // the ball.
        Assert.InRange(fallSpeed, -10.5f, -9f);

        ball.Position = new Vector3(20, 100, 0);
        host.RunSeconds(0.5f);

        // it kept the speed it had: 100 - (9.8 * 0.5 + 4.9 * 0.25)
        Assert.InRange(ball.Position.Y, 93.3f, 94.5f);
        // The 20 m sideways jump must not be turned into sideways speed, or X would have drifted
        // on from 20.
        Assert.Equal(20f, ball.Position.X, 3);
        // Speed carries on across the move: -9.8 - 9.8 * 0.5 = -14.7 m/s. A velocity reset by the
        // move would give only -4.9.
        Assert.InRange(body.Velocity.Y, -15.5f, -14f);
    }

    [Fact]
    public void Frozen_rotation_axes_do_not_turn_under_torque()
    {
        SceneObject spinner = null!;
        var host = PhysicsKit.Load(s =>
        {
            // No gravity and no ground, so the torque is the only thing that can turn the box. Y
            // is the one axis left free.
            spinner = PhysicsKit.Box(s, "Spinner", Vector3.Zero, body: new PhysicsBody { UseGravity = false, FreezeRotationX = true, FreezeRotationZ = true });
            spinner.AddComponent(new Pusher { Torque = new Vector3(50, 50, 50) });
        });
        host.RunSeconds(1f);
        var w = spinner.GetComponent<PhysicsBody>()!.AngularVelocity;
        Assert.True(MathF.Abs(w.X) < 1e-3f && MathF.Abs(w.Z) < 1e-3f, $"turned about a frozen axis: {w}");
        Assert.True(w.Y > 1f, "no turn about the free axis");
        Assert.True(MathF.Abs(spinner.Up.Y - 1f) < 1e-3f);
    }

    [Fact]
    public void A_body_whose_object_is_hidden_leaves_the_world_and_comes_back_where_its_object_is()
    {
        SceneObject box = null!;
        var host = PhysicsKit.Load(s =>
        {
            PhysicsKit.GroundBox(s);
            box = PhysicsKit.Box(s, "Box", new Vector3(0, 3, 0), body: new PhysicsBody());
        });
        host.RunSeconds(0.2f);
        // BodyCount leaves out the static ground, which has its own count, so the box alone makes
        // 1.
        Assert.Equal(1, host.Physics.BodyCount);

        box.SetActive(false);
        host.RunSeconds(1f);
        Assert.Equal(0, host.Physics.BodyCount);
        float hiddenY = box.Position.Y;
        // After 0.2 s the box is near 2.8. Had it gone on falling through the hidden second, it
        // would be on the ground at 0.5.
        Assert.True(hiddenY > 2.5f, "a hidden body kept falling");

        // The move happens while the body is out of the world, so coming back must take the
        // object's present position, not the one it was hidden at.
        box.Position = new Vector3(4, 2, 0);
        box.SetActive(true);
        host.RunSeconds(3f);
        Assert.Equal(1, host.Physics.BodyCount);
        Assert.InRange(box.Position.Y, 0.45f, 0.52f);
        Assert.Equal(4f, box.Position.X, 1);
    }

    [Fact]
    public void Loading_another_scene_empties_the_world()
    {
        // The host is built by hand because PhysicsKit.Load makes a catalog with a single scene,
        // and two are needed here.
        Log.ToStandardError = false;
        var cat = new SceneCatalog()
            .Add("A", s => { PhysicsKit.GroundBox(s); PhysicsKit.Box(s, "Box", new Vector3(0, 2, 0), body: new PhysicsBody()); })
            .Add("B", s => PhysicsKit.Box(s, "Other", new Vector3(0, 10, 0), body: new PhysicsBody()));
        var host = new GameHost(new HostOptions { Catalog = cat });
        host.LoadScene("A");
        host.RunSeconds(0.5f);
        Assert.Equal((1, 1), (host.Physics.BodyCount, host.Physics.StaticBodyCount));

        host.LoadScene("B");
        // The new box falls from 10 to about 5.1 in this second, which is below the limit of 6
        // checked at the end.
        host.RunSeconds(1f);
        Assert.Equal((1, 0), (host.Physics.BodyCount, host.Physics.StaticBodyCount));
        // nothing of the old ground is left to land on
        Assert.True(host.CurrentScene!.Find("Other")!.Position.Y < 6f);
    }
}
