using Engine.Animation;
using Engine.Core;
using Engine.Particles;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

namespace Pellimar;

/// <summary>Animation a panel plays on show or hide (chosen in its template).</summary>
public enum AnimationType { None = 0, Panel = 1, PanelPop = 2, PanelPopUp = 3, CustomAni = 4 }

/// <summary>What a sorting entry moves: every renderer under the object, or the object's canvas.</summary>
public enum RendererType { Partical = 0, Canvas = 1 }

/// <summary>An object whose sorting order follows the panel's, at an offset above it.</summary>
public partial struct SortingOrderObjectSettingData
{
    public SceneObject? Object;
    public RendererType RendererType;
    public int SortingOrder;
}

/// <summary>
/// Base of every screen and popup: the order of the life-cycle hooks, the show and hide
/// animations, the sorting of nested effects and canvases, and the top-bar announcements sent
/// when the panel gains focus on its stack.
/// </summary>
public abstract partial class UIPanel : Component
{
    private SortingOrderObjectSettingData _sortingOrderData;
    protected IUIData? mUIData;
    private int _layer;
    [Engine.Assets.Cloned] private float _popAnimatoinStartPointY = -375f;
    private bool _coinShowed = true, _heartShowed = true;

    public AnimationType ShowAnimationType = AnimationType.None;
    public AnimationType HideAnimationType = AnimationType.None;
    public ClipPlayer? PanelAni;
    public string ShowAnimationName = "";
    public string HideAnimationName = "";
    public bool UseBtnCoin;
    public bool UseBtnHeart;
    public bool BtnCoinSelfControlled;
    public bool BtnHeartSelfControlled;
    public bool IsPanelPop = true;
    public SortingOrderObjectSettingData[]? SortingOrderObjectSettingDataArray;

    private Transform? _imgBaseUI, _imgBaseBg;
    private CanvasGroup? _totalCanvasGroup, _imgBaseUICanvasGroup, _imgBaseBgCanvasGroupBg;
    private GEvent_TopBar_Change? _gEventBtnCoinChange, _gEventBtnHeartChange;
    private Sequence? _aniSequence;
    // True while a show sequence holds the touch blocker it has not released yet.
    private bool _sequenceHoldsPoint;

    public IPanelLoader? Loader { get; set; }
    public PanelInfo? Info { get; set; }
    public int Layer { get => _layer; set => _layer = value; }
    public UIController? Controller { get; set; }
    public bool UseAnimation { get; set; }
    public Action? OnPoppedAction { get; set; }

    /// <summary>Local Y of the content at the start of the pop-up show and the end of its hide.</summary>
    public float PopAnimationStartPointY { get => _popAnimatoinStartPointY; set => _popAnimatoinStartPointY = value; }

    /// <summary>The running show or hide sequence, if any.</summary>
    public Sequence? AniSequence => _aniSequence;
    public IUIData? UIData => mUIData;
    public Transform? ImgBaseUI => _imgBaseUI;
    public Transform? ImgBaseBg => _imgBaseBg;
    public GEvent_TopBar_Change? CoinAnnouncement => _gEventBtnCoinChange;
    public GEvent_TopBar_Change? HeartAnnouncement => _gEventBtnHeartChange;

    public CanvasGroup TotalCanvasGroup => _totalCanvasGroup ??= SceneObject.GetOrAddComponent<CanvasGroup>();
    public CanvasGroup? ImgBaseUICanvasGroup => _imgBaseUICanvasGroup ??= _imgBaseUI?.SceneObject.GetOrAddComponent<CanvasGroup>();
    public CanvasGroup? ImgBaseBgCanvasGroup => _imgBaseBgCanvasGroupBg ??= _imgBaseBg?.SceneObject.GetOrAddComponent<CanvasGroup>();

    // ---- life cycle ----

    public virtual void Init(IUIData? data)
    {
        _imgBaseUI = Transform.Find("PanelBase/ImgBaseUI");
        _imgBaseBg = Transform.Find("PanelBase/ImgBaseBg");
        mUIData = data;
        OnInit(data);
    }

