namespace Engine.Animation;

/// <summary>One key of a curve: value at a time, with the slopes arriving and leaving.</summary>
public record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>What a curve answers outside its keys' time range.</summary>
public enum CurveWrap
{
    /// <summary>Hold the first / last key's value.</summary>
    Clamp,
    Loop,
    PingPong,
}

/// <summary>
/// A cubic Hermite curve through keys with in and out tangents. Values are never clamped (an
/// overshooting key pair overshoots); outside the keys the wrap modes decide, holding the end
/// values by default. An empty curve answers 0, a one-key curve that key's value.
/// </summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> _keys = new();

    public CurveWrap PreWrap { get; set; } = CurveWrap.Clamp;
    public CurveWrap PostWrap { get; set; } = CurveWrap.Clamp;

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] keys)
    {
        foreach (var k in keys) AddKey(k);
    }

    public IReadOnlyList<Keyframe> Keys => _keys;
    public int Length => _keys.Count;
    public Keyframe this[int i] => _keys[i];

    /// <summary>Time of the last key (0 for an empty curve): the duration of a curve used as a timeline.</summary>
    public float LastKeyTime => _keys.Count == 0 ? 0f : _keys[^1].Time;
    public float FirstKeyTime => _keys.Count == 0 ? 0f : _keys[0].Time;

    /// <summary>Adds a key, kept in time order; a key at an existing time replaces it. Answers its index.</summary>
    public int AddKey(Keyframe key)
    {
        int i = 0;
        while (i < _keys.Count && _keys[i].Time < key.Time) i++;
        if (i < _keys.Count && _keys[i].Time == key.Time) { _keys[i] = key; return i; }
        _keys.Insert(i, key);
        return i;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public void RemoveKey(int index) => _keys.RemoveAt(index);

    public void MoveKey(int index, Keyframe key)
    {
        _keys.RemoveAt(index);
        AddKey(key);
    }

    /// <summary>Straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, 0, slope), new Keyframe(t1, v1, slope, 0));
    }

    /// <summary>Smooth start and stop (flat tangents) from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1)
        => new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public static AnimationCurve Constant(float t0, float t1, float value)
        => new(new Keyframe(t0, value), new Keyframe(t1, value));

    /// <summary>Keys joined by straight lines (tangents set to the neighbouring slopes).</summary>
    public static AnimationCurve Polyline(params (float time, float value)[] points)
    {
        var c = new AnimationCurve();
        for (int i = 0; i < points.Length; i++)
        {
            float inT = i > 0 ? Slope(points[i - 1], points[i]) : 0f;
            float outT = i < points.Length - 1 ? Slope(points[i], points[i + 1]) : 0f;
            c.AddKey(new Keyframe(points[i].time, points[i].value, inT, outT));
        }
        return c;
    }

    /// <summary>Keys with tangents chosen so the curve passes smoothly through every point.</summary>
    public static AnimationCurve Smooth(params (float time, float value)[] points)
    {
        var c = new AnimationCurve();
        for (int i = 0; i < points.Length; i++)
        {
            float t;
            if (points.Length < 2) t = 0;
            else if (i == 0) t = Slope(points[0], points[1]);
            else if (i == points.Length - 1) t = Slope(points[i - 1], points[i]);
            else t = Slope(points[i - 1], points[i + 1]);
            c.AddKey(new Keyframe(points[i].time, points[i].value, t, t));
        }
        return c;
    }

    private static float Slope((float time, float value) a, (float time, float value) b)
        => b.time == a.time ? 0f : (b.value - a.value) / (b.time - a.time);

    public float Evaluate(float time)
    {
        int n = _keys.Count;
        if (n == 0) return 0f;
        if (n == 1) return _keys[0].Value;
        float first = _keys[0].Time, last = _keys[n - 1].Time;
        float span = last - first;
        if (time < first) time = Wrap(time, first, span, PreWrap);
        else if (time > last) time = Wrap(time, first, span, PostWrap);
        if (time <= first) return _keys[0].Value;
        if (time >= last) return _keys[n - 1].Value;

        // Binary search for the segment.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        return Hermite(_keys[lo], _keys[hi], time);
    }

    private static float Wrap(float time, float first, float span, CurveWrap mode)
    {
        if (span <= 0) return first;
        return mode switch
        {
            CurveWrap.Loop => first + MathUtil.Repeat(time - first, span),
            CurveWrap.PingPong => first + MathUtil.PingPong(time - first, span),
            _ => time,
        };
    }

    private static float Hermite(Keyframe a, Keyframe b, float time)
    {
        float dt = b.Time - a.Time;
        if (dt <= 0) return b.Value;
        // A tangent of infinity makes a step (the value jumps at the next key).
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        float t = (time - a.Time) / dt;
        float t2 = t * t, t3 = t2 * t;
        float h00 = 2 * t3 - 3 * t2 + 1;
        float h10 = t3 - 2 * t2 + t;
        float h01 = -2 * t3 + 3 * t2;
        float h11 = t3 - t2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    public AnimationCurve Clone()
    {
        var c = new AnimationCurve { PreWrap = PreWrap, PostWrap = PostWrap };
        c._keys.AddRange(_keys);
        return c;
    }
}
