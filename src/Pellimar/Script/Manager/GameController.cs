using Engine.Core;

namespace Pellimar;

/// <summary>
/// The rules of the level in play: its record, the progress towards its goal and the per-level
/// counters; starts the level fresh or from the level-in-play record, decides win and loss, and hands
/// them back to <see cref="GameManager"/>. Made for every level start, reused by a retry.
/// </summary>
public abstract partial class GameController
{
    private LevelData? _levelData;
    private PanelGame? _panelGame;
    public bool PropProgressing;
    public bool PropMode;
    public bool MangnetMode;
    private int _curLevelAlternateRoundCount;
    private int _curLevelAlternateCount;
    private int _curLevelAlternateHexagonsCount;
    private int _curLevelValueTilesCount;
    private int _levelUseHammerCount;
    private int _levelUseSwitchCount;
    private int _levelUseRefreshCount;
    private int _levelSuccessUntieRVCount;
    private int _levelTryUntieRVCount;
    private Goal? _curGoal;

    public LevelData? LevelData => _levelData;
    public PanelGame? PanelGame => _panelGame;
    public int CurLevelAlternateRoundCount { get => _curLevelAlternateRoundCount; set => _curLevelAlternateRoundCount = value; }
    public int CurLevelAlternateCount { get => _curLevelAlternateCount; set => _curLevelAlternateCount = value; }
    public int CurLevelAlternateHexagonsCount { get => _curLevelAlternateHexagonsCount; set => _curLevelAlternateHexagonsCount = value; }
    public int CurLevelValueTilesCount { get => _curLevelValueTilesCount; set => _curLevelValueTilesCount = value; }
    public int LevelUseHammerCount { get => _levelUseHammerCount; set => _levelUseHammerCount = value; }
    public int LevelUseSwitchCount { get => _levelUseSwitchCount; set => _levelUseSwitchCount = value; }
    public int LevelUseRefreshCount { get => _levelUseRefreshCount; set => _levelUseRefreshCount = value; }
    public int LevelSuccessUntieRVCount { get => _levelSuccessUntieRVCount; set => _levelSuccessUntieRVCount = value; }
    public int LevelTryUntieRVCount { get => _levelTryUntieRVCount; set => _levelTryUntieRVCount = value; }
    public Goal? CurrentGoal { get => _curGoal; set => _curGoal = value; }

    public void Init(LevelData? levelData)
    {
        _levelData = levelData;
        _panelGame = GameManager.Instance.PanelGame;
    }

    public void Quit()
    {
        _levelData = null;
        _panelGame = null;
    }

    /// <summary>Drops the progress and the per-level counters (the free-cell count and the flags stay).</summary>
    public virtual void Reset()
    {
        _curGoal = null;
        _curLevelAlternateRoundCount = 0;
        _curLevelAlternateCount = 0;
        _curLevelAlternateHexagonsCount = 0;
        _levelUseHammerCount = 0;
        _levelUseSwitchCount = 0;
        _levelUseRefreshCount = 0;
        _levelSuccessUntieRVCount = 0;
        _levelTryUntieRVCount = 0;
        SpecialPlayCoreManager.Instance.ResetDiceData();
    }

    /// <summary>The first entry into a level resets the streak and attempt counters.</summary>
    public virtual void FirstStartGame()
    {
        StatusUtil.StreakRetryCount = 0;
        StatusUtil.StreakContinueCount = 0;
        StatusUtil.LevelAttemptCounter = 0;
    }

    /// <summary>A fresh start: new progress, the board from the layout, the first three stacks.</summary>
    public virtual void StartGame()
    {
        ResetOnNewLevel();
        Reset();
        _curGoal = NewProgress(_levelData?.Goal);
        InitGameUI();
        if (_levelData == null || !MapManager.Instance.RefreshMap(_levelData)) return;
        AlternateHexagonsManager.Instance.Init(_levelData).RefreshAlternates(0, false);
        RefreshMapStatusValue();
        LogStart();
    }

    /// <summary>
    /// The board part of a fresh start, alone: progress, counters and the board. The board-only
    /// start (tools and scenes without the in-game screen) stops here.
    /// </summary>
    public bool StartBoard()
    {
        Reset();
        _curGoal = NewProgress(_levelData?.Goal);
        if (_levelData == null || !MapManager.Instance.RefreshMap(_levelData)) return false;
        return true;
    }

