/*
 * Runs the toast plate, the loading spinner, the wait for a rewarded video and the tutorial speech
 * bubble. ToastManager creates the first three and drives them from outside, while the bubble is
 * filled with RefreshContent, placed and started with ShowTips, and ends by destroying itself. The
 * video wait is a small state machine: every change goes through Enter, FixedStep supplies the
 * timeouts, and the bus event can end the wait early. It needs Init before its first Show, because
 * Init subscribes to that event.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;

namespace Pellimar;

/// <summary>The toast: one line of text on a dark plate that fades away.</summary>
public partial class ImgToast : UiBehaviour
{
    /// <summary>The pill's height for one line of text, and for more: a taller pill keeps two lines off its rounded rim.</summary>
    public const float OneLineHeight = 170f, TwoLinesHeight = 200f;

    public Image? ImgToastBg;
    public TextBase? TextContent;

    /// <summary>
    /// Added on first read if the object has none, so the toast's fade does not depend on the
    /// template carrying one.
    /// </summary>
    public CanvasGroup CanvasGroup => SceneObject.GetOrAddComponent<CanvasGroup>();

    /// <summary>Sizes the pill to the lines the text takes now.</summary>
    public void FitPlate()
    {
        if (ImgToastBg == null || TextContent == null) return;
        // Counts the lines as laid out now, so one line gives 170 and two or more give 200. The
        // text must be set before this runs.
        float height = TextContent.Layout.Lines.Count > 1 ? TwoLinesHeight : OneLineHeight;
        var rt = ImgToastBg.RectTransform;
        // LateFrame comes through here every frame, so the size is written only when it differs by
        // more than half a unit.
        if (MathF.Abs(rt.SizeDelta.Y - height) > 0.5f) rt.SizeDelta = rt.SizeDelta with { Y = height };
    }

    // A language change re-sets the text without the manager: the pill follows it.
    protected override void LateFrame() => FitPlate();
}

/// <summary>The loading overlay: a spinner with a title over a dimmed screen.</summary>
public partial class ImgLoading : UiBehaviour
{
    /// <summary>
    /// One full turn of 360 degrees, which makes 24 degrees per second.
    /// </summary>
    public const float TurnSeconds = 15f;

    private Tween? _rotationAnimation;
    public ImgBase? ImgIcon;
    public TextBase? TextTitle;

    /// <summary>
    /// False as well before the first PlayAnimation and after destruction, when there is no tween.
    /// </summary>
    public bool Spinning => _rotationAnimation is { IsActive: true, IsPlaying: true };

    public void PlayAnimation()
    {
        if (ImgIcon == null) return;
        // Built once and reused by later shows. The linear ease keeps the speed even where one
        // turn runs into the next.
        _rotationAnimation ??= ImgIcon.Transform.LocalRotateBy(new Vector3(0, 0, -360), TurnSeconds)
            .SetEase(Ease.Linear).SetLoops(-1).SetAutoKill(false).SetLink(SceneObject);
        // HideLoading leaves the icon at the angle it had reached, so each show rewinds to the
        // start first.
        _rotationAnimation.Goto(0);
        _rotationAnimation.Play();
    }

    public void PauseAnimation()
    {
        if (_rotationAnimation == null) return;
        _rotationAnimation.Goto(0);
        _rotationAnimation.Pause();
    }

    public void HideLoading()
    {
        SceneObject.SetActive(false);
        _rotationAnimation?.Pause();
    }

    protected override void OnDestroy()
    {
        _rotationAnimation?.Kill();
        _rotationAnimation = null;
    }
}

/// <summary>
/// The rewarded-video waiting overlay: fades in, waits at most 8 s for the video to load, then
/// either hands over to the ad-loaded action or runs the count-down-over action and says
/// "no ad" with a toast.
/// </summary>
public partial class ImgCommonLoading : UiBehaviour
{
    public enum State { None = 0, Showing = 1, Waiting = 2, ForceHide = 3, Hide = 4 }

    public const float LOADING_MAX_WAITING_TIME = 8f;
    public const float LOADING_FADE_TIME = 0.2f;

    public RectTransform? RTSelf;
    public CanvasGroup? CanvasGroup;
    public Canvas? Canvas;
    public TextBase? TxtDescribe;
    private Tween? _tweenCore;
    private State _state = State.None;
    private float _timer, _waitTime;
    private Action? _adLoadedAction, _countDownOverAction;
    private bool _subscribed;

    public State CurrentState => _state;

    /// <summary>
    /// Hangs the overlay under the UI root, stretches it over its parent and leaves it inactive
    /// until Show. Returns itself so that the calls can be chained.
    /// </summary>
    public ImgCommonLoading Init()
    {
        TxtDescribe?.LocalizationText(GLanguageKey.ad_loading);
        var rt = RTSelf ?? RectTransform;
        rt.SetParent(UIKit.Root.Transform, worldPositionStays: false);
        SceneObject.SetLayerRecursively(Layers.NameToLayer("UI"));
        rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.One; rt.OffsetMin = Vector2.Zero; rt.OffsetMax = Vector2.Zero;
        SceneObject.SetActive(false);
        if (Canvas != null)
        {
            Canvas.SortingLayerName = "Default";
            Canvas.OverrideSorting = true;
        }
        // The flag keeps a second Init from registering again, which would run OnLoaded twice for
        // one event, and tells OnDestroy whether there is anything to unregister.
        if (!_subscribed) { EventBus.Register<GEvent_Ad_Rewarded_Video_Loaded>(OnLoaded); _subscribed = true; }
        _state = State.None;
        return this;
    }

    /// <summary>
    /// Quit clears both actions when a wait ends, so they have to be attached again before each
    /// Show.
    /// </summary>
    public ImgCommonLoading AttachAdLoadedAct(Action? action) { _adLoadedAction = action; return this; }
    public ImgCommonLoading AttachCountDownOverAc(Action? action) { _countDownOverAction = action; return this; }

    public void Show() => Enter(State.Showing);

    public void Hide()
    {
        if (_state != State.Hide) Enter(State.Hide);
    }

    private void OnLoaded(GEvent_Ad_Rewarded_Video_Loaded _)
    {
        // An event that arrives while no wait is running is ignored.
        if (_state is State.Showing or State.Waiting) Enter(State.ForceHide);
    }

    private void Enter(State next)
    {
        _state = next;
        // Each state times itself from zero: 0.2 s of Showing, then 8 s of Waiting, so an
        // unanswered wait ends about 8.2 s after Show.
        _timer = 0;
        switch (next)
        {
            case State.Showing:
                SceneObject.SetActive(true);
                // A second Show during the fade would otherwise leave two tweens writing the same
                // alpha.
                _tweenCore?.Kill();
                if (CanvasGroup != null)
                {
                    var g = CanvasGroup;
                    g.Alpha = 0;
                    _tweenCore = Tweens.To(() => g.Alpha, v => g.Alpha = v, 1f, LOADING_FADE_TIME).SetLink(SceneObject);
                }
                _waitTime = LOADING_FADE_TIME;
                break;
            case State.Waiting:
                _waitTime = LOADING_MAX_WAITING_TIME;
                break;
            case State.ForceHide:
                // The loaded event also comes when a load failed: only a ready video goes to the
                // ad-loaded action, a failure ends like a wait that ran out.
                if (!AdManager.Instance.RewardedVideoLoaded(RewardedVideoType.None)) { Enter(State.Hide); return; }
                // Taken before Quit, which clears the field.
                var loaded = _adLoadedAction;
                Quit();
                // Quit has just set None. ForceHide is put back before the action runs, so an
                // action that calls Show again keeps its new state instead of having it
                // overwritten.
                _state = State.ForceHide;
                loaded?.Invoke();
                break;
            case State.Hide:
                // Read before Quit clears it; the action then runs with the overlay already hidden
                // and the state at None.
                var over = _countDownOverAction;
                Quit();
                over?.Invoke();
                ToastManager.Instance.ShowToast(GLanguageKey.toast_no_ad);
                break;
        }
    }

    private void Quit()
    {
        _adLoadedAction = null;
        _countDownOverAction = null;
        _tweenCore?.Kill();
        _tweenCore = null;
        // The fade may have been killed halfway, so full opacity is restored here.
        if (CanvasGroup != null) CanvasGroup.Alpha = 1;
        SceneObject.SetActive(false);
        _state = State.None;
    }

    private void Step(float dt)
    {
        if (_state is not (State.Showing or State.Waiting)) return;
        _timer += dt;
        if (_timer < _waitTime) return;
        // Showing leads to Waiting, and a Waiting that runs out leads to Hide.
        Enter(_state == State.Showing ? State.Waiting : State.Hide);
    }

    protected override void FixedStep() => Step(World.Time.DeltaTime);

    protected override void OnDestroy()
    {
        _tweenCore?.Kill();
        if (_subscribed) EventBus.UnRegister<GEvent_Ad_Rewarded_Video_Loaded>(OnLoaded);
        _subscribed = false;
    }
}

public enum TutorialsTips { HammerTips = 0, UnlockTilesTips = 1 }

/// <summary>A speech bubble with a pointer, a picture, a title and a description; closed by its button once shown.</summary>
public partial class CommonTips : UiBehaviour
{
    public const float FINAL_WIDTH = 976, TINE_OFFSET = 20, TINE_MIN_WIDTH = -400, TINE_MAX_WIDTH = 400;
    public const string ANIM_SHOW = "anim_tutorials_tips_show";
    public enum TipsState { Idle = 0, Showing = 1 }

    public RectTransform? RootRect;
    public RectTransform? ImgTineRect;
    public RectTransform? ImgPaddingRect;
    public RectTransform? ImgBodyLeftRect;
    public RectTransform? ImgBodyRightRect;
    public ImgBase? ImgMain;
    public TextBase? TitleTxt;
    public TextBase? DescribeTxt;
    public Button? CloseBtn;
    public ClipPlayer? MainAnim;
    private Action? _showAct, _destroyAct;
    private TipsState _state = TipsState.Idle;
    private float _timer, _waitTime;

    public TipsState State => _state;

    public void ShowTips(float x, float y, Action? showAct, Action? destroyAct)
    {
        _showAct = showAct;
        _destroyAct = destroyAct;
        if (CloseBtn != null)
        {
            // Showing the same bubble again must not stack handlers; this drops listeners added
            // elsewhere too.
            CloseBtn.OnClick.RemoveAllListeners();
            CloseBtn.OnClick.AddListener(OnClickCloseBtn);
        }
        // The bubble stays centred and follows only y; x moves the pointer alone.
        if (RootRect != null) RootRect.AnchoredPosition = new Vector2(0, y + TINE_OFFSET);
        // Within 400 either side, both body halves keep a positive width for a pointer narrower
        // than 174.
        float px = Math.Clamp(x, TINE_MIN_WIDTH, TINE_MAX_WIDTH);
        if (ImgTineRect != null)
        {
            ImgTineRect.AnchoredPosition = ImgTineRect.AnchoredPosition with { X = px };
            float w = ImgTineRect.SizeDelta.X;
            // The two halves fill what the pointer leaves of the 976 width. With px = 0 and w = 40
            // the left is 469 and the right 467, together 936.
            if (ImgBodyLeftRect != null) ImgBodyLeftRect.SizeDelta = ImgBodyLeftRect.SizeDelta with { X = px - w / 2 + FINAL_WIDTH / 2 + 1 };
            if (ImgBodyRightRect != null) ImgBodyRightRect.SizeDelta = ImgBodyRightRect.SizeDelta with { X = FINAL_WIDTH / 2 - (px + w / 2) - 1 };
        }
        _state = TipsState.Showing;
        _timer = 0;
        // Without a player the wait is 0, so the next fixed step already allows closing.
        _waitTime = MainAnim?.GetLength(ANIM_SHOW) ?? 0f;
        MainAnim?.Play(ANIM_SHOW);
        _showAct?.Invoke();
    }

    public CommonTips RefreshContent(TutorialsTips tips)
    {
        switch (tips)
        {
            case TutorialsTips.HammerTips:
                // Switched on explicitly because the other tip hides the title and the same bubble
                // may be refilled.
                if (TitleTxt != null) { Util.SetActive(TitleTxt.SceneObject, true); TitleTxt.LocalizationText(GLanguageKey.tutorials_hammer_useful_tips); }
                SetPicture(WidgetArt.TooltipsHammer);
                DescribeTxt?.LocalizationText(GLanguageKey.tutorials_hammer_useful_tips_describe);
                break;
            case TutorialsTips.UnlockTilesTips:
                if (TitleTxt != null) Util.SetActive(TitleTxt.SceneObject, false);
                SetPicture(WidgetArt.TooltipsMerge);
                DescribeTxt?.LocalizationText(GLanguageKey.tutorials_unlock_tips);
                break;
        }
        return this;
    }

    private void SetPicture(string name)
    {
        if (ImgMain == null) return;
        ImgMain.Sprite = ResourcesManager.Instance.LoadUISprite(name);
        // Must follow the sprite change, since the size is taken from the picture.
        ImgMain.SetNativeSize();
    }

    protected override void FixedStep()
    {
        if (_state != TipsState.Showing) return;
        // Tested before time is added, so the bubble becomes closable one step after the
        // animation's length is reached.
        if (_timer >= _waitTime) { _state = TipsState.Idle; return; }
        _timer += World.Time.DeltaTime;
    }

    public void OnClickCloseBtn()
    {
        // Clicks during the show animation do nothing.
        if (_state == TipsState.Showing) return;
        SoundUtil.PlaySound(BtnBehaviour.ClickSound);
        // Runs while the bubble is still active and not yet destroyed.
        _destroyAct?.Invoke();
        SceneObject.SetActive(false);
        SceneObject.Destroy();
    }
}

/// <summary>One row of a reward preview: the icon and its count.</summary>
public partial class TipItem : UiBehaviour
{
    public ImgBase? ImgItem;
    public TextBase? TextCnt;
}
