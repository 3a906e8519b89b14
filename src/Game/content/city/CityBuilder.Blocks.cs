/*
 * Builds the city's solid scenery: raised blocks with their buildings and greenery, the lamps,
 * trees and hydrants along the streets, and the wall, hills and skyline around them. The methods
 * share one Ctx, which hands out mesh builders by position or batch name and collects colliders,
 * roofs, tree crowns and movable furniture. Placement works by reservation: a spot is tested with
 * IsFree or IsClear, filled, then claimed with Take, so whatever is placed first wins and later
 * steps fit around it. Sizes and choices mostly come from ctx.Rng in sequence, so an added or
 * reordered draw changes what is generated after it. ctx.Quality decides how much optional detail
 * is attempted.
 */
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.Models;
using BusRoute.Game.Gameplay;
using C = BusRoute.Game.Content.Models.ModelColors;

namespace BusRoute.Game.Content.City;

public static partial class CityBuilder
{
    /// <summary>
    /// Top is a world height, with the kerb and paving already added, while Center lies on the
    /// ground the house stands on.
    /// </summary>
    sealed record HouseRoof(Vector3 Center, float Width, float Depth, float Top, float Yaw);
    /// <summary>
    /// Base is sunk 2 m below ground level, so the visible summit is at Height - 2.
    /// </summary>
    sealed record Hill(Vector3 Base, float Radius, float Height);

    static void BuildBlocks(Ctx ctx)
    {
        float kh = CityPlan.KerbHeight;
        foreach (var blk in ctx.Plan.Blocks)
        {
            var centre = new Vector3(blk.Center.X, 0, blk.Center.Y);
            var b = ctx.At(centre);
            // raised slab: kerb faces, paving, a kerb stone band along the edge; what lies on top
            // goes first, so the slab under it is not shaded in vain
            var inner = Outline.Offset(blk.Outline, CityPlan.SidewalkWidth);
            bool paved = Paved(blk);
            b.Paint(paved ? C.Plaza : C.Grass);
            b.ExtrudeY(inner, kh, kh + 0.04f, false, C.SidewalkDark);
            // The mottle gets its own generator, seeded from the block's id, so it looks the same
            // on each build and takes no draws from ctx.Rng.
            if (!paved) { ctx.Lawns.Add(inner); var mottle = new BuildingKit.Rng(blk.Id * 31 + 7); LawnMottle(b, inner, ref mottle); }
            b.Paint(C.Kerb);
            // The stone band lies 3 mm above the slab's top; at equal height the two surfaces
            // would flicker against each other.
            b.Band(blk.Outline, Outline.Offset(blk.Outline, 0.32f), kh + 0.003f);
            b.Paint(C.Sidewalk);
            b.ExtrudeY(blk.Outline, 0, kh, false, C.Kerb);
            ctx.Kerbs.ExtrudeY(blk.Outline, 0, kh);
            PavingJoints(ctx, blk.Outline);

            // A kind without a case here keeps its bare slab. Hospital gets greenery alone from
            // this method, no buildings.
            switch (blk.Kind)
            {
                case CityPlan.BlockKind.Houses: Houses(ctx, blk, b); break;
                case CityPlan.BlockKind.Workshop: Houses(ctx, blk, b); break;
                case CityPlan.BlockKind.Apartments: Apartments(ctx, blk, b); break;
                case CityPlan.BlockKind.Shops: Shops(ctx, blk, b); break;
                case CityPlan.BlockKind.Offices: Offices(ctx, blk, b, 5, 10); break;
                case CityPlan.BlockKind.Downtown: Offices(ctx, blk, b, 9, 16); break;
                case CityPlan.BlockKind.Mixed: Mixed(ctx, blk, b); break;
                case CityPlan.BlockKind.Service: Shops(ctx, blk, b); break;
                case CityPlan.BlockKind.Hospital: Greens(ctx, blk, b, 40); break;
                case CityPlan.BlockKind.Park: Park(ctx, blk, b); break;
            }
        }
    }

    /// <summary>
    /// Decides both the slab's paint and the ground colour handed to GroundShade in Frontage, so
    /// the two match. Service blocks are built by Shops but are not listed here, so they stand on
    /// grass.
    /// </summary>
    static bool Paved(CityPlan.Block blk) =>
        blk.Kind is CityPlan.BlockKind.Shops or CityPlan.BlockKind.Downtown or CityPlan.BlockKind.Offices or CityPlan.BlockKind.Mixed;

    /// <summary>
    /// The generator is passed by ref so that a maker's draws advance ctx.Rng itself; Func cannot
    /// express a ref parameter, hence the custom delegate.
    /// </summary>
    delegate BuildingKit.Footprint Maker(MeshBuilder b, float w, float d, ref BuildingKit.Rng rng);

