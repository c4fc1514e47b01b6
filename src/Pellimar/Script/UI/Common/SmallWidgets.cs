/*
 * Holds five independent components that share no state. One feeds a capped width to the layout
 * pass, one moves a control under a canvas and back, one turns an animation event into a sound,
 * and two animate pictures, by counted frame time or by a looping tween. The canvas mover
 * remembers a single control, so each Attach needs its Detach before the next.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;

namespace Pellimar;

/// <summary>Caps an element's width at a maximum for the layout system (the text's own width below it).</summary>
public partial class LayoutMaxWidth : UiBehaviour, ILayoutSelfController
{
    [Cloned] private float m_MaxWidth = 500;
    private RectTransform? m_RectTransform;
    private Label? m_Text;

    [NoClone] public float maxWidth
    {
        get => m_MaxWidth;
        set { if (m_MaxWidth == value) return; m_MaxWidth = value; SetDirty(); }
    }

    protected override void Awake()
    {
        m_RectTransform = RectTransformOrNull;
        m_Text = SceneObject.GetComponent<Label>();
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable()
    {
        if (m_RectTransform != null) LayoutRebuilder.MarkLayoutForRebuild(m_RectTransform);
    }

    private void SetDirty()
    {
        // An inactive object is skipped; OnEnable asks for the rebuild once it is active again.
        if (!SceneObject.ActiveInHierarchy) return;
        m_RectTransform ??= RectTransformOrNull;
        if (m_RectTransform != null) LayoutRebuilder.MarkLayoutForRebuild(m_RectTransform);
    }

    /// <summary>
    /// With a cap of 500, a preferred width of 620 gives 500 and one of 300 stays 300. Without a
    /// label the current width is capped instead, and a cap of zero or less leaves the width alone.
    /// </summary>
    public void SetLayoutHorizontal()
    {
        if (m_MaxWidth <= 0 || m_RectTransform == null) return;
        m_Text ??= SceneObject.GetComponent<Label>();
        float width = m_Text != null ? m_Text.PreferredWidth : m_RectTransform.Size.X;
        m_RectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, MathF.Min(width, m_MaxWidth));
    }

    public void SetLayoutVertical() { }

    protected override void OnRectTransformDimensionsChange()
    {
        // The 0.01 margin keeps a rounding difference at the cap from asking for another rebuild.
        if (m_Text != null && m_Text.PreferredWidth > m_MaxWidth + 0.01f) SetDirty();
    }
}

/// <summary>Lifts a control above the rest of its screen by wrapping it in a canvas of its own, and puts it back.</summary>
public partial class CellLayerChanger : UiBehaviour
{
    public Canvas? canvas;
    public Transform? trans;
    public Transform? originFatherTrans;
    public Transform? targetTrans;
    public int siblingIdx;

    public void Attach(Transform item, int sortingOrder)
    {
        // Index and parent must be read before the moves below change them; Detach restores from
        // both.
        siblingIdx = item.GetSiblingIndex();
        originFatherTrans = item.Parent;
        targetTrans = item;
        SceneObject.SetActive(true);
        trans ??= Transform;
        // The wrapper joins the old parent first; the item then moves into it keeping its world
        // position.
        trans.SetParent(item.Parent, worldPositionStays: false);
        item.SetParent(trans, worldPositionStays: true);
        canvas ??= SceneObject.GetOrAddComponent<Canvas>();
        SceneObject.GetOrAddComponent<GraphicRaycaster>();
        canvas.OverrideSorting = true;
        canvas.SortingLayerName = "Default";
        canvas.SortingOrder = sortingOrder;
    }

    public void Detach()
    {
        if (targetTrans == null) return;
        if (!targetTrans.SceneObject.IsDestroyed)
        {
            // Parent before index, since the index counts among that parent's children.
            targetTrans.SetParent(originFatherTrans, worldPositionStays: false);
            targetTrans.SetSiblingIndex(siblingIdx);
        }
        // Forget the control so a second detach cannot move it again.
        targetTrans = null;
    }

    public void SetActive(bool active) => SceneObject.SetActive(active);
}

/// <summary>Plays the reward sound when an animation raises its burst event.</summary>
public partial class AnimEventGetPropHolder : UiBehaviour
{
    public void FireworkBurst() => SoundUtil.PlaySound("reward");
}

/// <summary>A light that blinks between its on and off pictures once a second.</summary>
public partial class ImgLight : UiBehaviour
{
    [Cloned] private bool _isOn;
    private float _countTime;
    public Image? Off;
    public Image? On;

    public bool IsOn => _isOn;

    protected override void Frame()
    {
        _countTime += World.Time.DeltaTime;
        if (_countTime < 1f) return;
        // Starts again from zero and drops the excess: with frames of 0.4 s the flip comes at 1.2
        // s.
        _countTime = 0;
        _isOn = !_isOn;
        SetLight();
    }

    /// <summary>
    /// Neither this nor SwitchLight resets _countTime, so the next timed flip can follow in under a
    /// second.
    /// </summary>
    public void InitLight(bool on) { _isOn = on; SetLight(); }
    public void SwitchLight() { _isOn = !_isOn; SetLight(); }

    public void SetLight()
    {
        if (On != null) Util.SetActive(On.SceneObject, _isOn);
        if (Off != null) Util.SetActive(Off.SceneObject, !_isOn);
    }
}

/// <summary>A light-ray picture that turns endlessly.</summary>
public partial class ImgLightCircle : UiBehaviour
{
    private Tween? _rotateAnimation;
    private RectTransform? _rt;
    public float Duration = 15f;
    /// <summary>Starts turning when the object starts (templates that always turn).</summary>
    public bool PlayOnStart;

    public RectTransform RT => _rt ??= RectTransform;

    /// <summary>
    /// Built on first use, so a later change of Duration has no effect on it; 360 degrees in 15 s
    /// is 24 degrees a second. Auto-kill is off because this one tween is kept for pausing and
    /// replaying.
    /// </summary>
    public Tween RotateAnimation => _rotateAnimation ??= Transform.LocalRotateBy(new Vector3(0, 0, -360), Duration)
        .SetEase(Ease.Linear).SetLoops(-1).SetAutoKill(false).SetLink(SceneObject);

    protected override void Start() { if (PlayOnStart) PlayRotateAnimation(); }

    public void PlayRotateAnimation() => RotateAnimation.Play();

    /// <summary>
    /// Uses the field, not the property, so pausing before the first play builds no tween.
    /// </summary>
    public void PauseRotateAnimation() => _rotateAnimation?.Pause();

    protected override void OnDestroy()
    {
        _rotateAnimation?.Kill();
        _rotateAnimation = null;
    }
}