    /// <summary>A start from the level-in-play record: its progress, counters, board and seats.</summary>
    public virtual void StartGameWithRecord(SaveDataVersion2 record)
    {
        Reset();
        _curGoal = record.SaveGoal ?? NewProgress(_levelData?.Goal);
        _curLevelAlternateRoundCount = record.CurLevelAlternateRoundCount;
        _curLevelAlternateCount = record.CurLevelAlternateCount;
        _curLevelAlternateHexagonsCount = record.CurLevelAlternateHexagonsCount;
        _curLevelValueTilesCount = record.CurLevelRemainValueTiled;
        _levelUseHammerCount = record.CurLevelUseHammerCount;
        _levelUseSwitchCount = record.CurLevelUseSwitchCount;
        _levelUseRefreshCount = record.CurLevelUseRefreshCount;
        _levelTryUntieRVCount = record.CurLevelTryUntieRVCount;
        _levelSuccessUntieRVCount = record.CurLevelSuccessUntieRVCount;
        InitGameUI();
        if (!MapManager.Instance.RefreshMap(record.BaseData)) return;
        CheckRevivedEffect();
        var seats = AlternateHexagonsManager.Instance;
        seats.LoadAnalyticDicSaveData(record.CurDynamicDifficultyAnalyticDic);
        seats.Init(_levelData);
        seats.RefreshAlternatesByData(record.BaseData);
        seats.OnResumeAlternate();
        LogStart();
    }

    /// <summary>The most revive targets kept: one per board cell.</summary>
    public const int MaxReviveTargets = GameConfig.MAP_MAX_ROW * GameConfig.MAP_MAX_COL;

    /// <summary>
    /// A revive cut short by a restart still lands its rocket hits: each saved board cell (off-board
    /// and repeated ones dropped) takes one, then the saved targets are cleared.
    /// </summary>
    public void CheckRevivedEffect()
    {
        string text = StatusUtil.RevivedTargetJsonStr;
        if (string.IsNullOrEmpty(text)) return;
        List<PosIndex>? list;
        try { list = BoardJson.Deserialize<List<PosIndex>>(text); }
        catch (Exception e)
        {
            Log.Error(string.Format("Json 解析有误， str = [{0}] , e = [{1}]", Shorten(text), e.Message));
            RockManager.Instance.ResetRocketState();
            return;
        }
        if (list == null || list.Count == 0) { RockManager.Instance.ResetRocketState(); return; }
        var seen = new HashSet<(int, int)>();
        var map = MapManager.Instance;
        foreach (var p in list)
        {
            if (seen.Count >= MaxReviveTargets) break;
            if (!LevelValidator.InGrid(p) || !seen.Add((p.X, p.Y))) continue;
            map.KillOneValuedTiled(map.GetTiled(p.X, p.Y));
        }
        RockManager.Instance.ResetRocketState();
    }

    private static string Shorten(string text) => text.Length <= 80 ? text : text[..80] + "…";

    public virtual void CompleteGame() => GameManager.Instance.OnSuccess();

    public virtual void FailGame() => GameManager.Instance.OnFail();

    public virtual void RevivedGame()
    {
        GameManager.Instance.OnRevived();
        LevelManager.Instance.SaveGame(0);
    }

    /// <summary>The 1-based level number shown and reported.</summary>
    public abstract int GetCurrentLevelIdx();

    public virtual bool CheckComplete()
    {
        if (!AchieveScore()) return false;
        CompleteGame();
        return true;
    }

    public virtual bool CheckFail()
    {
        RefreshMapStatusValue();
        if (_curLevelValueTilesCount > 0) return false;
        FailGame();
        return true;
    }

    /// <summary>Whether the goal is met, without side effects.</summary>
    public virtual bool AchieveScore()
    {
        var target = _levelData?.Goal;
        var progress = _curGoal;
        if (target == null) return true;
        if (target.Score > 0 && (progress == null || progress.Score < target.Score)) return false;
        if (target.SpecialGoals == null) return true;
        foreach (var g in target.SpecialGoals)
        {
            if (g == null || g.Count <= 0) continue;
            var have = progress?.SpecialGoals.Find(p => p != null && p.GoalType == g.GoalType);
            if (have != null && have.Count < g.Count) return false;
        }
        return true;
    }

    /// <summary>Starts the in-game screen's level-start animation and shows the remaining score at once.</summary>
    public virtual void InitGameUI()
    {
        _panelGame?.StartAnimation();
        _panelGame?.StraightRefreshScore();
    }

