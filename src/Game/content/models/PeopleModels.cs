/*
 * Builds low-poly people from jointed parts and poses them, either as live scene objects or as
 * triangles baked into a larger mesh. A look, picked from a variant number or given outright,
 * selects a cached set of part meshes that people with that look share. For a live person, Build
 * hangs the parts in a tree of scene objects, tags the root and applies the first idle pose;
 * PersonParts.From can find the same limbs again by name. For a baked figure, AppendPose
 * multiplies the same joint tree out as matrices. Both ways take their joints from
 * PersonPose.Evaluate, so its joint offsets must agree with the part sizes and use the same scale.
 */
using System.Numerics;
using BusRoute.Engine;
using C = BusRoute.Game.Content.Models.ModelColors;

namespace BusRoute.Game.Content.Models;

/// <summary>The limbs of a built person, each its own object so clips can pose it. The root stands at the feet, facing +z.</summary>
public sealed class PersonParts
{
    public required SceneObject Root { get; init; }
    public required SceneObject Pelvis { get; init; }
    public required SceneObject Torso { get; init; }
    public required SceneObject Head { get; init; }
    public required SceneObject Hair { get; init; }
    public required SceneObject ArmL { get; init; }
    public required SceneObject ArmR { get; init; }
    public required SceneObject ForearmL { get; init; }
    public required SceneObject ForearmR { get; init; }
    public required SceneObject LegL { get; init; }
    public required SceneObject LegR { get; init; }
    public required SceneObject ShinL { get; init; }
    public required SceneObject ShinR { get; init; }
    /// <summary>
    /// Body scale the meshes were built with. PersonPose.Apply multiplies its joint offsets by it,
    /// so a value that differs from the look's would pull the limbs apart or push them into each
    /// other.
    /// </summary>
    public required float Scale { get; init; }
    /// <summary>
    /// The number the look came from, or -1 when the person was built from a look without a number.
    /// </summary>
    public required int Variant { get; init; }

    /// <summary>Finds the limbs of a person built by <see cref="PeopleModels.Build"/> under its root.</summary>
    public static PersonParts? From(SceneObject root)
    {
        // The names looked up here must stay equal to those Build gives the parts.
        SceneObject? F(string n) => root.Find(n);
        var pelvis = F("Pelvis");
        if (pelvis == null) return null;
        var look = root.GetComponent<PersonLookTag>();
        // The order of this array is tied to the indices used below: parts[0] is the torso,
        // parts[10] the right shin. Insert a name in the middle and later limbs get swapped
        // without an error.
        var parts = new[] { "Torso", "Head", "Hair", "ArmL", "ArmR", "ForearmL", "ForearmR", "LegL", "LegR", "ShinL", "ShinR" }.Select(F).ToArray();
        // One missing limb rejects the whole person, which is what makes the null-forgiving reads
        // below valid.
        if (parts.Any(p => p == null)) return null;
        return new PersonParts
        {
            Root = root, Pelvis = pelvis, Torso = parts[0]!, Head = parts[1]!, Hair = parts[2]!, ArmL = parts[3]!, ArmR = parts[4]!,
            ForearmL = parts[5]!, ForearmR = parts[6]!, LegL = parts[7]!, LegR = parts[8]!, ShinL = parts[9]!, ShinR = parts[10]!,
            Scale = look?.Scale ?? 1f, Variant = look?.Variant ?? 0,
        };
    }
}

/// <summary>Remembers which look a person was built with (scale drives the rest pose).</summary>
public sealed class PersonLookTag : Component
{
    public float Scale { get; set; } = 1f;
    public int Variant { get; set; }
}

/// <summary>Passengers, pedestrians, workers: low-poly people with varied skin, hair and clothes.</summary>
public static class PeopleModels
{
    /// <summary>
    /// LookOf casts a number from 0 to 5 to this type, so adding, removing or reordering members
    /// changes the looks of existing variants.
    /// </summary>
    public enum HairStyle { Short, Long, Bun, Cap, Curly, Bald }

    /// <summary>
    /// Everything the part meshes depend on, and therefore the key of the mesh cache: as a record
    /// it compares by its fields, so equal looks share meshes. Cap is read only for the Cap style,
    /// and a null there falls back to the shirt colour.
    /// </summary>
    public sealed record PersonLook(Rgba Skin, Rgba Shirt, Rgba Trousers, Rgba Shoes, Rgba Hair, HairStyle Style, bool Skirt, bool ShortSleeves, float Scale, Rgba? Cap = null);

