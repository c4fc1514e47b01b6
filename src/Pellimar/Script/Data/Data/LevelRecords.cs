/*
 * Holds the data records of a level: its layout cells, goals, seat stacks and intervention
 * settings, and the record of a level in play. LevelData gathers the layout, and SaveDataVersion2
 * wraps one with the progress and counters of the current play. Recording goes through the two
 * CopySaveData methods, which turn live pieces into plain colours; a SaveData record enters play
 * by being passed to the SaveDataVersion2 constructor. Several constructors keep the lists and
 * objects they are given, while the copy methods fill lists of their own, so check who else holds
 * a list before changing it in place.
 */
namespace Pellimar;

/// <summary>One cell of a layout: position, type, preset stack (bottom first) and per-type value.</summary>
public partial class HexagonMapTiled
{
    public int ColIndex;
    public int RowIndex;
    public HexagonMapTiledType TiledType;
    /// <summary>
    /// Null stands for a cell without pieces: CopySaveData writes null, not an empty list, for an
    /// empty stack, so readers must test for it.
    /// </summary>
    public List<HexagonTiled>? HexagonsHeapPreset;
    /// <summary>
    /// The meaning depends on TiledType; the planner's simulated cells carry it along as
    /// TiledCoreInfo.Param.
    /// </summary>
    public int Value;

    public HexagonMapTiled() { }

    /// <summary>
    /// Row comes before column, the same order as PosIndex, although the fields are declared the
    /// other way round. Swapped arguments would compile unnoticed, as both are int.
    /// </summary>
    public HexagonMapTiled(int row, int col, HexagonMapTiledType type)
    {
        RowIndex = row; ColIndex = col; TiledType = type;
    }

    public HexagonMapTiled(int row, int col, HexagonMapTiledType type, int value) : this(row, col, type) { Value = value; }

    /// <summary>
    /// The preset list is stored as given, not copied, so later changes by the caller show up in
    /// this record.
    /// </summary>
    public HexagonMapTiled(int row, int col, HexagonMapTiledType type, int value, List<HexagonTiled>? preset)
        : this(row, col, type, value) { HexagonsHeapPreset = preset; }

    /// <summary>Copies the four numbers and shares the other's preset list.</summary>
    public HexagonMapTiled(HexagonMapTiled other)
    {
        ColIndex = other.ColIndex; RowIndex = other.RowIndex; TiledType = other.TiledType; Value = other.Value;
        // Only the reference is taken: editing the stack through either record changes both.
        // CopyFromOther is the way to get separate lists.
        HexagonsHeapPreset = other.HexagonsHeapPreset;
    }

    /// <summary>
    /// Copies the numbers and, when the other record has a preset, its colours into this record's
    /// own list. HexagonTiled is a struct, so the copied entries are independent afterwards.
    /// </summary>
    public void CopyFromOther(HexagonMapTiled other)
    {
        Value = other.Value; ColIndex = other.ColIndex; RowIndex = other.RowIndex; TiledType = other.TiledType;
        if (other.HexagonsHeapPreset == null) return;
        HexagonsHeapPreset ??= new List<HexagonTiled>();
        // The own list is emptied before the other's is read, so the two records must not hold the
        // same list, as they do after the copy constructor; the colours would be gone before
        // AddRange reads them.
        HexagonsHeapPreset.Clear();
        HexagonsHeapPreset.AddRange(other.HexagonsHeapPreset);
    }

    /// <summary>Fills the record from a live cell: its layout numbers and its pieces' colours, bottom first.</summary>
    public void CopySaveData(HexagonMapTiledItem cell)
    {
        var info = cell.TiledInfo;
        // A cell without layout info leaves the four numbers as they were; the pieces are still
        // recorded below.
        if (info != null)
        {
            RowIndex = info.RowIndex; ColIndex = info.ColIndex; TiledType = info.TiledType; Value = info.Value;
        }
        var stack = cell.ContainsCluster;
        if (stack.Count == 0) { HexagonsHeapPreset = null; return; }
        // The board is recorded after most drops: the record's own list is filled again, not replaced.
        HexagonsHeapPreset ??= new List<HexagonTiled>(stack.Count);
        // Refilled in place, so a record that shares this list through the copy constructor sees
        // the new colours too.
        HexagonsHeapPreset.Clear();
        foreach (var piece in stack.Contents) HexagonsHeapPreset.Add(new HexagonTiled(piece.MainData.Color));
    }
}

public partial class SpecialGoalGroup
{
    public int Count;
    public SpecialGoal GoalType;

    public SpecialGoalGroup() { }
    public SpecialGoalGroup(int count, SpecialGoal kind) { Count = count; GoalType = kind; }
}