    public virtual void OnRefreshUI() { }

    public void AddScore(int change)
    {
        if (_curGoal == null) return;
        _curGoal.Score += change;
        MapManager.Instance.CheckScoreLock();
    }

    public void ChangeScore(int score)
    {
        if (_curGoal == null) return;
        _curGoal.Score = score;
        MapManager.Instance.CheckScoreLock();
    }

    public void AddSpecialGoal(SpecialGoal kind, int change)
    {
        var entry = _curGoal?.SpecialGoals.Find(g => g != null && g.GoalType == kind);
        if (entry != null) entry.Count += change;
    }

    public void ChangeSpecialGoal(SpecialGoal kind, int count)
    {
        var entry = _curGoal?.SpecialGoals.Find(g => g != null && g.GoalType == kind);
        if (entry == null) return;
        entry.Count = count;
        EventBus.Send(new GEvent_Special_Tile_Collect { specialType = kind });
    }

    /// <summary>The progress score (0 without progress).</summary>
    public int GetKillTilesCount() => _curGoal?.Score ?? 0;

    public void RefreshMapStatusValue()
    {
        int n = _curLevelValueTilesCount;
        MapManager.Instance.GetMapStatus(ref n);
        _curLevelValueTilesCount = n;
    }

    /// <summary>Progress at zero: score 0 and one entry per special-goal kind of the target.</summary>
    public static Goal NewProgress(Goal? target)
    {
        var progress = new Goal();
        if (target?.SpecialGoals == null) return progress;
        foreach (var g in target.SpecialGoals)
            if (g != null && progress.SpecialGoals.Find(p => p.GoalType == g.GoalType) == null)
                progress.SpecialGoals.Add(new SpecialGoalGroup(0, g.GoalType));
        return progress;
    }

    /// <summary>The status values that belong to one attempt at a level.</summary>
    private static void ResetOnNewLevel()
    {
        StatusUtil.Coin_Used_In_Level = 0;
        StatusUtil.LessNSendDiffEffectMCounter = 0;
        StatusUtil.UsePropSendSimpleCounter = 0;
        StatusUtil.LevelSendAlternateCounter = 0;
    }

    private static void LogStart()
    {
        var levels = LevelManager.Instance;
        AnalyticService.Instance.LogEvent("stage_start", new Dictionary<string, object>
        {
            ["id"] = levels.GetAnalyticLogGameIndex,
            ["type"] = levels.GetAnalyticLogGameMode,
        });
        StatusUtil.ToLevelCount += 1;
        AnalyticService.Instance.SetUserPropThinkingAnalytic("lt_lv_count", StatusUtil.ToLevelCount);
    }
}

/// <summary>A classic level: numbered by the classic index, titled "Level n".</summary>
public partial class ClassicGameController : GameController
{
    public override int GetCurrentLevelIdx() => StatusUtil.CurrentClassicLevelIndex + 1;

    public override void InitGameUI()
    {
        base.InitGameUI();
        var panel = PanelGame;
        if (panel != null)
        {
            panel.SetStartTitle(GLanguageKey.common_level_n, GetCurrentLevelIdx());
            panel.SetLevelText(GLanguageKey.common_level_n, GetCurrentLevelIdx());
        }
        EventBus.Send(new GEvent_Skill_CheckUnlock { Skill = GEnum.Skill.Mangnet });
    }

    public override void OnRefreshUI() { }
}

/// <summary>A hidden (challenge) level: numbered by the hidden index, titled "Challenge".</summary>
public partial class HiddenGameController : GameController
{
    public override int GetCurrentLevelIdx() => StatusUtil.CurrentHiddenLevelIndex + 1;

    public override void InitGameUI()
    {
        base.InitGameUI();
        PanelGame?.SetStartTitle(GLanguageKey.game_challenge);
    }
}

/// <summary>A skill usable on the board.</summary>
public partial interface ISkill { }

/// <summary>The magnet skill; it has no behaviour yet.</summary>
public partial class SkillMagnet : QuonSingleton<SkillMagnet>, ISkill { }

/// <summary>Hooks the board and the in-game screen call for skills; none does anything yet.</summary>
public static partial class SkillManager
{
    public static void UseTry(ISkill skill, int useCount) { }
    public static void Use(ISkill skill, HexagonMapTiledItem cell, int count) { }
    public static void UseCannel(ISkill skill) { }
    public static void Collect(ISkill skill, int count) { }
}
