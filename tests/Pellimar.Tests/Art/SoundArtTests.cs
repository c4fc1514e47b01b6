/*
 * Checks the generated sounds by their samples and then by playing them. Effects are judged one at
 * a time on length, peak and quiet ends, the music on its loop point and its lower peak. The last
 * test registers the clips in a headless world and starts them by name.
 */
using Engine.Assets;
using Engine.Audio;
using Engine.Hosting;

namespace Pellimar.Tests.Art;

[Collection("World")]
public class SoundArtTests
{
    public static TheoryData<string> Effects()
    {
        var data = new TheoryData<string>();
        foreach (var n in SoundArt.Names) if (n != SoundArt.Music) data.Add(n);
        return data;
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void EffectsAreShortSoftAndNeverClip(string name)
    {
        var clip = SoundArt.Make(name);
        Assert.Equal(name, clip.Name);
        Assert.InRange(clip.Length, 0.02f, 0.5f);
        Assert.InRange(clip.Peak, 0.5f, 0.95f);
        // One millisecond of samples, by integer division: 44 at 44100 Hz. The loudest of them
        // must stay under 0.3 of the peak, or the effect would open with a click.
        int ms = clip.SampleRate / 1000;
        float start = clip.Samples.Take(ms).Max(MathF.Abs);
        Assert.True(start < 0.3f * clip.Peak, $"{name} starts at {start} of {clip.Peak}");
        Assert.True(MathF.Abs(clip.Samples[^1]) < 0.02f, $"{name} ends on {clip.Samples[^1]}");
        Assert.Same(clip, SoundArt.Make(name)); // made once, shared by every world
    }

    [Fact]
    public void MusicLoopsWithoutASeamAndSitsUnderTheEffects()
    {
        var clip = SoundArt.Make(SoundArt.Music);
        Assert.True(clip.Length > 5f);
        Assert.InRange(clip.Peak, 0.2f, 0.4f);
        // Across the loop point the wave moves no more than between any two neighbouring samples.
        float maxStep = 0;
        for (int i = 1; i < clip.Samples.Length; i++) maxStep = MathF.Max(maxStep, MathF.Abs(clip.Samples[i] - clip.Samples[i - 1]));
        // The jump from the last sample back to the first is held to the largest step inside the
        // clip, with 1 % allowed for rounding.
        Assert.True(MathF.Abs(clip.Samples[0] - clip.Samples[^1]) <= maxStep * 1.01f);
    }

    [Fact]
    public void EverySoundPlaysByName()
    {
        using var host = new HeadlessHost();
        var assets = AssetRegistry.Of(host.World);
        SoundArt.RegisterAll(assets);
        var audio = AudioSystem.Of(host.World);
        foreach (var n in SoundArt.Names.Where(n => n != SoundArt.Music)) Assert.True(audio.Play(n) > 0, n);
        Assert.True(audio.PlayMusic("HOME_BG"));
        Assert.Equal(SoundArt.Names.Count, assets.Names<AudioClip>().Count);
    }
}
