namespace Engine.Audio;

public enum Waveform { Sine, Square, Triangle, Saw }

/// <summary>Attack, decay, sustain level and release, in seconds (sustain is a level, 0..1).</summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Quick rise and a fall to silence: a pluck or a click.</summary>
    public static Envelope Pluck(float attack = 0.005f, float release = 0.15f) => new(attack, 0f, 1f, release);

    /// <summary>Gain of the envelope at time t of a sound lasting <paramref name="length"/> seconds.</summary>
    public float GainAt(float t, float length)
    {
        if (t < 0 || t > length) return 0f;
        float g;
        if (Attack > 0 && t < Attack) g = t / Attack;
        else if (Decay > 0 && t < Attack + Decay) g = 1f - (1f - Sustain) * ((t - Attack) / Decay);
        else g = Sustain;
        float releaseStart = length - Release;
        if (Release > 0 && t > releaseStart)
            g *= MathF.Max(0f, (length - t) / Release);
        return g;
    }
}

/// <summary>
/// Sound synthesis primitives for generated effects and music: tones and sweeps, noise,
/// envelopes, simple filters and mixing. Everything works on mono float buffers in [-1, 1];
/// randomness comes from the caller's seeded source, so a clip is the same at every start.
/// </summary>
public static class Synth
{
    public const int DefaultSampleRate = 44100;

    public static int SampleCount(float seconds, int sampleRate = DefaultSampleRate) =>
        Math.Max(0, (int)MathF.Round(seconds * sampleRate));

    public static float[] Silence(float seconds, int sampleRate = DefaultSampleRate) => new float[SampleCount(seconds, sampleRate)];

    /// <summary>A steady tone.</summary>
    public static float[] Tone(float hz, float seconds, Waveform wave = Waveform.Sine, float amplitude = 1f, int sampleRate = DefaultSampleRate) =>
        Sweep(hz, hz, seconds, wave, amplitude, sampleRate);

    /// <summary>A tone gliding from one pitch to another (exponentially, as the ear hears pitch), phase-continuous.</summary>
    public static float[] Sweep(float fromHz, float toHz, float seconds, Waveform wave = Waveform.Sine, float amplitude = 1f, int sampleRate = DefaultSampleRate)
    {
        var s = new float[SampleCount(seconds, sampleRate)];
        double phase = 0;
        double ratio = fromHz > 0 && toHz > 0 ? Math.Log(toHz / fromHz) : 0;
        for (int i = 0; i < s.Length; i++)
        {
            double u = s.Length > 1 ? i / (double)(s.Length - 1) : 0;
            double hz = ratio != 0 ? fromHz * Math.Exp(ratio * u) : fromHz + (toHz - fromHz) * u;
            s[i] = amplitude * Wave(wave, phase);
            phase += hz / sampleRate;
            phase -= Math.Floor(phase);
        }
        return s;
    }

    private static float Wave(Waveform w, double phase) => w switch
    {
        Waveform.Sine => (float)Math.Sin(phase * 2 * Math.PI),
        Waveform.Square => phase < 0.5 ? 1f : -1f,
        Waveform.Triangle => (float)(phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase),
        Waveform.Saw => (float)(2 * phase - 1),
        _ => 0f,
    };

    /// <summary>White noise from the given seeded source.</summary>
    public static float[] Noise(float seconds, Rng rng, float amplitude = 1f, int sampleRate = DefaultSampleRate)
    {
        var s = new float[SampleCount(seconds, sampleRate)];
        for (int i = 0; i < s.Length; i++) s[i] = amplitude * (float)(rng.NextDouble() * 2 - 1);
        return s;
    }

    /// <summary>Shapes the buffer in place by the envelope and returns it.</summary>
    public static float[] Apply(this float[] s, Envelope env, int sampleRate = DefaultSampleRate)
    {
        float length = s.Length / (float)sampleRate;
        for (int i = 0; i < s.Length; i++) s[i] *= env.GainAt(i / (float)sampleRate, length);
        return s;
    }

    /// <summary>One-pole low-pass filter in place: softens everything above the cutoff.</summary>
    public static float[] LowPass(this float[] s, float cutoffHz, int sampleRate = DefaultSampleRate)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / sampleRate);
        float y = 0;
        for (int i = 0; i < s.Length; i++) { y += a * (s[i] - y); s[i] = y; }
        return s;
    }

    /// <summary>One-pole high-pass filter in place: thins out everything below the cutoff.</summary>
    public static float[] HighPass(this float[] s, float cutoffHz, int sampleRate = DefaultSampleRate)
    {
        float rc = 1f / (2f * MathF.PI * cutoffHz), dt = 1f / sampleRate, a = rc / (rc + dt);
        float prevX = 0, prevY = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float y = a * (prevY + s[i] - prevX);
            prevX = s[i];
            s[i] = prevY = y;
        }
        return s;
    }

    public static float[] Gain(this float[] s, float gain)
    {
        for (int i = 0; i < s.Length; i++) s[i] *= gain;
        return s;
    }

    /// <summary>Scales the buffer so its peak is exactly <paramref name="peak"/> (silence stays silent).</summary>
    public static float[] Normalize(this float[] s, float peak = 0.9f)
    {
        float p = 0;
        foreach (var v in s) p = MathF.Max(p, MathF.Abs(v));
        return p > 0 ? s.Gain(peak / p) : s;
    }

    /// <summary>Adds <paramref name="add"/> times the gain into a new buffer starting at the offset; the result is long enough for both.</summary>
    public static float[] Mix(float[] into, float[] add, float offsetSeconds = 0f, float gain = 1f, int sampleRate = DefaultSampleRate)
    {
        int offset = SampleCount(offsetSeconds, sampleRate);
        var result = new float[Math.Max(into.Length, offset + add.Length)];
        Array.Copy(into, result, into.Length);
        for (int i = 0; i < add.Length; i++) result[offset + i] += add[i] * gain;
        return result;
    }

    /// <summary>Joins buffers one after another.</summary>
    public static float[] Concat(params float[][] parts)
    {
        var result = new float[parts.Sum(p => p.Length)];
        int at = 0;
        foreach (var p in parts) { Array.Copy(p, 0, result, at, p.Length); at += p.Length; }
        return result;
    }

    /// <summary>Pitch of a note counted in semitones from A4 (440 Hz).</summary>
    public static float NoteHz(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    /// <summary>Makes a named clip; the samples are limited to the peak so the clip never clips.</summary>
    public static AudioClip Clip(string name, float[] samples, float maxPeak = 0.95f, int sampleRate = DefaultSampleRate)
    {
        float p = 0;
        foreach (var v in samples) p = MathF.Max(p, MathF.Abs(v));
        if (p > maxPeak) samples.Gain(maxPeak / p);
        return new AudioClip(name, samples, sampleRate);
    }
}
