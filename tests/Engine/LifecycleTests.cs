/*
 * Pins down when the engine calls a component and how objects are placed under a parent. Most
 * tests attach a Recorder, which counts its frame and physics calls and writes entries such as
 * "a:create" to a shared journal, then run the host and compare. The journal is one list for all
 * recorders of a test, so it proves order between objects as well as within one. The placement
 * test needs no frames.
 */
using System.Numerics;
using BusRoute.Engine;

namespace BusRoute.Tests.Engine;

public class LifecycleTests
{
    [Fact]
    public void Creation_runs_for_every_active_component_before_any_start_and_frames_follow()
    {
        var journal = new List<string>();
        var host = TestScenes.Loaded(s =>
        {
            var a = s.CreateObject("A");
            a.AddComponent(new Recorder { Id = "a", Journal = journal });
            var b = s.CreateObject("B", a);
            b.AddComponent(new Recorder { Id = "b", Journal = journal });
        });
        // Loading alone creates and shows, parent before child, each component getting both calls
        // before the next one's turn. Start waits for the first frame and then runs for both
        // components before either gets its frame call.
        Assert.Equal(new[] { "a:create", "a:shown", "b:create", "b:shown" }, journal);
        host.Frame(1 / 60f);
        Assert.Equal(new[] { "a:create", "a:shown", "b:create", "b:shown", "a:start", "b:start", "a:frame", "b:frame" }, journal);
    }

    [Fact]
    public void Hidden_parent_hides_children_and_their_creation_waits_until_first_shown()
    {
        var journal = new List<string>();
        SceneObject parent = null!, child = null!;
        Recorder rc = null!;
        var host = TestScenes.Loaded(s =>
        {
            parent = s.CreateObject("P");
            child = s.CreateObject("C", parent);
            rc = child.AddComponent(new Recorder { Id = "c", Journal = journal });
            // Hidden while the scene is still being built, before creation would run, so the child
            // has received no call when the scene goes live.
            parent.SetActive(false);
        });
        host.RunFrames(3);
        Assert.Empty(journal);
        // The child's own flag is untouched by hiding the parent; only the combined state changes.
        // That is why showing the parent is enough to bring the child back.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        // creation is immediate when shown in a running scene
        Assert.Equal(new[] { "c:create", "c:shown" }, journal);
        host.RunFrames(2);
        Assert.Equal(2, rc.Frames);

        parent.SetActive(false);
        host.RunFrames(5);
        Assert.Equal(2, rc.Frames);
        Assert.Equal("c:hidden", journal.Last());
    }

    [Fact]
    public void Disabled_component_gets_no_frame_or_physics_calls()
    {
        Recorder r = null!;
        var host = TestScenes.Loaded(s => r = s.CreateObject("A").AddComponent(new Recorder()));
        host.RunFrames(3);
        int frames = r.Frames, steps = r.PhysicsSteps;
        r.Enabled = false;
        host.RunFrames(10);
        Assert.Equal(frames, r.Frames);
        Assert.Equal(steps, r.PhysicsSteps);
    }

    [Fact]
    public void Physics_steps_follow_scaled_time_at_a_fixed_step()
    {
        Recorder r = null!;
        var host = TestScenes.Loaded(s => r = s.CreateObject("A").AddComponent(new Recorder()));
        host.RunSeconds(1f);
        // About 50 steps per second, a step of 0.02 s. One either way is allowed because frames of
        // another length rarely end exactly on a step.
        Assert.InRange(r.PhysicsSteps, 49, 51);
        host.Time.TimeScale = 0;
        int before = r.PhysicsSteps;
        host.RunSeconds(1f);
        Assert.Equal(before, r.PhysicsSteps);
        host.Time.TimeScale = 0.5f;
        // Two real seconds at half speed are one scaled second, so again about 50 steps, counted
        // from before the pause.
        host.RunSeconds(2f);
        Assert.InRange(r.PhysicsSteps - before, 49, 51);
    }

    [Fact]
    public void Destroyed_object_leaves_at_end_of_frame()
    {
        var journal = new List<string>();
        SceneObject a = null!;
        var host = TestScenes.Loaded(s => { a = s.CreateObject("A"); a.AddComponent(new Recorder { Id = "a", Journal = journal }); });
        host.Frame(1 / 60f);
        host.CurrentScene!.Destroy(a);
        // Destroy only marks the object. It can still be used for the rest of the frame and leaves
        // the scene when the next one ends.
        Assert.False(a.IsDestroyed);
        host.Frame(1 / 60f);
        Assert.True(a.IsDestroyed);
        Assert.Contains("a:destroyed", journal);
        Assert.Null(host.CurrentScene.Find("A"));
    }

    [Fact]
    public void World_placement_follows_parent_translation_and_rotation()
    {
        SceneObject p = null!, c = null!;
        TestScenes.Loaded(s => { p = s.CreateObject("P"); c = s.CreateObject("C", p); });
        p.Position = new Vector3(10, 0, 0);
        // A yaw of 90 turns the child's +z offset into +x, so 2 m ahead lands at 10 + 2 = 12 on x
        // and 0 on z. No frame runs, so the world position has to be right as soon as it is read.
        p.Rotation = MathUtil.Yaw(90);
        c.LocalPosition = new Vector3(0, 0, 2); // 2 m ahead of the parent
        var w = c.Position;
        Assert.Equal(12f, w.X, 3);
        Assert.Equal(0f, w.Z, 3);
        c.Position = new Vector3(10, 5, 0);
        Assert.Equal(new Vector3(0, 5, 0), c.LocalPosition, new Vec3Comparer(1e-4f));
        // Detaching keeps the world position: the local one changes from (0, 5, 0) to (10, 5, 0).
        c.SetParent(null);
        Assert.Equal(new Vector3(10, 5, 0), c.Position, new Vec3Comparer(1e-4f));
    }
}

/// <summary>
/// Treats vectors as equal within eps metres, so assertions tolerate rounding from rotations and
/// stepped movement.
/// </summary>
internal sealed class Vec3Comparer(float eps) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
    /// <summary>
    /// Vectors that compare equal must share a hash, and with a tolerance no hash of the
    /// coordinates could promise that, so one constant serves for all.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
