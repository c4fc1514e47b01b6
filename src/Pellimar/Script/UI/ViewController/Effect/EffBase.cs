/*
 * Runs pooled board effects as a small state machine driven by the fixed step. A subclass's play
 * call enters WaitDelay; StateUpdate compares _timer with _waitTime and moves on to Play, then to
 * DestroyDelay and back to the pool, or to rest when auto recycling is off. ChangeState calls a
 * hook on entry to each timed state, and there subclasses set _waitTime and start their particles.
 * The states share _waitTime, so a hook that leaves it alone inherits the previous length. Init
 * comes before playing, since it zeroes that wait.
 */
using System.Numerics;
using Engine.Core;
using Engine.Particles;
using Engine.Tweening;

namespace Pellimar;

/// <summary>
/// Base of the pooled board effects: wait, play for the particle duration, linger, go back to the pool.
/// </summary>
public abstract partial class EffBase : Component
{
    public enum State { None = 0, WaitDelay = 1, Play = 2, DestroyDelay = 3 }

    public ParticleSystem? MainParticle;

    protected bool _autoRecycle = true;
    protected float _delayTime;
    protected float _timer;
    protected float _waitTime;
    protected State _state = State.None;

    public SceneObject Obj => SceneObject;
    public Transform Trans => Transform;
    public State CurrentState => _state;

    /// <summary>
    /// Zero without a particle system, which makes Play end on the step after it begins.
    /// </summary>
    protected float MainDuration => MainParticle?.Duration ?? 0f;

    public virtual void Init(bool autoRecycle)
    {
        Reset();
        _autoRecycle = autoRecycle;
    }

    public virtual void Reset()
    {
        _autoRecycle = true;
        _timer = 0;
        _waitTime = 0;
        _state = State.None;
    }

    protected virtual void OnChange2DestroyDelayState() { }
    protected virtual void OnChange2WaitDelayState() { }
    protected virtual void OnChange2PlayState() { }
    protected virtual void OnEnd() { }

    protected override void FixedStep() => StateUpdate();

    public void SetActive(bool active) => SetActive(SceneObject, active);

    public static void SetActive(SceneObject? obj, bool active)
    {
        if (obj != null && obj.ActiveSelf != active) obj.SetActive(active);
    }

    public void SetParent(Transform parent) => Trans.SetParent(parent, false);

    public void RecycleSelf()
    {
        // A tween may outlive the effect (the kill burst's sink is longer than its particles): it
        // must not move the object once the pool hands it out again.
        Tweens.Kill(SceneObject);
        SetActive(false);
        ObjectPoolManager.Instance.ReturnObjectToPool(SceneObject);
    }

    /// <summary>
    /// The hook runs first, while _state still names the old state. It can set _waitTime, but a
    /// state or timer it sets itself is overwritten on return.
    /// </summary>
    public void ChangeState(State state)
    {
        switch (state)
        {
            case State.WaitDelay: OnChange2WaitDelayState(); break;
            case State.Play: OnChange2PlayState(); break;
            case State.DestroyDelay: OnChange2DestroyDelayState(); break;
        }
        _state = state;
        _timer = 0;
    }

    /// <summary>
    /// The timer is tested before it grows, so a wait of zero ends on the first step. With a wait
    /// of 0.05 and steps of 0.02 it reads 0, 0.02, 0.04 and 0.06, and the fourth step moves on.
    /// </summary>
    public void StateUpdate()
    {
        bool changed = false;
        switch (_state)
        {
            case State.None:
                return;
            case State.WaitDelay:
                if (_timer >= _waitTime) { ChangeState(State.Play); changed = true; }
                break;
            case State.Play:
                if (_timer >= _waitTime)
                {
                    // The state is still Play during this call, so a state set from inside it is
                    // replaced just below.
                    OnEnd();
                    // Without auto recycling the object is only hidden and idle; it goes back to
                    // the pool when its owner calls RecycleSelf.
                    if (_autoRecycle) ChangeState(State.DestroyDelay);
                    else { SetActive(false); _timer = 0; _state = State.None; }
                    changed = true;
                }
                break;
            case State.DestroyDelay:
                if (_timer >= _waitTime)
                {
                    // Made idle before the return, so the pool receives an effect whose updates do
                    // nothing until it is played again.
                    _timer = 0;
                    _state = State.None;
                    RecycleSelf();
                    changed = true;
                }
                break;
        }
        // A step that changes state adds no time, so the new state starts from zero.
        if (!changed) _timer += World.Time.FixedDeltaTime;
    }

    protected void PlayMain()
    {
        if (MainParticle == null) return;
        SetActive(MainParticle.SceneObject, true);
        MainParticle.Play();
    }
}

/// <summary>The burst over a cell whose top run is removed; it sinks onto the cell as it plays.</summary>
public partial class EffTiledKillStart : EffBase
{
    public const float TOP_OFFSET = 1.2f;
    public const float DESTROY_DELAY = 0.3f;

    private int _tiledCount = 1;
    private float _duration;
    private Action? _playEndAct;

