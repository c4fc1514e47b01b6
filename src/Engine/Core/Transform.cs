using System.Numerics;

namespace Engine.Core;

/// <summary>
/// Position, rotation and scale in a parent-child hierarchy. Space is right-handed as the game
/// writes it (x right, y up); matrices use System.Numerics' row-vector convention (v * M).
/// </summary>
public class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    // World pose cached from the parent chain. Invariant: a dirty transform has only dirty
    // descendants, so marking stops at the first child that is dirty already.
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;
    private bool _worldDirty = true;
    private Matrix4x4 _worldInverse = Matrix4x4.Identity;
    private bool _inverseValid;
    private int _version;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int i) => _children[i];

    /// <summary>Makes room for that many children at once, so adding them later allocates nothing.</summary>
    public void ReserveChildren(int capacity)
    {
        if (_children.Capacity < capacity) _children.Capacity = capacity;
    }

    /// <summary>Changes after every change of this transform or an ancestor; lets caches notice moves.</summary>
    public int Version
    {
        get
        {
            if (_worldDirty) UpdateWorld();
            return _version;
        }
    }

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }

    /// <summary>Local rotation as Euler angles in degrees (applied Z, then X, then Y, as editors show them).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_worldDirty) UpdateWorld();
            return _world;
        }
    }

    // Same formulas as composing the chain on every read, so cached values are bit for bit
    // those of the uncached computation.
    private void UpdateWorld()
    {
        if (_parent == null)
        {
            _world = LocalMatrix;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            _world = LocalMatrix * _parent.LocalToWorld;
            _worldRotation = _parent.Rotation * _localRotation;
            _lossyScale = _localScale * _parent.LossyScale;
        }
        _inverseValid = false;
        _worldDirty = false;
        _version++;
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            if (_worldDirty) UpdateWorld();
            if (!_inverseValid)
            {
                _worldInverse = Matrix4x4.Invert(_world, out var inv) ? inv : Matrix4x4.Identity;
                _inverseValid = true;
            }
            return _worldInverse;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            if (_worldDirty) UpdateWorld();
            return _worldRotation;
        }
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    /// <summary>Approximate world scale (product of local scales up the chain).</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (_worldDirty) UpdateWorld();
            return _lossyScale;
        }
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorld);

    public void Translate(Vector3 delta, bool world = false)
    {
        if (world) Position += delta;
        else LocalPosition += Vector3.Transform(delta, _localRotation);
    }

    /// <summary>Rotates by Euler degrees about the local axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * MathUtil.FromEuler(eulerDegrees);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }

    /// <summary>Re-parents. With worldPositionStays the world pose is kept, else the local values.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("Cannot parent a transform under itself");

        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }

        bool wasActive = SceneObject.ActiveInHierarchy;
        if (_parent != null) _parent._children.Remove(this);
        else SceneObject.World.RemoveRoot(SceneObject);
        _parent = parent;
        if (_parent != null) _parent._children.Add(this);
        else SceneObject.World.AddRoot(SceneObject);
        // An inactive subtree has nothing in the step lists; one that turns active or inactive here is marked when its activity changes.
        if (wasActive) SceneObject.World.MarkCallbacksDirty();
        MarkDirty();

        if (worldPositionStays)
        {
            Position = wp;
            Rotation = wr;
            var ps = _parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
        }
        OnParentChanged();
        SceneObject.NotifyParentChanged(wasActive);
    }

    protected virtual void OnParentChanged() { }

    private static float SafeDiv(float a, float b) => b == 0 ? a : a / b;

    public int GetSiblingIndex()
    {
        if (_parent != null) return _parent._children.IndexOf(this);
        var roots = SceneObject.World.Roots;
        for (int i = 0; i < roots.Count; i++) if (roots[i] == SceneObject) return i;
        return -1;
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        index = System.Math.Clamp(index, 0, _parent._children.Count);
        _parent._children.Insert(index, this);
        if (SceneObject.ActiveInHierarchy) SceneObject.World.MarkCallbacksDirty();
        _parent.OnChildrenOrderChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    protected virtual void OnChildrenOrderChanged() { }

    /// <summary>Finds a descendant by slash path of names ("A/B/C"), active or not.</summary>
    public Transform? Find(string path) => Find(path.AsSpan());

    // Walks the path's segments in place: look-ups run every frame and must not allocate.
    internal Transform? Find(ReadOnlySpan<char> path)
    {
        var t = this;
        while (path.Length > 0)
        {
            int slash = path.IndexOf('/');
            var part = slash < 0 ? path : path[..slash];
            path = slash < 0 ? ReadOnlySpan<char>.Empty : path[(slash + 1)..];
            if (part.Length == 0) continue;
            Transform? next = null;
            var children = t._children;
            for (int i = 0; i < children.Count; i++)
                if (part.SequenceEqual(children[i].SceneObject.Name)) { next = children[i]; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p._parent) if (p == other) return true;
        return false;
    }

    public Transform Root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(Vector3.Normalize(dir), up);
    }

    /// <summary>Registered renderers on this transform (chained through the renderer), told when it moves.</summary>
    internal Engine.Rendering.MeshRenderer? FirstRenderer;

    // A transform turning dirty tells its renderers; one dirty already has told them since it last
    // turned clean, and reading it (as cameras do) turns it clean. A layer change tells them too.
    internal void NotifyRenderers()
    {
        for (var r = FirstRenderer; r != null; r = r.NextOnTransform) r.MarkDrawDirty();
    }

    protected void MarkDirty()
    {
        _version++;
        if (_worldDirty) return;
        _worldDirty = true;
        if (FirstRenderer != null) NotifyRenderers();
        var children = _children;
        for (int i = 0; i < children.Count; i++) children[i].MarkDescendantDirty();
    }

    private void MarkDescendantDirty()
    {
        // Already dirty: so is everything below it.
        if (_worldDirty) return;
        _worldDirty = true;
        if (FirstRenderer != null) NotifyRenderers();
        var children = _children;
        for (int i = 0; i < children.Count; i++) children[i].MarkDescendantDirty();
    }

    internal void SetParentInitial(Transform parent)
    {
        _parent = parent;
        // A new object has no components yet: the step lists do not change.
        parent._children.Add(this);
        MarkDirty();
    }

    internal void DetachFromParentForDestroy()
    {
        if (_parent != null) { _parent._children.Remove(this); SceneObject.World.MarkCallbacksDirty(); }
        _parent = null;
    }
}
