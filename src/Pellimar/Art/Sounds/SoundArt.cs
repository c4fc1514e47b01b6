/*
 * Turns a sound name into samples: one switch picks a recipe, small tone and noise helpers build
 * it, and the result is faded, scaled to a peak and wrapped in a clip. RegisterAll gives the asset
 * registry a factory per name, and each factory goes through Make, which looks in a process-wide
 * dictionary before it calls Synthesise. Helpers pass plain float arrays along, with times in
 * seconds and pitches in hertz or in semitones from A4. Those that use noise share one generator
 * per clip, so their call order shapes the sound. The home music takes its own path through
 * HomeMusic and AddWrapped.
 */
using Engine;
using Engine.Assets;
using Engine.Audio;

namespace Pellimar;

/// <summary>
/// The game's sounds, synthesised by name: short effects (under half a second, soft attack,
/// never clipping) and the looping home music. Registered as factories, so a clip is made
/// the first time it is played and kept.
/// </summary>
public static partial class SoundArt
{
    /// <summary>The bundle every sound belongs to.</summary>
    public const string BundleName = "sound";

    /// <summary>
    /// Must equal the "home_bg" entry in Names. Synthesise compares against this constant, and a
    /// music name that no longer matched would fall to the switch's default note.
    /// </summary>
    public const string Music = "home_bg";

    /// <summary>Every clip name the game plays.</summary>
    public static readonly IReadOnlyList<string> Names = new[]
    {
        "bee_merge", "bee_show", "cage_broken", "cannon_fire", "challenge_level", "complete_single",
        "dice_shake", "dice_show_rate", "done", "eff_award", "eff_btn_click", "eff_coin", "eff_fail",
        "eff_get_coin", "eff_win", "fail", "flip", "flip_complete", "guide", "hammer", "heart_collect",
        "heart_show", "home_bg", "home_tile_drop", "home_tile_tap", "ice_crack", "jelly_crush",
        "missile_bomb", "missile_launch", "new_block", "pick", "plate_broken", "popper", "reward",
        "rope_cut", "unlock", "zoom_in", "award_chain", "award_chain_unlock", "award_get",
    };

    /// <summary>
    /// Applied last to a finished effect, so gains inside a recipe only balance its layers against
    /// each other; they do not make the clip louder or quieter overall.
    /// </summary>
    private const float EffectPeak = 0.8f;
    private const float MusicPeak = 0.35f; // low in the mix, under the effects

    /// <summary>Registers a factory for every sound name.</summary>
    public static void RegisterAll(AssetRegistry assets)
    {
        foreach (var name in Names)
        {
            var n = name;
            // The factory goes through Make, so several registries end up sharing one clip object
            // per name.
            assets.RegisterFactory(n, () => Make(n));
        }
    }

    // A clip depends only on its name, so one synthesis serves every world of the process.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, AudioClip> Made = new();

    /// <summary>The clip of a name, synthesised once per process; the same name always gives the same samples.</summary>
    public static AudioClip Make(string name) => Made.GetOrAdd(name, Synthesise);

