namespace BusRoute.Engine;

/// <summary>
/// A component that swaps the meshes of its views (a figure's poses, a flock's wing beats): every mesh
/// it may put on show, so the renderer can send them ahead.
/// </summary>
public interface IShowsMeshes
{
    int MeshCount { get; }
    Mesh MeshAt(int index);
}

/// <summary>
/// Every mesh a scene could show: on each mesh view with a mesh, hidden objects and disabled views
/// included (a hidden car or a pick-up still to come shows later), and the poses of components that swap them. A walk over the scene that
/// allocates nothing once the list it fills has grown, so the renderer can repeat it now and then.
/// </summary>
public static class SceneMeshes
{
    /// <summary>Adds each mesh of the scene that <paramref name="wanted"/> accepts to the list, once per view holding it.</summary>
    public static void Collect(Scene? scene, List<Mesh> into, Func<Mesh, bool> wanted)
    {
        if (scene == null) return;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i], into, wanted);
    }

    static void Walk(SceneObject o, List<Mesh> into, Func<Mesh, bool> wanted)
    {
        if (o.IsDestroyed) return;
        foreach (var c in o.Components)
        {
            if (c is MeshView { Mesh: { } m } && m.Indices.Length > 0 && wanted(m)) into.Add(m);
            if (c is IShowsMeshes shows)
                for (int i = 0; i < shows.MeshCount; i++)
                    if (shows.MeshAt(i) is { Indices.Length: > 0 } p && wanted(p)) into.Add(p);
        }
        foreach (var ch in o.Children) Walk(ch, into, wanted);
    }
}