    /// <summary>
    /// These palettes must stay above DriverLook and WorkerLook, which index them, because static
    /// initialisers run in textual order. Their lengths also feed the modulo in LookOf, so adding
    /// one colour reshuffles which colour existing variants get.
    /// </summary>
    static readonly Rgba[] Skins = { Rgba.Hex(0xF2D0B5), Rgba.Hex(0xE0AC87), Rgba.Hex(0xC68A5E), Rgba.Hex(0x8D5A3B), Rgba.Hex(0x5E3B26), Rgba.Hex(0xF7DCC6) };
    static readonly Rgba[] Shirts = { Rgba.Hex(0xE25A4F), Rgba.Hex(0x3E7CC4), Rgba.Hex(0x2EC4B6), Rgba.Hex(0xF2C230), Rgba.Hex(0x7A5BA6), Rgba.Hex(0xF4F1EA), Rgba.Hex(0x4F8A43), Rgba.Hex(0xE88A3C), Rgba.Hex(0xD46A9A), Rgba.Hex(0x2F3B52) };
    static readonly Rgba[] Trousers = { Rgba.Hex(0x2F3B52), Rgba.Hex(0x4A5A78), Rgba.Hex(0x3B3B3B), Rgba.Hex(0x7A6650), Rgba.Hex(0x5A6E4A), Rgba.Hex(0x8C8C8C) };
    static readonly Rgba[] Hairs = { Rgba.Hex(0x2B1E16), Rgba.Hex(0x5A3A22), Rgba.Hex(0x9A6A3A), Rgba.Hex(0xD9B66A), Rgba.Hex(0x9C9C9C), Rgba.Hex(0x111111) };
    static readonly Rgba[] Shoes = { Rgba.Hex(0x2A2A2A), Rgba.Hex(0x5A3A22), Rgba.Hex(0xF2F2F2), Rgba.Hex(0x3E4A6A) };

    /// <summary>The bus driver: navy uniform, short hair.</summary>
    public static readonly PersonLook DriverLook = new(Skins[1], Rgba.Hex(0x2A3F66), Rgba.Hex(0x1E2533), Rgba.Hex(0x1A1A1A), Hairs[0], HairStyle.Cap, false, false, 1f, Rgba.Hex(0x2A3F66));

    /// <summary>Fuel-station and workshop staff: overalls and caps.</summary>
    public static readonly PersonLook WorkerLook = new(Skins[2], Rgba.Hex(0xE88A3C), Rgba.Hex(0x3E4A6A), Rgba.Hex(0x2A2A2A), Hairs[1], HairStyle.Cap, false, true, 1f, Rgba.Hex(0xE25A4F));

    /// <summary>A deterministic look for a variant number (any int).</summary>
    public static PersonLook LookOf(int variant)
    {
        // The cast and the multiplication wrap round at 32 bits, so negative variants work too,
        // and the large odd factor spreads neighbouring numbers far apart.
        uint h = (uint)variant * 2654435761u + 0x9E3779B9u;
        // A xorshift step that updates h on each call, so the picks below depend on their order. A
        // new pick put between them would change every later trait of existing variants; one added
        // at the end would not.
        uint Next() { h ^= h << 13; h ^= h >> 17; h ^= h << 5; return h; }
        var skin = Skins[Next() % Skins.Length];
        var shirt = Shirts[Next() % Shirts.Length];
        var trousers = Trousers[Next() % Trousers.Length];
        var shoes = Shoes[Next() % Shoes.Length];
        var hair = Hairs[Next() % Hairs.Length];
        var style = (HairStyle)(Next() % 6);
        bool skirt = Next() % 4 == 0;
        bool shortSleeves = Next() % 2 == 0;
        // Runs from 0.92 to 1.019 in steps of 0.001.
        float scale = 0.92f + (Next() % 100) / 1000f;
        // Drawn last because it happens only for capped people; further up, it would shift the
        // picks after it for them alone.
        Rgba? cap = style == HairStyle.Cap ? Shirts[Next() % Shirts.Length] : null;
        // Runs after the cap pick and draws no number, so it leaves the other traits as they were.
        if (skirt && style == HairStyle.Bald) style = HairStyle.Long;
        return new PersonLook(skin, shirt, trousers, shoes, hair, style, skirt, shortSleeves, scale, cap);
    }

