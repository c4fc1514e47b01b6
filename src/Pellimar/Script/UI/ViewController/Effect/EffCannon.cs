/*
 * Plays the cannon's muzzle flash and flies its shell to a burst, both on the EffBase states. For
 * the shell, Fire works out start, target and flight time, and WaitDelay lasts for that flight
 * while MoveUpdate carries the shell along a straight line. Entering Play reports the burst to the
 * callback and starts its particles. Init clears the callback through Reset, so the order is Init,
 * AttachBlastAct, then Fire.
 */
using System.Numerics;
using Engine.Core;
using Engine.Particles;

namespace Pellimar;

/// <summary>The cannon's muzzle flash.</summary>
public partial class EffCannonFire : EffBase
{
    public SceneObject? MainParticleObj;

    public void Fire()
    {
        _delayTime = 0;
        SetActive(MainParticleObj, false);
        ChangeState(State.WaitDelay);
    }

    /// <summary>
    /// Sets the wait on entry, so a length left over from an earlier use cannot delay the flash.
    /// </summary>
    protected override void OnChange2WaitDelayState() => _waitTime = _delayTime;

    protected override void OnChange2PlayState()
    {
        _waitTime = MainDuration;
        SetActive(MainParticleObj, true);
        MainParticle?.Play();
    }
}

/// <summary>
/// The firework shell: flies from the cannon straight up the screen to the 82 % height line and
/// bursts there; the burst is what the cannon counts.
/// </summary>
public partial class EffCannonBullet : EffBase
{
    public enum MoveState { None = 0, Move = 1 }

    public const float BULLET_SAFE_HEIGHT = -5f;
    public const float BLAST_SCREEN_HEIGHT_RATE = 0.82f;

    public Transform? BulletTrans;
    public SceneObject? BullectParticleObj;
    public ParticleSystem? BulletParticle;
    public Transform? BlastTrans;
    public SceneObject? MainParticleObj;

    private MoveState _moveState;
    private float _moveTimer;
    private Action<EffCannonBullet>? _blastAct;
    private Vector3 _targetPos, _startPos;
    private float _velocity = 10f;

    public Vector3 TargetPos => _targetPos;
    public Vector3 StartPos => _startPos;
    public float FlightTime => _delayTime;

    public EffCannonBullet AttachBlastAct(Action<EffCannonBullet>? act)
    {
        _blastAct = act;
        return this;
    }

    public override void Reset()
    {
        _blastAct = null;
        SetActive(BullectParticleObj, false);
        SetActive(MainParticleObj, false);
        _moveState = MoveState.None;
        _moveTimer = 0;
        base.Reset();
    }

    public void Fire()
    {
        var shell = BulletTrans ?? Trans;
        var own = shell.Position;
        var cam = MapManager.Instance.TiledMapMono?.TripleDCamera;
        if (cam != null && cam.PixelHeight > 0)
        {
            // Screen x and depth are kept and only the height is replaced: a view 2000 pixels high
            // gives a target at 1640.
            var s = cam.WorldToScreenPoint(own);
            _targetPos = cam.ScreenToWorldPoint(new Vector3(s.X, cam.PixelHeight * BLAST_SCREEN_HEIGHT_RATE, s.Z));
        }
        else
        {
            // No board camera (a tool or a test): burst a fixed height above the cannon.
            _targetPos = own + new Vector3(0, 8f, 0);
        }
        // Start and target share one Z, so the flight stays in a single plane whatever the
        // cannon's own height.
        _targetPos.Z = BULLET_SAFE_HEIGHT;
        _startPos = own with { Z = BULLET_SAFE_HEIGHT };
        if (BlastTrans != null)
        {
            BlastTrans.Position = _targetPos;
            // The burst opens flat to the screen whatever the barrel's tilt.
            BlastTrans.Rotation = System.Numerics.Quaternion.Identity;
        }
        // An earlier burst may have hidden the shell, so a reused effect has to show it again.
        if (BulletTrans != null) SetActive(BulletTrans.SceneObject, true);
        if (MainParticleObj != null) MainParticleObj.Transform.Position = _targetPos;
        // Speed is constant, so time follows distance: the 8 units of the fallback at velocity 10
        // give 0.8 seconds.
        _delayTime = _velocity > 0 ? Vector3.Distance(_startPos, _targetPos) / _velocity : 0f;
        Prop3DCameraAllocate(_delayTime + MainDuration);
        SetActive(MainParticleObj, false);
        SetActive(BullectParticleObj, true);
        BulletParticle?.Play();
        ChangeState(State.WaitDelay);
        _moveState = MoveState.Move;
        _moveTimer = 0;
    }

    /// <summary>Keeps the second board camera on while the shell flies over the interface.</summary>
    partial void OnProp3DCameraAllocate(float seconds);
    private void Prop3DCameraAllocate(float seconds) => OnProp3DCameraAllocate(seconds);

    protected override void OnChange2WaitDelayState() => _waitTime = _delayTime;

    /// <summary>
    /// The callback comes at the start of the burst, not its end. The shell is hidden only when it
    /// is a separate object, because hiding the effect's own transform would take the burst with
    /// it.
    /// </summary>
    protected override void OnChange2PlayState()
    {
        _blastAct?.Invoke(this);
        // The shell is spent in its burst.
        if (BulletTrans != null && BulletTrans != Trans) SetActive(BulletTrans.SceneObject, false);
        _waitTime = MainDuration;
        SetActive(MainParticleObj, true);
        MainParticle?.Play();
    }

    /// <summary>
    /// Both timers start at zero in Fire and grow by the same step, so moving first puts the shell
    /// on its target in the very step in which StateUpdate enters Play and calls back.
    /// </summary>
    protected override void FixedStep()
    {
        MoveUpdate();
        StateUpdate();
    }

    private void MoveUpdate()
    {
        if (_moveState != MoveState.Move) return;
        var shell = BulletTrans ?? Trans;
        // Testing arrival first also covers a flight time of zero, which would otherwise be a
        // divisor below.
        if (_moveTimer >= _delayTime)
        {
            shell.Position = _targetPos;
            SetActive(BullectParticleObj, false);
            _moveState = MoveState.None;
            _moveTimer = 0;
        }
        else shell.Position = _startPos + (_targetPos - _startPos) * (_moveTimer / _delayTime);
        _moveTimer += World.Time.FixedDeltaTime;
    }
}