    /// <summary>The removed pieces the burst stands for, and how long it sinks onto the cell.</summary>
    public int TiledCount => _tiledCount;
    public float Duration => _duration;

    /// <summary>
    /// The unused optional parameter gives this a different signature from the inherited SetParent:
    /// a call through this type gets the offset and the chaining, a call through EffBase the plain
    /// version.
    /// </summary>
    public EffTiledKillStart SetParent(Transform parent, bool _ = false)
    {
        Trans.SetParent(parent, false);
        Trans.LocalPosition = new Vector3(0, 0, -TOP_OFFSET);
        return this;
    }

    public void Play(int count, float duration, Action? endAct)
    {
        SetActive(true);
        _tiledCount = count;
        _duration = duration;
        _playEndAct = endAct;
        if (MainParticle != null) SetActive(MainParticle.SceneObject, false);
        ChangeState(State.WaitDelay);
    }

    protected override void OnChange2PlayState()
    {
        Tweens.Kill(SceneObject);
        var p = Trans.Position;
        // The start is an absolute world Z that grows more negative with the pieces removed: 5
        // pieces give 5 * -0.2 - 1.2 = -2.2. The end is the Z the effect had on entry, so it must
        // be parented and placed before Play begins.
        float from = _tiledCount * -0.2f - TOP_OFFSET;
        float to = p.Z;
        Trans.Position = p with { Z = from };
        if (_duration > 0)
            Trans.MoveZTo(to, _duration).SetEase(Ease.Linear);
        else Trans.Position = p;
        _waitTime = MainDuration;
        PlayMain();
    }

    /// <summary>
    /// Fires when the particle duration is over, before the linger, so the caller does not wait for
    /// DESTROY_DELAY.
    /// </summary>
    protected override void OnEnd() => _playEndAct?.Invoke();

    /// <summary>
    /// Replaces the particle duration left in _waitTime; otherwise the linger would last as long as
    /// the burst.
    /// </summary>
    protected override void OnChange2DestroyDelayState() => _waitTime = DESTROY_DELAY;
}

/// <summary>The coloured shards of one piece broken by a booster.</summary>
public partial class EffTiledPieces : EffBase
{
    /// <summary>
    /// The material's colour wins over the table's, which serves when no material is found. A
    /// colour missing from the table leaves the particle as it was, even if a material exists for
    /// it.
    /// </summary>
    public EffTiledPieces SetColor(HexagonTiledColor color)
    {
        if (MainParticle != null && BoardMaterialArt.PieceColors.TryGetValue(color, out var c))
        {
            var mat = ResourcesManager.Instance.ColorMaterials.TryGetValue(color, out var g) ? g.NormalColor : null;
            MainParticle.StartColorA = mat?.Color ?? c;
            MainParticle.StartColorB = null;
        }
        return this;
    }

    /// <summary>
    /// Becomes the piece's sibling rather than its child, so the shards stay put when the piece
    /// itself moves or is hidden.
    /// </summary>
    public EffTiledPieces AttachEff(HexagonItem piece)
    {
        var parent = piece.Transform.Parent;
        if (parent != null) Trans.SetParent(parent, false);
        Trans.LocalPosition = piece.Transform.LocalPosition;
        return this;
    }

    public void Play()
    {
        SetActive(true);
        ChangeState(State.WaitDelay);
    }

    protected override void OnChange2PlayState()
    {
        // No linger hook follows, so this length also times DestroyDelay: 0.5 seconds of particles
        // means a return to the pool about 1 second after they start.
        _waitTime = MainDuration;
        PlayMain();
    }
}

/// <summary>The blast of a rocket hit on a cell.</summary>
public partial class EffRocketHitBlast : EffBase
{
    private Action? _endAct;

    /// <summary>
    /// The offset is added to the local Z of the top piece, or of the cell's root when the stack is
    /// empty: a top piece at -0.8 with an offset of -0.5 puts the blast at -1.3.
    /// </summary>
    public EffRocketHitBlast AttachEff(HexagonMapTiledItem cell, float offset)
    {
        Transform parent, reference;
        var stack = cell.ContainsCluster;
        if (stack.Count == 0) { parent = cell.HexagonRoot; reference = parent; }
        else { reference = stack.Contents[^1].Transform; parent = reference.Parent ?? cell.HexagonRoot; }
        Trans.SetParent(parent, true);
        Trans.SetAsLastSibling();
        var local = reference.LocalPosition;
        Trans.LocalPosition = local with { Z = local.Z + offset };
        return this;
    }

    public void Play(Action? endAct)
    {
        SetActive(true);
        _endAct = endAct;
        // Kept hidden through the wait; PlayMain shows it again.
        if (MainParticle != null) SetActive(MainParticle.SceneObject, false);
        ChangeState(State.WaitDelay);
    }

    protected override void OnChange2PlayState()
    {
        _waitTime = MainDuration;
        PlayMain();
    }

    protected override void OnEnd() => _endAct?.Invoke();
}

/// <summary>The hammer's twin of the rocket blast (the board does not play it).</summary>
public partial class EffHammerHitBlast : EffRocketHitBlast
{
}
