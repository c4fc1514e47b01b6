using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Pellimar;

/// <summary>The home screen's data record; the screen reads neither flag.</summary>
public partial class PanelHomeData : UIPanelData
{
    public bool firstOpen;
    public bool backFromGame;
}

/// <summary>
/// The screen between levels: the play button (continue while an unfinished level is saved), the
/// settings gear, the top bar and the shop button, and the cheat button outside a product build.
/// Touch stays off until its show animation has ended; then delivered purchases, an expired
/// treasure event and the popup queue get their turn.
/// </summary>
public partial class PanelHome : UIPanel
{
    public const float FadeTime = 0.5f;

    /// <summary>Where the cheat button sits on the layout board (from its lower left corner).</summary>
    public static readonly Vector2 CheatBtnPos = new(50, 356);

    private float _enterDelay = 0.1f;
    private CellBtnCheat? _cellBtnCheat;
    private PanelHomeData? _data;
    private Action? _startListener, _settingListener;

    public PanelBase? PanelBase;
    public Button? BtnSetting;
    public Button? BtnShopIcon;
    public TextBase? TxtShop;
    public Button? BtnIcon;
    public BtnCommon? BtnStart;

    public PanelHomeData? Data => _data;
    public CellBtnCheat? CheatBtn => _cellBtnCheat is { IsDestroyed: false } b ? b : null;
    public float EnterDelay => _enterDelay;

    /// <summary>Whether the play button offers the saved unfinished level.</summary>
    public bool OffersContinue { get; private set; }

    /// <summary>The heart button's answer; tests set it to reach the branches that spend a heart.</summary>
    internal Func<bool>? InfiniteStateOverride { get; set; }

    private bool IsInfiniteState => InfiniteStateOverride?.Invoke() ?? BtnHeart.IsInfiniteState;

    private static bool IsProduct => TestManager.Instance?.Product ?? TestManager.ProductBuildDefault;

    protected override void OnOpen(IUIData? data)
    {
        _data = data as PanelHomeData ?? new PanelHomeData();
        if (BtnSetting != null) Rebind(BtnSetting.OnClick, ref _settingListener, OnBtnSettingClick);
        EventBus.Register<GEvent_Infinitie_Heart_Expire>(RefreshStartBtn);
        EventBus.Register<GEvent_GetInfinitie_Heart>(RefreshHeartState);
        // The shared top bar shows the coins and hearts over this screen.
        UseBtnHeart = true;
        PropManager.Instance.BtnHeart?.ShowOnHome();
        SetUpStartButton();
        if (!IsProduct) ShowCheatBtn();
        AdManager.Instance.ShouldShowConsentDialog(false);
        EndlessTreasureManager.Instance.EnterHome();
        AnalyticService.Instance.LogEvent("home_show", new Dictionary<string, object>
        {
            ["id"] = StatusUtil.CurrentClassicLevelIndex + 1,
            ["amount"] = 1,
        });
        CollectFlyManager.CancelFly();
        UIKit.SetPointEnable(false);
    }

    protected override void ShowAnimationComplete()
    {
        base.ShowAnimationComplete();
        UIKit.SetPointEnable(true);
        GameManager.Instance.HandleIAP();
        EndlessTreasureManager.Instance.CheckEndTreasureAsync();
        PopManager.TryStartPop();
    }

    protected override void OnGetFocus() => PropManager.Instance.BtnHeart?.ShowOnHome();

    protected override void OnClose()
    {
        EventBus.UnRegister<GEvent_Infinitie_Heart_Expire>(RefreshStartBtn);
        EventBus.UnRegister<GEvent_GetInfinitie_Heart>(RefreshHeartState);
    }

    protected override void OnDestroy()
    {
        // A screen destroyed without closing must not leave its handlers behind.
        OnClose();
        base.OnDestroy();
    }

    protected override void ClearUIComponents()
    {
        PanelBase = null;
        BtnSetting = null;
        BtnShopIcon = null;
        TxtShop = null;
        BtnIcon = null;
        BtnStart = null;
        _data = null;
    }

    private static void Rebind(UiEvent onClick, ref Action? slot, Action listener)
    {
        if (slot != null) onClick.RemoveListener(slot);
        slot = listener;
        onClick.AddListener(listener);
    }

