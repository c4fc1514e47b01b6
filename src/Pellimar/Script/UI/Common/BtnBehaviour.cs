/*
 * Gives a button its press feedback and its binding to a rewarded video, with two small pointer
 * helpers for sinking icons and for hold callbacks. Pointer down and up run short scale and tint
 * tweens, while OnClick carries the click sound and, once a placement is bound, the handler that
 * shows the video. The ad-loaded event sets PlayAdAnimation, whose setter starts or stops a
 * looping pulse. Press and pulse both scale RTBtnAnimation, so a press rewinds and pauses the
 * pulse and a completed release restarts it. The event has no effect until
 * AddRewardedVideoListener has been called.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Tweening;
using Engine.UI;

namespace Pellimar;

/// <summary>
/// Every pressable control of the screens: the toolkit's button with a press animation (shrink
/// and darken), the click sound on every click, an interactable style and a hook for rewarded-
/// video buttons that pulses while a video is ready and plays it on click.
/// </summary>
public partial class BtnBehaviour : Button
{
    public const string ClickSound = "eff_btn_click";

    private RewardedVideoType _videoType = RewardedVideoType.None;
    private Action<bool>? _videoCallBack;
    public Action? startClickCb;
    public Action? videoFailedCb;
    private bool _haveAdAnimation;
    private bool _playAdAnimation;
    /// <summary>
    /// True from AddRewardedVideoListener until RemoveRewardedVideoListener; while it is false the
    /// loaded handler returns at once.
    /// </summary>
    private bool _adStatus;
    [Cloned] private bool _clickAnimation = true;
    /// <summary>
    /// Built when the pulse first starts and reused afterwards, so a later change to _animationTime
    /// or _loopDelay does not reach an existing sequence.
    /// </summary>
    private Sequence? _adAniSequence;
    [Cloned] private float _animationTime = 1f;
    [Cloned] private float _loopDelay = 1.5f;
    [Cloned] private float _point_down_scale = 0.9f;
    [Cloned] private Color _point_down_color = new(0.93f, 0.93f, 0.93f, 1f);
    [Cloned] private bool _interactableType = true;
    /// <summary>
    /// The delegate last added to OnClick for the video, kept so that a new binding or a removal
    /// can take it off; null while none is bound.
    /// </summary>
    private Action? _rewardedClick;
    private Tween? _pressScale, _pressTint;

    /// <summary>The part that scales and pulses.</summary>
    public RectTransform? RTBtnAnimation;
    /// <summary>The background: tinted while pressed, and the toolkit's target graphic.</summary>
    public Image? ImgBtnBg;

    public Button Btn => this;
    public RewardedVideoType VideoType => _videoType;
    public bool AdStatus => _adStatus;
    public bool HaveAdAnimation => _haveAdAnimation;
    public Sequence? AdAniSequence => _adAniSequence;
    [NoClone] public bool ClickAnimation { get => _clickAnimation; set => _clickAnimation = value; }
    public float PointDownScale => _point_down_scale;
    public Color PointDownColor => _point_down_color;

    /// <summary>The interactable style (grey when off); not the toolkit's interactable flag.</summary>
    [NoClone] public bool InteractableType
    {
        get => _interactableType;
        // The field is written before Refresh runs because the override in BtnCommon reads the new
        // value to choose the face.
        set { if (_interactableType == value) return; _interactableType = value; Refresh(); }
    }

    /// <summary>Whether the rewarded pulse runs; writing a different value starts or stops it.</summary>
    [NoClone] public bool PlayAdAnimation
    {
        get => _playAdAnimation;
        // The equality check keeps a repeated true from sending a running pulse back to its start,
        // since RefreshAdAnimation begins with Goto(0).
        set { if (_playAdAnimation == value) return; _playAdAnimation = value; RefreshAdAnimation(value); }
    }

    protected override void Awake()
    {
        base.Awake();
        _adStatus = false;
        Transition = Transition.SpriteSwap;
        if (ImgBtnBg != null) TargetGraphic = ImgBtnBg;
        OnClick.AddListener(PlayClickSound);
    }

    protected override void Start()
    {
        base.Start();
        // Assigned again after Awake so that a background set between the two calls still becomes
        // the target graphic.
        if (ImgBtnBg != null) TargetGraphic = ImgBtnBg;
    }

    private static void PlayClickSound() => SoundUtil.PlaySound(ClickSound);

    /// <summary>Re-applies the style after the interactable style changed; the styled button fills it.</summary>
    public new virtual void Refresh() { }

    // ---- press ----

    private bool PressAllowed => _interactableType && Interactable && Enabled && _clickAnimation;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        // The base class has already handled the event, so a disallowed press loses only the
        // animation.
        if (!PressAllowed) return;
        if (RTBtnAnimation != null)
        {
            // Without the kill, a press that follows a release within 0.2 seconds would leave two
            // tweens driving the same scale.
            _pressScale?.Kill();
            _pressScale = RTBtnAnimation.ScaleTo(_point_down_scale, 0.2f).SetLink(SceneObject).OnStart(() =>
            {
                // A pressed button does not pulse; the flag stays so the release restarts it.
                if (_adAniSequence != null) { _adAniSequence.Rewind(); _adAniSequence.Pause(); }
            });
        }
        if (ImgBtnBg != null)
        {
            _pressTint?.Kill();
            _pressTint = ImgBtnBg.ColorTo(_point_down_color, 0.2f).SetLink(SceneObject);
        }
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        if (!PressAllowed) return;
        if (RTBtnAnimation != null)
        {
            _pressScale?.Kill();
            _pressScale = RTBtnAnimation.ScaleTo(1f, 0.2f).SetLink(SceneObject).OnComplete(() =>
            {
                // The flag is read when the release tween completes, so a pulse switched off
                // during the press stays off.
                if (_playAdAnimation && _adAniSequence != null) _adAniSequence.Restart();
            });
        }
        if (ImgBtnBg != null)
        {
            _pressTint?.Kill();
            _pressTint = ImgBtnBg.ColorTo(Color.White, 0.2f).SetLink(SceneObject);
        }
    }

    // ---- rewarded pulse ----

    public void RefreshAdAnimation(bool on)
    {
        if (on)
        {
            if (_adAniSequence == null && RTBtnAnimation != null)
            {
                var rt = RTBtnAnimation;
                // A quarter of the time is one leg of a beat. With 1 second each leg takes 0.25, a
                // there-and-back beat 0.5 and the two beats 1 second; the 1.5 second delay then
                // makes a cycle of 2.5 seconds.
                float half = _animationTime * 0.25f;
                var seq = Tweens.Sequence();
                seq.Append(rt.ScaleTo(1.1f, half).From(new Vector3(0.9f)).SetEase(Ease.InOutQuad).SetLoops(2, LoopType.Yoyo));
                seq.Append(rt.ScaleTo(1.1f, half).From(new Vector3(0.9f)).SetEase(Ease.InOutQuad).SetLoops(2, LoopType.Yoyo));
                seq.AppendInterval(_loopDelay);
                // Automatic killing is off because the sequence is kept in a field and driven
                // again by Goto, Play, Pause and Restart.
                seq.SetLoops(-1).SetAutoKill(false).SetLink(SceneObject);
                _adAniSequence = seq;
            }
            // Still null only when there is no RTBtnAnimation to scale; the pulse flag may be true
            // even so.
            if (_adAniSequence == null) return;
            _adAniSequence.Goto(0);
            _adAniSequence.Play();
        }
        else if (_adAniSequence != null)
        {
            _adAniSequence.Goto(0);
            _adAniSequence.Pause();
        }
    }

    // ---- rewarded hook ----

    /// <summary>
    /// Binds the button to a rewarded placement. Binding again replaces the earlier binding, so
    /// one click always plays one video.
    /// </summary>
    public void AddRewardedVideoListener(RewardedVideoType type, Action<bool>? videoCallBack, Action? startClick = null, Action? videoFailed = null, bool haveAdAnimal = true)
    {
        _videoType = type;
        _videoCallBack = videoCallBack;
        startClickCb = startClick;
        videoFailedCb = videoFailed;
        _haveAdAnimation = haveAdAnimal;
        // Must be set before the direct call to OnRewardedVideoLoaded below, which ignores
        // everything while it is false.
        _adStatus = true;
        var name = GAnalyticKey.RewardedShowLog(type);
        if (!string.IsNullOrEmpty(name)) AnalyticService.Instance.LogEvent(name);
        // Unregistering first leaves one subscription however many times the button is bound.
        EventBus.UnRegister<GEvent_Ad_Rewarded_Video_Loaded>(OnRewardedVideoLoaded);
        EventBus.Register<GEvent_Ad_Rewarded_Video_Loaded>(OnRewardedVideoLoaded);
        // Checks readiness straight away, since a video loaded before the binding may already have
        // raised its event.
        OnRewardedVideoLoaded(new GEvent_Ad_Rewarded_Video_Loaded());
        if (_rewardedClick != null) OnClick.RemoveListener(_rewardedClick);
        _rewardedClick = OnRewardedClick;
        OnClick.AddListener(_rewardedClick);
    }

    private void OnRewardedVideoLoaded(GEvent_Ad_Rewarded_Video_Loaded _)
    {
        if (!_adStatus || !_haveAdAnimation || IsDestroyed) return;
        // The event argument is not read; readiness is asked for this button's own placement type.
        bool loaded = AdManager.Instance.RewardedVideoLoaded(_videoType);
        if (loaded && !_playAdAnimation) PlayAdAnimation = true;
        else if (!loaded && _playAdAnimation) PlayAdAnimation = false;
    }

    private void OnRewardedClick()
    {
        startClickCb?.Invoke();
        // The lambdas read the callback fields when the video reports back, not at the click. A
        // rebinding in between therefore receives the result, and after a removal the null fields
        // swallow it.
        AdManager.Instance.ShowRewardVideo(_videoType, ok => _videoCallBack?.Invoke(ok), () => videoFailedCb?.Invoke());
    }

    /// <summary>
    /// Undoes the binding but leaves the click sound and the press animation in place; calling it
    /// with nothing bound is harmless because each step accepts the empty state.
    /// </summary>
    public void RemoveRewardedVideoListener()
    {
        _adStatus = false;
        EventBus.UnRegister<GEvent_Ad_Rewarded_Video_Loaded>(OnRewardedVideoLoaded);
        if (_rewardedClick != null) OnClick.RemoveListener(_rewardedClick);
        _rewardedClick = null;
        _videoCallBack = null;
        startClickCb = null;
        videoFailedCb = null;
        _videoType = RewardedVideoType.None;
        // Goes through the property, not the field, so that a running pulse is stopped as well.
        PlayAdAnimation = false;
        _haveAdAnimation = false;
    }

    protected override void OnDestroy()
    {
        _adAniSequence?.Kill();
        _adAniSequence = null;
        if (RTBtnAnimation != null) Tweens.Kill(RTBtnAnimation);
        if (ImgBtnBg != null) Tweens.Kill(ImgBtnBg);
        // The bus holds a delegate to this object, so the subscription has to end with the button.
        EventBus.UnRegister<GEvent_Ad_Rewarded_Video_Loaded>(OnRewardedVideoLoaded);
        _videoCallBack = null;
        base.OnDestroy();
    }
}

/// <summary>Icons that sink 8 units while the button is held.</summary>
public partial class BtnIconAni : UiBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public List<RectTransform> ImgIconList = new();
    public List<float> PosYList = new();
    /// <summary>
    /// Resting heights, matched by index with ImgIconList and PosYList; Start appends to both
    /// height lists, so they must be empty before it runs.
    /// </summary>
    public List<float> StartPosYList = new();

    protected override void Start()
    {
        foreach (var icon in ImgIconList)
        {
            // An icon resting at 12 gets 12 as its released height and 4 as its pressed height.
            float y = icon.LocalPosition.Y;
            StartPosYList.Add(y);
            PosYList.Add(y - 8);
        }
    }

    public void OnPointerDown(PointerEventData e) => SetHeights(PosYList);
    public void OnPointerUp(PointerEventData e) => SetHeights(StartPosYList);
    public void OnPointerClick(PointerEventData e) { }

    private void SetHeights(List<float> heights)
    {
        // Stopping at the shorter list makes a press before Start do nothing and leaves icons
        // added after Start where they are.
        for (int i = 0; i < ImgIconList.Count && i < heights.Count; i++)
            ImgIconList[i].LocalPosition = ImgIconList[i].LocalPosition with { Y = heights[i] };
    }
}

/// <summary>Down, up and hold callbacks; hold runs every rendered frame while pressed.</summary>
public partial class UILongPress : UiBehaviour, IPointerDownHandler, IPointerUpHandler
{
    private Action? _onDownAction, _onUpAction, _onHoldAction;
    private bool _pressing;

    public bool Pressing => _pressing;

    /// <summary>
    /// Each of the three slots holds one action: a new one replaces the last and null clears it.
    /// </summary>
    public void OnDownListener(Action? action) => _onDownAction = action;
    public void OnUpListener(Action? action) => _onUpAction = action;
    public void OnHoldListener(Action? action) => _onHoldAction = action;

    /// <summary>
    /// The flag changes before the callback runs, so a callback that reads Pressing sees the new
    /// state.
    /// </summary>
    public void OnPointerDown(PointerEventData e) { _pressing = true; _onDownAction?.Invoke(); }
    public void OnPointerUp(PointerEventData e) { _pressing = false; _onUpAction?.Invoke(); }

    protected override void Frame() { if (_pressing) _onHoldAction?.Invoke(); }
    protected override void Start() => _pressing = false;
    /// <summary>
    /// Ends the hold without calling the up action, so cleanup that must also happen on disable
    /// cannot rely on that callback.
    /// </summary>
    protected override void OnDisable() => _pressing = false;
    protected override void OnDestroy() => _pressing = false;
}
