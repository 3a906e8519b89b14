using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.Levels;
using BusRoute.Game.Content.Models;
using BusRoute.Game.Fx;
using BusRoute.Game.Gameplay;

namespace BusRoute.Tests.Driving;

/// <summary>
/// What the bus does at walking pace with the accelerator held against the edges of the street: it climbs
/// a kerb or an island's rim and drops off again, glances past a lamp post, and is stopped by a wall but
/// backs away from it the moment the brake is held.
/// </summary>
public class KerbAndPostTests(Xunit.Abstractions.ITestOutputHelper output)
{
    const float Step = TownDrive.Step;

    /// <summary>Open ground with a raised slab (its edge along z at x = 0, the slab toward +x) and whatever else.</summary>
    static Action<Scene> Ground(float slab, Action<Scene>? more = null) => s =>
    {
        var g = s.CreateObject("Ground");
        g.Position = new Vector3(0, -0.5f, 0);
        g.AddComponent(new BoxCollider { Size = new Vector3(600, 1, 600) });
        if (slab > 0f)
        {
            var b = new MeshBuilder();
            b.ExtrudeY(new List<Vector2> { new(0, -100), new(0, 100), new(40, 100), new(40, -100) }, 0, slab);
            var m = b.ToMesh("kerb");
            s.CreateObject("Kerbs").AddComponent<MeshCollider>().SetMesh(m.Positions, m.Indices);
        }
        more?.Invoke(s);
    };

    /// <summary>Accelerator held from a standstill: the longest the bus then stands under 1 km/h, and whether its tail got over the edge.</summary>
    static (bool Over, float LongestStand) Creep(TownDrive d, Func<bool> over, float seconds = 12f)
    {
        d.Keys(up: true);
        float stand = 0, longest = 0, t = 0;
        for (int i = 0; i < seconds * 60; i++)
        {
            d.Host.Frame(Step); t += Step;
            if (over()) return (true, longest);
            // the first moment is the pull-away
            if (t > 1f && d.Bus.Speed < 1f) longest = MathF.Max(longest, stand += Step); else stand = 0;
        }
        return (false, longest);
    }

    [Theory]
    [InlineData(0, 0.15f, 90f, false)]
    [InlineData(0, 0.15f, 20f, false)]
    [InlineData(0, 0.15f, 90f, true)]
    [InlineData(0, 0.15f, 20f, true)]
    [InlineData(0, 0.35f, 45f, false)]  // a roundabout island's rim
    [InlineData(2, 0.15f, 30f, false)]
    [InlineData(3, 0.15f, 30f, true)]
    [InlineData(5, 0.15f, 30f, false)]
    public void From_a_standstill_at_a_kerb_the_accelerator_alone_takes_the_bus_up_it_or_down_it(int bus, float height, float angle, bool down)
    {
        using var d = new TownDrive(bus, instead: Ground(height));
        float a = angle * MathUtil.Deg2Rad;
        var heading = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * (down ? -1f : 1f);
        var box = d.BusObject.GetComponent<BoxCollider>()!;
        float nose = box.Center.Z + box.Size.Z / 2, tail = box.Center.Z - box.Size.Z / 2;
        // the nose 0.3 m short of the edge (the front corner that meets it first)
        var corner = new Vector3((down ? 1f : -1f) * 0.3f, down ? height : 0f, 0f);
        d.Place(corner - heading * nose - new Vector3(heading.Z, 0, -heading.X) * (box.Size.X / 2) * MathF.Sign(heading.X) * MathF.Cos(a), heading);
        var (over, stood) = Creep(d, () =>
        {
            float x = d.BusObject.TransformPoint(new Vector3(0, 0, tail)).X;
            return down ? x < -0.5f : x > 0.5f;
        });
        output.WriteLine($"{BusModels.Styles[bus].Name}, {height} m kerb at {angle}°, {(down ? "down" : "up")}: over {over}, longest stand {stood:0.00} s");
        Assert.True(over, $"{(down ? "down" : "up")} a {height} m kerb at {angle}°: the bus never got over it (at {d.BusObject.Position})");
        Assert.True(stood < 0.5f, $"stood {stood:0.00} s at the kerb with the accelerator held");
    }

