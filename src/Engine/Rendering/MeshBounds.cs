using System.Numerics;

namespace BusRoute.Engine;

public static class MeshBounds
{
    /// <summary>
    /// Box (min, max) around every shown mesh under an object, in that object's own axes; null when
    /// it shows no mesh. The follow camera puts its hood view and the renderer the headlights by it.
    /// </summary>
    public static (Vector3 Min, Vector3 Max)? LocalBoundsOf(SceneObject root)
    {
        Matrix4x4.Invert(root.WorldMatrix, out var toRoot);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        bool any = false;
        foreach (var v in root.GetComponentsInChildren<MeshView>(includeHidden: false))
        {
            if (v.Mesh == null || !v.Enabled || v.Mesh.Positions.Length == 0) continue;
            var (lo, hi) = v.Mesh.Bounds;
            var m = v.Object.WorldMatrix * toRoot;
            for (int i = 0; i < 8; i++)
            {
                var c = Vector3.Transform(new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z), m);
                min = Vector3.Min(min, c); max = Vector3.Max(max, c);
            }
            any = true;
        }
        return any ? (min, max) : null;
    }
}
