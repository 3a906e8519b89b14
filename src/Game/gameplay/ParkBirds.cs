using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.Models;

namespace BusRoute.Game.Gameplay;

/// <summary>
/// A small flock circling over the park, high above the trees: all the birds are one mesh, turned round
/// the park's middle as a whole, their wing beats a few poses baked once (each bird a beat apart).
/// </summary>
public sealed class ParkBirds : Behaviour, IShowsMeshes
{
    public int MeshCount => _poses.Length;
    public Mesh MeshAt(int index) => _poses[index];

    public const int Birds = 7;
    public const int Poses = 4;
    /// <summary>Metres from the park's middle to the flock's circle, and its height over the ground.</summary>
    public const float Radius = 34f, Height = 26f;
    /// <summary>Metres per second along the circle.</summary>
    public const float Speed = 7f;
    /// <summary>Wing beats per second.</summary>
    public const float Beats = 2.5f;

    Mesh[] _poses = Array.Empty<Mesh>();
    MeshView _view = null!;
    float _turned, _beat;
    int _shown;

    /// <summary>Degrees the flock has turned round the park's middle.</summary>
    public float Turned => _turned;
    /// <summary>Where each bird is in the flock, before the flock turns (round the park's middle).</summary>
    public IReadOnlyList<Vector3> Places { get; private set; } = Array.Empty<Vector3>();

    public static ParkBirds Create(Scene scene, SceneObject parent, Vector3 parkMiddle)
    {
        var root = scene.CreateObject("Park Birds", parent);
        root.Position = parkMiddle;
        var self = root.AddComponent(new ParkBirds());
        var rng = new BuildingKit.Rng(9090);
        var places = new Vector3[Birds];
        for (int i = 0; i < Birds; i++)
        {
            // strung out along the circle, a few metres in or out and up or down
            float a = i * 0.2f + rng.Range(-0.05f, 0.05f);
            float r = Radius + rng.Range(-4f, 4f);
            places[i] = new Vector3(r * MathF.Cos(a), Height + rng.Range(-2.5f, 2.5f), r * MathF.Sin(a));
        }
        self.Places = places;
        var b = new MeshBuilder();
        self._poses = new Mesh[Poses];
        for (int f = 0; f < Poses; f++)
        {
            for (int i = 0; i < Birds; i++) AppendBird(b, places[i], (f + i) * MathF.Tau / Poses);
            self._poses[f] = b.ToMesh($"birds {f}");
            b.Clear();
        }
        self._view = root.AddComponent<MeshView>();
        self._view.Mesh = self._poses[0];
        self._view.IsDetail = true;
        return self;
    }

    /// <summary>The way a bird at <paramref name="at"/> flies as the flock turns the way it does.</summary>
    public static Vector3 Heading(Vector3 at)
    {
        var flat = new Vector3(at.X, 0, at.Z);
        return Vector3.Normalize(Vector3.Transform(flat, MathUtil.Yaw(1f)) - flat);
    }

    /// <summary>A bird seen from below or above: a body and two wings, both sides drawn, tips raised by the beat.</summary>
    static void AppendBird(MeshBuilder b, Vector3 at, float phase)
    {
        var fwd = Heading(at);
        var side = Vector3.Cross(Vector3.UnitY, fwd);
        var lift = new Vector3(0, 0.35f * MathF.Sin(phase), 0);
        var nose = at + fwd * 0.3f; var tail = at - fwd * 0.3f;
        b.Paint(new Rgba(0.16f, 0.15f, 0.17f));
        foreach (float s in stackalloc[] { 1f, -1f })
        {
            var root0 = at + fwd * 0.12f; var root1 = at - fwd * 0.12f;
            var tip = at + side * (0.55f * s) + lift - fwd * 0.08f;
            b.Triangle(root0, tip, root1, Vector3.UnitY);
            b.Triangle(root1, tip, root0, -Vector3.UnitY);
        }
        b.Triangle(nose, at + side * 0.08f, tail, Vector3.UnitY);
        b.Triangle(tail, at + side * 0.08f, nose, -Vector3.UnitY);
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        _turned = (_turned + Speed / Radius * dt * MathUtil.Rad2Deg) % 360f;
        Object.LocalRotation = MathUtil.Yaw(_turned);
        _beat = (_beat + Beats * dt) % 1f;
        int f = (int)(_beat * Poses) % Poses;
        if (f != _shown) { _shown = f; _view.Mesh = _poses[f]; }
    }
}
