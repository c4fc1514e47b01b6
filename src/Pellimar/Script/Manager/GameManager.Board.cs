namespace Pellimar;

/// <summary>Game states of the running game.</summary>
public enum GameState { None = 0, Home = 1, Game = 2, Pause = 3, PauseResume = 4, Success = 5, Fail = 6, Revived = 7 }

// What the board engine needs of the game flow: the running level's values and its checks.
// The full game flow (state machine, level rule objects, popups) builds on these members.
public partial class GameManager : QuonSingleton<GameManager>
{
    public LevelData? CurLevelData { get; set; }
    /// <summary>The level's target, from the layout.</summary>
    public Goal? Goal { get; set; }
    /// <summary>The level's progress: score reached and special-goal counts reached.</summary>
    public Goal? CurGoalState { get; set; }

    public GameState CurGameState { get; private set; } = GameState.None;
    public bool IsGameState => CurGameState == GameState.Game;

    private int _remainValueTiled;
    private int _alternateRoundCount;
    private int _alternateCount;
    private int _alternateHexagonsCount;

    private bool LevelRuns => CurLevelData != null;

    public int CurLevelRemainValueTiled { get => LevelRuns ? _remainValueTiled : 0; set { if (LevelRuns) _remainValueTiled = value; } }
    public int CurLevelAlternateRoundCount { get => LevelRuns ? _alternateRoundCount : 0; set { if (LevelRuns) _alternateRoundCount = value; } }
    public int CurLevelAlternateCount { get => LevelRuns ? _alternateCount : 0; set { if (LevelRuns) _alternateCount = value; } }
    public int CurLevelAlternateHexagonsCount { get => LevelRuns ? _alternateHexagonsCount : 0; set { if (LevelRuns) _alternateHexagonsCount = value; } }
    public int CurLevelTryUntieRVCount { get; set; }
    public int CurLevelSuccessUntieRVCount { get; set; }
    public int CurLevelUseHammerCount { get; set; }
    public int CurLevelUseRefreshCount { get; set; }
    public int CurLevelUseSwapCount { get; set; }

    /// <summary>
    /// The level's score: score locks open by it. It lives in the level's progress record, which the
    /// level-in-play record keeps, so a resumed level keeps its locks' progress.
    /// </summary>
    public int GetKillCount => CurGoalState?.Score ?? 0;

    /// <summary>How the last level ended: 0 still playing, 1 complete, 2 failed.</summary>
    public int LevelResult { get; private set; }

    /// <summary>
    /// Starts a level on the board alone: records its goal, builds the board, counts the free
    /// cells and starts the merge engine. The game flow's level start calls the same steps.
    /// A resumed level passes the progress kept in its level-in-play record.
    /// </summary>
    public bool InitBoardGame(LevelData level, Goal? progress = null)
    {
        if (!LevelValidator.IsValidLevel(level, out var why))
        {
            Engine.Core.Log.Error("[GameManager] level refused: " + why);
            return false;
        }
        CurLevelData = level;
        Goal = level.Goal ?? new Goal();
        CurGoalState = progress ?? new Goal();
        if (progress == null) foreach (var g in Goal.SpecialGoals) if (g != null) CurGoalState.AddOrUpdate(g.GoalType, 0);
        _remainValueTiled = 0; _alternateRoundCount = 0; _alternateCount = 0; _alternateHexagonsCount = 0;
        LevelResult = 0;
        SpecialPlayCoreManager.Instance.ResetDiceData();
        if (!MapManager.Instance.RefreshMap(level)) { CurLevelData = null; return false; }
        RefreshValueTiledCount();
        CurGameState = GameState.Game;
        EventBus.Send(new GEvent_Init_Map_Tiled());
        return true;
    }

    public void AddScore(int change)
    {
        if (CurGoalState == null) return;
        CurGoalState.Score += change;
        MapManager.Instance.CheckScoreLock();
    }

    public void RefreshValueTiledCount()
    {
        int n = _remainValueTiled;
        MapManager.Instance.GetMapStatus(ref n);
        CurLevelRemainValueTiled = n;
    }

    public bool CheckTargetAchieve()
    {
        var goal = Goal;
        var progress = CurGoalState;
        if (goal == null || progress == null) return false;
        if (goal.Score > 0 && progress.Score < goal.Score) return false;
        foreach (var g in goal.SpecialGoals)
        {
            if (g == null || g.Count <= 0) continue;
            var have = progress.SpecialGoals.Find(p => p != null && p.GoalType == g.GoalType);
            if (have != null && have.Count < g.Count) return false;
        }
        return true;
    }

    public bool CheckGameComplete()
    {
        if (!LevelRuns || !CheckTargetAchieve()) return false;
        CurGameState = GameState.Success;
        LevelResult = 1;
        ForceStopStateMachine();
        LevelManager.Instance.SaveGame(1);
        return true;
    }

    public bool CheckGameFail()
    {
        if (!LevelRuns) return false;
        RefreshValueTiledCount();
        if (CurLevelRemainValueTiled > 0) return false;
        CurGameState = GameState.Fail;
        LevelResult = 2;
        MapManager.Instance.ForcePauseStateMachine();
        LevelManager.Instance.SaveGame(2);
        return true;
    }

    public void ClickRVTiled() => CurLevelTryUntieRVCount++;

    public void SuccessUntieRVTiled()
    {
        CurLevelSuccessUntieRVCount++;
        if (AutoManager.Instance.IsState(AutoState.Running)) AutoManager.Instance.TryHandySaveGame();
    }

    public void ForceStopStateMachine()
    {
        AlternateHexagonsManager.Instance.ForceStopMachine();
        HexagonCoreMergeManager.Instance.ForceStop();
        AutoManager.Instance.StopServer();
        MapManager.Instance.ForceStopStateMachine();
    }
}