    /// <summary>
    /// One set of meshes for a look. Left and right limbs use the same mesh, hence a single upper
    /// arm, forearm, thigh and shin. Make fills each field before the set is handed out, so the
    /// null placeholders are not seen by callers.
    /// </summary>
    sealed class PartMeshes
    {
        public Mesh Pelvis = null!, Torso = null!, Head = null!, Hair = null!, UpperArm = null!, Forearm = null!, Thigh = null!, Shin = null!;
    }

    /// <summary>
    /// Entries stay for the life of the program, and the meshes are shared: changing one in place
    /// would alter each person who wears that look.
    /// </summary>
    static readonly Dictionary<PersonLook, PartMeshes> Cache = new();

    static PartMeshes MeshesOf(PersonLook look)
    {
        // The lock is held while the meshes are made, so two threads asking for the same new look
        // get one set and the second waits for the first.
        lock (Cache)
        {
            if (Cache.TryGetValue(look, out var m)) return m;
            m = Make(look);
            Cache[look] = m;
            return m;
        }
    }

    /// <summary>Builds person <paramref name="variant"/> standing at its parent's origin.</summary>
    public static PersonParts Build(Scene scene, int variant, SceneObject? parent = null) => Build(scene, LookOf(variant), parent, variant);

    /// <summary>
    /// Builds a person with a given look. A negative variant names the root plain "Person" and is
    /// still stored in the tag.
    /// </summary>
    public static PersonParts Build(Scene scene, PersonLook look, SceneObject? parent, int variant = -1)
    {
        var m = MeshesOf(look);
        var root = scene.CreateObject(variant >= 0 ? $"Person{variant}" : "Person", parent);
        var tag = root.AddComponent<PersonLookTag>();
        // PersonParts.From reads these back; without the tag it would assume scale 1 and variant
        // 0.
        tag.Scale = look.Scale; tag.Variant = variant;
        SceneObject Part(string name, SceneObject par, Mesh mesh)
        {
            var o = scene.CreateObject(name, par);
            o.AddComponent<MeshView>().Mesh = mesh;
            return o;
        }
        // Turns off shadow casting for the small parts: hair, upper arms and forearms. It needs
        // the MeshView that Part has just added.
        SceneObject Quiet(SceneObject o) { o.GetComponent<MeshView>()!.CastsShadow = false; return o; }
        // The tree carries the motion: torso and legs hang from the pelvis, head and arms from the
        // torso, forearms and shins from the limb above. Joint positions are relative to these
        // parents, so moving a part elsewhere in the tree breaks the poses.
        var pelvis = Part("Pelvis", root, m.Pelvis);
        var torso = Part("Torso", pelvis, m.Torso);
        var head = Part("Head", torso, m.Head);
        var hair = Quiet(Part("Hair", head, m.Hair));
        var armL = Quiet(Part("ArmL", torso, m.UpperArm));
        var armR = Quiet(Part("ArmR", torso, m.UpperArm));
        var foreL = Quiet(Part("ForearmL", armL, m.Forearm));
        var foreR = Quiet(Part("ForearmR", armR, m.Forearm));
        var legL = Part("LegL", pelvis, m.Thigh);
        var legR = Part("LegR", pelvis, m.Thigh);
        var shinL = Part("ShinL", legL, m.Shin);
        var shinR = Part("ShinR", legR, m.Shin);
        var parts = new PersonParts
        {
            Root = root, Pelvis = pelvis, Torso = torso, Head = head, Hair = hair, ArmL = armL, ArmR = armR,
            ForearmL = foreL, ForearmR = foreR, LegL = legL, LegR = legR, ShinL = shinL, ShinR = shinR,
            Scale = look.Scale, Variant = variant,
        };
        // The meshes are modelled around their own joints, so only a pose spreads the parts out to
        // their places in the body.
        PersonPose.Apply(parts, "Idle", 0);
        return parts;
    }

    /// <summary>Appends a seated person as static triangles (the bus driver), hips above <paramref name="spot"/>.</summary>
    public static void AppendSeated(MeshBuilder b, Vector3 spot, PersonLook look) =>
        // the driver's hands reach for the wheel
        AppendPose(b, MeshesOf(look), PersonPose.Evaluate("Sit", 0, look.Scale), Matrix4x4.CreateTranslation(spot), 0.55f);

