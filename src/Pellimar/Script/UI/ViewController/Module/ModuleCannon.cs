/*
 * Fires queued hits one at a time through a state machine that FixedStep advances. Fire adds to
 * _hitCount; the cannon rises, repeats FireReady, Fire and FireDone until the count is spent, then
 * lowers and waits. Shoot takes a flash and a shell from the pools, and the shell's burst comes
 * back through OnBulletBlast whatever state the cannon is in by then. Init and AttachAct belong
 * before the first hit, and RecycleSelf hands the pooled effects back.
 */
using Engine.Animation;
using Engine.Core;

namespace Pellimar;

/// <summary>
/// The cannon that never breaks: each hit raises it, fires one firework shell up the screen and,
/// when no hits are left, lowers it again. Every burst counts as one firework for the cell.
/// </summary>
public partial class ModuleCannon : ModuleBase
{
    /// <summary>
    /// From Wait, Fire(2) gives Up, FireReady, Fire, FireDone, FireReady, Fire, FireDone, Down,
    /// Wait.
    /// </summary>
    public enum State { Wait = 0, Up = 1, FireReady = 2, Fire = 3, FireDone = 4, Down = 5 }

    public const string CANNON_UP = "anim_module_cannon_up";
    public const string CANNON_FIRE = "anim_module_cannon_fire";
    public const string CANNON_DOWN = "anim_module_cannon_down";
    public const string CANNON_RESET = "anim_module_cannon_reset";

    public float _topDis = -0.02f;
    public ClipPlayer? Anim;
    /// <summary>The muzzle, where flashes and shells start.</summary>
    public Transform? MuzzleTrans;

    private readonly List<EffCannonFire> _fireBox = new();
    private readonly List<EffCannonBullet> _bulletBox = new();
    /// <summary>
    /// Shells fired and not yet burst; _bulletBox keeps the burst ones too, until RecycleSelf.
    /// </summary>
    private readonly List<EffCannonBullet> _notWorkBulletBox = new();
    private Action? _fireAct, _blastAct, _theLastBlastAct;
    /// <summary>
    /// True once the current fire clip has let off its shot, so one clip gives one shell.
    /// </summary>
    private bool _fireReady;
    private float _fireAppearTime = 0.3f;
    private State _state = State.Wait;
    private float _timer, _waitTime;
    private int _hitCount;

    public override float TopDistance => _topDis;
    public State CurrentState => _state;
    public int HitCount => _hitCount;
    public int ShellsInFlight => _notWorkBulletBox.Count;

    public ModuleCannon Init()
    {
        _hitCount = 0;
        _notWorkBulletBox.Clear();
        Anim?.Play(CANNON_RESET);
        // Set straight to Down because ChangeState ignores a change to the same state; this way
        // Wait is really entered and the timer cleared.
        _state = State.Down;
        ChangeState(State.Wait);
        return this;
    }

    public ModuleCannon AttachAct(Action? fireAct, Action? blastAct, Action? lastBlastAct)
    {
        _fireAct = fireAct;
        _blastAct = blastAct;
        _theLastBlastAct = lastBlastAct;
        return this;
    }

    /// <summary>
    /// Only counts; hits added while the cannon goes down are served after it reaches Wait, by
    /// raising it again.
    /// </summary>
    public void Fire(int count) => _hitCount += count;

    public override void RecycleSelf()
    {
        var pools = ObjectPoolManager.Instance;
        for (int i = _fireBox.Count - 1; i >= 0; i--) pools.ReturnObjectToPool(_fireBox[i].SceneObject);
        for (int i = _bulletBox.Count - 1; i >= 0; i--) pools.ReturnObjectToPool(_bulletBox[i].SceneObject);
        // The lists are emptied after the return, or the next recycle would hand the same objects
        // back a second time.
        _fireBox.Clear();
        _bulletBox.Clear();
        _notWorkBulletBox.Clear();
        base.RecycleSelf();
    }

