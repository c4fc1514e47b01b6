using Engine.Core;
using Engine.Hosting;

namespace Engine.Tweening;

/// <summary>
/// The tweens of one World. Advanced from the host's frame hook (scaled and unscaled) and
/// fixed-step hook; without a host a caller may drive <see cref="Update"/> by hand.
/// </summary>
public sealed class TweenManager : IDisposable
{
    private readonly World _world;
    private readonly List<Tween> _tweens = new();
    private readonly List<Tween> _scratch = new();
    private GameHost? _host;

    /// <summary>Ease used by tweens that set none.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;
    /// <summary>Kills tweens whose target object is gone instead of letting them write to it.</summary>
    public bool SafeMode { get; set; } = true;

    public TweenManager(World world)
    {
        _world = world;
        AttachTo(world.Get<GameHost>());
    }

    public static TweenManager Of(World world)
    {
        // Looked up on every tween call: only the first call per world may allocate.
        var m = world.Get<TweenManager>();
        if (m == null) { m = new TweenManager(world); world.Set(m); }
        if (m._host == null) m.AttachTo(world.Get<GameHost>());
        return m;
    }

    public static TweenManager Current => Of(World.Current);

    public int Count
    {
        get { int n = 0; foreach (var t in _tweens) if (t.IsActive && t.Parent == null) n++; return n; }
    }

    private void AttachTo(GameHost? host)
    {
        if (host == null || _host == host) return;
        Detach();
        _host = host;
        host.AfterFrame += OnAfterFrame;
        host.AfterFixedStep += OnAfterFixedStep;
    }

    private void Detach()
    {
        if (_host == null) return;
        _host.AfterFrame -= OnAfterFrame;
        _host.AfterFixedStep -= OnAfterFixedStep;
        _host = null;
    }

    private void OnAfterFrame(float dt) => Update(dt, _world.Time.UnscaledDeltaTime);
    private void OnAfterFixedStep() => FixedUpdate(_world.Time.FixedDeltaTime);

    internal T Add<T>(T t) where T : Tween
    {
        t.Manager = this;
        _tweens.Add(t);
        return t;
    }

    internal void Detach(Tween t) => _tweens.Remove(t);

    /// <summary>Advances the frame tweens: scaled ones by dt, unscaled ones by unscaledDt.</summary>
    public void Update(float dt, float unscaledDt) => Run(false, dt, unscaledDt);

    public void FixedUpdate(float fixedDt) => Run(true, fixedDt, fixedDt);

    private void Run(bool fixedStep, float dt, float unscaledDt)
    {
        if (_tweens.Count == 0) return;
        _scratch.Clear();
        _scratch.AddRange(_tweens);
        foreach (var t in _scratch)
        {
            if (!t.IsActive || t.Parent != null) continue;
            if (SafeMode && t.TargetGone()) { t.Kill(); continue; }
            float d;
            if (fixedStep) { if (t.UpdateMode != TweenUpdate.Fixed) continue; d = dt; }
            else if (t.UpdateMode == TweenUpdate.Normal) d = dt;
            else if (t.UpdateMode == TweenUpdate.Unscaled) d = unscaledDt;
            else continue;
            t.Tick(d);
        }
        _tweens.RemoveAll(static t => !t.IsActive || t.Parent != null);
    }

    // ---- queries and control by id or target ----

    // A scene object as the key also stands for its transform and components, so "every tween on
    // this object" is one call.
    private static bool Matches(Tween t, object idOrTarget)
    {
        if (!t.IsActive || t.Parent != null) return false;
        if (Equals(t.Id, idOrTarget) || ReferenceEquals(t.Target, idOrTarget)) return true;
        if (idOrTarget is not SceneObject so) return false;
        return t.Target switch
        {
            Transform tr => tr.SceneObject == so,
            Component c => c.SceneObject == so,
            _ => false,
        };
    }

    private List<Tween> Select(object idOrTarget)
    {
        var l = new List<Tween>();
        foreach (var t in _tweens) if (Matches(t, idOrTarget)) l.Add(t);
        return l;
    }

    /// <summary>Tweens (not nested) whose id equals, or whose target is, the given object (a scene object: or its transform or components).</summary>
    public List<Tween> Find(object idOrTarget) => Select(idOrTarget);

    // Control calls walk a pooled snapshot: a tween's callbacks may start or kill others mid-walk.
    private int ForEachMatch(object idOrTarget, Action<Tween> act)
    {
        var l = ScratchList<Tween>.Rent();
        try
        {
            foreach (var t in _tweens) if (Matches(t, idOrTarget)) l.Add(t);
            foreach (var t in l) act(t);
            return l.Count;
        }
        finally { ScratchList<Tween>.Return(l); }
    }

    public int Kill(object idOrTarget, bool complete = false)
        => complete ? ForEachMatch(idOrTarget, static t => t.Kill(true)) : ForEachMatch(idOrTarget, static t => t.Kill(false));

    public int Complete(object idOrTarget, bool withCallbacks = false)
        => withCallbacks ? ForEachMatch(idOrTarget, static t => t.Complete(true)) : ForEachMatch(idOrTarget, static t => t.Complete(false));

    public int Pause(object idOrTarget) => ForEachMatch(idOrTarget, static t => t.Pause());
    public int Play(object idOrTarget) => ForEachMatch(idOrTarget, static t => t.Play());
    public int TogglePause(object idOrTarget) => ForEachMatch(idOrTarget, static t => t.TogglePause());
    public int Restart(object idOrTarget) => ForEachMatch(idOrTarget, static t => t.Restart());
    public int Rewind(object idOrTarget) => ForEachMatch(idOrTarget, static t => t.Rewind());

    /// <summary>Whether a live tween has that id or target (playing only, unless asked).</summary>
    public bool IsTweening(object idOrTarget, bool alsoPaused = false)
    {
        foreach (var t in _tweens)
            if (Matches(t, idOrTarget) && !t.IsComplete && (alsoPaused || t.IsPlaying)) return true;
        return false;
    }

    public int KillAll(bool complete = false)
    {
        var l = ScratchList<Tween>.Rent();
        try
        {
            foreach (var t in _tweens) if (t.IsActive && t.Parent == null) l.Add(t);
            foreach (var t in l) t.Kill(complete);
            return l.Count;
        }
        finally { ScratchList<Tween>.Return(l); }
    }

    public void Dispose()
    {
        foreach (var t in _tweens.ToArray()) if (t.IsActive && t.Parent == null) t.Kill();
        _tweens.Clear();
        Detach();
    }
}