    /// <summary>
    /// Lines a block's edges with buildings whose fronts face the street: sizes from <paramref name="size"/>,
    /// set back from the sidewalk, kept inside the block and clear of sites and of each other.
    /// </summary>
    static List<(Vector3 Center, float Yaw, float W, float D, float Top)> Frontage(Ctx ctx, CityPlan.Block blk, MeshBuilder b, Func<(float W, float D)> size,
        float setback, float gapMin, float gapMax, Maker make, string label)
    {
        var placed = new List<(Vector3, float, float, float, float)>();
        // Building corners must lie within this outline, which is 0.3 m further in than the
        // sidewalk's inner edge.
        var inside = Outline.Offset(blk.Outline, CityPlan.SidewalkWidth + 0.3f);
        var corners = new[] { new Vector2(blk.MinX, blk.MinZ), new Vector2(blk.MaxX, blk.MinZ), new Vector2(blk.MaxX, blk.MaxZ), new Vector2(blk.MinX, blk.MaxZ) };
        // Opposite sides are filled in pairs, the two running along X first. They claim the
        // block's corners, and the sides along Z then fit in between.
        foreach (int k in new[] { 0, 2, 1, 3 })
        {
            var a = corners[k]; var c = corners[(k + 1) % 4];
            var dir = Vector2.Normalize(c - a);
            // A quarter turn of dir points into the block only because the corners are listed in
            // this order: from (MinX, MinZ) to (MaxX, MinZ), dir is (1, 0) and inward is (0, 1).
            var inward = new Vector2(-dir.Y, dir.X);
            float len = Vector2.Distance(a, c);
            float t = 2;
            // Caps the steps along one side at 200, so the loop ends whatever sizes and gaps come
            // in.
            int guard = 0;
            while (t < len - 4 && guard++ < 200)
            {
                // Drawn once per step, even if nothing fits there. Mixed depends on size being
                // called before make.
                var (w, d) = size();
                bool done = false;
                // A building that does not fit gets a second try at 65% of its width and full
                // depth: 20 m wide becomes 13 m.
                for (int attempt = 0; attempt < 2 && !done; attempt++)
                {
                    float ww = attempt == 0 ? w : w * 0.65f;
                    if (t + ww > len - 1) continue;
                    var ctr = a + dir * (t + ww / 2) + inward * (CityPlan.SidewalkWidth + setback + d / 2);
                    // Yaw points against inward, so the building's front looks out at the street.
                    float yaw = CityPose.HeadingOf(new Vector3(-inward.X, 0, -inward.Y));
                    var rect = Outline.Rect(ctr, ww, d, yaw);
                    if (!rect.All(p => Outline.Inside(p, inside))) continue;
                    // Tested with 0.75 m added on each side, so a building keeps that much
                    // distance from what has already been claimed.
                    if (!ctx.IsFree(Outline.Rect(ctr, ww + 1.5f, d + 1.5f, yaw))) continue;
                    var pos = new Vector3(ctr.X, CityPlan.KerbHeight + 0.04f, ctr.Y);
                    var bb = ctx.At(pos);
                    bb.Push(pos, yaw);
                    var fp = make(bb, ww, d, ref ctx.Rng);
                    GroundShade(bb, fp.Width, fp.Depth, MathF.Min(setback, 1.1f), Paved(blk) ? C.Plaza : C.Grass);
                    bb.Pop();
                    // Claimed only after make, because the maker reports the footprint it really
                    // used.
                    ctx.Take(Outline.Rect(ctr, fp.Width, fp.Depth, yaw));
                    ctx.Box(pos + new Vector3(0, fp.Height / 2, 0), new Vector3(ww, fp.Height, d), yaw, $"{label} {ctx.Boxes.Count}");
                    // Houses are left out because the Houses method records them in ctx.HouseRoofs
                    // instead.
                    if (label != "House") ctx.Roofs.Add((pos, new Vector2(ww, d), yaw, pos.Y + fp.RoofY));
                    // an awning has no collider: the chase camera keeps out from under it on its own
                    if (fp.Awning is { } awning) ctx.Canopies.Add(RoofVolume.Turned(pos, yaw, awning.Min, awning.Max));
                    // The width stored is the one actually built, possibly the narrowed one, and
                    // the last value is the roof's world height. Houses lays out its gardens from
                    // these.
                    placed.Add((pos, yaw, ww, d, pos.Y + fp.RoofY));
                    t += ww + ctx.Rng.Range(gapMin, gapMax);
                    done = true;
                }
                // Nothing fitted at this spot, so move 3 m along the side and try again with a new
                // size.
                if (!done) t += 3;
            }
        }
        return placed;
    }

    /// <summary>
    /// Scatters trees by drawing random points in the block's bounds and rejecting those outside
    /// the outline or too near something. The count is a ceiling: after count * 12 draws (264 for
    /// 22 trees) a crowded block simply ends up with fewer.
    /// </summary>
    static void Courtyard(Ctx ctx, CityPlan.Block blk, MeshBuilder b, int count, float margin = 1.5f)
    {
        var inside = Outline.Offset(blk.Outline, CityPlan.SidewalkWidth + margin);
        int placed = 0, guard = 0;
        while (placed < count && guard++ < count * 12)
        {
            var p = new Vector2(ctx.Rng.Range(blk.MinX, blk.MaxX), ctx.Rng.Range(blk.MinZ, blk.MaxZ));
            if (!Outline.Inside(p, inside) || !ctx.IsClear(p, 2.6f)) continue;
            // The chances are tried in turn, so each applies to what the earlier ones left: pine
            // 20%, tall 0.8 * 0.3 = 24%, bush about 8%, round the remaining 48% or so.
            var kind = ctx.Rng.Chance(0.2f) ? PropKit.TreeKind.Pine : ctx.Rng.Chance(0.3f) ? PropKit.TreeKind.Tall : ctx.Rng.Chance(0.15f) ? PropKit.TreeKind.Bush : PropKit.TreeKind.Round;
            Tree(ctx, Up(p, CityPlan.KerbHeight + 0.04f), kind, ctx.Rng.Range(0.8f, 1.2f));
            placed++;
        }
    }

