using Engine.Animation;
using Engine.Core;

namespace Engine.Tweening;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Every other loop plays backwards.</summary>
    Yoyo,
}

/// <summary>Which clock advances a tween.</summary>
public enum TweenUpdate
{
    /// <summary>Frame time, scaled by the time scale.</summary>
    Normal,
    /// <summary>Frame time, ignoring the time scale (interface timers, popups).</summary>
    Unscaled,
    /// <summary>The fixed step.</summary>
    Fixed,
}

/// <summary>
/// A timed animation: tweeners, sequences, path tweens, shakes and delayed calls share this
/// timeline (delay, loops, ease, callbacks, kill and completion). Tweens start on the manager's
/// next update after they are made; nested in a sequence they follow the sequence's clock.
/// </summary>
public abstract class Tween
{
    internal const double Eps = 1e-5;

    internal TweenManager? Manager;
    internal Sequence? Parent;

    // Callbacks; set them through the fluent helpers (OnComplete(...) and friends).
    internal Action? onStart, onPlay, onPause, onUpdate, onStepComplete, onComplete, onKill, onRewind;

    private bool _delayDone;
    private int _loopIndex;
    private SceneObject? _link;
    private Action<SceneObject>? _linkHandler;

    public object? Id { get; set; }
    /// <summary>What the tween animates (a transform, a component); Kill(target) finds it by this.</summary>
    public object? Target { get; set; }
    public float Delay { get; set; }
    public float Duration { get; protected internal set; }
    /// <summary>Number of loops; -1 loops for ever (inside a sequence, for ever counts as once).</summary>
    public int Loops { get; set; } = 1;
    public LoopType LoopType { get; set; }
    public Ease Ease { get; set; } = Ease.Unset;
    public AnimationCurve? EaseCurve { get; set; }
    public float Overshoot { get; set; } = Eases.DefaultOvershoot;
    public TweenUpdate UpdateMode { get; set; }
    public float TimeScale { get; set; } = 1f;
    /// <summary>Killed once complete (the default). Off keeps a finished tween for Restart or Rewind.</summary>
    public bool AutoKill { get; set; } = true;

    /// <summary>False once killed.</summary>
    public bool IsActive { get; private set; } = true;
    public bool IsPlaying { get; internal set; } = true;
    public bool IsComplete { get; private set; }
    /// <summary>True once the delay has passed and the start values are read.</summary>
    public bool HasStarted { get; private set; }
    public bool IsNested => Parent != null;
    public SceneObject? LinkedTo => _link;

    /// <summary>Time played since the delay ended, over all loops.</summary>
    public double Elapsed { get; private set; }
    public int CompletedLoops { get; private set; }

    private int EffectiveLoops => Loops < 0 ? (Parent != null ? 1 : -1) : Math.Max(1, Loops);

    /// <summary>Length of all loops, without the delay; infinity for endless loops.</summary>
    public double FullDuration
    {
        get
        {
            int l = EffectiveLoops;
            return l < 0 ? double.PositiveInfinity : (double)Duration * l;
        }
    }

    /// <summary>Reads the start values (tweeners) when the tween first starts.</summary>
    protected virtual void Startup() { }

    /// <summary>Puts the animated value at a time within one loop (0..Duration, already mirrored for yoyo).</summary>
    protected abstract void Apply(double loopTime, bool fireCallbacks);

    /// <summary>Called when a restart loop jumps back to its beginning.</summary>
    protected virtual void OnLoopRestart() { }

    internal float EasedProgress(double loopTime)
    {
        float t = Duration > 0 ? (float)Math.Clamp(loopTime / Duration, 0, 1) : 1f;
        if (EaseCurve != null) return Eases.Evaluate(EaseCurve, t);
        var e = Ease == Ease.Unset ? (Manager?.DefaultEase ?? Ease.OutQuad) : Ease;
        return Eases.Evaluate(e, t, Overshoot);
    }

    private void DoStartup()
    {
        if (HasStarted) return;
        HasStarted = true;
        try { Startup(); }
        catch (Exception e) { Log.Exception(e, "Tween startup"); Kill(); }
    }

    // ---- driving ----

    /// <summary>Advances a top-level tween by its clock's delta.</summary>
    internal void Tick(double dt)
    {
        if (!IsActive || !IsPlaying || IsComplete) return;
        dt *= TimeScale;
        if (!_delayDone)
        {
            _delayElapsed += dt;
            if (_delayElapsed + Eps < Delay) return;
            dt = Math.Max(0, _delayElapsed - Delay);
            _delayDone = true;
        }
        if (!HasStarted)
        {
            DoStartup();
            if (!IsActive) return;
            Invoke(onStart);
        }
        bool done = SetElapsed(Elapsed + dt, true);
        if (done) FinishTopLevel();
    }

    private double _delayElapsed;

    private void FinishTopLevel()
    {
        Invoke(onComplete);
        if (AutoKill && IsActive) Kill();
    }

    /// <summary>Drives a tween nested in a sequence to the given time since its slot began (delay included).</summary>
    internal void GotoNested(double slotTime, bool fire)
    {
        if (!IsActive) return;
        double t = slotTime - Delay;
        if (t < -Eps)
        {
            if (HasStarted && (Elapsed > 0 || IsComplete))
            {
                IsComplete = false;
                SetElapsed(0, fire);
            }
            return;
        }
        if (!HasStarted)
        {
            DoStartup();
            if (!IsActive) return;
            if (fire) Invoke(onStart);
        }
        double full = FullDuration;
        if (IsComplete && t >= full - Eps) return;
        if (!IsComplete && t <= Elapsed + Eps && t >= Elapsed - Eps && Elapsed > 0) return;
        IsComplete = false;
        bool done = SetElapsed(t, fire);
        if (done && fire) Invoke(onComplete);
    }

