using System.Numerics;
using Engine.Core;

namespace Engine.Tweening;

public enum RotateMode
{
    /// <summary>Shortest way to the target rotation.</summary>
    Fast,
    /// <summary>Adds the angles about the object's own (local) axes, turning as far as asked (720 = two turns).</summary>
    LocalAxisAdd,
}

/// <summary>Tween helpers on transforms; each tween's target is the transform.</summary>
public static class TransformTweens
{
    public static Tweener<Vector3> MoveTo(this Transform tr, Vector3 end, float duration)
        => Tweens.To(() => tr.Position, v => tr.Position = v, end, duration).SetTarget(tr);

    public static Tweener<Vector3> LocalMoveTo(this Transform tr, Vector3 end, float duration)
        => Tweens.To(() => tr.LocalPosition, v => tr.LocalPosition = v, end, duration).SetTarget(tr);

    public static Tweener<float> MoveXTo(this Transform tr, float end, float duration)
        => Tweens.To(() => tr.Position.X, v => { var p = tr.Position; p.X = v; tr.Position = p; }, end, duration).SetTarget(tr);

    public static Tweener<float> MoveYTo(this Transform tr, float end, float duration)
        => Tweens.To(() => tr.Position.Y, v => { var p = tr.Position; p.Y = v; tr.Position = p; }, end, duration).SetTarget(tr);

    public static Tweener<float> MoveZTo(this Transform tr, float end, float duration)
        => Tweens.To(() => tr.Position.Z, v => { var p = tr.Position; p.Z = v; tr.Position = p; }, end, duration).SetTarget(tr);

    public static Tweener<float> LocalMoveXTo(this Transform tr, float end, float duration)
        => Tweens.To(() => tr.LocalPosition.X, v => { var p = tr.LocalPosition; p.X = v; tr.LocalPosition = p; }, end, duration).SetTarget(tr);

    public static Tweener<float> LocalMoveYTo(this Transform tr, float end, float duration)
        => Tweens.To(() => tr.LocalPosition.Y, v => { var p = tr.LocalPosition; p.Y = v; tr.LocalPosition = p; }, end, duration).SetTarget(tr);

    public static Tweener<float> LocalMoveZTo(this Transform tr, float end, float duration)
        => Tweens.To(() => tr.LocalPosition.Z, v => { var p = tr.LocalPosition; p.Z = v; tr.LocalPosition = p; }, end, duration).SetTarget(tr);

    public static Tweener<Vector3> ScaleTo(this Transform tr, Vector3 end, float duration)
        => Tweens.To(() => tr.LocalScale, v => tr.LocalScale = v, end, duration).SetTarget(tr);

    public static Tweener<Vector3> ScaleTo(this Transform tr, float end, float duration) => tr.ScaleTo(new Vector3(end), duration);

    public static Tweener<float> ScaleXTo(this Transform tr, float end, float duration)
        => Tweens.To(() => tr.LocalScale.X, v => { var s = tr.LocalScale; s.X = v; tr.LocalScale = s; }, end, duration).SetTarget(tr);

    public static Tweener<float> ScaleYTo(this Transform tr, float end, float duration)
        => Tweens.To(() => tr.LocalScale.Y, v => { var s = tr.LocalScale; s.Y = v; tr.LocalScale = s; }, end, duration).SetTarget(tr);

    /// <summary>World rotation to Euler angles (degrees), the shortest way.</summary>
    public static Tweener<Quaternion> RotateTo(this Transform tr, Vector3 euler, float duration)
        => Tweens.To(() => tr.Rotation, q => tr.Rotation = q, MathUtil.FromEuler(euler), duration).SetTarget(tr);

    public static Tweener<Quaternion> RotateTo(this Transform tr, Quaternion end, float duration)
        => Tweens.To(() => tr.Rotation, q => tr.Rotation = q, end, duration).SetTarget(tr);

    public static Tweener<Quaternion> LocalRotateTo(this Transform tr, Quaternion end, float duration)
        => Tweens.To(() => tr.LocalRotation, q => tr.LocalRotation = q, end, duration).SetTarget(tr);

