using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Gameplay;
using BusRoute.Tests.Driving;

namespace BusRoute.Tests.Fly;

/// <summary>What the flyer sees to find and land on a stop, in the real driving scene: height, ring, landing guide, distance.</summary>
public class FlightMarksTests
{
    static (FlightMarks Marks, UiText Height) Parts(FlyRig rig)
    {
        var scene = rig.Host.CurrentScene!;
        var marks = scene.FindComponent<FlightMarks>() ?? throw new InvalidOperationException("the fly mode has no flight marks");
        return (marks, marks.heightText!);
    }

    [Fact]
    public void In_the_air_the_readout_shows_the_height_the_ring_lies_under_the_bus_and_the_guide_stands_over_the_target()
    {
        using var rig = new FlyRig();
        var (marks, height) = Parts(rig);
        Assert.False(marks.groundRing!.ActiveSelf);
        rig.TakeOff(12f);
        rig.Host.RunFrames(60, FlyRig.Step);
        var bus = rig.Bus.Position;
        Assert.True(height.IsLive);
        // over flat road: the readout is the height of the bus's floor over the ground, to the metre
        Assert.Equal(MathF.Round(marks.Height), ScreenReading.Number(height.Text.Split(' ')[0]));
        Assert.InRange(marks.Height, bus.Y - 1f, bus.Y + 0.5f);
        var ring = marks.groundRing!;
        Assert.True(ring.ActiveInHierarchy);
        Assert.True(Vector2.Distance(new(ring.Position.X, ring.Position.Z), new(bus.X, bus.Z)) < 0.5f, $"ring at {ring.Position}, bus at {bus}");
        Assert.True(ring.Position.Y < bus.Y - 5f);
        var guide = rig.Host.CurrentScene!.FindComponent<RouteGuide>()!;
        Assert.NotNull(guide.Target);
        Assert.True(marks.landingGuide!.ActiveInHierarchy);
        Assert.Equal(guide.Target!.Position, marks.landingGuide.Position);
    }

    [Fact]
    public void Wheels_resting_on_something_read_no_height_though_the_ground_under_the_middle_is_far()
    {
        using var rig = new FlyRig();
        var (marks, height) = Parts(rig);
        rig.TakeOff(12f);
        rig.Host.RunFrames(30, FlyRig.Step);
        Assert.True(marks.Height > 8f, $"height {marks.Height:0.0}");
        // a roof's edge under the rear wheels only: the contact says so, the ray under the middle misses it
        rig.Bus.GetComponent<FlyWheelContact>()!.Enabled = false;
        rig.Heli.IsOnGround = true;
        rig.Host.RunFrames(2, FlyRig.Step);
        Assert.Equal(0f, marks.Height);
        Assert.Equal(0f, ScreenReading.Number(height.Text.Split(' ')[0]));
    }

    /// <summary>How far down the screen a world point shows, 0 at the top and 1 at the bottom (null behind the camera).</summary>
    static float? Down(GameHost host, Vector3 p)
    {
        var cam = CameraView.Active(host)!;
        var win = host.Input.WindowSize;
        var c = Vector4.Transform(new Vector4(p, 1), cam.ViewMatrix * cam.ProjectionMatrix(win.X / win.Y, cam.Far));
        return c.W <= 0.1f ? null : (1 - c.Y / c.W) / 2;
    }

    [Theory]
    [InlineData(5f, false)]   // low down: the usual fly chase
    [InlineData(25f, true)]
    [InlineData(45f, true)]
    public void From_high_up_the_ground_ahead_shows_above_the_bus_on_the_screen(float height, bool steeper)
    {
        using var rig = new FlyRig();
        rig.TakeOff(height);
        rig.Host.RunSeconds(3f, FlyRig.Step);
        var bus = rig.Bus.Position;
        var ahead = Vector3.Normalize(rig.Bus.Forward with { Y = 0 });
        var marks = rig.Host.CurrentScene!.FindComponent<FlightMarks>()!;
        float rise = rig.Host.CurrentScene!.Find("BusCamera")!.Position.Y - bus.Y;
        if (!steeper)
        {
            Assert.Equal(BusCameraRules.FlyHeight, rise, 0.5f);
            return;
        }
        Assert.True(rise > BusCameraRules.FlyHeight + 5f, $"the camera stands only {rise:0.0} m over a bus {marks.Height:0} m up");
        // the ground as far ahead as the bus is high: where a bay ahead and below lies
        var ground = bus with { Y = bus.Y - marks.Height };
        float? busDown = Down(rig.Host, bus), aheadDown = Down(rig.Host, ground + ahead * marks.Height);
        Assert.NotNull(busDown);
        Assert.NotNull(aheadDown);
        Assert.True(aheadDown < busDown, $"the ground {marks.Height:0} m ahead shows at {aheadDown:0.00} of the screen's height, the bus at {busDown:0.00}");
        Assert.True(aheadDown > 0.02f, "the ground ahead is off the top of the screen");
    }

    [Fact]
    public void In_the_air_the_distance_label_is_the_straight_line_to_the_target()
    {
        using var rig = new FlyRig();
        rig.TakeOff(15f);
        var guide = rig.Host.CurrentScene!.FindComponent<RouteGuide>()!;
        var (_, _, distance, _) = ScreenReading.Hud(rig.Host.CurrentScene!);
        // fly ahead a while, across the roads, reading the label as it goes
        rig.Hold(Key.W);
        for (int i = 0; i < 6; i++)
        {
            rig.Host.RunFrames(25, FlyRig.Step);
            var target = guide.Target!;
            var flat = target.Position - rig.Bus.Position;
            flat.Y = 0;
            // over the ground: the height has its own readout
            float straight = flat.Length();
            float? shown = ScreenReading.Metres(distance.Text);
            Assert.NotNull(shown);
            Assert.True(MathF.Abs(shown!.Value - straight) <= 5f, $"label {distance.Text}, straight line over the ground {straight:0} m");
            Assert.True(Vector3.Dot(guide.ArrowDirection, Vector3.Normalize(flat)) > 0.999f, "the guide points straight at the target");
        }
    }
}