    public virtual void Open(IUIData? data)
    {
        UseBtnHeart = false;
        SetSortingLayer();
        OnOpen(data);
        PlayShowAnimation();
        _coinShowed = !BtnCoinSelfControlled && UseBtnCoin;
        _heartShowed = !BtnHeartSelfControlled && UseBtnHeart;
        bool animated = UseAnimation && ShowAnimationType != AnimationType.None;
        var barLevel = IsPanelPop ? UILevel.PopNavigationBar : UILevel.NavigationBar;
        _gEventBtnCoinChange = new GEvent_TopBar_Change
        {
            Bar = EnTopBar.CoinBar, Show = UseBtnCoin, SelfControlled = BtnCoinSelfControlled, Animation = animated,
            FocusShouldShow = !BtnCoinSelfControlled, UILevel = barLevel,
        };
        _gEventBtnHeartChange = new GEvent_TopBar_Change
        {
            Bar = EnTopBar.HeartBar, Show = UseBtnHeart, SelfControlled = BtnHeartSelfControlled, Animation = animated,
            FocusShouldShow = !BtnHeartSelfControlled, UILevel = barLevel,
        };
    }

    public virtual void Show()
    {
        SceneObject.SetActive(true);
        OnShow();
    }

    /// <summary>
    /// The back key, delivered to the top panel: a popup closes as its close button would, while
    /// that button is in sight. Panels with another answer override it (and <see cref="BackKey"/>).
    /// </summary>
    public virtual void OnBtnEscapeClick() => ShownCloseButton()?.Press();

    /// <summary>How this panel answers the back key at this moment (screens leave it to the game).</summary>
    public virtual BackKeyAnswer BackKey => ShownCloseButton() switch
    {
        null => BackKeyAnswer.None,
        { IsInteractableInHierarchy: true } => BackKeyAnswer.Takes,
        // In sight but not yet usable (an animation holds it): the press waits for it.
        _ => BackKeyAnswer.Later,
    };

    /// <summary>The panel's close button ("BtnClose") when it is in sight, else none.</summary>
    protected Button? ShownCloseButton()
    {
        if (!UIKit.IsPopup(this)) return null;
        var buttons = ScratchButtons;
        buttons.Clear();
        SceneObject.GetComponentsInChildren(buttons);
        Button? found = null;
        foreach (var b in buttons)
            if (b.SceneObject.Name == "BtnClose" && b.SceneObject.ActiveInHierarchy && b.Enabled) { found = b; break; }
        buttons.Clear();
        return found;
    }

    [ThreadStatic] private static List<Button>? _scratchButtons;
    private static List<Button> ScratchButtons => _scratchButtons ??= new List<Button>();

    public void GetFocus()
    {
        if (_gEventBtnCoinChange != null)
        {
            _gEventBtnCoinChange.FocusShouldShow = _coinShowed;
            EventBus.Send(_gEventBtnCoinChange);
        }
        if (_gEventBtnHeartChange != null)
        {
            _gEventBtnHeartChange.FocusShouldShow = _heartShowed;
            EventBus.Send(_gEventBtnHeartChange);
        }
        OnGetFocus();
    }

    public void LossFocus() => OnLossFocus();

    /// <summary>True from the start of the hide: the panel is on its way out and takes no back key.</summary>
    public bool IsClosing { get; private set; }
    /// <summary>True once the close work ran (the hide is over; the object goes at the end of the frame).</summary>
    public bool IsClosed { get; private set; }

    /// <summary>The hide animation, then the close work.</summary>
    public virtual void Close(bool destroy)
    {
        IsClosing = true;
        StopReveal();
        // On its way out its buttons no longer act; its backdrop still keeps touches off what is under it.
        CoverGroup.Interactable = false;
        PlayHideAnimation(() => CloseWork(destroy));
    }

    /// <summary>Closes this panel through the kit by its object name; it stays in its stack's list.</summary>
    public void CloseSelf() => UIKit.ClosePanel(SceneObject.Name);

    public void SetCoinBtnShow() { if (BtnCoinSelfControlled) _coinShowed = true; }
    public void SetHeartBtnShow() { if (BtnHeartSelfControlled) _heartShowed = true; }

