/*
 * Runs the popup where the player confirms a restart that costs a heart, or refills hearts for
 * coins or a video. OnOpen reads the record, binds the buttons and subscribes to the heart-state
 * event and the heart button's tick; RefreshUI picks the layout by state, and RefreshHeartCounter
 * updates the countdown until OnClose detaches both. The handlers that leave the popup share the
 * _left flag, so the first one wins. GrantHearts adds the hearts and may continue into the
 * record's callback, while a restart without hearts pushes this panel again in its refill variant
 * with Restart as that callback.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;

namespace Pellimar;

/// <summary>Why the lives popup opened.</summary>
public enum ToCostHeartWay { GameSettingRestart = 0, GameFailed = 1, HomeStartGameNoLife = 2, HomeHeartClick = 3 }

/// <summary>The lives popup's record: the get-lives or the restart-costs-a-heart variant, and why it opened.</summary>
public partial class PanelPopCostHeartData : UIPanelData
{
    /// <summary>
    /// True selects the refill variant, laid out by RefreshWithState; false selects the question
    /// whether to restart for a heart.
    /// </summary>
    public bool AddHeartPanel;
    /// <summary>
    /// When set, a refill also counts as a level retry and GrantHearts passes this on to run with
    /// the heart grant; when null, the hearts are just added.
    /// </summary>
    public Action? getLifeCallBack;
    public ToCostHeartWay ToCostHeartWay;
}

/// <summary>
/// The lives popup: asks for a heart before a restart, or offers to refill hearts for coins or a
/// rewarded video. Lives are never spent while every start counts as unlimited, so nothing opens it then.
/// </summary>
public partial class PanelPopCostHeart : UIPanel
{
    public const int CoinLogWay = 4;

    private PanelPopCostHeartData _data = new();
    private int _refillHeartPrice;
    private bool _isAddHeartPanel;
    /// <summary>
    /// Stays None unless the refill variant opens while hearts are recovering. OnOpen must settle
    /// it before it registers the video button's listener, which receives the value.
    /// </summary>
    private RewardedVideoType type = RewardedVideoType.None;
    private int _recoverHeartCount;
    /// <summary>
    /// Last count written to the "+n" label. It starts at -1, which no count from 0 up to the limit
    /// equals, so the first tick writes the label.
    /// </summary>
    private int _recoverHeartLastFrameCount = -1;
    /// <summary>
    /// Localized prefixes read once per opening, so each tick only has to append the countdown.
    /// </summary>
    private string _baseNextStr = "", _baseInfiniteStr = "";
    /// <summary>
    /// Set by the first action that leaves the popup and checked by the others, so a second tap or
    /// a late video reward cannot pay, grant or restart twice. OnOpen resets it.
    /// </summary>
    private bool _left;

    public PanelPopBase? PanelPopBase;
    public RectTransform? RTAskGroup, RTCosGrounp, RTTimeGroup;
    public TextBase? TextNextLife, TextAddHeartCount, TextCostCount, TextCostDes;
    public ImgBase? ImgInfiniteHeartIcon;
    public BtnCommon? BtnRefillHeart, BtnAddOneHeart, BtnRestart, BtnOK, BtnBackHome;

    public RewardedVideoType VideoType => type;
    public int RecoverHeartCount => _recoverHeartCount;
    public PanelPopCostHeartData Data => _data;

    private static BtnHeart? Heart => PropManager.Instance.BtnHeart;
    /// <summary>
    /// Without a heart button the answer is true for None alone, so the Recovering and
    /// InfiniteCountDown branches are all skipped.
    /// </summary>
    private static bool HeartIs(BtnHeart.State s) => Heart?.IsState(s) ?? s == BtnHeart.State.None;

    /// <summary>The rewarded placement of the get-lives video, by why the popup opened.</summary>
    public static RewardedVideoType PlacementFor(ToCostHeartWay way) => way switch
    {
        ToCostHeartWay.GameSettingRestart => RewardedVideoType.RestartGetHeart,
        ToCostHeartWay.GameFailed => RewardedVideoType.GameFailedRetryGetHeart,
        ToCostHeartWay.HomeStartGameNoLife => RewardedVideoType.HomePlayNoLifeGetHeart,
        ToCostHeartWay.HomeHeartClick => RewardedVideoType.HomeGetHeart,
        _ => RewardedVideoType.GameFailedRetryGetHeart,
    };

    /// <summary>The "way" of the "heart_get" event.</summary>
    public static int HeartGetWay(ToCostHeartWay way) => way switch
    {
        ToCostHeartWay.GameSettingRestart => 2,
        ToCostHeartWay.GameFailed => 1,
        ToCostHeartWay.HomeStartGameNoLife => 4,
        ToCostHeartWay.HomeHeartClick => 3,
        _ => 1,
    };

    protected override void OnOpen(IUIData? data)
    {
        // A missing or foreign record falls back to defaults: the restart question, with
        // GameSettingRestart as the way, since that is enum value 0.
        _data = data as PanelPopCostHeartData ?? new PanelPopCostHeartData();
        mUIData = _data;
        _left = false;
        // Read once per opening, so the price on the button is also the price OnBtnGetHeartClick
        // checks and charges.
        _refillHeartPrice = PropManager.Instance.GetPrice(GEnum.EnPrice.Heart);
        _isAddHeartPanel = _data.AddHeartPanel;
        _baseNextStr = FlowPanelKit.LanguageText(GLanguageKey.heart_get_des);
        _baseInfiniteStr = FlowPanelKit.LanguageText(GLanguageKey.heart_unlimited_lives_text);
        BtnRefillHeart?.TextCorCoin?.LocalizationText(_refillHeartPrice.ToString(CultureInfo.InvariantCulture));
        PropManager.Instance.PopBtnHeartBorrow();
        type = RewardedVideoType.None;
        RefreshUI(default);
        // The placement is chosen, and its session event logged, only when the video offer is on
        // show: the refill variant with hearts recovering.
        if (HeartIs(BtnHeart.State.Recovering) && _isAddHeartPanel)
        {
            type = PlacementFor(_data.ToCostHeartWay);
            AnalyticService.Instance.LogEvent("Ad_rewarded_session_show", GAnalyticKey.RewardedParamDic(type));
        }
        // Unregistering first leaves one subscription however often the panel is opened.
        EventBus.UnRegister<GEvent_Heart_State_Has_Changed>(RefreshUI);
        EventBus.Register<GEvent_Heart_State_Has_Changed>(RefreshUI);
        // Fills the countdown line at once with the button's current time instead of leaving it
        // until the next tick.
        RefreshHeartCounter(Heart?.ClockTimerStr ?? "");
        Heart?.AttachOnTickCallback(RefreshHeartCounter);
        Bind(BtnRefillHeart, OnBtnGetHeartClick);
        BtnAddOneHeart?.AddRewardedVideoListener(type, OnBtnRvAddOneHeartCb, null, null, false);
        Bind(BtnRestart, OnBtnRestartClick);
        Bind(BtnOK, OnBtnCloseClick);
        if (PanelPopBase?.BtnClose is { } close)
        {
            // Both handlers are removed because an earlier opening may have bound the other one.
            // After a lost level, closing means going home; from elsewhere it just dismisses the
            // popup.
            close.OnClick.RemoveListener(OnBtnBackToHomeClick);
            close.OnClick.RemoveListener(OnBtnCloseClick);
            close.OnClick.AddListener(_data.ToCostHeartWay == ToCostHeartWay.GameFailed ? OnBtnBackToHomeClick : OnBtnCloseClick);
        }
    }

    /// <summary>
    /// Attaches a handler once: removing it first means a reopened panel does not run it twice per
    /// tap. A missing button is ignored.
    /// </summary>
    private static void Bind(BtnBehaviour? btn, Action handler)
    {
        if (btn == null) return;
        btn.OnClick.RemoveListener(handler);
        btn.OnClick.AddListener(handler);
    }

    private void SetTitle(GLanguageKey key) => PanelPopBase?.TextTitle?.LocalizationText(key);
    /// <summary>
    /// The stored index starts at 0 and the title at 1, so index 0 reads as level 1.
    /// </summary>
    private void SetLevelTitle() => PanelPopBase?.TextTitle?.LocalizationText(GLanguageKey.common_level_n, StatusUtil.CurrentClassicLevelIndex + 1);
    private static void Show(Component? c, bool on) { if (c != null) Util.SetActive(c.SceneObject, on); }
    private static void Show(Transform? t, bool on) { if (t != null) Util.SetActive(t.SceneObject, on); }

    /// <summary>The layout for the heart button's state, at opening and on every state change.</summary>
    public void RefreshUI(GEvent_Heart_State_Has_Changed _)
    {
        if (IsDestroyed) return;
        // Hidden before a layout is chosen, so OK appears only where a home layout turns it on
        // again.
        Show(BtnOK, false);
        foreach (var refill in new[] { BtnRefillHeart, BtnAddOneHeart })
        {
            refill?.TextTitle?.LocalizationText(GLanguageKey.heart_btn_refill);
            refill?.TextSubTitle?.LocalizationText(GLanguageKey.heart_btn_refill);
        }
        // The refill variant has its own state handling; what follows is the restart question
        // alone.
        if (_isAddHeartPanel) { RefreshWithState(); return; }
        Show(RTAskGroup, false);
        Show(RTCosGrounp, true);
        // With unlimited lives a restart costs nothing, so the "-1" cost below must not be
        // reached.
        if (HeartIs(BtnHeart.State.InfiniteCountDown)) { InfiniteLayout(); return; }
        TextCostCount?.LocalizationText("-1");
        Show(ImgInfiniteHeartIcon, false);
        TextCostDes?.LocalizationText(GLanguageKey.heart_cost_des);
        BtnRestart?.TextTitle?.LocalizationText(GLanguageKey.common_restart);
        if (_data.ToCostHeartWay == ToCostHeartWay.GameFailed) SetLevelTitle();
        else SetTitle(GLanguageKey.heart_cost_title);
    }

    /// <summary>
    /// Replaces the heart count with the unlimited icon and sets buttons and title by the way the
    /// popup opened. Both variants use it, and both show the cost group beforehand, since the
    /// widgets it changes are in that group.
    /// </summary>
    private void InfiniteLayout()
    {
        Show(TextCostDes, true);
        BtnRestart?.RefreshBtnType(BtnType.BtnText);
        switch (_data.ToCostHeartWay)
        {
            case ToCostHeartWay.GameFailed:
                Show(BtnRestart, true); BtnRestart?.TextTitle?.LocalizationText(GLanguageKey.common_restart); Show(BtnOK, false); SetLevelTitle();
                break;
            // Opened from home, the popup offers OK in place of Restart, under the get-hearts
            // title.
            case ToCostHeartWay.HomeHeartClick or ToCostHeartWay.HomeStartGameNoLife:
                Show(BtnRestart, false); Show(BtnOK, true); BtnOK?.TextTitle?.LocalizationText(GLanguageKey.common_ok); SetTitle(GLanguageKey.heart_get_title);
                break;
            default:
                Show(BtnRestart, true); BtnRestart?.TextTitle?.LocalizationText(GLanguageKey.common_restart); Show(BtnOK, false); SetTitle(GLanguageKey.heart_cost_title);
                break;
        }
        Show(ImgInfiniteHeartIcon, true);
        Show(TextCostCount, false);
        // The time group is built under the frame; moving it into the cost group makes it show and
        // hide with that group.
        if (RTTimeGroup != null && RTCosGrounp != null) RTTimeGroup.SetParent(RTCosGrounp, false);
    }

    /// <summary>
    /// Lays out the refill variant: unlimited lives go to InfiniteLayout, recovering hearts show
    /// the refill offers, and anything else becomes an OK message from home or the restart question
    /// from a level.
    /// </summary>
    private void RefreshWithState()
    {
        bool home = _data.ToCostHeartWay is ToCostHeartWay.HomeHeartClick or ToCostHeartWay.HomeStartGameNoLife;
        if (HeartIs(BtnHeart.State.InfiniteCountDown))
        {
            Show(RTAskGroup, false); Show(RTCosGrounp, true);
            InfiniteLayout();
            return;
        }
        // The one state in which the coin and video buttons are visible, as both sit in the ask
        // group. The count here is the hearts owned, not a cost.
        if (HeartIs(BtnHeart.State.Recovering))
        {
            Show(RTAskGroup, true); Show(RTCosGrounp, false); Show(BtnBackHome, false);
            Show(TextCostCount, true);
            TextCostCount?.LocalizationText(StatusUtil.Heart.ToString(CultureInfo.InvariantCulture));
            Show(ImgInfiniteHeartIcon, false);
            SetTitle(GLanguageKey.heart_get_title);
            return;
        }
        // From home, full hearts leave nothing to refill, so the popup closes itself. Control
        // still runs on into the home layout, where Show and the null-conditional calls accept
        // cleared components.
        if (HeartIs(BtnHeart.State.Full) && home) PopSelf(true);
        if (home)
        {
            Show(BtnRestart, false); Show(BtnOK, true); BtnOK?.TextTitle?.LocalizationText(GLanguageKey.common_ok); SetTitle(GLanguageKey.heart_get_title);
        }
        else
        {
            // Reached from a level once hearts are no longer recovering: the refill offers give
            // way to the restart question with its cost of one heart.
            Show(RTAskGroup, false); Show(RTCosGrounp, true);
            TextCostCount?.LocalizationText("-1");
            TextCostDes?.LocalizationText(GLanguageKey.heart_cost_des);
            BtnRestart?.TextTitle?.LocalizationText(GLanguageKey.common_restart);
            SetTitle(GLanguageKey.fail_title);
        }
    }

    /// <summary>Each second while the heart button counts down: the next-life or unlimited-lives line.</summary>
    public void RefreshHeartCounter(string countdown)
    {
        // A tick can still arrive after the panel is destroyed, so nothing is touched then.
        if (IsDestroyed) return;
        if (HeartIs(BtnHeart.State.InfiniteCountDown))
        {
            TextCostDes?.RefreshTextContent(_baseInfiniteStr + " " + countdown);
            return;
        }
        // The restart question has no countdown to the next heart, so outside unlimited lives only
        // the refill variant goes on.
        if (!HeartIs(BtnHeart.State.Recovering) || !_isAddHeartPanel) return;
        TextNextLife?.RefreshTextContent(_baseNextStr + " " + countdown);
        // Hearts still missing. With a limit of 5 and 2 hearts left the label reads "+3", and it
        // is rewritten only when that number changes.
        _recoverHeartCount = GameConfig.MAX_HEART_LIMIT - StatusUtil.Heart;
        if (_recoverHeartCount != _recoverHeartLastFrameCount)
        {
            TextAddHeartCount?.LocalizationText("+" + _recoverHeartCount.ToString(CultureInfo.InvariantCulture));
            _recoverHeartLastFrameCount = _recoverHeartCount;
        }
        TextCostCount?.LocalizationText(StatusUtil.Heart.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Refill with coins; the spend logs its own "coins_used".</summary>
    public void OnBtnGetHeartClick()
    {
        if (_left) return;
        // Tested before the coins, so a player with full hearts gets the toast and is neither
        // charged nor sent to the shop.
        if (StatusUtil.Heart > GameConfig.MAX_HEART_LIMIT - 1) { ToastManager.Instance.ShowToast(GLanguageKey.toast_lives_full); return; }
        // Too few coins leaves the popup open and _left unset, so the refill can be tried again
        // after the shop.
        if (StatusUtil.Coin < _refillHeartPrice)
        {
            ShopManager.Instance.JumpToShop();
            ToastManager.Instance.ShowToast(GLanguageKey.toast_no_coin);
            return;
        }
        PropManager.Instance.AddProp(GEnum.Prop.Coin, -_refillHeartPrice, false, null, true, false, false, true, CoinLogWay);
        // Counted before the grant, so the event below reports the hearts given and not what is
        // missing afterwards.
        int n = RefillCount();
        GrantHearts(n);
        var levels = LevelManager.Instance;
        AnalyticService.Instance.LogEvent("heart_get", new Dictionary<string, object>
        {
            ["id"] = levels.GetAnalyticLogGameIndex,
            ["amount"] = n,
            ["way"] = HeartGetWay(_data.ToCostHeartWay),
            ["type"] = levels.GetAnalyticLogGameMode,
        });
    }

    /// <summary>Refill by video, only on the ad's paid-out flag.</summary>
    public void OnBtnRvAddOneHeartCb(bool paid)
    {
        // An unpaid video changes nothing and leaves the buttons usable. The full check follows
        // because hearts may have recovered while the video played.
        if (!paid || _left) return;
        if (StatusUtil.Heart > GameConfig.MAX_HEART_LIMIT - 1) { ToastManager.Instance.ShowToast(GLanguageKey.toast_lives_full); return; }
        GrantHearts(RefillCount());
    }

    /// <summary>
    /// Hearts up to the limit, never negative: with a limit of 5, 2 hearts give 3, and 6 hearts
    /// give 0 rather than -1.
    /// </summary>
    private static int RefillCount() => Math.Max(0, GameConfig.MAX_HEART_LIMIT - StatusUtil.Heart);

    /// <summary>
    /// Shared end of the coin and video refills. It marks the popup as left, closes it and then
    /// adds the hearts, so callers must have checked _left, the payment and the heart limit
    /// already.
    /// </summary>
    private void GrantHearts(int n)
    {
        _left = true;
        _recoverHeartCount = n;
        var props = PropManager.Instance;
        var callback = _data.getLifeCallBack;
        // With a callback the refill leads into another try, so the retry and collected-heart
        // totals rise before the grant.
        if (callback != null)
        {
            StatusUtil.LevelRetryCount += 1;
            StatusUtil.Heart_Getted += n;
            AnalyticService.Instance.SetUserPropThinkingAnalytic("heart_get", StatusUtil.Heart_Getted);
            props.PopBtnHeartBack();
            PopSelf(false);
            // The callback travels inside the action given to AddProp, after the counter refresh,
            // so a restart that spends a heart does not start ahead of the grant call.
            props.AddProp(GEnum.Prop.Heart, n, true, () => { props.BtnHeart?.RefreshHeartCount(); callback(); }, true);
            if (props.BtnHeart != null) props.BtnHeart.InGetingAni = false;
            return;
        }
        PopSelf(false);
        props.AddProp(GEnum.Prop.Heart, n, true, null, true);
    }

    public void OnBtnRestartClick()
    {
        if (_left) return;
        // Set before the popup closes, so a second tap during the restart is ignored.
        _left = true;
        PopSelf(false);
        // With unlimited lives or at least one heart the level restarts directly. At 0 hearts the
        // popup is pushed again as a refill, and Restart runs only after hearts are gained.
        if (BtnHeart.IsInfiniteState || StatusUtil.Heart > 0) { Restart(); return; }
        UIController.TopController.PushPanel<PanelPopCostHeart>(UILevel.PopUI, true, new PanelPopCostHeartData
        {
            AddHeartPanel = true,
            ToCostHeartWay = ToCostHeartWay.GameSettingRestart,
            getLifeCallBack = Restart,
        });
    }

    /// <summary>Restarts the level; a heart is spent only when lives are not unlimited.</summary>
    public void Restart()
    {
        // Spent before the events below, which read StatusUtil.Heart afterwards for
        // "heart_amount".
        if (!BtnHeart.IsInfiniteState) PropManager.Instance.AddProp(GEnum.Prop.Heart, -1);
        var game = GameManager.Instance;
        var levels = LevelManager.Instance;
        // The way in this instance's record picks the event: "stage_restart" from the settings,
        // "retry_click" after a loss. The two home ways log neither.
        switch (_data.ToCostHeartWay)
        {
            case ToCostHeartWay.GameSettingRestart:
            {
                StatusUtil.InLevelRetryCount += 1;
                int empty = 0;
                // GetMapStatus hands back the empty-cell count through the ref argument, for
                // "lattice_empty" below; it is read before StartGame begins the new round.
                MapManager.Instance.GetMapStatus(ref empty);
                AnalyticService.Instance.LogEvent("stage_restart", new Dictionary<string, object>
                {
                    ["id"] = levels.GetAnalyticLogGameIndex,
                    ["goal_restart"] = game.Controller?.GetKillTilesCount() ?? 0,
                    ["amount"] = 1,
                    ["lattice_empty"] = empty,
                    ["lattice_unlock"] = game.CurLevelSuccessUntieRVCount,
                    ["lattice_click"] = game.CurLevelTryUntieRVCount,
                    ["heart_amount"] = StatusUtil.Heart,
                    ["hammer_used"] = game.CurLevelUseHammerCount,
                    ["swap_used"] = game.CurLevelUseSwapCount,
                    ["refresh_used"] = game.CurLevelUseRefreshCount,
                    ["time"] = (double)game.PureGameTime,
                    ["type"] = levels.GetAnalyticLogGameMode,
                });
                break;
            }
            case ToCostHeartWay.GameFailed:
                AnalyticService.Instance.LogEvent("retry_click", new Dictionary<string, object>
                {
                    ["id"] = levels.GetAnalyticLogGameIndex,
                    ["heart_amount"] = StatusUtil.Heart,
                    ["goal"] = game.Goal?.Score ?? 0,
                    ["coins_amount"] = StatusUtil.Coin,
                    ["type"] = levels.GetAnalyticLogGameMode,
                });
                break;
        }
        // The remote value acts here as a switch: 0 or more requests the retry interstitial, a
        // negative one such as -1 skips it.
        if (FirebaseService.Instance.GetIntRemoteConfig(GFirebaseKey.ad_retry_interval) >= 0)
            AdManager.Instance.ShowInterstitial(InterstitialType.game_retry);
        game.StartGame(true);
        // The settings, complete and no-space windows may lie beneath this popup, depending on
        // where it was opened; ClosePanel ignores those that are absent.
        ClosePanel(UIKit.GetPanel(GameManager.SettingWindowName));
        ClosePanel(UIKit.GetPanel<PanelPopComplete>());
        ClosePanel(UIKit.GetPanel<PanelPopNoSpace>());
    }

    /// <summary>
    /// Pops the panel when it is on top of its controller, and otherwise closes it directly so that
    /// PopPanel does not take away a different one.
    /// </summary>
    private static void ClosePanel(UIPanel? panel)
    {
        if (panel == null || panel.IsDestroyed) return;
        var controller = panel.Controller;
        if (controller != null && controller.TopPanel == panel) controller.PopPanel(false);
        else panel.CloseSelf();
    }

    public void OnBtnCloseClick()
    {
        if (_left) return;
        _left = true;
        PopSelf(true);
    }

    /// <summary>Home from a lost level: the save goes, a short fade, then home. Repeated taps count once.</summary>
    public void OnBtnBackToHomeClick()
    {
        if (_left) return;
        _left = true;
        LevelManager.Instance.DeleteSave();
        // Clears the panels before entering home. The controller is looked up when this runs, not
        // at the tap, because the fade may delay it.
        void Home()
        {
            var top = UIKit.GetTopPanel();
            (top?.Controller ?? UIController.TopController).PopAll(false);
            GameManager.Instance.EnterHome(false);
        }
        var fade = FadeTool.Instance;
        // Home is handed to the fade as its fade-in action; without a usable fade tool it runs
        // immediately, so the player still leaves the level.
        if (fade != null && !fade.IsDestroyed) fade.OnFadeIn(Home).StartFadeInAndOut(0.5f);
        else Home();
        StatusUtil.StreakRetryCount += 1;
        StatusUtil.StreakContinueCount += 1;
    }

    /// <summary>
    /// Does nothing on a destroyed panel. The animation flag matters only when this panel is on
    /// top, as CloseSelf is called without it.
    /// </summary>
    private void PopSelf(bool animation)
    {
        if (IsDestroyed) return;
        var controller = Controller;
        if (controller != null && controller.TopPanel == this) controller.PopPanel(animation);
        else CloseSelf();
    }

    /// <summary>
    /// Undoes the two subscriptions made in OnOpen, so a closed popup no longer reacts to state
    /// changes or ticks. Heart may be null here, and the detach is then skipped.
    /// </summary>
    protected override void OnClose()
    {
        EventBus.UnRegister<GEvent_Heart_State_Has_Changed>(RefreshUI);
        Heart?.DetachOnTickCallback(RefreshHeartCounter);
    }

    protected override void ClearUIComponents()
    {
        PanelPopBase = null; RTAskGroup = null; RTCosGrounp = null; RTTimeGroup = null;
        TextNextLife = null; TextAddHeartCount = null; TextCostCount = null; TextCostDes = null; ImgInfiniteHeartIcon = null;
        BtnRefillHeart = null; BtnAddOneHeart = null; BtnRestart = null; BtnOK = null; BtnBackHome = null;
    }

    /// <summary>
    /// Builds the widgets and stores them in the fields used by OnOpen and RefreshUI. The ask and
    /// cost groups are alternatives that the layouts switch between, so a widget for just one of
    /// them belongs under that group.
    /// </summary>
    internal static void BuildTemplate(PanelPopCostHeart p)
    {
        p.ShowAnimationType = AnimationType.PanelPopUp;
        p.HideAnimationType = AnimationType.PanelPopUp;
        PopupArt.Register();
        PopupTemplates.Dim(p);
        var frame = PopupTemplates.Frame(p, new Vector2(940, 1240), true, out var header, 0);
        p.PanelPopBase = header;
        var f = frame.SceneObject;

        var ask = PopupTemplates.Group(f, "RTAskGroup", new Vector2(0, 20), new Vector2(900, 900));
        p.RTAskGroup = ask;
        PopupTemplates.Icon(ask.SceneObject, "ImgHeart", new Vector2(0, 290), new Vector2(230, 230), WidgetArt.IconHeart);
        p.TextNextLife = PopupTemplates.Label(ask.SceneObject, "TextNextLife", new Vector2(0, 110), new Vector2(820, 90), FontType.TextSmall, ColorType.Text_bule);
        p.TextAddHeartCount = PopupTemplates.Label(ask.SceneObject, "TextAddHeartCount", new Vector2(110, 330), new Vector2(200, 100), FontType.TextLarge, ColorType.Text_bule);
        p.BtnRefillHeart = PopupTemplates.Button(ask.SceneObject, "BtnRefillHeart", new Vector2(0, -90), BtnType.BtnWithCoinCorner, BtnBgType.BtnBgGreen, 0.9f);
        p.BtnAddOneHeart = PopupTemplates.Button(ask.SceneObject, "BtnAddOneHeart", new Vector2(0, -340), BtnType.BtnWithADCorner, BtnBgType.BtnBgBlue, 0.9f);

        var cost = PopupTemplates.Group(f, "RTCosGrounp", new Vector2(0, 120), new Vector2(900, 600));
        p.RTCosGrounp = cost;
        PopupTemplates.Icon(cost.SceneObject, "ImgHeart", new Vector2(0, 160), new Vector2(230, 230), WidgetArt.IconHeart);
        // Shares the plain heart's position and size, so showing it covers the same spot; the
        // count label is centred there too, and InfiniteLayout hides it.
        p.ImgInfiniteHeartIcon = PopupTemplates.Icon(cost.SceneObject, "ImgInfiniteHeartIcon", new Vector2(0, 160), new Vector2(230, 230), WidgetArt.IconHeartInfinite);
        p.TextCostCount = PopupTemplates.Label(cost.SceneObject, "TextCostCount", new Vector2(0, 160), new Vector2(200, 120), FontType.TextLarge, ColorType.Text_title);
        p.TextCostCount.RefreshOutLine(OutlineEffectType.effect_outline_btn_red);
        p.TextCostDes = PopupTemplates.Label(cost.SceneObject, "TextCostDes", new Vector2(0, -50), new Vector2(820, 160), FontType.TextSmall, ColorType.Text_bule);
        p.RTTimeGroup = PopupTemplates.Group(f, "RTTimeGroup", new Vector2(0, -200), new Vector2(600, 80));

        // The restart and OK buttons belong to the cost group: they show with it.
        p.BtnRestart = PopupTemplates.Button(cost.SceneObject, "BtnRestart", new Vector2(0, -460), BtnType.BtnText, BtnBgType.BtnBgGreen, 0.9f);
        // Placed exactly where Restart is, so the home layouts must hide one when they show the
        // other.
        p.BtnOK = PopupTemplates.Button(cost.SceneObject, "BtnOK", new Vector2(0, -460), BtnType.BtnText, BtnBgType.BtnBgGreen, 0.9f);
        p.BtnBackHome = PopupTemplates.Button(f, "BtnBackHome", new Vector2(0, -520), BtnType.BtnText, BtnBgType.BtnBgBlue, 0.7f);
        p.BtnBackHome.TextTitle?.LocalizationText(GLanguageKey.back_to_home);
        // Starts hidden, and the recovering layout hides it again.
        Util.SetActive(p.BtnBackHome.SceneObject, false);
    }
}
