/*
 * Builds three cutscene props from box meshes under a given parent, each placed at its pose and
 * returned as its root object. The crane and the ambulance carry an animation player with one clip
 * and a disabled controller naming that clip as its default, so they wait until a caller enables
 * the controller. Their clips hold on to the child objects made here and compute each transform
 * from clip time, not by adding to the previous frame. The heap of boxes has no motion.
 */
using System.Numerics;
using BusRoute.Engine;
using C = BusRoute.Game.Content.Models.ModelColors;

namespace BusRoute.Game.Content.Models;

/// <summary>The animated objects of the cutscenes: a tower crane, an ambulance and a heap of lost boxes.</summary>
public static class SiteModels
{
    /// <summary>A tower crane standing at the pose; its jib swings with the clip "Swing" once its controller is enabled.</summary>
    public static SceneObject Crane(Scene s, SceneObject parent, City.CityPose pose)
    {
        var root = s.CreateObject("Crane", parent);
        pose.ApplyTo(root);
        var mb = new MeshBuilder();
        mb.Paint(C.Concrete).Box(new Vector3(0, 0.4f, 0), new Vector3(4f, 0.8f, 4f));
        // Segment i spans heights 0.8 + 2i to 2.8 + 2i, so the last, i = 11, ends at 24.8 m.
        for (int i = 0; i < 12; i++)
            mb.Paint(i % 2 == 0 ? C.Yellow : C.MetalDark).Box(new Vector3(0, 0.8f + i * 2f + 1f, 0), new Vector3(1.4f, 2f, 1.4f));
        mb.Paint(C.MetalDark).Box(new Vector3(0, 26f, 0), new Vector3(2.2f, 2f, 2.2f));
        root.AddComponent(new MeshView { Mesh = mb.ToMesh("crane mast") });
        // The jib is a child with its origin on the mast's axis, so turning it swings beam,
        // counterweight, cable, load and lamp as one mesh while the mast stands still.
        var jib = s.CreateObject("Jib", root);
        jib.LocalPosition = new Vector3(0, 27.2f, 0);
        var jb = new MeshBuilder();
        jb.Paint(C.Yellow).Box(new Vector3(0, 0, 11f), new Vector3(1.0f, 1.0f, 26f));
        jb.Paint(C.Concrete).Box(new Vector3(0, -0.3f, -5.5f), new Vector3(2.4f, 1.6f, 3f));
        // The cable hangs from 0 to -10 at z = 20; the load, 1.2 high and centred at -10.6, has
        // its top exactly at the cable's end. Move the two together.
        jb.Paint(C.MetalDark).Box(new Vector3(0, -5f, 20f), new Vector3(0.08f, 10f, 0.08f));
        jb.Paint(Rgba.Hex(0x8D6E63)).Box(new Vector3(0, -10.6f, 20f), new Vector3(3f, 1.2f, 1.6f));
        jb.Paint(C.Indicator, 1f, true).Box(new Vector3(0, 0.7f, 23.8f), new Vector3(0.3f, 0.3f, 0.3f));
        jib.AddComponent(new MeshView { Mesh = jb.ToMesh("crane jib") });
        var player = root.AddComponent(new AnimationPlayer());
        // Yaw runs between -120 and -20 degrees: -20 at t = 2.5, -120 at t = 7.5. The sine's
        // period equals the clip length of 10 s, so the loop closes without a jump; change both
        // together.
        player.Add(new AnimationClip("Swing", 10f, true, (_, t) => jib.LocalRotation = MathUtil.Yaw(-70f + 50f * MathF.Sin(t / 10f * MathF.PI * 2))));
        root.AddComponent(new AnimationController { DefaultClip = "Swing", Enabled = false });
        return root;
    }

