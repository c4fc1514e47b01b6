/*
 * Runs the bomb box as a state machine stepped by FixedStep, and the flight of a single bomb as a
 * second one. Fire on the box only adds a hit; FixedStep spends one hit per launch clip and calls
 * BombBorn on the cell when the clip ends. ModuleBomb needs Init first, then its caster, target
 * and blast action, then Fire, which fixes the path and starts the move. Both classes time a phase
 * by comparing _timer with the _waitTime that ChangeState set, and both tell their cell before
 * they recycle themselves.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Particles;

namespace Pellimar;

/// <summary>
/// The crate of up to four bombs. Each hit launches one bomb at the end of its own box clip;
/// hits during a clip queue up. When the last bomb has gone the box disappears.
/// </summary>
public partial class ModuleBombBox : ModuleBase
{
    /// <summary>
    /// A launch runs Wait, ReadyFire, Fire, then goes to ReadyFire if hits are queued, to Wait if
    /// not, or to Disappear and Done once no bomb is left.
    /// </summary>
    public enum BombBoxState { Wait = 0, ReadyFire = 1, Fire = 2, Disappear = 3, Done = 4 }

    public ClipPlayer? Anim;
    public Transform[] Bombs = Array.Empty<Transform>();
    public float _topDis = -0.02f;

    private int _hitCount;
    private int _curLayer = 4;
    private float _timer, _waitTime;
    private BombBoxState _bombBoxState = BombBoxState.Wait;
    private HexagonMapTiledItem? _casterMono;

    public override float TopDistance => _topDis;
    public BombBoxState State => _bombBoxState;
    public int CurLayer => _curLayer;
    public int HitCount => _hitCount;

    public ModuleBombBox SetCaster(HexagonMapTiledItem cell) { _casterMono = cell; return this; }

    public ModuleBombBox SetLayer(int n)
    {
        _curLayer = n;
        Anim?.Play(string.Format("anim_bomb_reset_to_{0}", n));
        return this;
    }

    /// <summary>
    /// Clears the hits and the state but leaves _curLayer alone, so a reused box needs SetLayer as
    /// well.
    /// </summary>
    public ModuleBombBox Init()
    {
        SetActive(true);
        _hitCount = 0;
        _bombBoxState = BombBoxState.Wait;
        _timer = 0;
        return this;
    }

    public void Fire() => _hitCount += 1;

    public Vector3 GetCurrentBombPos()
    {
        // Layer 4 reads Bombs[3]; layer 0, a short array or an empty slot falls back to the box's
        // own position.
        int i = _curLayer - 1;
        if (i >= 0 && i < Bombs.Length && Bombs[i] != null) return Bombs[i].Position;
        return Trans.Position;
    }

    protected override void FixedStep()
    {
        if (_hitCount > 0 && _bombBoxState == BombBoxState.Wait) ChangeState(BombBoxState.ReadyFire);
        bool changed = false;
        switch (_bombBoxState)
        {
            case BombBoxState.ReadyFire:
                // The hit is spent as the clip starts, so hits that arrive during it stay in
                // _hitCount for the next round.
                _hitCount -= 1;
                ChangeState(BombBoxState.Fire);
                changed = true;
                break;
            case BombBoxState.Fire:
                if (_timer >= _waitTime)
                {
                    // BombBorn runs before the count drops, so GetCurrentBombPos called during it
                    // still gives the bomb that is leaving.
                    _casterMono?.BombBorn();
                    _curLayer -= 1;
                    if (_curLayer <= 0) ChangeState(BombBoxState.Disappear);
                    else ChangeState(_hitCount > 0 ? BombBoxState.ReadyFire : BombBoxState.Wait);
                    changed = true;
                }
                break;
            case BombBoxState.Disappear:
                if (_timer >= _waitTime) { ChangeState(BombBoxState.Done); changed = true; }
                break;
            case BombBoxState.Done:
                var cell = _casterMono;
                // The state is back to Wait before the cell is told, and the cell is told before
                // RecycleSelf drops it.
                ChangeState(BombBoxState.Wait);
                cell?.OnBombBoxUseUp();
                RecycleSelf();
                changed = true;
                break;
        }
        // The pattern covers Fire and Disappear, both under !changed: a step that switches state
        // adds no time, so each new clip is timed from zero.
        if (!changed && _bombBoxState is BombBoxState.Fire or BombBoxState.Disappear) _timer += StepLength;
    }

    private void ChangeState(BombBoxState s)
    {
        if (s == _bombBoxState) return;
        if (s == BombBoxState.Fire)
        {
            string clip = string.Format("anim_bomb_box_{0}_to_{1}", _curLayer, _curLayer - 1);
            Anim?.Play(clip);
            // Without an Anim the wait is zero and the bomb leaves on the next step, so the queue
            // still moves on.
            _waitTime = Anim?.GetLength(clip) ?? 0f;
        }
        else if (s == BombBoxState.Disappear)
        {
            Anim?.Play("anim_bomb_box_disappear");
            _waitTime = Anim?.GetLength("anim_bomb_box_disappear") ?? 0f;
        }
        _bombBoxState = s;
        _timer = 0;
    }

    public override void RecycleSelf()
    {
        _casterMono = null;
        base.RecycleSelf();
    }
}

/// <summary>One flying bomb: a high arc from its box to the target, then an explosion there.</summary>
public partial class ModuleBomb : ModuleBase
{
    public enum BombState { None = 0, Move = 1, Explode = 2, Done = 3 }

    public const float TOP_OFFSET = 12f;
    public const float NORMAL_MOVE_TIME = 0.75f;
    public const float NON_TARGET_MOVE_TIME = 0.2f;

    public SceneObject? BombObj;
    public Transform? BombTrans;
    public ParticleSystem? HitBlastPar;
    public SceneObject? HitBlastObj;
    public SceneObject? FireObj;

    private BombState _state;
    private float _timer, _waitTime, _moveTime;
    private Vector3 _startPos, _endPos, _topPoint;
    private Action? _blastAction;
    private HexagonMapTiledItem? _target, _caster;

    public override float TopDistance => 0f;
    public BombState State => _state;
    public Vector3 StartPos => _startPos;
    public Vector3 EndPos => _endPos;
    public Vector3 TopPoint => _topPoint;
    public float MoveTime => _moveTime;
    public HexagonMapTiledItem? Target => _target;

    public override void Reset()
    {
        _caster = null;
        _target = null;
        _blastAction = null;
        _state = BombState.None;
        _timer = 0;
    }

    /// <summary>
    /// Reset comes first and drops the caster, target and blast action, so those must be set after
    /// Init. The scale is restored because the flight changes it.
    /// </summary>
    public ModuleBomb Init()
    {
        Reset();
        SetActive(true);
        EffBase.SetActive(BombObj, false);
        EffBase.SetActive(HitBlastObj, false);
        EffBase.SetActive(FireObj, false);
        if (BombTrans != null) { BombTrans.Rotation = Quaternion.Identity; BombTrans.LocalScale = Vector3.One; }
        return this;
    }

    public ModuleBomb SetCaster(HexagonMapTiledItem caster) { _caster = caster; return this; }
    public ModuleBomb SetTarget(HexagonMapTiledItem? target) { _target = target; return this; }
    public ModuleBomb AttachBlastAction(Action? act) { _blastAction = act; return this; }

    public void Fire()
    {
        _startPos = _caster?.BombBornPos() ?? Trans.Position;
        if (_target != null)
        {
            // Both ends of the path are read once, at launch, so the bomb does not follow a target
            // that moves later.
            _endPos = _target.BombHitPos();
            _topPoint = (_startPos + _endPos) * 0.5f + new Vector3(0, 0, -TOP_OFFSET);
            _moveTime = NORMAL_MOVE_TIME;
        }
        else
        {
            var from = _caster?.Transform.Position ?? _startPos;
            _endPos = from + new Vector3(0, 0, -4f);
            // The middle point lies halfway along the line, so the path is straight: it ends 4
            // units along negative Z from the caster after 0.2 s.
            _topPoint = (_startPos + _endPos) * 0.5f;
            _moveTime = NON_TARGET_MOVE_TIME;
        }
        Trans.Position = _startPos;
        ChangeState(BombState.Move);
    }

    protected override void FixedStep()
    {
        bool changed = false;
        switch (_state)
        {
            case BombState.None:
                return;
            case BombState.Move:
                if (_timer >= _waitTime)
                {
                    Trans.Position = _endPos;
                    ChangeState(BombState.Explode);
                    changed = true;
                }
                else
                {
                    // With a target, 0.375 s of the 0.75 s flight gives t = 0.5 and a scale of 1 +
                    // 2.4 * 0.25 = 1.6; at t = 0 the scale is 1.
                    float t = _waitTime > 0 ? _timer / _waitTime : 1f;
                    Trans.Position = BezierUtil.BezierCurve(_startPos, _topPoint, _endPos, t);
                    // Seen from above the climb hardly shows: the bomb swells toward the top of its arc.
                    if (BombTrans != null && _target != null) BombTrans.LocalScale = new Vector3(1f + 2.4f * t * (1 - t));
                }
                break;
            case BombState.Explode:
                if (_timer >= _waitTime) { ChangeState(BombState.Done); changed = true; }
                break;
            case BombState.Done:
                // The caster is told while the state is still Done and the bomb is not yet
                // recycled, so it can still read Target and EndPos.
                _caster?.OnBombDone(this);
                ChangeState(BombState.None);
                RecycleSelf();
                return;
        }
        if (!changed && _state is BombState.Move or BombState.Explode) _timer += StepLength;
    }

    private void ChangeState(BombState s)
    {
        if (s == BombState.Move)
        {
            _waitTime = _moveTime;
            EffBase.SetActive(HitBlastObj, false);
            EffBase.SetActive(BombObj, true);
            EffBase.SetActive(FireObj, true);
        }
        else if (s == BombState.Explode)
        {
            _waitTime = HitBlastPar?.Duration ?? 0f;
            EffBase.SetActive(HitBlastObj, true);
            HitBlastPar?.Play();
            EffBase.SetActive(BombObj, false);
            EffBase.SetActive(FireObj, false);
            // The hit is reported as the explosion starts, not when its particles end; _state
            // still reads Move during both calls.
            _blastAction?.Invoke();
            _target?.OnBombHit();
        }
        _state = s;
        _timer = 0;
    }

    public override void RecycleSelf()
    {
        EffBase.SetActive(BombObj, false);
        EffBase.SetActive(HitBlastObj, false);
        EffBase.SetActive(FireObj, false);
        base.RecycleSelf();
    }
}
