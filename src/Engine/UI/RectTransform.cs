using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// An interface rectangle: anchors (fractions of the parent rectangle), a pivot (fraction of its
/// own), the pivot's position relative to the anchors and a size delta. The rectangle drives the
/// transform's local position; a local position set from outside (a tween, a re-parent that keeps
/// the world position) is taken back into the anchored position on next read.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition, _sizeDelta = new(100, 100);
    private Vector2 _anchorRef, _size = new(100, 100);
    private Vector3 _lastLocal;
    private bool _init;

    /// <summary>Bumped on any change of any rectangle: layout and caches compare against it.</summary>
    public static int ChangeStamp { get; private set; }
    internal static void Touch() => ChangeStamp++;

    /// <summary>Raised when this rectangle's size or pivot changes (layouts, texts and fitters listen).</summary>
    public event Action? RectChanged;

    public Vector2 AnchorMin { get { Sync(); return _anchorMin; } set { Sync(); if (_anchorMin == value) return; _anchorMin = value; Apply(); } }
    public Vector2 AnchorMax { get { Sync(); return _anchorMax; } set { Sync(); if (_anchorMax == value) return; _anchorMax = value; Apply(); } }
    public Vector2 Pivot
    {
        get { Sync(); return _pivot; }
        set
        {
            Sync();
            if (_pivot == value) return;
            var oldSize = _size;
            _pivot = value;
            Apply();
            // A new pivot moves the rectangle under its children even when the size stays.
            if (oldSize == _size) OnRectChanged();
        }
    }
    public Vector2 AnchoredPosition { get { Sync(); return _anchoredPosition; } set { Sync(); if (_anchoredPosition == value) return; _anchoredPosition = value; Apply(); } }
    public Vector2 SizeDelta { get { Sync(); return _sizeDelta; } set { Sync(); if (_sizeDelta == value) return; _sizeDelta = value; Apply(); } }

    public Vector3 AnchoredPosition3D
    {
        get { var a = AnchoredPosition; return new Vector3(a.X, a.Y, LocalPosition.Z); }
        set { AnchoredPosition = new Vector2(value.X, value.Y); if (LocalPosition.Z != value.Z) { LocalPosition = LocalPosition with { Z = value.Z }; _lastLocal = LocalPosition; } }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get { Sync(); return _anchoredPosition - _sizeDelta * _pivot; }
        set
        {
            var d = value - OffsetMin;
            SetSizeAndPosition(_sizeDelta - d, _anchoredPosition + d * (Vector2.One - _pivot));
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get { Sync(); return _anchoredPosition + _sizeDelta * (Vector2.One - _pivot); }
        set
        {
            var d = value - OffsetMax;
            SetSizeAndPosition(_sizeDelta + d, _anchoredPosition + d * _pivot);
        }
    }

    private void SetSizeAndPosition(Vector2 size, Vector2 pos)
    {
        if (_sizeDelta == size && _anchoredPosition == pos) return;
        _sizeDelta = size; _anchoredPosition = pos; Apply();
    }

    /// <summary>Size in local units.</summary>
    public Vector2 Size { get { Sync(); return _size; } }

    /// <summary>The rectangle in local space (pivot at the origin).</summary>
    public Rect Rect { get { Sync(); return new Rect(-_pivot.X * _size.X, -_pivot.Y * _size.Y, _size.X, _size.Y); } }

    public RectTransform? ParentRect => Parent as RectTransform;

    public enum Axis { Horizontal, Vertical }

    public void SetSizeWithCurrentAnchors(Axis axis, float size) => SetSizeWithCurrentAnchors((int)axis, size);

    /// <summary>Sets the size along one axis, keeping the anchors (size delta absorbs the difference).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        Sync();
        var parent = ParentSize();
        var sd = _sizeDelta;
        if (axis == 0) sd.X = size - parent.X * (_anchorMax.X - _anchorMin.X);
        else sd.Y = size - parent.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = sd;
    }

    public void SetSize(Vector2 size) { SetSizeWithCurrentAnchors(0, size.X); SetSizeWithCurrentAnchors(1, size.Y); }

    /// <summary>Anchors (0,0)-(1,1) with zero offsets: covers the parent.</summary>
    public void Stretch()
    {
        Sync();
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One; _sizeDelta = Vector2.Zero; _anchoredPosition = Vector2.Zero;
        Apply();
    }

    /// <summary>World positions of the corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        var m = LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    public Vector3[] GetWorldCorners() { var c = new Vector3[4]; GetWorldCorners(c); return c; }

    /// <summary>Axis-aligned box of the world corners (x, y only).</summary>
    public Rect WorldRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }

    /// <summary>True when a world point, brought into this rectangle's plane, lies inside it.</summary>
    public bool ContainsWorldPoint(Vector3 world)
    {
        var l = InverseTransformPoint(world);
        var r = Rect;
        return l.X >= r.XMin && l.X <= r.XMax && l.Y >= r.YMin && l.Y <= r.YMax;
    }

    // ---- the rectangle's own bookkeeping ----

    private Vector2 ParentSize() => Parent is RectTransform p ? p.Size : Vector2.Zero;

    private Vector2 ComputeAnchorRef()
    {
        if (Parent is not RectTransform p) return Vector2.Zero;
        var pr = p.Rect;
        var a = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return new Vector2(pr.X + pr.Width * a.X, pr.Y + pr.Height * a.Y);
    }

    /// <summary>Takes in an outside change of the local position and first-use set-up.</summary>
    private void Sync()
    {
        if (!_init)
        {
            _init = true;
            _anchorRef = ComputeAnchorRef();
            var lp = LocalPosition;
            _anchoredPosition = lp.X == 0 && lp.Y == 0 ? Vector2.Zero : new Vector2(lp.X, lp.Y) - _anchorRef;
            _size = ParentSize() * (_anchorMax - _anchorMin) + _sizeDelta;
            var want = new Vector3(_anchorRef + _anchoredPosition, lp.Z);
            if (want != lp) LocalPosition = want;
            _lastLocal = LocalPosition;
            return;
        }
        var l = LocalPosition;
        if (l != _lastLocal)
        {
            _anchoredPosition = new Vector2(l.X, l.Y) - _anchorRef;
            _lastLocal = l;
            Touch();
        }
    }

    /// <summary>Recomputes size and local position from the current values and tells dependants.</summary>
    private void Apply()
    {
        var oldSize = _size;
        var oldPivotOffset = -_pivot * _size;
        _anchorRef = ComputeAnchorRef();
        _size = ParentSize() * (_anchorMax - _anchorMin) + _sizeDelta;
        var lp = LocalPosition;
        var want = new Vector3(_anchorRef + _anchoredPosition, lp.Z);
        if (want != lp) LocalPosition = want;
        _lastLocal = LocalPosition;
        Touch();
        if (oldSize != _size || oldPivotOffset != -_pivot * _size) OnRectChanged();
    }

    private void OnRectChanged()
    {
        var children = Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform rc) rc.ParentRectChanged();
        if (SceneObject != null)
        {
            var comps = SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is UiBehaviour ub && !ub.IsDestroyed)
                {
                    try { ub.OnRectTransformDimensionsChange(); }
                    catch (Exception e) { Log.Exception(e, ub.GetType().Name + ".OnRectTransformDimensionsChange"); }
                }
        }
        RectChanged?.Invoke();
    }

    internal void ParentRectChanged()
    {
        Sync();
        Apply();
    }

    protected override void OnParentChanged()
    {
        base.OnParentChanged();
        if (!_init) { Sync(); return; }
        var l = LocalPosition;
        if (l != _lastLocal)
        {
            // World position kept: the anchored position follows from the new parent.
            _anchorRef = ComputeAnchorRef();
            _anchoredPosition = new Vector2(l.X, l.Y) - _anchorRef;
            _lastLocal = l;
            var oldSize = _size;
            _size = ParentSize() * (_anchorMax - _anchorMin) + _sizeDelta;
            Touch();
            if (oldSize != _size) OnRectChanged();
        }
        else Apply();
    }

    protected override void OnChildrenOrderChanged()
    {
        base.OnChildrenOrderChanged();
        Touch();
    }

    /// <summary>Makes sure first-use set-up ran (the canvas walks call this).</summary>
    internal void EnsureInit() { if (!_init) Sync(); else if (LocalPosition != _lastLocal) Sync(); }

    public override string ToString() => $"RectTransform {SceneObject?.Name} {Rect}";
}
