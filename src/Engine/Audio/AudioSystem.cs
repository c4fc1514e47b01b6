using Engine.Assets;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Audio;

/// <summary>One playing effect. Read it while it plays: a stopped voice is reused for a later effect.</summary>
public sealed class AudioVoice
{
    public int Id { get; internal set; }
    public AudioClip Clip { get; internal set; } = null!;
    public bool Loop { get; internal set; }
    public float Volume { get; internal set; }
    /// <summary>Seconds played so far (wraps for loops).</summary>
    public float Position { get; internal set; }
}

/// <summary>
/// Sound effects and one music track, by clip name (clips are AudioClip assets of the world's
/// registry). The system keeps what plays and for how long itself, advanced by real frame time,
/// so the same code runs with a device or without one (tests, CI): the backend only makes the
/// sound. Nothing here throws for a missing clip; it logs once and plays nothing.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    /// <summary>Effects playing at once; the oldest one-shot gives way beyond this.</summary>
    public const int MaxVoices = 24;

    private readonly AssetRegistry _assets;
    private readonly List<AudioVoice> _voices = new();
    // Ended voices, taken again by the next effects: a sound played on every move makes no garbage.
    private readonly Stack<AudioVoice> _spareVoices = new();
    private int _nextId = 1;
    private float _effectVolume = 1f;
    private float _musicVolume = 1f;
    private float _musicPosition;

    public IAudioBackend Backend { get; private set; } = NullAudioBackend.Instance;

    private readonly World? _world;
    private GameHost? _attachedTo;

    public AudioSystem(AssetRegistry assets) => _assets = assets;

    private AudioSystem(AssetRegistry assets, World world) : this(assets) => _world = world;

    /// <summary>The world's audio system; made on first use and stepped by the world's host each frame.</summary>
    public static AudioSystem Of(World world) => world.Get<AudioSystem>() ?? Create(world);

    // Kept apart so the look-up above makes no closure at every sound.
    private static AudioSystem Create(World world) => world.GetOrCreate(() =>
    {
        var audio = new AudioSystem(AssetRegistry.Of(world), world);
        audio.AttachToHost();
        return audio;
    });

    // A system made before its world's host still gets its frames once the host exists.
    private void AttachToHost()
    {
        if (_world == null) return;
        var host = _world.Get<GameHost>();
        if (host == null || ReferenceEquals(host, _attachedTo)) return;
        _attachedTo = host;
        Subscribe(host);
    }

    // Apart from the checks above: the closure's captured local would be made at every call
    // (every sound), not only when it subscribes.
    private void Subscribe(GameHost host)
    {
        var world = _world!;
        host.AfterFrame += _ => Update(world.Time.UnscaledDeltaTime);
    }

    /// <summary>Switches to a device backend (null: silent). The old backend is disposed; the music carries over.</summary>
    public void UseBackend(IAudioBackend? backend)
    {
        backend ??= NullAudioBackend.Instance;
        if (ReferenceEquals(backend, Backend)) return;
        var old = Backend;
        Backend = backend;
        old.Dispose();
        foreach (var v in _voices) if (v.Loop) Backend.StartVoice(v.Id, v.Clip, v.Volume * _effectVolume, true);
        if (MusicClip != null && MusicPlaying)
        {
            Backend.StartMusic(MusicClip, MusicLoop, _musicVolume);
            if (MusicPaused) Backend.PauseMusic();
        }
    }

    public IReadOnlyList<AudioVoice> Voices => _voices;

    public float EffectVolume
    {
        get => _effectVolume;
        set
        {
            _effectVolume = Math.Clamp(value, 0f, 1f);
            foreach (var v in _voices) Backend.SetVoiceVolume(v.Id, v.Volume * _effectVolume);
        }
    }

    // ---- effects ----

    /// <summary>Plays a clip once; answers the voice id, or 0 when there is no such clip.</summary>
    public int Play(string name, float volume = 1f) => Start(name, volume, loop: false);

    /// <summary>Plays a clip over and over until stopped; answers the voice id, or 0.</summary>
    public int PlayLoop(string name, float volume = 1f) => Start(name, volume, loop: true);

    private int Start(string name, float volume, bool loop)
    {
        AttachToHost();
        var clip = _assets.Load<AudioClip>(name);
        if (clip == null || clip.Samples.Length == 0) return 0;
        if (_voices.Count >= MaxVoices)
        {
            int oldest = _voices.FindIndex(v => !v.Loop);
            if (oldest < 0) return 0;
            StopAt(oldest);
        }
        var voice = _spareVoices.Count > 0 ? _spareVoices.Pop() : new AudioVoice();
        voice.Id = _nextId++;
        voice.Clip = clip;
        voice.Loop = loop;
        voice.Volume = Math.Clamp(volume, 0f, 1f);
        voice.Position = 0;
        _voices.Add(voice);
        Backend.StartVoice(voice.Id, clip, voice.Volume * _effectVolume, loop);
        return voice.Id;
    }

    public bool IsPlaying(string name) => _voices.Exists(v => string.Equals(v.Clip.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>Stops every effect voice of that clip name.</summary>
    public void Stop(string name)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
            if (string.Equals(_voices[i].Clip.Name, name, StringComparison.OrdinalIgnoreCase)) StopAt(i);
    }

    public void StopVoice(int id)
    {
        int i = _voices.FindIndex(v => v.Id == id);
        if (i >= 0) StopAt(i);
    }

    /// <summary>Stops every effect (the music goes on).</summary>
    public void StopAll()
    {
        for (int i = _voices.Count - 1; i >= 0; i--) StopAt(i);
    }

    private void StopAt(int i)
    {
        var v = _voices[i];
        Backend.StopVoice(v.Id);
        _voices.RemoveAt(i);
        _spareVoices.Push(v);
    }

    // ---- music ----

    public AudioClip? MusicClip { get; private set; }
    public string? MusicName => MusicClip?.Name;
    public bool MusicLoop { get; private set; }
    /// <summary>A track is started and has not ended or been stopped (it may be paused).</summary>
    public bool MusicPlaying { get; private set; }
    public bool MusicPaused { get; private set; }
    public float MusicPosition => _musicPosition;

    public float MusicVolume
    {
        get => _musicVolume;
        set { _musicVolume = Math.Clamp(value, 0f, 1f); Backend.SetMusicVolume(_musicVolume); }
    }

    /// <summary>Makes the clip the one music track. The same track already playing goes on undisturbed.</summary>
    public bool PlayMusic(string name, bool loop = true)
    {
        AttachToHost();
        var clip = _assets.Load<AudioClip>(name);
        if (clip == null || clip.Samples.Length == 0) return false;
        if (MusicPlaying && ReferenceEquals(clip, MusicClip)) { MusicLoop = loop; return true; }
        StopMusic();
        MusicClip = clip;
        MusicLoop = loop;
        MusicPlaying = true;
        MusicPaused = false;
        _musicPosition = 0;
        Backend.StartMusic(clip, loop, _musicVolume);
        return true;
    }

    public void StopMusic()
    {
        if (MusicClip == null) return;
        Backend.StopMusic();
        MusicClip = null;
        MusicPlaying = false;
        MusicPaused = false;
        _musicPosition = 0;
    }

    public void PauseMusic()
    {
        if (!MusicPlaying || MusicPaused) return;
        MusicPaused = true;
        Backend.PauseMusic();
    }

    public void ResumeMusic()
    {
        if (!MusicPlaying || !MusicPaused) return;
        MusicPaused = false;
        Backend.ResumeMusic();
    }

    // ---- frame ----

    /// <summary>Advances the voices by real time: finished one-shots end, loops wrap, the backend is fed.</summary>
    public void Update(float unscaledDelta)
    {
        if (unscaledDelta > 0)
        {
            for (int i = _voices.Count - 1; i >= 0; i--)
            {
                var v = _voices[i];
                float len = v.Clip.Length;
                float pos = v.Position + unscaledDelta;
                if (pos >= len)
                {
                    if (!v.Loop) { StopAt(i); continue; }
                    pos %= len;
                }
                v.Position = pos;
            }
            if (MusicPlaying && !MusicPaused && MusicClip != null)
            {
                _musicPosition += unscaledDelta;
                float len = MusicClip.Length;
                if (_musicPosition >= len)
                {
                    if (MusicLoop) _musicPosition %= len;
                    else { Backend.StopMusic(); MusicPlaying = false; _musicPosition = len; }
                }
            }
        }
        try { Backend.Update(); }
        catch (Exception e) { Log.Exception(e, "Audio"); }
    }

    public void Dispose()
    {
        _voices.Clear();
        MusicClip = null;
        MusicPlaying = false;
        var b = Backend;
        Backend = NullAudioBackend.Instance;
        b.Dispose();
    }
}