    /// <summary>Lifts the sorting entries' particles and canvases to their offsets above the panel's order.</summary>
    public void SetSortingLayer()
    {
        if (SortingOrderObjectSettingDataArray == null) return;
        foreach (var entry in SortingOrderObjectSettingDataArray)
        {
            _sortingOrderData = entry;
            var obj = entry.Object;
            if (obj == null || obj.IsDestroyed) continue;
            int order = entry.SortingOrder + _layer;
            switch (entry.RendererType)
            {
                case RendererType.Partical:
                    foreach (var ps in obj.GetComponentsInChildren<ParticleSystem>())
                        if (ps.IsActiveAndEnabled) ps.SortingOrder = order;
                    foreach (var mr in obj.GetComponentsInChildren<MeshRenderer>())
                        if (mr.IsActiveAndEnabled) mr.SortingOrder = order;
                    break;
                case RendererType.Canvas:
                    var canvas = obj.GetComponent<Canvas>();
                    if (canvas == null) break;
                    canvas.OverrideSorting = true;
                    canvas.SortingOrder = order;
                    break;
            }
        }
    }

    // ---- hooks ----

    protected virtual void InitUI() { }
    protected virtual void RegisterUIEvent() { }
    protected virtual void OnInit(IUIData? data) { }
    protected virtual void OnOpen(IUIData? data) { }
    protected virtual void OnShow() { }
    protected virtual void ShowAnimationStart() { }
    protected virtual void ShowAnimationComplete() { }
    protected virtual void OnGetFocus() { }
    protected virtual void OnLossFocus() { }
    protected virtual void HideAnimationStart() { }
    protected virtual void HideAnimationComplete() { }
    protected abstract void OnClose();
    protected virtual void ClearUIComponents() { }

    /// <summary>Runs when the panel's object is destroyed.</summary>
    protected virtual void OnBeforeDestroy() => ClearUIComponents();

    protected override void OnDestroy()
    {
        OnBeforeDestroy();
        KillSequence();
    }

    // ---- animations ----

    private void PlayShowAnimation()
    {
        StopReveal();
        ShowAnimationStart();
        if (!UseAnimation || ShowAnimationType == AnimationType.None)
        {
            UiSystem.Of(World).ForceUpdateCanvases();
            ShowAnimationComplete();
            return;
        }
        KillSequence();
        var seq = NewSequence();
        // Touches wait until the panel has arrived.
        UIKit.SetPointEnable(false);
        _sequenceHoldsPoint = true;
        AppendAnimation(seq, ShowAnimationType, show: true);
        seq.AppendCallback(() =>
        {
            _sequenceHoldsPoint = false;
            UIKit.SetPointEnable(true);
        });
        seq.OnComplete(() =>
        {
            ShowAnimationComplete();
            if (_aniSequence == seq) _aniSequence = null;
        });
    }

    private void PlayHideAnimation(Action closeWork)
    {
        HideAnimationStart();
        if (!UseAnimation || HideAnimationType == AnimationType.None)
        {
            closeWork();
            HideAnimationComplete();
            return;
        }
        KillSequence();
        var seq = NewSequence();
        AppendAnimation(seq, HideAnimationType, show: false);
        seq.OnComplete(() =>
        {
            closeWork();
            HideAnimationComplete();
            if (_aniSequence == seq) _aniSequence = null;
        });
    }

    private Sequence NewSequence()
    {
        var seq = Tweens.Sequence();
        seq.SetLink(SceneObject);
        // A show cut off by a new show, a hide or the panel's destruction never leaves touches blocked.
        seq.OnKill(() =>
        {
            if (_aniSequence == seq) _aniSequence = null;
            if (!_sequenceHoldsPoint) return;
            _sequenceHoldsPoint = false;
            UIKit.SetPointEnable(true);
        });
        _aniSequence = seq;
        return seq;
    }

    private void KillSequence()
    {
        var seq = _aniSequence;
        _aniSequence = null;
        seq?.Kill();
        if (_sequenceHoldsPoint)
        {
            _sequenceHoldsPoint = false;
            UIKit.SetPointEnable(true);
        }
    }

