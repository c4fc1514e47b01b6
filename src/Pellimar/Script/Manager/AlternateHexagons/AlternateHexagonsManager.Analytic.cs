/*
 * Counts dealt rounds per steering routine and turns the state of play into analytics: a
 * "round_done" event, extra parameters for the level-end event and a progress percentage. The
 * counts sit in a sorted dictionary built on first use; saving and loading depend on its key
 * order, because the saved array holds bare numbers without names. The connectivity sent with a
 * round is the value CreateAlternates stored, so it describes the board as it was when the latest
 * generated round was built.
 */
using Engine.Core;

namespace Pellimar;

// How the level was dealt: rounds per steering routine, "round_done", level-end additions, the all-colours achievement.
public partial class AlternateHexagonsManager
{
    private const string RoundOpenKey = GFirebaseKey.round_open;
    /// <summary>
    /// One bit for each colour value below MaxCount; a MaxCount of 8 gives 256 - 1 = 255.
    /// </summary>
    private const int AllColorBits = (1 << (int)HexagonTiledColor.MaxCount) - 1;

    private SortedDictionary<DynamicDifficultyName, DynamicDifficultyAnalytic>? _analyticDic;
    private int[]? _analyticArray;
    /// <summary>
    /// The kill counter as read at the previous "round_done"; the next event subtracts it to get
    /// the kills in between.
    /// </summary>
    private int _killCount;

    /// <summary>
    /// Sorted by enum value, not by the order written here. Renumbering the enum or adding a
    /// routine changes what each position of a saved array means.
    /// </summary>
    public SortedDictionary<DynamicDifficultyName, DynamicDifficultyAnalytic> AnalyticDic
    {
        get
        {
            if (_analyticDic == null)
            {
                _analyticDic = new SortedDictionary<DynamicDifficultyName, DynamicDifficultyAnalytic>
                {
                    [DynamicDifficultyName.Routine] = new("routine", 0),
                    [DynamicDifficultyName.Easy] = new("easy", 0),
                    [DynamicDifficultyName.Medium] = new("medium", 0),
                    [DynamicDifficultyName.Hard] = new("hard", 0),
                };
            }
            return _analyticDic;
        }
    }

    public DynamicDifficultyName CurDynamicDifficultyName => _curDynamicDifficultyName;

    public void ResetAnalyticDic()
    {
        foreach (var v in AnalyticDic.Values) v.Time = 0;
    }

    private void CountRound(DynamicDifficultyName name)
    {
        // A routine without an entry is not counted, so it is missing from the "finish" total as
        // well.
        if (AnalyticDic.TryGetValue(name, out var entry)) entry.Time++;
    }

    /// <summary>The four counts in key order (Routine, Easy, Medium, Hard) for the level-in-play record.</summary>
    public int[] AnalyticDicSaveData()
    {
        var dic = AnalyticDic;
        _analyticArray ??= new int[dic.Count];
        int i = 0;
        foreach (var v in dic.Values) _analyticArray[i++] = v.Time;
        // A copy: a record kept in memory must not change when the counts are read again later.
        return (int[])_analyticArray.Clone();
    }

    public void LoadAnalyticDicSaveData(int[]? data)
    {
        var dic = AnalyticDic;
        // Counts are matched by position only, so an array of another length cannot be assigned
        // and every count starts again from 0.
        if (data == null || data.Length != dic.Count)
        {
            ResetAnalyticDic();
            return;
        }
        int i = 0;
        foreach (var v in dic.Values) v.Time = data[i++];
    }

    /// <summary>Adds the per-routine counts to the level-end event's parameters.</summary>
    public void AddAnalyticDicPair(Dictionary<string, object> dic)
    {
        if (dic == null || !FirebaseService.Instance.GetBoolRemoteConfig(RoundOpenKey)) return;
        int sum = 0;
        foreach (var v in AnalyticDic.Values)
        {
            dic[v.Name] = v.Time;
            sum += v.Time;
        }
        // The total over all routines: counts of 3, 1, 0 and 2 give 6.
        dic["finish"] = sum;
        dic["finish_round"] = _curDynamicDifficultyName.ToString();
    }

    /// <summary>Marks the colours of a generated round as shown; reports the achievement once all eight have been.</summary>
    private void RecordColorsShown(HexagonAlternates round)
    {
        int bits = StatusUtil.ColorShownBitSymbol;
        // Once every bit is set there is nothing left to learn, so the pieces are no longer
        // scanned.
        if ((bits & AllColorBits) != AllColorBits && round.Alternates != null)
        {
            foreach (var stack in round.Alternates)
            {
                if (stack == null) continue;
                foreach (var piece in stack)
                    if (IsRealColor(piece.Color)) bits |= 1 << (int)piece.Color;
            }
        }
        StatusUtil.ColorShownBitSymbol = bits;
        // Tests the state, not the change, so the completion is reported again for each later
        // round recorded.
        if ((bits & AllColorBits) == AllColorBits)
            AchievementManager.Instance.ReportComplete(GEnum.AchievementType.UnlockColorTiled);
    }

