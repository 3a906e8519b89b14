using BusRoute.Engine;
using BusRoute.Tests.Engine;

namespace BusRoute.Tests.Rendering;

public class CameraChoiceTests
{
    // Cameras "Name:priority" are built in that order, each on its own rig object; then the
    // steps run one frame apart ("hide X", "show X", "disable X", "hiderig X", "destroy X").
    [Theory]
    [InlineData("A:0 B:0", "", "B")]                         // a tie goes to the one shown last
    [InlineData("A:5 B:0", "", "A")]                         // priority beats order
    [InlineData("A:0 B:-1", "", "A")]
    [InlineData("A:0 B:0", "hide B", "A")]                   // a hidden camera does not draw
    [InlineData("A:0 B:0", "hide A;show A", "A")]            // shown again, it is the latest
    [InlineData("A:0 B:0 C:0", "hide C;hide B;show B", "B")]
    [InlineData("A:2 B:0", "disable A", "B")]                // a disabled camera does not draw
    [InlineData("A:2 B:0", "hiderig A", "B")]                // nor one under a hidden parent
    [InlineData("A:0 B:0", "destroy B", "A")]
    [InlineData("A:3 B:3 C:1", "hide A;show A;hide B", "A")]
    [InlineData("A:0", "hide A", null)]                      // no live camera: nothing draws
    public void The_live_camera_with_the_highest_priority_draws_and_ties_go_to_the_last_shown(string cameras, string steps, string? expected)
    {
        var views = new Dictionary<string, CameraView>();
        var host = TestScenes.Loaded(s =>
        {
            foreach (var entry in cameras.Split(' '))
            {
                var parts = entry.Split(':');
                var rig = s.CreateObject("Rig " + parts[0]);
                var o = s.CreateObject(parts[0], rig);
                views[parts[0]] = o.AddComponent(new CameraView { Priority = int.Parse(parts[1]) });
            }
        });
        host.RunFrames(1);
        foreach (var step in steps.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var (verb, name) = (step.Split(' ')[0], step.Split(' ')[1]);
            var v = views[name];
            switch (verb)
            {
                case "hide": v.Object.SetActive(false); break;
                case "show": v.Object.SetActive(true); break;
                case "disable": v.Enabled = false; break;
                case "hiderig": v.Object.Parent!.SetActive(false); break;
                case "destroy": host.CurrentScene!.Destroy(v.Object); break;
            }
            host.RunFrames(1);
        }
        Assert.Equal(expected, CameraView.Active(host)?.Object.Name);
    }

    [Fact]
    public void A_new_scene_drops_the_old_scenes_cameras()
    {
        var host = TestScenes.Host(
            ("One", s => s.CreateObject("First").AddComponent(new CameraView { Priority = 9 })),
            ("Two", s => s.CreateObject("Second").AddComponent(new CameraView())));
        host.LoadScene("One");
        Assert.Equal("First", CameraView.Active(host)?.Object.Name);
        host.LoadScene("Two");
        Assert.Equal("Second", CameraView.Active(host)?.Object.Name);
    }
}
