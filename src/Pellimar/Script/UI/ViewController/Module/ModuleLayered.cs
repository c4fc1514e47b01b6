/*
 * Holds the layer machine for breakable covers of up to three layers, and the plate built on it.
 * BreakOnce only lowers tarLayer; each FixedStep first lets LayerCheck start a transition if none
 * is running, then lets StateUpdate time it. When the time is up the callbacks run and the state
 * moves on, to a resting state from which a waiting hit can start the next break, or to None after
 * the last layer. InitLayers must run first, since it sets the callbacks, the clip times and both
 * counters.
 */
using Engine.Animation;
using Engine.Particles;

namespace Pellimar;

/// <summary>Layer states of the plate and the cage; the "To" states play a break transition.</summary>
public enum PlateState { Layer3 = 0, Layer3ToLayer2 = 1, Layer2 = 2, Layer2ToLayer1 = 3, Layer1 = 4, Layer1ToBreak = 5, None = 6 }

/// <summary>
/// The layer machine the plate and the cage share: hits lower the target layer at once, the
/// visual follows one transition at a time and reports each finished layer to its cell.
/// </summary>
public abstract partial class ModuleLayered : ModuleBase
{
    public StatePlayer? Anim;

    protected PlateState _state = PlateState.None;
    protected float _timer;
    protected float _waitTime;
    /// <summary>
    /// Lowered when a transition starts, not when it ends, so during the last break it is already
    /// 0.
    /// </summary>
    public int curLayer = 3;
    /// <summary>
    /// Extra hits can take this below zero; LayerCheck then finds no case to run.
    /// </summary>
    public int tarLayer = 3;
    protected float _break_3_2_time = 1f;
    protected float _break_2_1_time = 1f;
    protected float _break_1_0_time = 1f;
    protected Action? _onBreakComplete;
    protected Action? _onBroken;

    public PlateState LayerState => _state;
    /// <summary>Hits taken that no transition has shown yet.</summary>
    public bool HasPendingLayers => tarLayer < curLayer && curLayer > 0;

    protected abstract string ResetTriggerFormat { get; }
    protected abstract string BreakTriggerFormat { get; }
    protected abstract string BreakSound { get; }

    public static bool IsTransition(PlateState s) => s is PlateState.Layer3ToLayer2 or PlateState.Layer2ToLayer1 or PlateState.Layer1ToBreak;

    protected void InitLayers(int layer, Action? breakComplete, Action? broken)
    {
        Anim?.Rebind();
        ReadClipLengths();
        _onBreakComplete = breakComplete;
        _onBroken = broken;
        HideBreakEffects();
        // Anything other than 1 or 2 becomes 3, so 0 and 5 both give a full set.
        int n = layer == 1 ? 1 : layer == 2 ? 2 : 3;
        // None comes first so that ChangeState does not skip a state equal to the one left from
        // earlier use, and the timer is cleared.
        _state = PlateState.None;
        ChangeState(n == 1 ? PlateState.Layer1 : n == 2 ? PlateState.Layer2 : PlateState.Layer3);
        curLayer = tarLayer = n;
        Anim?.SetTrigger(string.Format(ResetTriggerFormat, n));
    }

    protected abstract void HideBreakEffects();

    private void ReadClipLengths()
    {
        if (Anim == null) return;
        foreach (var clip in Anim.Clips)
        {
            // The same string names the clip here and the trigger in ChangeState, for example
            // anim_plate_break_3_to_2, so the animation data must use it for both.
            if (clip.Name == BreakName(3, 2)) _break_3_2_time = clip.Length;
            else if (clip.Name == BreakName(2, 1)) _break_2_1_time = clip.Length;
            else if (clip.Name == BreakName(1, 0)) _break_1_0_time = clip.Length;
        }
    }

    private string BreakName(int a, int b) => string.Format(BreakTriggerFormat, a, b);

    public void BreakOnce() => tarLayer -= 1;

    protected override void FixedStep()
    {
        LayerCheck();
        StateUpdate();
    }