    private void SendRoundDone()
    {
        // Declared outside the try so that the catch can log whatever had been read before the
        // failure.
        int amount = 0, start = 0, latticeEmpty = 0, finishClean = 0, finishProgress = 0;
        float time = 0;
        string difficulty = _curDynamicDifficultyName.ToString();
        float connectivity = _curValuedAverageConnectivity;
        try
        {
            var gm = GameManager.Instance;
            float t = gm.PureGameTime;
            amount = gm.CurLevelAlternateRoundCount;
            // Seconds since the previous round: a game time of 42 with 30 recorded gives 12. The
            // first round has no predecessor and sends 0; a negative difference is raised to 0
            // below.
            time = amount == 1 ? 0 : t - StatusUtil.Last_Alternate_Record_Time;
            StatusUtil.Last_Alternate_Record_Time = t;
            start = StatusUtil.ToLevelCount;
            latticeEmpty = gm.CurLevelRemainValueTiled;
            int killCounter = AutoManager.Instance.KillCounter;
            finishClean = killCounter - _killCount;
            _killCount = killCounter;
            finishProgress = Progress();

            var param = new Dictionary<string, object>
            {
                ["id"] = LevelManager.Instance.GetAnalyticLogGameIndex,
                ["amount"] = amount,
                ["start"] = start,
                ["time"] = Math.Max(time, 0f),
                ["lattice_empty"] = latticeEmpty,
                ["control_difficulty"] = difficulty,
                ["average_connectivity"] = connectivity,
                ["finish_clean"] = finishClean,
                ["finish_progress"] = finishProgress,
                ["type"] = LevelManager.Instance.GetAnalyticLogGameMode,
            };
            AnalyticService.Instance.LogEvent(GAnalyticKey.round_done, param, false);
        }
        catch (Exception e)
        {
            // The exception ends here, so a failed event does not interrupt the caller.
            Log.Error(string.Format(
                "round_done error: amount = {0}, start = {1}, time = {2}, lattice_empty = {3}, control_difficulty = {4}, average_connectivity = {5}, finish_clean = {6}, finish_progress = {7}// {8}",
                amount, start, time, latticeEmpty, difficulty, connectivity, finishClean, finishProgress, e.Message));
        }
    }

    /// <summary>The level's progress in percent: score and special goals averaged.</summary>
    public int Progress()
    {
        var gm = GameManager.Instance;
        var state = gm.CurGoalState;
        var goal = gm.Goal;
        if (state == null || goal == null) return 0;

        // -1 stands for "no score goal"; the s <= 0 branches below treat it like a score of 0.
        float s = -1f;
        if (goal.Score >= 1) s = Math.Min(Math.Max(state.Score, 0), goal.Score) / (float)goal.Score;
        float p = s * 100f;

        var targets = goal.SpecialGoals;
        if (targets != null && targets.Count > 0)
        {
            float sum = 0;
            int counted = 0;
            foreach (var target in targets)
            {
                // A goal without a positive target is left out of the average rather than counted
                // as 0, which also avoids dividing by zero. The same holds for a goal with no
                // matching entry in the state.
                if (target == null || target.Count <= 0 || state.SpecialGoals == null) continue;
                foreach (var reached in state.SpecialGoals)
                {
                    if (reached == null || reached.GoalType != target.GoalType) continue;
                    sum += reached.Count / (float)target.Count;
                    counted++;
                    break;
                }
            }
            if (counted > 0)
            {
                float a = sum / counted;
                // Score 50 of 100 with special goals at 3/10 and 5/10 gives s = 0.5 and a = 0.4,
                // so 45. If only one side is above 0, that side alone is the result: s = 0.5 with
                // a = 0 stays 50.
                if (s > 0 && a > 0) p = (s + a) / 2f * 100f;
                else if (s <= 0)
                {
                    if (a > 0) p = a * 100f;
                    else return 0;
                }
            }
            else if (s <= 0) return 0;
        }
        else if (s <= 0) return 0;

        // Halves go to the even neighbour: 12.5 becomes 12 and 13.5 becomes 14.
        return (int)Math.Round(p, MidpointRounding.ToEven);
    }
}