    /// <summary>An unfinished level record offers Continue; none, a failed or an unreadable one offers the level number.</summary>
    private void SetUpStartButton()
    {
        var save = LevelManager.Instance.GetSave();
        OffersContinue = save != null && save.Finished != 2;
        if (BtnStart == null) return;
        Rebind(BtnStart.OnClick, ref _startListener, OffersContinue ? OnBtnContinueClick : OnBtnStartClick);
        if (OffersContinue) BtnStart.TextTitle?.LocalizationText(GLanguageKey.common_continue);
        else BtnStart.TextTitle?.LocalizationText(GLanguageKey.common_level_n, StatusUtil.CurrentClassicLevelIndex + 1);
    }

    /// <summary>The label the play button shows.</summary>
    public string StartLabel => BtnStart?.TextTitle?.Text ?? "";

    private Dictionary<string, object> PlayClickParams() => new()
    {
        ["id"] = StatusUtil.CurrentClassicLevelIndex + 1,
        ["amount"] = 1,
        ["heart_amount"] = StatusUtil.Heart,
    };

    public void OnBtnStartClick()
    {
        AnalyticService.Instance.LogEvent("play_click", PlayClickParams());
        if (IsInfiniteState)
        {
            DoEnterGameAni(PlayZoomIn, EnterGame);
            return;
        }
        if (StatusUtil.Heart <= 0)
        {
            var data = new PanelPopCostHeartData
            {
                AddHeartPanel = true,
                getLifeCallBack = () => DoEnterGameAni(PlayZoomIn, SpendHeartAndEnter),
                ToCostHeartWay = ToCostHeartWay.HomeStartGameNoLife,
            };
            (Controller ?? UIController.TopController).PushPanel<PanelPopCostHeart>(UILevel.PopUI, true, data);
            return;
        }
        DoEnterGameAni(PlayZoomIn, SpendHeartAndEnter);
    }

    public void OnBtnContinueClick()
    {
        DoEnterGameAni(PlayZoomIn, () =>
        {
            EnterGame();
            AnalyticService.Instance.LogEvent("play_click", PlayClickParams());
        });
    }

    private static void PlayZoomIn() => SoundUtil.PlaySound(GSoundKey.zoom_in);

    private void SpendHeartAndEnter()
    {
        PropManager.Instance.AddProp(GEnum.Prop.Heart, -1, false, null, true, false, false, false, 0);
        EnterGame();
    }

    /// <summary>The enter-game fade: sound at the delay, the level while the screen is covered, touch back at its end.</summary>
    public void DoEnterGameAni(Action? startAction, Action? fadeInAction)
    {
        UIKit.SetPointEnable(false);
        var fade = FadeTool.GetOrCreate();
        if (fade == null)
        {
            // Without an interface root there is nothing to cover: the steps run at once.
            startAction?.Invoke();
            fadeInAction?.Invoke();
            UIKit.SetPointEnable(true);
            return;
        }
        fade.OnStart(startAction).SetDelay(_enterDelay).OnFadeIn(fadeInAction)
            .OnComplete(() => UIKit.SetPointEnable(true))
            .StartFadeInAndOut(FadeTime);
    }

    /// <summary>Closes the panels of this controller and starts the level of the current travel mode.</summary>
    public void EnterGame()
    {
        var controller = Controller;
        if (controller != null) controller.PopAll(false);
        else CloseSelf();
        switch (StatusUtil.CurrentTravelLevelMode)
        {
            case LevelMode.Classic: GameManager.Instance.InitGame<ClassicLevelData>(); break;
            case LevelMode.Hidden: GameManager.Instance.InitGame<HiddenLevelData>(); break;
        }
    }

    public void OnBtnSettingClick()
    {
        // A toolkit button of the game already plays the click itself.
        if (BtnSetting is not BtnBehaviour) SoundUtil.PlaySound(GSoundKey.eff_btn_click);
        (Controller ?? UIController.TopController).PushPanel<PanelPopSettingWindow>(UILevel.PopUI, true,
            new PanelPopSettingWindowData { FromHome = true });
    }

    /// <summary>Shows the cheat button, making it on first need (never in a product build); there is never more than one.</summary>
    public void ShowCheatBtn()
    {
        if (CheatBtn == null)
        {
            var board = PanelBase?.RTBaseBoard ?? (Transform)FlowPanelKit.Content(this).Transform;
            _cellBtnCheat = CellBtnCheat.Create(board);
            if (_cellBtnCheat == null) return;
            if (_cellBtnCheat.Transform is RectTransform rt) rt.AnchoredPosition = CheatBtnPos;
        }
        _cellBtnCheat!.Init();
        _cellBtnCheat.SetActive(true);
    }

    // Lives never run out on this screen, so neither heart event changes what it shows.
    public void RefreshStartBtn(GEvent_Infinitie_Heart_Expire e) { }
    public void RefreshHeartState(GEvent_GetInfinitie_Heart e) { }
}