/// <summary>A level's goal; the same shape holds the progress towards it.</summary>
public partial class Goal
{
    public int Score;
    /// <summary>
    /// Starts as an empty list, so a goal by score alone can be looped over without a null test.
    /// </summary>
    public List<SpecialGoalGroup> SpecialGoals = new();

    public Goal() { }
    public Goal(int score) { Score = score; }
    /// <summary>
    /// Leaves Score at 0 and goes on to the constructor below, which does the filtering.
    /// </summary>
    public Goal(SpecialGoalGroup?[] specialGoals) : this(0, specialGoals) { }

    public Goal(int score, SpecialGoalGroup?[] specialGoals)
    {
        Score = score;
        // Null entries are dropped, so positions in SpecialGoals can differ from the array: {a,
        // null, b} gives a at 0 and b at 1. The group objects themselves are shared with the
        // caller.
        foreach (var g in specialGoals) if (g != null) SpecialGoals.Add(g);
    }
}

/// <summary>The stacks of the three seats for one round (an empty list is a used seat).</summary>
public partial class HexagonAlternates
{
    public List<List<HexagonTiled>> Alternates = new();

    public HexagonAlternates() { }

    /// <summary>
    /// Keeps the caller's lists themselves, in seat order, and takes whatever number of seats the
    /// array has.
    /// </summary>
    public HexagonAlternates(List<HexagonTiled>[] seats)
    {
        foreach (var s in seats) Alternates.Add(s);
    }

    /// <summary>
    /// Rebuilds the record from the live seats and ends with exactly three lists, one per seat
    /// index. With seats {A, null}, list 0 holds A's colours while lists 1 and 2 stay empty, so
    /// indexes still match the seats.
    /// </summary>
    public void CopySaveData(IReadOnlyList<HexagonAlternateSeatItem?> seats)
    {
        // Drops the old lists without emptying them, so lists handed in through the constructor
        // keep their contents.
        Alternates.Clear();
        while (Alternates.Count < 3) Alternates.Add(new List<HexagonTiled>());
        for (int i = 0; i < 3 && i < seats.Count; i++)
        {
            var seat = seats[i];
            // Skipping leaves this seat's list empty, the same result as a seat without pieces.
            if (seat == null) continue;
            foreach (var piece in seat.Content) Alternates[i].Add(new HexagonTiled(piece.MainData.Color));
        }
    }
}

/// <summary>The generator's intervention settings, carried by the level format.</summary>
public partial class AlternateInterventionCluster
{
    public int EasyNormalTilesCountThresholdA;
    public float EasyNormalConnectivityThresholdB;
    public int DiffTilesCountThresholdX;
    public float DiffConnectivityThresholdY;
    public int PressureReductionRoundCountM;
    public int PressureReductionKeepRoundCountN;
    public int PressureIncreaseRoundCountP;
    public int PressureIncreaseKeepRoundCountQ;

    public AlternateInterventionCluster() { }

    public AlternateInterventionCluster(int a, float b, int x, float y, int m, int n, int p, int q)
    {
        EasyNormalTilesCountThresholdA = a; EasyNormalConnectivityThresholdB = b;
        DiffTilesCountThresholdX = x; DiffConnectivityThresholdY = y;
        PressureReductionRoundCountM = m; PressureReductionKeepRoundCountN = n;
        PressureIncreaseRoundCountP = p; PressureIncreaseKeepRoundCountQ = q;
    }

    /// <summary>
    /// Whole numbers must match exactly, while the two float thresholds may differ by up to about
    /// 0.001, so 0.5 and 0.5005 count as equal. Such equality does not chain: a may equal b and b
    /// equal c while a and c differ.
    /// </summary>
    public bool Equals(AlternateInterventionCluster? other) =>
        other != null
        && EasyNormalTilesCountThresholdA == other.EasyNormalTilesCountThresholdA
        && DiffTilesCountThresholdX == other.DiffTilesCountThresholdX
        && PressureReductionRoundCountM == other.PressureReductionRoundCountM
        && PressureReductionKeepRoundCountN == other.PressureReductionKeepRoundCountN
        && PressureIncreaseRoundCountP == other.PressureIncreaseRoundCountP
        && PressureIncreaseKeepRoundCountQ == other.PressureIncreaseKeepRoundCountQ
        && MathF.Abs(EasyNormalConnectivityThresholdB - other.EasyNormalConnectivityThresholdB) <= 0.001f
        && MathF.Abs(DiffConnectivityThresholdY - other.DiffConnectivityThresholdY) <= 0.001f;