    /// <summary>
    /// Appends a whole person, limbs and all, as static triangles in one pose of a clip: a figure that
    /// draws as part of one mesh (the people at the stops and on the sidewalks).
    /// </summary>
    public static void AppendPosed(MeshBuilder b, Matrix4x4 at, PersonLook look, string clip, float time) =>
        AppendPose(b, MeshesOf(look), PersonPose.Evaluate(clip, time, look.Scale), at, 0);

    /// <summary>
    /// Bakes one pose by walking the joint tree with matrices. The reach, in radians, lifts the
    /// upper arms forward and opens the elbows by the same angle. In the sitting pose 0.55 is about
    /// 31.5 degrees: the shoulder pitch goes from -28 to about -59.5 and the elbow from -55 to
    /// about -23.5, so the forearms keep their direction while the elbows move up and forward. The
    /// pose's TorsoBreath is not applied here.
    /// </summary>
    static void AppendPose(MeshBuilder b, PartMeshes m, PersonPose.Pose pose, Matrix4x4 root, float reach)
    {
        // System.Numerics multiplies row vectors, so the left factor acts first: the part turns
        // about its own joint, then moves to its place in the parent. Swapping the factors would
        // swing it around the parent's origin.
        static Matrix4x4 L(PersonPose.Joint j) => Matrix4x4.CreateFromQuaternion(j.Rotation) * Matrix4x4.CreateTranslation(j.Position);
        var pelvis = L(pose.Pelvis) * root;
        var torso = L(pose.Torso) * pelvis;
        var head = L(pose.Head) * torso;
        b.Append(m.Pelvis, pelvis);
        b.Append(m.Torso, torso);
        b.Append(m.Head, head);
        // Hair has no joint of its own and takes the head's matrix, matching the zero offset that
        // PersonPose.Apply gives it.
        b.Append(m.Hair, head);
        var armL = Matrix4x4.CreateRotationX(-reach) * L(pose.ArmL) * torso;
        var armR = Matrix4x4.CreateRotationX(-reach) * L(pose.ArmR) * torso;
        b.Append(m.UpperArm, armL); b.Append(m.UpperArm, armR);
        b.Append(m.Forearm, Matrix4x4.CreateRotationX(reach) * L(pose.ForearmL) * armL);
        b.Append(m.Forearm, Matrix4x4.CreateRotationX(reach) * L(pose.ForearmR) * armR);
        var legL = L(pose.LegL) * pelvis; var legR = L(pose.LegR) * pelvis;
        b.Append(m.Thigh, legL); b.Append(m.Thigh, legR);
        b.Append(m.Shin, L(pose.ShinL) * legL); b.Append(m.Shin, L(pose.ShinR) * legR);
    }

    // ---- part meshes (each in its joint's frame) ----

