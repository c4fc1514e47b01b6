using Engine.Animation;

namespace Engine.Tweening;

/// <summary>Easing functions by name. <see cref="Unset"/> means "the manager's default".</summary>
public enum Ease
{
    Unset,
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InExpo, OutExpo, InOutExpo,
    InBack, OutBack, InOutBack,
    Flash, InFlash, OutFlash, InOutFlash,
}

/// <summary>Evaluates eases on normalised time 0..1.</summary>
public static class Eases
{
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>
    /// Eased progress at t in 0..1. <paramref name="overshoot"/> is the back eases' overshoot and,
    /// for the flash eases, the number of flashes (rounded up, at least 1).
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot)
    {
        switch (ease)
        {
            case Ease.Unset:
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1f; return u * u * u + 1f; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - 4f * (1f - t) * (1f - t) * (1f - t);
            case Ease.InExpo: return t <= 0f ? 0f : MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f);
            case Ease.InBack: return t * t * ((overshoot + 1f) * t - overshoot);
            case Ease.OutBack: { float u = t - 1f; return u * u * ((overshoot + 1f) * u + overshoot) + 1f; }
            case Ease.InOutBack:
            {
                float s = overshoot * 1.525f;
                if (t < 0.5f) { float u = 2f * t; return 0.5f * (u * u * ((s + 1f) * u - s)); }
                else { float u = 2f * t - 2f; return 0.5f * (u * u * ((s + 1f) * u + s) + 2f); }
            }
            case Ease.Flash: return FlashWave(t, overshoot) * t;
            case Ease.InFlash: return FlashWave(t, overshoot) * t * t;
            case Ease.OutFlash: return FlashWave(t, overshoot) * t * (2f - t);
            case Ease.InOutFlash: return FlashWave(t, overshoot) * Evaluate(Ease.InOutQuad, t);
            default: return t;
        }
    }

    // A flicker that is 0 at the start and 1 at the end, dipping to 0 between the flashes;
    // the envelope of each flash ease decides how bright the flashes get on the way.
    private static float FlashWave(float t, float flashes)
    {
        float n = MathF.Max(1f, MathF.Ceiling(flashes));
        return 0.5f - 0.5f * MathF.Cos(2f * MathF.PI * (n - 0.5f) * t);
    }

    /// <summary>A curve used as an ease: its key range is mapped onto 0..1 of the tween.</summary>
    public static float Evaluate(AnimationCurve curve, float t)
    {
        float first = curve.FirstKeyTime, last = curve.LastKeyTime;
        float span = last - first;
        return curve.Evaluate(span > 0 ? first + t * span : t);
    }

    public static bool TryParse(string? name, out Ease ease)
    {
        ease = Ease.Unset;
        if (string.IsNullOrWhiteSpace(name)) return false;
        string n = name.Replace("-", "").Replace("_", "").Replace(" ", "");
        return Enum.TryParse(n, ignoreCase: true, out ease) && Enum.IsDefined(ease);
    }

    /// <summary>An ease by name ("OutBack", "out-quad", "InFlash"); unknown names give Linear.</summary>
    public static Ease Parse(string? name) => TryParse(name, out var e) ? e : Ease.Linear;
}