    // a lamp post, or the end of a hurdle rail (4 m long, lying along the bus's way), a little off the bus's middle
    [Theory]
    [InlineData("post", 0f)]
    [InlineData("post", 0.6f)]
    [InlineData("post", -0.9f)]
    [InlineData("rail", 0.3f)]
    [InlineData("rail", -0.8f)]
    [InlineData("rail", 1.1f)]
    public void Driven_into_a_lamp_post_or_a_rail_end_the_bus_glances_past_it_with_the_accelerator_held(string what, float offset)
    {
        var post = new Vector3(offset, 0, 0);
        float beyond = what == "rail" ? LevelKit.HurdleThickness + 4f : 0f;
        using var d = new TownDrive(instead: Ground(0, s =>
        {
            var o = s.CreateObject(what == "rail" ? "Hurdle" : "Lamp");
            if (what == "rail")
            {
                o.Position = post + new Vector3(0, 0, 2f);
                o.AddComponent(new BoxCollider { Center = new Vector3(0, 0.6f, 0), Size = new Vector3(LevelKit.HurdleThickness, 1.2f, 4f) });
                return;
            }
            o.Position = post + new Vector3(0, 3.5f, 0);
            o.AddComponent(new CapsuleCollider { Radius = 0.15f, Height = 7f, Direction = 1 });
        }));
        d.Place(new Vector3(0, 0, -12f), Vector3.UnitZ, 10f);
        var (past, stood) = Creep(d, () => d.BusObject.TransformPoint(new Vector3(0, 0, -6.5f)).Z > post.Z + beyond + 0.5f, 12f);
        output.WriteLine($"{what} {offset} m off the middle: past {past}, longest stand {stood:0.00} s, at {d.BusObject.Position}, heading {d.BusObject.Forward}");
        Assert.True(past, $"a {what} {offset} m off the bus's middle held it (at {d.BusObject.Position}, {d.Bus.Speed:0.0} km/h)");
        Assert.True(stood < 0.5f, $"stood {stood:0.00} s against the {what}");
        // glanced off: turned a little, not spun round
        Assert.True(MathF.Abs(d.BusObject.Forward.X) < 0.26f, $"turned to {d.BusObject.Forward} by the {what}");
        Assert.True(d.Upright);
    }

    /// <summary>A piece of each kind of street furniture that gives way, with a patch of ground light as its extra.</summary>
    static StreetFurniture.Piece PieceOf(string kind, Vector3 foot)
    {
        Action<MeshBuilder>?[] glow = [b => b.Paint(ModelColors.LampLight, 1f, true).FlatRect(foot + new Vector3(0, 0.02f, 0), 4f, 4f)];
        return kind switch
        {
            "lamp" => new(foot, 90f, StreetFurniture.Lamp, (b, lit) => PropKit.StreetLight(b, StreetFurniture.LampReach, lit), glow),
            "young tree" => new(foot, 30f, StreetFurniture.YoungTree, (b, _) => PropKit.Tree(b, PropKit.TreeKind.Street, 1f, ModelColors.Leaves[0]), glow),
            _ => new(foot, 90f, StreetFurniture.SignPost, (b, _) => PropKit.SignPost(b, ModelColors.Red, ModelColors.White), glow),
        };
    }

