using Engine.Animation;
using Engine.Core;
using Engine.Particles;

namespace Pellimar;

/// <summary>The dice badge riding on top of a dice cell's stack.</summary>
public partial class ModuleDice : ModuleBase
{
    public float _topDistance = -0.6f;
    public override float TopDistance => _topDistance;
    public ModuleDice Init() => this;
}

/// <summary>The roll shown over a dice cell when its top run goes: the die tumbles and lands on the rolled face.</summary>
public partial class ModuleDiceEffect : ModuleBase
{
    public enum DiceState { None = 0, Rolling = 1 }

    public const string BASE_PLAY_DICE_ANI_NAME = "anim_dice_roll_to_";

    public ClipPlayer? Ani;
    public ParticleSystem? RateParticle;
    public float _topDistance = -0.6f;

    private DiceState _state;
    private float _timer, _duration;

    public override float TopDistance => _topDistance;
    public DiceState State => _state;
    public float Duration => _duration;

    public ModuleDiceEffect Init() => this;

    public static string GetClipName(int rate) => BASE_PLAY_DICE_ANI_NAME + rate.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public float GetDuration(int rate) => Ani?.GetLength(GetClipName(rate)) ?? 0f;

    public void Show(int rate)
    {
        if (RateParticle != null)
        {
            var sprite = ResourcesManager.Instance.GetSprite(SpecialPlayCoreManager.DiceSpriteName(rate));
            if (sprite != null) RateParticle.SetSprite(sprite);
        }
        SetActive(true);
        string clip = GetClipName(rate);
        _duration = (Ani?.GetLength(clip) ?? 0f) + 1f;
        Ani?.Play(clip);
        _state = DiceState.Rolling;
        SoundUtil.PlaySound("dice_shake");
        _timer = 0;
    }

    protected override void FixedStep()
    {
        if (_state != DiceState.Rolling) return;
        if (_timer >= _duration) { SetActive(false); _state = DiceState.None; _timer = 0; }
        else _timer += StepLength;
    }
}

/// <summary>On the roll's animated object: the clip's event shows the rolled face.</summary>
public partial class ModuleDiceAnimEventCaster : Component
{
    public ParticleSystem? Particle;

    public void OnDiceShowRate()
    {
        if (Particle != null)
        {
            if (!Particle.SceneObject.ActiveSelf) Particle.SceneObject.SetActive(true);
            Particle.Play();
        }
        SoundUtil.PlaySound("dice_show_rate");
    }
}

/// <summary>The pale ice lid on top of an ice cell's stack.</summary>
public partial class ModuleIceSnow : ModuleBase
{
    public float _topDistance = -0.15f;
    public override float TopDistance => _topDistance;
    public ModuleIceSnow Init() => this;
}

/// <summary>
/// The ice breaking in stages: the crack (after 0.05 s for a hammer or bomb, 0.95 s after the
/// cell's own removal), the goal event a second later, the end a second after that.
/// </summary>
public partial class ModuleIceEffect : ModuleBase
{
    public enum State { Wait = 0, Stage1 = 2, Stage2 = 3, DelayEnd = 4 }

    public ParticleSystem? Particle;
    /// <summary>The cracked block shown from the hit until it shatters.</summary>
    public SceneObject? CrackedObj;
    public float _topDistance = -0.5f;

    private State _state = State.Wait;
    private float _timer, _waitTime;
    private Action? _delayCall, _arriveCallBack, _endCall;
    public bool hammerHit;

    public override float TopDistance => _topDistance;
    public State CurrentState => _state;

    public ModuleIceEffect Init() => this;

    public ModuleIceEffect AttachCall(Action? delay, Action? arrive, Action? end)
    {
        _delayCall = delay;
        _arriveCallBack = arrive;
        _endCall = end;
        return this;
    }

    public void Play(bool hammer)
    {
        hammerHit = hammer;
        if (CrackedObj != null && !CrackedObj.ActiveSelf) CrackedObj.SetActive(true);
        _timer = 0;
        _state = State.Stage1;
        _waitTime = hammer ? 0.05f : 0.95f;
    }

