namespace Engine.Audio;

/// <summary>
/// What actually makes sound. The audio system keeps the model (what plays, loops, volumes);
/// a backend only carries the commands out. Headless runs use <see cref="NullAudioBackend"/>.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Starts an effect voice; the id is the audio system's.</summary>
    void StartVoice(int id, AudioClip clip, float volume, bool loop);
    void StopVoice(int id);
    void SetVoiceVolume(int id, float volume);

    void StartMusic(AudioClip clip, bool loop, float volume);
    void StopMusic();
    void PauseMusic();
    void ResumeMusic();
    void SetMusicVolume(float volume);

    /// <summary>Once per frame: keep streams fed and loops going.</summary>
    void Update();
}

/// <summary>No device: every command is accepted and nothing is heard.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public static readonly NullAudioBackend Instance = new();
    public void StartVoice(int id, AudioClip clip, float volume, bool loop) { }
    public void StopVoice(int id) { }
    public void SetVoiceVolume(int id, float volume) { }
    public void StartMusic(AudioClip clip, bool loop, float volume) { }
    public void StopMusic() { }
    public void PauseMusic() { }
    public void ResumeMusic() { }
    public void SetMusicVolume(float volume) { }
    public void Update() { }
    public void Dispose() { }
}
