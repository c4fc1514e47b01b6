/*
 * Stateless float helpers for rotations, angles, interpolation and rounding. The public angle
 * methods take and return degrees, and Deg2Rad and Rad2Deg convert only around the trigonometric
 * calls. FromEuler and ToEuler depend on one shared rotation order and must change together.
 */
using System.Numerics;

namespace Engine;

public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Rotation from Euler degrees, applied about Z, then X, then Y.</summary>
    public static Quaternion FromEuler(Vector3 deg)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg.X * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg.Y * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg.Z * Deg2Rad);
        // System.Numerics' q1 * q2 applies q2 first, so this applies Z, then X, then Y.
        return Quaternion.Normalize(qy * qx * qz);
    }

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>Euler degrees (0..360) of a rotation, inverse of <see cref="FromEuler(Vector3)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // Asin limits x to -90..90 before wrapping, so other angles come back as an equivalent
        // triple: (120, 0, 0) returns (60, 180, 180), the same rotation.
        var m = Matrix4x4.CreateFromQuaternion(q);
        // Rows of m are the rotated basis vectors (row-vector convention).
        float sx = -m.M32;
        // Rounding can push the sine slightly past 1, where Asin would return NaN.
        sx = System.Math.Clamp(sx, -1f, 1f);
        float x = MathF.Asin(sx);
        float y, z;
        if (MathF.Abs(sx) < 0.9999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            // With x near ±90 degrees, Y and Z turn about the same axis and can't be told apart,
            // so z is set to 0 and y takes the whole turn: (90, 30, 10) returns about (90, 20, 0).
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0;
        }
        return new Vector3(Wrap360(x * Rad2Deg), Wrap360(y * Rad2Deg), Wrap360(z * Rad2Deg));
    }

    public static float Wrap360(float a)
    {
        // The remainder keeps the sign of a, so -30 stays -30 and needs the added turn to reach
        // 330.
        a %= 360f;
        if (a < 0) a += 360f;
        // Snaps values just under a full turn to 0, so a rounding error such as -0.0001 doesn't
        // read as 359.9999.
        if (a >= 359.9995f) a = 0;
        return a;
    }

    /// <summary>A rotation whose +Z looks along forward with +Y toward up.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        // The forward vector must not be zero, since normalizing it would give NaN.
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        // An up vector parallel to forward leaves no sideways direction, so the X axis stands in:
        // with both along +Y, r becomes +Z and u becomes +X.
        if (r.LengthSquared() < 1e-10f) r = Vector3.Cross(Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        // Recomputed from f and r, so the basis stays perpendicular even when the given up is
        // tilted toward forward.
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * System.Math.Clamp(t, 0f, 1f);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Equal ends return 0 rather than dividing by zero. Reversed ends work: (10, 0, 2.5) gives
    /// 0.75.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : System.Math.Clamp((v - a) / (b - a), 0f, 1f);
    public static float Clamp01(float v) => System.Math.Clamp(v, 0f, 1f);
    public static bool Approximately(float a, float b) => MathF.Abs(a - b) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1e-6f);
    /// <summary>
    /// Lands exactly on the target once it is within maxDelta, so repeated steps don't overshoot.
    /// </summary>
    public static float MoveTowards(float cur, float target, float maxDelta) => MathF.Abs(target - cur) <= maxDelta ? target : cur + MathF.Sign(target - cur) * maxDelta;
    public static float SmoothStep(float a, float b, float t) { t = Clamp01(t); t = t * t * (3f - 2f * t); return a + (b - a) * t; }
    /// <summary>
    /// Shortest signed turn, within -180..180: from 350 to 10 the remainder is -340, which becomes
    /// 20.
    /// </summary>
    public static float DeltaAngle(float cur, float target) { float d = (target - cur) % 360f; if (d > 180f) d -= 360f; if (d < -180f) d += 360f; return d; }
    /// <summary>
    /// Floor rather than a remainder makes negative t wrap upward: (-1, 3) gives 2. The length must
    /// be positive.
    /// </summary>
    public static float Repeat(float t, float length) => System.Math.Clamp(t - MathF.Floor(t / length) * length, 0f, length);
    /// <summary>
    /// Folds a cycle of twice the length: (4, 3) stays 4 in 0..6, then gives 3 - |4 - 3| = 2.
    /// </summary>
    public static float PingPong(float t, float length) { t = Repeat(t, length * 2f); return length - MathF.Abs(t - length); }
    /// <summary>
    /// Halves go to the even neighbour: 2.5 gives 2 and 3.5 gives 4.
    /// </summary>
    public static int RoundToInt(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);
    public static int FloorToInt(float v) => (int)MathF.Floor(v);
    public static int CeilToInt(float v) => (int)MathF.Ceiling(v);
}