    protected override void FixedStep()
    {
        switch (_state)
        {
            case State.Stage1:
                if (_timer >= _waitTime)
                {
                    if (Particle != null)
                    {
                        if (!Particle.SceneObject.ActiveSelf) Particle.SceneObject.SetActive(true);
                        Particle.Play();
                    }
                    if (CrackedObj != null && CrackedObj.ActiveSelf) CrackedObj.SetActive(false);
                    SoundUtil.PlaySound("bee_merge");
                    _state = State.Stage2; _timer = 0; _waitTime = 1f;
                    _delayCall?.Invoke();
                }
                else _timer += StepLength;
                break;
            case State.Stage2:
                if (_timer >= _waitTime)
                {
                    _state = State.DelayEnd; _timer = 0; _waitTime = 1f;
                    _arriveCallBack?.Invoke();
                }
                else _timer += StepLength;
                break;
            case State.DelayEnd:
                if (_timer >= _waitTime)
                {
                    _state = State.Wait; _timer = 0;
                    _endCall?.Invoke();
                }
                else _timer += StepLength;
                break;
        }
    }
}

/// <summary>
/// The snowflake freed from an ice cell: it appears on the cell, then flies to the snow goal's
/// counter and goes back to its pool when it lands. Without a snow counter to fly to it rises and
/// fades where it was freed.
/// </summary>
public partial class CollectSnow : ModuleBase, ICollectable
{
    public enum State { None = 0, Show = 1, Fly = 2 }

    public const string AppearClipName = "anim_collect_snow_appear";

    /// <summary>The flake's flight, supplied with its template.</summary>
    public CollectParams? bezierParams;
    public ClipPlayer? anim;
    public float Lifetime = 1f;
    public float Rise = 2.5f;

    private const float _topDistance = -0.15f;
    private State _state = State.None;
    private float _waitTime;
    private float _timer;
    private bool _rising;
    private System.Numerics.Vector3 _start;

    public override float TopDistance => _topDistance;
    public State CurrentState => _state;
    public bool Flying => _state != State.None || _rising;

    public ICollectableParam? CollectableParams { get; set; }
    public ICollectableAction? CollectableActions { get; set; }

    public CollectSnow Init() => this;

    /// <summary>Shows the flake on its cell and flies it to the snow counter.</summary>
    public void Show() => OnShow(null, null, null);

    public void OnShow(Action? startAction, Action? flyStartAction, Action? flyEndAction)
    {
        SetActive(true);
        Trans.LocalScale = System.Numerics.Vector3.One;
        if (bezierParams == null)
        {
            bezierParams = new CollectParams();
            ICollectableExtend.GetDefaultParams(bezierParams);
        }
        CollectableParams = bezierParams;
        CollectableActions = new CollectActions
        {
            OnFlyBegin = flyStartAction,
            OnFlyEnd = () => { flyEndAction?.Invoke(); RecycleSelf(); },
        };
        startAction?.Invoke();
        if (!HasSnowTarget())
        {
            // Nothing on screen counts snow: the flake drifts up and fades where it was freed.
            _rising = true;
            _timer = 0;
            _start = Trans.Position;
            return;
        }
        ChangeState(State.Show);
    }

    private static bool HasSnowTarget() =>
        CollectFlyManager.targets?.SpecialFlyTarget is { } map && map.TryGetValue(SpecialGoal.Snow, out var t) && t != null && !t.SceneObject.IsDestroyed;

    private void ChangeState(State state)
    {
        _state = state;
        _timer = 0;
        switch (state)
        {
            case State.Show:
                _waitTime = anim?.GetLength(AppearClipName) ?? 0f;
                anim?.Play(AppearClipName);
                break;
            case State.Fly:
                anim?.Stop();
                var p = bezierParams;
                _waitTime = p == null ? 0f : p.DelayFly + p.TweenTimer;
                CollectFlyManager.Fly(this, 0f);
                break;
        }
    }

    public void Fly(float delay) => ICollectableExtend.AutoFly(this, SceneObject, delay);

    public override void RecycleSelf()
    {
        _state = State.None;
        _rising = false;
        base.RecycleSelf();
    }

    protected override void FixedStep()
    {
        if (_rising)
        {
            _timer += StepLength;
            float t = Lifetime > 0 ? MathF.Min(1f, _timer / Lifetime) : 1f;
            Trans.Position = _start + new System.Numerics.Vector3(0, 0, -Rise * t);
            Trans.LocalScale = new System.Numerics.Vector3(1f - 0.7f * t * t);
            if (t >= 1f) { _rising = false; RecycleSelf(); }
            return;
        }
        switch (_state)
        {
            case State.Show:
                if (_timer >= _waitTime) { ChangeState(State.Fly); return; }
                break;
            case State.Fly:
                if (_timer >= _waitTime) { _state = State.None; _timer = 0; return; }
                break;
            default:
                return;
        }
        _timer += StepLength;
    }
}
