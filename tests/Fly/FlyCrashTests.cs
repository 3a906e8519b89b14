/*
 * Sends the FlyKit bus into a wall and drops it from great heights to see that it is stopped and
 * stays controllable. Position and velocity are checked after each step in the loops, so a brief
 * pass through a surface is caught even if the bus ends up in the right place.
 */
using System.Numerics;
using BusRoute.Engine;

namespace BusRoute.Tests.Fly;

/// <summary>Flying into things: a wall, the ground at full descent, the sky above the lift's reach.</summary>
public class FlyCrashTests
{
    static void AssertFinite(FlyKit kit)
    {
        var p = kit.Bus.Position;
        var v = kit.Body.Velocity;
        Assert.True(float.IsFinite(p.X + p.Y + p.Z + v.X + v.Y + v.Z), $"position {p}, velocity {v}");
    }

    [Fact]
    public void Flown_flat_out_into_a_wall_the_bus_stops_at_it_and_can_fly_away()
    {
        using var kit = new FlyKit(at: new Vector3(0, 20, 0), gravity: false, wallAt: 14f);
        // The side facing the bus, half a unit before the wall's centre.
        float face = kit.Wall!.Position.Z - 0.5f;
        kit.Hold(Key.W);
        float front = 0;
        for (int i = 0; i < 300; i++)
        {
            kit.Steps(1);
            AssertFinite(kit);
            front = kit.Bus.Position.Z + FlyKit.Hull.Z / 2;
            // The nose may press 0.15 into the face, which leaves room for contact depth.
            Assert.True(front < face + 0.15f, $"the bus's nose is at {front}, through the wall's face at {face}");
        }
        Assert.True(front > face - 0.5f, "the bus never reached the wall");
        // turned round, it flies off
        kit.Hold(Key.W, false);
        kit.Hold(Key.Q);
        // Below -0.9 the bus points within about 26 degrees of straight back, enough to fly clear.
        Assert.True(kit.Host.RunUntil(() => kit.Bus.Forward.Z < -0.9f, 30f, FlyKit.Step), "it could not turn at the wall");
        kit.Hold(Key.Q, false);
        kit.Hold(Key.W);
        kit.Steps(100);
        Assert.True(kit.Bus.Position.Z < face - FlyKit.Hull.Z, $"it did not get away from the wall: at {kit.Bus.Position}");
    }

    [Theory]
    [InlineData(90f, 0f)]
    [InlineData(150f, 100f)]
    public void Falling_from_high_up_it_lands_on_the_ground_without_passing_into_it(float height, float force)
    {
        using var kit = new FlyKit(at: new Vector3(0, height, 0));
        kit.Heli.EngineForce = force;
        kit.Hold(Key.Space, force > 0);
        float lowest = float.MaxValue;
        // At most 3000 steps, or 60 s. The run without force ends sooner, once the bus rests on
        // the ground.
        for (int i = 0; i < 60 * 50; i++)
        {
            kit.Steps(1);
            AssertFinite(kit);
            lowest = MathF.Min(lowest, kit.Bus.Position.Y);
            Assert.True(kit.Heli.EngineForce <= kit.Heli.EffectiveHeight);
            if (force == 0 && kit.Heli.IsOnGround && kit.Body.Velocity.Length() < 0.05f) break;
        }
        // At full force the lift is 100 × (1 - height / 100): nothing at 100 and 25 at 75. The bus
        // settles between them, where lift and gravity balance.
        if (force > 0)
        {
            // above the lift's reach it sinks until the lift carries it again
            Assert.InRange(kit.Bus.Position.Y, 75f, 100f);
            return;
        }
        Assert.True(kit.Heli.IsOnGround);
        // Taken over the whole fall, so a dip into the ground on impact shows even after the bus
        // has come back up.
        Assert.InRange(lowest, -0.15f, 0.2f);
        Assert.InRange(kit.Bus.Position.Y, -0.1f, 0.2f);
    }
}
