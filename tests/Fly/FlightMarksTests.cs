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
