using Engine.Core;
using Engine.Input;

namespace Pellimar;

/// <summary>Whether cached purchase rewards may be granted now.</summary>
public enum ShopWindowState { IapFocus = 0, IapUnfocus = 1 }

/// <summary>Whether the back key may open the quit question.</summary>
public enum EscapeState { EscapeUnfocus = 0, EscapeFocus = 1 }

// The game flow: level start, fresh start, resume and retry, the state machine with its win and
// fail sequences, revive, leaving for home, the back key and the focus flags.
public partial class GameManager
{
    /// <summary>Delay between the board's decision and the result popup.</summary>
    public const float ResultPopupDelay = 0.5f;

    public const string SettingWindowName = "PanelPopSettingWindow";

    private PanelGame? _panelGame;
    private ShopWindowState _shopWindowState = ShopWindowState.IapUnfocus;
    private EscapeState _escapeState = EscapeState.EscapeUnfocus;
    private GameState _gameState = GameState.None;
    private bool _timeEventRegistered;

    /// <summary>Classic level index at which the next hidden level unlocks.</summary>
    public int NextHiddenUnlockIndex { get; private set; }

    public PanelGame? PanelGame => _panelGame;
    public bool IAPFocus => _shopWindowState == ShopWindowState.IapFocus;
    public bool EscapeFocus => _escapeState == EscapeState.EscapeFocus;

    partial void OnInitHiddenLevelUnlock() => CheckNextHiddenLevelUnlockIndex();

    // ---- level life ----

    /// <summary>Starts a level of kind T: the given record, else the current level of that kind from its file.</summary>
    public void InitGame<T>(LevelData? levelData = null) where T : LevelData
    {
        var levels = LevelManager.Instance;
        var level = levelData ?? levels.GetCurLevel<T>();
        levels.CheckNewLevel<T>(level);
        if (level == null) return;

        var panel = UIKit.GetPanel<PanelGame>();
        if (panel == null)
            panel = UIController.TopController.PushPanel<PanelGame>(UILevel.Panel, false, new PanelGameData { LevelData = level });
        _panelGame = panel;
        panel?.InitLevel(level);

        AdManager.Instance.ShowBanner();
        AdManager.Instance.ShouldShowConsentDialog(false);
        InitGameController(level);
        if (levels.IsNewLevel) _gameController!.FirstStartGame();
        StartGame(false);
    }

    /// <summary>Replaces the level rule object by one of the record's kind.</summary>
    public void InitGameController(LevelData level, bool cleanRam = true)
    {
        if (_gameController != null)
        {
            _gameController.Quit();
            _gameController = null;
            if (cleanRam) Util.CleanRAM();
        }
        _boardOnly = false;
        _gameController = level is HiddenLevelData ? new HiddenGameController() : new ClassicGameController();
        _gameController.Init(level);
    }

    /// <summary>Starts the level whose rule object exists; <paramref name="deleteSave"/> is the retry.</summary>
    public void StartGame(bool deleteSave)
    {
        var controller = _gameController;
        if (controller == null) return;
        AlternateHexagonsManager.Instance.InitAlternateIntervention();
        ResetLevelResult();
        if (deleteSave) Retry(controller);
        else Entry(controller);
        PropProgressing = false;
        MapManager.Instance.TiledMapMono?.ResetShakeRoot();
        _panelGame?.StartGame();
    }

    private void Retry(GameController controller)
    {
        StatusUtil.ReviveUsed = false;
        LevelManager.Instance.DeleteSave();
        controller.StartGame();
        StatusUtil.StreakRetryCount += 1;
        StatusUtil.StreakContinueCount += 1;
        StatusUtil.LevelAttemptCounter += 1;
        TryChangeState(GameState.Game);
    }

    private void Entry(GameController controller)
    {
        var save = LevelManager.Instance.GetSave();
        if (save != null && save.Finished == 0 && save.BaseData?.Id == controller.LevelData?.Id)
        {
            controller.StartGameWithRecord(save);
            TryChangeState(GameState.Game);
            // A resumed level whose goal is met wins at once; one without a free cell fails at once.
            if (!controller.CheckComplete() && !controller.CheckFail()) AutoManager.Instance.TryHandySaveGame();
            return;
        }
        controller.StartGame();
        TryChangeState(GameState.Game);
    }

    /// <summary>Continues after a revive.</summary>
    public void RevivedGame()
    {
        AlternateHexagonsManager.Instance.UseProp();
        _gameController?.RevivedGame();
    }

