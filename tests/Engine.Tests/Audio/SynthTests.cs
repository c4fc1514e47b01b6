/*
 * Checks generated sound by measuring it: length, peak, loudness and the bytes of the WAV output.
 * Recipes lists names with the length and attack wanted, Make builds each one from Synth calls and
 * an Envelope, and one theory measures the resulting clips. The other tests take the envelope, the
 * filters, mixing and the WAV header one at a time.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public class SynthTests
{
    private const int Rate = Synth.DefaultSampleRate;

    /// <summary>
    /// Root mean square over samples from up to but not including to; a negative to means the end
    /// of the array. An empty range gives 0, since the divisor is at least 1. A full-scale sine
    /// comes to about 0.71.
    /// </summary>
    private static float Rms(float[] s, int from = 0, int to = -1)
    {
        if (to < 0) to = s.Length;
        double sum = 0;
        for (int i = from; i < to; i++) sum += s[i] * (double)s[i];
        return (float)Math.Sqrt(sum / Math.Max(1, to - from));
    }

    public static TheoryData<string, float, float> Recipes => new()
    {
        // name, length asked for, attack asked for
        { "click", 0.12f, 0.01f },
        { "chord", 0.6f, 0.05f },
        { "whoosh", 0.4f, 0.1f },
        { "sweep", 0.3f, 0.02f },
    };

    private static float[] Make(string name, float length, float attack)
    {
        // The release takes a third of the length, which leaves room for the other stages: the
        // 0.12 s click has 0.01 attack, 0.05 decay and 0.04 release, so 0.02 s of sustain remains.
        var env = new Envelope(attack, 0.05f, 0.6f, length / 3);
        return name switch
        {
            "click" => Synth.Tone(880, length, Waveform.Triangle).Apply(env),
            // Three full-scale notes added together reach far past 1 before the clip limits them.
            "chord" => Synth.Mix(Synth.Mix(Synth.Tone(Synth.NoteHz(0), length), Synth.Tone(Synth.NoteHz(4), length)),
                                 Synth.Tone(Synth.NoteHz(7), length, Waveform.Square)).Apply(env),
            "whoosh" => Synth.Noise(length, new Rng(7), 1.5f).LowPass(1200).HighPass(200).Normalize(1.4f).Apply(env),
            "sweep" => Synth.Sweep(300, 1200, length, Waveform.Saw, 1.2f).Apply(env),
            _ => throw new ArgumentException(name),
        };
    }

    [Theory]
    [MemberData(nameof(Recipes))]
    public void GeneratedClipHasTheLengthAPeakBelowClippingAndASoftAttack(string name, float length, float attack)
    {
        var clip = Synth.Clip(name, Make(name, length, attack));

        // Allows one sample either way for rounding seconds to whole samples.
        Assert.InRange(clip.Length, length - 1f / Rate, length + 1f / Rate);
        Assert.InRange(clip.Peak, 0.3f, 0.95f);
        // 400 of 32767 is about 1.2 % of full scale, so a clip cannot begin with an audible jump.
        Assert.All(clip.ToPcm16().Take(4), s => Assert.InRange(Math.Abs((int)s), 0, 400));

        // The first tenth of the attack is far quieter than the sound at full level, and it grows.
        int tenth = (int)(attack * Rate / 10), full = (int)(attack * Rate);
        // Gain rises linearly to 0.1 over this stretch, so the 0.2 limit below leaves room for the
        // waveform itself to vary. The body is measured over an equally long attack time right
        // after full level is reached.
        float start = clip.Samples.Take(tenth).Max(MathF.Abs);
        float body = clip.Samples.Skip(full).Take(full).Max(MathF.Abs);
        Assert.True(start < body * 0.2f, $"{name}: attack starts at {start}, body {body}");
        Assert.True(Rms(clip.Samples, 0, full / 2) < Rms(clip.Samples, full / 2, full));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.05f, 0.5f)]
    [InlineData(0.1f, 1f)]
    [InlineData(0.15f, 0.75f)]   // halfway down the decay to 0.5
    [InlineData(0.5f, 0.5f)]     // sustain
    [InlineData(0.9f, 0.25f)]    // halfway through the release
    [InlineData(1f, 0f)]
    [InlineData(1.2f, 0f)]
    public void EnvelopeGainFollowsAttackDecaySustainRelease(float t, float expected)
    {
        // For a 1 s sound the stages are attack to 0.1, decay to 0.2, sustain at 0.5 until 0.8,
        // and release to 1. At 0.9 half of the release is over, which gives 0.25.
        var env = new Envelope(0.1f, 0.1f, 0.5f, 0.2f);
        Assert.Equal(expected, env.GainAt(t, 1f), 3);
    }

    [Fact]
    public void FiltersPassTheirBandAndSoftenTheOther()
    {
        // Local functions, so each filter gets a fresh array and cannot disturb the next
        // measurement even if it works in place.
        float[] Low() => Synth.Tone(110, 0.5f);
        float[] High() => Synth.Tone(6000, 0.5f);
        float lowThroughLowPass = Rms(Low().LowPass(800)), highThroughLowPass = Rms(High().LowPass(800));
        float lowThroughHighPass = Rms(Low().HighPass(2000)), highThroughHighPass = Rms(High().HighPass(2000));
        Assert.True(lowThroughLowPass > 0.5f && highThroughLowPass < 0.2f, $"{lowThroughLowPass} {highThroughLowPass}");
        Assert.True(highThroughHighPass > 0.5f && lowThroughHighPass < 0.2f, $"{highThroughHighPass} {lowThroughHighPass}");
    }

    [Fact]
    public void MixPlacesTheSecondSoundAtItsOffset()
    {
        var a = Synth.Tone(440, 0.1f);
        var b = Synth.Tone(440, 0.1f, amplitude: 0.5f);
        var m = Synth.Mix(a, b, 0.2f);
        Assert.Equal(Synth.SampleCount(0.3f), m.Length);
        // The first sound ends at 0.1 s and the second starts at 0.2 s, so the gap must be silent;
        // one sample is trimmed at each end for rounding.
        Assert.All(m.Skip(Synth.SampleCount(0.1f) + 1).Take(Synth.SampleCount(0.1f) - 2), s => Assert.Equal(0f, s));
        Assert.Equal(0.5f, m.Skip(Synth.SampleCount(0.2f)).Max(), 2);
        Assert.Equal(Synth.Noise(0.1f, new Rng(3)), Synth.Noise(0.1f, new Rng(3))); // seeded: the same clip every start
    }

    [Fact]
    public void WavHeaderDescribesTheSamples()
    {
        // The 2 lies outside the valid range and must be limited to the largest value, not wrap
        // round. -1 becomes -32767, mirroring +1.
        var clip = new AudioClip("x", new[] { 0f, 1f, -1f, 2f }, 22050);
        var wav = clip.ToWav();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // The size at byte 4 leaves out the first 8 bytes. Byte 24 holds the sample rate, byte 40
        // the data size (4 samples of 2 bytes), and samples start at byte 44.
        Assert.Equal(wav.Length - 8, BitConverter.ToInt32(wav, 4));
        Assert.Equal(22050, BitConverter.ToInt32(wav, 24));
        Assert.Equal(8, BitConverter.ToInt32(wav, 40));
        Assert.Equal(new short[] { 0, short.MaxValue, -short.MaxValue, short.MaxValue },
            Enumerable.Range(0, 4).Select(i => BitConverter.ToInt16(wav, 44 + 2 * i)));
    }
}
