using Engine.Assets;
using Engine.Core;

namespace Engine.Animation;

/// <summary>Playback state of one clip in a player.</summary>
public sealed class ClipState
{
    internal ClipState(string name, AnimationClip clip) { Name = name; Clip = clip; }
    public string Name { get; }
    public AnimationClip Clip { get; }
    /// <summary>Seconds played in the current run (not wrapped).</summary>
    public float Time { get; set; }
    public float Speed { get; set; } = 1f;
    public bool Playing { get; internal set; }
    public float Length => Clip.Length;
    public float NormalizedTime => Length > 0 ? Time / Length : 1f;
}

/// <summary>
/// Plays named clips on its object tree: one clip at a time (playing one stops the others),
/// with a default clip, per-clip speed, a queue, sampling at a time, and events fired once per
/// pass. Advanced after the frame callbacks, on scaled time unless told otherwise.
/// </summary>
public class ClipPlayer : Component, IAnimated, ICloneableComponent
{
    private readonly Dictionary<string, ClipState> _states = new();
    private readonly Queue<string> _queue = new();
    private ClipSampler? _sampler;
    private ClipState? _current;

    public AnimationClip? DefaultClip { get; set; }
    /// <summary>Plays the default clip when the object becomes active.</summary>
    public bool PlayAutomatically { get; set; } = true;
    public bool UseUnscaledTime { get; set; }
    /// <summary>Multiplies every clip's speed.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Raised with the clip's name when a clip that does not loop reaches its end.</summary>
    public event Action<string>? ClipFinished;

    public ClipSampler Sampler => _sampler ??= new ClipSampler(SceneObject);

    public IEnumerable<ClipState> States => _states.Values;
    public ClipState? this[string name] => _states.TryGetValue(name, out var s) ? s : null;
    public ClipState? Current => _current;

    public ClipPlayer AddClip(AnimationClip clip, string? name = null)
    {
        name ??= clip.Name;
        _states[name] = new ClipState(name, clip);
        DefaultClip ??= clip;
        return this;
    }

    public void RemoveClip(string name)
    {
        if (_states.Remove(name, out var s) && s == _current) _current = null;
    }

    public AnimationClip? GetClip(string name) => _states.TryGetValue(name, out var s) ? s.Clip : null;
    public bool HasClip(string name) => _states.ContainsKey(name);

    /// <summary>Length of a clip in seconds; 0 for a name the player does not have.</summary>
    public float GetLength(string name) => _states.TryGetValue(name, out var s) ? s.Clip.Length : 0f;

    public bool IsPlaying => _current != null && _current.Playing;
    public bool IsPlayingClip(string name) => _current != null && _current.Playing && _current.Name == name;

    /// <summary>Plays the default clip.</summary>
    public bool Play()
    {
        if (DefaultClip == null) return false;
        foreach (var s in _states.Values) if (s.Clip == DefaultClip) return Play(s.Name);
        return false;
    }

    /// <summary>Plays a clip from its start, stopping the others; false when there is no such clip.</summary>
    public bool Play(string name)
    {
        if (!_states.TryGetValue(name, out var s)) return false;
        StopAll();
        _queue.Clear();
        Start(s);
        return true;
    }

    private void Start(ClipState s)
    {
        _current = s;
        s.Time = 0;
        s.Playing = true;
        _passLocal = -1;
        _passIndex = 0;
        // The first pose shows at once, so a clip started this frame does not flash its old pose.
        Sampler.Sample(s.Clip, 0);
    }

    /// <summary>Plays the clip after the current one ends (at once when nothing plays).</summary>
    public bool PlayQueued(string name)
    {
        if (!_states.ContainsKey(name)) return false;
        if (!IsPlaying) return Play(name);
        _queue.Enqueue(name);
        return true;
    }

    public void Stop()
    {
        StopAll();
        _queue.Clear();
    }

    public void Stop(string name)
    {
        if (_states.TryGetValue(name, out var s)) { s.Playing = false; s.Time = 0; }
        if (_current?.Name == name) _current = null;
    }

    private void StopAll()
    {
        foreach (var s in _states.Values) { s.Playing = false; s.Time = 0; }
        _current = null;
    }

    /// <summary>Poses the tree as the clip is at the given time, without playing it.</summary>
    public void Sample(string name, float time)
    {
        if (_states.TryGetValue(name, out var s)) Sampler.Sample(s.Clip, s.Clip.WrapTime(time));
    }

    public void Rebind() => Sampler.Rebind();

    /// <summary>A copy shares the clips (they are assets) and starts stopped, like a fresh template.</summary>
    public void CopyTo(Component clone, CloneMap map)
    {
        var c = (ClipPlayer)clone;
        foreach (var st in _states.Values) c.AddClip(st.Clip, st.Name);
        foreach (var st in _states.Values) c._states[st.Name].Speed = st.Speed;
        c.DefaultClip = DefaultClip;
        c.PlayAutomatically = PlayAutomatically;
        c.UseUnscaledTime = UseUnscaledTime;
        c.Speed = Speed;
    }

    protected internal override void OnEnable()
    {
        AnimationSystem.Of(World).Register(this);
        if (PlayAutomatically && DefaultClip != null && !IsPlaying) Play();
    }

    protected internal override void OnDisable()
    {
        AnimationSystem.Of(World).Unregister(this);
        StopAll();
    }

    // Events fire for local times above _passLocal; -1 lets an event at 0 fire at a pass's start.
    private float _passLocal = -1;
    private int _passIndex;

    void IAnimated.Advance(float dt)
    {
        var s = _current;
        if (s == null || !s.Playing || IsDestroyed) return;
        var clip = s.Clip;
        float len = clip.Length;
        float time = s.Time + dt * Speed * s.Speed;
        s.Time = time;

        if (len <= 0)
        {
            Sampler.FireEvents(clip, _passLocal, 0);
            Finish(s);
            return;
        }

        if (clip.IsLooping)
        {
            int pass = (int)MathF.Floor(time / len);
            // Each pass fires its own events, even when one frame spans several passes.
            while (_passIndex < pass)
            {
                Sampler.FireEvents(clip, _passLocal, len);
                if (_current != s) return;
                _passIndex++;
                _passLocal = -1;
            }
            float local = time - pass * len;
            Sampler.Sample(clip, clip.WrapTime(time));
            Sampler.FireEvents(clip, _passLocal, local);
            _passLocal = local;
            return;
        }

        bool ends = time >= len;
        float t = ends ? len : time;
        Sampler.Sample(clip, t);
        Sampler.FireEvents(clip, _passLocal, t);
        _passLocal = t;
        if (_current != s || !s.Playing) return;
        if (ends && clip.Wrap == ClipWrap.Once) Finish(s);
        else if (ends) s.Time = len;
    }

    private void Finish(ClipState s)
    {
        s.Playing = false;
        if (_current == s) _current = null;
        try { ClipFinished?.Invoke(s.Name); } catch (Exception e) { Log.Exception(e, "ClipFinished"); }
        while (_current == null && _queue.Count > 0)
        {
            var next = _queue.Dequeue();
            if (_states.TryGetValue(next, out var n)) Start(n);
        }
    }
}
