using System.Numerics;
using BusRoute.Engine;

namespace BusRoute.Tests.Fly;

/// <summary>Coming down near the stop with the move keys let go: the bus drifts onto the bay.</summary>
public class LandingDriftTests
{
    [Theory]
    // a lane beside the bay, at a slant
    [InlineData(3.5f, 0f, 35f, true)]
    // short of it along the bay, crossing it
    [InlineData(0.5f, 5f, -70f, true)]
    // too far off: the bus comes down where it is
    [InlineData(13f, 0f, 0f, false)]
    public void Let_go_low_near_the_stop_the_bus_comes_down_on_its_bay(float across, float along, float slant, bool arrives)
    {
        using var rig = new FlyRig();
        rig.TakeOff(8f);
        var stop = rig.Sim.Level!.pickCollider!;
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, stop.Forward));
        var start = stop.Position + side * across + stop.Forward * along + Vector3.UnitY * 6f;
        rig.Bus.Position = start;
        rig.Bus.Rotation = stop.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, slant * MathF.PI / 180f);
        rig.Body.ResetMotion();

        var aid = rig.Heli.ControlPanel!.Landing;
        bool aided = false;
        rig.Hold(Key.C);
        bool down = rig.Host.RunUntil(() =>
        {
            aided |= aid.Acting;
            return rig.Heli.IsOnGround || rig.Sim.actionButton!.ActiveInHierarchy;
        }, 20f, FlyRig.Step);
        rig.Hold(Key.C, false);
        rig.Host.RunSeconds(3f, FlyRig.Step);
        Assert.True(down, $"the bus did not come down (at {rig.Bus.Position})");
        Assert.Equal(arrives, rig.Sim.actionButton!.ActiveInHierarchy);
        var moved = rig.Bus.Position - start;
        moved.Y = 0;
        Assert.Equal(arrives, aided);
        if (!arrives) Assert.True(moved.Length() < 2f, $"moved {moved.Length():F1} m while coming down out of reach");
    }

    [Fact]
    public void It_acts_only_while_the_bus_comes_down_with_the_move_keys_let_go()
    {
        using var rig = new FlyRig();
        rig.TakeOff(8f);
        var stop = rig.Sim.Level!.pickCollider!;
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, stop.Forward));
        rig.Bus.Position = stop.Position + side * 3.5f + Vector3.UnitY * 9.5f;
        rig.Bus.Rotation = stop.Rotation;
        rig.Body.ResetMotion();
        var panel = rig.Heli.ControlPanel!;

        // sinking with the forward key held: the key has it
        rig.Hold(Key.C);
        rig.Hold(Key.W);
        rig.Host.RunSeconds(1f, FlyRig.Step);
        Assert.False(panel.Landing.Acting, "acting with the key held");
        rig.Hold(Key.W, false);
        rig.Host.RunSeconds(0.3f, FlyRig.Step);
        Assert.True(panel.Landing.Acting);
        // hovering: the bus stays where it was let go
        rig.Hold(Key.C, false);
        rig.Host.RunSeconds(3f, FlyRig.Step);
        Assert.False(rig.Heli.IsOnGround);
        Assert.False(panel.Landing.Acting, $"still acting at {rig.Bus.Position.Y - stop.Position.Y:F1} m, sinking {rig.Body.Velocity.Y:F2} m/s");
    }
}
