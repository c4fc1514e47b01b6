/*
 * Turns typed numbers and dropdown picks into direct changes to the game's status, props, level
 * and map. OnOpen flags the player as cheated, shows the sections that fit the current state,
 * fills the dropdowns from the running goal and then binds the handlers; OnClose and OnDestroy
 * unbind them. A Do button parses its field, maps the dropdown's index to an action or goal and
 * passes both to a static method, so RunAction and ApplyTarget need no open panel. The stack
 * editor collects pieces in three cells until they are sent off as one round. ClearAllData stands
 * apart and ends with the application quitting.
 */
using System.Globalization;
using Engine.Assets;
using Engine.Core;
using Engine.UI;

namespace Pellimar;

public partial class PanelPopCheatData : UIPanelData { }

/// <summary>
/// The developers' control panel of a test build: level and build facts, level jumps, economy
/// values, the running level's target, win and lose, save and load, cell coordinates, the three
/// offered stacks, the debug viewers, the mediation debugger, the rating prompt and clear data.
/// A product build never opens it.
/// </summary>
public partial class PanelPopCheat : DebugOnlyPanel
{
    public const string NAME = "PanelPopCheat";
    /// <summary>
    /// Compared with the pieces already in the stack plus those being added; exactly 10 still
    /// passes.
    /// </summary>
    public const int MaxStackPieces = 10;
    public const float LevelJumpDelay = 0.2f;
    public const float QuitDelay = 0.5f;
    public const string ClearDataToast = "Clear Data Success";

    /// <summary>
    /// These three texts go to Log.Error when a request is refused; the request then changes
    /// nothing.
    /// </summary>
    public const string OnlyInGameError = "仅游戏中可以切换关卡";
    public const string TooManyPiecesError = "数量超过10个";
    public const string AllEmptyError = "不允许三个都为空";

    /// <summary>Action row entries by their index in the action dropdown.</summary>
    public enum CheatAction
    {
        /// <summary>
        /// The numbers are positions in the dropdown, since OnClickDo casts its Value straight to
        /// this enum: position 2 sets the coins. Reordering the options without the enum would run
        /// the wrong action, and a number without a member matches no case in RunAction and does
        /// nothing.
        /// </summary>
        ClassicLevel = 0, HiddenLevel = 1, Coin = 2, Hammer = 3, Switch = 4, Refresh = 5,
        Heart = 6, InfiniteHeart = 7, HeartRefillClock = 8, TreasureLevel = 9,
    }

    /// <summary>
    /// Entry i matches option i of TargetSelectGroupDropdown. OnClickTargetDo looks the picked
    /// index up here and uses the entry's text as the key of the goal.
    /// </summary>
    public readonly List<Dropdown.OptionData> targetLst = new();
    private readonly AssetLoader _resLoader = AssetLoader.Allocate();
    /// <summary>
    /// False means the next tap on BtnShowPos shows the positions, true means it hides them;
    /// OnClickShowPos flips it each time.
    /// </summary>
    public bool hasExit;

    /// <summary>
    /// The widget references from here on may be null, and ClearUIComponents resets them, so the
    /// code reaches them through null checks.
    /// </summary>
    public PanelBase? PanelBase;
    public PanelPopBase? PanelPopBase;
    public TextBase? TextLevel, TextVersion, DeviceID, NotErrorDescribe;
    public RectTransform? TidyContent, SelectGroup, TargetSelectGroup, AlternateGroup;
    public Dropdown? SelectGroupDropdown;
    public InputField? InputFieldNumber;
    public BtnBehaviour? SelectGroupBtnDo;
    public Dropdown? TargetSelectGroupDropdown;
    public InputField? TargetInputFieldNumber;
    public BtnBehaviour? TargetSelectGroupBtnDo;
    public CellCheatAlternateItem? FirstContent, SecondContent, ThirdContent;
    public Dropdown? GroupAddDropdown, ColorAddDropdown;
    public InputField? AlternateNumCountInput;
    public BtnBehaviour? AddConfirmBtn;
    public Dropdown? GroupRemoveDropdown;
    public BtnBehaviour? RemoveConfirmBtn;
    public BtnBehaviour? BtnCreateAlternate;
    public BtnBehaviour? BtnAnalytic, BtnFirebase, BtnData, BtnAd, BtnRate, BtnClean;
    public BtnBehaviour? BtnWin, BtnFail, BtnSave, BtnLoad, BtnShowPos;

