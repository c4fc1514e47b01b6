using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;

namespace Pellimar;

/// <summary>The level complete popup's record; it carries nothing of its own.</summary>
public partial class PanelPopCompleteData : UIPanelData { }

/// <summary>
/// The popup after a won level: the base coin reward, from the ninth classic level on a coin
/// multiplier bar with a moving arrow (free the first time, then paid by a video), and Next, which
/// lets the coins fly and starts the next classic level. Its show clip's end starts the queued popups.
/// </summary>
public partial class PanelPopComplete : UIPanel
{
    public enum CoinBarState { Lock = 0, Free = 1, Idle = 2 }

    /// <summary>Stored classic index from which the multiplier bar shows.</summary>
    public const int CoinBarStartIndex = 9;
    public const string ShowClipName = "anim_complete_show";
    public const float ShowClipLength = 0.6f;
    public const int FreeBarLogWay = 8, VideoBarLogWay = 2;

    /// <summary>The multipliers of the bar's five segments, left to right.</summary>
    public static readonly IReadOnlyList<int> RewardInterval = new[] { 1, 3, 4, 2, 1 };

    private PanelPopCompleteData _data = new();
    private int _baseRewardCount;
    private CoinBarState _coinBarState;
    private float _leftPoint, _rightPoint, _moveLength;
    private int _curReward;
    private int _lastMul = -1;
    private Tweener<float>? _tween;
    private TextBase? textUpdateContent;
    private bool _exited, _nextLevelStarted, _chainStarted;

    public ClipPlayer? Anim;
    public PanelPopBase? PanelPopBase;
    public TextBase? TextCoinTitle, TextFreeCoinTitle;
    public BtnCommon? BtnClaim, BtnContinue, BtnFreeClaim, BtnRvClaim;
    public SceneObject? MultiCoinObj, RootCommonClaim, FreeObj;
    public RectTransform? imgMultiplBg, ImgArrow;
    public TextBase?[] txtReward = new TextBase?[5];
    public SceneObject?[] _objMasks = new SceneObject?[5];

    public CoinBarState BarState => _coinBarState;
    public int BaseRewardCount => _baseRewardCount;
    public int CurReward => _curReward;
    public int LastMul => _lastMul;
    public Tweener<float>? ArrowTween => _tween;
    public bool ChainStarted => _chainStarted;

    protected override void OnOpen(IUIData? data)
    {
        _data = data as PanelPopCompleteData ?? new PanelPopCompleteData();
        _exited = _nextLevelStarted = _chainStarted = false;
        _lastMul = -1;
        _curReward = 0;
        _baseRewardCount = PropManager.Instance.GetRewardCount(RewardType.LevelCompleteBase);
        _coinBarState = GetCoinBarState();
        InitEvent();
        InitUI();
        BeforeAnim();
        if (Anim == null || !Anim.Play(ShowClipName)) AnimationFinishCallback();
        SoundUtil.PlaySound(GSoundKey.done);
    }

    /// <summary>Decided once per opening: no bar below the start index, then free once, then paid.</summary>
    public static CoinBarState GetCoinBarState()
    {
        if (StatusUtil.CurrentClassicLevelIndex < CoinBarStartIndex) return CoinBarState.Lock;
        if (!StatusUtil.FreeCoinBarSymbol) return CoinBarState.Idle;
        StatusUtil.FreeCoinBarSymbol = false;
        return CoinBarState.Free;
    }

    private void InitEvent()
    {
        Bind(BtnClaim, OnBtnNextClick);
        Bind(BtnFreeClaim, OnBtnFreeClaimClick);
        Bind(BtnContinue, OnBtnContinueClick);
        BtnRvClaim?.AddRewardedVideoListener(RewardedVideoType.Complete, OnBtnRVCoinClick,
            () => _tween?.Pause(), () => _tween?.TogglePause(), false);
        if (_coinBarState == CoinBarState.Idle)
            AnalyticService.Instance.LogEvent("Ad_rewarded_session_show", GAnalyticKey.RewardedParamDic(RewardedVideoType.Complete));
        BtnContinue?.TextTitle?.LocalizationText(GLanguageKey.common_next);
    }

    private static void Bind(BtnBehaviour? btn, Action handler)
    {
        if (btn == null) return;
        btn.OnClick.RemoveListener(handler);
        btn.OnClick.AddListener(handler);
    }