    static PartMeshes Make(PersonLook k)
    {
        // Each position and size below is multiplied by this, as Evaluate does with the joint
        // offsets. An unscaled number would show as a gap or overlap on people whose scale is not
        // 1.
        float s = k.Scale;
        var m = new PartMeshes();
        var b = new MeshBuilder();

        // pelvis (belt line); a skirt flares below it
        b.Paint(k.Trousers).Box(new Vector3(0, -0.03f, 0) * s, new Vector3(0.33f, 0.16f, 0.2f) * s);
        // The belt is 5 mm wider and deeper than the hips, so its faces stand clear of theirs, and
        // its top at 0.06 meets the torso joint.
        b.Paint(ModelColors.Shade(k.Trousers, 0.7f)).Box(new Vector3(0, 0.045f, 0) * s, new Vector3(0.335f, 0.03f, 0.205f) * s);
        if (k.Skirt)
        {
            // The skirt is part of the pelvis mesh, so it does not follow the legs. It widens from
            // 0.34 by 0.21 at the waist to 0.44 by 0.3 at the hem, 0.3 below.
            b.Paint(k.Trousers);
            Tapered(b, new Vector3(0, -0.3f, 0) * s, new Vector2(0.44f, 0.3f) * s, new Vector2(0.34f, 0.21f) * s, 0.3f * s);
        }
        // One builder serves all the parts, so it must be cleared after each mesh or the next
        // would also contain this one's triangles.
        m.Pelvis = b.ToMesh("pelvis"); b.Clear();

        // torso: tapered from the waist to the shoulders, with a collar
        b.Paint(k.Shirt);
        Tapered(b, Vector3.Zero, new Vector2(0.31f, 0.19f) * s, new Vector2(0.4f, 0.22f) * s, 0.48f * s);
        b.Box(new Vector3(0, 0.47f, 0) * s, new Vector3(0.36f, 0.06f, 0.2f) * s);
        b.Paint(ModelColors.Shade(k.Shirt, 0.8f)).Box(new Vector3(0, 0.5f, 0.02f) * s, new Vector3(0.14f, 0.03f, 0.12f) * s, 0, null, false);
        m.Torso = b.ToMesh("torso"); b.Clear();

        // head with neck, nose, eyes and ears
        b.Paint(k.Skin);
        b.Cylinder(Vector3.Zero, 0.055f * s, 0.07f * s, 5, -1, false);
        b.Box(new Vector3(0, 0.17f, 0.005f) * s, new Vector3(0.19f, 0.23f, 0.21f) * s, 0.045f * s);
        b.Box(new Vector3(0, 0.15f, 0.115f) * s, new Vector3(0.035f, 0.05f, 0.03f) * s, 0, null, false);
        b.Box(new Vector3(-0.1f, 0.16f, 0) * s, new Vector3(0.02f, 0.05f, 0.04f) * s, 0, null, false);
        b.Box(new Vector3(0.1f, 0.16f, 0) * s, new Vector3(0.02f, 0.05f, 0.04f) * s, 0, null, false);
        // eyes and mouth: flat on the face
        void OnFace(float x, float y, float w, float h)
        {
            // The front of the head box lies at 0.005 + 0.21 / 2 = 0.11, so the features float 6
            // mm before it and do not flicker against the skin.
            const float z = 0.116f;
            b.Quad(new Vector3(x - w / 2, y - h / 2, z) * s, new Vector3(x + w / 2, y - h / 2, z) * s, new Vector3(x + w / 2, y + h / 2, z) * s, new Vector3(x - w / 2, y + h / 2, z) * s, Vector3.UnitZ);
        }
        b.Paint(Rgba.Hex(0x1B1D22));
        OnFace(-0.045f, 0.195f, 0.028f, 0.022f);
        OnFace(0.045f, 0.195f, 0.028f, 0.022f);
        b.Paint(ModelColors.Shade(k.Skin, 0.75f));
        OnFace(0, 0.1f, 0.06f, 0.012f);
        m.Head = b.ToMesh("head"); b.Clear();

        // hair (child of the head)
        b.Paint(k.Hair);
        // There is no default branch, so a new style without a case here would give an empty hair
        // mesh.
        switch (k.Style)
        {
            case HairStyle.Short:
                b.Box(new Vector3(0, 0.27f, -0.005f) * s, new Vector3(0.205f, 0.06f, 0.225f) * s);
                b.Box(new Vector3(0, 0.2f, -0.08f) * s, new Vector3(0.205f, 0.14f, 0.07f) * s);
                break;
            case HairStyle.Long:
                b.Box(new Vector3(0, 0.27f, -0.005f) * s, new Vector3(0.215f, 0.07f, 0.23f) * s);
                b.Box(new Vector3(0, 0.12f, -0.07f) * s, new Vector3(0.22f, 0.3f, 0.1f) * s);
                b.Box(new Vector3(-0.1f, 0.17f, 0.0f) * s, new Vector3(0.03f, 0.17f, 0.14f) * s);
                b.Box(new Vector3(0.1f, 0.17f, 0.0f) * s, new Vector3(0.03f, 0.17f, 0.14f) * s);
                break;
            case HairStyle.Bun:
                b.Box(new Vector3(0, 0.27f, -0.005f) * s, new Vector3(0.205f, 0.06f, 0.225f) * s);
                b.Box(new Vector3(0, 0.2f, -0.08f) * s, new Vector3(0.205f, 0.14f, 0.07f) * s);
                b.Sphere(new Vector3(0, 0.3f, -0.1f) * s, new Vector3(0.06f) * s, 2, 5);
                break;
            case HairStyle.Curly:
                b.Sphere(new Vector3(0, 0.25f, -0.01f) * s, new Vector3(0.135f, 0.09f, 0.14f) * s, 3, 6);
                break;
            case HairStyle.Cap:
                b.Box(new Vector3(0, 0.2f, -0.08f) * s, new Vector3(0.2f, 0.1f, 0.07f) * s);
                // The peak in the next call keeps this paint, so cap and peak share a colour.
                b.Paint(k.Cap ?? k.Shirt).Box(new Vector3(0, 0.275f, -0.005f) * s, new Vector3(0.21f, 0.07f, 0.225f) * s);
                b.Box(new Vector3(0, 0.25f, 0.13f) * s, new Vector3(0.17f, 0.015f, 0.09f) * s);
                break;
            case HairStyle.Bald:
                // A bald person still gets a strip at the back of the head.
                b.Box(new Vector3(0, 0.16f, -0.09f) * s, new Vector3(0.195f, 0.06f, 0.05f) * s);
                break;
        }
        m.Hair = b.ToMesh("hair"); b.Clear();

        // upper arm (sleeve) hanging from the shoulder joint
        b.Paint(k.Shirt).Box(new Vector3(0, -0.13f, 0) * s, new Vector3(0.1f, 0.3f, 0.11f) * s);
        m.UpperArm = b.ToMesh("upper arm"); b.Clear();

        // forearm and hand
        b.Paint(k.ShortSleeves ? k.Skin : k.Shirt).Box(new Vector3(0, -0.12f, 0) * s, new Vector3(0.085f, 0.26f, 0.09f) * s);
        b.Paint(k.Skin).Box(new Vector3(0, -0.29f, 0.005f) * s, new Vector3(0.075f, 0.1f, 0.05f) * s);
        m.Forearm = b.ToMesh("forearm"); b.Clear();

        // thigh
        b.Paint(k.Skirt ? k.Skin : k.Trousers).Box(new Vector3(0, -0.22f, 0) * s, new Vector3(0.14f, 0.46f, 0.16f) * s);
        m.Thigh = b.ToMesh("thigh"); b.Clear();

        // shin and shoe
        b.Paint(k.Skirt ? k.Skin : k.Trousers).Box(new Vector3(0, -0.18f, 0) * s, new Vector3(0.12f, 0.36f, 0.13f) * s);
        b.Paint(k.Shoes).Box(new Vector3(0, -0.385f, 0.04f) * s, new Vector3(0.12f, 0.07f, 0.25f) * s);
        m.Shin = b.ToMesh("shin"); b.Clear();
        return m;
    }

