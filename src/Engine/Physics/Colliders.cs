using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Physics;

/// <summary>Where a ray met a collider; Distance is along the ray in world units.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
}

/// <summary>
/// A shape for raycasts on its object's layer. Shapes are convex and tested analytically in
/// the collider's local space, so queries work headless. A ray that starts inside a shape
/// does not hit it.
/// </summary>
public abstract class Collider : Component
{
    protected internal override void OnEnable() => PhysicsWorld.Of(World).Add(this);
    protected internal override void OnDisable() => PhysicsWorld.Of(World).Remove(this);
    protected internal override void OnDestroy() => PhysicsWorld.Of(World).Remove(this);

    /// <summary>The shape as inward-facing planes in local space: a point p is inside when n·p ≤ d for all.</summary>
    protected abstract ReadOnlySpan<LocalPlane> Planes();

    /// <summary>Local-space bounds (for quick rejection).</summary>
    public abstract Bounds LocalBounds { get; }

    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var toLocal = Transform.WorldToLocal;
        var o = Vector3.Transform(ray.Origin, toLocal);
        var d = Vector3.TransformNormal(ray.Direction, toLocal);
        if (d.LengthSquared() < 1e-20f) return false;

        // Cyrus-Beck clipping of the ray against the convex shape, parameter t in local units of d.
        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        Vector3 enterNormal = default;
        if (Planes().Length == 0) return false;
        foreach (var p in Planes())
        {
            float num = p.D - Vector3.Dot(p.Normal, o);
            float den = Vector3.Dot(p.Normal, d);
            if (MathF.Abs(den) < 1e-12f)
            {
                if (num < 0) return false; // parallel and outside
                continue;
            }
            float t = num / den;
            if (den < 0)
            {
                if (t > tEnter) { tEnter = t; enterNormal = p.Normal; }
            }
            else if (t < tExit) tExit = t;
            if (tEnter > tExit) return false;
        }
        // Behind the origin, or the origin is inside the shape.
        if (tEnter <= 0f || float.IsNegativeInfinity(tEnter)) return false;

        var localPoint = o + d * tEnter;
        var toWorld = Transform.LocalToWorld;
        var worldPoint = Vector3.Transform(localPoint, toWorld);
        float distance = Vector3.Distance(ray.Origin, worldPoint);
        if (distance > maxDistance) return false;
        var n = Vector3.TransformNormal(enterNormal, Matrix4x4.Transpose(toLocal));
        hit = new RaycastHit(this, worldPoint, n.LengthSquared() > 0 ? Vector3.Normalize(n) : n, distance);
        return true;
    }

    protected readonly record struct LocalPlane(Vector3 Normal, float D);
}

/// <summary>An axis-aligned box in its object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private readonly LocalPlane[] _planes = new LocalPlane[6];
    private Vector3 _center, _size = Vector3.One;
    private bool _dirty = true;

    public Vector3 Center { get => _center; set { _center = value; _dirty = true; } }
    public Vector3 Size { get => _size; set { _size = value; _dirty = true; } }

    public override Bounds LocalBounds => new(_center - _size / 2, _center + _size / 2);

    protected override ReadOnlySpan<LocalPlane> Planes()
    {
        if (_dirty)
        {
            _dirty = false;
            var min = _center - _size / 2; var max = _center + _size / 2;
            _planes[0] = new(Vector3.UnitX, max.X); _planes[1] = new(-Vector3.UnitX, -min.X);
            _planes[2] = new(Vector3.UnitY, max.Y); _planes[3] = new(-Vector3.UnitY, -min.Y);
            _planes[4] = new(Vector3.UnitZ, max.Z); _planes[5] = new(-Vector3.UnitZ, -min.Z);
        }
        return _planes;
    }
}

/// <summary>
/// A convex prism: a convex polygon in the local x-y plane swept from ZMin to ZMax. With a
/// mesh set, the prism is the mesh's x-y outline (convex hull) over its depth, refreshed when
/// the mesh changes, which is how mesh colliders of board pieces and cells work.
/// </summary>
public sealed class MeshCollider : Collider
{
    // The prism a copy must keep: a pooled cell is a copy of a built one.
    [Cloned] private Vector2[] _outline = Array.Empty<Vector2>();
    [Cloned] private float _zMin;
    [Cloned] private float _zMax;
    private LocalPlane[] _planes = Array.Empty<LocalPlane>();
    private Mesh? _mesh;
    private int _meshVersion = -1;
    private bool _dirty = true;

