/*
 * Checks what the quality presets let through to the draw list. Street sets up boxes at chosen
 * distances, Drawn collects the list for the host's current preset and returns the names of the
 * opaque objects, and the tests compare those names and then read shadow casters, cull counts and
 * quality from the same list. Because those values belong to the latest collection, Drawn has to
 * be called before they are read.
 */
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Tests.Engine;

namespace BusRoute.Tests.Rendering;

public class QualityPresetTests
{
    // A camera at the origin looking along +z; boxes straight ahead at 10 m, a detail at 60 m,
    // one at 250 m, and one behind the camera.
    static GameHost Street(out CameraView camera)
    {
        // A lambda cannot capture an out parameter, so the camera goes through a local and is
        // handed out afterwards.
        CameraView cam = null!;
        var host = TestScenes.Loaded(s =>
        {
            cam = RenderTestKit.CameraAt(s, Vector3.Zero);
            RenderTestKit.BoxAt(s, "Near", new Vector3(0, 0, 10));
            // At 50 m this detail is dropped by Low and kept by Medium. The plain box at 210 m
            // likewise lies past Low's draw distance and within Medium's.
            RenderTestKit.BoxAt(s, "Bench", new Vector3(0, 0, 50), detail: true);
            RenderTestKit.BoxAt(s, "Far", new Vector3(0, 0, 210));
            RenderTestKit.BoxAt(s, "Behind", new Vector3(0, 0, -30));
            // merged scenery: still, so it casts the sun's shadow only where the preset says so
            RenderTestKit.BoxAt(s, "Kiosk", new Vector3(3, 0, 15)).GetComponent<MeshView>()!.Static = true;
        });
        camera = cam;
        return host;
    }

    static string Drawn(GameHost host, DrawList list)
    {
        Assert.True(list.Collect(host, 16f / 9f));
        // The kiosk is left out because it is there for the shadow checks, and sorting makes the
        // result independent of draw order.
        return string.Join(" ", list.Opaque.Select(i => i.View.Object.Name).Where(n => n != "Kiosk").OrderBy(n => n));
    }

    [Theory]
    [InlineData(QualityPresets.Low, "Near", false, false)]
    [InlineData(QualityPresets.Medium, "Bench Far Near", true, false)]
    [InlineData(QualityPresets.High, "Bench Far Near", true, true)]
    [InlineData(3, "Bench Far Near", true, false)]   // an index that names no preset draws as medium
    public void Each_preset_sets_draw_distance_details_and_shadows(int preset, string expected, bool shadows, bool sceneryShadows)
    {
        var host = Street(out _);
        host.Render.QualityPreset = preset;
        var list = new DrawList();
        Assert.Equal(expected, Drawn(host, list));
        // Near can move and Kiosk is static, so the two tell apart a preset that shadows moving
        // things from one that shadows the scenery as well.
        Assert.Equal(shadows, list.ShadowCasters.Any(c => c.View.Object.Name == "Near"));
        Assert.Equal(sceneryShadows, list.ShadowCasters.Any(c => c.View.Object.Name == "Kiosk"));
    }

    [Fact]
    public void On_a_software_renderer_high_lays_flat_shadows_single_sampled_and_still_sees_farther()
    {
        var host = Street(out _);
        host.Render.QualityPreset = QualityPresets.High;
        host.Render.SoftwareRenderer = true;
        var list = new DrawList();
        Assert.Equal("Bench Far Near", Drawn(host, list));
        Assert.True(list.ShadowCasters.Any(c => c.View.Object.Name == "Near"));
        Assert.DoesNotContain(list.ShadowCasters, c => c.View.Object.Name == "Kiosk");
        var high = list.Quality;
        // There is no shadow map, yet Near is still listed as a caster above, because flat shadows
        // need the casters too.
        Assert.Equal(0, high.ShadowMapSize);
        Assert.All(QualityPresets.All, p => Assert.False(QualityPresets.For(p.Index, softwareRenderer: true).Msaa));
        var medium = QualityPresets.For(QualityPresets.Medium, softwareRenderer: true);
        // The software variant of High gives up shadow map and multisampling but must still beat
        // Medium in both distances, or choosing it would gain the player nothing.
        Assert.True(high.DrawDistance > medium.DrawDistance && high.DetailDistance > medium.DetailDistance);
        // with a graphics card high keeps its shadow map and multisampling
        Assert.True(QualityPresets.For(QualityPresets.High).Msaa && QualityPresets.For(QualityPresets.High).ShadowMapSize > 0);
    }

    [Fact]
    public void A_changed_preset_applies_to_the_very_next_frame()
    {
        var host = Street(out _);
        // One list serves all three collections, so anything left over from the previous preset
        // would show up in the names or the counts.
        var list = new DrawList();
        host.Render.QualityPreset = QualityPresets.High;
        Assert.Equal("Bench Far Near", Drawn(host, list));
        host.Render.QualityPreset = QualityPresets.Low;
        Assert.Equal("Near", Drawn(host, list));
        // The bench is the one culled detail; the far box is also missing but is not a detail, so
        // it is not counted here.
        Assert.Equal(1, list.CulledDetails);
        Assert.Empty(list.ShadowCasters);
        host.Render.QualityPreset = QualityPresets.Medium;
        Assert.Equal("Bench Far Near", Drawn(host, list));
    }

    [Fact]
    public void The_camera_far_distance_cuts_even_the_high_preset()
    {
        var host = Street(out var cam);
        host.Render.QualityPreset = QualityPresets.High;
        // 150 m falls between the bench at 50 m and the far box at 210 m. High alone would show
        // both, so the camera's limit is what removes the second.
        cam.Far = 150f;
        var list = new DrawList();
        Assert.Equal("Bench Near", Drawn(host, list));
        Assert.Equal(150f, list.Far);
    }

    [Fact]
    public void A_detail_beyond_the_detail_distance_is_not_drawn_but_a_near_one_is()
    {
        var host = TestScenes.Loaded(s =>
        {
            RenderTestKit.CameraAt(s, Vector3.Zero);
            // The two lamps stand on either side of Medium's 60 m detail distance, and High
            // reaches past the farther one at 150 m. Both are details, so distance alone decides.
            RenderTestKit.BoxAt(s, "Lamp", new Vector3(0, 0, 40), detail: true);
            RenderTestKit.BoxAt(s, "FarLamp", new Vector3(0, 0, 150), detail: true);
        });
        host.Render.QualityPreset = QualityPresets.Medium;
        var list = new DrawList();
        Assert.Equal("Lamp", Drawn(host, list));
        host.Render.QualityPreset = QualityPresets.High;
        Assert.Equal("FarLamp Lamp", Drawn(host, list));
    }
}