    protected override void InitUI()
    {
        PanelPopBase?.TextTitle?.LocalizationText(GLanguageKey.game_complete_title);
        InitArrow();
        TextCoinTitle?.LocalizationText("+{0}", _baseRewardCount);
        TextFreeCoinTitle?.LocalizationText("+{0}", _baseRewardCount);
        BtnClaim?.TextTitle?.LocalizationText(GLanguageKey.common_claim);
        bool bar = _coinBarState != CoinBarState.Lock;
        SetActive(MultiCoinObj, bar);
        SetActive(RootCommonClaim, bar);
        SetActive(BtnFreeClaim?.SceneObject, _coinBarState == CoinBarState.Free);
        SetActive(BtnRvClaim?.SceneObject, _coinBarState == CoinBarState.Idle);
        SetActive(FreeObj, !bar);
        SetActive(BtnClaim?.SceneObject, true);
    }

    private static void SetActive(SceneObject? obj, bool on)
    {
        if (obj != null) Util.SetActive(obj, on);
    }

    private void BeforeAnim()
    {
        UIKit.SetPointEnable(false);
        PropManager.Instance.BtnHeart?.AlphaHideBar();
    }

    // ---- the arrow ----

    private void InitArrow()
    {
        _tween?.Kill();
        _tween = null;
        if (_coinBarState == CoinBarState.Lock || imgMultiplBg == null || ImgArrow == null) return;
        textUpdateContent = _coinBarState == CoinBarState.Free ? BtnFreeClaim?.TextTitle : BtnRvClaim?.TextTitle;
        _moveLength = imgMultiplBg.Rect.Width;
        float x = imgMultiplBg.LocalPosition.X;
        _leftPoint = x - _moveLength * 0.5f;
        _rightPoint = x + _moveLength * 0.5f;
        var p = ImgArrow.LocalPosition;
        ImgArrow.LocalPosition = new Vector3(_leftPoint, p.Y, p.Z);
        for (int i = 0; i < txtReward.Length && i < RewardInterval.Count; i++)
            txtReward[i]?.LocalizationText("x{0}", RewardInterval[i]);
        foreach (var mask in _objMasks) SetActive(mask, true);
        OnArrowMoveUpdate();
        ArrowMove();
    }

    private void ArrowMove()
    {
        if (ImgArrow == null) return;
        _tween = ImgArrow.LocalMoveXTo(_rightPoint, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo)
            .OnUpdate(OnArrowMoveUpdate).SetLink(SceneObject);
    }

    /// <summary>The segment under an arrow at <paramref name="x"/>, 0 to 4; the right end is the last segment.</summary>
    public static int SegmentAt(float x, float left, float length)
    {
        if (length <= 0) return 0;
        float f = (x - left) / length * 5f;
        if (float.IsNaN(f)) return 0;
        return Math.Clamp((int)MathF.Floor(f), 0, 4);
    }