    /// <summary>
    /// GetOrAdd can run this on two threads at once for one name and then keep a single result.
    /// Both runs yield equal samples because the generator is local and seeded from the name, so
    /// keep shared mutable state out of the recipes.
    /// </summary>
    private static AudioClip Synthesise(string name)
    {
        // Music skips Finish: its fades at both ends would cut a dip into the point where the loop
        // joins.
        if (name == Music) return Synth.Clip(name, HomeMusic().Normalize(MusicPeak));
        var rng = new Rng(StableSeed(name));
        // Arguments are evaluated left to right and draw from the same generator. In "cannon_fire"
        // the Boom takes its noise before the Whoosh, so swapping the two changes the samples of
        // both. A name without an arm gets the plain note at the bottom instead of an error, so a
        // new entry in Names needs its own arm here.
        float[] s = name switch
        {
            "eff_btn_click" => Tick(2200, 0.035f),
            "home_tile_tap" => Tick(1600, 0.05f),
            "pick" => Synth.Mix(Tick(1400, 0.04f), Ding(Synth.NoteHz(3), 0.12f, 0.2f), 0.005f, 0.4f),
            "flip" => Whoosh(rng, 0.28f, 600, 3000),
            "zoom_in" => Whoosh(rng, 0.35f, 400, 4000),
            "flip_complete" => Synth.Mix(Whoosh(rng, 0.18f, 2500, 900), Ding(Synth.NoteHz(12), 0.2f, 0.3f), 0.1f, 0.6f),
            "new_block" => Knock(rng, 330, 0.16f),
            "home_tile_drop" => Knock(rng, 260, 0.2f),
            "complete_single" => Arpeggio(new[] { 3, 7, 10, 15 }, 0.07f, 0.22f),
            "done" => Arpeggio(new[] { 3, 10 }, 0.08f, 0.25f),
            "eff_win" => Arpeggio(new[] { 3, 7, 10, 15, 19 }, 0.07f, 0.2f),
            "challenge_level" => Arpeggio(new[] { -2, 5, 10, 17 }, 0.09f, 0.2f),
            "reward" or "eff_award" => Arpeggio(new[] { 10, 15, 19, 22 }, 0.06f, 0.2f),
            "award_get" => Arpeggio(new[] { 15, 22 }, 0.07f, 0.3f),
            "award_chain" => Arpeggio(new[] { 7, 10, 14 }, 0.05f, 0.18f),
            "award_chain_unlock" => Synth.Mix(Tick(1800, 0.03f), Arpeggio(new[] { 10, 17 }, 0.07f, 0.25f), 0.02f),
            "eff_coin" or "eff_get_coin" => Synth.Mix(Ding(Synth.NoteHz(22), 0.25f, 0.6f), Ding(Synth.NoteHz(27), 0.2f, 0.6f), 0.06f),
            "heart_collect" => Arpeggio(new[] { 12, 16 }, 0.06f, 0.22f),
            "heart_show" => Synth.Mix(Ding(Synth.NoteHz(7), 0.3f, 0.15f), Ding(Synth.NoteHz(12), 0.25f, 0.15f), 0.08f),
            "guide" => Synth.Mix(Ding(Synth.NoteHz(10), 0.25f, 0.1f), Ding(Synth.NoteHz(15), 0.2f, 0.1f), 0.1f, 0.7f),
            "unlock" => Synth.Mix(Tick(1200, 0.03f), Synth.Mix(Tick(1700, 0.03f), Ding(Synth.NoteHz(14), 0.25f, 0.3f), 0.05f), 0.06f),
            "fail" or "eff_fail" => Synth.Mix(Ding(Synth.NoteHz(-2), 0.22f, 0.05f, Waveform.Triangle), Ding(Synth.NoteHz(-7), 0.26f, 0.05f, Waveform.Triangle), 0.2f),
            "hammer" => Thud(rng, 0.3f),
            "missile_bomb" => Boom(rng, 0.45f),
            "cannon_fire" => Synth.Mix(Boom(rng, 0.3f), Whoosh(rng, 0.15f, 3000, 800), 0f, 0.5f),
            "missile_launch" => Synth.Mix(Whoosh(rng, 0.4f, 300, 2500), Synth.Sweep(120, 400, 0.4f, Waveform.Saw, 0.15f).LowPass(900).Apply(new Envelope(0.03f, 0f, 1f, 0.2f)), 0f),
            "ice_crack" => Crack(rng, 0.22f),
            "plate_broken" => Synth.Mix(Crack(rng, 0.18f), Ding(Synth.NoteHz(19), 0.2f, 0.8f), 0f, 0.5f),
            "cage_broken" => Synth.Mix(Knock(rng, 180, 0.2f), Ding(Synth.NoteHz(5), 0.3f, 0.9f, Waveform.Square), 0.01f, 0.25f),
            "rope_cut" => Whoosh(rng, 0.12f, 2000, 5000),
            "jelly_crush" => Synth.Sweep(500, 140, 0.2f, Waveform.Sine).Apply(new Envelope(0.006f, 0.05f, 0.5f, 0.1f)).LowPass(1500),
            "popper" => Synth.Mix(Pop(rng), Arpeggio(new[] { 15, 19, 22 }, 0.04f, 0.15f), 0.05f, 0.6f),
            "bee_show" => Buzz(0.3f, 220),
            "bee_merge" => Synth.Mix(Buzz(0.2f, 260), Ding(Synth.NoteHz(12), 0.2f, 0.3f), 0.1f, 0.7f),
            "dice_shake" => Rattle(rng, 0.4f),
            "dice_show_rate" => Synth.Mix(Knock(rng, 500, 0.1f), Arpeggio(new[] { 10, 14 }, 0.06f, 0.2f), 0.04f),
            _ => Ding(Synth.NoteHz(3), 0.2f, 0.3f),
        };
        // Scaling comes after the fades, because a fade can lower the loudest sample and leave the
        // clip under its peak.
        return Synth.Clip(name, Finish(s).Normalize(EffectPeak));
    }

    // ---- building blocks ----

    /// <summary>Soft attack and a short fade at the end, whatever the recipe did.</summary>
    private static float[] Finish(float[] s) => s.Apply(new Envelope(0.004f, 0f, 1f, 0.01f));

