using System.Numerics;
using BusRoute.Engine;
using BusRoute.Tests.Driving;

namespace BusRoute.Tests.Vehicles;

/// <summary>
/// Measures how a garage bus handles on the keys, on open ground: its turning circle kerb to kerb, the path of
/// a 90° turn taken with the key held from the turn-in point, and how far the brake key takes to stop it.
/// </summary>
internal static class HandlingFigures
{
    const float Step = TownDrive.Step;

    public static void Flat(Scene s)
    {
        var g = s.CreateObject("Ground");
        g.Position = new Vector3(0, -0.5f, 0);
        g.AddComponent(new BoxCollider { Size = new Vector3(6000, 1, 6000) });
    }

    static TownDrive OnFlat(int bus, float kmh)
    {
        var d = new TownDrive(bus, instead: Flat);
        d.Place(new Vector3(0, 0, -2500), Vector3.UnitZ);
        d.Host.RunSeconds(0.5f, Step);
        d.Body.Velocity = new Vector3(0, 0, kmh / 3.6f);
        return d;
    }

    /// <summary>
    /// Diameter of the circle the outer front tyre's outside edge draws at walking pace with the key held to full
    /// lock (the kerb-to-kerb turning circle), metres.
    /// </summary>
    public static float TurningCircle(int bus)
    {
        using var d = OnFlat(bus, 0f);
        var front = d.Bus.Wheels.Where(w => w.Steer).MaxBy(w => w.LocalPosition.X)!;
        // a left turn: the right front tyre is the outer one; its outside edge is 0.15 m further out
        var edge = front.LocalPosition + new Vector3(0.15f, 0, 0);
        d.Host.Input.SetControl(Control.Steer, -1, digital: true);
        // walking pace: the accelerator dabbed to hold about 6 km/h
        for (int i = 0; i < 6 * 60; i++) Creep(d);
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        float turned = 0, lastYaw = Yaw(d);
        while (turned < 2f * MathF.PI + 0.2f)
        {
            Creep(d);
            float yaw = Yaw(d);
            turned += MathF.Abs(Wrap(yaw - lastYaw));
            lastYaw = yaw;
            var p = d.BusObject.TransformPoint(edge);
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
            if (d.Host.Time.TimeSinceSceneLoad > 120f) return float.NaN;
        }
        return (maxX - minX + maxZ - minZ) / 2f;
    }

    /// <summary>The path of a 90° turn: how far on the bus ran before it was turned square, and how far across.</summary>
    public readonly record struct Turn(float Ahead, float Across, float Radius, float LeastKmh, float SideG);

    /// <summary>
    /// A turn taken at <paramref name="kmh"/> with the steering key held fully from the turn-in point and the
    /// accelerator held, until the bus heads 90° from where it was going.
    /// </summary>
    public static Turn JunctionTurn(int bus, float kmh)
    {
        using var d = OnFlat(bus, kmh);
        var start = d.BusObject.Position;
        d.Keys(up: true, steer: 1);
        float least = float.MaxValue, side = 0;
        float yaw0 = Yaw(d);
        // the driver keeps the speed: accelerator on below it, off above
        while (MathF.Abs(Wrap(Yaw(d) - yaw0)) < MathF.PI / 2)
        {
            d.Keys(up: d.Bus.Speed < kmh, steer: 1);
            d.Host.Frame(Step);
            least = MathF.Min(least, d.Bus.Speed);
            var w = d.Body.AngularVelocity.Y;
            side = MathF.Max(side, MathF.Abs(w) * d.Bus.Speed / 3.6f / 9.81f);
            if (d.Host.Time.TimeSinceSceneLoad > 30f) break;
        }
        var p = d.BusObject.Position - start;
        // the bus's origin sits between the wheels; the radius from the yaw rate at the end
        float radius = d.Bus.Speed / 3.6f / MathF.Max(1e-3f, MathF.Abs(d.Body.AngularVelocity.Y));
        return new Turn(p.Z, MathF.Abs(p.X), radius, least, side);
    }

    /// <summary>Metres from <paramref name="kmh"/> to a standstill with the brake key held.</summary>
    public static float StoppingDistance(int bus, float kmh)
    {
        using var d = OnFlat(bus, kmh);
        d.Host.Frame(Step);
        var from = d.BusObject.Position;
        d.Keys(down: true);
        d.Host.RunUntil(() => d.Bus.ForwardSpeed < 0.3f, 20f, Step);
        return Vector3.Distance(from, d.BusObject.Position);
    }

    /// <summary>The sideways grip the bus holds at speed: the highest steady side acceleration on full lock, in g.</summary>
    public static float LateralGrip(int bus, float kmh)
    {
        using var d = OnFlat(bus, kmh);
        float best = 0;
        for (int i = 0; i < 4 * 60; i++)
        {
            d.Keys(up: d.Bus.Speed < kmh, steer: 1);
            d.Host.Frame(Step);
            if (i > 90) best = MathF.Max(best, MathF.Abs(d.Body.AngularVelocity.Y) * d.Bus.Speed / 3.6f / 9.81f);
        }
        return best;
    }

    /// <summary>What one tap of the steering key does at speed: the heading it leaves and how far aside the bus has gone 3 s on.</summary>
    public readonly record struct Tap(float HeadingDegrees, float Aside, float PeakYawDegrees);

    /// <summary>A tap of <paramref name="seconds"/> on the right key at <paramref name="kmh"/>, the accelerator holding the speed.</summary>
    public static Tap TapAt(int bus, float kmh, float seconds)
    {
        using var d = OnFlat(bus, kmh);
        var start = d.BusObject.Position;
        float yaw0 = Yaw(d), peak = 0;
        for (int i = 0; i < 3 * 60; i++)
        {
            d.Keys(up: d.Bus.Speed < kmh, steer: i < seconds * 60f ? 1 : 0);
            d.Host.Frame(Step);
            peak = MathF.Max(peak, MathF.Abs(d.Body.AngularVelocity.Y));
        }
        var p = d.BusObject.Position - start;
        return new Tap(Wrap(Yaw(d) - yaw0) * MathUtil.Rad2Deg, MathF.Abs(p.X), peak * MathUtil.Rad2Deg);
    }

    static void Creep(TownDrive d)
    {
        d.Host.Input.SetControl(Control.Throttle, d.Bus.Speed < 6f ? 1 : 0, digital: true);
        d.Host.Frame(Step);
    }

    static float Yaw(TownDrive d) { var f = d.BusObject.Forward; return MathF.Atan2(f.X, f.Z); }

    static float Wrap(float a) { while (a > MathF.PI) a -= 2 * MathF.PI; while (a < -MathF.PI) a += 2 * MathF.PI; return a; }
}
