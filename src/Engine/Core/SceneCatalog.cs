namespace BusRoute.Engine;

/// <summary>The scenes of the game in build order, each built by code.</summary>
public sealed class SceneCatalog
{
    readonly List<(string Name, Action<Scene> Build)> _scenes = new();

    public SceneCatalog Add(string name, Action<Scene> build)
    {
        if (Contains(name)) throw new ArgumentException($"scene '{name}' is already in the catalog");
        _scenes.Add((name, build));
        return this;
    }

    public int Count => _scenes.Count;
    public bool Contains(string name) => _scenes.Any(s => s.Name == name);
    public int IndexOf(string name) => _scenes.FindIndex(s => s.Name == name);
    public string NameOf(int buildIndex) => _scenes[buildIndex].Name;
    public IEnumerable<string> Names => _scenes.Select(s => s.Name);
    internal Action<Scene> BuilderOf(int index) => _scenes[index].Build;
}

/// <summary>A scene loading in the background: progress rises to 0.9 and waits there while activation is held back.</summary>
public sealed class SceneLoad
{
    internal readonly int BuildIndex;
    internal int FramesLoading;
    internal Scene? Prepared;
    /// <summary>The build running on a worker thread, when the load was started on one.</summary>
    internal Task<Scene>? Worker;
    internal SceneLoad(int buildIndex) { BuildIndex = buildIndex; }

    /// <summary>0 to 0.9 while loading; stays at exactly 0.9 while <see cref="AllowActivation"/> is false; 1 when done.</summary>
    public float Progress { get; internal set; }
    public bool AllowActivation { get; set; } = true;
    public bool IsDone { get; internal set; }
    /// <summary>Frames this load takes before it reaches 0.9; null for the host's <c>BackgroundLoadFrames</c>.</summary>
    public int? Frames { get; set; }
}