    /// <summary>
    /// The release is derived from the length, so the tick starts dying almost at once: for 0.035 s
    /// it is 2 ms of attack, 1 ms at full level and 32 ms of fade. A length must stay above 0.003
    /// s.
    /// </summary>
    private static float[] Tick(float hz, float len) =>
        Synth.Tone(hz, len, Waveform.Triangle).Apply(new Envelope(0.002f, 0f, 1f, len - 0.003f));

    /// <summary>A bell-like note: fundamental with two softer partials, decaying away.</summary>
    private static float[] Ding(float hz, float len, float brightness, Waveform wave = Waveform.Sine)
    {
        // Brightness only sets the partials: 0.6 gives the octave a level of 0.3 and the third
        // harmonic 0.15. The wave argument changes the fundamental alone; the partials stay sines.
        var s = Synth.Mix(Synth.Tone(hz, len, wave), Synth.Tone(hz * 2, len, Waveform.Sine, brightness * 0.5f));
        s = Synth.Mix(s, Synth.Tone(hz * 3, len, Waveform.Sine, brightness * 0.25f));
        return s.Apply(new Envelope(0.005f, 0.04f, 0.55f, len * 0.8f));
    }

    /// <summary>
    /// Notes start one step apart and ring over each other, as noteLen exceeds step in every
    /// recipe. The total is (count - 1) * step + noteLen, so "complete_single" lasts 3 * 0.07 +
    /// 0.22 = 0.43 s; check this sum when adding notes, to stay under half a second.
    /// </summary>
    private static float[] Arpeggio(int[] semitones, float step, float noteLen)
    {
        // Starting empty works because Mix grows the result to hold the later sound; with no
        // semitones the array stays empty.
        var s = Array.Empty<float>();
        for (int i = 0; i < semitones.Length; i++)
            s = Synth.Mix(s, Ding(Synth.NoteHz(semitones[i]), noteLen, 0.35f), i * step, 0.8f);
        return s;
    }

