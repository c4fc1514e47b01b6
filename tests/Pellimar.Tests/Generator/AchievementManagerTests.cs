/*
 * Checks that the achievement manager turns progress into percentages for the rows of one kind and
 * survives a table it cannot parse. Each test creates a host, loads a table through InitData, then
 * reports and reads the calls back from the recording logic. InitData has to come first, since
 * reports are matched against the loaded rows.
 */
using Engine.Core;
using Engine.Hosting;
using Pellimar;

namespace Pellimar.Tests.Generator;

[Collection("World")]
public class AchievementManagerTests
{
    private const string Table = """
        [ {"id":1,"type":5,"pgsId":"tiles_10","score":10},
          {"id":2,"type":5,"pgsId":"tiles_40","score":40},
          {"id":3,"type":10,"pgsId":"all_colours","score":1} ]
        """;

    /// <summary>
    /// The cast relies on the headless host giving the manager a recording logic.
    /// </summary>
    private static RecordingAchievementLogic Recorder => (RecordingAchievementLogic)AchievementManager.Instance.Logic;

    [Fact]
    public void ProgressIsReportedAsPercentPerRowOfTheKindAndClamped()
    {
        using var host = new HeadlessHost();
        AchievementManager.Instance.InitData(Table);
        AchievementManager.Instance.ReportProgress(GEnum.AchievementType.Tiled, 20);
        // 20 of 10 is 200 %, clamped to 100, and 20 of 40 is 50 %. The row of type 10 gets no
        // report.
        Assert.Equal(new[] { ("tiles_10", 100.0), ("tiles_40", 50.0) }, Recorder.Progress);
    }

    [Fact]
    public void CompleteReportsHundredOnlyForItsKind()
    {
        using var host = new HeadlessHost();
        AchievementManager.Instance.InitData(Table);
        AchievementManager.Instance.ReportComplete(GEnum.AchievementType.UnlockColorTiled);
        // No row has this kind, so the call reports nothing.
        AchievementManager.Instance.ReportComplete(GEnum.AchievementType.Coin);
        Assert.Equal(new[] { ("all_colours", 100.0) }, Recorder.Progress);
    }

    [Fact]
    public void UnreadableTableIsLoggedAndLeavesNoRows()
    {
        using var log = new LogCapture();
        var errors = log.Errors;
        using var host = new HeadlessHost();
        AchievementManager.Instance.InitData("{ not json");
        Assert.Empty(AchievementManager.Instance.Datas);
        Assert.Single(errors);
    }

    [Fact]
    public void ShippedTableReads()
    {
        using var host = new HeadlessHost();
        var text = Engine.Assets.AssetRegistry.Of(Engine.Core.World.Current).LoadText("Achievement/Achievement");
        Assert.NotNull(text);
        AchievementManager.Instance.InitData(text!);
        Assert.Contains(AchievementManager.Instance.Datas, d => d.type == (int)GEnum.AchievementType.UnlockColorTiled);
    }
}