    /// <summary>Leaves the level for the home screen; callers close the in-game screen first.</summary>
    public void EnterHome(bool isSaveGame)
    {
        if (isSaveGame) AutoManager.Instance.TryHandySaveGame();
        PauseMachines();
        MapManager.Instance.ClearMap();
        AlternateHexagonsManager.Instance.ClearAlternates();
        RockManager.Instance.ForceStop();
        _panelGame = null;
        TryChangeState(GameState.Home);
    }

    public void FirstEnterHome() => TryChangeState(GameState.Home);

    public void OnSuccess() => TryChangeState(GameState.Success);
    public void OnFail() => TryChangeState(GameState.Fail);
    public void OnRevived() => TryChangeState(GameState.Revived);

    // ---- state machine ----

    /// <summary>
    /// Changes the game state. Every request first turns both focus flags off, an ignored one
    /// included; a repeated Success, Fail or Pause is ignored, so a result sequence runs once.
    /// </summary>
    public void TryChangeState(GameState state)
    {
        _escapeState = EscapeState.EscapeUnfocus;
        _shopWindowState = ShopWindowState.IapUnfocus;
        switch (state)
        {
            case GameState.Home:
                FocusOn();
                _gameState = GameState.Home;
                if (UIKit.GetPanel<PanelHome>() == null)
                    UIController.TopController.PushPanel<PanelHome>(UILevel.Panel, true, new PanelHomeData { backFromGame = true });
                return;
            case GameState.Game:
                FocusOn();
                AlternateHexagonsManager.Instance.UnlockAll();
                _gameState = GameState.Game;
                return;
            case GameState.Pause:
                if (_gameState == GameState.Pause) return;
                PauseMachines();
                _gameState = GameState.Pause;
                return;
            case GameState.PauseResume:
            case GameState.Revived:
                AwakeMachines();
                _gameState = GameState.Game;
                if (state == GameState.Revived) LevelResult = 0;
                return;
            case GameState.Success:
                if (_gameState == GameState.Success) return;
                ForceStopStateMachine();
                _gameState = GameState.Success;
                LevelResult = 1;
                if (_boardOnly) { LevelManager.Instance.SaveGame(1); return; }
                if (_gameController is HiddenGameController) CompleteGame<HiddenLevelData>();
                else if (_gameController != null) CompleteGame<ClassicLevelData>();
                return;
            case GameState.Fail:
                if (_gameState == GameState.Fail) return;
                PauseMachines();
                _gameState = GameState.Fail;
                LevelResult = 2;
                if (_boardOnly) { LevelManager.Instance.SaveGame(2); return; }
                if (_gameController is HiddenGameController) FailGame<HiddenLevelData>();
                else if (_gameController != null) FailGame<ClassicLevelData>();
                return;
            default:
                _gameState = state;
                return;
        }
    }

    /// <summary>Stores a state without any of the state machine's actions.</summary>
    public void ChangeState(GameState state) => _gameState = state;

    private void FocusOn()
    {
        _escapeState = EscapeState.EscapeFocus;
        _shopWindowState = ShopWindowState.IapFocus;
    }

    private static void PauseMachines()
    {
        AutoManager.Instance.PauseServer();
        MapManager.Instance.ForcePauseStateMachine();
        AlternateHexagonsManager.Instance.ForceStopMachine();
    }

    /// <summary>
    /// Holds the board as the present state left it, after the board's machines were started anew:
    /// a loss or a pause keeps them paused (a revive or resume wakes them), a win keeps them stopped.
    /// </summary>
    public void HoldEndedLevelBoard()
    {
        if (_gameState is GameState.Fail or GameState.Pause) PauseMachines();
        else if (_gameState == GameState.Success) ForceStopStateMachine();
    }

    private static void AwakeMachines()
    {
        MapManager.Instance.AwakeStateMachine();
        AutoManager.Instance.AwakeServer();
        var seats = AlternateHexagonsManager.Instance;
        seats.AwakeStopMachine();
        seats.OnResumeAlternate();
    }

    // ---- result sequences ----