    /// <summary>A tree in its cell: the full one near, a simple one far away.</summary>
    static void Tree(Ctx ctx, Vector3 pos, PropKit.TreeKind kind, float scale)
    {
        // no trunk where a bus sliding off a lamp would be caught by it
        if (kind != PropKit.TreeKind.Bush && ctx.Pinches(F(pos), false)) return;
        // Drawn after the early exit above, so a tree that is turned down uses none of these
        // random numbers.
        float yaw = ctx.Rng.Range(0, 360);
        var leaves = ctx.Rng.Pick(C.Leaves);
        // Claims the trunk's surroundings, not the full crown, so later items may stand under the
        // branches.
        ctx.Take(Outline.Rect(F(pos), 1.2f, 1.2f, 0));
        float radius = kind switch { PropKit.TreeKind.Pine => 1.6f, PropKit.TreeKind.Tall => 1.4f, PropKit.TreeKind.Bush => 0.9f, PropKit.TreeKind.Street => 1.1f, _ => 2.0f } * scale;
        var (bottom, top, reach) = PropKit.Crown(kind, scale);
        ctx.Crowns.Add(new FoliageVolume(pos + new Vector3(0, bottom, 0), top - bottom, reach));
        if (kind == PropKit.TreeKind.Street)
        {
            // a young street tree gives way to a bus: drawn and knocked over by StreetFurniture, its snow with it
            var extras = new Action<MeshBuilder>?[2];
            extras[SnowLayer] = SnowCap(pos, PropKit.TreeTop(kind, scale), radius);
            ctx.Furniture.Add(new(pos, yaw, StreetFurniture.YoungTree, (tb, _) => PropKit.Tree(tb, kind, scale, leaves), extras));
            return;
        }
        // Only trees that stay put get this far. Near and far versions share position, scale and
        // leaf colour, so the tree does not change its look when the level switches.
        var b = ctx.At(pos);
        b.Push(pos, yaw);
        using (b.At(SceneryLevel.Near)) PropKit.Tree(b, kind, scale, leaves);
        using (b.At(SceneryLevel.Far)) PropKit.SimpleTree(b, kind, scale, leaves);
        b.Pop();
        ctx.TreeTops.Add((pos, PropKit.TreeTop(kind, scale), radius));
        // The trunk is a collider; a bush has none and can be driven through.
        if (kind != PropKit.TreeKind.Bush) ctx.Post(pos, 0.3f, 4f, "Tree");
    }

    static Rgba Wall(Ctx ctx) => ctx.Rng.Pick(C.Walls);

    static void Houses(Ctx ctx, CityPlan.Block blk, MeshBuilder b)
    {
        // The 5.5 m setback leaves room for the front garden and the 5 to 8 m gaps for the drive;
        // the offsets in the loop below rely on both.
        var placed = Frontage(ctx, blk, b, () => (ctx.Rng.Range(8.5f, 11f), ctx.Rng.Range(8f, 9.5f)), 5.5f, 5f, 8f,
            (MeshBuilder mb, float w, float d, ref BuildingKit.Rng rng) =>
            {
                int floors = rng.Chance(0.6f) ? 2 : 1;
                var wall = rng.Pick(C.Walls); var roof = rng.Pick(C.Roofs);
                var fp = BuildingKit.House(mb, w, d, floors, wall, roof, ref rng, ctx.Quality);
                return fp;
            }, "House");
        // Runs once the whole block has its houses, so a hedge or garden tree cannot take a later
        // house's plot.
        foreach (var (pos, yaw, w, d, top) in placed)
        {
            var front = new CityPose(pos, yaw);
            // front hedge or fence, a garden tree, a car in the drive
            var edge = front.Offset(d / 2 + 4.2f, 0);
            var eb = ctx.At(pos);
            // The house front is at d / 2 and the sidewalk begins 5.5 m beyond it, so at 4.2 m the
            // hedge stands 1.3 m inside the plot. The extra 90 degrees lays it across the front;
            // the claimed rectangle keeps the plain yaw because its width already runs that way.
            eb.Push(edge.Position, yaw + 90);
            if (ctx.Rng.Chance(0.5f)) PropKit.Hedge(eb, w - 1.5f, 0.9f);
            else using (eb.At(SceneryLevel.Near)) PropKit.Fence(eb, w - 1.5f);
            eb.Pop();
            ctx.Take(Outline.Rect(F(edge.Position), w - 1.5f, 1.2f, yaw));
            // In the back garden, 4 m behind the rear wall and within the middle two thirds of the
            // house's width.
            var treeAt = front.Offset(-d / 2 - 4f, ctx.Rng.Range(-w / 3, w / 3));
            if (ctx.Quality >= 1 && ctx.IsClear(F(treeAt.Position), 2)) Tree(ctx, treeAt.Position, ctx.Rng.Chance(0.4f) ? PropKit.TreeKind.Pine : PropKit.TreeKind.Round, ctx.Rng.Range(0.8f, 1.1f));
            if (ctx.Quality >= 1 && ctx.Rng.Chance(0.45f))
            {
                // Beside the house in the gap to its neighbour: a 1.8 m wide car centred 1.8 m
                // from the side wall takes up 0.9 to 2.7 m of it. Lengthwise its 4.4 m reach from
                // 0.1 to 4.5 m in front of the house.
                var car = front.Offset(d / 2 + 2.3f, w / 2 + 1.8f);
                if (ctx.IsClear(F(car.Position), 1.5f))
                {
                    // Uses the house's cell, not the car's own, so a car near a cell border stays
                    // with its house.
                    var cb = ctx.At(pos);
                    cb.Push(car.Position, yaw + 180);
                    var kind = ctx.Rng.Chance(0.3f) ? CarModels.CarKind.Hatchback : CarModels.CarKind.Sedan;
                    int paint = ctx.Rng.Int(10);
                    using (cb.At(SceneryLevel.Near)) CarModels.AppendParked(cb, kind, paint);
                    using (cb.At(SceneryLevel.Far)) CarModels.AppendParkedFar(cb, kind, paint);
                    cb.Pop();
                    ctx.Box(car.Position + new Vector3(0, 0.75f, 0), new Vector3(1.8f, 1.5f, 4.4f), yaw, "Parked Car");
                }
            }
            ctx.HouseRoofs.Add(new HouseRoof(pos, w, d, top, yaw));
        }
        // Comes last, so the trees fill only what houses and gardens have left.
        Courtyard(ctx, blk, b, ctx.Quality == 0 ? 8 : 22);
    }