    public override bool Equals(object? obj) => Equals(obj as AlternateInterventionCluster);
    /// <summary>
    /// The two float thresholds are left out on purpose of the contract: records that are equal
    /// within the tolerance must hash alike, and 0.5 and 0.5005 would not. The fields are mutable,
    /// so don't change one while the record is a key.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(EasyNormalTilesCountThresholdA, DiffTilesCountThresholdX,
        PressureReductionRoundCountM, PressureReductionKeepRoundCountN, PressureIncreaseRoundCountP, PressureIncreaseKeepRoundCountQ);
}

/// <summary>One level's layout.</summary>
public partial class LevelData
{
    public string? Id;
    public int Index;
    public int ColNum;
    public int RowNum;
    /// <summary>
    /// Null until a layout is assigned, like the other reference fields of this class; nothing here
    /// creates them.
    /// </summary>
    public HexagonMapTiled[,]? HexagonTiles;
    public Goal? Goal;
    public List<HexagonAlternates>? PresetAlternates;
    public List<PosIndex>? CenterIndex;
    public Dictionary<HexagonRadiusDirection, float>? RadiosLenghtInfo;
    public int LessRoundSpecialProbability;
    public int[]? LessRoundSpecialColorsRadios;
    public int[]? DifficultyCurveModes;
    public int[]? DifficultyCurveRadios;
    public bool IsMustDie;
    public AlternateInterventionCluster? AlternateInterventionCluster;
}

public partial class ClassicLevelData : LevelData { }

public partial class HiddenLevelData : LevelData { }

/// <summary>The level in play (current format).</summary>
public partial class SaveDataVersion2
{
    public LevelData? BaseData;
    /// <summary>
    /// Progress in the shape of a Goal, to be held against the target in BaseData.Goal. It stays
    /// null after the parameterless constructor, while the upgrade below fills it.
    /// </summary>
    public Goal? SaveGoal;
    public int Finished;
    public int CurLevelAlternateRoundCount;
    public int CurLevelAlternateCount;
    public int CurLevelAlternateHexagonsCount;
    public int CurLevelRemainValueTiled;
    public int CurLevelUseHammerCount;
    public int CurLevelUseRefreshCount;
    public int CurLevelUseSwitchCount;
    public int CurLevelTryUntieRVCount;
    public int CurLevelSuccessUntieRVCount;
    public int[]? CurDynamicDifficultyAnalyticDic;

    public SaveDataVersion2() { }

    /// <summary>Upgrades a record of the earlier format; the board and analytics array are shared.</summary>
    public SaveDataVersion2(SaveData old)
    {
        // Both records now point at the same board, so a change made through one is seen through
        // the other.
        BaseData = old.BaseData;
        CurDynamicDifficultyAnalyticDic = old.CurDynamicDifficultyAnalyticDic;
        // The earlier format knew only a score: SaveScore 120 becomes a Goal with Score 120 and an
        // empty SpecialGoals list.
        SaveGoal = new Goal(old.SaveScore);
        Finished = old.Finished;
        CurLevelAlternateRoundCount = old.CurLevelAlternateRoundCount;
        CurLevelAlternateCount = old.CurLevelAlternateCount;
        CurLevelAlternateHexagonsCount = old.CurLevelAlternateHexagonsCount;
        CurLevelRemainValueTiled = old.CurLevelRemainValueTiled;
        CurLevelUseHammerCount = old.CurLevelUseHammerCount;
        CurLevelTryUntieRVCount = old.CurLevelTryUntieRVCount;
        CurLevelSuccessUntieRVCount = old.CurLevelSuccessUntieRVCount;
        // The earlier format has no counterpart for the refresh and switch counters, so both start
        // from zero.
        CurLevelUseRefreshCount = 0;
        CurLevelUseSwitchCount = 0;
    }
}

/// <summary>The earlier level-in-play format, read only to be upgraded.</summary>
public partial class SaveData
{
    public LevelData? BaseData;
    public int SaveScore;
    public int Finished;
    public int CurLevelAlternateRoundCount;
    public int CurLevelAlternateCount;
    public int CurLevelAlternateHexagonsCount;
    public int CurLevelRemainValueTiled;
    public int CurLevelUseHammerCount;
    public int CurLevelTryUntieRVCount;
    public int CurLevelSuccessUntieRVCount;
    public int[]? CurDynamicDifficultyAnalyticDic;
}

public partial struct ScoreTargetGroup
{
    public int TargetScore;
    public int RowIdx;
    public int ColIdx;

    /// <summary>
    /// Target first, then row, then column; all three are int, so the compiler won't catch a wrong
    /// order.
    /// </summary>
    public ScoreTargetGroup(int targetScore, int rowIdx, int colIdx) { TargetScore = targetScore; RowIdx = rowIdx; ColIdx = colIdx; }
}
