using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.Models;
using BusRoute.Game.Fx;

namespace BusRoute.Game.Gameplay;

/// <summary>
/// The town's street furniture that gives way to a bus (street lamps, young street trees, sign posts): drawn
/// as one mesh per ground cell, each piece standing on a thin round post. A bus that meets one faster than
/// <see cref="KnockSpeed"/> knocks it over: the post stops colliding, the piece falls away from the bus with
/// its sound, and its cell's meshes (its look, and what it adds at night or in the snow) are made again
/// without it. Slower, the bus slides off the post (<see cref="SlideOffPosts"/>).
/// </summary>
public sealed class StreetFurniture : Behaviour
{
    /// <summary>Above this speed (m/s) a piece gives way; below it the bus slides off the post.</summary>
    public const float KnockSpeed = 4f;
    /// <summary>How far a street lamp's head reaches out over the road from its post, metres.</summary>
    public const float LampReach = 1.9f;

    /// <summary>A kind of piece: the name of its post objects, the post, the sound of its fall, the part of its speed a bus keeps through it.</summary>
    public sealed record Kind(string Name, float PostRadius, float PostHeight, Func<AudioClip> Sound, float SpeedKept);

    public static readonly Kind Lamp = new("Lamp", 0.15f, 7f, () => SoundBank.PostDown, 0.85f);
    public static readonly Kind YoungTree = new("Street Tree", 0.15f, 4f, () => SoundBank.TreeDown, 0.7f);
    public static readonly Kind SignPost = new("Sign Post", 0.1f, 2.6f, () => SoundBank.PostDown, 0.95f);

    /// <summary>
    /// A piece to place: its foot, heading (degrees), kind, how it looks about its foot (standing or
    /// fallen: a fallen lamp is dark), and what it adds in world space to each extra layer (the night's
    /// light pools, the snow on a crown), in the order of the layers given to <see cref="Create"/>.
    /// </summary>
    public sealed record Piece(Vector3 Foot, float Heading, Kind Kind, Action<MeshBuilder, bool> Draw, Action<MeshBuilder>?[]? Extras = null);

    /// <summary>A layer shown with a weather (night, snow): its parent object and how its meshes are drawn.</summary>
    public sealed record Layer(SceneObject Parent, string Name, Action<MeshView> Style);

    sealed class Placed
    {
        public Piece Piece = null!;
        public int Cell;
        public SceneObject Post = null!;
        public bool Down;
    }

    readonly List<Placed> _pieces = new();
    readonly Dictionary<SceneObject, Placed> _byPost = new();
    readonly List<MeshView> _cells = new();
    // per layer, per cell (null where the cell adds nothing to it)
    readonly List<MeshView?[]> _layerCells = new();
    IReadOnlyList<Layer> _layers = Array.Empty<Layer>();

    /// <summary>Pieces knocked over so far.</summary>
    public int KnockedOver { get; private set; }

    /// <summary>The pieces, grouped into cells of <paramref name="cellSize"/> metres, with the layers their extras go to.</summary>
    public static StreetFurniture Create(Scene scene, SceneObject parent, IReadOnlyList<Piece> pieces, float cellSize, IReadOnlyList<Layer>? layers = null)
    {
        var root = scene.CreateObject("Street Furniture", parent);
        var self = root.AddComponent(new StreetFurniture());
        self._layers = layers ?? Array.Empty<Layer>();
        root.AddComponent(new AudioSource());
        var cellOf = new Dictionary<(int, int), int>();
        var keys = new List<(int, int)>();
        foreach (var piece in pieces)
        {
            var foot = piece.Foot;
            var key = ((int)MathF.Floor(foot.X / cellSize), (int)MathF.Floor(foot.Z / cellSize));
            if (!cellOf.TryGetValue(key, out int cell))
            {
                cell = cellOf[key] = self._cells.Count;
                keys.Add(key);
                self._cells.Add(scene.CreateObject($"Furniture {key.Item1},{key.Item2}", root).AddComponent<MeshView>());
            }
            var post = scene.CreateObject(piece.Kind.Name, root);
            post.LocalPosition = foot + new Vector3(0, piece.Kind.PostHeight / 2, 0);
            post.AddComponent(new CapsuleCollider { Radius = piece.Kind.PostRadius, Height = piece.Kind.PostHeight, Direction = 1 });
            var placed = new Placed { Piece = piece, Cell = cell, Post = post };
            self._pieces.Add(placed);
            self._byPost[post] = placed;
        }
        for (int l = 0; l < self._layers.Count; l++)
        {
            var views = new MeshView?[self._cells.Count];
            for (int c = 0; c < views.Length; c++)
            {
                bool any = false;
                foreach (var p in self._pieces) any |= p.Cell == c && p.Piece.Extras is { } e && l < e.Length && e[l] != null;
                if (!any) continue;
                var layer = self._layers[l];
                var v = scene.CreateObject($"{layer.Name} {keys[c].Item1},{keys[c].Item2}", layer.Parent).AddComponent<MeshView>();
                layer.Style(v);
                views[c] = v;
            }
            self._layerCells.Add(views);
        }
        for (int c = 0; c < self._cells.Count; c++) self.Redraw(c);
        return self;
    }

