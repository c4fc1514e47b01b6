using System.Runtime.InteropServices;
using Engine.Core;
using Raylib_cs;

namespace Engine.Audio;

/// <summary>
/// Sound through Raylib's audio device. Effects are Sounds made from the clip's samples (with
/// aliases so one clip can overlap itself); the music is a stream decoded from an in-memory
/// WAV, which loops without a gap. Only made by <see cref="TryCreate"/>, which answers null when
/// there is no device, so machines without sound simply stay silent.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private const int MaxCopiesPerClip = 4;

    private sealed class ClipSounds
    {
        public readonly List<Sound> Sounds = new();
    }

    private readonly record struct Voice(AudioClip Clip, Sound Sound, bool Loop);

    private readonly Dictionary<AudioClip, ClipSounds> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> _voices = new();
    private Music _music;
    private bool _hasMusic;
    private bool _musicPaused;
    private void* _musicData;
    private bool _disposed;

    private RaylibAudioBackend() { }

    /// <summary>Opens the audio device; null (and nothing left open) when there is none.</summary>
    public static RaylibAudioBackend? TryCreate()
    {
        try
        {
            // Looking for a device on a machine without one makes the sound libraries print a page
            // of errors; they are held back while the device opens, and one line says what happened.
            bool alsaQuiet = AlsaErrors.Silence(true);
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            try { Raylib.InitAudioDevice(); }
            finally
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
                if (alsaQuiet) AlsaErrors.Silence(false);
            }
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Warning("Audio: no audio device, running silent");
                return null;
            }
            return new RaylibAudioBackend();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning("Audio: native audio unavailable (" + e.Message + "), running silent");
            return null;
        }
    }

    private Sound SoundFor(AudioClip clip)
    {
        if (!_sounds.TryGetValue(clip, out var set)) _sounds[clip] = set = new ClipSounds();
        foreach (var s in set.Sounds) if (!Raylib.IsSoundPlaying(s)) return s;
        if (set.Sounds.Count == 0)
        {
            var wavBytes = clip.ToWav();
            Wave wave;
            fixed (byte* p = wavBytes)
            fixed (byte* type = ".wav\0"u8)
                wave = Raylib.LoadWaveFromMemory((sbyte*)type, p, wavBytes.Length);
            var sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            set.Sounds.Add(sound);
            return sound;
        }
        if (set.Sounds.Count < MaxCopiesPerClip)
        {
            var alias = Raylib.LoadSoundAlias(set.Sounds[0]);
            set.Sounds.Add(alias);
            return alias;
        }
        return set.Sounds[0]; // all copies busy: restart the first
    }

    public void StartVoice(int id, AudioClip clip, float volume, bool loop)
    {
        var s = SoundFor(clip);
        Raylib.SetSoundVolume(s, volume);
        Raylib.PlaySound(s);
        _voices[id] = new Voice(clip, s, loop);
    }

    public void StopVoice(int id)
    {
        if (_voices.Remove(id, out var v)) Raylib.StopSound(v.Sound);
    }

    public void SetVoiceVolume(int id, float volume)
    {
        if (_voices.TryGetValue(id, out var v)) Raylib.SetSoundVolume(v.Sound, volume);
    }

    public void StartMusic(AudioClip clip, bool loop, float volume)
    {
        StopMusic();
        var wavBytes = clip.ToWav();
        // The stream reads from this memory while it plays, so it must not move or go away.
        _musicData = NativeMemory.Alloc((nuint)wavBytes.Length);
        wavBytes.AsSpan().CopyTo(new Span<byte>(_musicData, wavBytes.Length));
        fixed (byte* type = ".wav\0"u8)
            _music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)_musicData, wavBytes.Length);
        _music.Looping = loop;
        _hasMusic = true;
        _musicPaused = false;
        Raylib.SetMusicVolume(_music, volume);
        Raylib.PlayMusicStream(_music);
    }

    public void StopMusic()
    {
        if (!_hasMusic) return;
        Raylib.StopMusicStream(_music);
        Raylib.UnloadMusicStream(_music);
        NativeMemory.Free(_musicData);
        _musicData = null;
        _hasMusic = false;
    }

    public void PauseMusic() { if (_hasMusic) { Raylib.PauseMusicStream(_music); _musicPaused = true; } }
    public void ResumeMusic() { if (_hasMusic) { Raylib.ResumeMusicStream(_music); _musicPaused = false; } }
    public void SetMusicVolume(float volume) { if (_hasMusic) Raylib.SetMusicVolume(_music, volume); }

    public void Update()
    {
        if (_hasMusic && !_musicPaused) Raylib.UpdateMusicStream(_music);
        foreach (var v in _voices.Values)
            if (v.Loop && !Raylib.IsSoundPlaying(v.Sound)) Raylib.PlaySound(v.Sound);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        StopMusic();
        foreach (var set in _sounds.Values)
        {
            for (int i = set.Sounds.Count - 1; i >= 1; i--) Raylib.UnloadSoundAlias(set.Sounds[i]);
            if (set.Sounds.Count > 0) Raylib.UnloadSound(set.Sounds[0]);
        }
        _sounds.Clear();
        _voices.Clear();
        Raylib.CloseAudioDevice();
    }
}

/// <summary>The ALSA library's own error printing (Linux), switched off and on again around device probing.</summary>
internal static unsafe class AlsaErrors
{
    private static nint _setHandler = -1;

    /// <summary>Silences (or restores) ALSA's messages; false when there is no ALSA library to ask.</summary>
    public static bool Silence(bool quiet)
    {
        if (!OperatingSystem.IsLinux()) return false;
        if (_setHandler == -1)
        {
            _setHandler = 0;
            if (System.Runtime.InteropServices.NativeLibrary.TryLoad("libasound.so.2", out var lib)
                && System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var fn))
                _setHandler = fn;
        }
        if (_setHandler == 0) return false;
        var set = (delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)_setHandler;
        // A null handler puts back ALSA's default printing.
        set(quiet ? &Ignore : null);
        return true;
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly]
    private static void Ignore(nint file, int line, nint function, int err, nint format) { }
}