    /// <summary>Local rotation to Euler angles, or (LocalAxisAdd) by those angles about the local axes.</summary>
    public static Tweener<Vector3> LocalRotateTo(this Transform tr, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast)
    {
        if (mode == RotateMode.LocalAxisAdd) return tr.LocalRotateBy(euler, duration);
        Quaternion start = Quaternion.Identity, end = MathUtil.FromEuler(euler);
        // The Vector3 carries progress only; the rotation itself is slerped.
        // The getter runs once, when the tween starts: that is where the start rotation is read.
        return Tweens.To(() => { start = tr.LocalRotation; return Vector3.Zero; },
            p => tr.LocalRotation = Quaternion.Slerp(start, end, p.X), Vector3.One, duration).SetTarget(tr);
    }

    /// <summary>
    /// Adds Euler angles about the transform's own axes over the tween (a spin of any size):
    /// at progress p the local rotation is start × rotation(angles × p).
    /// </summary>
    public static Tweener<Vector3> LocalRotateBy(this Transform tr, Vector3 eulerDelta, float duration)
    {
        Quaternion start = Quaternion.Identity;
        return Tweens.To(() => { start = tr.LocalRotation; return Vector3.Zero; },
            a => tr.LocalRotation = start * AxisAngles(a), eulerDelta, duration).SetTarget(tr);
    }

    // Angles about local x, y and z, each applied in the object's own frame.
    private static Quaternion AxisAngles(Vector3 deg)
    {
        var q = Quaternion.Identity;
        if (deg.Z != 0) q *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg.Z * MathUtil.Deg2Rad);
        if (deg.X != 0) q *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg.X * MathUtil.Deg2Rad);
        if (deg.Y != 0) q *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg.Y * MathUtil.Deg2Rad);
        return q;
    }

    /// <summary>World-space path through the points (Catmull-Rom by default, constant speed).</summary>
    public static PathTween PathTo(this Transform tr, Vector3[] waypoints, float duration, PathType type = PathType.CatmullRom, int resolution = 10)
        => Tweens.Path(tr, waypoints, duration, type, resolution, local: false);

    public static PathTween LocalPathTo(this Transform tr, Vector3[] waypoints, float duration, PathType type = PathType.CatmullRom, int resolution = 10)
        => Tweens.Path(tr, waypoints, duration, type, resolution, local: true);

    public static ShakeTween ShakePosition(this Transform tr, float duration, float strength = 1f, int vibrato = 10, float randomness = 90, bool snapping = false, bool fadeOut = true)
        => Tweens.Shake(tr, duration, new Vector3(strength, strength, 0), vibrato, randomness, snapping, fadeOut);

    public static ShakeTween ShakePosition(this Transform tr, float duration, Vector3 strength, int vibrato = 10, float randomness = 90, bool snapping = false, bool fadeOut = true)
        => Tweens.Shake(tr, duration, strength, vibrato, randomness, snapping, fadeOut);

    /// <summary>Kills the tweens whose target is this transform.</summary>
    public static int KillTweens(this Transform tr, bool complete = false) => Tweens.Kill(tr, complete);
}

/// <summary>Tween helpers on colour and alpha targets (images, texts, materials, canvas groups).</summary>
public static class TargetTweens
{
    public static Tweener<float> FadeTo(this IAlphaTarget target, float alpha, float duration)
        => Tweens.To(() => target.Alpha, a => target.Alpha = a, alpha, duration).SetTarget(target);

    public static Tweener<Color> ColorTo(this IColorTarget target, Color end, float duration)
        => Tweens.To(() => target.Color, c => target.Color = c, end, duration).SetTarget(target);

    /// <summary>Only the colour's alpha.</summary>
    public static Tweener<float> FadeColorTo(this IColorTarget target, float alpha, float duration)
        => Tweens.To(() => target.Color.A, a => target.Color = target.Color with { A = a }, alpha, duration).SetTarget(target);

    public static int KillTweens(this object target, bool complete = false) => Tweens.Kill(target, complete);
}
