using BusRoute.Engine;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Missions;

namespace BusRoute.Tests.Parking;

/// <summary>A parking level as the keys meet it: the top view at the start, parking pace both ways, the beacon out of the way.</summary>
public class ParkingPaceTests
{
    [Fact]
    public void Held_keys_stay_at_parking_pace_and_the_level_opens_in_the_top_view_without_the_beacon()
    {
        using var run = new ParkingRun(0);
        var input = run.Host.Input;
        var follow = run.Sim.busCamera!.GetComponent<FollowCamera>()!;
        Assert.Equal(FollowCameraMode.TopDown, follow.Mode);
        run.RunUntil(() =>
        {
            if (Game.Story.Dialoges_Game.instance?.chatting is { ActiveInHierarchy: true }) input.Press(Key.Enter);
            return run.Sim.Vehicle is { InputHeld: false } && Game.Story.Dialoges_Game.instance?.chatting is not { ActiveInHierarchy: true };
        }, 30f);
        var v = run.Sim.Vehicle!;
        // the engine key, as the hint asks
        input.SetControl(Control.Engine, 1f);
        run.Frame();
        input.SetControl(Control.Engine, 0f);
        run.Frame();
        Assert.True(v.EngineRunning, "the engine key did not start the engine");
        var beacon = run.Host.CurrentScene!.FindComponent<RouteGuide>()!.beacon;
        float fastest = 0, fastestBack = 0;
        void Hold(Control c, float seconds)
        {
            for (float t = 0; t < seconds; t += ParkingRun.Dt)
            {
                input.SetControl(c, 1f, digital: true);
                run.Frame();
                fastest = MathF.Max(fastest, v.ForwardSpeed);
                fastestBack = MathF.Max(fastestBack, -v.ForwardSpeed);
                Assert.False(beacon is { ActiveInHierarchy: true }, "the beacon shows over the top view");
            }
            input.SetControl(c, 0f, digital: true);
        }
        Hold(Control.Throttle, 6f);
        Hold(Control.Brake, 10f);
        // governed, but not so tightly that it never gets there
        Assert.InRange(fastest, ParkingPace.LimitKmh - 1.5f, ParkingPace.LimitKmh + 0.6f);
        Assert.InRange(fastestBack, ParkingPace.LimitKmh - 1.5f, ParkingPace.LimitKmh + 0.6f);
    }

    [Theory]
    [InlineData(0f, ParkingView.LowTop)]
    [InlineData(30f, 67.5f)]
    [InlineData(200f, ParkingView.HighTop)]
    public void The_top_view_stands_high_enough_to_show_the_bay(float toBay, float height) =>
        Assert.Equal(height, ParkingView.TopHeightFor(toBay, 60f), 0.5f);
}
