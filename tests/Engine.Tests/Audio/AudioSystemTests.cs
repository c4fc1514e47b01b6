/*
 * Checks how AudioSystem moves voices and music along with a host's frames, and what it tells a
 * backend. Setup registers clips of 0.2, 0.3 and 1 s and a host with 0.05 s frames, so the tests
 * pick frame counts that stop before or after a clip's end. Tests about creation order build their
 * World themselves, because there the system may exist before the host. RecordingBackend writes
 * calls down as text, so their order and volumes can be compared in one go.
 */
using Engine.Assets;
using Engine.Audio;
using Engine.Hosting;

namespace Engine.Tests.Audio;

public class AudioSystemTests
{
    /// <summary>
    /// Voice ids are left out of the text, and Update leaves no entry, so the expected lists do not
    /// depend on either.
    /// </summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<string> Calls = new();
        public bool Disposed;
        public void StartVoice(int id, AudioClip clip, float volume, bool loop) => Calls.Add($"start {clip.Name} {volume:0.##}{(loop ? " loop" : "")}");
        public void StopVoice(int id) => Calls.Add("stop");
        public void SetVoiceVolume(int id, float volume) => Calls.Add($"volume {volume:0.##}");
        public void StartMusic(AudioClip clip, bool loop, float volume) => Calls.Add($"music {clip.Name}");
        public void StopMusic() => Calls.Add("music stop");
        public void PauseMusic() => Calls.Add("music pause");
        public void ResumeMusic() => Calls.Add("music resume");
        public void SetMusicVolume(float volume) => Calls.Add($"music volume {volume:0.##}");
        public void Update() { }
        public void Dispose() => Disposed = true;
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, AudioSystem Audio) Setup()
    {
        var host = new HeadlessHost { FrameTime = 0.05f };
        var assets = AssetRegistry.Of(host.World);
        assets.Register("eff_btn_click", Synth.Clip("eff_btn_click", Synth.Tone(880, 0.2f).Apply(Envelope.Pluck())));
        // Registered as a factory while the others are ready-made clips, so playing by name covers
        // both ways.
        assets.RegisterFactory("eff_wind", () => Synth.Clip("eff_wind", Synth.Noise(0.3f, new Rng(1)).LowPass(500)));
        assets.Register("home_bg", Synth.Clip("home_bg", Synth.Tone(220, 1f, amplitude: 0.3f)));
        return (host, AudioSystem.Of(host.World));
    }

    [Theory]
    // (first effect, loop?, how it ends, next effect, loop?)
    [InlineData("eff_wind", true, "stop", "eff_btn_click", false)]
    [InlineData("eff_btn_click", false, "end", "eff_wind", true)]
    [InlineData("eff_btn_click", false, "stopall", "eff_btn_click", false)]
    public void AnEffectAfterAnEndedOneStartsFreshInItsPlace(string first, bool firstLoop, string end, string next, bool nextLoop)
    {
        var (host, audio) = Setup();
        using var _ = host;
        int a = firstLoop ? audio.PlayLoop(first, 0.4f) : audio.Play(first, 0.4f);
        host.RunFrames(3); // 0.15 s in
        // The "end" case runs three more frames, 0.3 s in all, which is past the 0.2 s click.
        if (end == "stop") audio.Stop(first);
        else if (end == "stopall") audio.StopAll();
        else host.RunFrames(3); // the 0.2 s one-shot has ended
        Assert.Empty(audio.Voices);

        int b = nextLoop ? audio.PlayLoop(next) : audio.Play(next);
        var v = Assert.Single(audio.Voices);
        // Ids only grow, so a larger one means a new voice and not the old one revived.
        Assert.True(b > a);
        Assert.Equal(b, v.Id);
        Assert.Equal(next, v.Clip.Name);
        Assert.Equal(nextLoop, v.Loop);
        // State left from the first effect would show here as volume 0.4 and, after a stop at 0.15
        // s, as a position other than 0. A leftover position would also end a 0.2 s click too
        // early in the last check.
        Assert.Equal(1f, v.Volume);
        Assert.Equal(0f, v.Position);
        // It runs its own length: a one-shot of 0.2 s still plays after 0.15 s.
        host.RunFrames(3);
        Assert.True(audio.IsPlaying(next));
    }

    [Fact]
    public void OneShotsEndWithTheirClipLoopsGoOnAndStopsWorkByName()
    {
        var (host, audio) = Setup();
        using var _ = host;
        // Names match whatever their case.
        int a = audio.Play("EFF_BTN_CLICK");
        int b = audio.Play("eff_btn_click");
        int w = audio.PlayLoop("eff_wind");
        Assert.True(a > 0 && b > a && w > b);
        // Real ids are above zero, so 0 can report an unknown sound.
        Assert.Equal(0, audio.Play("no_such_sound"));
        Assert.Equal(3, audio.Voices.Count);

        host.RunFrames(5); // 0.25 s: the 0.2 s clicks are done, the 0.3 s wind loops on
        Assert.False(audio.IsPlaying("eff_btn_click"));
        Assert.True(audio.IsPlaying("eff_wind"));
        // Makes 0.75 s in all, two and a half passes of the wind loop.
        host.RunFrames(10);
        Assert.True(audio.IsPlaying("eff_wind"));

        audio.Play("eff_btn_click");
        audio.Stop("eff_wind");
        Assert.False(audio.IsPlaying("eff_wind"));
        Assert.True(audio.IsPlaying("eff_btn_click"));
        audio.PlayMusic("home_bg");
        audio.StopAll();
        Assert.Empty(audio.Voices);
        Assert.True(audio.MusicPlaying); // stopping effects leaves the music alone
    }

    [Fact]
    public void MusicLoopsPausesResumesAndIsNotRestartedByTheSameTrack()
    {
        var (host, audio) = Setup();
        using var _ = host;
        Assert.True(audio.PlayMusic("home_bg"));
        host.RunFrames(4);
        Assert.Equal(0.2f, audio.MusicPosition, 3);

        audio.PauseMusic();
        // Half a second goes by while paused and must not move the position.
        host.RunFrames(10);
        Assert.True(audio.MusicPaused);
        Assert.Equal(0.2f, audio.MusicPosition, 3);
        audio.ResumeMusic();
        Assert.True(audio.PlayMusic("home_bg")); // already playing: goes on where it was
        host.RunFrames(20);                       // 1.2 s into a 1 s loop
        Assert.Equal(0.2f, audio.MusicPosition, 2);
        Assert.True(audio.MusicPlaying);

        // The same track asked for without a loop must take that setting over: whether it restarts
        // or goes on from 0.2 s, one more second brings it to its end.
        Assert.True(audio.PlayMusic("home_bg", loop: false));
        host.RunFrames(20);
        Assert.False(audio.MusicPlaying);

        Assert.False(audio.PlayMusic("no_such_track"));
        audio.StopMusic();
        audio.PauseMusic();
        audio.ResumeMusic(); // harmless without a track
        Assert.Null(audio.MusicName);
    }

    [Fact]
    public void BackendGetsScaledVolumesAndCarriesOverLoopsAndMusic()
    {
        var (host, audio) = Setup();
        using var _ = host;
        audio.PlayLoop("eff_wind", 0.5f);
        audio.PlayMusic("home_bg");
        // All of this happens without a backend, so UseBackend has to replay it: the running loop,
        // the music, then its pause.
        audio.PauseMusic();

        var rec = new RecordingBackend();
        audio.UseBackend(rec);
        Assert.Equal(new[] { "start eff_wind 0.5 loop", "music home_bg", "music pause" }, rec.Calls);

        rec.Calls.Clear();
        // Effect volume multiplies each voice's own: the running loop goes to 0.5 × 0.5 = 0.25 at
        // once, and the click below starts at 0.8 × 0.5 = 0.4.
        audio.EffectVolume = 0.5f;
        audio.Play("eff_btn_click", 0.8f);
        audio.MusicVolume = 0f;
        audio.ResumeMusic();
        Assert.Equal(new[] { "volume 0.25", "start eff_btn_click 0.4", "music volume 0", "music resume" }, rec.Calls);

        // Detaching also disposes the backend, so the system owns what it was given.
        audio.UseBackend(null);
        Assert.True(rec.Disposed);
    }

    [Fact]
    public void SystemMadeBeforeItsHostStillAdvances()
    {
        var world = new Engine.Core.World();
        world.MakeCurrent();
        AssetRegistry.Of(world).Register("tick", Synth.Clip("tick", Synth.Tone(2000, 0.05f)));
        // Made while the world has no host, yet its voices must advance once one is attached.
        var audio = AudioSystem.Of(world);
        using var host = new HeadlessHost(world);
        audio.Play("tick");
        host.RunFrames(10);
        Assert.Empty(audio.Voices);
    }

    // However many effects are played, and whether the system or the host came first, the system
    // joins the host's frame once: a frame advances every voice by one frame's time.
    [Theory]
    [InlineData(false, 1)]
    [InlineData(false, 12)]
    [InlineData(true, 12)]
    public void EveryEffectPlayedAdvancesByOneFrameAFrame(bool systemBeforeHost, int plays)
    {
        var world = new Engine.Core.World();
        world.MakeCurrent();
        AssetRegistry.Of(world).Register("hum", Synth.Clip("hum", Synth.Tone(200, 1f)));
        // In this case the system and one voice exist before the host, so the system cannot join
        // the frame when it is created.
        AudioSystem? early = systemBeforeHost ? AudioSystem.Of(world) : null;
        if (early != null) early.Play("hum");
        using var host = new HeadlessHost(world) { FrameTime = 0.05f };
        var audio = early ?? AudioSystem.Of(world);
        for (int i = 0; i < plays; i++) audio.Play("hum");
        host.RunFrames(2);
        // Keeps the next check from passing on an empty list. If each of 12 plays joined the frame
        // again, two frames would advance the 1 s voices by 1.2 s and end them all.
        Assert.NotEmpty(audio.Voices);
        // The voice from before the host joins at the first play after it.
        Assert.All(audio.Voices, v => Assert.Equal(0.1f, v.Position, 4));
    }

    [Fact]
    public void VoicesBeyondTheLimitReplaceTheOldestOneShot()
    {
        var (host, audio) = Setup();
        using var _ = host;
        int loop = audio.PlayLoop("eff_wind");
        int first = audio.Play("eff_btn_click");
        // With the two above, MaxVoices + 2 effects are played and no frame runs, so none ends by
        // itself. Two one-shots must give way, beginning with the first; the loop is older still
        // but is kept.
        for (int i = 0; i < AudioSystem.MaxVoices; i++) audio.Play("eff_btn_click");
        Assert.Equal(AudioSystem.MaxVoices, audio.Voices.Count);
        Assert.Contains(audio.Voices, v => v.Id == loop);
        Assert.DoesNotContain(audio.Voices, v => v.Id == first);
    }
}
