using Engine.Assets;
using Engine.Core;

namespace Engine.Animation;

/// <summary>One state of a <see cref="StatePlayer"/>: a clip played once or looped at a speed.</summary>
public sealed class AnimState
{
    internal AnimState(string name, AnimationClip? clip, bool loop, float speed)
    {
        Name = name; Clip = clip; Loop = loop; Speed = speed;
    }
    public string Name { get; }
    public AnimationClip? Clip { get; set; }
    public bool Loop { get; set; }
    public float Speed { get; set; }
    /// <summary>Clip length in seconds (0 without a clip).</summary>
    public float Length => Clip?.Length ?? 0f;
    /// <summary>State entered when the clip has played once (null stays on the last pose).</summary>
    public string? Next { get; set; }
}

/// <summary>
/// A small state machine of clips driven by named triggers: a trigger moves the current state
/// along a matching transition (from that state or from any state) and is used up; a set trigger
/// waits until some transition takes it. A state that does not loop may move on by itself when
/// its clip ends. Events of the clips fire on the object's components once per pass.
/// </summary>
public class StatePlayer : Component, IAnimated, ICloneableComponent
{
    private readonly Dictionary<string, AnimState> _states = new();
    private readonly List<(string? from, string trigger, string to)> _transitions = new();
    private readonly HashSet<string> _triggers = new();
    private ClipSampler? _sampler;
    private AnimState? _current;
    private float _time;
    private float _passLocal = -1;
    private int _passIndex;

    public string? DefaultState { get; set; }
    public bool UseUnscaledTime { get; set; }
    public float Speed { get; set; } = 1f;

    /// <summary>Raised with the old and new state names on every state change.</summary>
    public event Action<string?, string>? StateChanged;

    public ClipSampler Sampler => _sampler ??= new ClipSampler(SceneObject);
    public AnimState? Current => _current;
    public string? CurrentStateName => _current?.Name;
    /// <summary>Seconds spent in the current state.</summary>
    public float StateTime => _time;
    public IEnumerable<AnimState> States => _states.Values;

    /// <summary>Every clip of every state (the controller's clip list).</summary>
    public IEnumerable<AnimationClip> Clips => _states.Values.Where(s => s.Clip != null).Select(s => s.Clip!).Distinct();

