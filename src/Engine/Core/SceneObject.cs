/*
 * Keeps one node of a scene's object tree: its links to parent and children, its components, its
 * shown state and its placement. Local position, rotation and scale are the stored truth; the
 * world matrix is derived from them on demand and cached until a change here or higher up marks it
 * stale. Shown state is cached too, but it is pushed down from parent to child when the scene
 * refreshes activation. Changes to the tree or to the active flag therefore end with a call into
 * the scene, which also holds the objects without a parent.
 */
using System.Numerics;

namespace BusRoute.Engine;

/// <summary>
/// An object of the loaded scene: shown or hidden with its hierarchy, placed by a local position,
/// rotation and scale under its parent, tagged, carrying components.
/// </summary>
public sealed class SceneObject
{
    readonly List<SceneObject> _children = new();
    readonly List<Component> _components = new();
    bool _activeSelf = true;
    /// <summary>
    /// Written only by UpdateActivation. It starts false, so an object counts as hidden until a
    /// refresh has reached it.
    /// </summary>
    bool _activeInHierarchy;
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Matrix4x4 _world = Matrix4x4.Identity;
    /// <summary>
    /// True while _world no longer matches the local values or the parent chain; the next read of
    /// WorldMatrix rebuilds it.
    /// </summary>
    bool _worldDirty = true;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
    }

    public Scene Scene { get; private set; }
    /// <summary>
    /// Changes this object alone; its children keep their Scene until they are moved themselves.
    /// </summary>
    internal void MoveToScene(Scene s) => Scene = s;
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>Layer number for cameras and ray casts; 0 is the default.</summary>
    public int Layer { get; set; }
    public bool IsDestroyed { get; internal set; }
    public GameHost Host => Scene.Host;

    // ---- hierarchy ----

    public SceneObject? Parent { get; private set; }
    public int ChildCount => _children.Count;
    public SceneObject Child(int index) => _children[index];
    public ReadOnlyItems<SceneObject> Children => new(_children);
    public ReadOnlyItems<Component> Components => new(_components);

    /// <summary>Index among the parent's children (or among the scene's roots).</summary>
    public int SiblingIndex => Parent != null ? Parent._children.IndexOf(this) : Scene.RootIndexOf(this);

    public void SetParent(SceneObject? parent, bool keepWorldPlacement = true)
    {
        if (parent == Parent) return;
        // Walks up from the new parent before anything is changed, so a refused move leaves the
        // tree as it was. It also catches an object being parented to itself.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot be parented under its own child '{parent!.Name}'");
        // Read while the old parent is still linked, since both values are worked out through the
        // parent chain.
        Vector3 wp = Position; Quaternion wr = Rotation;
        if (Parent != null) Parent._children.Remove(this); else Scene.RemoveRoot(this);
        Parent = parent;
        if (parent != null) parent._children.Add(this); else Scene.AddRoot(this);
        // The setters now convert through the new parent. Local scale is left alone, so the size
        // in the world changes when the two parents are scaled differently.
        if (keepWorldPlacement) { Position = wp; Rotation = wr; }
        // Needed when the placement is not kept: no setter has run then, yet the cached matrices
        // still include the old parent.
        MarkWorldDirty();
        Scene.RefreshActivation(this);
    }

    /// <summary>First descendant (depth first) with the given name, or null. A path "A/B" walks children by name.</summary>
    public SceneObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            SceneObject? cur = this;
            foreach (var part in name.Split('/'))
            {
                // Takes the first child of that name and does not backtrack: with two children "A"
                // of which only the second holds "B", "A/B" gives null.
                cur = cur?._children.FirstOrDefault(c => c.Name == part);
                if (cur == null) return null;
            }
            return cur;
        }
        foreach (var c in _children)
        {
            if (c.Name == name) return c;
            var f = c.Find(name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>
    /// Parents come before their children. The walk is lazy over the live lists, so adding or
    /// removing children during it makes the enumeration throw.
    /// </summary>
    public IEnumerable<SceneObject> Descendants()
    {
        foreach (var c in _children)
        {
            yield return c;
            foreach (var d in c.Descendants()) yield return d;
        }
    }

    // ---- shown / hidden ----

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>
    /// Under a hidden parent only the own flag changes; the object shows once its parent does.
    /// </summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        Scene.RefreshActivation(this);
    }

    internal void UpdateActivation(List<(Component, bool)> changes)
    {
        // The parent's cached value is read, so parents must be updated before their children. An
        // object with its own flag on under a hidden parent gets true && true && false, and stays
        // hidden.
        bool now = _activeSelf && !IsDestroyed && (Parent == null ? Scene.IsLoadedRoot(this) : Parent._activeInHierarchy);
        if (now != _activeInHierarchy)
        {
            _activeInHierarchy = now;
            // Changes are only collected here, so no component code runs while the tree is being
            // walked.
            foreach (var c in _components) changes.Add((c, now));
        }
        foreach (var ch in _children) ch.UpdateActivation(changes);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.Object != null) throw new InvalidOperationException("component already attached");
        component.Attach(this);
        _components.Add(component);
        // Comes last, so the scene is told of a component that is already attached and listed.
        Scene.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t) return t;
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeHidden = true) where T : class
    {
        // The starting object is searched even when it is hidden; includeHidden only filters the
        // levels below.
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in _children)
        {
            if (!includeHidden && !ch.ActiveInHierarchy) continue;
            var f = ch.GetComponentInChildren<T>(includeHidden);
            if (f != null) return f;
        }
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeHidden = true) where T : class
    {
        foreach (var c in _components) if (c is T t) yield return t;
        foreach (var ch in _children)
        {
            if (!includeHidden && !ch.ActiveInHierarchy) continue;
            foreach (var t in ch.GetComponentsInChildren<T>(includeHidden)) yield return t;
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    // ---- placement ----

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkWorldDirty(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkWorldDirty(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkWorldDirty(); } }

    /// <summary>Local rotation as Euler angles in degrees (pitch about x, yaw about y, roll about z).</summary>
    public Vector3 LocalEuler
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    /// <summary>Local-to-world matrix (System.Numerics row-vector convention).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                // Row vectors apply the left matrix first: scale, rotation, translation, then the
                // parent. Local (1,0,0) under an unrotated parent at (10,0,0) with scale 2 lands
                // at (12,0,0).
                _world = Parent != null ? local * Parent.WorldMatrix : local;
                _worldDirty = false;
            }
            return _world;
        }
    }

    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set
        {
            if (Parent == null) LocalPosition = value;
            else
            {
                // Undoes the parent's whole placement: with a parent at (10,0,0) and scale 2,
                // world (14,0,0) is stored as local (2,0,0).
                Matrix4x4.Invert(Parent.WorldMatrix, out var inv);
                LocalPosition = Vector3.Transform(value, inv);
            }
        }
    }

    public Quaternion Rotation
    {
        // Built from rotations alone, so scale in the chain has no influence. The right-hand
        // factor applies first: local turn, then the parent's.
        get => Parent == null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);
    /// <summary>
    /// Uses the rotation only: position and scale do not affect a direction, and its length is
    /// kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    /// <summary>Turns the object so its forward (+z) points at the target.</summary>
    public void LookAt(Vector3 target, Vector3? up = null)
    {
        var dir = target - Position;
        // The length is squared, so a target nearer than 0.00001 units gives no usable direction
        // and the rotation stays.
        if (dir.LengthSquared() < 1e-10f) return;
        Rotation = MathUtil.LookRotation(Vector3.Normalize(dir), up ?? Vector3.UnitY);
    }

    /// <summary>Rotates about a world axis through a world point, turning the object with it.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathUtil.Deg2Rad * degrees);
        Position = point + Vector3.Transform(Position - point, q);
        // Multiplying on the left applies q after the present rotation, which makes it a turn
        // about the world axis.
        Rotation = q * Rotation;
    }

    /// <summary>Rotates about its own axes by Euler degrees.</summary>
    public void RotateLocal(Vector3 eulerDegrees) => LocalRotation = LocalRotation * MathUtil.FromEuler(eulerDegrees);

    void MarkWorldDirty()
    {
        // Only a stale object without children may stop here; otherwise the mark goes down the
        // whole subtree, because each descendant's matrix contains this one.
        if (_worldDirty && _children.Count == 0) return;
        _worldDirty = true;
        foreach (var c in _children) c.MarkWorldDirty();
    }

    /// <summary>
    /// Sets flags only. Nothing is unlinked, and ActiveInHierarchy turns false at the next
    /// UpdateActivation.
    /// </summary>
    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        foreach (var c in _children) c.MarkDestroyed();
    }

    public override string ToString() => $"{Name} ({Tag})";
}

/// <summary>A read-only view of a list whose foreach makes no garbage (the frame loop walks these every frame).</summary>
public readonly struct ReadOnlyItems<T> : IReadOnlyList<T>
{
    /// <summary>
    /// The owner's list itself, not a copy: later changes show through the view, and changing the
    /// list inside a foreach over it throws.
    /// </summary>
    readonly List<T> _list;
    internal ReadOnlyItems(List<T> list) { _list = list; }
    public int Count => _list.Count;
    public T this[int index] => _list[index];
    /// <summary>
    /// Returns the list's struct enumerator, which foreach uses directly; going through the
    /// interface versions boxes it.
    /// </summary>
    public List<T>.Enumerator GetEnumerator() => _list.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _list.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => _list.GetEnumerator();
}
