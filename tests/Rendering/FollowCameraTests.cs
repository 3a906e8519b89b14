/*
 * Checks a follow camera by running whole frames of a small scene holding a bus and a camera that
 * targets it. Rig builds the scene and runs one frame, so the tests start with the camera already
 * placed. They then turn or move the bus, or change the camera's settings, step the host, and
 * compare the camera's position with Resting, which works out the expected spot from the bus's
 * present pose. The last two tests look at the camera's view instead: its far distance and its
 * shaken eye.
 */
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Tests.Engine;

namespace BusRoute.Tests.Rendering;

public class FollowCameraTests
{
    /// <summary>
    /// The locals are filled inside the scene callback, so they hold real objects by the time they
    /// are returned. The bus stands off the origin so that a camera placed relative to the world
    /// instead of the bus would be noticed.
    /// </summary>
    static (GameHost Host, SceneObject Bus, FollowCamera Camera) Rig(float yawDegrees = 90f)
    {
        SceneObject bus = null!;
        FollowCamera cam = null!;
        var host = TestScenes.Loaded(s =>
        {
            bus = s.CreateObject("Bus");
            bus.LocalPosition = new Vector3(10, 0, 20);
            bus.LocalRotation = MathUtil.Yaw(yawDegrees);
            cam = s.CreateObject("BusCamera").AddComponent(new FollowCamera { Target = bus, Distance = 8f, Height = 3f });
        });
        host.RunFrames(1);
        return (host, bus, cam);
    }

    /// <summary>
    /// Flattening Forward before normalising keeps the full distance on the ground even if the bus
    /// pitches. With yaw 0 the bus at (10, 0, 20) faces +z, so distance 8 and height 3 give (10, 3,
    /// 12).
    /// </summary>
    static Vector3 Resting(SceneObject bus, FollowCamera cam) =>
        bus.Position - Vector3.Normalize(bus.Forward with { Y = 0 }) * cam.Distance + new Vector3(0, cam.Height, 0);

    static float GroundDistance(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Fact]
    public void Swings_smoothly_behind_a_turned_target_and_looks_at_it()
    {
        var (host, bus, cam) = Rig(90f);
        Assert.True(Vector3.Distance(cam.Object.Position, Resting(bus, cam)) < 0.01f, "placed behind at once when it first sees the target");

        // The quarter turn moves the resting spot by 8 times the square root of 2, about 11.3 m,
        // so being more than 2 m away after one frame shows the camera is still under way.
        bus.LocalRotation = MathUtil.Yaw(0f);
        host.RunFrames(1);
        Assert.True(Vector3.Distance(cam.Object.Position, Resting(bus, cam)) > 2f, "a turn is followed smoothly, not jumped");
        // The camera has to swing round on an arc: a straight line between the two resting spots
        // would pass within about 5.7 m of the bus.
        Assert.Equal(cam.Distance, GroundDistance(cam.Object.Position, bus.Position), 3);

        host.RunSeconds(3f);
        Assert.True(Vector3.Distance(cam.Object.Position, Resting(bus, cam)) < 0.05f);
        var look = Vector3.Normalize(bus.Position + new Vector3(0, cam.LookHeight, 0) - cam.Object.Position);
        // A dot product above 0.999 allows about 2.6 degrees between the view direction and the
        // look point.
        Assert.True(Vector3.Dot(cam.Object.Forward, look) > 0.999f);
    }

    [Fact]
    public void A_changed_distance_is_reached_and_kept_behind_a_moving_target()
    {
        var (host, bus, cam) = Rig(0f);
        cam.Distance = 14f;
        for (int i = 0; i < 180; i++)
        {
            // The bus has to move before each frame, hence the hand-written loop: 0.25 m a frame
            // for 180 frames is 15 m/s for three seconds. The 0.05 m tolerance below is smaller
            // than one such step, so a camera lagging by a single frame fails.
            bus.LocalPosition += new Vector3(0, 0, 15f / 60f);
            host.Frame(1 / 60f);
        }
        Assert.Equal(14f, GroundDistance(cam.Object.Position, bus.Position), 1);
        Assert.True(Vector3.Distance(cam.Object.Position, Resting(bus, cam)) < 0.05f);
        Assert.True(cam.Object.Position.Z < bus.Position.Z, "behind, not ahead");
    }