    private PanelPopCheatData? _data;
    /// <summary>
    /// Keeps the very delegates that were added, because removing a listener needs the same
    /// instance and the lambdas in BindHandlers could not be made again.
    /// </summary>
    private readonly List<(UiEvent ev, Action handler)> _bound = new();
    /// <summary>
    /// One input field adds two entries with the same handler, one for the end of the edit and one
    /// for each change.
    /// </summary>
    private readonly List<(UiEvent<string> ev, Action<string> handler)> _boundEdits = new();

    /// <summary>True in a product build: no cheat button is made and no debug panel opens.</summary>
    public static bool IsProductBuild => TestManager.Instance?.Product ?? TestManager.ProductBuildDefault;

    /// <summary>Opens the panel at level Panel; nothing in a product build.</summary>
    public static PanelPopCheat? Open()
    {
        if (IsProductBuild) return null;
        return UIKit.OpenPanel<PanelPopCheat>(UILevel.Panel, new PanelPopCheatData());
    }

    protected override void OnOpen(IUIData? data)
    {
        // Missing data or data of another type is replaced by a fresh object, so _data is set from
        // here on.
        _data = data as PanelPopCheatData ?? new PanelPopCheatData();
        // Opening the panel is enough to set this flag; no action has to run.
        StatusUtil.CheatedUser = true;
        // The index counts from 0 and the label from 1, so index 0 reads Lv1.
        TextLevel?.RefreshTextContent("Lv" + (StatusUtil.CurrentClassicLevelIndex + 1).ToString(CultureInfo.InvariantCulture));
        // Any text enables the button here, even one that is no number; OnClickDo parses again and
        // drops such a tap.
        SetInteractable(SelectGroupBtnDo, !string.IsNullOrEmpty(InputFieldNumber?.Text));
        // Off until FillDropdowns finds a goal and turns it on, so this has to run before that
        // call.
        SetInteractable(TargetSelectGroupBtnDo, false);
        Prop3DCamera.Instance?.CloseImmediate();
        TextVersion?.RefreshTextContent(string.Format(CultureInfo.InvariantCulture, "v{0}_{1}", Engine.Platform.Application.Version, PlatformUtil.GetBuildCode()));
        ShowSections(GameManager.Instance.IsGameState);
        FillDropdowns();
        BindHandlers();
        DeviceID?.RefreshTextContent("DeviceID: " + AnalyticService.Instance.GetTADeviceId() + ",\nUUID: " + PlatformUtil.GetUUIDInKeychain());
    }

    private void ShowSections(bool inGame)
    {
        Show(TidyContent, true);
        Show(SelectGroup, true);
        Show(TextLevel, inGame);
        Show(TargetSelectGroup, inGame);
        Show(AlternateGroup, inGame);
        Show(BtnFail, inGame);
        Show(BtnWin, inGame);
        Show(BtnSave, inGame);
        Show(BtnLoad, inGame);
        Show(BtnShowPos, inGame);
        // The only row with the opposite condition: the hint shows just when the level sections
        // are hidden.
        Show(NotErrorDescribe, !inGame);
        // Outside a level the sections below the action row are hidden: the frame ends under the hint.
        if (PanelPopBase != null)
            PanelPopBase.RectTransform.SizeDelta = PanelPopBase.RectTransform.SizeDelta with { Y = inGame ? DebugPanels.CheatHeightInGame : DebugPanels.CheatHeightHome };
    }

    /// <summary>
    /// A missing widget is skipped, so a panel lacking one of the rows still opens.
    /// </summary>
    private static void Show(Component? c, bool on)
    {
        if (c != null) Util.SetActive(c.SceneObject, on);
    }

    private static void Show(Transform? t, bool on)
    {
        if (t != null) Util.SetActive(t.SceneObject, on);
    }