    static void Apartments(Ctx ctx, CityPlan.Block blk, MeshBuilder b)
    {
        // Int(4) yields 0 to 3, so flats have 4 to 7 floors.
        Maker flats = (MeshBuilder mb, float w, float d, ref BuildingKit.Rng rng) => BuildingKit.Apartment(mb, w, d, 4 + rng.Int(4), rng.Pick(C.Walls), ref rng, ctx.Quality);
        Frontage(ctx, blk, b, () => (ctx.Rng.Range(20f, 30f), ctx.Rng.Range(12f, 14f)), 2.5f, 5f, 9f, flats, "Flats");
        // a second row behind, seen between the first
        if (ctx.Quality >= 1) Frontage(ctx, blk, b, () => (ctx.Rng.Range(18f, 26f), 12f), 26f, 10f, 18f, flats, "Flats");
        Greens(ctx, blk, b, ctx.Quality == 0 ? 8 : 20);
    }

    static void Shops(Ctx ctx, CityPlan.Block blk, MeshBuilder b)
    {
        // With a 0.4 m setback and gaps of at most 1.2 m the shops form a nearly closed street
        // front.
        Frontage(ctx, blk, b, () => (ctx.Rng.Range(10f, 15f), ctx.Rng.Range(12f, 14f)), 0.4f, 0f, 1.2f,
            (MeshBuilder mb, float w, float d, ref BuildingKit.Rng rng) => BuildingKit.Shop(mb, w, d, 1 + rng.Int(3), rng.Pick(C.Walls), rng.Pick(C.Awnings), ref rng, ctx.Quality), "Shop");
        // The back row starts 24 m in from the sidewalk. Shops end at most 14.4 m in (0.4 setback
        // plus 14 depth), which leaves a yard of at least 9.6 m.
        if (ctx.Quality >= 1)
            Frontage(ctx, blk, b, () => (ctx.Rng.Range(16f, 24f), 12f), 24f, 12f, 20f,
                (MeshBuilder mb, float w, float d, ref BuildingKit.Rng rng) => BuildingKit.Apartment(mb, w, d, 3 + rng.Int(4), rng.Pick(C.Walls), ref rng, ctx.Quality), "Flats");
        Greens(ctx, blk, b, ctx.Quality == 0 ? 6 : 16);
    }

    static void Offices(Ctx ctx, CityPlan.Block blk, MeshBuilder b, int minFloors, int maxFloors)
    {
        // The added 1 makes maxFloors inclusive: 5 and 10 give 5 + Int(6), so 5 to 10 floors.
        Maker office = (MeshBuilder mb, float w, float d, ref BuildingKit.Rng rng) => BuildingKit.Office(mb, w, d, minFloors + rng.Int(maxFloors - minFloors + 1), ref rng, ctx.Quality);
        Frontage(ctx, blk, b, () => (ctx.Rng.Range(18f, 26f), ctx.Rng.Range(16f, 22f)), 3f, 6f, 10f, office, "Office");
        // Set back 33 m because the front row can reach 25 m in (3 setback plus 22 depth).
        if (ctx.Quality >= 1) Frontage(ctx, blk, b, () => (ctx.Rng.Range(16f, 22f), 16f), 33f, 10f, 16f, office, "Office");
        Greens(ctx, blk, b, ctx.Quality == 0 ? 6 : 14);
    }