    static void PressCamera(GameHost host)
    {
        // The release gets a frame of its own, so that the next call is a new press and not the
        // same one held on.
        host.Input.SetControl(Control.Camera, 1f);
        host.RunFrames(1);
        host.Input.SetControl(Control.Camera, 0f);
        host.RunFrames(1);
    }

    [Fact]
    public void The_camera_control_cycles_chase_far_cab_and_top_down_and_only_the_modes_left_on()
    {
        var (host, bus, cam) = Rig(0f);
        // The chase distance is the yardstick for the far chase, so it is measured once the camera
        // has settled.
        host.RunSeconds(1f);
        float chase = GroundDistance(cam.Object.Position, bus.Position);

        PressCamera(host);
        Assert.Equal(FollowCameraMode.FarChase, cam.Mode);
        host.RunSeconds(2f);
        Assert.True(GroundDistance(cam.Object.Position, bus.Position) > chase * 1.5f, "the far chase stands further back");
        Assert.True(cam.Object.Position.Z < bus.Position.Z, "behind, not ahead");

        PressCamera(host);
        Assert.Equal(FollowCameraMode.Hood, cam.Mode);
        // No settling time is given here or for top-down: both views must be in place within the
        // two frames of the press.
        Assert.True(Vector3.Dot(cam.Object.Forward, bus.Forward) > 0.98f, "the cab view looks ahead");

        PressCamera(host);
        Assert.Equal(FollowCameraMode.TopDown, cam.Mode);
        Assert.True(cam.Object.Forward.Y < -0.9f, "top-down looks down");
        Assert.True(cam.Object.Position.Y > bus.Position.Y + 20f);

        PressCamera(host);
        Assert.Equal(FollowCameraMode.ThirdPerson, cam.Mode);

        // the fly mode switches the others off: the control stays on the chase view
        cam.Mode = FollowCameraMode.Hood;
        // Taking the current mode out of the allowed set must move Mode to one that is left at
        // once, before any frame runs.
        cam.Modes = FollowCameraModes.ThirdPerson;
        Assert.Equal(FollowCameraMode.ThirdPerson, cam.Mode);
        PressCamera(host);
        Assert.Equal(FollowCameraMode.ThirdPerson, cam.Mode);
        Assert.True(Vector3.Distance(cam.Object.Position, Resting(bus, cam)) < 0.05f);
    }

    [Fact]
    public void View_distance_is_the_far_clipping_distance_and_the_preset_may_cut_it()
    {
        var (host, _, cam) = Rig();
        cam.ViewDistance = 400f;
        Assert.Equal(400f, cam.Object.GetComponent<CameraView>()!.Far);
        Assert.Equal(400f, cam.View.EffectiveFar(QualityPresets.For(QualityPresets.High)));
        // The effective far distance is the smaller of the camera's and the preset's. Low's own
        // limit lies between 150 and 400, so it cuts 400 but leaves 150 alone, while High lets 400
        // through.
        Assert.Equal(QualityPresets.For(QualityPresets.Low).DrawDistance, cam.View.EffectiveFar(QualityPresets.For(QualityPresets.Low)));
        cam.ViewDistance = 150f;
        Assert.Equal(150f, cam.View.EffectiveFar(QualityPresets.For(QualityPresets.Low)));
    }

    [Fact]
    public void Shake_moves_the_eye_for_its_time_only()
    {
        var (host, _, cam) = Rig();
        cam.Shake(0.3f, 0.2f);
        host.RunFrames(3);
        Assert.True(cam.View.IsShaking);
        // The shake displaces the eye and not the object, so the gap between the two positions is
        // the shake itself, bounded by the 0.2 passed in.
        Assert.NotEqual(cam.Object.Position, cam.View.EyePosition);
        Assert.True(Vector3.Distance(cam.Object.Position, cam.View.EyePosition) <= 0.2f + 1e-4f);
        // Half a second outlasts the 0.3 s shake, after which the eye must be back exactly on the
        // object.
        host.RunSeconds(0.5f);
        Assert.False(cam.View.IsShaking);
        Assert.Equal(cam.Object.Position, cam.View.EyePosition);
    }
}
