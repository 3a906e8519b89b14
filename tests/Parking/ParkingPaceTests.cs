using System.Numerics;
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
        using var run = ReadyToDrive(0);
        var input = run.Host.Input;
        var follow = run.Sim.busCamera!.GetComponent<FollowCamera>()!;
        Assert.Equal(FollowCameraMode.TopDown, follow.Mode);
        var v = run.Sim.Vehicle!;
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

    /// <summary>The level after its intro, engine running, in the top view.</summary>
    static ParkingRun ReadyToDrive(int index)
    {
        var run = new ParkingRun(index);
        var input = run.Host.Input;
        run.RunUntil(() =>
        {
            if (Game.Story.Dialoges_Game.instance?.chatting is { ActiveInHierarchy: true }) input.Press(Key.Enter);
            return run.Sim.Vehicle is { InputHeld: false } && Game.Story.Dialoges_Game.instance?.chatting is not { ActiveInHierarchy: true };
        }, 30f);
        input.SetControl(Control.Engine, 1f);
        run.Frame();
        input.SetControl(Control.Engine, 0f);
        run.Frame();
        return run;
    }

    [Theory]
    [InlineData(Control.Throttle)]
    [InlineData(Control.Brake)]
    public void Letting_go_of_the_pedal_at_parking_pace_stops_the_bus_within_two_metres(Control pedal)
    {
        using var run = ReadyToDrive(0);
        var v = run.Sim.Vehicle!;
        Assert.True(v.EngineRunning);
        var input = run.Host.Input;
        for (float t = 0; t < 5f; t += ParkingRun.Dt)
        {
            input.SetControl(pedal, 1f, digital: true);
            run.Frame();
        }
        input.SetControl(pedal, 0f, digital: true);
        float kmh = MathF.Abs(v.ForwardSpeed);
        Assert.True(kmh > ParkingPace.LimitKmh - 1.5f, $"only {kmh:0.0} km/h before the pedal was let go");
        var letGo = run.Bus.Position;
        Assert.True(run.RunUntil(() => MathF.Abs(v.ForwardSpeed) < 0.3f, 5f), "the bus still rolls 5 s after the pedal was let go");
        float rolled = Vector3.Distance(letGo with { Y = 0 }, run.Bus.Position with { Y = 0 });
        Assert.InRange(rolled, 0.3f, 2f);
        // and it stays stopped: no creep on a level lot
        var stood = run.Bus.Position;
        run.Host.RunSeconds(2f, ParkingRun.Dt);
        Assert.True(Vector3.Distance(stood, run.Bus.Position) < 0.1f, "the bus creeps on with no pedal pressed");
    }

    [Theory]
    [InlineData(0, false)] // no rails: the bay's distance rules, the view stands high
    [InlineData(12, true)] // the S-bend's first rails are near at the start
    public void The_top_view_comes_down_beside_the_rails_on_the_way(int index, bool low)
    {
        using var run = ReadyToDrive(index);
        var follow = run.Sim.busCamera!.GetComponent<FollowCamera>()!;
        var view = run.Sim.currentLevel!.GetComponent<ParkingView>()!;
        Assert.Equal(FollowCameraMode.TopDown, follow.Mode);
        Assert.Equal(low, view.NearestRail(run.Bus.Position) < 20f);
        run.Host.RunSeconds(4f, ParkingRun.Dt);
        // 110 m from the bay alone would hold it at the top, 70 m
        if (low) Assert.InRange(follow.TopDownHeight, ParkingView.LowTop - 0.5f, 45f);
        else Assert.True(follow.TopDownHeight > 55f, $"the top view at {follow.TopDownHeight:0} m over a level without rails, 55 m from the bay");
    }

    /// <summary>
    /// The bus stood still, turned away from the bay's line, somewhere along its way: near the bay the
    /// top view holds the parked heading up the picture, so the bay stays put while the bus turns into
    /// it; far from it the view turns with the bus as it does on the street.
    /// </summary>
    [Theory]
    [InlineData(0, 12f, true)]    // nose first, the bus at the bay's mouth
    [InlineData(4, 20f, true)]    // backing in: up the picture is the way it will face, parked
    [InlineData(0, 60f, false)]   // out on the street
    public void Near_the_bay_the_top_view_holds_the_parked_heading(int index, float fromBay, bool holds)
    {
        using var run = ReadyToDrive(index);
        var follow = run.Sim.busCamera!.GetComponent<FollowCamera>()!;
        var view = run.Sim.currentLevel!.GetComponent<ParkingView>()!;
        var parked = new Vector3(MathF.Sin(view.parkedHeading * MathUtil.Deg2Rad), 0, MathF.Cos(view.parkedHeading * MathUtil.Deg2Rad));
        float busHeading = view.parkedHeading + 70f;
        var at = run.Outline.Object.Position - parked * fromBay;
        run.Bus.SetPositionAndRotation(at with { Y = run.Bus.Position.Y }, Quaternion.CreateFromAxisAngle(Vector3.UnitY, busHeading * MathUtil.Deg2Rad));
        run.Body.ResetMotion();
        run.Host.RunSeconds(3f, ParkingRun.Dt);
        Assert.Equal(FollowCameraMode.TopDown, follow.Mode);
        var up = follow.Object.Up with { Y = 0 };
        up = Vector3.Normalize(up);
        var nose = Vector3.Normalize(run.Bus.Forward with { Y = 0 });
        float toParked = MathF.Acos(Math.Clamp(Vector3.Dot(up, parked), -1f, 1f)) * MathUtil.Rad2Deg;
        float toNose = MathF.Acos(Math.Clamp(Vector3.Dot(up, nose), -1f, 1f)) * MathUtil.Rad2Deg;
        if (holds) Assert.True(toParked < 5f, $"{fromBay} m from the bay the top view is {toParked:0} deg off the parked heading ({toNose:0} deg off the bus's nose)");
        else Assert.True(toNose < 5f, $"{fromBay} m from the bay the top view is {toNose:0} deg off the bus's nose");
    }

    [Theory]
    [InlineData(0f, ParkingView.LowTop)]
    [InlineData(30f, 67.5f)]
    [InlineData(200f, ParkingView.HighTop)]
    public void The_top_view_stands_high_enough_to_show_the_bay(float toBay, float height) =>
        Assert.Equal(height, ParkingView.TopHeightFor(toBay, 60f), 0.5f);
}
