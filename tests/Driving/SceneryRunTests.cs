using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.City;
using BusRoute.Game.Gameplay;

namespace BusRoute.Tests.Driving;

/// <summary>
/// Runs of the city bus, keys held, straight into each kind of thing that stands in the town. However hard
/// it hits, it must end on its wheels, outside what it hit, and get away again by reversing; run at a wall
/// at a slant, it slides along it with the accelerator held instead of sticking.
/// </summary>
public class SceneryRunTests
{
    public enum Scenery { Wall, Tree, LampPost, Kerb, Island }

    /// <summary>What the bus is aimed at: where it starts, which way, and the colliders that count as the object.</summary>
    sealed record Run(Vector3 Start, Vector3 Heading, IReadOnlyList<Collider> Target);

    /// <summary>Writes down what the bus runs into.</summary>
    sealed class Hits : Behaviour
    {
        public readonly List<Collider> Others = new();
        protected internal override void OnCollisionBegin(Collision c) => Others.Add(c.Other);
    }

    public static TheoryData<Scenery, float> Cases()
    {
        var data = new TheoryData<Scenery, float>();
        foreach (var kind in Enum.GetValues<Scenery>())
            foreach (float kmh in new[] { 20f, 50f, 90f })
                data.Add(kind, kmh);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_run_into_scenery_ends_upright_outside_it_and_the_bus_reverses_away(Scenery kind, float kmh)
    {
        using var d = new TownDrive();
        var run = Aim(d, kind);
        var hits = d.BusObject.AddComponent(new Hits());
        d.Place(run.Start, run.Heading, kmh);
        d.Keys(up: true);
        // throttle held until it meets the object
        bool met = d.Host.RunUntil(() => hits.Others.Any(run.Target.Contains) || MetKerb(d, run), 4f, TownDrive.Step);
        Assert.True(met, $"{kind} at {kmh} km/h: the bus never reached it (at {d.BusObject.Position})");
        // then the driver lets go and brakes to a halt (over a kerb the bus rolls on)
        float worstUp = 1f;
        d.Keys(down: true);
        for (int i = 0; i < 6 * 60 && d.Bus.Speed > 0.5f; i++) { d.Host.Frame(TownDrive.Step); worstUp = MathF.Min(worstUp, d.BusObject.Up.Y); }
        d.Keys();
        for (int i = 0; i < 60; i++) { d.Host.Frame(TownDrive.Step); worstUp = MathF.Min(worstUp, d.BusObject.Up.Y); }

        Assert.True(d.Upright, $"{kind} at {kmh} km/h: not on its wheels, up = {d.BusObject.Up}");
        Assert.True(worstUp > 0.8f, $"{kind} at {kmh} km/h: leaned to up.y = {worstUp}");
        // a lamp gives way at these speeds: it lies knocked over and the bus stands wherever it stopped
        if (kind == Scenery.LampPost)
            Assert.All(run.Target, post => Assert.False(post.Enabled, $"the lamp at {post.Object.Position} still stands after a run at {kmh} km/h"));
        float gap = kind == Scenery.LampPost ? 0f : GapTo(d, run.Target);
        Assert.True(gap > -0.1f, $"{kind} at {kmh} km/h: the bus is {-gap:0.00} m inside it; met {Names(hits)}; target {string.Join(", ", run.Target.Select(t => t.Object.Name))}");

        var rest = d.BusObject.Position;
        d.Keys(down: true);
        d.Host.RunSeconds(3f, TownDrive.Step);
        float moved = Vector2.Distance(new Vector2(rest.X, rest.Z), new Vector2(d.BusObject.Position.X, d.BusObject.Position.Z));
        Assert.True(moved > 2.5f, $"{kind} at {kmh} km/h: reversed only {moved:0.00} m in 3 s (at {d.BusObject.Position}, {d.Bus.ForwardSpeed:0.0} km/h)");
        Assert.True(d.Upright, $"{kind} at {kmh} km/h: not on its wheels after backing away");
    }

    /// <summary>A street front of four buildings side by side (seams every 10 m) on open ground, its face along +z at x = 0.</summary>
    static void StreetFront(Scene s)
    {
        var g = s.CreateObject("Ground");
        g.Position = new Vector3(0, -1, 0);
        g.AddComponent(new BoxCollider { Size = new Vector3(600, 2, 600) });
        for (int i = 0; i < 4; i++)
        {
            var o = s.CreateObject($"Shop {i}");
            o.Position = new Vector3(4f, 6f, i * 10f);
            o.AddComponent(new BoxCollider { Size = new Vector3(8f, 12f, 10f) });
        }
    }

    [Theory]
    [InlineData(10f, 30f)]
    [InlineData(10f, 60f)]
    [InlineData(25f, 30f)]
    [InlineData(25f, 60f)]
    public void Run_at_a_wall_at_a_slant_the_bus_slides_along_it_over_the_seams_with_the_accelerator_held(float angle, float kmh)
    {
        using var d = new TownDrive(instead: StreetFront);
        float a = angle * MathUtil.Deg2Rad;
        var heading = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
        // the front right corner just short of the face, beside the first building
        var nose = new Vector3(-1.3f * MathF.Cos(a) - 0.05f, 0, 0f);
        var hits = d.BusObject.AddComponent(new Hits());
        d.Place(StartBefore(d, nose, heading), heading, kmh);
        d.Keys(up: true);
        Assert.True(d.Host.RunUntil(() => hits.Others.Count > 0, 4f, TownDrive.Step), $"never met the wall (at {d.BusObject.Position})");

        float from = d.BusObject.Position.Z;
        float slowest = float.MaxValue;
        for (int i = 0; i < 3 * 60; i++) { d.Host.Frame(TownDrive.Step); if (i > 30) slowest = MathF.Min(slowest, d.Bus.Speed); }
        float slid = d.BusObject.Position.Z - from;
        Assert.True(slid > 10f, $"slid only {slid:0.0} m along the wall in 3 s; met {Names(hits)}");
        Assert.True(slowest > 8f, $"held by the wall down to {slowest:0.0} km/h; met {Names(hits)}");
        Assert.True(d.Upright);
        Assert.True(d.BusObject.Position.X < -1f, "went into the wall");
    }

    static string Names(Hits hits) => string.Join(", ", hits.Others.Select(c => $"{c.Object.Name} at {c.Object.Position}"));

    static float Depth(BoxCollider wall, Vector3 normal)
    {
        var o = wall.Object;
        return MathF.Abs(Vector3.Dot(Flat(o.Right), normal)) > 0.7f ? wall.Size.X / 2 : wall.Size.Z / 2;
    }

    static bool MetKerb(TownDrive d, Run run) =>
        run.Target.Count > 0 && run.Target[0] is MeshCollider && d.Bus.Wheels.Any(w => w.Ground != null && run.Target.Contains(w.Ground));

    // ------------------------------------------------------------ aiming

    static Run Aim(TownDrive d, Scenery kind)
    {
        var scene = d.Host.CurrentScene!;
        var colliders = scene.FindComponents<Collider>().Where(c => !c.IsTrigger && c.Object.GetComponentInParent<PhysicsBody>() == null).ToList();
        return kind switch
        {
            Scenery.Tree => AimAtPost(d, colliders.Where(c => c.Object.Name == "Tree")),
            Scenery.LampPost => AimAtPost(d, colliders.Where(c => c.Object.Name == "Lamp")),
            Scenery.Wall => AimAtWall(d, colliders.OfType<BoxCollider>().Where(c => c.Size.Y > 6f && c.Size.X > 10f && c.Size.Z > 6f)),
            Scenery.Kerb => AimAtKerb(d, colliders.OfType<MeshCollider>().Single(c => c.Object.Name == "Kerbs")),
            _ => AimAtIsland(d, colliders),
        };
    }

    /// <summary>Straight at the post from the nearest lane, across the pavement.</summary>
    static Run AimAtPost(TownDrive d, IEnumerable<Collider> posts)
    {
        foreach (var post in posts.OrderBy(p => p.Object.Position.X).ThenBy(p => p.Object.Position.Z))
        {
            var at = post.Object.Position;
            var lane = d.Town.Graph.NearestLane(at);
            if (lane is not { } l || l.Edge.Kind != LaneKind.Road || l.Distance < 3f || l.Distance > 9f) continue;
            var heading = Flat(at - l.Point);
            var run = new Run(StartBefore(d, new Vector3(at.X, 0, at.Z) - heading * 0.3f, heading), heading, new[] { post });
            if (Clear(d, run)) return run;
        }
        throw new InvalidOperationException("no post with a clear run-up from a lane");
    }

    /// <summary>Square on to the middle of a building's face, from the nearest lane.</summary>
    static Run AimAtWall(TownDrive d, IEnumerable<BoxCollider> walls)
    {
        foreach (var wall in walls.OrderBy(w => w.Object.Position.X).ThenBy(w => w.Object.Position.Z))
        {
            var o = wall.Object;
            var lane = d.Town.Graph.NearestLane(o.Position);
            if (lane is not { } l || l.Edge.Kind != LaneKind.Road) continue;
            // the face toward the lane
            var local = o.InverseTransformPoint(l.Point);
            var half = wall.Size / 2;
            bool alongX = MathF.Abs(local.X) / half.X > MathF.Abs(local.Z) / half.Z;
            var normal = alongX ? o.Right * MathF.Sign(local.X) : o.Forward * MathF.Sign(local.Z);
            normal = Flat(normal);
            float depth = alongX ? half.X : half.Z;
            var face = new Vector3(o.Position.X, 0, o.Position.Z) + normal * depth;
            if (Vector3.Distance(face, new Vector3(l.Point.X, 0, l.Point.Z)) > 16f) continue;
            var run = new Run(StartBefore(d, face, -normal), -normal, new Collider[] { wall });
            if (Clear(d, run)) return run;
        }
        throw new InvalidOperationException("no building face with a clear run-up from a lane");
    }

    /// <summary>At 30 degrees across a straight street, into its right-hand kerb.</summary>
    static Run AimAtKerb(TownDrive d, MeshCollider kerbs)
    {
        foreach (var lane in d.Town.Graph.Edges.Where(e => e.Kind == LaneKind.Road && e.Length > 60f).OrderBy(e => e.Id))
        {
            var (p, dir) = lane.At(lane.Length / 2);
            var right = new Vector3(dir.Z, 0, -dir.X);
            if (!d.Host.Physics.RayCast(p + new Vector3(0, 0.08f, 0), right, 12f, out var hit, c => c == kerbs, false)) continue;
            var heading = Flat(dir * MathF.Cos(MathF.PI / 6) + right * MathF.Sin(MathF.PI / 6));
            var front = new Vector3(hit.Point.X, 0, hit.Point.Z);
            var run = new Run(StartBefore(d, front, heading) - heading * 2f, heading, new Collider[] { kerbs });
            if (Clear(d, run, above: 0.5f)) return run;
        }
        throw new InvalidOperationException("no straight kerb to run into");
    }

    /// <summary>From the ring lane straight at the middle of the roundabout: the island's kerb, then the tower on it.</summary>
    static Run AimAtIsland(TownDrive d, List<Collider> colliders)
    {
        var centre = Vector3.Zero;
        var heading = -Vector3.UnitX;
        var start = centre - heading * (CityPlan.RoundaboutIsland + 5f);
        var target = colliders.Where(c => c is BoxCollider or CapsuleCollider && c.Object.Name != "Ground"
            && Flat2(c.Object.Position - centre).Length() < CityPlan.RoundaboutIsland).ToList();
        target.AddRange(colliders.Where(c => c.Object.Name == "Kerbs"));
        return new Run(StartBefore(d, start, heading), heading, target);
    }

    /// <summary>Where the bus's origin stands so that its nose is 6 m short of <paramref name="point"/>.</summary>
    static Vector3 StartBefore(TownDrive d, Vector3 point, Vector3 heading)
    {
        var box = d.BusObject.GetComponent<BoxCollider>()!;
        float nose = box.Center.Z + box.Size.Z / 2;
        return point - heading * (nose + 6f);
    }

    /// <summary>Nothing but the target in the bus's way (and where it stands), at hull height.</summary>
    static bool Clear(TownDrive d, Run run, float above = 0.8f)
    {
        var box = d.BusObject.GetComponent<BoxCollider>()!;
        float tail = box.Center.Z - box.Size.Z / 2;
        var side = new Vector3(run.Heading.Z, 0, -run.Heading.X);
        float length = -tail + 6f + box.Size.Z;
        foreach (float x in new[] { -1.2f, 0f, 1.2f })
            foreach (float y in new[] { above, 2.2f })
            {
                var from = run.Start + run.Heading * tail + side * x + new Vector3(0, y, 0);
                if (d.Host.Physics.RayCast(from, run.Heading, length, out var hit, c => !c.IsTrigger && c.AttachedBody == null, false)
                    && !run.Target.Contains(hit.Collider) && hit.Distance < -tail + 6f + box.Size.Z * 0.5f + 3f)
                    return false;
            }
        return true;
    }

    // ------------------------------------------------------------ outside the object

    /// <summary>The least gap, seen from above, between the bus's hull and the target's upright parts (posts and boxes).</summary>
    static float GapTo(TownDrive d, IReadOnlyList<Collider> target)
    {
        var bus = d.Footprint();
        float gap = float.MaxValue;
        foreach (var c in target)
        {
            var o = c.Object;
            switch (c)
            {
                case CapsuleCollider post:
                    gap = MathF.Min(gap, Plan2D.Outside(Flat2(o.Position), bus.Center, bus.Half, bus.Forward) - post.Radius);
                    break;
                case BoxCollider box:
                    var f = Flat(o.Forward);
                    var b = (Flat2(o.TransformPoint(box.Center)), new Vector2(box.Size.X, box.Size.Z) / 2, Vector2.Normalize(new Vector2(f.X, f.Z)));
                    gap = MathF.Min(gap, BusRecovery.Gap(bus, b));
                    break;
            }
        }
        return gap;
    }

    static Vector3 Flat(Vector3 v) => Vector3.Normalize(new Vector3(v.X, 0, v.Z));
    static Vector2 Flat2(Vector3 v) => new(v.X, v.Z);
}
