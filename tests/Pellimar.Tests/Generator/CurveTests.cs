using Engine.Core;
using Engine.Hosting;
using Pellimar;

namespace Pellimar.Tests.Generator;

[Collection("World")]
public class CurveTests
{
    private const string Header = "id|a|b\r\nint|int|int\r\nheader\r\n";

    /// <summary>Disposes the host and its World (and with it the World's temporary data folder).</summary>
    private sealed class Game(HeadlessHost host) : IDisposable
    {
        public void Dispose()
        {
            host.Dispose();
            host.World.Dispose();
        }
    }

    private static Game NewGame(int curveRows = 30, string? levels = null)
    {
        var host = new HeadlessHost();
        var ts = TemplateService.Instance;
        var sb = new System.Text.StringBuilder(Header);
        // Row r: curve1 = r % 3, loop = 10 + r, curve2 = 20 + r, loop = 30 + r, curve3 = 40 + r, loop = 50 + r.
        for (int r = 1; r <= curveRows; r++) sb.Append($"{r}|{r % 3}|{10 + r}|{20 + r}|{30 + r}|{40 + r}|{50 + r}\r\n");
        ts.Parse(nameof(AlternatecurveTemplate), sb.ToString(), ts.lstAlternatecurveTemplate);
        ts.Parse(nameof(AlternatelevelTemplate), Header + (levels ?? "1|1|2|3\r\n5|3|3|2\r\n7|9|0|1\r\n"), ts.lstAlternatelevelTemplate);
        ts.Parse(nameof(AlternateextraTemplate), Header + "1|2|a\r\n2|10|b\r\n3|3|c\r\n4|3|d\r\n", ts.lstAlternateextraTemplate);
        AlternateHexagonsManager.Instance.InitCurve();
        return new Game(host);
    }

    private static void SetCounters(int owed, int lessGiven, int sent, int attempt)
    {
        StatusUtil.UsePropSendSimpleCounter = owed;
        StatusUtil.LessNSendDiffEffectMCounter = lessGiven;
        StatusUtil.LevelSendAlternateCounter = sent;
        StatusUtil.LevelAttemptCounter = attempt;
    }

    // Booster debt first, then a roomy board, then a crowded one (within its budget), then the curve.
    [Theory]
    [InlineData(2, 12, 0, 0, 1, 0)]   // debt wins even with 12 free cells
    [InlineData(0, 10, 0, 2, 0, 0)]   // 10 free: difficult
    [InlineData(0, 3, 0, 0, 0, 1)]    // 3 free and budget left: easy, budget used
    [InlineData(0, 3, 3, 1, 0, 3)]    // budget spent: the curve (row 1, curve 1 = 1)
    [InlineData(0, 5, 0, 1, 0, 0)]    // neither rule: the curve
    public void RulesApplyInOrder(int owed, int free, int lessGiven, int expected, int owedAfter, int lessAfter)
    {
        using var host = NewGame();
        SetCounters(owed, lessGiven, 0, 0);
        int d = AlternateHexagonsManager.Instance.GetDiffLevelByCurve(free);
        Assert.Equal(expected, d);
        Assert.Equal(owedAfter, StatusUtil.UsePropSendSimpleCounter);
        Assert.Equal(lessAfter, StatusUtil.LessNSendDiffEffectMCounter);
    }

    [Theory]
    [InlineData(0, 0, 1)]    // row 1 plain curve1
    [InlineData(29, 0, 0)]   // row 30 plain: 30 % 3
    [InlineData(30, 0, 11)]  // wraps to row 1, loop column
    [InlineData(31, 0, 12)]  // row 2 loop
    [InlineData(0, 1, 21)]   // second attempt: curve 2
    [InlineData(0, 2, 41)]   // third attempt on: curve 3
    [InlineData(0, 7, 41)]
    public void CurveRowAndColumnFollowRoundAndAttempt(int sent, int attempt, int expected)
    {
        using var host = NewGame();
        SetCounters(0, 0, sent, attempt);
        Assert.Equal(expected, AlternateHexagonsManager.Instance.GetDiffLevelByCurve(5));
    }

    [Theory]
    [InlineData(4, 0, 41)]   // level index 4 = row "5": try1 = 3
    [InlineData(6, 0, 1)]    // row "7": curve 9 reads the curve 1 columns
    [InlineData(99, 0, 1)]   // no row for level 100: row "1"
    public void LevelRowChoosesTheCurve(int levelIndex, int attempt, int expected)
    {
        using var host = NewGame();
        GameManager.Instance.CurLevelData = new LevelData { Index = levelIndex };
        SetCounters(0, 0, 0, attempt);
        Assert.Equal(expected, AlternateHexagonsManager.Instance.GetDiffLevelByCurve(5));
    }