    /// <summary>Highlights the segment under the arrow and shows base × its multiplier on the claim button.</summary>
    public void OnArrowMoveUpdate()
    {
        if (ImgArrow == null) return;
        int i = SegmentAt(ImgArrow.LocalPosition.X, _leftPoint, _moveLength);
        if (i != _lastMul)
        {
            if (_lastMul >= 0) SetActive(_objMasks[_lastMul], true);
            SetActive(_objMasks[i], false);
        }
        _lastMul = i;
        _curReward = _baseRewardCount * RewardInterval[i];
        textUpdateContent?.LocalizationText("+" + _curReward.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Puts the arrow at a point of the bar (0 left end, 1 right end) and updates the amount.</summary>
    public void SetArrowProgress(float t)
    {
        if (ImgArrow == null) return;
        var p = ImgArrow.LocalPosition;
        ImgArrow.LocalPosition = new Vector3(_leftPoint + _moveLength * Math.Clamp(t, 0f, 1f), p.Y, p.Z);
        OnArrowMoveUpdate();
    }

    // ---- show clip and the popup chain ----

    /// <summary>Called by the show clip at its end: the queued popups start and touches come back.</summary>
    public void AnimationFinishCallback()
    {
        if (_chainStarted) return;
        _chainStarted = true;
        var claimText = BtnClaim?.TextTitle;
        claimText?.RefreshUnderLine(claimText.UnderLine);
        ShopManager.Instance.CheckSubscribePop();
        EndlessTreasureManager.Instance.TreasurePop();
        ShowAppRatePop();
        UIKit.SetPointEnable(true);
        SetHeartBtnShow();
        PopManager.TryStartPop();
    }

    /// <summary>Queues the rating prompt at the listed levels for a player at the front of the classic road; otherwise runs the callback.</summary>
    public static void ShowAppRatePop(Action? callBack = null)
    {
        if (!TryQueueRatePop()) callBack?.Invoke();
    }

    /// <summary>Shows the level-done interstitial when the remote interval allows; the clip may call it.</summary>
    public void ShowAd()
    {
        if (FirebaseService.Instance.GetIntRemoteConfig(GFirebaseKey.ad_done_interval) >= 0)
            AdManager.Instance.ShowInterstitial(InterstitialType.game_done);
    }

    // ---- exits ----

    /// <summary>Next: the base reward after an interstitial when the remote interval allows one.</summary>
    public void OnBtnNextClick()
    {
        if (_exited) return;
        _exited = true;
        UIKit.SetPointEnable(false);
        SetActive(BtnClaim?.SceneObject, false);
        var levels = LevelManager.Instance;
        AnalyticService.Instance.LogEvent("stage_end_suc_next_cli", new Dictionary<string, object>
        {
            ["id"] = levels.GetAnalyticLogGameIndex - 1,
            ["type"] = levels.GetAnalyticLogGameMode,
        });
        if (FirebaseService.Instance.GetIntRemoteConfig(GFirebaseKey.ad_enter_interval) < 0) InterstitialCallBack();
        else AdManager.Instance.ShowInterstitial(InterstitialType.game_enter, InterstitialCallBack);
    }

    public void InterstitialCallBack()
    {
        UIKit.SetPointEnable(true);
        GrantBaseReward();
        PropManager.Instance.FakeCoin(_baseRewardCount, GoNextLevel, false);
    }

    /// <summary>
    /// Leaves the bar untouched and takes the base reward. Besides the grant's own "coins_get"
    /// (way 1), the popup reports the base amount under the bar's way, as the bar exits do.
    /// </summary>
    public void OnBtnContinueClick()
    {
        if (_exited) return;
        _exited = true;
        GrantBaseReward();
        PropManager.Instance.FakeCoin(_baseRewardCount, GoNextLevel, false);
        var levels = LevelManager.Instance;
        AnalyticService.Instance.LogEvent(GAnalyticKey.coins_get, new Dictionary<string, object>
        {
            ["id"] = levels.GetAnalyticLogGameIndex - 1,
            ["amount"] = _baseRewardCount,
            ["way"] = _coinBarState == CoinBarState.Free ? FreeBarLogWay : VideoBarLogWay,
            ["type"] = levels.GetAnalyticLogGameMode,
        });
    }

    public void OnBtnFreeClaimClick()
    {
        if (_exited) return;
        _tween?.Pause();
        OnExtraCoinReward();
    }

    /// <summary>The bar's video: paid out, the multiplied reward; otherwise the arrow moves on.</summary>
    public void OnBtnRVCoinClick(bool paid)
    {
        if (paid) OnExtraCoinReward();
        else _tween?.TogglePause();
    }

    /// <summary>The multiplied amount replaces the base reward.</summary>
    public void OnExtraCoinReward()
    {
        if (_exited) return;
        _exited = true;
        _tween?.Pause();
        int way = _coinBarState == CoinBarState.Free ? FreeBarLogWay : VideoBarLogWay;
        PropManager.Instance.ClearPendingCompleteReward();
        PropManager.Instance.AddProp(GEnum.Prop.Coin, _curReward, false, null, true, false, false, true, way);
        PropManager.Instance.FakeCoin(_curReward, GoNextLevel, false);
    }

    private static void GrantBaseReward()
    {
        var props = PropManager.Instance;
        props.ClearPendingCompleteReward();
        props.GetCompleteBaseCoin();
    }

    public void GoNextLevel()
    {
        if (_nextLevelStarted) return;
        _nextLevelStarted = true;
        if (!IsDestroyed)
        {
            var controller = Controller;
            if (controller != null && controller.TopPanel == this) controller.PopPanel(false);
            else CloseSelf();
        }
        GameManager.Instance.InitGame<ClassicLevelData>();
    }

    protected override void OnClose()
    {
        _tween?.Kill();
        _tween = null;
        // A popup closed before its clip ended, or in the middle of Next, must not leave the screen blocked.
        UIKit.SetPointEnable(true);
    }

    protected override void ClearUIComponents()
    {
        Anim = null; PanelPopBase = null; TextCoinTitle = null; TextFreeCoinTitle = null;
        BtnClaim = null; BtnContinue = null; BtnFreeClaim = null; BtnRvClaim = null;
        MultiCoinObj = null; RootCommonClaim = null; FreeObj = null; imgMultiplBg = null; ImgArrow = null;
        textUpdateContent = null;
    }
}