    /// <summary>Moves to a time over all loops; answers whether this reached the end.</summary>
    private bool SetElapsed(double total, bool fire)
    {
        double full = FullDuration;
        int loops = EffectiveLoops;
        bool completes = total >= full - Eps;
        if (completes) total = full;
        if (total < 0) total = 0;
        Elapsed = total;

        int loopIndex;
        double pos;
        if (completes)
        {
            loopIndex = loops - 1;
            pos = Duration;
        }
        else if (Duration <= 0)
        {
            loopIndex = 0;
            pos = 0;
        }
        else
        {
            loopIndex = (int)Math.Floor((total + Eps) / Duration);
            pos = Math.Max(0, total - loopIndex * (double)Duration);
        }

        // Finish each loop boundary crossed on the way, so steps inside every pass take effect.
        while (_loopIndex < loopIndex)
        {
            ApplyLoop(_loopIndex, Duration, fire);
            _loopIndex++;
            CompletedLoops = _loopIndex;
            if (fire) Invoke(onStepComplete);
            if (LoopType == LoopType.Restart) { OnLoopRestart(); ApplyLoop(_loopIndex, 0, fire); }
        }
        if (loopIndex < _loopIndex)
        {
            // Going back (rewind): restart from the first loop.
            _loopIndex = loopIndex;
            CompletedLoops = loopIndex;
            OnLoopRestart();
        }
        ApplyLoop(loopIndex, pos, fire);
        if (fire) Invoke(onUpdate);
        if (completes)
        {
            CompletedLoops = loops;
            IsComplete = true;
            if (Parent == null) IsPlaying = false;
            if (fire) Invoke(onStepComplete);
        }
        return completes;
    }

    private void ApplyLoop(int loopIndex, double pos, bool fire)
    {
        bool backward = LoopType == LoopType.Yoyo && (loopIndex & 1) == 1;
        double local = backward ? Duration - pos : pos;
        try { Apply(local, fire); }
        catch (Exception e)
        {
            // A target that went away mid-tween must not break every other tween.
            Log.Exception(e, "Tween");
            Kill();
        }
    }

    internal void Invoke(Action? a)
    {
        if (a == null) return;
        try { a(); } catch (Exception e) { Log.Exception(e, "Tween callback"); }
    }

    // ---- control ----

    public void Play()
    {
        if (!IsActive || IsPlaying || IsComplete) return;
        IsPlaying = true;
        Invoke(onPlay);
    }

    public void Pause()
    {
        if (!IsActive || !IsPlaying) return;
        IsPlaying = false;
        Invoke(onPause);
    }

    public void TogglePause()
    {
        if (IsPlaying) Pause(); else Play();
    }

    /// <summary>Back to the start values, paused.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (!IsActive) return;
        if (HasStarted) SetElapsed(0, false);
        OnLoopRestart();
        _loopIndex = 0;
        IsComplete = false;
        Elapsed = 0;
        CompletedLoops = 0;
        if (includeDelay) { _delayDone = false; _delayElapsed = 0; }
        IsPlaying = false;
        Invoke(onRewind);
    }

    /// <summary>Plays again from the start.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!IsActive) return;
        Rewind(includeDelay);
        IsPlaying = true;
        Invoke(onPlay);
    }

    /// <summary>Jumps to a time (delay excluded) and optionally plays on from there.</summary>
    public void Goto(float time, bool andPlay = false)
    {
        if (!IsActive) return;
        _delayDone = true;
        if (!HasStarted) { DoStartup(); if (!IsActive) return; }
        IsComplete = false;
        bool done = SetElapsed(time, false);
        IsPlaying = andPlay && !done;
        if (done && Parent == null) FinishTopLevel();
    }

    /// <summary>
    /// Jumps to the end and runs the completion action. Timed callbacks not yet reached are
    /// skipped unless asked for. Endless loops end at the end of their first loop.
    /// </summary>
    public void Complete(bool withCallbacks = false)
    {
        if (!IsActive || IsComplete) return;
        _delayDone = true;
        if (!HasStarted) { DoStartup(); if (!IsActive) return; }
        if (EffectiveLoops < 0)
        {
            Loops = 1;
            _loopIndex = 0;
        }
        SetElapsed(FullDuration, withCallbacks);
        IsPlaying = false;
        FinishTopLevel();
    }

    /// <summary>Stops the tween for good; with complete it first jumps to the end (see Complete).</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && !IsComplete)
        {
            bool autoKill = AutoKill;
            AutoKill = false;
            Complete(false);
            AutoKill = autoKill;
        }
        if (!IsActive) return;
        IsActive = false;
        IsPlaying = false;
        Unlink();
        OnKilled();
        Invoke(onKill);
    }

    protected virtual void OnKilled() { }

    // ---- owner binding ----

    /// <summary>Binds the tween's life to an object: it is killed (not completed) when the object is destroyed.</summary>
    public void LinkTo(SceneObject owner)
    {
        Unlink();
        if (owner.IsDestroyed) { Kill(); return; }
        _link = owner;
        _linkHandler = _ => Kill();
        owner.Destroyed += _linkHandler;
    }

    private void Unlink()
    {
        if (_link != null && _linkHandler != null) _link.Destroyed -= _linkHandler;
        _link = null;
        _linkHandler = null;
    }

    /// <summary>True when the tween's owner or its target object is gone.</summary>
    internal bool TargetGone()
    {
        if (_link != null && _link.IsDestroyed) return true;
        return Target switch
        {
            SceneObject so => so.IsDestroyed,
            Transform tr => tr.SceneObject != null && tr.SceneObject.IsDestroyed,
            Component c => c.IsDestroyed,
            _ => false,
        };
    }
}