    static void Mixed(Ctx ctx, CityPlan.Block blk, MeshBuilder b)
    {
        // Shared by both lambdas below: the size callback flips it and the maker reads it, so size
        // and building type agree. This works because Frontage calls size once per step, before
        // make. The first attempt is a shop; a step where nothing fits still flips it, so the
        // finished row need not alternate strictly.
        bool shop = false;
        Frontage(ctx, blk, b, () => { shop = !shop; return shop ? (ctx.Rng.Range(11f, 15f), 13f) : (ctx.Rng.Range(16f, 22f), ctx.Rng.Range(14f, 18f)); }, 0.6f, 0.5f, 3f,
            (MeshBuilder mb, float w, float d, ref BuildingKit.Rng rng) => shop
                ? BuildingKit.Shop(mb, w, d, 2 + rng.Int(2), rng.Pick(C.Walls), rng.Pick(C.Awnings), ref rng, ctx.Quality)
                : BuildingKit.Office(mb, w, d, 4 + rng.Int(4), ref rng, ctx.Quality), "Mixed");
        if (ctx.Quality >= 1)
            Frontage(ctx, blk, b, () => (ctx.Rng.Range(16f, 22f), 14f), 26f, 10f, 16f,
                (MeshBuilder mb, float w, float d, ref BuildingKit.Rng rng) => BuildingKit.Office(mb, w, d, 5 + rng.Int(5), ref rng, ctx.Quality), "Office");
        Greens(ctx, blk, b, ctx.Quality == 0 ? 6 : 14);
    }

    /// <summary>Trees, benches and flower beds in what is left of a block.</summary>
    static void Greens(Ctx ctx, CityPlan.Block blk, MeshBuilder b, int trees)
    {
        // Trees go first, and the benches and beds then look for clear spots between them. With
        // zero trees, as Park calls it, this places none.
        Courtyard(ctx, blk, b, trees);
        if (ctx.Quality == 0) return;
        var inside = Outline.Offset(blk.Outline, CityPlan.SidewalkWidth + 2);
        int placed = 0, guard = 0;
        // Stops at six items or after 80 draws, whichever comes first; a full block may get fewer.
        while (placed < 6 && guard++ < 80)
        {
            var p = new Vector2(ctx.Rng.Range(blk.MinX, blk.MaxX), ctx.Rng.Range(blk.MinZ, blk.MaxZ));
            if (!Outline.Inside(p, inside) || !ctx.IsClear(p, 2.2f)) continue;
            var gb = ctx.At(Up(p));
            gb.Push(Up(p, CityPlan.KerbHeight + 0.04f), ctx.Rng.Int(4) * 90);
            // Even numbers become benches and odd ones flower beds, so six items make three of
            // each.
            using (gb.At(SceneryLevel.Near))
                if (placed % 2 == 0) PropKit.Bench(gb); else PropKit.FlowerBed(gb, 3f, 1.4f, ctx.Rng.Pick(new[] { C.Red, C.Yellow, Rgba.Hex(0xD46A9A), C.White }));
            gb.Pop();
            ctx.Take(Outline.Rect(p, 3.2f, 1.6f, 0));
            placed++;
        }
    }