    // two pieces 6 m apart across the bus's way, one in its path, both in one cell
    [Theory]
    [InlineData("lamp", 8f, false)]
    [InlineData("lamp", 20f, true)]
    [InlineData("lamp", 50f, true)]
    [InlineData("young tree", 10f, false)]
    [InlineData("young tree", 16f, true)]
    [InlineData("young tree", 20f, true)]
    [InlineData("sign post", 12f, false)]
    [InlineData("sign post", 18f, true)]
    public void Street_furniture_goes_over_at_speed_and_the_bus_keeps_going_but_at_walking_pace_it_slides_off(string kind, float kmh, bool knocked)
    {
        StreetFurniture furniture = null!;
        SceneObject night = null!;
        using var d = new TownDrive(instead: Ground(0, s =>
        {
            night = s.CreateObject("Night");
            furniture = StreetFurniture.Create(s, s.CreateObject("Town"), [PieceOf(kind, new Vector3(0.4f, 0, 0)), PieceOf(kind, new Vector3(6.4f, 0, 0))], 40f,
                [new StreetFurniture.Layer(night, "Light", v => v.Lit = false)]);
        }));
        var cell = furniture.Object.GetComponentsInChildren<MeshView>().Single();
        var light = night.GetComponentsInChildren<MeshView>().Single();
        int both = cell.Mesh!.TriangleCount, bothLit = light.Mesh!.TriangleCount;
        var inPath = furniture.Object.Children.First(o => o.GetComponent<CapsuleCollider>() != null);
        var sound = kind == "young tree" ? SoundBank.TreeDown : SoundBank.PostDown;
        // the nose a metre short of the post
        var box = d.BusObject.GetComponent<BoxCollider>()!;
        d.Place(new Vector3(0, 0, -1f - box.Center.Z - box.Size.Z / 2), Vector3.UnitZ, kmh);
        d.Keys(up: true);
        d.Host.RunSeconds(0.5f, Step);
        float after = d.Bus.Speed;
        bool past = d.Host.RunUntil(() => d.BusObject.TransformPoint(new Vector3(0, 0, box.Center.Z - box.Size.Z / 2)).Z > 0.5f, 6f, Step);
        d.Host.RunSeconds(1f, Step);
        output.WriteLine($"{kind} at {kmh} km/h: {after:0.0} km/h just after; past {past}; knocked {furniture.KnockedOver}");

        Assert.Equal(knocked, !inPath.GetComponent<CapsuleCollider>()!.Enabled);
        Assert.Equal(knocked ? 1 : 0, furniture.KnockedOver);
        Assert.Equal(knocked, d.Host.Audio.Played.Contains(sound.Name));
        // the bus went on past the post either way
        Assert.True(past, $"held at {d.BusObject.Position} ({d.Bus.Speed:0.0} km/h)");
        Assert.True(d.Upright);
        var fallen = furniture.Object.GetComponentsInChildren<FallingPiece>();
        if (!knocked) { Assert.Empty(fallen); Assert.Equal(both, cell.Mesh!.TriangleCount); Assert.Equal(bothLit, light.Mesh!.TriangleCount); return; }
        Assert.True(after > 0.7f * kmh, $"the {kind} slowed the bus from {kmh} to {after:0.0} km/h");
        // the piece in the way is gone from the cell and its light went out with it; the other one still stands and shines
        Assert.Equal(both / 2, cell.Mesh!.TriangleCount);
        Assert.Equal(bothLit / 2, light.Mesh!.TriangleCount);
        // and lies along the bus's way
        var lying = Assert.Single(fallen);
        Assert.Equal(FallingPiece.LyingAngle, lying.Angle, 0.01f);
        var top = lying.Object.TransformPoint(new Vector3(0, 2.5f, 0)) - lying.Object.Position;
        Assert.True(top.Y < 0.5f && top.Z > 2f, $"the {kind}'s top ended at {top} from its foot");
    }

    [Fact]
    public void A_knocked_lamp_lies_dark()
    {
        var standing = new MeshBuilder(); PropKit.StreetLight(standing, StreetFurniture.LampReach, true);
        var fallen = new MeshBuilder(); PropKit.StreetLight(fallen, StreetFurniture.LampReach, false);
        static bool Glows(Mesh m) => m.VertexGlow is { } g && g.Any(x => x > 0f);
        Assert.True(Glows(standing.ToMesh("lit")), "a standing lamp's head glows");
        Assert.False(Glows(fallen.ToMesh("dark")), "a knocked lamp's head still glows");
    }

    [Theory]
    [InlineData("wall", 2f, 4f)]
    [InlineData("tree", 0.3f, 4f)]
    public void A_wall_or_a_tree_stops_the_bus_and_the_brake_backs_it_away_at_once(string what, float radius, float height)
    {
        using var d = new TownDrive(instead: Ground(0, s =>
        {
            var o = s.CreateObject(what);
            o.Position = new Vector3(0, height / 2, 0);
            if (what == "wall") o.AddComponent(new BoxCollider { Size = new Vector3(20f, height, radius) });
            else o.AddComponent(new CapsuleCollider { Radius = radius, Height = height, Direction = 1 });
        }));
        d.Place(new Vector3(0, 0, -14f), Vector3.UnitZ, 12f);
        d.Keys(up: true);
        d.Host.RunSeconds(3f, Step);
        Assert.True(d.Bus.Speed < 1f, $"the {what} did not stop the bus ({d.Bus.Speed:0.0} km/h)");
        var pinned = d.BusObject.Position;

        d.Keys(down: true);
        d.Host.RunSeconds(1.2f, Step);
        float away = pinned.Z - d.BusObject.Position.Z;
        output.WriteLine($"{what}: backed {away:0.00} m in 1.2 s, {d.Bus.ForwardSpeed:0.0} km/h");
        Assert.True(away > 0.5f && d.Bus.ForwardSpeed < -1.5f, $"backed only {away:0.00} m from the {what} in 1.2 s ({d.Bus.ForwardSpeed:0.0} km/h)");
    }
}
