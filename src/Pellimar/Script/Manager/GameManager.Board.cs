namespace Pellimar;

/// <summary>Game states of the running game.</summary>
public enum GameState { None = 0, Home = 1, Game = 2, Pause = 3, PauseResume = 4, Success = 5, Fail = 6, Revived = 7 }

// What the board engine needs of the game flow: the running level's values and its checks. The
// per-level values live in the level rule object; without one they read 0 and writes are ignored.
public partial class GameManager : QuonSingleton<GameManager>
{
    private GameController? _gameController;

    /// <summary>The level rule object of the level in play (none before the first level start).</summary>
    public GameController? Controller => _gameController;

    /// <summary>The level being played; setting one outside a level start gives it a rule object of its kind.</summary>
    public LevelData? CurLevelData
    {
        get => _gameController?.LevelData;
        set
        {
            if (value == null) { DropController(); return; }
            if (_gameController == null || (value is HiddenLevelData) != (_gameController is HiddenGameController))
                InitGameController(value);
            else _gameController.Init(value);
        }
    }

    /// <summary>The level's target, from the level record.</summary>
    public Goal? Goal
    {
        get => CurLevelData?.Goal;
        set { var level = CurLevelData; if (level != null) level.Goal = value; }
    }

    /// <summary>The level's progress: score reached and special-goal counts reached.</summary>
    public Goal? CurGoalState
    {
        get => _gameController?.CurrentGoal;
        set { if (_gameController != null) _gameController.CurrentGoal = value; }
    }

    public GameState CurGameState => _gameState;
    public bool IsGameState => _gameState == GameState.Game;
    public bool IsHomeState => _gameState == GameState.Home;
    public bool IsState(GameState state) => _gameState == state;

    public int CurLevelRemainValueTiled { get => _gameController?.CurLevelValueTilesCount ?? 0; set { if (_gameController != null) _gameController.CurLevelValueTilesCount = value; } }
    public int CurLevelAlternateRoundCount { get => _gameController?.CurLevelAlternateRoundCount ?? 0; set { if (_gameController != null) _gameController.CurLevelAlternateRoundCount = value; } }
    public int CurLevelAlternateCount { get => _gameController?.CurLevelAlternateCount ?? 0; set { if (_gameController != null) _gameController.CurLevelAlternateCount = value; } }
    public int CurLevelAlternateHexagonsCount { get => _gameController?.CurLevelAlternateHexagonsCount ?? 0; set { if (_gameController != null) _gameController.CurLevelAlternateHexagonsCount = value; } }
    public int CurLevelTryUntieRVCount { get => _gameController?.LevelTryUntieRVCount ?? 0; set { if (_gameController != null) _gameController.LevelTryUntieRVCount = value; } }
    public int CurLevelSuccessUntieRVCount { get => _gameController?.LevelSuccessUntieRVCount ?? 0; set { if (_gameController != null) _gameController.LevelSuccessUntieRVCount = value; } }
    public int CurLevelUseHammerCount => _gameController?.LevelUseHammerCount ?? 0;
    public int CurLevelUseRefreshCount { get => _gameController?.LevelUseRefreshCount ?? 0; set { if (_gameController != null) _gameController.LevelUseRefreshCount = value; } }
    public int CurLevelUseSwapCount { get => _gameController?.LevelUseSwitchCount ?? 0; set { if (_gameController != null) _gameController.LevelUseSwitchCount = value; } }

    /// <summary>A booster is chosen and waits for its target cell (the hammer mode).</summary>
    public bool PropMode { get => _gameController?.PropMode ?? false; set { if (_gameController != null) _gameController.PropMode = value; } }
    /// <summary>A booster action is playing on the board.</summary>
    public bool PropProgressing { get => _gameController?.PropProgressing ?? false; set { if (_gameController != null) _gameController.PropProgressing = value; } }
    /// <summary>Magnet-skill mode; nothing turns it on.</summary>
    public bool MangnetMode { get => _gameController?.MangnetMode ?? false; set { if (_gameController != null) _gameController.MangnetMode = value; } }

    /// <summary>
    /// The level's score: score locks open by it. It lives in the level's progress record, which the
    /// level-in-play record keeps, so a resumed level keeps its locks' progress.
    /// </summary>
    public int GetKillCount => _gameController?.GetKillTilesCount() ?? 0;

    /// <summary>How the last level ended: 0 still playing, 1 complete, 2 failed.</summary>
    public int LevelResult { get; private set; }

    // A level started on the board alone (tools, scenes, tests): win and loss stop the board and
    // refresh the record, without the result screens, analytics or level advance.
    private bool _boardOnly;

    /// <summary>
    /// Starts a level on the board alone: records its goal, builds the board, counts the free
    /// cells and starts the merge engine, without the in-game screen. A resumed level passes the
    /// progress kept in its level-in-play record.
    /// </summary>
    public bool InitBoardGame(LevelData level, Goal? progress = null)
    {
        if (!LevelValidator.IsValidLevel(level, out var why))
        {
            Engine.Core.Log.Error("[GameManager] level refused: " + why);
            return false;
        }
        InitGameController(level, cleanRam: false);
        _boardOnly = true;
        ResetLevelResult();
        if (!_gameController!.StartBoard()) { DropController(); return false; }
        if (progress != null) _gameController.CurrentGoal = progress;
        RefreshValueTiledCount();
        TryChangeState(GameState.Game);
        EventBus.Send(new GEvent_Init_Map_Tiled());
        return true;
    }

    private void ResetLevelResult() => LevelResult = 0;

    public void AddScore(int change) => _gameController?.AddScore(change);

    public void RefreshValueTiledCount() => _gameController?.RefreshMapStatusValue();

    /// <summary>Whether the goal is met (no side effect).</summary>
    public bool CheckTargetAchieve() => _gameController?.AchieveScore() ?? false;

    public bool CheckGameComplete() => _gameController?.CheckComplete() ?? false;

    public bool CheckGameFail() => _gameController?.CheckFail() ?? false;

    public void ClickRVTiled() { if (_gameController != null) _gameController.LevelTryUntieRVCount++; }

    public void SuccessUntieRVTiled()
    {
        if (_gameController != null) _gameController.LevelSuccessUntieRVCount++;
        AutoManager.Instance.TryHandySaveGame();
        StatusUtil.PropAndUnlockProtectCount = GameConfig.USE_REFRESH_OR_RV_UNLOCK_PROTECT_SEND_ALGORITHM_COUNT;
    }

    /// <summary>Stops the seats, the merge planner, the settle machine and the board, in that order.</summary>
    public void ForceStopStateMachine()
    {
        AlternateHexagonsManager.Instance.ForceStopMachine();
        HexagonCoreMergeManager.Instance.ForceStop();
        AutoManager.Instance.StopServer();
        MapManager.Instance.ForceStopStateMachine();
    }

    private void DropController()
    {
        _gameController?.Quit();
        _gameController = null;
    }
}
