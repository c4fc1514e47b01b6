/*
 * Builds tweens and hands each one to the current manager, then offers chained settings for
 * adjusting it. A factory wraps a getter and setter, or a ready-made kind of tween, adds the
 * result through Manager.Add and returns it, so the caller can go on configuring a tween that is
 * already registered. A Tweener reads its start value in Startup and not in its constructor, so
 * creating one here does not fix where it begins. The bulk controls forward to that same manager
 * with an id or target as the key, which SetId and SetTarget put on the tween.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;

namespace Engine.Tweening;

/// <summary>Making and controlling tweens in the current World.</summary>
public static class Tweens
{
    /// <summary>
    /// Looked up on each access and not cached, so a call goes to whichever manager is current at
    /// that moment.
    /// </summary>
    public static TweenManager Manager => TweenManager.Current;

    /// <summary>
    /// The interpolation is not clamped, so an ease that overshoots passes the end: from 10 to 20
    /// at t = 1.1 gives 21. The second lambda is what lets SetRelative work: a start of 10 with an
    /// end of 5 then finishes at 15.
    /// </summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration)
        => Manager.Add(new Tweener<float>(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t, static (a, b) => a + b));

    /// <summary>Integer tween; the value is rounded at each step.</summary>
    public static Tweener<int> To(Func<int> getter, Action<int> setter, int end, float duration)
        => Manager.Add(new Tweener<int>(getter, setter, end, duration, static (a, b, t) => (int)MathF.Round(a + (b - a) * t), static (a, b) => a + b));

    /// <summary>
    /// Both components share one t, so the value moves along a straight line, and a relative end is
    /// an offset from the start.
    /// </summary>
    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
        => Manager.Add(new Tweener<Vector2>(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t, static (a, b) => a + b));

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
        => Manager.Add(new Tweener<Vector3>(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t, static (a, b) => a + b));

    /// <summary>
    /// A relative tween adds all four channels, so the end colour needs an alpha of 0 to leave the
    /// alpha where it started.
    /// </summary>
    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration)
        => Manager.Add(new Tweener<Color>(getter, setter, end, duration, LerpColor, static (a, b) => new Color(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A)));

    /// <summary>
    /// Slerp takes the shorter arc, so an end 270 degrees away is reached by turning 90 degrees the
    /// other way. In a relative tween, a * b applies the end rotation in the start's own axes;
    /// swapping the operands would turn about the outer axes instead.
    /// </summary>
    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration)
        => Manager.Add(new Tweener<Quaternion>(getter, setter, end, duration, static (a, b, t) => Quaternion.Slerp(a, b, t), static (a, b) => a * b));

    /// <summary>Any value, with the caller's interpolation (and addition, for relative tweens).</summary>
    public static Tweener<T> To<T>(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp, Func<T, T, T>? add = null)
        => Manager.Add(new Tweener<T>(getter, setter, end, duration, lerp, add));

    /// <summary>Unclamped colour interpolation, so overshooting eases overshoot.</summary>
    public static Color LerpColor(Color a, Color b, float t)
        => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>A float from one value to another, handed to onValue at each step.</summary>
    public static Tweener<float> Virtual(float from, float to, float duration, Action<float> onValue)
    {
        // This captured local is the tweened value itself: the getter reads it at startup, which
        // is how the tween begins at the from value without a call to From.
        float v = from;
        // The setter stores x before calling onValue, so v already holds the new value while the
        // callback runs. Nothing is reported here; onValue first runs when the tween sets a value.
        var t = To(() => v, x => { v = x; onValue(x); }, to, duration);
        return t;
    }

    /// <summary>
    /// Registered while still empty; the caller fills it through the returned object.
    /// </summary>
    public static Sequence Sequence() => Manager.Add(new Sequence());

    /// <summary>Calls back after a delay; by default on unscaled time (ignores the time scale).</summary>
    public static DelayedCall DelayedCall(float delay, Action callback, bool ignoreTimeScale = true)
    {
        var d = Manager.Add(new DelayedCall(delay, callback));
        // Assigned after Add in both cases, so it replaces whatever mode the tween had by then.
        d.UpdateMode = ignoreTimeScale ? TweenUpdate.Unscaled : TweenUpdate.Normal;
        return d;
    }

    /// <summary>
    /// The waypoint array is passed on as it is, with no copy made here.
    /// </summary>
    public static PathTween Path(Transform target, Vector3[] waypoints, float duration, PathType type = PathType.CatmullRom, int resolution = 10, bool local = false)
        => Manager.Add(new PathTween(target, waypoints, duration, type, resolution, local));

    public static ShakeTween Shake(Transform target, float duration, Vector3 strength, int vibrato = 10, float randomness = 90, bool snapping = false, bool fadeOut = true)
        => Manager.Add(new ShakeTween(target, duration, strength, vibrato, randomness, snapping, fadeOut));

    /// <summary>
    /// The key is an object, so a value type such as an int is boxed here and again in SetId,
    /// giving two separate objects.
    /// </summary>
    public static int Kill(object idOrTarget, bool complete = false) => Manager.Kill(idOrTarget, complete);
    public static int Complete(object idOrTarget, bool withCallbacks = false) => Manager.Complete(idOrTarget, withCallbacks);
    public static int Pause(object idOrTarget) => Manager.Pause(idOrTarget);
    public static int Play(object idOrTarget) => Manager.Play(idOrTarget);
    public static int TogglePause(object idOrTarget) => Manager.TogglePause(idOrTarget);
    public static int Restart(object idOrTarget) => Manager.Restart(idOrTarget);
    public static int Rewind(object idOrTarget) => Manager.Rewind(idOrTarget);
    public static bool IsTweening(object idOrTarget, bool alsoPaused = false) => Manager.IsTweening(idOrTarget, alsoPaused);
    public static List<Tween> Find(object idOrTarget) => Manager.Find(idOrTarget);
    public static int KillAll(bool complete = false) => Manager.KillAll(complete);
}

/// <summary>Fluent settings for any tween; each returns the tween for chaining.</summary>
public static class TweenSettings
{
    /// <summary>
    /// Returning T and not Tween keeps the concrete type through the chain, so SetRelative can
    /// still follow on a Tweener.
    /// </summary>
    public static T SetId<T>(this T t, object? id) where T : Tween { t.Id = id; return t; }
    public static T SetTarget<T>(this T t, object? target) where T : Tween { t.Target = target; return t; }
    /// <summary>
    /// A negative delay becomes 0.
    /// </summary>
    public static T SetDelay<T>(this T t, float delay) where T : Tween { t.Delay = Math.Max(0, delay); return t; }
    /// <summary>
    /// Clears a curve set earlier so it does not stay beside the new ease. Overshoot keeps its
    /// earlier value; the next overload sets it.
    /// </summary>
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.Ease = ease; t.EaseCurve = null; return t; }
    public static T SetEase<T>(this T t, Ease ease, float overshoot) where T : Tween { t.Ease = ease; t.Overshoot = overshoot; t.EaseCurve = null; return t; }
    /// <summary>
    /// Leaves Ease alone, so passing null drops the curve and keeps the ease chosen before.
    /// </summary>
    public static T SetEase<T>(this T t, AnimationCurve? curve) where T : Tween { t.EaseCurve = curve; return t; }
    /// <summary>
    /// The name is parsed once, here, so the tween keeps the result and not the text.
    /// </summary>
    public static T SetEase<T>(this T t, string easeName) where T : Tween => t.SetEase(Eases.Parse(easeName));
    /// <summary>
    /// Zero loops becomes 1, while negative counts pass through unchanged. Leaving out the type
    /// puts LoopType back to Restart, even if an earlier call chose another.
    /// </summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween { t.Loops = loops == 0 ? 1 : loops; t.LoopType = type; return t; }
    public static T SetAutoKill<T>(this T t, bool autoKill) where T : Tween { t.AutoKill = autoKill; return t; }
    /// <summary>Scaled time (false) or unscaled (true).</summary>
    public static T SetUpdate<T>(this T t, bool ignoreTimeScale) where T : Tween { t.UpdateMode = ignoreTimeScale ? TweenUpdate.Unscaled : TweenUpdate.Normal; return t; }
    public static T SetUpdate<T>(this T t, TweenUpdate mode) where T : Tween { t.UpdateMode = mode; return t; }
    public static T SetSpeed<T>(this T t, float timeScale) where T : Tween { t.TimeScale = timeScale; return t; }
    /// <summary>The tween dies (without completing) when the object is destroyed.</summary>
    public static T SetLink<T>(this T t, SceneObject owner) where T : Tween { t.LinkTo(owner); return t; }
    /// <summary>
    /// Acts at once instead of storing a setting, so whatever is chained before it is already in
    /// place when Pause runs.
    /// </summary>
    public static T Paused<T>(this T t) where T : Tween { t.Pause(); return t; }

    /// <summary>
    /// Like the other callback setters below, this assigns and does not add: a second call replaces
    /// the first action, and null removes it.
    /// </summary>
    public static T OnStart<T>(this T t, Action? a) where T : Tween { t.onStart = a; return t; }
    public static T OnPlay<T>(this T t, Action? a) where T : Tween { t.onPlay = a; return t; }
    public static T OnPause<T>(this T t, Action? a) where T : Tween { t.onPause = a; return t; }
    public static T OnUpdate<T>(this T t, Action? a) where T : Tween { t.onUpdate = a; return t; }
    public static T OnStepComplete<T>(this T t, Action? a) where T : Tween { t.onStepComplete = a; return t; }
    public static T OnComplete<T>(this T t, Action? a) where T : Tween { t.onComplete = a; return t; }
    public static T OnKill<T>(this T t, Action? a) where T : Tween { t.onKill = a; return t; }
    public static T OnRewind<T>(this T t, Action? a) where T : Tween { t.onRewind = a; return t; }
}
