using System.Numerics;
using Engine.Core;

namespace Engine.Tweening;

/// <summary>
/// Shakes a transform's local position around where it was when the shake started, through
/// random points (vibrato per second), each turned from the last by about 180 degrees ±
/// randomness, so it swings back and forth; with fade-out the swings shrink to nothing. Ends
/// exactly at the start position.
/// </summary>
public sealed class ShakeTween : Tween
{
    private readonly Transform _target;
    private readonly Vector3 _strength;
    private readonly int _vibrato;
    private readonly float _randomness;
    private readonly bool _snapping;
    private readonly bool _fadeOut;
    private Vector3 _origin;
    private Vector3[] _offsets = Array.Empty<Vector3>();

    public Vector3 Origin => _origin;

    public ShakeTween(Transform target, float duration, Vector3 strength, int vibrato = 10, float randomness = 90, bool snapping = false, bool fadeOut = true)
    {
        _target = target;
        _strength = strength;
        _vibrato = Math.Max(1, vibrato);
        _randomness = Math.Clamp(randomness, 0, 180);
        _snapping = snapping;
        _fadeOut = fadeOut;
        Duration = Math.Max(0, duration);
        Target = target;
        Ease = Ease.Linear;
    }

    protected override void Startup()
    {
        _origin = _target.LocalPosition;
        var rng = World.CurrentOrNull?.Random ?? new Rng(1);
        int n = Math.Max(2, (int)MathF.Round(_vibrato * Duration));
        // Rest, n swing points, rest again.
        _offsets = new Vector3[n + 2];
        // Start in a random direction; every next point mostly reverses it.
        float angle = rng.Range(0f, 360f);
        float elevation = 0f;
        bool flat = _strength.Z == 0;
        for (int i = 0; i < n; i++)
        {
            float k = _fadeOut ? 1f - (float)i / n : 1f;
            float a = angle * MathUtil.Deg2Rad, e = elevation * MathUtil.Deg2Rad;
            var dir = new Vector3(MathF.Cos(a) * MathF.Cos(e), MathF.Sin(a) * MathF.Cos(e), MathF.Sin(e));
            _offsets[i + 1] = dir * _strength * k;
            angle += 180f + rng.Range(-_randomness, _randomness);
            if (!flat) elevation = rng.Range(-_randomness, _randomness) * 0.5f;
        }
    }

    protected override void Apply(double loopTime, bool fireCallbacks)
    {
        float p = EasedProgress(loopTime);
        int segs = _offsets.Length - 1;
        Vector3 off = Vector3.Zero;
        if (segs > 0 && p < 1f)
        {
            float x = Math.Clamp(p, 0, 1) * segs;
            int i = Math.Min((int)MathF.Floor(x), segs - 1);
            off = Vector3.Lerp(_offsets[i], _offsets[i + 1], x - i);
        }
        var pos = _origin + off;
        if (_snapping) pos = new Vector3(MathF.Round(pos.X), MathF.Round(pos.Y), MathF.Round(pos.Z));
        _target.LocalPosition = pos;
    }
}

/// <summary>A call after a delay (a tween with no value).</summary>
public sealed class DelayedCall : Tween
{
    public DelayedCall(float delay, Action callback)
    {
        Duration = Math.Max(0, delay);
        onComplete = callback;
        Ease = Ease.Linear;
    }

    protected override void Apply(double loopTime, bool fireCallbacks) { }
}