    private void FillDropdowns()
    {
        var target = GameManager.Instance.Goal;
        // Without a goal nothing below runs: the lists and stacks keep what they held and the
        // target button stays off.
        if (target == null) return;
        if (ColorAddDropdown != null)
        {
            // Emptied before filling, or each opening would append the same options again.
            ColorAddDropdown.ClearOptions();
            // OnClickAdd casts the picked position to HexagonTiledColor, so the order given here
            // has to agree with that enum's numbers.
            ColorAddDropdown.AddOptions(ColorConvertor.PieceColors().Select(c => c.ToString()));
        }
        FirstContent?.Clear();
        SecondContent?.Clear();
        ThirdContent?.Clear();
        targetLst.Clear();
        var resources = ResourcesManager.Instance;
        // The score is listed only when the goal asks for one, and then comes first: a score and
        // two special goals give positions 0, 1 and 2. ApplyTarget compares with this exact text.
        if (target.Score > 0) targetLst.Add(new Dropdown.OptionData("Score", resources.LoadCollectScoreIcon()));
        // Null goals are left out, so a position in targetLst can differ from the one in
        // SpecialGoals; the entry's text, not its index, identifies the goal later.
        foreach (var g in target.SpecialGoals)
            if (g != null) targetLst.Add(new Dropdown.OptionData(g.GoalType.ToString(), resources.LoadCollectSpecialGoalIcon(g.GoalType)));
        if (TargetSelectGroupDropdown != null)
        {
            TargetSelectGroupDropdown.ClearOptions();
            TargetSelectGroupDropdown.AddOptions(targetLst);
        }
        // Enabled before any number is typed; OnClickTargetDo ignores the tap while the field
        // holds no integer.
        SetInteractable(TargetSelectGroupBtnDo, true);
    }

    // ---- handlers ----

    private void Bind(Button? btn, Action handler)
    {
        // A missing button is neither bound nor recorded, so unbinding has nothing to skip.
        if (btn == null) return;
        btn.OnClick.AddListener(handler);
        _bound.Add((btn.OnClick, handler));
    }

    private void BindHandlers()
    {
        // Drops what an earlier opening bound; otherwise opening twice without a close would run
        // each handler twice per click.
        UnbindHandlers();
        Bind(PanelPopBase?.BtnClose, ClosePanel);
        Bind(SelectGroupBtnDo, OnClickDo);
        Bind(TargetSelectGroupBtnDo, OnClickTargetDo);
        Bind(AddConfirmBtn, OnClickAdd);
        Bind(RemoveConfirmBtn, OnClickRemove);
        Bind(BtnCreateAlternate, OnClickCreateAlternate);
        Bind(BtnAnalytic, () => OpenViewer<PanelPopAnalytic>(new PanelPopAnalyticData()));
        Bind(BtnFirebase, () => OpenViewer<PanelPopFirebase>(new PanelPopFirebaseData()));
        Bind(BtnData, () => OpenViewer<PanelPopDeviceFit>(new PanelPopDeviceFitData()));
        Bind(BtnAd, () => AdManager.Instance.ShowMediationDebugger());
        Bind(BtnRate, () => UIController.TopController.PushPanel<PanelPopRate>(UILevel.PopUI, true));
        Bind(BtnClean, OnClickClean);
        Bind(BtnWin, OnClickWin);
        Bind(BtnFail, OnClickFail);
        Bind(BtnSave, OnClickSave);
        Bind(BtnLoad, OnClickLoad);
        Bind(BtnShowPos, OnClickShowPos);
        BindEndEdit(InputFieldNumber, SelectGroupBtnDo);
        BindEndEdit(TargetInputFieldNumber, TargetSelectGroupBtnDo);
    }

    private void BindEndEdit(InputField? field, BtnBehaviour? doButton)
    {
        if (field == null) return;
        // Only ever switches the button on. Typing 12 enables it, and changing that to 12a leaves
        // it enabled, because the click handler parses the text once more.
        Action<string> handler = text => { if (TryParse(text, out _)) SetInteractable(doButton, true); };
        field.OnEndEdit.AddListener(handler);
        _boundEdits.Add((field.OnEndEdit, handler));
        // Also while typing: the tap on Do that ends the edit must already find the button ready.
        field.OnValueChanged.AddListener(handler);
        _boundEdits.Add((field.OnValueChanged, handler));
    }