    /// <summary>A box tapering from a bottom footprint to a top footprint (width, depth).</summary>
    static void Tapered(MeshBuilder b, Vector3 baseCenter, Vector2 bottom, Vector2 top, float height)
    {
        // The middle of the body. Subtracting it from the middle of a wall gives a level vector
        // pointing outwards, which tells Quad which way that wall faces.
        var c = baseCenter + new Vector3(0, height / 2, 0);
        Vector3 P(Vector2 sz, float y, int sx, int sz2) => baseCenter + new Vector3(sx * sz.X / 2, y, sz2 * sz.Y / 2);
        // Both rings list their corners in the same order, so equal indices lie above each other
        // and the walls do not twist.
        var bl = new[] { P(bottom, 0, -1, -1), P(bottom, 0, 1, -1), P(bottom, 0, 1, 1), P(bottom, 0, -1, 1) };
        var tl = new[] { P(top, height, -1, -1), P(top, height, 1, -1), P(top, height, 1, 1), P(top, height, -1, 1) };
        b.Face(bl, -Vector3.UnitY);
        b.Face(tl, Vector3.UnitY);
        for (int i = 0; i < 4; i++)
        {
            // Wraps from the last corner to the first, so the fourth wall closes the ring.
            int j = (i + 1) % 4;
            b.Quad(bl[i], bl[j], tl[j], tl[i], (bl[i] + bl[j] + tl[i] + tl[j]) / 4 - c);
        }
    }
}

/// <summary>
/// Poses a person's limbs for the clips "Walk", "Idle" and "Sit" at a time in seconds. Positive pitch
/// turns a hanging limb backwards; the sitting pose lowers the hips onto a seat 0.42 m high.
/// </summary>
public static class PersonPose
{
    public const float WalkCycle = 1.0f;
    /// <summary>
    /// Twelve seconds hold exactly four breaths, two weight shifts and one look around, so the
    /// looped clip ends where it began. Keep BreathCycle a whole fraction of this.
    /// </summary>
    public const float IdleCycle = 12.0f;
    public const float BreathCycle = 3.0f;