    /// <summary>A white ambulance with its lights, facing along the pose; the clip "Drive" pulls it away when its controller is enabled.</summary>
    public static SceneObject Ambulance(Scene s, SceneObject parent, City.CityPose pose)
    {
        // the white paint of the garage's vans
        var car = CarModels.Build(s, CarModels.CarKind.Van, parent, Array.IndexOf(CarModels.Paints, Rgba.Hex(0xE8E8E4)));
        var root = car.Root;
        root.Name = "Ambulance";
        pose.ApplyTo(root);
        var lights = s.CreateObject("Lights", root);
        var lb = new MeshBuilder();
        lb.Paint(C.Red).Box(new Vector3(0, 0.05f, 0), new Vector3(2.0f, 0.12f, 0.5f));
        lb.Paint(Rgba.Hex(0x2D7FF9), 1f, true).Box(new Vector3(-0.5f, 0.2f, 0), new Vector3(0.5f, 0.2f, 0.3f));
        lb.Paint(C.Red, 1f, true).Box(new Vector3(0.5f, 0.2f, 0), new Vector3(0.5f, 0.2f, 0.3f));
        lights.LocalPosition = new Vector3(0, car.Size.Y, 0.8f);
        lights.AddComponent(new MeshView { Mesh = lb.ToMesh("ambulance lights"), CastsShadow = false });
        var stripe = new MeshBuilder();
        // Wider than the body by 0.02, so the stripe stands 1 cm proud of each side and does not
        // flicker against the paint.
        stripe.Paint(C.Red).Box(new Vector3(0, 1.0f, 0), new Vector3(car.Size.X + 0.02f, 0.25f, car.Size.Z * 0.8f));
        s.CreateObject("Stripe", root).AddComponent(new MeshView { Mesh = stripe.ToMesh("ambulance stripe"), CastsShadow = false });
        var from = pose.Position;
        var player = root.AddComponent(new AnimationPlayer());
        player.Add(new AnimationClip("Drive", 6f, false, (o, t) =>
        {
            // Constant acceleration from rest: 1.6 m after one second, 57.6 m at the clip's end of
            // 6 s.
            o.Position = from + pose.Forward * (1.6f * t * t);
            // The light bar's height switches every quarter second: full for t from 0 to 0.25, 0.6
            // of it up to 0.5, and so on.
            lights.LocalScale = new Vector3(1, (int)(t * 4) % 2 == 0 ? 1f : 0.6f, 1);
            // gone round the bend at the end of its run
            if (t >= 6f) o.SetActive(false);
        }));
        root.AddComponent(new AnimationController { DefaultClip = "Drive", Enabled = false });
        return root;
    }

    /// <summary>A heap of cardboard boxes, lost by a van, at the pose.</summary>
    public static SceneObject LostBoxes(Scene s, SceneObject parent, City.CityPose pose)
    {
        var root = s.CreateObject("Boxes", parent);
        pose.ApplyTo(root);
        var b = new MeshBuilder();
        var brown = Rgba.Hex(0xB5835A);
        foreach (var (x, z, size, yaw) in new[] { (0f, 0f, 0.8f, 10f), (0.9f, 0.4f, 0.6f, -20f), (-0.7f, 0.6f, 0.7f, 35f), (0.3f, -0.9f, 0.5f, 5f), (0.1f, 0.1f, 0.5f, 60f) })
        {
            // Each box is built in its own turned frame, so its tape turns with it; the matching
            // Pop keeps the next box from inheriting the offset.
            b.Push(new Vector3(x, 0, z), yaw);
            b.Paint(brown).Box(new Vector3(0, size / 2, 0), new Vector3(size, size, size));
            // The tape's centre is half its thickness above the lid, so it rests on top instead of
            // sharing the lid's plane.
            b.Paint(Rgba.Hex(0xD9B68C)).Box(new Vector3(0, size + 0.005f, 0), new Vector3(size * 0.2f, 0.01f, size));
            b.Pop();
        }
        root.AddComponent(new MeshView { Mesh = b.ToMesh("lost boxes") });
        return root;
    }
}