    private static float[] Whoosh(Rng rng, float len, float fromHz, float toHz)
    {
        // Noise through a low-pass whose cutoff glides from one pitch to the other.
        var s = Synth.Noise(len, rng);
        // Holds the filter's last output between samples, which is why the loop can overwrite s in
        // place.
        float y = 0;
        for (int i = 0; i < s.Length; i++)
        {
            // Max keeps a one-sample buffer from dividing zero by zero, which would put NaN into
            // the clip.
            float cutoff = fromHz + (toHz - fromHz) * i / MathF.Max(1, s.Length - 1);
            // One-pole smoothing factor: a cutoff at a hundredth of the sample rate gives about
            // 0.06, so y moves 6% of the way to each new sample. A higher cutoff follows the noise
            // more closely and sounds brighter.
            float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / Synth.DefaultSampleRate);
            y += a * (s[i] - y);
            s[i] = y;
        }
        // Fade-in and fade-out scale with the length and fill 95% of it, so the sound swells and
        // sinks: 0.098 s up and 0.168 s down for a 0.28 s flip.
        return s.HighPass(150).Apply(new Envelope(len * 0.35f, 0f, 1f, len * 0.6f));
    }

    private static float[] Knock(Rng rng, float hz, float len)
    {
        // The pitch drops to hz from 1.4 times above it, so 330 starts at 462; the fall makes it
        // read as a struck object rather than a note.
        var body = Synth.Sweep(hz * 1.4f, hz, len, Waveform.Sine).Apply(new Envelope(0.003f, 0.03f, 0.3f, len * 0.7f));
        var click = Synth.Noise(0.02f, rng, 0.5f).LowPass(3000).Apply(new Envelope(0.002f, 0f, 1f, 0.015f));
        return Synth.Mix(body, click);
    }

    private static float[] Thud(Rng rng, float len)
    {
        var body = Synth.Sweep(140, 45, len, Waveform.Sine).Apply(new Envelope(0.004f, 0.05f, 0.5f, len * 0.7f));
        var hit = Synth.Noise(0.06f, rng, 0.6f).LowPass(900).Apply(new Envelope(0.003f, 0f, 1f, 0.05f));
        return Synth.Mix(body, hit);
    }

    private static float[] Boom(Rng rng, float len)
    {
        // The low-pass takes away much of the noise's level, so the rumble is brought back to full
        // scale before it meets the sweep at 0.8.
        var rumble = Synth.Noise(len, rng).LowPass(400).Normalize(1f).Apply(new Envelope(0.005f, 0.06f, 0.5f, len * 0.8f));
        return Synth.Mix(rumble, Synth.Sweep(90, 35, len, Waveform.Sine, 0.8f).Apply(new Envelope(0.005f, 0f, 1f, len * 0.8f)));
    }

    private static float[] Crack(Rng rng, float len)
    {
        var s = Array.Empty<float>();
        for (int i = 0; i < 3; i++)
        {
            // Each pass draws fresh noise, so the three bursts differ. For a length of 0.22 they
            // start at 0, 0.055 and 0.11 s with gains 1, 0.75 and 0.5.
            var burst = Synth.Noise(0.05f, rng).HighPass(2500).Apply(new Envelope(0.002f, 0f, 1f, 0.045f));
            s = Synth.Mix(s, burst, i * len / 4f, 1f - i * 0.25f);
        }
        // The last burst ends before len, so mixing in silence pads the clip to its full length.
        return Synth.Mix(s, Synth.Silence(len));
    }

    private static float[] Pop(Rng rng) =>
        Synth.Mix(Synth.Sweep(900, 200, 0.06f).Apply(Envelope.Pluck(0.002f, 0.05f)), Synth.Noise(0.03f, rng, 0.5f).HighPass(1500).Apply(Envelope.Pluck(0.002f, 0.025f)));

    private static float[] Buzz(float len, float hz)
    {
        var s = Synth.Tone(hz, len, Waveform.Saw, 0.6f);
        // Two saws 3% apart beat against each other: 220 and 226.6 Hz pulse about 6.6 times a
        // second, which gives the wing-like flutter.
        var wobble = Synth.Tone(hz * 1.03f, len, Waveform.Saw, 0.6f);
        return Synth.Mix(s, wobble).LowPass(1800).Apply(new Envelope(0.03f, 0f, 1f, len * 0.5f));
    }

    private static float[] Rattle(Rng rng, float len)
    {
        var s = Synth.Silence(len);
        // Starts are spread so that the last 0.05 s knock ends inside len: for 0.4 s they are
        // about 0.057 s apart and the seventh runs from 0.34 to 0.39. A len under 0.06 would make
        // the offsets negative.
        for (int i = 0; i < 7; i++)
            s = Synth.Mix(s, Knock(rng, 700 + 90 * (i % 3), 0.05f), i * (len - 0.06f) / 6f, 0.8f - i * 0.05f);
        return s;
    }

    // ---- music ----

    /// <summary>
    /// A gentle arpeggio over a soft pad, four bars of four beats at 84 bpm. Notes that ring past
    /// the end are folded back onto the start, so the loop joins without a seam.
    /// </summary>
    private static float[] HomeMusic()
    {
        const float beat = 60f / 84f;
        const int bars = 4;
        float length = bars * 4 * beat;
        int total = Synth.SampleCount(length);
        var loop = new float[total];
        // I - vi - IV - V in C, as semitones from A4.
        int[][] chords = { new[] { -9, -5, -2 }, new[] { -12, -9, -5 }, new[] { -16, -12, -9 }, new[] { -14, -10, -7 } };
        // Each bar indexes chords, so raising bars needs a chord for every added bar.
        for (int bar = 0; bar < bars; bar++)
        {
            float barStart = bar * 4 * beat;
            foreach (var n in chords[bar])
            {
                // The pad outlasts its bar by 0.6 s, the same as the attack, so one chord fades
                // out while the next fades in.
                var pad = Synth.Mix(Synth.Tone(Synth.NoteHz(n), 4 * beat + 0.6f, Waveform.Triangle, 0.18f),
                                    Synth.Tone(Synth.NoteHz(n) * 1.004f, 4 * beat + 0.6f, Waveform.Sine, 0.12f))
                               .LowPass(900).Apply(new Envelope(0.6f, 0f, 1f, 1.0f));
                AddWrapped(loop, pad, barStart);
            }
            // The chord an octave up, then its middle note two octaves up: bar one gives 3, 7, 10,
            // 19. Eight half-beat steps play this figure twice and fill the bar.
            int[] arp = { chords[bar][0] + 12, chords[bar][1] + 12, chords[bar][2] + 12, chords[bar][1] + 24 };
            for (int i = 0; i < 8; i++)
            {
                var note = Ding(Synth.NoteHz(arp[i % arp.Length]), beat * 1.2f, 0.25f).Gain(0.35f);
                AddWrapped(loop, note, barStart + i * beat / 2f);
            }
        }
        return loop;
    }

    private static void AddWrapped(float[] loop, float[] sound, float atSeconds)
    {
        int at = Synth.SampleCount(atSeconds);
        // Adds instead of assigning, since pads and notes overlap, and the modulo carries a tail
        // past the end round to the start.
        for (int i = 0; i < sound.Length; i++) loop[(at + i) % loop.Length] += sound[i];
    }

    private static int StableSeed(string name)
    {
        // string.GetHashCode varies between .NET processes, so the seed is computed by hand.
        // Overflow wraps on purpose; "do" gives (17 * 31 + 100) * 31 + 111 = 19548.
        int h = 17;
        foreach (char c in name) h = unchecked(h * 31 + c);
        return h;
    }
}