    /// <summary>
    /// A placement relative to the parent part, with the position already scaled.
    /// </summary>
    public readonly record struct Joint(Vector3 Position, Quaternion Rotation);

    /// <summary>
    /// A full set of joints for one moment. TorsoBreath is a stretch factor around 1, not an angle.
    /// </summary>
    public readonly record struct Pose(Joint Pelvis, Joint Torso, Joint Head, Joint ArmL, Joint ArmR, Joint ForearmL, Joint ForearmR,
        Joint LegL, Joint LegR, Joint ShinL, Joint ShinR, float TorsoBreath);

    static Quaternion Pitch(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg * MathUtil.Deg2Rad);
    static Quaternion Roll(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg * MathUtil.Deg2Rad);
    static Quaternion Yaw(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg * MathUtil.Deg2Rad);

    /// <summary>The joint placements of a clip at a time (clip names are exact: "Walk", "Idle", "Sit").</summary>
    public static Pose Evaluate(string clip, float time, float scale = 1f)
    {
        float s = scale;
        // Rest offsets, each from the parent's joint: the hips end up 0.92 - 0.08 = 0.84 above the
        // feet and the knees 0.44 below that, times the scale.
        var pelvisRest = new Vector3(0, 0.92f * s, 0);
        var torsoRest = new Vector3(0, 0.06f * s, 0);
        var headRest = new Vector3(0, 0.52f * s, 0);
        var shoulderL = new Vector3(-0.215f * s, 0.45f * s, 0);
        var shoulderR = new Vector3(0.215f * s, 0.45f * s, 0);
        var elbow = new Vector3(0, -0.28f * s, 0);
        var hipL = new Vector3(-0.095f * s, -0.08f * s, 0);
        var hipR = new Vector3(0.095f * s, -0.08f * s, 0);
        var knee = new Vector3(0, -0.44f * s, 0);
        switch (clip)
        {
            case "Walk":
            {
                float ph = time / WalkCycle * MathF.PI * 2;
                float sw = MathF.Sin(ph);
                // The legs swing in opposition, and each arm below swings against the leg on its
                // side. At a quarter cycle sw is 1: the left leg is 26 degrees forward and the
                // left arm 22 degrees back.
                float legL = -26 * sw, legR = 26 * sw;
                // the knee bends while the leg swings forward
                float kneeL = 8 + 38 * MathF.Max(0, MathF.Cos(ph + 0.6f));
                // Half a cycle behind the left knee. Both range from 8 degrees, never quite
                // straight, to 46.
                float kneeR = 8 + 38 * MathF.Max(0, -MathF.Cos(ph + 0.6f));
                // The body sinks most when the legs are furthest apart, so it dips twice in a
                // cycle.
                float bob = -0.035f * s * MathF.Abs(sw);
                // The yaws of pelvis, torso and head are 5, -8 and 3 times sw and add up to zero,
                // so the shoulders turn against the hips while the face stays pointed ahead. Each
                // elbow bends up to 10 degrees more while its arm is forward.
                return new Pose(
                    new Joint(pelvisRest + new Vector3(0, bob, 0), Yaw(5 * sw)),
                    new Joint(torsoRest, Yaw(-8 * sw) * Pitch(-3)),
                    new Joint(headRest, Yaw(3 * sw)),
                    new Joint(shoulderL, Pitch(22 * sw) * Roll(-4)), new Joint(shoulderR, Pitch(-22 * sw) * Roll(4)),
                    new Joint(elbow, Pitch(-18 - 10 * MathF.Max(0, -sw))), new Joint(elbow, Pitch(-18 - 10 * MathF.Max(0, sw))),
                    new Joint(hipL, Pitch(legL)), new Joint(hipR, Pitch(legR)),
                    new Joint(knee, Pitch(kneeL)), new Joint(knee, Pitch(kneeR)), 1f);
            }
            case "Sit":
            {
                float breath = MathF.Sin(time / BreathCycle * MathF.PI * 2);
                // The 0.08 * s cancels the hip offset, so people of any scale sit at the same
                // height: at 0.95 the pelvis is at 0.546 and the hips at 0.546 - 0.076 = 0.47.
                var pelvis = new Vector3(0, 0.47f + 0.08f * s, 0); // hip joints 0.47 m up, on a 0.42 m seat
                // Thighs at -88 and knees at 86 leave the shins 2 degrees off vertical.
                return new Pose(
                    new Joint(pelvis, Quaternion.Identity),
                    new Joint(torsoRest, Pitch(-3 + 0.6f * breath)),
                    new Joint(headRest, Pitch(3)),
                    new Joint(shoulderL, Pitch(-28) * Roll(-6)), new Joint(shoulderR, Pitch(-28) * Roll(6)),
                    new Joint(elbow, Pitch(-55)), new Joint(elbow, Pitch(-55)),
                    new Joint(hipL, Pitch(-88) * Yaw(-3)), new Joint(hipR, Pitch(-88) * Yaw(3)),
                    new Joint(knee, Pitch(86)), new Joint(knee, Pitch(86)), 1f + 0.01f * breath);
            }
            // Any name other than "Walk" and "Sit" lands here, a misspelt one included, and idles
            // without an error.
            default: // "Idle": breathing, a slow weight shift and a look around
            {
                float breath = MathF.Sin(time / BreathCycle * MathF.PI * 2);
                float shift = MathF.Sin(time / (IdleCycle / 2) * MathF.PI * 2);
                // The offset of 1.3 starts the head already turned, by about 7.7 degrees at time
                // 0, which is the pose a newly built person gets.
                float look = MathF.Sin(time / IdleCycle * MathF.PI * 2 + 1.3f);
                // Torso and legs roll against the pelvis by the same 1.5 degrees, so the hips tilt
                // while the rest stays close to upright. One knee at a time bends, from 2 to 4
                // degrees, depending on the sign of the shift.
                return new Pose(
                    new Joint(pelvisRest + new Vector3(0.01f * s * shift, 0, 0), Roll(1.5f * shift)),
                    new Joint(torsoRest, Pitch(0.8f * breath) * Roll(-1.5f * shift)),
                    new Joint(headRest, Yaw(8 * look)),
                    new Joint(shoulderL, Pitch(2 * breath) * Roll(-5)), new Joint(shoulderR, Pitch(-2 * breath) * Roll(5)),
                    new Joint(elbow, Pitch(-8)), new Joint(elbow, Pitch(-8)),
                    new Joint(hipL, Roll(-1.5f * shift)), new Joint(hipR, Roll(-1.5f * shift)),
                    new Joint(knee, Pitch(2 + 2 * MathF.Max(0, shift))), new Joint(knee, Pitch(2 + 2 * MathF.Max(0, -shift))), 1f + 0.012f * breath);
            }
        }
    }