    private void AppendAnimation(Sequence seq, AnimationType type, bool show)
    {
        switch (type)
        {
            case AnimationType.PanelPop:
            {
                var g = TotalCanvasGroup;
                var t = show
                    ? Tweens.To(() => g.Alpha, v => g.Alpha = v, 1f, 0.3f).From(0f)
                    : Tweens.To(() => g.Alpha, v => g.Alpha = v, 0f, 0.15f);
                seq.Append(t.SetEase(Ease.OutQuad));
                break;
            }
            case AnimationType.PanelPopUp:
            {
                var bg = ImgBaseBgCanvasGroup;
                var ui = ImgBaseUICanvasGroup;
                var content = _imgBaseUI;
                if (bg == null || ui == null || content == null)
                {
                    Log.Error("UIPanel " + Name + ": the pop-up animation needs PanelBase/ImgBaseUI and PanelBase/ImgBaseBg");
                    break;
                }
                float startY = _popAnimatoinStartPointY;
                // Over another popup the dim does not fade: it takes over from the one behind at
                // once (and hands back at once), so the popup behind never shows through this one.
                bool holdDim = UIKit.HasOpenPopupBelow(this);
                if (show)
                {
                    if (holdDim) bg.Alpha = 1f;
                    seq.Append(Tweens.To(() => ui.Alpha, v => ui.Alpha = v, 1f, 0.4f).From(0f).SetEase(Ease.OutQuad));
                    if (!holdDim) seq.Join(Tweens.To(() => bg.Alpha, v => bg.Alpha = v, 1f, 0.4f).From(0f).SetEase(Ease.OutQuad));
                    seq.Join(content.LocalMoveYTo(0f, 0.4f).From(startY).SetEase(Ease.OutBack));
                }
                else
                {
                    seq.Append(Tweens.To(() => ui.Alpha, v => ui.Alpha = v, 0f, 0.3f).SetEase(Ease.OutQuad));
                    if (!holdDim) seq.Join(Tweens.To(() => bg.Alpha, v => bg.Alpha = v, 0f, 0.4f).SetEase(Ease.OutQuad));
                    seq.Join(content.LocalMoveYTo(startY, 0.2f).SetEase(Ease.InSine));
                    if (holdDim) seq.AppendCallback(() => bg.Alpha = 0f);
                }
                break;
            }
            case AnimationType.CustomAni:
            {
                string clip = show ? ShowAnimationName : HideAnimationName;
                if (PanelAni == null || string.IsNullOrEmpty(clip) || !PanelAni.HasClip(clip)) break;
                PanelAni.Stop();
                PanelAni.Play(clip);
                float speed = PanelAni[clip]?.Speed ?? 1f;
                float length = PanelAni.GetLength(clip);
                seq.AppendInterval(speed > 0 ? length / speed : length);
                break;
            }
        }
    }

    // ---- covered by a popup above ----

    /// <summary>Seconds a popup's body takes to come back once the popup over it has gone.</summary>
    public const float RevealTime = 0.15f;

    private CanvasGroup? _coverGroup;
    private bool _covered;
    private Tween? _revealTween;

    /// <summary>True while another popup is open over this one: it is out of sight and takes no touches.</summary>
    public bool IsCovered => _covered;

    // A group of its own, so covering never fights the panel's own fades on its whole-panel group.
    private CanvasGroup CoverGroup
    {
        get
        {
            if (_coverGroup != null) return _coverGroup;
            _ = TotalCanvasGroup;
            return _coverGroup = SceneObject.AddComponent<CanvasGroup>();
        }
    }

    /// <summary>Hides the popup while another is over it, and brings it back (its body fading in) after.</summary>
    internal void SetCovered(bool covered)
    {
        if (covered == _covered) return;
        _covered = covered;
        StopReveal();
        var g = CoverGroup;
        g.Alpha = covered ? 0f : 1f;
        g.BlocksRaycasts = !covered;
        g.Interactable = !covered && !IsClosing;
        if (covered || IsClosing || _aniSequence != null) return;
        var ui = ImgBaseUICanvasGroup;
        if (ui == null || ui.Alpha <= 0f) return;
        // The dim is back at once (the one over it went in the same frame); the body fades in.
        Reveal(ui, ui.Alpha);
    }

    // Its own method: the tween's closure is then made only when a body fades in, not at every
    // call of the per-frame covering pass.
    private void Reveal(CanvasGroup ui, float to) =>
        _revealTween = Tweens.To(() => ui.Alpha, v => ui.Alpha = v, to, RevealTime).From(0f).SetEase(Ease.OutQuad).SetLink(SceneObject);

    private void StopReveal()
    {
        var t = _revealTween;
        _revealTween = null;
        t?.Kill(complete: true);
    }

    // ---- close ----

    private void CloseWork(bool destroy)
    {
        IsClosed = true;
        KillSequence();
        if (Info != null) Info.UIData = mUIData;
        if (destroy) SceneObject.Destroy();
        Loader?.Unload();
        Loader = null;
        OnClose();
        mUIData = null;
        UIKit.ForceResetSortingLayer();
    }

    public override string ToString() => $"{GetType().Name} {SceneObject?.Path} order {_layer}";
}
