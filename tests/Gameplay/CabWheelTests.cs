using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.Models;
using Xunit;

namespace BusRoute.Tests.Gameplay;

public class CabWheelTests
{
    /// <summary>The top of the rim, as the driver sees it, in the bus's own frame.</summary>
    static Vector3 RimTop(SceneObject wheel)
    {
        var c = wheel.GetComponent<CabWheel>()!;
        // of the rim's points in the wheel's plane, the one highest when the wheel stands straight
        var straight = Quaternion.CreateFromAxisAngle(Vector3.UnitX, CabWheel.Tilt);
        var top = Vector3.Transform(new Vector3(0, 0, 0.21f), straight).Y > Vector3.Transform(new Vector3(0, 0, -0.21f), straight).Y
            ? new Vector3(0, 0, 0.21f) : new Vector3(0, 0, -0.21f);
        return Vector3.Transform(top, wheel.LocalRotation) + c.Column;
    }

    [Theory]
    // steer input, which way the top of the rim goes (+1 right, -1 left, 0 stays)
    [InlineData(0.15f, 1)]
    [InlineData(-0.15f, -1)]
    [InlineData(0f, 0)]
    public void The_steering_wheel_turns_the_way_of_the_front_wheels(float steer, int side)
    {
        var r = BusRigScene.Make();
        var wheel = r.Parts.Interior.Find("SteeringWheel")!;
        var cab = wheel.GetComponent<CabWheel>()!;
        float restX = RimTop(wheel).X;
        r.Host.Input.SetControl(Control.Steer, steer);
        r.Host.RunSeconds(1.5f);
        Assert.Equal(r.Vehicle.SteerAngle * CabWheel.Ratio, cab.Turned, 3);
        Assert.InRange(MathF.Abs(cab.Turned), 0f, 170f);
        float moved = RimTop(wheel).X - restX;
        if (side == 0) Assert.InRange(moved, -0.001f, 0.001f);
        else Assert.True(side * moved > 0.02f, $"top of the rim moved {moved} m for steer {steer} ({cab.Turned}°)");
    }

    [Fact]
    public void At_full_lock_it_has_turned_more_than_a_whole_turn_and_comes_back_straight()
    {
        var r = BusRigScene.Make();
        var cab = r.Parts.Interior.Find("SteeringWheel")!.GetComponent<CabWheel>()!;
        r.Host.Input.SetControl(Control.Steer, -1f);
        r.Host.RunSeconds(1.5f);
        Assert.True(cab.Turned < -360f, $"turned {cab.Turned}°");
        r.Host.Input.SetControl(Control.Steer, 0f);
        r.Host.RunSeconds(1.5f);
        Assert.InRange(cab.Turned, -1f, 1f);
    }
}