    /// <summary>A Do button that cannot act yet takes no taps and shows faded.</summary>
    private static void SetInteractable(BtnBehaviour? btn, bool on)
    {
        if (btn == null) return;
        // Both flags change together, and only the alpha of the background is touched, so its tint
        // survives: 1 when ready, 0.45 when not.
        btn.InteractableType = on;
        btn.Interactable = on;
        if (btn.ImgBtnBg != null) btn.ImgBtnBg.Color = btn.ImgBtnBg.Color with { A = on ? 1f : 0.45f };
    }

    private void UnbindHandlers()
    {
        // Clearing the lists after the removal makes a repeated call harmless: it finds nothing to
        // remove.
        foreach (var (ev, handler) in _bound) ev.RemoveListener(handler);
        _bound.Clear();
        foreach (var (ev, handler) in _boundEdits) ev.RemoveListener(handler);
        _boundEdits.Clear();
    }

    /// <summary>
    /// Null, empty, fractional or too large text answers false with value 0. A sign and outer
    /// spaces are accepted, so " 12 " gives 12 and "-3" gives -3, while "1,000" and "2147483648"
    /// are refused; negative numbers are left to the caller to judge.
    /// </summary>
    public static bool TryParse(string? text, out int value) =>
        int.TryParse(text?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    public void ClosePanel()
    {
        // Handlers may call this before or after their own work, even when that work has already
        // destroyed the panel.
        if (IsDestroyed) return;
        CloseSelf();
    }

    private static void OpenViewer<T>(UIPanelData data) where T : UIPanel => UIKit.OpenPanel<T>(UILevel.Panel, data);

    // ---- action row ----

    public void OnClickDo()
    {
        // Text that is no integer leaves the panel open and runs nothing.
        if (!TryParse(InputFieldNumber?.Text, out int n)) return;
        // A missing dropdown counts as position 0, the classic level jump.
        RunAction((CheatAction)(SelectGroupDropdown?.Value ?? 0), n);
        // Closes even when RunAction refused the number, which then shows only in the error log.
        ClosePanel();
    }

    /// <summary>Runs one action of the action row with the number <paramref name="n"/>.</summary>
    public static void RunAction(CheatAction action, int n)
    {
        // For coins, hammer, switch and refresh n is the new total, not an addition, and the
        // refresh event is sent after the write so that listeners read the new value.
        switch (action)
        {
            case CheatAction.ClassicLevel: JumpClassic(n); return;
            case CheatAction.HiddenLevel: JumpHidden(n); return;
            case CheatAction.Coin:
                if (!NotNegative(action, n)) return;
                StatusUtil.Coin = n;
                PropManager.Instance.BtnCoin?.GetKStringWhenExceedOneThousand(n);
                EventBus.Send(new GEvent_Game_UI_Refresh());
                return;
            case CheatAction.Hammer:
                if (!NotNegative(action, n)) return;
                StatusUtil.Hammer = n;
                EventBus.Send(new GEvent_Game_UI_Refresh());
                return;
            case CheatAction.Switch:
                if (!NotNegative(action, n)) return;
                StatusUtil.Switch = n;
                EventBus.Send(new GEvent_Game_UI_Refresh());
                return;
            case CheatAction.Refresh:
                if (!NotNegative(action, n)) return;
                StatusUtil.Refresh = n;
                EventBus.Send(new GEvent_Game_UI_Refresh());
                return;
            case CheatAction.Heart:
            {
                var props = PropManager.Instance;
                // AddProp takes a change, not a total, so the full limit is taken off first and
                // the wanted count put back. The clamp makes -5 add 0 and a number above the limit
                // add just the limit.
                props.AddProp(GEnum.Prop.Heart, -GameConfig.MAX_HEART_LIMIT, false);
                props.AddProp(GEnum.Prop.Heart, Math.Clamp(n, 0, GameConfig.MAX_HEART_LIMIT), false);
                props.BtnHeart?.RefreshHeartCount();
                return;
            }
            case CheatAction.InfiniteHeart:
                PropManager.Instance.AddProp(GEnum.Prop.InfinitieHeart, n, false);
                PropManager.Instance.BtnHeart?.SyncShowTime();
                return;
            case CheatAction.HeartRefillClock:
                // Moves the stored date n seconds into the past, so 60 makes it one minute older
                // and -60 one minute newer. The cast comes before the minus, so int.MinValue
                // negates without overflow.
                StatusUtil.LAST_UNDERFILL_HEART_DATE = SafeAddSeconds(StatusUtil.LAST_UNDERFILL_HEART_DATE, -(double)n);
                return;
            case CheatAction.TreasureLevel:
                // Stored as typed and 0 is allowed, unlike the classic and hidden jumps, which
                // count from 1 and store n - 1.
                if (!NotNegative(action, n)) return;
                StatusUtil.CurTreasureLevel = n;
                return;
        }
    }

    // A count or a step cannot be negative: one line in the error log, nothing changes.
    private static bool NotNegative(CheatAction action, int n)
    {
        if (n >= 0) return true;
        Log.Error(string.Format(CultureInfo.InvariantCulture, "[Cheat] {0}: {1} is below 0", action, n));
        return false;
    }

    /// <summary>
    /// AddSeconds throws when the result leaves the range of DateTime; the date then stops at the
    /// nearer end. Taking 60 s from DateTime.MinValue answers DateTime.MinValue again.
    /// </summary>
    private static DateTime SafeAddSeconds(DateTime date, double seconds)
    {
        try { return date.AddSeconds(seconds); }
        catch (ArgumentOutOfRangeException) { return seconds < 0 ? DateTime.MinValue : DateTime.MaxValue; }
    }

    /// <summary>
    /// Takes the number as players see it, from 1 up to and including max: with max 20, both 1 and
    /// 20 pass while 0 and 21 are logged and refused.
    /// </summary>
    private static bool LevelNumberValid(CheatAction action, int n, int max)
    {
        if (n >= 1 && n <= max) return true;
        Log.Error(string.Format(CultureInfo.InvariantCulture, "[Cheat] {0}: level {1} is outside 1..{2}", action, n, max));
        return false;
    }

    private static void JumpClassic(int n)
    {
        var gm = GameManager.Instance;
        // Both checks come before the first write, so a refused jump leaves the indexes and the
        // save as they were.
        if (!gm.IsGameState) { Log.Error(OnlyInGameError); return; }
        // Classic levels loop without end; the number only has to name a level.
        if (!LevelNumberValid(CheatAction.ClassicLevel, n, int.MaxValue)) return;
        // Level 12 is stored as index 11. The highest index is overwritten as well, so jumping
        // back to a lower level lowers it too.
        StatusUtil.CurrentClassicLevelIndex = n - 1;
        StatusUtil.HighestClassicLevelIndex = n - 1;
        // Gets the level number n, not the index n - 1 stored above.
        PropUnlockManager.Instance.GMUnlock(n);
        EventBus.Send(new GEvent_Game_UI_Refresh());
        var panel = gm.PanelGame;
        if (TutorialManager.Instance.InNewGuideTutorials) panel?.DestroyNewGuideSupplies();
        panel?.DestroyTips();
        LevelManager.Instance.DeleteSave();
        // The callback asks for GameManager.Instance and its panel again instead of using gm and
        // panel, since either may have changed during the delay. If the game panel is gone by
        // then, InitGame still runs.
        World.Current.Scheduler.After(LevelJumpDelay, () =>
        {
            GameManager.Instance.PanelGame?.StartGame();
            GameManager.Instance.InitGame<ClassicLevelData>();
            // Comes last, when the indexes have moved and the new level has been set up.
            GameManager.Instance.CheckNextHiddenLevelUnlockIndex();
        });
    }

    private static void JumpHidden(int n)
    {
        var gm = GameManager.Instance;
        if (!gm.IsGameState) { Log.Error(OnlyInGameError); return; }
        // The number of hidden levels is the upper bound here; the classic jump has no such end.
        if (!LevelNumberValid(CheatAction.HiddenLevel, n, GameConfig.NowHiddenLevelCount)) return;
        StatusUtil.CurrentHiddenLevelIndex = n - 1;
        StatusUtil.HighestHiddenLevelIndex = n - 1;
        EventBus.Send(new GEvent_Game_UI_Refresh());
        var panel = gm.PanelGame;
        var tutorial = TutorialManager.Instance;
        if (tutorial.InNewGuideTutorials)
        {
            // A running guide is finished here, not just cleared of its supplies as in the classic
            // jump, and the progress is written before FinishNewGuide is called.
            StatusUtil.TutorialsProgress = 4;
            tutorial.FinishNewGuide();
            panel?.DestroyNewGuideSupplies();
        }
        panel?.DestroyTips();
        LevelManager.Instance.DeleteSave();
        // Same delayed start as the classic jump, but with HiddenLevelData and without the unlock
        // check.
        World.Current.Scheduler.After(LevelJumpDelay, () =>
        {
            GameManager.Instance.PanelGame?.StartGame();
            GameManager.Instance.InitGame<HiddenLevelData>();
        });
    }

    // ---- target row ----

    public void OnClickTargetDo()
    {
        // The empty list has to be caught before the next line: its upper bound would be -1, and
        // Math.Clamp throws when the maximum is below the minimum.
        if (!TryParse(TargetInputFieldNumber?.Text, out int n) || targetLst.Count == 0) return;
        int index = Math.Clamp(TargetSelectGroupDropdown?.Value ?? 0, 0, targetLst.Count - 1);
        ApplyTarget(targetLst[index].Text, n);
        ClosePanel();
    }

    /// <summary>Sets the score ("Score") or the progress of the special goal named by <paramref name="entry"/>.</summary>
    public static void ApplyTarget(string entry, int n)
    {
        var gm = GameManager.Instance;
        // Special goals were listed by their enum name, so parsing that name gives the goal back;
        // a text that names none changes nothing.
        if (entry == "Score") gm.GMChangeScore(n);
        else if (Enum.TryParse<SpecialGoal>(entry, out var goal)) gm.GMChangeSpecialGoal(goal, n);
    }

    // ---- level shortcuts ----

    public void OnClickWin() { ClosePanel(); GameManager.Instance.GMCompleteGame(); }
    /// <summary>
    /// Win and fail close the panel before they end the level, while save and load do their work
    /// first and close afterwards.
    /// </summary>
    public void OnClickFail() { ClosePanel(); GameManager.Instance.GMFailGame(); }
    public void OnClickSave() { LevelManager.Instance.SaveGame(0); ClosePanel(); }
    public void OnClickLoad() { LevelManager.Instance.GMLoadGame(); ClosePanel(); }

    public void OnClickShowPos()
    {
        if (!hasExit) MapManager.Instance.GMShowPos();
        else MapManager.Instance.GMDisablePos();
        hasExit = !hasExit;
        ClosePanel();
    }

    // ---- stack editor ----

    public CellCheatAlternateItem? Group(int index) => index switch
    {
        0 => FirstContent,
        1 => SecondContent,
        2 => ThirdContent,
        _ => null,
    };

    public void OnClickAdd()
    {
        if (!TryParse(AlternateNumCountInput?.Text, out int n)) return;
        // The panel stays open, so several colours and stacks can be put together before the round
        // is created.
        AddPieces(GroupAddDropdown?.Value ?? 0, (HexagonTiledColor)(ColorAddDropdown?.Value ?? 0), n);
    }

    /// <summary>Adds <paramref name="n"/> pieces to a stack; refused when it would hold more than 10.</summary>
    public bool AddPieces(int group, HexagonTiledColor color, int n)
    {
        var item = Group(group);
        // Reached for a position outside 0 to 2 or a cell that is not assigned.
        if (item == null) return false;
        // With 7 pieces in the stack, 3 more make 10 and pass; 4 more are refused as a whole, not
        // cut down to fit.
        if (n + item.Content.Count > MaxStackPieces) { Log.Error(TooManyPiecesError); return false; }
        item.AddItem(color, n);
        return n > 0;
    }

    /// <summary>
    /// A missing dropdown gives -1, for which Group answers null, so nothing is cleared; adding
    /// falls back to the first stack instead.
    /// </summary>
    public void OnClickRemove() => Group(GroupRemoveDropdown?.Value ?? -1)?.Clear();

    public void OnClickCreateAlternate()
    {
        var first = FirstContent?.Content ?? new List<HexagonTiled>();
        var second = SecondContent?.Content ?? new List<HexagonTiled>();
        var third = ThirdContent?.Content ?? new List<HexagonTiled>();
        // One or two empty stacks are fine; only three empty ones are refused, and the panel then
        // stays open.
        if (first.Count == 0 && second.Count == 0 && third.Count == 0) { Log.Error(AllEmptyError); return; }
        // The lists are copied, so closing the panel or clearing its cells later cannot empty the
        // stacks of the round just handed over.
        var round = new HexagonAlternates(new[] { new List<HexagonTiled>(first), new List<HexagonTiled>(second), new List<HexagonTiled>(third) });
        ClosePanel();
        AlternateHexagonsManager.Instance.RefreshAlternates(round);
    }

    // ---- clear data ----

    public void OnClickClean() => ClearAllData();

    /// <summary>
    /// Wipes the player's data and quits 0.5 s later. Every writer is stopped first, so nothing that
    /// runs in the meantime or at quit (the level-in-play timer, the save-on-quit, a status change)
    /// can bring a file back; the purchase-reward cache goes too.
    /// </summary>
    public static void ClearAllData()
    {
        GameManager.Instance.StopForDataWipe();
        LevelManager.Instance.StopWrites();
        LaunchManager.Instance?.SkipQuitSave();
        // Runs after StopWrites, so the deleted save is not written again.
        LevelManager.Instance.DeleteSave();
        PropManager.DeleteIapCache();
        // Here the delete comes before the stop; whatever changes the status afterwards is covered
        // by the StopWrites that follows.
        StatusUtil.DeleteAllWithCopies();
        StatusUtil.StopWrites();
        var prefs = Engine.Storage.PreferenceStore.Of(World.Current);
        prefs.DeleteAll();
        ToastManager.Instance.ShowToast(new TextBase.TextData { Text = ClearDataToast });
        // The delay leaves the toast on screen for a moment, and unscaled time keeps a stopped
        // game clock from holding up the quit.
        World.Current.Scheduler.After(QuitDelay, Engine.Platform.Application.Quit, unscaled: true);
    }

    // ---- close ----

    protected override void OnClose()
    {
        UnbindHandlers();
        // Counterpart of CloseImmediate in OnOpen.
        Prop3DCamera.Instance?.TryRecover();
    }

    protected override void OnDestroy()
    {
        // Covers a panel destroyed without being closed; after a normal close the lists are
        // already empty.
        UnbindHandlers();
        base.OnDestroy();
    }

    public override void OnBtnEscapeClick() => ClosePanel();

    /// <summary>
    /// A widget field added to this class belongs here too, or the panel would go on holding that
    /// widget after letting go of the others.
    /// </summary>
    protected override void ClearUIComponents()
    {
        PanelBase = null; PanelPopBase = null;
        TextLevel = TextVersion = DeviceID = NotErrorDescribe = null;
        TidyContent = SelectGroup = TargetSelectGroup = AlternateGroup = null;
        SelectGroupDropdown = TargetSelectGroupDropdown = GroupAddDropdown = ColorAddDropdown = GroupRemoveDropdown = null;
        InputFieldNumber = TargetInputFieldNumber = AlternateNumCountInput = null;
        SelectGroupBtnDo = TargetSelectGroupBtnDo = AddConfirmBtn = RemoveConfirmBtn = BtnCreateAlternate = null;
        BtnAnalytic = BtnFirebase = BtnData = BtnAd = BtnRate = BtnClean = null;
        BtnWin = BtnFail = BtnSave = BtnLoad = BtnShowPos = null;
        FirstContent = SecondContent = ThirdContent = null;
        _data = null;
    }
}
