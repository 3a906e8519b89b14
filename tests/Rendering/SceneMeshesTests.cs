using BusRoute.Engine;
using BusRoute.Tests.Engine;

namespace BusRoute.Tests.Rendering;

public class SceneMeshesTests
{
    // A root "Root" with a child object per entry, set up as named: the renderer sends meshes ahead
    // of their first sight, so what is hidden or disabled now must be found too.
    [Theory]
    [InlineData("plain", true)]
    [InlineData("hidden", true)]            // a hidden pick-up shows later
    [InlineData("under hidden", true)]      // so does a car under a hidden pool
    [InlineData("disabled view", true)]
    [InlineData("no mesh", false)]
    [InlineData("no triangles", false)]
    [InlineData("destroyed", false)]
    [InlineData("not wanted", false)]       // already uploaded
    [InlineData("a pose not on show", true)] // a figure's next pose, held by the component that swaps it in
    public void Every_mesh_the_scene_could_show_is_found_and_nothing_else(string setup, bool found)
    {
        Mesh? mesh = null;
        SceneObject? doomed = null;
        var host = TestScenes.Loaded(s =>
        {
            var root = s.CreateObject("Root");
            var parent = setup == "under hidden" ? s.CreateObject("Pool", root) : root;
            var o = s.CreateObject("Thing", parent);
            mesh = setup == "no triangles" ? new Mesh("empty", [], [], [], []) : RenderTestKit.Box();
            var view = o.AddComponent(new MeshView { Mesh = setup == "no mesh" ? null : mesh });
            if (setup == "hidden") o.SetActive(false);
            if (setup == "under hidden") parent.SetActive(false);
            if (setup == "disabled view") view.Enabled = false;
            if (setup == "destroyed") doomed = o;
            if (setup == "a pose not on show") { view.Mesh = RenderTestKit.Box(); o.AddComponent(new Poses(mesh)); }
        });
        if (doomed != null) host.CurrentScene!.Destroy(doomed);
        host.RunFrames(1);

        var list = new List<Mesh>();
        SceneMeshes.Collect(host.CurrentScene, list, m => setup != "not wanted");
        Assert.Equal(found, list.Contains(mesh!));
    }

    [Fact]
    public void A_second_look_over_the_scene_allocates_nothing()
    {
        var host = TestScenes.Loaded(s =>
        {
            for (int i = 0; i < 40; i++)
            {
                var o = RenderTestKit.BoxAt(s, "Box " + i, new System.Numerics.Vector3(i, 0, 0));
                RenderTestKit.BoxAt(s, "Child " + i, default, o);
            }
        });
        host.RunFrames(1);
        var list = new List<Mesh>();
        Func<Mesh, bool> all = _ => true;
        SceneMeshes.Collect(host.CurrentScene, list, all);
        Assert.Equal(80, list.Count);
        list.Clear();
        long before = GC.GetAllocatedBytesForCurrentThread();
        SceneMeshes.Collect(host.CurrentScene, list, all);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(80, list.Count);
    }

    sealed class Poses(Mesh held) : Component, IShowsMeshes
    {
        public int MeshCount => 1;
        public Mesh MeshAt(int index) => held;
    }
}