    /// <summary>The win: level-end event, record as won, next level, achievements, then the complete popup.</summary>
    public void CompleteGame<T>() where T : LevelData
    {
        GameEndLog(true);
        StatusUtil.ToLevelCount = 0;
        StatusUtil.InLevelRetryCount = 0;
        LevelManager.Instance.SaveGame(1);
        // Stored with the win, so leaving on the popup does not lose the level's base reward.
        PropManager.Instance.StorePendingCompleteReward();
        LevelManager.Instance.LevelComplete<T>();
        AchievementManager.Instance.ReportProgress(GEnum.AchievementType.Level, StatusUtil.HighestClassicLevelIndex);
        if (StatusUtil.HighestClassicLevelIndex == 1) AchievementManager.Instance.ReportComplete(GEnum.AchievementType.TutorialGuid);
        PopSettingWindow();
        _panelGame?.ItemMode(false);
        AfterResultDelay(panel => panel.Controller?.PushPanel<PanelPopComplete>(UILevel.PopUI, false));
    }

    /// <summary>The loss: level-end event, record as lost, then the fail notice and the revive offer.</summary>
    public void FailGame<T>() where T : LevelData
    {
        GameEndLog(false);
        StatusUtil.InLevelRetryCount = 0;
        LevelManager.Instance.SaveGame(2);
        PopSettingWindow();
        AfterResultDelay(panel =>
        {
            var controller = panel.Controller;
            controller?.PushPanel<PanelPopFailToast>(UILevel.PopUI, true, null,
                () => controller.PushPanel<PanelPopNoSpace>(UILevel.PopUI, true));
        });
    }

    // The delay belongs to the in-game screen: leaving it (or a new level) cancels the popup.
    private void AfterResultDelay(Action<PanelGame> open)
    {
        var panel = _panelGame;
        if (panel == null || panel.IsDestroyed) return;
        World.Current.Scheduler.After(ResultPopupDelay, () =>
        {
            if (panel.IsDestroyed || _panelGame != panel) return;
            open(panel);
        }, panel.SceneObject);
    }

    private static void PopSettingWindow()
    {
        var window = UIKit.GetPanel(SettingWindowName);
        if (window == null) return;
        var controller = window.Controller;
        if (controller != null && controller.TopPanel == window) controller.PopPanel(false);
        else UIKit.ClosePanel(SettingWindowName);
    }

    /// <summary>The "stage_end" event of the level in play.</summary>
    public void GameEndLog(bool success)
    {
        var levels = LevelManager.Instance;
        int score = _gameController?.GetKillTilesCount() ?? 0;
        int target = Goal?.Score ?? 0;
        var map = new Dictionary<string, object>
        {
            ["id"] = levels.GetAnalyticLogGameIndex,
            ["goal"] = Math.Min(score, target),
            ["lattice_unlock"] = CurLevelSuccessUntieRVCount,
            ["lattice_click"] = CurLevelTryUntieRVCount,
            ["heart_amount"] = StatusUtil.Heart,
            ["hammer_used"] = CurLevelUseHammerCount,
            ["swap_used"] = CurLevelUseSwapCount,
            ["refresh_used"] = CurLevelUseRefreshCount,
            ["time"] = (double)PureGameTime,
            ["coins_amount"] = StatusUtil.Coin,
            ["coins_used"] = StatusUtil.Coin_Used_In_Level,
            ["review"] = StatusUtil.LevelRebornCount,
            ["result"] = success ? "suc" : "fail",
        };
        if (success) map["show_suc"] = 1;
        else { map["retry"] = 1; map["show_fail"] = 1; }
        AlternateHexagonsManager.Instance.AddAnalyticDicPair(map);
        map["type"] = levels.GetAnalyticLogGameMode;
        AnalyticService.Instance.LogEvent("stage_end", map);
    }

    // ---- back key ----

    /// <summary>
    /// The back key's quit question: in Home or Game with no question open, it opens the question
    /// and answers true. It is asked only for presses no popup on top has taken (one press, one thing).
    /// </summary>
    public bool TryOpenQuitPopup()
    {
        if (_escapeState != EscapeState.EscapeFocus) return false;
        if (UIKit.GetPanel<PanelPopQuit>() != null) return false;
        UIController.TopController.PushPanel<PanelPopQuit>(UILevel.PopUI, true);
        return true;
    }

    // ---- purchase rewards and focus flags ----

    public void OnShop()
    {
        _shopWindowState = ShopWindowState.IapFocus;
        HandleIAP();
    }

    public void QuitShop() { }

    /// <summary>Grants cached purchase rewards when the shop has focus and one was cached.</summary>
    public void HandleIAP()
    {
        if (_shopWindowState != ShopWindowState.IapFocus || !Focus) return;
        Focus = false;
        OnGrantCachedIapRewards();
    }

