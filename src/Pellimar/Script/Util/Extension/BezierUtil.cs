using System.Numerics;

namespace Pellimar;

/// <summary>The quadratic Bézier point of moving pieces and flying bombs.</summary>
public static partial class BezierUtil
{
    /// <summary>(1 - t)² p0 + 2t(1 - t) p1 + t² p2, for any t.</summary>
    public static Vector3 BezierCurve(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        float u = 1 - t;
        return u * u * p0 + 2 * t * u * p1 + t * t * p2;
    }

    public static Vector2 BezierCurve(Vector2 p0, Vector2 p1, Vector2 p2, float t)
    {
        float u = 1 - t;
        return u * u * p0 + 2 * t * u * p1 + t * t * p2;
    }
}
