/*
 * Builds tweens that animate a rectangle's anchored position or size by handing Tweens.To a getter
 * and a setter over the live property.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>Tween helpers on interface rectangles; each tween's target is the rect transform.</summary>
public static class RectTweens
{
    public static Tweener<Vector2> AnchorPosTo(this RectTransform rt, Vector2 end, float duration)
        => Tweens.To(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, end, duration).SetTarget(rt);

    /// <summary>
    /// The setter re-reads the current position and replaces only X, so a Y tween on the same
    /// rectangle can run alongside without either overwriting the other's axis.
    /// </summary>
    public static Tweener<float> AnchorPosXTo(this RectTransform rt, float end, float duration)
        => Tweens.To(() => rt.AnchoredPosition.X, v => rt.AnchoredPosition = rt.AnchoredPosition with { X = v }, end, duration).SetTarget(rt);

    public static Tweener<float> AnchorPosYTo(this RectTransform rt, float end, float duration)
        => Tweens.To(() => rt.AnchoredPosition.Y, v => rt.AnchoredPosition = rt.AnchoredPosition with { Y = v }, end, duration).SetTarget(rt);

    public static Tweener<Vector2> SizeDeltaTo(this RectTransform rt, Vector2 end, float duration)
        => Tweens.To(() => rt.SizeDelta, v => rt.SizeDelta = v, end, duration).SetTarget(rt);
}