    private void LayerCheck()
    {
        if (curLayer == tarLayer) return;
        // A hit during a transition waits for it to end, so every layer that goes reports once.
        if (IsTransition(_state)) return;
        // One layer goes per transition whatever the target: from 3, two quick hits set tarLayer
        // to 1, and the machine plays 3 to 2, then 2 to 1.
        if (curLayer == 3 && tarLayer <= 2) { curLayer = 2; ChangeState(PlateState.Layer3ToLayer2); }
        else if (curLayer == 2 && tarLayer <= 1) { curLayer = 1; ChangeState(PlateState.Layer2ToLayer1); }
        else if (curLayer == 1 && tarLayer <= 0) { curLayer = 0; ChangeState(PlateState.Layer1ToBreak); }
    }

    protected void ChangeState(PlateState s)
    {
        if (s == _state) return;
        // The number of the layer that goes, or 0 for the resting states and None, which play
        // nothing and leave _waitTime alone.
        int a = s switch { PlateState.Layer3ToLayer2 => 3, PlateState.Layer2ToLayer1 => 2, PlateState.Layer1ToBreak => 1, _ => 0 };
        if (a > 0)
        {
            Anim?.SetTrigger(BreakName(a, a - 1));
            _waitTime = a == 3 ? _break_3_2_time : a == 2 ? _break_2_1_time : _break_1_0_time;
            SoundUtil.PlaySound(BreakSound);
            OnTransitionStart(a);
        }
        _state = s;
        _timer = 0;
    }

    /// <summary>A transition from layer a to a − 1 starts.</summary>
    protected virtual void OnTransitionStart(int a) { }

    private void StateUpdate()
    {
        if (!IsTransition(_state)) return;
        if (_timer < _waitTime) { _timer += StepLength; return; }
        switch (_state)
        {
            case PlateState.Layer3ToLayer2:
                _onBreakComplete?.Invoke();
                ChangeState(PlateState.Layer2);
                break;
            case PlateState.Layer2ToLayer1:
                _onBreakComplete?.Invoke();
                ChangeState(PlateState.Layer1);
                break;
            case PlateState.Layer1ToBreak:
                // Taken before the first callback, because that one may lead to Reset, which
                // clears _onBroken in the cage and the plate; the broken report would then be
                // lost.
                var broken = _onBroken;
                _onBreakComplete?.Invoke();
                broken?.Invoke();
                ChangeState(PlateState.None);
                break;
        }
    }

    protected static void HideParticles(ParticleSystem? p)
    {
        if (p == null) return;
        p.Stop(true, true);
        if (p.SceneObject.ActiveSelf) p.SceneObject.SetActive(false);
    }

    protected static void PlayParticles(ParticleSystem? p)
    {
        if (p == null) return;
        if (!p.SceneObject.ActiveSelf) p.SceneObject.SetActive(true);
        p.Play();
    }
}

/// <summary>The layered plate under an empty cell; each hit crushes one disc.</summary>
public partial class ModulePlate : ModuleLayered
{
    public ParticleSystem[] BreakEff = Array.Empty<ParticleSystem>();
    public float _topDistance = -0.02f;

    public override float TopDistance => _topDistance;
    protected override string ResetTriggerFormat => "anim_plate_reset_to_{0}";
    protected override string BreakTriggerFormat => "anim_plate_break_{0}_to_{1}";
    protected override string BreakSound => "jelly_crush";

    public ModulePlate Init()
    {
        SetActive(true);
        return this;
    }

    public void InitPlate(int layer, Action? breakComplete, Action? broken) => InitLayers(layer, breakComplete, broken);

    protected override void HideBreakEffects() { foreach (var p in BreakEff) HideParticles(p); }

    /// <summary>
    /// Layer 3 uses index 2; with only two effects that is clamped to 1. The length check matters
    /// because Math.Clamp throws when its upper bound is -1.
    /// </summary>
    protected override void OnTransitionStart(int a)
    {
        // The shards of the disc that goes; the clip hides the disc itself.
        if (BreakEff.Length > 0) PlayParticles(BreakEff[Math.Clamp(a - 1, 0, BreakEff.Length - 1)]);
    }

    public void ClickPlate()
    {
        // A click during a break is ignored, so its trigger cannot disturb the break clip.
        if (IsTransition(_state)) return;
        Anim?.SetTrigger("anim_plate_click");
    }

    public override void Reset()
    {
        // With the callbacks gone, a transition still running ends without reporting to anyone.
        _onBreakComplete = null;
        _onBroken = null;
        HideBreakEffects();
    }
}
