using System.Numerics;
using BusRoute.Game.Content.Models;

namespace BusRoute.Tests.Vehicles;

/// <summary>
/// The figures each garage bus's handling row promises, measured on open ground with the keys, and the
/// turn a driver takes at a town junction.
/// </summary>
public class HandlingFigureTests(Xunit.Abstractions.ITestOutputHelper output)
{
    public static TheoryData<int> Garage() => HandlingTests.Garage();

    [Theory]
    [MemberData(nameof(Garage))]
    public void Every_bus_turns_in_a_city_bus_circle_holds_its_grip_in_a_turn_and_stops_short(int bus)
    {
        var style = BusModels.Styles[bus];
        float circle = HandlingFigures.TurningCircle(bus);
        float grip = HandlingFigures.LateralGrip(bus, 60f);
        float from30 = HandlingFigures.StoppingDistance(bus, 30f), from50 = HandlingFigures.StoppingDistance(bus, 50f);
        output.WriteLine($"{style.Name}: circle {circle:0.0} m (row {style.Drives.TurningCircle}), grip at 60 km/h {grip:0.00} g (row {style.Drives.LateralGrip}), stops from 30 in {from30:0.0} m, from 50 in {from50:0.0} m");

        Assert.InRange(circle, 21f, 24f);
        Assert.InRange(circle, style.Drives.TurningCircle - 1f, style.Drives.TurningCircle + 1f);
        // on full lock at speed the bus turns as hard as its row says, and no harder
        Assert.InRange(grip, style.Drives.LateralGrip - 0.1f, style.Drives.LateralGrip + 0.05f);
        // firm enough to slow for a turn late, not a wall
        Assert.InRange(from30, 4f, 8f);
        Assert.InRange(from50, 12f, 20f);
    }

    [Theory]
    [InlineData(60f, 0.15f, 1.5f)]
    [InlineData(60f, 0.35f, 3.5f)]
    [InlineData(80f, 0.15f, 1.5f)]
    [InlineData(80f, 0.35f, 3.5f)]
    public void A_press_of_the_steering_key_at_speed_moves_the_bus_within_a_lane(float kmh, float seconds, float mostAside)
    {
        var tap = HandlingFigures.TapAt(0, kmh, seconds);
        output.WriteLine($"{kmh} km/h, {seconds} s: {tap}");
        // the bus has gone aside by at most a lane 3 s on, turned a few degrees, and stopped turning
        Assert.InRange(tap.Aside, 0.05f, mostAside);
        Assert.InRange(MathF.Abs(tap.HeadingDegrees), 0.1f, 8f);
    }

    public enum Way { Right, Left }

    /// <summary>
    /// Two streets 10 m wide crossing at the origin with kerb corners of 8 m; the bus comes up the right lane
    /// of the one along +z at a driver's junction pace, accelerator held to keep it, and turns with the key
    /// held fully from the turn-in point until it is square to the cross street. There must be a stretch of
    /// turn-in points a driver can hit from which it stays on the road all the way round.
    /// </summary>
    [Theory]
    [InlineData(0, Way.Right, 20f)]
    [InlineData(0, Way.Right, 25f)]
    [InlineData(0, Way.Left, 25f)]
    [InlineData(0, Way.Left, 30f)]
    [InlineData(2, Way.Right, 25f)]
    [InlineData(3, Way.Right, 25f)]
    [InlineData(5, Way.Right, 25f)]
    public void Taken_at_junction_pace_with_the_key_held_a_square_turn_stays_on_the_road(int bus, Way way, float kmh)
    {
        // the longest run of turn-in points (where the nose is, along the street) from which the turn keeps on the road
        float run = 0, best = 0, bestFrom = float.NaN, from = 0;
        var seen = new System.Text.StringBuilder();
        for (float turnIn = -12f; turnIn <= 6f; turnIn += Spacing)
        {
            var (square, worst) = Drive(bus, way, kmh, turnIn);
            seen.Append($" {turnIn}:{worst:0.0}");
            bool fits = square && worst < 0.3f;
            if (fits && run == 0) from = turnIn;
            run = fits ? run + Spacing : 0;
            if (run > best) { best = run; bestFrom = from; }
        }
        output.WriteLine($"{BusModels.Styles[bus].Name}, {way} at {kmh} km/h: fits from {bestFrom} m over {best} m; worst by turn-in:{seen}");
        // a driver's moment either way: a fifth of a second at 25 km/h is 1.4 m of road
        Assert.True(best >= 1.5f, $"{BusModels.Styles[bus].Name}, {way} at {kmh} km/h: the turn fits the junction from {best} m of turn-in points (worst by turn-in:{seen})");
    }

    const float Spacing = 0.5f;

    static (bool Square, float Worst) Drive(int bus, Way way, float kmh, float turnIn)
    {
        using var d = new Driving.TownDrive(bus, instead: HandlingFigures.Flat);
        const float half = 5f, corner = 8f, lane = 1.75f;
        d.Place(new Vector3(lane, 0, -45f), Vector3.UnitZ, kmh);
        int steer = way == Way.Right ? 1 : -1;
        var box = d.BusObject.GetComponent<BusRoute.Engine.BoxCollider>()!;
        bool turning = false, square = false;
        float worst = 0;
        for (int i = 0; i < 12 * 60 && !(square && d.BusObject.Position.X * steer > 30f); i++)
        {
            float nose = d.BusObject.TransformPoint(new Vector3(0, 0, box.Center.Z + box.Size.Z / 2)).Z;
            if (!turning && nose >= turnIn) turning = true;
            var f = d.BusObject.Forward;
            if (turning && !square && MathF.Abs(f.Z) < 0.05f) square = true;
            d.Keys(up: d.Bus.Speed < kmh, steer: turning && !square ? steer : 0);
            d.Host.Frame(Driving.TownDrive.Step);
            var (c, h, fw) = d.Footprint();
            var right = new Vector2(fw.Y, -fw.X);
            foreach (var (sx, sz) in Corners)
                worst = MathF.Max(worst, OffRoad(c + right * (h.X * sx) + fw * (h.Y * sz), half, corner));
        }
        return (square, worst);
    }

    static readonly (int, int)[] Corners = { (1, 1), (-1, 1), (1, -1), (-1, -1), (1, 0), (-1, 0) };

    /// <summary>How far a point is past the kerbs of two crossing streets (0 on the road).</summary>
    static float OffRoad(Vector2 p, float half, float corner)
    {
        float ax = MathF.Abs(p.X), az = MathF.Abs(p.Y);
        if (ax <= half || az <= half) return 0f;
        // in a block's corner: the rounded kerb leaves the road a quarter circle
        var c = new Vector2(half + corner, half + corner);
        var q = new Vector2(ax, az);
        if (ax < c.X && az < c.Y) return MathF.Max(0f, corner - Vector2.Distance(q, c));
        return MathF.Min(ax - half, az - half);
    }
}
