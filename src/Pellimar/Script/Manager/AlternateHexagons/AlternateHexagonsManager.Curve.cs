/*
 * Chooses the difficulty of each generated round from booster use, free board cells and designer
 * tables. InitCurve loads the four parameters over built-in defaults and logs gaps in the tables
 * without stopping. GetDiffLevelByCurve then tries its rules in a fixed order, and the first that
 * applies wins: Easy rounds owed by UseProp, the two free-cell limits, and last CurveDifficulty.
 * The counters live in StatusUtil and two of them change during the call, so call it once per
 * round, not as a harmless query.
 */
using System.Globalization;
using Engine.Core;

namespace Pellimar;

// Difficulty of generated rounds: booster protection, free-cell rules, then the designer curves.
public partial class AlternateHexagonsManager
{
    /// <summary>A difficulty value that selects no steering routine.</summary>
    public const int UnsteeredDifficulty = -1;

    /// <summary>
    /// Number of Easy rounds that UseProp grants; this default, like the three below, stands when
    /// its parameter row is missing.
    /// </summary>
    private int _reviveOrUsPropOrRvTileSendNSimple = 2;
    private int _remainTilesCountGenderNSendDiff = 10;
    private int _remainTilesCountLessNSendSimple = 3;
    /// <summary>
    /// Caps how many times the low free-cell rule may answer Easy before the curve decides instead.
    /// </summary>
    private int _remainTilesCountLessNSendSimpleEffectMRound = 3;
    private bool _curveTableUsable;

    public int ReviveOrUsPropOrRvTileSendNSimple => _reviveOrUsPropOrRvTileSendNSimple;
    public int RemainTilesCountGenderNSendDiff => _remainTilesCountGenderNSendDiff;
    public int RemainTilesCountLessNSendSimple => _remainTilesCountLessNSendSimple;
    public int RemainTilesCountLessNSendSimpleEffectMRound => _remainTilesCountLessNSendSimpleEffectMRound;

    /// <summary>Reads the four generator parameters and checks the curve tables; once at start-up.</summary>
    public void InitCurve()
    {
        var extra = TemplateService.Instance.GetAlternateextraTemplate();
        // The current value goes in as the fallback, so a missing row changes nothing.
        _reviveOrUsPropOrRvTileSendNSimple = ReadParam(extra, "1", _reviveOrUsPropOrRvTileSendNSimple);
        _remainTilesCountGenderNSendDiff = ReadParam(extra, "2", _remainTilesCountGenderNSendDiff);
        _remainTilesCountLessNSendSimple = ReadParam(extra, "3", _remainTilesCountLessNSendSimple);
        _remainTilesCountLessNSendSimpleEffectMRound = ReadParam(extra, "4", _remainTilesCountLessNSendSimpleEffectMRound);

        var levels = TemplateService.Instance.GetAlternatelevelTemplate();
        if (levels == null || !levels.ContainsKey("1"))
            Log.Error("[AlternateHexagonsManager] InitCurve: AlternatelevelTemplate has no row \"1\"; levels without a row use curve 1");

        var curve = TemplateService.Instance.GetAlternatecurveTemplate();
        _curveTableUsable = curve != null && curve.Count > 0;
        if (!_curveTableUsable)
        {
            Log.Error("[AlternateHexagonsManager] InitCurve: AlternatecurveTemplate is empty; generated rounds are dealt without steering");
            return;
        }
        // CurveDifficulty looks rows up by position, so a gap in the ids leaves that position
        // unsteered on each pass; the first gap found is logged and ends the check.
        for (int i = 1; i <= curve!.Count; i++)
        {
            if (curve.ContainsKey(i.ToString(CultureInfo.InvariantCulture))) continue;
            Log.Error($"[AlternateHexagonsManager] InitCurve: AlternatecurveTemplate ids must run from 1 to {curve.Count}; row \"{i}\" is missing and its rounds are dealt without steering");
            break;
        }
    }

    private static int ReadParam(IReadOnlyDictionary<string, AlternateextraTemplate>? table, string id, int fallback)
    {
        if (table != null && table.TryGetValue(id, out var row) && row != null) return row.param;
        Log.Error($"[AlternateHexagonsManager] InitCurve: AlternateextraTemplate has no row \"{id}\"; keeping {fallback}");
        return fallback;
    }

    /// <summary>After a booster, a revive or an opened video cell: the next rounds are Easy (set, not added).</summary>
    public void UseProp()
    {
        StatusUtil.UsePropSendSimpleCounter = _reviveOrUsPropOrRvTileSendNSimple;
    }

    /// <summary>Difficulty of the generated round being built, for the given free-cell count.</summary>
    public int GetDiffLevelByCurve(int freeCells)
    {
        // Owed rounds come before the board rules: with 2 owed, two calls return Easy even on an
        // empty board, and the third reaches the free-cell tests.
        int owed = StatusUtil.UsePropSendSimpleCounter;
        if (owed > 0)
        {
            StatusUtil.UsePropSendSimpleCounter = owed - 1;
            return (int)Difficulty.Easy;
        }
        if (freeCells >= _remainTilesCountGenderNSendDiff) return (int)Difficulty.Difficult;
        if (freeCells <= _remainTilesCountLessNSendSimple)
        {
            // Only rounds answered here are counted; at the default cap of 3, the fourth crowded
            // round falls through to the curve.
            int given = StatusUtil.LessNSendDiffEffectMCounter;
            if (given < _remainTilesCountLessNSendSimpleEffectMRound)
            {
                StatusUtil.LessNSendDiffEffectMCounter = given + 1;
                return (int)Difficulty.Easy;
            }
        }
        return CurveDifficulty();
    }

    private int CurveDifficulty()
    {
        var curve = TemplateService.Instance.GetAlternatecurveTemplate();
        int n = curve?.Count ?? 0;
        if (n == 0) return UnsteeredDifficulty;

        int curveNumber = 1;
        var levels = TemplateService.Instance.GetAlternatelevelTemplate();
        if (levels != null)
        {
            // Index counts from 0 and row ids from 1; with no level data this reads row "1".
            int levelNumber = (GameManager.Instance.CurLevelData?.Index ?? 0) + 1;
            if (levels.TryGetValue(levelNumber.ToString(CultureInfo.InvariantCulture), out var levelRow) || levels.TryGetValue("1", out levelRow))
            {
                int attempt = StatusUtil.LevelAttemptCounter;
                // Attempt 0 or below reads try1, 1 reads try2, and 2 or more reads try3AndAbove.
                curveNumber = attempt <= 0 ? levelRow.try1 : attempt == 1 ? levelRow.try2 : levelRow.try3AndAbove;
            }
        }

        // The remainder of a negative number is negative in C#, so without this clamp the id could
        // drop below 1.
        int d = Math.Max(0, StatusUtil.LevelSendAlternateCounter);
        bool firstPass = d < n;
        // With 5 rows, d = 4 reads row "5" from the first-pass column, while d = 5 wraps to row
        // "1" and reads the loop column.
        string id = (d % n + 1).ToString(CultureInfo.InvariantCulture);
        if (!curve!.TryGetValue(id, out var row) || row == null) return UnsteeredDifficulty;

        // A curve number other than 2 or 3 is treated as curve 1.
        return curveNumber switch
        {
            3 => firstPass ? row.curve3 : row.curve3loop,
            2 => firstPass ? row.curve2 : row.curve2loop,
            _ => firstPass ? row.curve1 : row.curve1loop,
        };
    }
}
