using System.Text;
using BusRoute.Engine;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;
using Xunit;

namespace BusRoute.Tests.Engine;

/// <summary>The first scene is built on a worker while the window opens: it must be shown as a load on the game thread is.</summary>
public class SceneOnWorkerTests
{
    const float Dt = 1 / 60f;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_scene_is_shown_after_the_same_loading_frames_either_way(bool onWorker)
    {
        // No thread has this id, so it stands for a builder that has not run.
        int builtOn = -1;
        var host = TestScenes.Host(("A", s => s.CreateObject("a")), ("B", s => { builtOn = Environment.CurrentManagedThreadId; s.CreateObject("b"); }));
        host.LoadScene("A");
        var op = onWorker ? host.LoadSceneOnWorker(1)! : host.LoadSceneInBackground(1)!;
        int frames = 0;
        // The limit turns a load that never finishes into a failed assertion instead of an endless
        // loop.
        while (!op.IsDone && frames < 100)
        {
            // The old scene stays current until the load is done, even if the worker has finished
            // building long before.
            Assert.Equal("A", host.CurrentScene!.Name);
            host.Frame(Dt);
            frames++;
        }
        Assert.Equal("B", host.CurrentScene!.Name);
        Assert.Equal(host.BackgroundLoadFrames + 1, frames);
        // One build each for A and B: the worker's scene is the one shown, not built a second
        // time.
        Assert.Equal(2, host.ScenesBuilt);
        Assert.Equal(onWorker, builtOn != Environment.CurrentManagedThreadId);
    }

    [Fact]
    public void A_builder_that_fails_on_the_worker_fails_the_frame_that_waits_for_it()
    {
        var host = TestScenes.Host(("A", _ => { }), ("B", _ => throw new InvalidOperationException("career level 3: no stop 'Park Gat'")));
        host.LoadScene("A");
        host.LoadSceneOnWorker(1);
        // Runs one frame fewer than the load's count, and none of these may throw; the next frame
        // is the one that needs the scene. With a count of 3, two frames pass and the third
        // throws.
        for (int i = 1; i < host.BackgroundLoadFrames; i++) host.Frame(Dt);
        // Assert.Throws wants this exact type, so the builder's exception must arrive as itself
        // and not wrapped by the task machinery.
        var e = Assert.Throws<InvalidOperationException>(() => host.Frame(Dt));
        Assert.Contains("Park Gat", e.Message);
        Assert.Equal("A", host.CurrentScene!.Name);
    }

    /// <summary>
    /// Taken from the catalog, so a scene added to the game is tested without a change here.
    /// </summary>
    public static TheoryData<string> GameScenesNames => new(GameScenes.Create().Names);

    /// <summary>Every scene of the game, built either way, holds the same objects and meshes and plays the same.</summary>
    [Theory]
    [MemberData(nameof(GameScenesNames))]
    public void A_game_scene_built_on_the_worker_is_the_one_built_on_the_game_thread(string scene)
    {
        Assert.Equal(Play(scene, onWorker: false), Play(scene, onWorker: true));
    }

    /// <summary>
    /// The driving scene built ahead in a host nobody plays, before or while the player's own drive
    /// is built and played, changes nothing of that drive, and says nothing in the player's log.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_drive_built_ahead_elsewhere_changes_nothing_of_the_players_drive(bool meanwhile)
    {
        string alone = Play(SceneNames.GamePlay, onWorker: false);
        using var log = Log.Capture();
        var ahead = new Thread(() => GameScenes.BuildDrivingAhead(mode: 0));
        ahead.Start();
        if (!meanwhile) ahead.Join();
        string withAhead = Play(SceneNames.GamePlay, onWorker: false);
        ahead.Join();
        Assert.Equal(alone, withAhead);
        // the player's own load is the only one the log tells of
        Assert.Single(log.Lines, l => l.EndsWith($"scene '{SceneNames.GamePlay}' loaded"));
    }

    /// <summary>
    /// Loads the scene in a new host and returns its contents plus the state after play. Seed,
    /// preferences and launch choice are the same for both calls, so a difference in the text comes
    /// from the way of building.
    /// </summary>
    static string Play(string scene, bool onWorker)
    {
        Log.ToStandardError = false;
        using var host = new GameHost(new HostOptions { Catalog = GameScenes.Create(), Seed = 5 });
        host.Prefs.SetInt(PrefKeys.FirstStart, 1);
        GameScenes.ApplyLaunchChoice(host, mode: 0, level: 5);
        int index = host.Catalog.IndexOf(scene);
        var op = onWorker ? host.LoadSceneOnWorker(index)! : host.LoadSceneInBackground(index)!;
        while (!op.IsDone) host.Frame(Dt);
        // Taken before the frames below, which may move or change objects, so a building
        // difference shows up apart from one that arises in play.
        string built = Contents(host.CurrentScene!);
        host.RunFrames(120, Dt);
        return built + "\n" + MonkeyRun.EndState(host);
    }

    /// <summary>Every object (shown or not) with its place and components, and every mesh's vertices.</summary>
    static string Contents(Scene scene)
    {
        var sb = new StringBuilder();
        foreach (var o in scene.AllObjects())
        {
            sb.Append(o.Name).Append(o.ActiveSelf ? " on " : " off ").Append(o.LocalPosition).Append(':');
            foreach (var c in o.Components)
            {
                sb.Append(' ').Append(c.GetType().Name);
                // Matches only a view that has a mesh; one without still appears by its type name.
                if (c is MeshView { Mesh: { } m })
                {
                    // a hash that is the same in every process, so runs can be compared too
                    ulong h = 14695981039346656037;
                    // An FNV-1a style hash fed 32 bits at a time. It works on the exact bits, so
                    // the smallest rounding difference shows, and it depends on order, so the same
                    // vertices in another sequence give another value.
                    void Add(float f) => h = (h ^ (uint)BitConverter.SingleToInt32Bits(f)) * 1099511628211;
                    foreach (var p in m.Positions) { Add(p.X); Add(p.Y); Add(p.Z); }
                    foreach (var n in m.Normals) { Add(n.X); Add(n.Y); Add(n.Z); }
                    foreach (var col in m.Colors) { Add(col.R); Add(col.G); Add(col.B); Add(col.A); }
                    foreach (int i in m.Indices) Add(i);
                    // These two arrays may be null; that adds nothing to the hash, just as an
                    // empty array would.
                    foreach (float g in m.VertexGlow ?? []) Add(g);
                    foreach (float u in m.VertexUnlit ?? []) Add(u);
                    sb.Append('[').Append(m.Positions.Length).Append(' ').Append(h.ToString("x16")).Append(']');
                }
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
