using System.Numerics;
using Engine.Core;

namespace Engine.Tweening;

public enum PathType { Linear, CatmullRom }

/// <summary>How a path tween turns its target when it faces along the path.</summary>
public enum PathMode
{
    /// <summary>Full 3D: forward (+z) along the path, up toward the given up vector.</summary>
    Full3D,
    /// <summary>Turns about z only, so that +x points along the path (flat interface or board objects).</summary>
    Sideways2D,
}

/// <summary>
/// Moves a transform along a path through points, at constant speed along the path's length.
/// The path starts where the target is when the tween starts; a first point equal to that is
/// not repeated. Catmull-Rom paths pass through every point; the resolution sets how finely each
/// segment is measured for the constant speed.
/// </summary>
public sealed class PathTween : Tween
{
    private readonly Transform _target;
    private readonly Vector3[] _waypoints;
    private readonly bool _local;
    private Vector3[] _points = Array.Empty<Vector3>();
    // Arc-length table: cumulative length at each sample, and the path parameter there.
    private float[] _lengths = Array.Empty<float>();
    private float[] _params = Array.Empty<float>();

    public PathType PathType { get; }
    public PathMode PathMode { get; set; } = PathMode.Full3D;
    public int Resolution { get; }
    /// <summary>Whether the target turns to face along the path.</summary>
    public bool FacePath { get; set; }
    public Vector3 Up { get; set; } = Vector3.UnitY;
    public float TotalLength { get; private set; }
    /// <summary>The points the path runs through, starting point first (known once started).</summary>
    public IReadOnlyList<Vector3> Points => _points;

    public PathTween(Transform target, Vector3[] waypoints, float duration, PathType type = PathType.CatmullRom, int resolution = 10, bool local = false)
    {
        _target = target;
        _waypoints = (Vector3[])waypoints.Clone();
        _local = local;
        PathType = type;
        Resolution = Math.Max(1, resolution);
        Duration = Math.Max(0, duration);
        Target = target;
    }

    public PathTween SetFacing(bool face = true, PathMode mode = PathMode.Full3D, Vector3? up = null)
    {
        FacePath = face;
        PathMode = mode;
        if (up.HasValue) Up = up.Value;
        return this;
    }

    protected override void Startup()
    {
        var start = _local ? _target.LocalPosition : _target.Position;
        var pts = new List<Vector3> { start };
        foreach (var w in _waypoints)
            if (Vector3.DistanceSquared(w, pts[^1]) > 1e-10f) pts.Add(w);
        _points = pts.ToArray();
        BuildTable();
    }

    private int Segments => Math.Max(0, _points.Length - 1);

    private void BuildTable()
    {
        int segs = Segments;
        if (segs == 0)
        {
            _lengths = new[] { 0f };
            _params = new[] { 0f };
            TotalLength = 0;
            return;
        }
        // Five length samples per unit of resolution keep the speed even through tight bends.
        int res = PathType == PathType.Linear ? 1 : Resolution * 5;
        int n = segs * res + 1;
        _lengths = new float[n];
        _params = new float[n];
        var prev = Evaluate(0);
        float len = 0;
        for (int i = 1; i < n; i++)
        {
            float u = (float)i / res;
            var p = Evaluate(u);
            len += Vector3.Distance(prev, p);
            _lengths[i] = len;
            _params[i] = u;
            prev = p;
        }
        TotalLength = len;
    }

    /// <summary>Point at path parameter u (0 at the start, 1 at the first waypoint, ...).</summary>
    public Vector3 Evaluate(float u)
    {
        int segs = Segments;
        if (segs == 0) return _points.Length > 0 ? _points[0] : Vector3.Zero;
        u = Math.Clamp(u, 0, segs);
        int i = Math.Min((int)MathF.Floor(u), segs - 1);
        float t = u - i;
        var p1 = _points[i];
        var p2 = _points[i + 1];
        if (PathType == PathType.Linear) return Vector3.Lerp(p1, p2, t);
        // Ends get mirrored control points so the path leaves and arrives along its chords.
        var p0 = i > 0 ? _points[i - 1] : p1 * 2 - p2;
        var p3 = i + 2 < _points.Length ? _points[i + 2] : p2 * 2 - p1;
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2 * p1 + (-p0 + p2) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (-p0 + 3 * p1 - 3 * p2 + p3) * t3);
    }

    /// <summary>Path parameter at a share 0..1 of the path's length.</summary>
    public float ParamAtDistance(float share)
    {
        if (_lengths.Length < 2 || TotalLength <= 0) return share * Segments;
        float d = Math.Clamp(share, 0, 1) * TotalLength;
        int lo = 0, hi = _lengths.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_lengths[mid] <= d) lo = mid; else hi = mid;
        }
        float span = _lengths[hi] - _lengths[lo];
        float k = span > 0 ? (d - _lengths[lo]) / span : 0;
        return _params[lo] + (_params[hi] - _params[lo]) * k;
    }

    public Vector3 PointAt(float share) => Evaluate(ParamAtDistance(share));

    protected override void Apply(double loopTime, bool fireCallbacks)
    {
        float p = EasedProgress(loopTime);
        float u = ParamAtDistance(p);
        var pos = Evaluate(u);
        if (_local) _target.LocalPosition = pos; else _target.Position = pos;
        if (!FacePath || Segments == 0) return;

        float du = 0.01f * Math.Max(1, Segments);
        var a = Evaluate(Math.Max(0, u - du * 0.5f));
        var b = Evaluate(Math.Min(Segments, u + du * 0.5f));
        var dir = b - a;
        if (dir.LengthSquared() < 1e-12f) return;
        Quaternion rot = PathMode == PathMode.Sideways2D
            ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(dir.Y, dir.X))
            : MathUtil.LookRotation(dir, Up);
        if (_local) _target.LocalRotation = rot; else _target.Rotation = rot;
    }
}
