using Engine.Assets;
using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// Plays the named clips of an animated interface graphic (tutorial hands and the like) on a
/// single track, looping or once, and tells when a pass completes. Only track 0 exists.
/// </summary>
public class SkeletonPlayer : Component, IAnimated, ICloneableComponent
{
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private ClipSampler? _sampler;
    private AnimationClip? _clip;
    private float _time;
    private float _passLocal = -1;
    private int _passIndex;

    public bool UseUnscaledTime { get; set; }
    public float TimeScale { get; set; } = 1f;
    public string? CurrentAnimation => _clip?.Name;
    public bool Loop { get; private set; }
    public bool IsPlaying => _clip != null && (Loop || _time < _clip.Length);

    /// <summary>Raised with the clip's name at the end of every pass (each loop, or the one pass).</summary>
    public event Action<string>? Complete;

    public ClipSampler Sampler => _sampler ??= new ClipSampler(SceneObject);

    public SkeletonPlayer AddClip(AnimationClip clip) { _clips[clip.Name] = clip; return this; }
    public bool HasAnimation(string name) => _clips.ContainsKey(name);
    public float GetDuration(string name) => _clips.TryGetValue(name, out var c) ? c.Length : 0f;

    /// <summary>Starts a clip on a track (only 0 is played); false for an unknown clip.</summary>
    public bool SetAnimation(int track, string name, bool loop)
    {
        if (track != 0) Log.Warning($"SkeletonPlayer plays track 0 only (asked for {track})");
        if (!_clips.TryGetValue(name, out var clip)) { Log.Warning("No skeletal animation " + name); return false; }
        _clip = clip;
        Loop = loop;
        _time = 0;
        _passLocal = -1;
        _passIndex = 0;
        Sampler.Sample(clip, 0);
        return true;
    }

    /// <summary>A copy has the same clips and plays nothing yet.</summary>
    public void CopyTo(Component clone, CloneMap map)
    {
        var c = (SkeletonPlayer)clone;
        foreach (var clip in _clips.Values) c.AddClip(clip);
        c.UseUnscaledTime = UseUnscaledTime;
        c.TimeScale = TimeScale;
    }

    public void ClearTrack(int track = 0)
    {
        _clip = null;
        _time = 0;
    }

    protected internal override void OnEnable() => AnimationSystem.Of(World).Register(this);
    protected internal override void OnDisable() => AnimationSystem.Of(World).Unregister(this);

    void IAnimated.Advance(float dt)
    {
        var clip = _clip;
        if (clip == null || IsDestroyed) return;
        float len = clip.Length;
        if (!Loop && _time >= len && _passIndex > 0) return;
        _time += dt * TimeScale;
        if (len <= 0)
        {
            if (_passIndex == 0) { _passIndex = 1; Raise(clip); }
            return;
        }
        if (Loop)
        {
            int pass = (int)MathF.Floor(_time / len);
            while (_passIndex < pass)
            {
                Sampler.FireEvents(clip, _passLocal, len);
                _passIndex++;
                _passLocal = -1;
                Raise(clip);
                if (_clip != clip) return;
            }
            float local = _time - pass * len;
            Sampler.Sample(clip, local);
            Sampler.FireEvents(clip, _passLocal, local);
            _passLocal = local;
            return;
        }
        float t = MathF.Min(_time, len);
        Sampler.Sample(clip, t);
        Sampler.FireEvents(clip, _passLocal, t);
        _passLocal = t;
        if (_time >= len && _passIndex == 0)
        {
            _passIndex = 1;
            Raise(clip);
        }
    }

    private void Raise(AnimationClip clip)
    {
        try { Complete?.Invoke(clip.Name); } catch (Exception e) { Log.Exception(e, "SkeletonPlayer.Complete"); }
    }
}