    /// <summary>Whether this collider object is the post of a piece still standing.</summary>
    public bool IsStanding(SceneObject post) => _byPost.TryGetValue(post, out var p) && !p.Down;

    /// <summary>The kind of the piece on this post, if it is one of ours.</summary>
    public Kind? KindOf(SceneObject post) => _byPost.TryGetValue(post, out var p) ? p.Piece.Kind : null;

    /// <summary>Knocks a piece over, falling along <paramref name="push"/> (the bus's way): true if it was standing.</summary>
    public bool KnockOver(SceneObject post, Vector3 push)
    {
        if (!_byPost.TryGetValue(post, out var placed) || placed.Down) return false;
        placed.Down = true;
        KnockedOver++;
        post.GetComponent<CapsuleCollider>()!.Enabled = false;
        Redraw(placed.Cell);
        var flat = new Vector3(push.X, 0, push.Z);
        flat = flat.LengthSquared() > 1e-4f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        var piece = placed.Piece;
        var fallen = Scene.CreateObject("Fallen " + piece.Kind.Name, Object);
        fallen.LocalPosition = piece.Foot;
        fallen.LocalRotation = MathUtil.Yaw(piece.Heading);
        var b = new MeshBuilder();
        piece.Draw(b, false);
        fallen.AddComponent<MeshView>().Mesh = b.ToMesh(fallen.Name);
        fallen.AddComponent(new FallingPiece { Axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, flat)), Standing = fallen.LocalRotation });
        GetComponent<AudioSource>()?.PlayOnce(piece.Kind.Sound());
        return true;
    }

    void Redraw(int cell)
    {
        var b = new MeshBuilder();
        foreach (var p in _pieces)
        {
            if (p.Cell != cell || p.Down) continue;
            b.Push(p.Piece.Foot, p.Piece.Heading);
            p.Piece.Draw(b, true);
            b.Pop();
        }
        _cells[cell].Mesh = b.IsEmpty ? null : b.ToMesh(_cells[cell].Object.Name);
        for (int l = 0; l < _layerCells.Count; l++)
        {
            if (_layerCells[l][cell] is not { } view) continue;
            var lb = new MeshBuilder();
            foreach (var p in _pieces)
                if (p.Cell == cell && !p.Down && p.Piece.Extras is { } e && l < e.Length) e[l]?.Invoke(lb);
            view.Mesh = lb.IsEmpty ? null : lb.ToMesh(view.Object.Name);
        }
    }
}

/// <summary>A knocked piece tipping over about its foot, quicker as it goes, until it lies on the pavement.</summary>
public sealed class FallingPiece : Behaviour
{
    /// <summary>Seconds from upright to lying.</summary>
    public const float FallTime = 0.9f;
    /// <summary>Its lean when it lies (a little short of flat: the top rests on the ground).</summary>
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
/// On the bus: a piece of street furniture met faster than <see cref="StreetFurniture.KnockSpeed"/> goes
/// over, and the bus carries on with most of the speed it had before the hit instead of stopping dead.
/// </summary>
public sealed class KnockOverFurniture : Behaviour
{
    PhysicsBody? _body;
    Vector3 _velocity, _spin;

    protected override void OnCreate() => _body = GetComponent<PhysicsBody>();

    // the motion before this step's contacts, to give back if the step knocks a piece
    protected override void OnPhysicsStep()
    {
        if (_body is not { IsLive: true }) return;
        _velocity = _body.Velocity;
        _spin = _body.AngularVelocity;
    }

    protected override void OnCollisionBegin(Collision collision)
    {
        var post = collision.OtherObject;
        if (_body is not { IsLive: true, IsKinematic: false }) return;
        if (post.Parent?.GetComponent<StreetFurniture>() is not { } furniture || furniture.KindOf(post) is not { } kind) return;
        if (!furniture.IsStanding(post)) return;
        if (new Vector3(_velocity.X, 0, _velocity.Z).Length() <= StreetFurniture.KnockSpeed) return;
        if (!furniture.KnockOver(post, _velocity)) return;
        _body.Velocity = _velocity * kind.SpeedKept;
        _body.AngularVelocity = _spin;
    }
}