    [Fact]
    public void UsePropSetsTheDebtInsteadOfAdding()
    {
        using var host = NewGame();
        var gen = AlternateHexagonsManager.Instance;
        SetCounters(0, 0, 0, 0);
        gen.UseProp();
        gen.UseProp();
        Assert.Equal(2, StatusUtil.UsePropSendSimpleCounter);
        Assert.Equal(0, gen.GetDiffLevelByCurve(12));
        Assert.Equal(0, gen.GetDiffLevelByCurve(12));
        Assert.Equal(2, gen.GetDiffLevelByCurve(12));
    }

    [Fact]
    public void EmptyCurveTableIsLoggedAndDealsUnsteered()
    {
        using var log = new LogCapture();
        var errors = log.Errors;
        using var host = NewGame(curveRows: 0);
        Assert.Contains(errors, e => e.Contains("AlternatecurveTemplate is empty"));
        SetCounters(0, 0, 4, 0);
        Assert.Equal(AlternateHexagonsManager.UnsteeredDifficulty, AlternateHexagonsManager.Instance.GetDiffLevelByCurve(5));
    }

    [Fact]
    public void MissingParameterRowsKeepTheirDefaults()
    {
        using var log = new LogCapture();
        var errors = log.Errors;
        using var host = NewGame();
        var ts = TemplateService.Instance;
        ts.lstAlternateextraTemplate.Clear();
        ts.Parse(nameof(AlternateextraTemplate), Header + "1|5|a\r\n2|8|b\r\n", ts.lstAlternateextraTemplate);
        var gen = AlternateHexagonsManager.Instance;
        gen.InitCurve();
        Assert.Equal(5, gen.ReviveOrUsPropOrRvTileSendNSimple);
        Assert.Equal(8, gen.RemainTilesCountGenderNSendDiff);
        Assert.Equal(3, gen.RemainTilesCountLessNSendSimple);
        Assert.Equal(3, gen.RemainTilesCountLessNSendSimpleEffectMRound);
        Assert.Equal(2, errors.Count(e => e.Contains("AlternateextraTemplate has no row")));
    }

    // A gap in the curve ids or a level table without row "1" is reported at start; the gap's rounds are
    // dealt unsteered and the levels without a row read curve 1.
    [Fact]
    public void CurveTableWithAGapIsLoggedAndItsMissingRowDealsUnsteered()
    {
        using var log = new LogCapture();
        var errors = log.Errors;
        using var host = NewGame();
        var ts = TemplateService.Instance;
        ts.lstAlternatecurveTemplate.Clear();
        ts.Parse(nameof(AlternatecurveTemplate), Header + "1|1|1|1|1|1|1\r\n2|2|2|2|2|2|2\r\n4|0|0|0|0|0|0\r\n", ts.lstAlternatecurveTemplate);
        AlternateHexagonsManager.Instance.InitCurve();
        Assert.Contains(errors, e => e.Contains("row \"3\" is missing"));
        SetCounters(0, 0, 2, 0);
        Assert.Equal(AlternateHexagonsManager.UnsteeredDifficulty, AlternateHexagonsManager.Instance.GetDiffLevelByCurve(5));
        SetCounters(0, 0, 4, 0);
        Assert.Equal(2, AlternateHexagonsManager.Instance.GetDiffLevelByCurve(5)); // 4 mod 3 rows: row "2", loop column
    }

    [Fact]
    public void LevelTableWithoutRowOneIsLoggedAndReadsCurveOne()
    {
        using var log = new LogCapture();
        var errors = log.Errors;
        using var host = NewGame(levels: "2|3|3|3\r\n");
        Assert.Contains(errors, e => e.Contains("AlternatelevelTemplate has no row \"1\""));
        GameManager.Instance.CurLevelData = new LevelData { Index = 0 };
        SetCounters(0, 0, 0, 2);
        Assert.Equal(1, AlternateHexagonsManager.Instance.GetDiffLevelByCurve(5)); // row 1, curve1 = 1 % 3
        GameManager.Instance.CurLevelData = new LevelData { Index = 1 };
        Assert.Equal(41, AlternateHexagonsManager.Instance.GetDiffLevelByCurve(5));
    }

    [Fact]
    public void ShippedTablesPassTheStartCheck()
    {
        using var log = new LogCapture();
        var errors = log.Errors;
        using var game = new Game(new HeadlessHost());
        TemplateService.Instance.Init();
        AlternateHexagonsManager.Instance.InitCurve();
        Assert.Empty(errors);
        Assert.True(TemplateService.Instance.GetAlternatecurveTemplate().Count > 0);
    }
}
