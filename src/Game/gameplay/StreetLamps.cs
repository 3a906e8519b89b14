using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.Models;
using BusRoute.Game.Fx;

namespace BusRoute.Game.Gameplay;

/// <summary>
/// The town's street lamps: drawn as one mesh per ground cell, each standing on a thin round post. A bus
/// that meets one faster than <see cref="KnockSpeed"/> knocks it over: the post stops colliding, the lamp
/// falls away from the bus with a clang, and its cell's mesh is made again without it. Slower, the bus
/// slides off it (<see cref="SlideOffPosts"/>).
/// </summary>
public sealed class StreetLamps : Behaviour
{
    /// <summary>Above this speed (m/s) a lamp gives way; below it the bus slides off the post.</summary>
    public const float KnockSpeed = 4f;
    public const float PostRadius = 0.15f, PostHeight = 7f, Reach = 1.9f;

    sealed class Lamp
    {
        public Vector3 Foot;
        public float Heading;
        public int Cell;
        public SceneObject Post = null!;
        public bool Down;
    }

    readonly List<Lamp> _lamps = new();
    readonly Dictionary<SceneObject, Lamp> _byPost = new();
    readonly List<MeshView> _cells = new();
    static readonly Lazy<Mesh> One = new(() => Build("Street lamp", [(Vector3.Zero, 0f)]));

    /// <summary>Lamps knocked over so far.</summary>
    public int KnockedOver { get; private set; }

    /// <summary>The lamps, each (foot, heading in degrees), grouped into cells of <paramref name="cellSize"/> metres.</summary>
    public static StreetLamps Create(Scene scene, SceneObject parent, IReadOnlyList<(Vector3 Foot, float Heading)> lamps, float cellSize)
    {
        var root = scene.CreateObject("Street Lamps", parent);
        var self = root.AddComponent(new StreetLamps());
        root.AddComponent(new AudioSource());
        var cellOf = new Dictionary<(int, int), int>();
        foreach (var (foot, heading) in lamps)
        {
            var key = ((int)MathF.Floor(foot.X / cellSize), (int)MathF.Floor(foot.Z / cellSize));
            if (!cellOf.TryGetValue(key, out int cell))
            {
                cell = cellOf[key] = self._cells.Count;
                self._cells.Add(scene.CreateObject($"Lamps {key.Item1},{key.Item2}", root).AddComponent<MeshView>());
            }
            var post = scene.CreateObject("Lamp", root);
            post.LocalPosition = foot + new Vector3(0, PostHeight / 2, 0);
            post.AddComponent(new CapsuleCollider { Radius = PostRadius, Height = PostHeight, Direction = 1 });
            var lamp = new Lamp { Foot = foot, Heading = heading, Cell = cell, Post = post };
            self._lamps.Add(lamp);
            self._byPost[post] = lamp;
        }
        for (int c = 0; c < self._cells.Count; c++) self.Redraw(c);
        return self;
    }

    /// <summary>Whether this collider object is one of the lamps' posts still standing.</summary>
    public bool IsStanding(SceneObject post) => _byPost.TryGetValue(post, out var l) && !l.Down;

    /// <summary>
    /// Knocks a lamp over, falling along <paramref name="push"/> (the bus's way): true if it was standing.
    /// </summary>
    public bool KnockOver(SceneObject post, Vector3 push)
    {
        if (!_byPost.TryGetValue(post, out var lamp) || lamp.Down) return false;
        lamp.Down = true;
        KnockedOver++;
        post.GetComponent<CapsuleCollider>()!.Enabled = false;
        Redraw(lamp.Cell);
        var flat = new Vector3(push.X, 0, push.Z);
        flat = flat.LengthSquared() > 1e-4f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        var fallen = Scene.CreateObject("Fallen Lamp", Object);
        fallen.LocalPosition = lamp.Foot;
        fallen.LocalRotation = MathUtil.Yaw(lamp.Heading);
        fallen.AddComponent<MeshView>().Mesh = One.Value;
        fallen.AddComponent(new FallingLamp { Axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, flat)), Standing = fallen.LocalRotation });
        GetComponent<AudioSource>()?.PlayOnce(SoundBank.PostDown);
        return true;
    }

    void Redraw(int cell)
    {
        var poses = new List<(Vector3, float)>();
        foreach (var l in _lamps)
            if (l.Cell == cell && !l.Down) poses.Add((l.Foot, l.Heading));
        _cells[cell].Mesh = poses.Count > 0 ? Build(_cells[cell].Object.Name, poses) : null;
    }

    static Mesh Build(string name, IReadOnlyList<(Vector3 Foot, float Heading)> poses)
    {
        var b = new MeshBuilder();
        foreach (var (foot, heading) in poses)
        {
            b.Push(foot, heading);
            PropKit.StreetLight(b, Reach);
            b.Pop();
        }
        return b.ToMesh(name);
    }
}

/// <summary>A knocked lamp tipping over about its foot, quicker as it goes, until it lies on the pavement.</summary>
public sealed class FallingLamp : Behaviour
{
    /// <summary>Seconds from upright to lying.</summary>
    public const float FallTime = 0.9f;
    /// <summary>Its lean when it lies (a little short of flat: the head rests on the ground).</summary>
    public const float LyingAngle = 84f;

    public Vector3 Axis = Vector3.UnitX;
    public Quaternion Standing = Quaternion.Identity;
    float _t;

    /// <summary>Its lean now, degrees.</summary>
    public float Angle { get { float k = MathF.Min(1f, _t / FallTime); return LyingAngle * k * k; } }

    protected override void OnFrame()
    {
        _t += Time.DeltaTime;
        Object.LocalRotation = Quaternion.CreateFromAxisAngle(Axis, Angle * MathUtil.Deg2Rad) * Standing;
        if (_t >= FallTime) Enabled = false;
    }
}

/// <summary>
/// On the bus: a street lamp met faster than <see cref="StreetLamps.KnockSpeed"/> goes over, and the bus
/// carries on with most of the speed it had before the hit instead of stopping dead against the post.
/// </summary>
public sealed class KnockOverLamps : Behaviour
{
    /// <summary>Part of its speed the bus keeps through a lamp.</summary>
    public const float SpeedKept = 0.85f;

    PhysicsBody? _body;
    StreetLamps? _lamps;
    Vector3 _velocity, _spin;

    protected override void OnCreate() => _body = GetComponent<PhysicsBody>();

    // the motion before this step's contacts, to give back if the step knocks a lamp
    protected override void OnPhysicsStep()
    {
        if (_body is not { IsLive: true }) return;
        _velocity = _body.Velocity;
        _spin = _body.AngularVelocity;
    }

    protected override void OnCollisionBegin(Collision collision)
    {
        var post = collision.OtherObject;
        if (post.Name != "Lamp" || _body is not { IsLive: true, IsKinematic: false }) return;
        _lamps ??= post.Parent?.GetComponent<StreetLamps>();
        if (_lamps == null || !_lamps.IsStanding(post)) return;
        if (new Vector3(_velocity.X, 0, _velocity.Z).Length() <= StreetLamps.KnockSpeed) return;
        if (!_lamps.KnockOver(post, _velocity)) return;
        _body.Velocity = _velocity * SpeedKept;
        _body.AngularVelocity = _spin;
    }
}
