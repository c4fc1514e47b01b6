namespace Pellimar;

// The level-in-play record kept in memory; the game flow writes it to the file on its own timer.
public partial class LevelManager : QuonSingleton<LevelManager>
{
    public SaveDataVersion2? CurSave { get; private set; }
    public bool SaveChanged { get; set; }
    public int SaveCount { get; private set; }

    /// <summary>Refreshes the in-memory record from the live board, the seats, the goal progress and the counters.</summary>
    public void SaveGame(int finished)
    {
        if (_writesStopped) return;
        var gm = GameManager.Instance;
        var level = gm.CurLevelData;
        if (level == null) return;
        var map = MapManager.Instance.Map;
        var save = CurSave ?? new SaveDataVersion2();
        var baseData = save.BaseData;
        if (baseData == null || baseData.Id != level.Id) baseData = CopyLevel(level);
        if (map != null)
        {
            baseData.HexagonTiles ??= new HexagonMapTiled[GameConfig.MAP_MAX_ROW, GameConfig.MAP_MAX_COL];
            for (int r = 0; r < GameConfig.MAP_MAX_ROW; r++)
            for (int c = 0; c < GameConfig.MAP_MAX_COL; c++)
            {
                var rec = baseData.HexagonTiles[r, c] ?? new HexagonMapTiled();
                rec.CopySaveData(map[r][c]);
                baseData.HexagonTiles[r, c] = rec;
            }
        }
        var seats = new HexagonAlternates();
        seats.CopySaveData(AlternateHexagonsManager.Instance.Alternates);
        baseData.PresetAlternates = new List<HexagonAlternates> { seats };
        save.BaseData = baseData;
        // A copy, not the live progress: a later write must not pair this board with a later score.
        var progress = gm.CurGoalState ?? new Goal();
        save.SaveGoal = new Goal(progress.Score);
        foreach (var g in progress.SpecialGoals) if (g != null) save.SaveGoal.SpecialGoals.Add(new SpecialGoalGroup(g.Count, g.GoalType));
        save.Finished = finished;
        save.CurLevelAlternateRoundCount = gm.CurLevelAlternateRoundCount;
        save.CurLevelAlternateCount = gm.CurLevelAlternateCount;
        save.CurLevelAlternateHexagonsCount = gm.CurLevelAlternateHexagonsCount;
        save.CurLevelRemainValueTiled = gm.CurLevelRemainValueTiled;
        save.CurLevelUseHammerCount = gm.CurLevelUseHammerCount;
        save.CurLevelUseRefreshCount = gm.CurLevelUseRefreshCount;
        save.CurLevelUseSwitchCount = gm.CurLevelUseSwapCount;
        save.CurLevelTryUntieRVCount = gm.CurLevelTryUntieRVCount;
        save.CurLevelSuccessUntieRVCount = gm.CurLevelSuccessUntieRVCount;
        save.CurDynamicDifficultyAnalyticDic = AlternateHexagonsManager.Instance.AnalyticDicSaveData();
        CurSave = save;
        SaveChanged = true;
        SaveCount++;
    }

    private static LevelData CopyLevel(LevelData level)
    {
        // A deep copy through the record's own JSON form keeps the layout untouched by play.
        var copy = BoardJson.Deserialize<LevelData>(BoardJson.Serialize<LevelData>(level));
        return copy ?? new LevelData();
    }
}