    /// <summary>A stable hash of a trigger or state name, for callers that keep hashes.</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            int h = (int)2166136261;
            foreach (char c in name) h = (h ^ c) * 16777619;
            return h;
        }
    }

    private readonly Dictionary<int, string> _names = new();

    private void Remember(string name) => _names[StringToHash(name)] = name;

    public AnimState AddState(string name, AnimationClip? clip, bool loop = false, float speed = 1f, string? next = null)
    {
        var s = new AnimState(name, clip, loop, speed) { Next = next };
        _states[name] = s;
        Remember(name);
        DefaultState ??= name;
        return s;
    }

    /// <summary>A transition on a trigger; from null means from any state.</summary>
    public StatePlayer AddTransition(string? from, string trigger, string to)
    {
        _transitions.Add((from, trigger, to));
        Remember(trigger);
        return this;
    }

    public AnimState? GetState(string name) => _states.TryGetValue(name, out var s) ? s : null;

    /// <summary>Length of a state's clip; 0 for an unknown state.</summary>
    public float GetStateLength(string name) => _states.TryGetValue(name, out var s) ? s.Length : 0f;

    public bool IsInState(string name) => _current?.Name == name;

    public void SetTrigger(string trigger) { _triggers.Add(trigger); Remember(trigger); }
    public void SetTrigger(int hash) { if (_names.TryGetValue(hash, out var n)) _triggers.Add(n); }
    public void ResetTrigger(string trigger) => _triggers.Remove(trigger);
    public void ResetTrigger(int hash) { if (_names.TryGetValue(hash, out var n)) _triggers.Remove(n); }
    public bool IsTriggerSet(string trigger) => _triggers.Contains(trigger);

    /// <summary>Enters a state at once, from the given share of its clip.</summary>
    public bool Play(string state, float normalizedTime = 0f)
    {
        if (!_states.TryGetValue(state, out var s)) return false;
        Enter(s, normalizedTime * s.Length);
        return true;
    }

    /// <summary>Back to the default state with no trigger set, paths bound afresh.</summary>
    public void Rebind()
    {
        Sampler.Rebind();
        _triggers.Clear();
        if (DefaultState != null && _states.TryGetValue(DefaultState, out var s)) Enter(s, 0);
        else _current = null;
    }

    /// <summary>A copy has the same states and transitions and starts in the default state.</summary>
    public void CopyTo(Component clone, CloneMap map)
    {
        var c = (StatePlayer)clone;
        foreach (var st in _states.Values) c.AddState(st.Name, st.Clip, st.Loop, st.Speed, st.Next);
        foreach (var (from, trigger, to) in _transitions) c.AddTransition(from, trigger, to);
        c.DefaultState = DefaultState;
        c.UseUnscaledTime = UseUnscaledTime;
        c.Speed = Speed;
    }

    private void Enter(AnimState s, float time)
    {
        var old = _current?.Name;
        _current = s;
        _time = time;
        _passIndex = s.Length > 0 ? (int)MathF.Floor(time / s.Length) : 0;
        _passLocal = time > 0 ? time - _passIndex * s.Length : -1;
        if (s.Clip != null) Sampler.Sample(s.Clip, Local(s, time));
        try { StateChanged?.Invoke(old, s.Name); } catch (Exception e) { Log.Exception(e, "StateChanged"); }
    }

    private static float Local(AnimState s, float time)
    {
        float len = s.Length;
        if (len <= 0) return 0;
        return s.Loop ? MathUtil.Repeat(time, len) : Math.Clamp(time, 0, len);
    }

    protected internal override void OnEnable()
    {
        AnimationSystem.Of(World).Register(this);
        if (_current == null && DefaultState != null && _states.TryGetValue(DefaultState, out var s)) Enter(s, 0);
    }

    protected internal override void OnDisable() => AnimationSystem.Of(World).Unregister(this);

    private bool TakeTrigger()
    {
        foreach (var (from, trigger, to) in _transitions)
        {
            if (from != null && from != _current?.Name) continue;
            if (!_triggers.Contains(trigger)) continue;
            if (!_states.TryGetValue(to, out var target)) continue;
            _triggers.Remove(trigger);
            Enter(target, 0);
            return true;
        }
        return false;
    }

    void IAnimated.Advance(float dt)
    {
        if (IsDestroyed) return;
        if (_current == null)
        {
            // States added after the component was enabled: start in the default one now.
            if (DefaultState == null || !_states.TryGetValue(DefaultState, out var d)) return;
            Enter(d, 0);
        }
        if (TakeTrigger() || _current == null) return;
        var s = _current;
        float len = s.Length;
        _time += dt * Speed * s.Speed;
        if (s.Clip == null || len <= 0)
        {
            if (s.Clip != null) Sampler.FireEvents(s.Clip, _passLocal, 0);
            _passLocal = 0;
            if (s.Next != null && _states.TryGetValue(s.Next, out var n0)) Enter(n0, 0);
            return;
        }
        if (s.Loop)
        {
            int pass = (int)MathF.Floor(_time / len);
            while (_passIndex < pass)
            {
                Sampler.FireEvents(s.Clip, _passLocal, len);
                if (_current != s) return;
                _passIndex++;
                _passLocal = -1;
            }
            float local = _time - pass * len;
            Sampler.Sample(s.Clip, local);
            Sampler.FireEvents(s.Clip, _passLocal, local);
            _passLocal = local;
            return;
        }
        float t = MathF.Min(_time, len);
        Sampler.Sample(s.Clip, t);
        Sampler.FireEvents(s.Clip, _passLocal, t);
        _passLocal = t;
        if (_current != s) return;
        if (_time >= len && s.Next != null && _states.TryGetValue(s.Next, out var n)) Enter(n, 0);
    }
}