    public override void Reset()
    {
        Anim?.Play(CANNON_RESET);
        ChangeState(State.Wait);
    }

    protected override void FixedStep()
    {
        if (_hitCount > 0 && _state == State.Wait) ChangeState(State.Up);
        bool changed = false;
        switch (_state)
        {
            case State.Up:
                if (_timer >= _waitTime) { ChangeState(State.FireReady); changed = true; }
                break;
            case State.FireReady:
                ChangeState(State.Fire);
                changed = true;
                break;
            case State.Fire:
                // The shot always goes, even when the fire clip is missing or shorter than the shot moment:
                // a lost shot would leave its cell waiting for a burst that never comes.
                if (!_fireReady && (_timer >= _fireAppearTime || _timer >= _waitTime)) Shoot();
                // Checked after the shot: with a 0.2 s clip, the shot and the change to FireDone
                // fall in the same step.
                if (_timer >= _waitTime) { ChangeState(State.FireDone); changed = true; }
                break;
            case State.FireDone:
                // The count already dropped on entering FireDone, so zero here means the shot just
                // made was the last.
                ChangeState(_hitCount <= 0 ? State.Down : State.FireReady);
                changed = true;
                break;
            case State.Down:
                if (_timer >= _waitTime) { ChangeState(State.Wait); changed = true; }
                break;
        }
        if (!changed && _state is State.Up or State.Fire or State.Down) _timer += StepLength;
    }

    private void Shoot()
    {
        _fireReady = true;
        var parent = MuzzleTrans ?? Trans;
        var fire = BlockerPools.Take(ObjectPoolName.EFF_CANNON_FIRE_OBJ_POOL)?.GetComponent<EffCannonFire>();
        if (fire != null)
        {
            fire.Init(true);
            _fireBox.Add(fire);
            fire.Trans.SetParent(parent, false);
            fire.Trans.SetAsLastSibling();
            fire.Fire();
        }
        var shell = BlockerPools.Take(ObjectPoolName.EFF_CANNON_BULLET_OBJ_POOL)?.GetComponent<EffCannonBullet>();
        if (shell != null)
        {
            shell.Init(true);
            _bulletBox.Add(shell);
            // Listed before Fire, so that a burst raised at once still finds its shell here.
            _notWorkBulletBox.Add(shell);
            shell.Trans.SetParent(parent, false);
            shell.Trans.SetAsLastSibling();
            shell.AttachBlastAct(OnBulletBlast).Fire();
        }
        else
        {
            // Without a shell the firework still counts, so the board never waits for it.
            _blastAct?.Invoke();
            if (_notWorkBulletBox.Count == 0) _theLastBlastAct?.Invoke();
        }
    }

    private void OnBulletBlast(EffCannonBullet shell)
    {
        _blastAct?.Invoke();
        _notWorkBulletBox.Remove(shell);
        // Runs whenever no shell is left in the air, so a volley whose first shell bursts before
        // the second is fired gets this call twice.
        if (_notWorkBulletBox.Count == 0) _theLastBlastAct?.Invoke();
    }

    private void ChangeState(State s)
    {
        if (s == _state) return;
        switch (s)
        {
            case State.Up:
                Anim?.Play(CANNON_UP);
                _waitTime = Anim?.GetLength(CANNON_UP) ?? 0f;
                break;
            case State.Fire:
                Anim?.Play(CANNON_FIRE);
                _waitTime = Anim?.GetLength(CANNON_FIRE) ?? 0f;
                _fireReady = false;
                SoundUtil.PlaySound("cannon_fire");
                break;
            case State.FireDone:
                // A hit is spent when its clip ends, so until then HitCount still includes the
                // shot being fired.
                _hitCount -= 1;
                _fireAct?.Invoke();
                break;
            case State.Down:
                Anim?.Play(CANNON_DOWN);
                _waitTime = Anim?.GetLength(CANNON_DOWN) ?? 0f;
                break;
        }
        _state = s;
        _timer = 0;
    }
}