    public Mesh? SharedMesh
    {
        get => _mesh;
        set { _mesh = value; _meshVersion = -1; }
    }

    public IReadOnlyList<Vector2> Outline { get { Refresh(); return _outline; } }
    public float ZMin { get { Refresh(); return _zMin; } }
    public float ZMax { get { Refresh(); return _zMax; } }

    /// <summary>Sets the prism directly (points in any order; their convex hull is used).</summary>
    public void SetPrism(IEnumerable<Vector2> points, float zMin, float zMax)
    {
        _mesh = null;
        _outline = ConvexHull(points.ToArray());
        _zMin = Math.Min(zMin, zMax); _zMax = Math.Max(zMin, zMax);
        _dirty = true;
    }

    /// <summary>A flat-topped hexagon prism like the hex meshes (corners along ±x).</summary>
    public void SetHexagon(float acrossCorners, float acrossFlats, float zMin, float zMax)
    {
        float rx = acrossCorners / 2f, ry = acrossFlats / 2f / MathF.Sin(MathF.PI / 3f);
        var pts = new Vector2[6];
        for (int k = 0; k < 6; k++) pts[k] = new Vector2(MathF.Cos(k * MathF.PI / 3f) * rx, MathF.Sin(k * MathF.PI / 3f) * ry);
        SetPrism(pts, zMin, zMax);
    }

    public override Bounds LocalBounds
    {
        get
        {
            Refresh();
            if (_outline.Length == 0) return default;
            var min = _outline[0]; var max = _outline[0];
            foreach (var p in _outline) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
            return new Bounds(new Vector3(min, _zMin), new Vector3(max, _zMax));
        }
    }

    private void Refresh()
    {
        if (_mesh != null && _meshVersion != _mesh.Version)
        {
            _meshVersion = _mesh.Version;
            _outline = ConvexHull(_mesh.Vertices.Select(v => new Vector2(v.X, v.Y)).ToArray());
            _zMin = _mesh.Bounds.Min.Z; _zMax = _mesh.Bounds.Max.Z;
            _dirty = true;
        }
        if (!_dirty) return;
        _dirty = false;
        if (_outline.Length < 3) { _planes = Array.Empty<LocalPlane>(); return; }
        var planes = new LocalPlane[_outline.Length + 2];
        // Hull is counter-clockwise in x-y, so the outward normal of edge a→b is (b−a) turned right.
        for (int i = 0; i < _outline.Length; i++)
        {
            var a = _outline[i]; var b = _outline[(i + 1) % _outline.Length];
            var n = Vector2.Normalize(new Vector2(b.Y - a.Y, a.X - b.X));
            planes[i] = new(new Vector3(n, 0), Vector2.Dot(n, a));
        }
        planes[^2] = new(Vector3.UnitZ, _zMax);
        planes[^1] = new(-Vector3.UnitZ, -_zMin);
        _planes = planes;
    }

    protected override ReadOnlySpan<LocalPlane> Planes()
    {
        Refresh();
        return _planes;
    }

    /// <summary>Andrew's monotone chain; counter-clockwise, no repeated or collinear points.</summary>
    internal static Vector2[] ConvexHull(Vector2[] pts)
    {
        if (pts.Length < 3) return pts.Distinct().ToArray();
        var sorted = pts.Distinct().OrderBy(p => p.X).ThenBy(p => p.Y).ToArray();
        if (sorted.Length < 3) return sorted;
        var hull = new Vector2[sorted.Length * 2];
        int k = 0;
        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        foreach (var p in sorted)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], p) <= 1e-9f) k--;
            hull[k++] = p;
        }
        for (int i = sorted.Length - 2, lower = k + 1; i >= 0; i--)
        {
            var p = sorted[i];
            while (k >= lower && Cross(hull[k - 2], hull[k - 1], p) <= 1e-9f) k--;
            hull[k++] = p;
        }
        return hull[..(k - 1)];
    }
}