    /// <summary>
    /// The pond, paths, fountain and playground stand at fixed city coordinates, not derived from
    /// blk, so moving the park block in the plan means moving them too. They are reserved before
    /// the trees and benches, which do follow the outline.
    /// </summary>
    static void Park(Ctx ctx, CityPlan.Block blk, MeshBuilder b)
    {
        float y = CityPlan.KerbHeight + 0.04f;
        // pond with a sandy rim and a jetty
        var pondC = new Vector2(-190, 205);
        // A full circle ends on its starting point; the duplicate is dropped because the extrusion
        // closes the outline itself.
        var rim = Outline.Arc(pondC, 24, 0, 360, 15); rim.RemoveAt(rim.Count - 1);
        var water = Outline.Arc(pondC, 21, 0, 360, 15); water.RemoveAt(water.Count - 1);
        // Stretches the circle into an oval and wobbles it by up to 5%: the 24 m radius becomes
        // about 30 m along X and 21.6 m along Z. The water gets the same treatment, so its shore
        // follows the rim.
        rim = rim.Select((p, i) => pondC + (p - pondC) * new Vector2(1.25f, 0.9f) * (1 + 0.05f * MathF.Sin(i * 1.7f))).ToList();
        water = water.Select((p, i) => pondC + (p - pondC) * new Vector2(1.25f, 0.9f) * (1 + 0.05f * MathF.Sin(i * 1.7f))).ToList();
        b.Paint(Rgba.Hex(0xD9C89A)).ExtrudeY(rim, y, y + 0.02f);
        // The pond is stacked, not dug: the water's top is 1 cm above the sand's, which is what
        // makes it visible.
        b.Paint(C.Water).ExtrudeY(water, y + 0.01f, y + 0.03f);
        ctx.Take(Outline.Rect(pondC, 62, 46, 0));
        // Spans 20 to 28 m east of the pond's centre, while the water ends near 26 m, so the jetty
        // reaches from the shore out over the water.
        b.Paint(Rgba.Hex(0xA8713F)).Box(Up(pondC + new Vector2(24, -4), y + 0.35f), new Vector3(8, 0.15f, 2), 0.02f);
        // gravel paths crossing the park
        b.Paint(Rgba.Hex(0xD8CCB0));
        // Both paths pass through (-150, 175), where the fountain stands. Raised 5 mm, they show
        // above the lawn yet stay below the pond.
        var paths = new[]
        {
            new List<Vector3> { Up(new(-250, 139), y + 0.005f), Up(new(-200, 170), y + 0.005f), Up(new(-150, 175), y + 0.005f), Up(new(-118, 215), y + 0.005f), Up(new(-60, 250), y + 0.005f) },
            new List<Vector3> { Up(new(-135, 139), y + 0.005f), Up(new(-150, 175), y + 0.005f), Up(new(-175, 240), y + 0.005f), Up(new(-200, 251), y + 0.005f) },
        };
        foreach (var path in paths)
        {
            b.Ribbon(path, 1.6f, 1.6f, 0);
            for (int i = 0; i + 1 < path.Count; i++)
            {
                var mid = (path[i] + path[i + 1]) / 2;
                // Has to be registered before Courtyard runs below, or trees could be planted
                // here.
                ctx.KeepClear(F(mid), 2.5f);
            }
        }
        // a fountain where the paths meet
        var fc = new Vector3(-150, y, 175);
        b.Paint(C.Kerb).Cylinder(fc, 4.0f, 0.6f, 14);
        b.Paint(C.Water).Cylinder(fc + new Vector3(0, 0.6f, 0), 3.5f, 0.02f, 14);
        b.Paint(C.Concrete).Cylinder(fc, 0.6f, 2.2f, 8, 0.3f);
        b.Paint(C.Water, 0.3f).Cylinder(fc + new Vector3(0, 2.2f, 0), 1.2f, 0.25f, 10, 0.1f);
        // The glow set for the water jet stays on the builder, so it is switched off before the
        // playground is drawn.
        b.Glow = 0;
        // A square collider as wide as the 8 m basin, from the ground to 0.8 m up.
        ctx.Box(fc + new Vector3(0, 0.4f, 0), new Vector3(8, 0.8f, 8), 0, "Fountain");
        ctx.Take(Outline.Rect(F(fc), 10, 10, 0));
        // playground
        var pg = new Vector3(-70, y, 220);
        b.Paint(Rgba.Hex(0xC9A36B)).Box(pg + new Vector3(0, 0.01f, 0), new Vector3(16, 0.02f, 12));
        b.Paint(C.Red).CylinderBetween(pg + new Vector3(-4, 0, -2), pg + new Vector3(-4, 2.6f, -2), 0.08f, 5);
        b.CylinderBetween(pg + new Vector3(-1, 0, -2), pg + new Vector3(-1, 2.6f, -2), 0.08f, 5);
        b.CylinderBetween(pg + new Vector3(-4, 2.6f, -2), pg + new Vector3(-1, 2.6f, -2), 0.07f, 5);
        // The platform's top and bottom are at 1.3 and 1.1 m and its edge at Z + 2, which is
        // exactly where the slide's profile begins; change them together.
        b.Paint(C.Yellow).Box(pg + new Vector3(3, 1.2f, 1), new Vector3(2, 0.2f, 2), 0.04f);
        // the slide: a side profile (z, y) around the playground, extruded across
        b.Paint(C.Teal).ExtrudeX(new[] { new Vector2(pg.Z + 2, y + 1.3f), new Vector2(pg.Z + 2, y + 1.1f), new Vector2(pg.Z + 6, y + 0.05f), new Vector2(pg.Z + 6, y + 0.25f) }, pg.X + 2.6f, pg.X + 3.4f);
        ctx.Take(Outline.Rect(F(pg), 17, 13, 0));
        // Follows the reservations above, so trees keep off the pond, fountain and playground. The
        // small margin lets them stand close to the sidewalk.
        Courtyard(ctx, blk, b, ctx.Quality == 0 ? 30 : 90, 0.5f);
        Greens(ctx, blk, b, 0);
    }

    // ------------------------------------------------------------ street furniture

