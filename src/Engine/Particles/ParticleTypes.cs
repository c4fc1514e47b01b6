using Engine.Core;

namespace Engine.Particles;

/// <summary>A value picked uniformly between two bounds for each particle.</summary>
public record struct FloatRange(float Min, float Max)
{
    public FloatRange(float value) : this(value, value) { }
    public float Pick(Rng rng) => Min == Max ? Min : rng.Range(Min, Max);
    public static implicit operator FloatRange(float v) => new(v, v);
}

/// <summary>Colour keys over 0..1 (of a particle's life), blended linearly.</summary>
public sealed class ColorGradient
{
    private readonly List<(float time, Color color)> _keys = new();

    public ColorGradient(params (float time, Color color)[] keys)
    {
        foreach (var k in keys) Add(k.time, k.color);
    }

    public IReadOnlyList<(float time, Color color)> Keys => _keys;

    public ColorGradient Add(float time, Color color)
    {
        int i = _keys.Count;
        while (i > 0 && _keys[i - 1].time > time) i--;
        _keys.Insert(i, (time, color));
        return this;
    }

    public Color Evaluate(float t)
    {
        if (_keys.Count == 0) return Color.White;
        if (t <= _keys[0].time) return _keys[0].color;
        for (int i = 1; i < _keys.Count; i++)
        {
            if (t <= _keys[i].time)
            {
                var (t0, c0) = _keys[i - 1];
                var (t1, c1) = _keys[i];
                return Color.Lerp(c0, c1, t1 > t0 ? (t - t0) / (t1 - t0) : 1f);
            }
        }
        return _keys[^1].color;
    }

    /// <summary>Full colour fading to transparent.</summary>
    public static ColorGradient FadeOut(Color c) => new((0f, c), (1f, c.WithAlpha(0)));
    /// <summary>Fades in quickly, holds, then fades out.</summary>
    public static ColorGradient FadeInOut(Color c, float inShare = 0.15f, float outShare = 0.5f)
        => new((0f, c.WithAlpha(0)), (inShare, c), (1f - outShare, c), (1f, c.WithAlpha(0)));
}

/// <summary>A number of particles emitted at a time after the start of each cycle.</summary>
public record struct Burst(float Time, int MinCount, int MaxCount, int Cycles = 1, float Interval = 0.1f)
{
    public Burst(float time, int count) : this(time, count, count) { }
}

public enum EmitterShape
{
    /// <summary>From the emitter's origin, along <see cref="ParticleSystem.Direction"/> spread by the cone angle.</summary>
    Cone,
    /// <summary>Every direction in 3D.</summary>
    Sphere,
    /// <summary>Every direction in the emitter's x-y plane (flat bursts on the interface or the board).</summary>
    Circle,
}

public enum ParticleSpace
{
    /// <summary>Particles move with the emitter.</summary>
    Local,
    /// <summary>Particles stay where they were emitted when the emitter moves.</summary>
    World,
}

public enum ParticleRenderMode
{
    /// <summary>Camera-facing quads in the 3D world, drawn just after the camera that sees them.</summary>
    Billboard,
    /// <summary>Quads in interface space, drawn inside the interface's sorting order.</summary>
    Interface,
}

/// <summary>One live particle.</summary>
public struct Particle
{
    public System.Numerics.Vector3 Position;
    public System.Numerics.Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public float Rotation;
    public float AngularVelocity;
    public Color Color;
    public float Life01 => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0, 1) : 1;
}

/// <summary>Maps a world point to screen pixels (y up) and the pixels one world unit spans there.</summary>
public delegate bool ParticleProjector(System.Numerics.Vector3 world, out System.Numerics.Vector2 pixel, out float pixelsPerUnit);
