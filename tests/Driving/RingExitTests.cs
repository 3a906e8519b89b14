using System.Numerics;
using BusRoute.Game.Content.City;
using BusRoute.Game.Gameplay;
using BusRoute.Tests.Missions;

namespace BusRoute.Tests.Driving;

/// <summary>Coming up to the roundabout the guide names the exit to take, and the arrow swings onto the ring.</summary>
public class RingExitTests
{
    /// <summary>In from the south arm, round the ring (degrees, signed) from where the lanes join it, out along the arm there.</summary>
    static GuideRoute Through(float round)
    {
        var pts = new List<Vector3> { new(0, 0, -60), new(0, 0, -25) };
        float from = -90f + 35f * MathF.Sign(round);
        int steps = Math.Max(2, (int)MathF.Abs(round / 5f));
        for (int i = 0; i <= steps; i++)
        {
            float a = (from + round * i / steps) * MathF.PI / 180f;
            pts.Add(new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * CityPlan.RoundaboutLane);
        }
        float exitArm = (from + round + 35f * MathF.Sign(round)) * MathF.PI / 180f;
        var dir = new Vector3(MathF.Cos(exitArm), 0, MathF.Sin(exitArm));
        pts.Add(dir * 25f);
        pts.Add(dir * 60f);
        return new GuideRoute(pts);
    }

    [Theory]
    [InlineData(20f, 1)]
    [InlineData(110f, 2)]
    [InlineData(200f, 3)]
    [InlineData(290f, 4)]
    [InlineData(-20f, 1)]
    [InlineData(-200f, 3)]
    public void A_route_round_the_ring_knows_its_exit(float round, int exit)
    {
        var passage = Assert.Single(Through(round).RingPassages);
        Assert.Equal(exit, passage.Exit);
        Assert.InRange(passage.In, 48f, 54f);
        Assert.True(passage.Out > passage.In);
    }

    [Fact]
    public void A_route_past_the_ring_has_none()
    {
        var route = new GuideRoute(new List<Vector3> { new(40, 0, -60), new(40, 0, 60) });
        Assert.Empty(route.RingPassages);
    }

    [Fact]
    public void Coming_up_to_the_ring_the_card_names_the_exit_and_the_arrow_turns_onto_the_ring()
    {
        // level 3 starts south of the roundabout and leaves it by another arm
        using var run = new CareerRun(2);
        var guide = run.Host.CurrentScene!.Find("RouteGuide")!.GetComponent<RouteGuide>()!;
        run.Host.RunSeconds(0.5f, CareerRun.Dt);
        var passage = guide.Route!.RingPassages[0];
        var card = guide.placeText!;
        bool told = false, swung = false;
        float along = 0;
        run.Body.IsKinematic = true;
        // carried along the route to the ring, the way a bus keeping to it would go
        while (along < passage.In)
        {
            along += 0.5f;
            var (p, d) = guide.Route.At(along);
            run.Bus.Position = p;
            run.Bus.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(d.X, d.Z));
            run.Frame();
            if (passage.In - along < RouteGuide.RingTold - 5f) told |= card.Text == RouteGuide.RingExitText(passage.Exit);
            if (passage.In - along < RouteGuide.RingSwingFrom - 4f)
                swung |= MathF.Abs(Vector3.Dot(guide.ArrowDirection, d)) < 0.9f;
        }
        Assert.True(told, $"the card said '{card.Text}' coming up to the ring");
        Assert.True(swung, "the arrow kept pointing straight on into the ring");
    }
}