    /// <summary>Grants every cached purchase reward.</summary>
    partial void OnGrantCachedIapRewards();

    public void SetFocusIAP(bool focus) => Focus = focus;
    public void ChangeIAPWindowState(ShopWindowState state) => _shopWindowState = state;
    public void ChangeEscapeState(EscapeState state) => _escapeState = state;

    public void ResetHandleState()
    {
        _escapeState = EscapeState.EscapeUnfocus;
        _shopWindowState = ShopWindowState.IapUnfocus;
    }

    public void SetCurGoalStateWithSaveData(Goal? goal) => CurGoalState = goal;

    // ---- play time ----

    public void RegisterTimeEvent()
    {
        PureGameTime = 0;
        if (_timeEventRegistered) return;
        TimeService.Instance.RegisterSecondEvent(OnSecondTick);
        _timeEventRegistered = true;
    }

    public void UnregisterTimeEvent()
    {
        if (!_timeEventRegistered) return;
        TimeService.Instance.UnRegisterSecondEvent(OnSecondTick);
        _timeEventRegistered = false;
    }

    public void ResetPureGameTime() => PureGameTime = 0;

    private void OnSecondTick() => PureGameTime += 1;

    // ---- level numbers ----

    /// <summary>The 1-based number of the level in play.</summary>
    public int GetCurLevelIdx()
    {
        if (_gameController != null) return _gameController.GetCurrentLevelIdx();
        return StatusUtil.CurrentTravelLevelMode == LevelMode.Hidden
            ? StatusUtil.CurrentHiddenLevelIndex + 1
            : StatusUtil.CurrentClassicLevelIndex + 1;
    }

    /// <summary>
    /// The classic index at which the next hidden level unlocks: the running sum of the hidden-level
    /// table's gaps, then every last gap after the table ends.
    /// </summary>
    public void CheckNextHiddenLevelUnlockIndex()
    {
        NextHiddenUnlockIndex = NextHiddenUnlock(StatusUtil.CurrentClassicLevelIndex, HiddenUnlockGaps());
    }

    private static List<int> HiddenUnlockGaps()
    {
        var gaps = new List<int>();
        var table = TemplateService.Instance.GetHiddenlevelTemplate();
        if (table != null) foreach (var row in table.Values) gaps.Add(row.unlock);
        return gaps;
    }

    public static int NextHiddenUnlock(int classicIndex, IReadOnlyList<int> gaps)
    {
        int sum = 0;
        foreach (int gap in gaps)
        {
            sum += gap;
            if (sum > classicIndex) return sum;
        }
        if (gaps.Count == 0) return 0;
        int last = gaps[^1];
        // A table whose last gap is not positive has no repeating tail.
        if (last <= 0) return sum;
        return classicIndex - ((classicIndex - sum) % last) + last;
    }

    // ---- debug commands ----

    private static bool IsProduct => TestManager.Instance?.Product ?? TestManager.ProductBuildDefault;

    public void GMCompleteGame()
    {
        if (IsProduct || _gameController == null) return;
        _panelGame?.ItemMode(false);
        CancelGuides();
        _gameController.CompleteGame();
    }

    public void GMFailGame()
    {
        if (IsProduct || _gameController == null) return;
        _panelGame?.ItemMode(false);
        CancelGuides();
        _gameController.FailGame();
    }

    public void GMChangeScore(int score)
    {
        if (_gameController == null) return;
        _gameController.ChangeScore(score);
        _panelGame?.StraightRefreshScore();
        _gameController.CheckComplete();
    }

    public void GMChangeSpecialGoal(SpecialGoal kind, int count)
    {
        if (_gameController == null) return;
        _gameController.ChangeSpecialGoal(kind, count);
        _gameController.CheckComplete();
    }

    /// <summary>Writes the target and the progress to the error log.</summary>
    public void PrintGoals()
    {
        var target = Goal;
        var progress = CurGoalState;
        Log.Error($"[GameManager] goal score {target?.Score ?? 0}, reached {progress?.Score ?? 0}");
        if (target?.SpecialGoals != null)
            foreach (var g in target.SpecialGoals)
                if (g != null) Log.Error($"[GameManager] goal {g.GoalType} {g.Count}, reached {(progress?.SpecialGoals.Find(p => p.GoalType == g.GoalType)?.Count ?? 0)}");
    }
}
