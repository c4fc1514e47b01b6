/*
 * Runs the settings popup in two shapes, chosen by FromHome in the record it is opened with.
 * OnOpen stores that record, binds the controls and then fills texts and layout, in this order
 * because the layout reads the record. The switches keep their state in StatusUtil, so closing has
 * nothing to save. The subscription listener lasts from opening until OnClose or OnDestroy,
 * whichever comes first. A player leaves by a plain close, by a restart that starts the game and
 * closes panels by name, or by a fade that ends in GoHome.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Pellimar;

/// <summary>The settings window's record: opened from the home screen or from a level.</summary>
public partial class PanelPopSettingWindowData : UIPanelData
{
    public bool FromHome;
}

/// <summary>
/// The settings popup: sound, music and vibration switches written through at every tap; from home
/// the about, feedback and remove-ads entries, from a level the restart and go-home buttons.
/// </summary>
public partial class PanelPopSettingWindow : UIPanel
{
    public const string PanelName = "PanelPopSettingWindow";
    /// <summary>
    /// Both bodies are 948 wide; the one for a level is 1320 - 912 = 408 lower.
    /// </summary>
    public static readonly Vector2 HomeSize = new(948, 1320), GameSize = new(948, 912);
    public const float GameContentBottom = 360;
    public const float HomeFadeTime = 0.5f;

    private PanelPopSettingWindowData? _data;
    /// <summary>
    /// True from an accepted home tap until GoHome has finished, so further taps during the fade
    /// are ignored. OnOpen clears it as well.
    /// </summary>
    private bool _isClickedHome;
    /// <summary>
    /// Pairs each Register with a single UnRegister, however often the panel is opened, closed or
    /// destroyed.
    /// </summary>
    private bool _subscriptionListening;
    /// <summary>
    /// The delegates last added to the three buttons, kept so that Rebind can take off exactly
    /// those.
    /// </summary>
    private Action? _closeListener, _homeListener, _restartListener;

    public PanelBase? PanelBase;
    public PanelPopBase? PanelPopBase;
    public CellSettingOn? CellSound, CellMusic, CellVibrate;
    public RectTransform? RTHomeGroup;
    public CellSettingWindow? SettingCellSubscribe, SettingCellFeedback, SettingCellAbout;
    public RectTransform? RTGameGroup;
    public BtnCommon? BtnRestart, BtnHome;

    /// <summary>How the restart asks for its interstitial; tests record the asks.</summary>
    internal Action<InterstitialType> AskInterstitial = type => AdManager.Instance.ShowInterstitial(type, null, false);

    /// <summary>
    /// Without a stored record this creates one whose FromHome is false, so Layout then shows the
    /// shape for a level.
    /// </summary>
    public PanelPopSettingWindowData Data => _data ??= new PanelPopSettingWindowData();
    public bool IsClickedHome => _isClickedHome;

    protected override void OnOpen(IUIData? data)
    {
        _isClickedHome = false;
        Prop3DCamera.Instance?.CloseImmediate();
        // A null record or one of another type becomes a fresh one, which means the level shape.
        // It has to be set before FillUI, whose Layout reads it.
        _data = data as PanelPopSettingWindowData ?? new PanelPopSettingWindowData();
        RegisterEvents();
        FillUI();
    }

    /// <summary>
    /// Keeps one listener per slot: the first call only adds, and a later one removes the
    /// remembered delegate before adding the new one. Opening the panel three times therefore still
    /// gives one call per tap.
    /// </summary>
    private static void Rebind(UiEvent onClick, ref Action? slot, Action listener)
    {
        if (slot != null) onClick.RemoveListener(slot);
        slot = listener;
        onClick.AddListener(listener);
    }

    private void RegisterEvents()
    {
        // The switches are read from StatusUtil at each open. Their handlers are assigned, not
        // added, so opening again does not stack them and they need no Rebind.
        if (CellSound != null) { CellSound.On = StatusUtil.SoundOn; CellSound.OnClick = OnSoundSwitch; }
        if (CellMusic != null) { CellMusic.On = StatusUtil.MusicOn; CellMusic.OnClick = OnMusicSwitch; }
        if (CellVibrate != null) { CellVibrate.On = StatusUtil.VibrateOn; CellVibrate.OnClick = OnVibrateSwitch; }
        SettingCellAbout?.OnClickEvent(() => PushOnThisController<PanelPopAbout>());
        SettingCellFeedback?.OnClickEvent(() => PushOnThisController<PanelPopFeedback>());
        SettingCellSubscribe?.OnClickEvent(OnSubscribeClick);
        if (PanelPopBase?.BtnClose != null) Rebind(PanelPopBase.BtnClose.OnClick, ref _closeListener, OnBtnCloseClick);
        if (BtnHome != null) Rebind(BtnHome.OnClick, ref _homeListener, OnBtnHomeClick);
        if (BtnRestart != null) Rebind(BtnRestart.OnClick, ref _restartListener, OnBtnRestartClick);
        // A second open without a close in between must not register the handler twice.
        if (!_subscriptionListening)
        {
            EventBus.Register<GEvent_IAP_Subscription>(GEvent_IAP_SubscriptionLis);
            _subscriptionListening = true;
        }
    }

    /// <summary>
    /// Pushes onto the controller that holds this panel, and onto the top controller only when the
    /// panel has none.
    /// </summary>
    private void PushOnThisController<T>() where T : UIPanel =>
        (Controller ?? UIController.TopController).PushPanel<T>(UILevel.PopUI, true);

    public static void OnSoundSwitch(bool on)
    {
        StatusUtil.SoundOn = on;
        // Switching the sound off is silent; switching it on lets the player hear it.
        if (on) SoundUtil.PlaySound(GSoundKey.eff_btn_click);
    }

    public static void OnMusicSwitch(bool on)
    {
        // The click is asked for when switching on and off alike, unlike in the sound switch. The
        // new value is stored before RefreshMusicStatus, which is handed only the track key and
        // not the value.
        SoundUtil.PlaySound(GSoundKey.eff_btn_click);
        StatusUtil.MusicOn = on;
        SoundUtil.RefreshMusicStatus(GSoundKey.home_bg);
    }

    public static void OnVibrateSwitch(bool on)
    {
        StatusUtil.VibrateOn = on;
        // Switching on gives a short sample of the vibration; switching off stays still.
        if (on) SoundUtil.Vibrate(10);
    }

    private void OnBtnCloseClick()
    {
        // The close button is a toolkit button of the game: it has played the click already.
        if (PanelPopBase?.BtnClose is not BtnBehaviour) SoundUtil.PlaySound(GSoundKey.eff_btn_click);
        CloseWindow(true);
    }

    public override void OnBtnEscapeClick() => CloseWindow(true);

    /// <summary>
    /// Pops only while this panel is on top of its controller; otherwise it closes itself, so a
    /// panel lying above is not popped by mistake. The animation flag counts for the pop alone.
    /// </summary>
    private void CloseWindow(bool animation)
    {
        var controller = Controller;
        if (controller != null && controller.TopPanel == this) controller.PopPanel(animation);
        else CloseSelf();
    }

    private void FillUI()
    {
        SettingCellAbout?.LocalizationText(GLanguageKey.common_about);
        SettingCellFeedback?.LocalizationText(GLanguageKey.feedback_title);
        // The event handler is called by hand for the first fill. An empty event will do, because
        // the handler never reads its argument.
        GEvent_IAP_SubscriptionLis(default!);
        BtnRestart?.TextTitle?.LocalizationText(GLanguageKey.common_restart);
        BtnHome?.TextTitle?.LocalizationText(GLanguageKey.back_to_home);
        PanelPopBase?.TextTitle?.LocalizationText(GLanguageKey.common_setting);
        Layout();
    }

    /// <summary>Shows the group of where the window was opened and sizes the body for it.</summary>
    internal void Layout()
    {
        bool fromHome = Data.FromHome;
        Util.SetActive(RTGameGroup?.SceneObject, !fromHome);
        Util.SetActive(RTHomeGroup?.SceneObject, fromHome);
        var body = PanelPopBase?.RectTransform;
        // The groups are already switched at this point, so a missing body only skips the sizing.
        if (body == null) return;
        body.SizeDelta = fromHome ? HomeSize : GameSize;
        body.AnchoredPosition = body.AnchoredPosition with { Y = 0 };
        if (!fromHome) InsetContent(body);
    }

    /// <summary>From a level the switches sit above the game buttons: the content keeps 360 free at its bottom.</summary>
    private static void InsetContent(RectTransform body)
    {
        // One inset is applied, by the first means found: a vertical group's padding, then a
        // grid's padding, then the rect's own lower offset. The early returns keep two of them
        // from adding up.
        var content = body.Find("ImgPopBg/RTContent");
        if (content == null) return;
        var obj = content.SceneObject;
        var vertical = obj.GetComponent<VerticalLayoutGroup>();
        if (vertical != null) { vertical.Padding = WithBottom(vertical.Padding); return; }
        var grid = obj.GetComponent<GridLayoutGroup>();
        if (grid != null) { grid.Padding = WithBottom(grid.Padding); return; }
        if (content is RectTransform rt) rt.OffsetMin = rt.OffsetMin with { Y = GameContentBottom };
    }

    /// <summary>
    /// Replaces the bottom instead of raising it: a padding of 20 becomes 360, and stays 360 when
    /// the panel opens again. The other three sides are kept.
    /// </summary>
    private static RectOffset WithBottom(RectOffset p) => new(p.Left, p.Right, p.Top, (int)GameContentBottom);

    /// <summary>The remove-ads entry: the offer while no subscription runs, the store's management once one does.</summary>
    public void GEvent_IAP_SubscriptionLis(GEvent_IAP_Subscription e)
    {
        var cell = SettingCellSubscribe;
        if (cell == null) return;
        // The state is read from StatusUtil and not from the event, so the same code serves the
        // first fill and later changes.
        bool subscribed = StatusUtil.Subscription;
        cell.LocalizationText(subscribed ? GLanguageKey.ads_setting_text : GLanguageKey.ads_title);
        if (cell.ImgIcon != null)
        {
            cell.ImgIcon.Sprite = ResourcesManager.Instance.LoadUISprite(subscribed ? MenuArt.IconManage : MenuArt.IconAds);
            // Comes after the sprite is set, since the native size is taken from the sprite in
            // place.
            cell.ImgIcon.SetNativeSize();
        }
    }

    private void OnSubscribeClick()
    {
        if (!StatusUtil.Subscription)
        {
            ShopManager.Instance.JumpToSubscribe();
            return;
        }
        // The store's own page for a bought option does not exist on this platform.
        Log.Info("[Settings] subscription management has no store here");
    }

    public void OnBtnHomeClick()
    {
        // A level whose target check answers true refuses the way home, and so does a tap while an
        // earlier one is still being carried out.
        if (GameManager.Instance.CheckTargetAchieve() || _isClickedHome) return;
        AnalyticService.Instance.LogEvent("game_setting_home_click", new Dictionary<string, object>
        {
            ["id"] = StatusUtil.CurrentClassicLevelIndex + 1,
        });
        // Set before GoHome can run: without a fade GoHome runs right below and clears the flag,
        // and setting it afterwards would leave the button blocked.
        _isClickedHome = true;
        var fade = FadeTool.GetOrCreate();
        if (fade == null) GoHome();
        else fade.SetDelay(0).OnFadeIn(GoHome).StartFadeInAndOut(HomeFadeTime);
        SoundUtil.PlaySound(GSoundKey.zoom_in);
    }

    private void GoHome()
    {
        // Empties the controller of whichever panel is on top now, which need not be this one, and
        // only then enters home.
        var top = UIKit.GetTopPanel();
        (top?.Controller ?? UIController.TopController).PopAll(false);
        GameManager.Instance.EnterHome(true);
        _isClickedHome = false;
    }

    public void OnBtnRestartClick()
    {
        // The window closes with its animation first; Restart later looks for it by name and does
        // nothing if it is already gone.
        CloseWindow(true);
        Restart();
    }

    public void Restart()
    {
        StatusUtil.InLevelRetryCount += 1;
        var game = GameManager.Instance;
        var levels = LevelManager.Instance;
        // Logged before StartGame, while the counters still belong to the attempt being given up.
        // Without a goal state the score is sent as 0.
        AnalyticService.Instance.LogEvent("stage_restart", new Dictionary<string, object>
        {
            ["id"] = levels.GetAnalyticLogGameIndex,
            ["goal_restart"] = game.CurGoalState?.Score ?? 0,
            ["amount"] = 1,
            ["lattice_empty"] = game.CurLevelRemainValueTiled,
            ["lattice_unlock"] = game.CurLevelSuccessUntieRVCount,
            ["lattice_click"] = game.CurLevelTryUntieRVCount,
            ["heart_amount"] = StatusUtil.Heart,
            ["hammer_used"] = game.CurLevelUseHammerCount,
            ["swap_used"] = game.CurLevelUseSwapCount,
            ["refresh_used"] = game.CurLevelUseRefreshCount,
            ["time"] = (double)game.PureGameTime,
            ["type"] = levels.GetAnalyticLogGameMode,
        });
        // A negative interval switches the request off: -1 asks for nothing, while 0 and 30 both
        // ask.
        if (FirebaseService.Instance.GetIntRemoteConfig(GFirebaseKey.ad_retry_interval) >= 0)
            AskInterstitial(InterstitialType.game_retry);
        game.StartGame(true);
        // Only these panels close, each by its name: whatever else sits on top stays.
        ClosePanelNamed(PanelName);
        ClosePanelNamed(nameof(PanelPopComplete));
        ClosePanelNamed(nameof(PanelPopNoSpace));
    }

    private static void ClosePanelNamed(string name)
    {
        // A panel that is not found is skipped. One on top of its controller is popped without
        // animation; one lying lower is closed by name, which leaves those above it in place.
        var panel = UIKit.GetPanel(name);
        if (panel == null) return;
        var controller = panel.Controller;
        if (controller != null && controller.TopPanel == panel) controller.PopPanel(false);
        else UIKit.ClosePanel(name);
    }

    protected override void OnClose()
    {
        Prop3DCamera.Instance?.TryRecover();
        if (_subscriptionListening)
        {
            EventBus.UnRegister<GEvent_IAP_Subscription>(GEvent_IAP_SubscriptionLis);
            _subscriptionListening = false;
        }
    }

    /// <summary>
    /// Covers a panel destroyed without OnClose, which would otherwise stay registered on the event
    /// bus. After a normal close the flag is false and only the base call runs.
    /// </summary>
    protected override void OnDestroy()
    {
        if (_subscriptionListening)
        {
            EventBus.UnRegister<GEvent_IAP_Subscription>(GEvent_IAP_SubscriptionLis);
            _subscriptionListening = false;
        }
        base.OnDestroy();
    }

    protected override void ClearUIComponents()
    {
        PanelBase = null; PanelPopBase = null;
        CellSound = null; CellMusic = null; CellVibrate = null;
        RTHomeGroup = null; SettingCellSubscribe = null; SettingCellFeedback = null; SettingCellAbout = null;
        RTGameGroup = null; BtnRestart = null; BtnHome = null;
        _data = null;
    }
}