    static bool OnSidewalk(Ctx ctx, Vector2 p)
    {
        // True on a block or on the strip between the ring road's outer kerb and the boundary
        // wall; a point on a road gives false.
        if (ctx.Plan.OnBlock(p)) return true;
        // outside the ring road, inside the wall
        float m = MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y));
        // The wall is square, so the distance that counts is the larger of the two coordinates,
        // not the radius.
        if (m > CityPlan.WallHalf - 1) return false;
        var kerb = s_ringKerb ??= CityPlan.RingLine(CityPlan.RingClass.HalfWidth, 6).Select(F).ToList();
        return !Outline.Inside(p, kerb);
    }

    /// <summary>
    /// Built on first use and kept, since OnSidewalk asks for it repeatedly and it depends on
    /// CityPlan alone, not on the ctx.
    /// </summary>
    static List<Vector2>? s_ringKerb;

    static void BuildStreetFurniture(Ctx ctx)
    {
        foreach (var s in ctx.Plan.Segments)
        {
            var road = s.Road;
            float len = Outline.Length(s.Centre);
            for (int side = -1; side <= 1; side += 2)
            {
                // Shifts one side by half the lamp spacing: lamps stand at 8, 40, 72 m on the
                // right and 24, 56, 88 m on the left.
                float phase = side > 0 ? 0 : 16;
                // lamps every 32 m, staggered
                for (float t = 8 + phase; t < len - 6; t += 32)
                {
                    var (c, d) = Outline.PointAt(s.Centre, t);
                    var sideV = RightOf(d) * side;
                    var p = c + sideV * (road.HalfWidth + 0.7f);
                    if (!OnSidewalk(ctx, F(p)) || !ctx.IsClear(F(p), 1.2f) || ctx.Pinches(F(p), true)) continue;
                    var pos = p + new Vector3(0, CityPlan.KerbHeight, 0);
                    var b = ctx.At(pos);
                    // drawn and knocked over by StreetFurniture, not baked into the cell
                    var head = pos - sideV * (StreetFurniture.LampReach + 0.2f) + new Vector3(0, 6.85f, 0);
                    var extras = new Action<MeshBuilder>?[2];
                    // The light belongs to the lamp's own extras, as the snow does to a young
                    // tree, so it goes with the lamp when that is knocked over.
                    extras[NightLayer] = LampLight(ctx, head);
                    ctx.Furniture.Add(new(pos, CityPose.HeadingOf(-sideV), StreetFurniture.Lamp, (lb, lit) => PropKit.StreetLight(lb, StreetFurniture.LampReach, lit), extras));
                    // Claimed before the tree loop below, whose IsClear test then keeps trees away
                    // from the lamp.
                    ctx.Take(Outline.Rect(F(pos), 0.8f, 0.8f, 0));
                    // a bin by some lamps
                    if (ctx.Quality >= 1 && ctx.Rng.Chance(0.3f))
                    {
                        var bin = pos + d * 1.4f;
                        using var near = b.At(SceneryLevel.Near);
                        b.Push(bin, 0); PropKit.Bin(b); b.Pop();
                    }
                }
                // avenue and ring trees in pits, streets at higher quality
                float step = road.Avenue ? 16 : 24;
                if (!road.Avenue && ctx.Quality == 0) continue;
                // Right-hand avenue trees stand at 14, 30, 46 m, so they fall between the lamps at
                // 8 and 40 m; the other side starts 8 m later.
                for (float t = 14 + phase / 2; t < len - 8; t += step)
                {
                    var (c, d) = Outline.PointAt(s.Centre, t);
                    var sideV = RightOf(d) * side;
                    var p = c + sideV * (road.HalfWidth + 2.3f);
                    // The second test, 1.5 m further out, makes sure the sidewalk continues behind
                    // the tree and does not end right at its pit.
                    if (!OnSidewalk(ctx, F(p)) || !OnSidewalk(ctx, F(p + sideV * 1.5f)) || !ctx.IsClear(F(p), 2.0f)) continue;
                    var pos = p + new Vector3(0, CityPlan.KerbHeight, 0);
                    var b = ctx.At(pos);
                    b.Paint(C.Dirt).FlatRect(pos + new Vector3(0, 0.025f, 0), 1.4f, 1.4f);
                    // The kind also decides how the tree behaves: Tall ones on avenues are fixed
                    // with a collider, Street ones give way to a bus.
                    Tree(ctx, pos, road.Avenue ? PropKit.TreeKind.Tall : PropKit.TreeKind.Street, ctx.Rng.Range(0.85f, 1.05f));
                }
            }
        }
        // hydrants and benches along the sidewalks at high quality
        if (ctx.Quality < 2) return;
        foreach (var s in ctx.Plan.Segments)
        {
            float len = Outline.Length(s.Centre);
            // Hydrants stand on the right-hand side only, at 30, 100, 170 m and so on, ending 20 m
            // before the segment does.
            for (float t = 30; t < len - 20; t += 70)
            {
                var (c, d) = Outline.PointAt(s.Centre, t);
                var sideV = RightOf(d);
                var p = c + sideV * (s.Road.HalfWidth + 0.6f);
                if (!OnSidewalk(ctx, F(p)) || !ctx.IsClear(F(p), 1.0f)) continue;
                var pos = p + new Vector3(0, CityPlan.KerbHeight, 0);
                var b = ctx.At(pos);
                using var near = b.At(SceneryLevel.Near);
                b.Push(pos, 0); PropKit.Hydrant(b); b.Pop();
            }
        }
    }

    // ------------------------------------------------------------ boundary, hills, skyline


    static void BuildBoundary(Ctx ctx)
    {
        // The wall and the tree belt go into one batch and not into the cells, as they are drawn
        // in a single form without near and far versions.
        var far = ctx.Batch("Far");
        float w = CityPlan.WallHalf;
        float kh = CityPlan.KerbHeight;
        // a low stone wall with pillars all round
        for (int side = 0; side < 4; side++)
        {
            // The same turn that Push applies when drawing, needed here to get world positions for
            // the cell lookup and the collider.
            var q = MathUtil.Yaw(side * 90);
            Vector3 T(Vector3 v) => Vector3.Transform(v, q);
            var b = far;
            b.Push(Vector3.Zero, side * 90);
            b.Paint(Rgba.Hex(0xB5A58A)).Box(new Vector3(0, kh + 0.6f, w), new Vector3(2 * w + 0.6f, 1.2f, 0.6f), 0, null, false);
            b.Paint(Rgba.Hex(0xCFC2A8)).Box(new Vector3(0, kh + 1.25f, w), new Vector3(2 * w + 0.8f, 0.12f, 0.75f));
            b.Pop();
            // pillars along the wall, near only
            for (float x = -w; x <= w; x += 12)
            {
                // Only picks the cell. The pillar itself is drawn in the side's local frame, under
                // the Push below.
                var at = T(new Vector3(x, 0, w));
                var pb = ctx.At(at);
                using var near = pb.At(SceneryLevel.Near);
                pb.Push(Vector3.Zero, side * 90);
                pb.Paint(Rgba.Hex(0xA39378)).Box(new Vector3(x, kh + 0.8f, w), new Vector3(0.9f, 1.6f, 0.9f), 0, null, false);
                pb.Pop();
            }
            // The collider is taller and thicker than the stone: 4 m high against about 1.3 m, and
            // from 0.4 m inside the wall line to 0.8 m outside. It runs 1 m past both ends, so
            // neighbouring sides overlap at the corners.
            ctx.Box(T(new Vector3(0, 2, w + 0.2f)), new Vector3(2 * w + 2, 4, 1.2f), side * 90, $"Boundary {side}");
        }
        // a belt of trees beyond the wall
        int trees = ctx.Quality == 0 ? 60 : 160;
        for (int i = 0; i < trees; i++)
        {
            float a = ctx.Rng.Range(0, MathF.PI * 2);
            float r = ctx.Rng.Range(312, 380);
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Dividing by the larger component puts the trees on a square ring parallel to the
            // wall: at 45 degrees (0.71, 0.71) becomes (1, 1), so r is the distance from the
            // centre to the square's side.
            float m = MathF.Max(MathF.Abs(dir.X), MathF.Abs(dir.Y));
            var p = dir / m * r;
            var pos = Up(p, -0.05f);
            far.Push(pos, ctx.Rng.Range(0, 360));
            var kind = ctx.Rng.Chance(0.6f) ? PropKit.TreeKind.Pine : PropKit.TreeKind.Round;
            float sc = ctx.Rng.Range(1.1f, 1.8f);
            PropKit.SimpleTree(far, kind, sc, ctx.Rng.Pick(C.Leaves));
            far.Pop();
            ctx.TreeTops.Add((pos, PropKit.TreeTop(kind, sc), (kind == PropKit.TreeKind.Pine ? 1.6f : 2f) * sc));
        }
        // rolling hills all round
        var hills = ctx.Hills;
        var hb = ctx.Batch("Hills");
        int count = ctx.Quality == 0 ? 26 : 40;
        for (int i = 0; i < count; i++)
        {
            // Evenly spaced with a small jitter. With 40 hills the step is 0.157 rad and the
            // jitter at most 0.05 either way, so neighbours keep their order and no wide gap
            // opens.
            float a = i * MathF.PI * 2 / count + ctx.Rng.Range(-0.05f, 0.05f);
            float r = ctx.Rng.Range(470, 640);
            var pos = new Vector3(MathF.Cos(a) * r, -2, MathF.Sin(a) * r);
            float rad = ctx.Rng.Range(80, 150), h = ctx.Rng.Range(28, 75);
            hb.Paint(C.Shade(C.GrassHill, ctx.Rng.Range(0.85f, 1.08f)));
            // A hill is two stacked tapering cylinders. The lower takes 55% of the height and
            // narrows to 62% of the radius, where the upper begins: a 60 m hill splits into 33 and
            // 27 m. Keep the shared factors equal or the join will show a step.
            hb.Cylinder(pos, rad, h * 0.55f, 9, rad * 0.62f, false, ctx.Rng.Range(0, 40));
            hb.Paint(C.Shade(C.GrassHill, ctx.Rng.Range(0.92f, 1.12f)));
            hb.Cylinder(pos + new Vector3(0, h * 0.55f, 0), rad * 0.62f, h * 0.45f, 9, rad * 0.18f, true, ctx.Rng.Range(0, 40));
            hills.Add(new Hill(pos, rad, h));
        }
        // a far skyline to the north-east
        if (ctx.Quality >= 1)
        {
            var sky = ctx.Batch("Skyline");
            for (int i = 0; i < 26; i++)
            {
                float a = MathUtil.Deg2Rad * ctx.Rng.Range(25, 65);
                float r = ctx.Rng.Range(760, 860);
                var pos = new Vector3(MathF.Cos(a) * r, -2, MathF.Sin(a) * r);
                float bw = ctx.Rng.Range(18, 34), bh = ctx.Rng.Range(50, 150);
                // Turned towards the city centre, because only the local +Z face gets lit windows.
                sky.Push(pos, CityPose.HeadingOf(-pos));
                sky.Paint(Rgba.Hex(0x9AA8BC)).Box(new Vector3(0, bh / 2, 0), new Vector3(bw, bh, bw));
                sky.Paint(Rgba.Hex(0xB5C1D1), 1f);
                // Window rows start at 12 m and repeat each 9 m, ending 6 m below the roof: a 50 m
                // tower has rows at 12, 21, 30 and 39 m, each lit with a 50% chance. They sit 0.1
                // m in front of the wall so they do not flicker against it.
                for (float y = 12; y < bh - 6; y += 9)
                    if (ctx.Rng.Chance(0.5f)) sky.Quad(new(-bw / 2 + 2, y, bw / 2 + 0.1f), new(bw / 2 - 2, y, bw / 2 + 0.1f), new(bw / 2 - 2, y + 1.4f, bw / 2 + 0.1f), new(-bw / 2 + 2, y + 1.4f, bw / 2 + 0.1f), Vector3.UnitZ);
                // Cleared so the next tower's walls do not inherit the windows' glow.
                sky.Glow = 0;
                sky.Pop();
            }
        }
    }
}
