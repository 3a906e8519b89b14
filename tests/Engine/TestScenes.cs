/*
 * Builds a GameHost from scenes given as a name and a build callback, with a fixed seed so that
 * runs repeat. Host only registers the scenes and leaves the loading to the test, while Loaded
 * also loads its single scene, so objects made in the callback exist on return. Recorder notes its
 * lifecycle calls in a list that several instances can share to show their order.
 */
using BusRoute.Engine;

namespace BusRoute.Tests.Engine;

/// <summary>Small hosts with scenes built by the test.</summary>
internal static class TestScenes
{
    public static GameHost Host(params (string Name, Action<Scene> Build)[] scenes)
    {
        var cat = new SceneCatalog();
        foreach (var (n, b) in scenes) cat.Add(n, b);
        Log.ToStandardError = false;
        return new GameHost(new HostOptions { Catalog = cat, Seed = 7 });
    }

    public static GameHost Loaded(Action<Scene> build)
    {
        var h = Host(("T", build));
        h.LoadScene("T");
        return h;
    }
}

/// <summary>Writes every lifecycle call into a shared journal.</summary>
internal sealed class Recorder : Behaviour
{
    public List<string> Journal = new();
    public string Id = "";
    public int Frames, PhysicsSteps;
    void Note(string s) => Journal.Add($"{Id}:{s}");
    protected internal override void OnCreate() => Note("create");
    protected internal override void OnStart() => Note("start");
    /// <summary>
    /// Notes the first frame alone, so the journal stays short however long the host runs; Frames
    /// goes on counting.
    /// </summary>
    protected internal override void OnFrame() { Frames++; if (Frames == 1) Note("frame"); }
    protected internal override void OnPhysicsStep() => PhysicsSteps++;
    protected internal override void OnShown() => Note("shown");
    protected internal override void OnHidden() => Note("hidden");
    protected internal override void OnDestroyed() => Note("destroyed");
    public void Ping() => Note($"ping@{Time.TimeSinceSceneLoad:0.00}");
}