    /// <summary>Sets the limbs of <paramref name="p"/> to the clip's pose at <paramref name="time"/>.</summary>
    public static void Apply(PersonParts p, string clip, float time)
    {
        var pose = Evaluate(clip, time, p.Scale);
        static void Set(SceneObject o, Joint j) { o.LocalPosition = j.Position; o.LocalRotation = j.Rotation; }
        Set(p.Pelvis, pose.Pelvis);
        Set(p.Torso, pose.Torso);
        // The chest swells half as much again in depth as in height: a breath of 1.012 gives
        // 1.018. Walk returns 1, so this line also clears the stretch left by another clip.
        p.Torso.LocalScale = new Vector3(1, pose.TorsoBreath, 1 + (pose.TorsoBreath - 1) * 1.5f);
        Set(p.Head, pose.Head);
        // Evaluate has no joint for the hair, so it is put back at the head's origin here.
        p.Hair.LocalPosition = Vector3.Zero; p.Hair.LocalRotation = Quaternion.Identity;
        Set(p.ArmL, pose.ArmL); Set(p.ArmR, pose.ArmR);
        Set(p.ForearmL, pose.ForearmL); Set(p.ForearmR, pose.ForearmR);
        Set(p.LegL, pose.LegL); Set(p.LegR, pose.LegR);
        Set(p.ShinL, pose.ShinL); Set(p.ShinR, pose.ShinR);
    }

    /// <summary>The three clips as animation clips for an animation player on the person's root.</summary>
    public static IReadOnlyList<AnimationClip> Clips(PersonParts p) => new[]
    {
        new AnimationClip("Walk", WalkCycle, true, (_, t) => Apply(p, "Walk", t)),
        new AnimationClip("Idle", IdleCycle, true, (_, t) => Apply(p, "Idle", t)),
        new AnimationClip("Sit", BreathCycle, true, (_, t) => Apply(p, "Sit", t)),
    };
}
