/*
 * Wires the level screen to the game's events on opening and undoes that on closing, with _opened
 * pairing the two. InitLevel stores the level and makes the board scene if there is none;
 * GetMapSafeScreenArea then measures the band and sends the event that starts the board, which it
 * does only while the map is valid. Both pass their inputs through the shared BoardBand.Current.
 * While the screen is open, FixedStep drives the booster-use machine through UpdateAction.
 * Destruction runs the closing path first, then kills the running sequences.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Core;
using Engine.Particles;
using Engine.Tweening;
using Engine.UI;

namespace Pellimar;

/// <summary>The in-game screen's data record: the level it opens with.</summary>
public partial class PanelGameData : UIPanelData
{
    /// <summary>
    /// Null until a caller supplies it in the opening data or InitLevel writes it, so readers must
    /// allow for a screen opened without a level.
    /// </summary>
    public LevelData? LevelData;
}

/// <summary>
/// The screen shown while a level is played: the goals and the settings button at the top, the
/// booster buttons under the seats, the booster description panel, the level-start banner and the
/// unlock bubble over the board. It measures the band the board is drawn in and then starts the
/// board, pumps the booster-use panel machine, and animates goals, score and boosters.
/// </summary>
public partial class PanelGame : UIPanel
{
    public const string NAME = "PanelGame";
    public const string PROP_PANEL_FADE_OUT_CLIP_NAME = "anim_prop_use_hint_panel_fade_out";
    public const string PROP_PANEL_FADE_IN_CLIP_NAME = "anim_prop_use_hint_panel_fade_in";
    public const string ENTER_GAME_CLIP_NAME = "anim_enter_game";
    /// <summary>
    /// CancelSeq kills the score tween by this id rather than through a stored handle, so the tween
    /// must be started under the same id.
    /// </summary>
    public const string SCORE_TXT_CHANGE_TWEEN_ID = "score_ani";
    /// <summary>
    /// Four entries, so valid indices run from 0 to 3; anything beyond that throws.
    /// </summary>
    public static readonly float[] Goal_Spacing_From_Count = { 0f, 54f, 15.5f, -13f };
    public static readonly Vector2 NORMAL_DESCRIBE_POS = new(0, -195.6f);
    /// <summary>The band before its first measurement.</summary>
    public const float DefaultMapTopBoarder = 0.88f, DefaultMapBottomBoarder = 0.23f;

    // ---- parts of the template ----
    public PanelBase? PanelBase;
    /// <summary>
    /// ClearUIComponents sets the template references back to null, which is why they are nullable
    /// and the code tests them before use.
    /// </summary>
    public ClipPlayer? RTBaseBoard;
    public CanvasGroup? RTHeaderBg;
    public Button? BtnSetting;
    public CanvasGroup? RTTargetBgGroup;
    public GridLayoutGroup? TargetPanel;
    public RectTransform? AdaptRoot;
    public RectTransform? ScoreGoalRoot;
    public Image? ImgGoalHexa;
    public TextBase? CurrentScore;
    public ImgBase? ImgScoreDuiHao;
    public RectTransform? MapAdapterTopPoint;
    public TextBase? TextLevel;
    public RectTransform? RTGameBg;
    public CanvasGroup? ImgStartTitleBg;
    public TextBase? TextStartTitleLv;
    public HorizontalLayoutGroup? NoScaleGroup;
    public RectTransform? StartFreePropRoot, FreePropItemPos1, FreePropItemPos2;
    public RectTransform? ImgPropModeBg;
    public TextBase? TextPropModeTitle;
    public Image? ImgDesPanelIcon;
    public TextBase? TextPropModeDes;
    public Button? BtnCancelProp;
    public RectTransform? ImgItemBtnHolder;
    public RectTransform? AlternatePos;
    public BtnGameItem? BtnHammer, BtnSwitch, BtnShuffle;
    public RectTransform? TutorialsDescribeHolder;
    public RectTransform? RtBubbleAreaLimit;
    public ParticleSystem? _cleanEfx;

    // ---- state ----
    private PanelGameData? mPrivateData;
    /// <summary>
    /// Set by InitEvent and cleared by ReleaseEvent; null therefore means that FixedStep does
    /// nothing.
    /// </summary>
    private Action? UpdateAction;
    /// <summary>
    /// Both shares keep the last successful measurement, so a later failed one falls back to them
    /// instead of to the defaults.
    /// </summary>
    private float _mapTopBoarder = DefaultMapTopBoarder;
    private float _mapBottomBoarder = DefaultMapBottomBoarder;
    private int _currentUIScore;
    private Vector2 _gameTargetBgOriPos;
    private RectTransform? _settingBtnRect, _gameTargetRect;
    private CanvasGroup? _currentScoreCanvasGroup;
    private CellUnlockTileBubble? _bubble;
    private HammerPrefab? _hammerPrefab;
    private CellLayerChanger? _cellLayerChanger;
    private CellBtnCheat? _cellBtnCheat;
    /// <summary>
    /// True from the end of OnOpen until OnClose starts; it makes a second OnClose, or one without
    /// an opening, a no-op.
    /// </summary>
    private bool _opened;

    public PanelGameData? Data => mPrivateData;
    public float MapTopBoarder => _mapTopBoarder;
    public float MapBottomBoarder => _mapBottomBoarder;
    public RectTransform? GetAlternateRect => AlternatePos;
    /// <summary>
    /// Looked up on first use and then cached. A null result is not kept, so a call made before the
    /// button exists does no harm and the next one tries again.
    /// </summary>
    public RectTransform? SettingBtnRect => _settingBtnRect ??= BtnSetting?.Transform as RectTransform;
    public RectTransform? TargetRect => _gameTargetRect ??= RTTargetBgGroup?.Transform as RectTransform;
    public CellUnlockTileBubble? Bubble => _bubble;
    public HammerPrefab? Hammer => _hammerPrefab;
    public CellLayerChanger? LayerChanger => _cellLayerChanger;
    public bool HasCheatButton => _cellBtnCheat is { IsDestroyed: false };
    /// <summary>Whether the fixed-step pump is set (it is while the screen is open).</summary>
    public bool Pumping => UpdateAction != null;
    public bool InItemMode => GameManager.Instance.PropMode;
    public string LevelText => TextLevel?.Text ?? "";
    public string StartTitleText => TextStartTitleLv?.Text ?? "";
    public string ScoreText => CurrentScore?.Text ?? "";

    internal void Build() => BuildTemplate();

    // ---- opening and closing ----

    protected override void OnOpen(IUIData? data)
    {
        // Data that is null or of another type gives an empty record. The assignment replaces
        // whatever InitLevel stored earlier, so a level set before opening survives only if the
        // passed data carries it.
        mPrivateData = data as PanelGameData ?? new PanelGameData();
        InitEvent();
        InitUI();
        _opened = true;
    }

    /// <summary>
    /// Each registration here has its counterpart in ReleaseEvent; add or remove them in pairs, or
    /// a closed screen keeps receiving events.
    /// </summary>
    private void InitEvent()
    {
        EventBus.Register<GEvent_Show_Bubble>(ShowBubble);
        GameManager.Instance.RegisterTimeEvent();
        // Binds the StateUpdate of the helper instance that exists at opening; FixedStep keeps
        // calling that one until the screen closes.
        UpdateAction = PropUseHelper.Instance.StateUpdate;
        BtnSetting?.OnClick.AddListener(OnBtnSettingClick);
        BtnCancelProp?.OnClick.AddListener(OnClickPropCancel);
        BtnHammer?.InitBtn(GEnum.Prop.Hammer, OnHammerUse, OnHammerRewarded);
        BtnSwitch?.InitBtn(GEnum.Prop.Switch, OnSwitchUse, OnSwitchRewarded);
        BtnShuffle?.InitBtn(GEnum.Prop.Refresh, OnShuffleUse, OnShuffleRewarded);
        EventBus.Register<GEvent_Game_UI_Refresh>(OnRefreshPropUI);
        EventBus.Register<GEvent_Prop_Layer_Change>(OnPropLayerChange);
        EventBus.Register<GEvent_Sync_Prop_Ori_Pos>(OnSyncPropOriPos);
        EventBus.Register<GEvent_Wait_Prop_Mode_Has_Used>(OnPropGuideModeUsed);
        EventBus.Register<GEvent_HexagonAlternateSeatItem_Move_End>(OnSeatItemMoveEnd);
    }

    /// <summary>
    /// Removal works because delegates made from the same method on the same object compare equal.
    /// A handler registered as a lambda would need its delegate stored to be removed here.
    /// </summary>
    private void ReleaseEvent()
    {
        EventBus.UnRegister<GEvent_Show_Bubble>(ShowBubble);
        GameManager.Instance.UnregisterTimeEvent();
        UpdateAction = null;
        BtnSetting?.OnClick.RemoveListener(OnBtnSettingClick);
        BtnCancelProp?.OnClick.RemoveListener(OnClickPropCancel);
        BtnHammer?.Release();
        BtnSwitch?.Release();
        BtnShuffle?.Release();
        EventBus.UnRegister<GEvent_Game_UI_Refresh>(OnRefreshPropUI);
        EventBus.UnRegister<GEvent_Prop_Layer_Change>(OnPropLayerChange);
        EventBus.UnRegister<GEvent_Sync_Prop_Ori_Pos>(OnSyncPropOriPos);
        EventBus.UnRegister<GEvent_Wait_Prop_Mode_Has_Used>(OnPropGuideModeUsed);
        EventBus.UnRegister<GEvent_HexagonAlternateSeatItem_Move_End>(OnSeatItemMoveEnd);
    }

    protected override void InitUI()
    {
        // Recorded anew at each opening, so the goal bar has to be at its resting place by then.
        if (RTTargetBgGroup != null) _gameTargetBgOriPos = ((RectTransform)RTTargetBgGroup.Transform).AnchoredPosition;
        // Upper-casing needs the finished string, so the title is looked up first, while the
        // description below passes its key. The invariant form keeps the result independent of the
        // device's culture, such as Turkish casing of i.
        TextPropModeTitle?.RefreshTextContent(FlowPanelKit.LanguageText(GLanguageKey.game_hammer_title).ToUpperInvariant());
        TextPropModeDes?.LocalizationText(GLanguageKey.game_hammer_des);
        if (ImgScoreDuiHao != null) ImgScoreDuiHao.Transform.LocalScale = Vector3.One;
        if (!IsProduct) ShowCheatBtn();
        if (ImgItemBtnHolder != null) ImgItemBtnHolder.AnchoredPosition = new Vector2(0, 28);
        SetStartAnimElementActive(false);
    }

    /// <summary>
    /// Without a TestManager instance the build default decides.
    /// </summary>
    private static bool IsProduct => TestManager.Instance?.Product ?? TestManager.ProductBuildDefault;

    protected override void OnClose()
    {
        // OnBeforeDestroy calls this method too, so a screen that was closed and is then destroyed
        // gets here twice; the second pass must not release handlers again.
        if (!_opened) return;
        _opened = false;
        ReleaseEvent();
        DestroyGuideSupplies();
        // The pattern is false for null as well as for a destroyed button. Quit has to come before
        // the scene object goes.
        if (_cellBtnCheat is { IsDestroyed: false })
        {
            _cellBtnCheat.Quit();
            _cellBtnCheat.SceneObject.Destroy();
        }
        _cellBtnCheat = null;
        _freeProp1?.Destroy();
        _freeProp2?.Destroy();
        _freeProp1 = _freeProp2 = null;
        // The tick mark belongs to the template and outlives closing, so its tweens are stopped
        // without destroying it.
        if (ImgScoreDuiHao != null && !ImgScoreDuiHao.IsDestroyed) ImgScoreDuiHao.Transform.KillTweens();
        // Borrowed objects are given back, not destroyed, and the reference is dropped so that the
        // next ShowBubble fetches one afresh instead of moving one that was handed back.
        if (_bubble is { IsDestroyed: false }) _bubble.RecycleSelf();
        _bubble = null;
        if (_hammerPrefab is { IsDestroyed: false }) _hammerPrefab.RecycleSelf();
        _hammerPrefab = null;
        if (_cellLayerChanger is { IsDestroyed: false }) ObjectPoolManager.Instance.ReturnObjectToPool(_cellLayerChanger.SceneObject);
        _cellLayerChanger = null;
    }

    // The new-player guide's visuals, the tips and the booster unlock guide's holder live with the guides.
    partial void DestroyGuideSupplies();

    /// <summary>
    /// Closing comes first, while the template references it uses are still expected to be there;
    /// the sequences are then killed so that they don't go on animating destroyed objects.
    /// </summary>
    protected override void OnBeforeDestroy()
    {
        OnClose();
        CancelSeq();
        base.OnBeforeDestroy();
    }

    private void CancelSeq()
    {
        _startAniSeq?.Kill();
        _startAniSeq = null;
        _collectScoreAniSeq?.Kill();
        _collectScoreAniSeq = null;
        Tweens.Kill(SCORE_TXT_CHANGE_TWEEN_ID);
    }

    protected override void ClearUIComponents()
    {
        PanelBase = null; RTBaseBoard = null; RTHeaderBg = null; BtnSetting = null; RTTargetBgGroup = null;
        TargetPanel = null; AdaptRoot = null; ScoreGoalRoot = null; ImgGoalHexa = null; CurrentScore = null; ImgScoreDuiHao = null;
        MapAdapterTopPoint = null; TextLevel = null; RTGameBg = null; ImgStartTitleBg = null; TextStartTitleLv = null;
        NoScaleGroup = null; StartFreePropRoot = FreePropItemPos1 = FreePropItemPos2 = null; ImgPropModeBg = null;
        TextPropModeTitle = null; ImgDesPanelIcon = null; TextPropModeDes = null; BtnCancelProp = null;
        ImgItemBtnHolder = null; AlternatePos = null; BtnHammer = BtnSwitch = BtnShuffle = null;
        TutorialsDescribeHolder = null; RtBubbleAreaLimit = null; _cleanEfx = null;
        // The cached rects must go with their sources, because ??= would otherwise keep returning
        // the old ones.
        _settingBtnRect = _gameTargetRect = null; _currentScoreCanvasGroup = null;
        mPrivateData = null;
    }

    /// <summary>Takes the level about to start; the board scene is made on first use.</summary>
    public void InitLevel(LevelData level)
    {
        // Allows a call before the screen has opened, when there is no record yet.
        mPrivateData ??= new PanelGameData();
        mPrivateData.LevelData = level;
        // An existing board scene is reused for later levels; the art is registered before the
        // scene is created.
        if (MapManager.Instance.TiledMapMono == null)
        {
            BoardArt.RegisterAll(World);
            TiledMapRoot.CreateBoardScene();
        }
        var band = BoardBand.Current;
        band.AlternatePos = AlternatePos;
        band.MapTopPoint = MapAdapterTopPoint;
        // HasInstance is asked first, so without an interface root the band gets a null camera.
        band.UICamera = UIRoot.HasInstance ? UIRoot.Instance.UICamera : null;
    }

    /// <summary>The title of the start banner: a language key or format with its arguments.</summary>
    public void SetStartTitle(object format, params object?[] args) => TextStartTitleLv?.LocalizationText(format, args);

    /// <summary>The level text of the top bar: a language key or format with its arguments.</summary>
    public void SetLevelText(object format, params object?[] args) => TextLevel?.LocalizationText(format, args);

    // ---- fixed step ----

    protected override void FixedStep() => UpdateAction?.Invoke();

    // ---- band ----

    /// <summary>Measures the free band as shares of the screen height (0 at the bottom), then starts the board.</summary>
    public void GetMapSafeScreenArea()
    {
        var band = BoardBand.Current;
        band.AlternatePos = AlternatePos;
        band.MapTopPoint = MapAdapterTopPoint;
        band.UICamera = UIRoot.HasInstance ? UIRoot.Instance.UICamera : null;
        // A failed measurement leaves both fields as they were. With the defaults on a screen 2000
        // high, the band runs from 0.23 * 2000 = 460 up to 0.88 * 2000 = 1760, a height of 1300.
        if (band.Measure())
        {
            _mapTopBoarder = band.MapTopBoarder;
            _mapBottomBoarder = band.MapBottomBoarder;
        }
        // After a success this writes back the same numbers; after a failure it puts the last good
        // ones into the shared band, so its readers and this screen agree.
        band.MapTopBoarder = _mapTopBoarder;
        band.MapBottomBoarder = _mapBottomBoarder;
        // Without a valid map the band is still updated, but the board is not started.
        if (!MapManager.Instance.MapValid) return;
        // The board starts and is fitted even when a resumed level ended at once, so it shows behind
        // the result; its machines then go back to how the result left them.
        EventBus.Send(new GEvent_Init_Map_Tiled());
        GameManager.Instance.HoldEndedLevelBoard();
    }

    // ---- unlock bubble ----

    public void ShowBubble(GEvent_Show_Bubble e)
    {
        // One bubble is kept and moved between calls. A new one comes from the pool or, if that
        // yields none, is created under the limit area; with neither available the event is
        // dropped.
        if (_bubble == null || _bubble.IsDestroyed)
        {
            var obj = ObjectPoolManager.Instance.GetObjectFromPool(ObjectPoolName.UNLOCK_TILE_BUBBLE_OBJ_POOL);
            _bubble = obj?.GetComponent<CellUnlockTileBubble>();
            if (_bubble == null && RtBubbleAreaLimit != null) _bubble = CellUnlockTileBubble.Create(RtBubbleAreaLimit);
            if (_bubble == null) return;
            if (RtBubbleAreaLimit != null) _bubble.Transform.SetParent(RtBubbleAreaLimit, false);
        }
        // Set on every call, not just for a new bubble, so it follows the screen's current layer:
        // at layer 100 the bubble gets 120.
        _bubble.SetCanvasLayer(Layer + 20);
        _bubble.ShowByWorldPos(e.WorldPos, e.OnAdClick, e.OnCoinClick);
    }

    // ---- settings, cheat and quit ----

    public void OnBtnSettingClick()
    {
        // Outside the game state the click is swallowed whole, without sound or popup.
        if (!GameManager.Instance.IsGameState) return;
        SoundUtil.PlaySound(GSoundKey.eff_btn_click);
        OpenSettingWindow();
    }

    // The settings popup opens on this screen's controller, not from the home screen.
    partial void OpenSettingWindow();

    public void ShowCheatBtn()
    {
        if (_cellBtnCheat == null || _cellBtnCheat.IsDestroyed)
        {
            // Never in a product build: Create answers none there.
            if (RTGameBg == null) return;
            _cellBtnCheat = CellBtnCheat.Create(RTGameBg);
            if (_cellBtnCheat == null) return;
            PlaceCheatBtn(_cellBtnCheat);
            _cellBtnCheat.Init();
        }
        // An existing button skips creation, placing and Init, and is just made active again.
        _cellBtnCheat.SetActive(true);
    }

    public void OnBtnCheatClick() => OpenCheatPanel();

    // The cheat panel belongs to the debug tools.
    partial void OpenCheatPanel();

    public void ShowQuitPop()
    {
        var data = new PanelPopCommonData
        {
            ContentTextData = new TextBase.TextData { Text = "" },
            TextActionTextData = new TextBase.TextData { Text = "" },
            OnTextActionClick = _ => Engine.Platform.Application.Quit(),
            BtnTopConfig = new BtnConfig(),
            BtnTopCallback = pop => pop.Controller?.PopPanel(true),
        };
        // Without a controller nothing is pushed and the request passes silently.
        Controller?.PushPanel<PanelPopCommon>(UILevel.PopUI, true, data);
    }
}
