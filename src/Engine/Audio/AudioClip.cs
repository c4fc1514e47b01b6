/*
 * Holds one mono sound in memory and works out its length, peak, PCM and WAV bytes afresh from the
 * sample array; ToWav builds on ToPcm16, so both clamp and round alike.
 */
namespace Engine.Audio;

/// <summary>A named mono sound: samples in [-1, 1] at a sample rate.</summary>
public sealed class AudioClip
{
    public string Name { get; }
    public int SampleRate { get; }
    public float[] Samples { get; }

    public AudioClip(string name, float[] samples, int sampleRate = Synth.DefaultSampleRate)
    {
        // Length divides by the rate, so zero must not get in.
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        // Kept by reference: later writes to the array change the clip.
        Samples = samples;
        SampleRate = sampleRate;
    }

    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>Largest absolute sample.</summary>
    public float Peak
    {
        get { float p = 0; foreach (var s in Samples) p = MathF.Max(p, MathF.Abs(s)); return p; }
    }

    /// <summary>16-bit PCM, clamped to the representable range.</summary>
    public short[] ToPcm16()
    {
        var pcm = new short[Samples.Length];
        // Both signs scale by 32767: -1 gives -32767, and 2 is clamped to 1, giving 32767.
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)MathF.Round(Math.Clamp(Samples[i], -1f, 1f) * short.MaxValue);
        return pcm;
    }

    /// <summary>The clip as a RIFF/WAVE file (16-bit PCM, mono).</summary>
    public byte[] ToWav()
    {
        var pcm = ToPcm16();
        int dataBytes = pcm.Length * 2;
        // Headers take 12 + 24 + 8 = 44 bytes; a stream over a given array cannot grow, so this
        // must cover every write below.
        var bytes = new byte[44 + dataBytes];
        using var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(SampleRate); w.Write(SampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        foreach (var s in pcm) w.Write(s);
        return bytes;
    }

    public override string ToString() => $"AudioClip {Name} ({Length:0.###} s)";
}
