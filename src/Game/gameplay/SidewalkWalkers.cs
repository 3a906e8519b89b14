using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.Models;

namespace BusRoute.Game.Gameplay;

/// <summary>
/// A few people walking round the blocks on the sidewalks' inner side, each on a closed loop the town
/// lays out clear of the roads, the lay-bys and the stops. A walker is one mesh with no collider; its
/// stride is a handful of poses baked once and switched as it goes.
/// </summary>
public sealed class SidewalkWalkers : Behaviour, IShowsMeshes
{
    readonly List<Mesh> _shown = new();
    public int MeshCount => _shown.Count;
    public Mesh MeshAt(int index) => _shown[index];

    public const float Speed = 1.3f;
    /// <summary>Metres one walk cycle covers, so the feet keep pace.</summary>
    public const float Stride = 1.55f;
    public const int Poses = 8;

    struct Walker
    {
        public int Loop, Segment, Shown;
        public float Along;
        public SceneObject Body;
        public MeshView View;
        public Mesh[] Poses;
    }

    Walker[] _walkers = Array.Empty<Walker>();
    Vector3[][] _loops = Array.Empty<Vector3[]>();
    float[][] _starts = Array.Empty<float[]>();

    /// <summary>The walks: the loops round the quiet blocks, then the beats (two ends, walked there and back).</summary>
    public IReadOnlyList<Vector3[]> Loops => _loops;
    /// <summary>How many walk the loops round the quiet blocks.</summary>
    /// <summary>How many walk the loops; each beat has one walker more (the town's mesh budget holds them).</summary>
    public static int Count(int quality) => quality switch { <= 0 => 2, 1 => 3, _ => 4 };

    /// <summary>The walk (an index into <see cref="Loops"/>) walker <paramref name="k"/> is on.</summary>
    public int WalkOf(int k) => _walkers[k].Loop;
    /// <summary>How many of the walks are loops; the rest are beats.</summary>
    public int LoopCount { get; private set; }

    public IEnumerable<Vector3> Positions() { foreach (var w in _walkers) yield return w.Body.Position; }

    /// <param name="loops">Closed loops (the last point joins the first), on the sidewalk's surface.</param>
    /// <param name="beats">Straight stretches (two ends) walked there and back.</param>
    public static SidewalkWalkers Create(Scene scene, SceneObject parent, IReadOnlyList<Vector3[]> loops, IReadOnlyList<Vector3[]> beats, int quality)
    {
        var root = scene.CreateObject("Sidewalk Walkers", parent);
        var self = root.AddComponent(new SidewalkWalkers());
        var walks = new List<Vector3[]>(loops);
        walks.AddRange(beats);
        if (walks.Count == 0) return self;
        self._loops = walks.ToArray();
        self.LoopCount = loops.Count;
        self._starts = new float[walks.Count][];
        for (int l = 0; l < walks.Count; l++)
        {
            var pts = walks[l];
            var starts = new float[pts.Length + 1];
            for (int i = 0; i < pts.Length; i++) starts[i + 1] = starts[i] + Vector3.Distance(pts[i], pts[(i + 1) % pts.Length]);
            self._starts[l] = starts;
        }
        var rng = new BuildingKit.Rng(5150);
        var b = new MeshBuilder();
        int onLoops = loops.Count > 0 ? Count(quality) : 0;
        int n = onLoops + beats.Count;
        self._walkers = new Walker[n];
        for (int k = 0; k < n; k++)
        {
            int loop = k < onLoops ? k % loops.Count : loops.Count + k - onLoops;
            var look = PeopleModels.LookOf(500 + rng.Int(400));
            var poses = new Mesh[Poses];
            for (int f = 0; f < Poses; f++)
            {
                PeopleModels.AppendPosed(b, Matrix4x4.Identity, look, "Walk", f * PersonPose.WalkCycle / Poses);
                poses[f] = b.ToMesh($"walker {k} {f}");
                b.Clear();
            }
            var body = scene.CreateObject($"Walker{k}", root);
            var v = body.AddComponent<MeshView>();
            v.Mesh = poses[0]; v.IsDetail = true;
            var starts = self._starts[loop];
            self._walkers[k] = new Walker
            {
                Loop = loop, Along = rng.Range(0, starts[^1]), Body = body, View = v, Poses = poses,
            };
            self.Place(ref self._walkers[k], 0);
            self._shown.AddRange(poses);
        }
        return self;
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        for (int k = 0; k < _walkers.Length; k++) Place(ref _walkers[k], dt);
    }

    void Place(ref Walker w, float dt)
    {
        var pts = _loops[w.Loop]; var starts = _starts[w.Loop];
        float length = starts[^1];
        w.Along = (w.Along + Speed * dt) % length;
        if (w.Along < starts[w.Segment]) w.Segment = 0;
        while (w.Segment < pts.Length - 1 && w.Along >= starts[w.Segment + 1]) w.Segment++;
        var a = pts[w.Segment]; var c = pts[(w.Segment + 1) % pts.Length];
        float span = starts[w.Segment + 1] - starts[w.Segment];
        var at = Vector3.Lerp(a, c, span > 1e-4f ? (w.Along - starts[w.Segment]) / span : 0);
        var dir = c - a;
        w.Body.SetPositionAndRotation(at, MathUtil.Yaw(MathF.Atan2(dir.X, dir.Z) * MathUtil.Rad2Deg));
        // the stride from the distance walked, so the feet never slide however the frame runs
        int f = (int)(w.Along / Stride * Poses) % Poses;
        if (f != w.Shown) { w.Shown = f; w.View.Mesh = w.Poses[f]; }
    }
}
