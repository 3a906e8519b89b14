/*
 * Tests timed movement along waypoints and the blending of animation clips. Walker supplies a
 * short straight path and a person with a PathFollower; the walking tests start it, run the host
 * for a set number of seconds and compare the distance covered with speed times time. The
 * animation test drives a door through a controller whose bool parameter chooses the clip, and
 * reads the pose from the door's child.
 */
using System.Numerics;
using BusRoute.Engine;

namespace BusRoute.Tests.Engine;

public class PathAndAnimationTests
{
    /// <summary>
    /// The waypoints lie at z = 0, 2 and 4, so the whole path is 4 m and takes 2 s at the
    /// follower's speed of 2 m/s. The tests' run times rest on these numbers.
    /// </summary>
    static (GameHost, PathFollower, WaypointPath, SceneObject) Walker(Vector3 start)
    {
        PathFollower f = null!; WaypointPath p = null!; SceneObject who = null!;
        var h = TestScenes.Loaded(s =>
        {
            var path = s.CreateObject("Path");
            p = path.AddComponent(new WaypointPath());
            for (int i = 0; i < 3; i++) s.CreateObject("P" + i, path).LocalPosition = new Vector3(0, 0, i * 2f);
            who = s.CreateObject("Person");
            who.Position = start;
            f = who.AddComponent(new PathFollower { Speed = 2f });
        });
        f.Path = p;
        return (h, f, p, who);
    }

    [Fact]
    public void Walks_to_the_path_first_then_along_it_and_raises_each_waypoint_once()
    {
        var (host, f, p, who) = Walker(new Vector3(4, 0, 0));
        var reached = new List<int>();
        // k is a copy for the listener, since the loop variable would be 3 for all of them when
        // the events fire.
        for (int i = 0; i < 3; i++) { int k = i; f.EventOf(i).AddListener(() => reached.Add(k)); }
        f.MoveToPathFirst = true;
        f.StartMove();
        host.RunSeconds(1f); // 2 m of the 4 m approach
        Assert.Empty(reached);
        // Together with the first second this makes 4.5 s, half a second more than the walk needs,
        // so the end does not hang on the last frame.
        host.RunSeconds(3.5f); // 4 m approach + 4 m of path = 4 s at 2 m/s
        Assert.Equal(new[] { 0, 1, 2 }, reached);
        Assert.False(f.IsMoving);
        Assert.Equal(p.Point(2), who.Position, new Vec3Comparer(1e-3f));
        // facing the way it walked (+z)
        Assert.True(Vector3.Dot(who.Forward, Vector3.UnitZ) > 0.99f);
    }

    [Fact]
    public void Reverse_walk_ends_at_the_first_waypoint_and_stop_halts()
    {
        var (host, f, p, who) = Walker(Vector3.Zero);
        // A reverse walk begins at the last waypoint, so the person is put there first.
        who.Position = p.Point(2);
        bool atFirst = false;
        f.FirstEvent.AddListener(() => atFirst = true);
        f.Reverse = true;
        f.StartMove();
        // Covers about 1 m of the 4 m, so the stop comes well before the first waypoint and its
        // event must not have fired.
        host.RunSeconds(0.5f);
        f.Stop();
        var where = who.Position;
        host.RunSeconds(2f);
        Assert.Equal(where, who.Position);
        Assert.False(atFirst);
        f.StartMove();
        // Enough for 5 m, more than the entire path, so the first waypoint is reached within this
        // time.
        host.RunSeconds(2.5f);
        Assert.True(atFirst);
        Assert.Equal(p.Point(0), who.Position, new Vec3Comparer(1e-3f));
    }

    [Fact]
    public void Cross_fade_blends_from_the_old_pose_and_bool_parameters_pick_clips()
    {
        SceneObject door = null!, leaf = null!;
        GameHost host = TestScenes.Loaded(s =>
        {
            door = s.CreateObject("Door");
            leaf = s.CreateObject("Leaf", door);
            var player = door.AddComponent(new AnimationPlayer());
            // The clips write the leaf's x straight from t: Open takes it from 0 to 1, Close from
            // 1 back to 0. The leaf is found as the door's first child, so it must be created
            // before anything else under the door.
            player.Add(new AnimationClip("Open", 1f, false, (o, t) => o.Child(0).LocalPosition = new Vector3(t, 0, 0)));
            player.Add(new AnimationClip("Close", 1f, false, (o, t) => o.Child(0).LocalPosition = new Vector3(1 - t, 0, 0)));
            // True plays the first clip named, false the second.
            door.AddComponent(new AnimationController()).Bool("isDoorOpen", "Open", "Close");
        });
        var ctl = door.GetComponent<AnimationController>()!;
        ctl.SetBool("isDoorOpen", true);
        // Longer than the 1 s clip, so the pose has reached its end and must hold there.
        host.RunSeconds(1.2f);
        Assert.Equal(1f, leaf.LocalPosition.X, 3);
        Assert.True(ctl.GetBool("isDoorOpen"));
        ctl.SetBool("isDoorOpen", false);
        host.RunFrames(1);
        // the fade starts from the open pose, not from the closed clip's first frame
        Assert.InRange(leaf.LocalPosition.X, 0.9f, 1.0f);
        host.RunSeconds(1.2f);
        Assert.Equal(0f, leaf.LocalPosition.X, 3);
    }
}
