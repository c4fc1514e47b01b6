namespace Engine.Tweening;

/// <summary>
/// Tweens one value from its current (or a given "from") value to an end value through a getter
/// and a setter. The start is read when the tween starts (after its delay), so a tween placed
/// later in a sequence starts from wherever the value is by then.
/// </summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private readonly Func<T, T, T>? _add;
    private bool _hasFrom;
    private T _start = default!;
    private T _end;
    private T _requestedEnd;

    public bool IsRelative { get; private set; }
    public bool IsFrom { get; private set; }
    public T StartValue => _start;
    public T EndValue => _end;

    public Tweener(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp, Func<T, T, T>? add = null)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
        _requestedEnd = end;
        _lerp = lerp;
        _add = add;
        Duration = Math.Max(0, duration);
    }

    /// <summary>The end value is added to the start value (needs an addition for T).</summary>
    public Tweener<T> SetRelative(bool relative = true)
    {
        if (_add == null) throw new InvalidOperationException($"Relative tweens of {typeof(T).Name} are not supported");
        IsRelative = relative;
        return this;
    }

    /// <summary>Plays from the given end value back to the current value; the from value is set at once.</summary>
    public Tweener<T> From()
    {
        var current = _getter();
        return FromValue(_requestedEnd, current);
    }

    /// <summary>Plays from <paramref name="from"/> to the end value; the from value is set at once.</summary>
    public Tweener<T> From(T from) => FromValue(from, _requestedEnd);

    private Tweener<T> FromValue(T from, T to)
    {
        IsFrom = true;
        _hasFrom = true;
        _start = from;
        _end = to;
        _setter(from);
        return this;
    }

    public Tweener<T> ChangeEndValue(T end)
    {
        _requestedEnd = end;
        _end = IsRelative && HasStarted && _add != null ? _add(_start, end) : end;
        return this;
    }

    protected override void Startup()
    {
        if (!_hasFrom) _start = _getter();
        if (IsRelative && _add != null && !_hasFrom) _end = _add(_start, _requestedEnd);
    }

    protected override void Apply(double loopTime, bool fireCallbacks)
    {
        float p = EasedProgress(loopTime);
        _setter(_lerp(_start, _end, p));
    }
}
