using System.Numerics;

namespace Engine.Animation;

/// <summary>What a clip does once it reaches its end.</summary>
public enum ClipWrap
{
    /// <summary>Plays once and stops at the end.</summary>
    Once,
    Loop,
    PingPong,
    /// <summary>Plays once and keeps the last pose while "playing".</summary>
    ClampForever,
}

/// <summary>One animated value of an object: a transform component, an alpha, a colour channel or the active flag.</summary>
public enum ClipProperty
{
    LocalPositionX, LocalPositionY, LocalPositionZ,
    /// <summary>Local rotation as Euler degrees.</summary>
    LocalRotationX, LocalRotationY, LocalRotationZ,
    LocalScaleX, LocalScaleY, LocalScaleZ,
    /// <summary>Alpha of the object's alpha target (a canvas group).</summary>
    Alpha,
    /// <summary>Channels of the object's colour target (an image, a text, a material).</summary>
    ColorR, ColorG, ColorB, ColorA,
    /// <summary>The object's active flag: on where the curve is above 0.5.</summary>
    Active,
}

/// <summary>One curve of a clip, bound by a slash path from the player's object ("" = the object itself).</summary>
public sealed record ClipTrack(string Path, ClipProperty Property, AnimationCurve Curve);

/// <summary>A named handler called on the player object's components when playback passes its time.</summary>
public sealed record ClipEvent(float Time, string FunctionName, object? Parameter = null);

/// <summary>
/// Keyframe tracks and timed events. The length is the latest key or event time, or a longer
/// length given explicitly.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<ClipTrack> _tracks = new();
    private readonly List<ClipEvent> _events = new();
    private float _explicitLength;

    public string Name { get; set; }
    public ClipWrap Wrap { get; set; }
    public float FrameRate { get; set; } = 60f;

    public AnimationClip(string name, ClipWrap wrap = ClipWrap.Once)
    {
        Name = name;
        Wrap = wrap;
    }

    public IReadOnlyList<ClipTrack> Tracks => _tracks;
    /// <summary>Events in time order.</summary>
    public IReadOnlyList<ClipEvent> Events => _events;

    public float Length
    {
        get
        {
            float l = _explicitLength;
            foreach (var t in _tracks) l = MathF.Max(l, t.Curve.LastKeyTime);
            foreach (var e in _events) l = MathF.Max(l, e.Time);
            return l;
        }
        set => _explicitLength = MathF.Max(0, value);
    }

    public bool IsLooping => Wrap is ClipWrap.Loop or ClipWrap.PingPong;

    /// <summary>Sets (or replaces) the curve of one property of one object.</summary>
    public AnimationClip SetCurve(string path, ClipProperty property, AnimationCurve curve)
    {
        _tracks.RemoveAll(t => t.Path == path && t.Property == property);
        _tracks.Add(new ClipTrack(path, property, curve));
        return this;
    }

    public AnimationClip AddEvent(float time, string functionName, object? parameter = null)
    {
        var e = new ClipEvent(MathF.Max(0, time), functionName, parameter);
        int i = _events.Count;
        while (i > 0 && _events[i - 1].Time > e.Time) i--;
        _events.Insert(i, e);
        return this;
    }

    public void ClearCurves() => _tracks.Clear();

    // ---- key helpers: straight lines between the keys, or smooth ones ----

    private AnimationClip SetVector(string path, ClipProperty x, (float time, Vector3 value)[] keys, bool smooth)
    {
        Func<(float, float)[], AnimationCurve> make = smooth ? AnimationCurve.Smooth : AnimationCurve.Polyline;
        SetCurve(path, x, make(keys.Select(k => (k.time, k.value.X)).ToArray()));
        SetCurve(path, x + 1, make(keys.Select(k => (k.time, k.value.Y)).ToArray()));
        SetCurve(path, x + 2, make(keys.Select(k => (k.time, k.value.Z)).ToArray()));
        return this;
    }

    public AnimationClip LocalPositionKeys(string path, params (float time, Vector3 value)[] keys) => SetVector(path, ClipProperty.LocalPositionX, keys, false);
    public AnimationClip LocalRotationKeys(string path, params (float time, Vector3 euler)[] keys) => SetVector(path, ClipProperty.LocalRotationX, keys, false);
    public AnimationClip LocalScaleKeys(string path, params (float time, Vector3 value)[] keys) => SetVector(path, ClipProperty.LocalScaleX, keys, false);
    public AnimationClip SmoothLocalPositionKeys(string path, params (float time, Vector3 value)[] keys) => SetVector(path, ClipProperty.LocalPositionX, keys, true);
    public AnimationClip SmoothLocalScaleKeys(string path, params (float time, Vector3 value)[] keys) => SetVector(path, ClipProperty.LocalScaleX, keys, true);

    public AnimationClip AlphaKeys(string path, params (float time, float alpha)[] keys)
        => SetCurve(path, ClipProperty.Alpha, AnimationCurve.Polyline(keys));

    public AnimationClip ColorKeys(string path, params (float time, Color color)[] keys)
    {
        SetCurve(path, ClipProperty.ColorR, AnimationCurve.Polyline(keys.Select(k => (k.time, k.color.R)).ToArray()));
        SetCurve(path, ClipProperty.ColorG, AnimationCurve.Polyline(keys.Select(k => (k.time, k.color.G)).ToArray()));
        SetCurve(path, ClipProperty.ColorB, AnimationCurve.Polyline(keys.Select(k => (k.time, k.color.B)).ToArray()));
        SetCurve(path, ClipProperty.ColorA, AnimationCurve.Polyline(keys.Select(k => (k.time, k.color.A)).ToArray()));
        return this;
    }

    /// <summary>Active flag switched at the key times (a step curve).</summary>
    public AnimationClip ActiveKeys(string path, params (float time, bool active)[] keys)
    {
        var c = new AnimationCurve();
        foreach (var k in keys) c.AddKey(new Keyframe(k.time, k.active ? 1 : 0, float.PositiveInfinity, float.PositiveInfinity));
        return SetCurve(path, ClipProperty.Active, c);
    }

    /// <summary>Local time inside the clip for a playing time, by the wrap mode.</summary>
    public float WrapTime(float time)
    {
        float len = Length;
        if (len <= 0) return 0;
        return Wrap switch
        {
            ClipWrap.Loop => MathUtil.Repeat(time, len),
            ClipWrap.PingPong => MathUtil.PingPong(time, len),
            _ => Math.Clamp(time, 0, len),
        };
    }
}
