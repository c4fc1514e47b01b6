/*
 * Tests the event names registered in GAnalyticKey and the coverage record built from them, which
 * notes for each name whether it was logged. The record lives in AllAnalyticItemDic and is saved
 * as JSON text in StatusUtil.AnalyticsDicStr, from where the next start reads it back. A restart
 * is played by opening two worlds in turn on the same folder. The last tests pin the names given
 * to ad placements and level milestones.
 */
using System.Reflection;

namespace Pellimar.Tests.Analytics;

[Collection("World")]
public class CoverageTests
{
    [Fact]
    public void EveryRegistryNameIsItsOwnTextAndJoinsTheRecordInDeclarationOrder()
    {
        using var w = new AnalyticsWorld();
        // IsLiteral keeps only the const fields. Reflection finds a new constant by itself, so one
        // that is missing from GAnalyticKey.All fails the comparison below.
        var constants = typeof(GAnalyticKey).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string)).ToList();
        Assert.All(constants, f => Assert.Equal(f.Name, f.GetValue(null)));
        // Both sides are sorted because reflection does not promise an order for fields.
        Assert.Equal(constants.Select(f => f.Name).OrderBy(n => n, StringComparer.Ordinal), GAnalyticKey.All.OrderBy(n => n, StringComparer.Ordinal));
        // An exact count, so adding or removing a name means changing this number as well.
        Assert.Equal(109, GAnalyticKey.All.Count);

        var dic = GAnalyticKey.AllKeyDic();
        // Compared unsorted: the record must keep the order of GAnalyticKey.All.
        Assert.Equal(GAnalyticKey.All, dic.Keys);
        Assert.All(dic.Values, i => Assert.False(i.Logged));
        var ad = TemplateService.Instance.GetAdanalyticTemplate();
        var plain = TemplateService.Instance.GetAnalyticTemplate();
        foreach (var (name, item) in dic)
        {
            // The ad table wins. If a name is in both tables the plain one is not consulted, and a
            // name in neither is not necessary.
            bool expected = ad.TryGetValue(name, out var a) ? a.necessary : plain.TryGetValue(name, out var p) && p.necessary;
            Assert.Equal(expected, item.Necessary);
        }
    }

    [Fact]
    public void CoverageAccumulatesAcrossRestartsAndTheTokenFormDoesNotMark()
    {
        // The test supplies the folder, so disposing the first world leaves it in place for the
        // second. The finally block deletes it.
        var folder = Path.Combine(Path.GetTempPath(), "pellimar-coverage-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var w = new AnalyticsWorld(folder))
            {
                w.StartAnalytics();
                AnalyticService.Instance.LogEvent(GAnalyticKey.home_show);
                // Passing a token selects the form that sends the event without marking it in the
                // record.
                AnalyticService.Instance.LogEvent(GAnalyticKey.stage_start, null, "tok");
                AnalyticService.Instance.LogEvent("not_in_registry");
                Assert.True(AnalyticService.Instance.AllAnalyticItemDic[GAnalyticKey.home_show].Logged);
                Assert.False(AnalyticService.Instance.AllAnalyticItemDic.ContainsKey("not_in_registry"));
                w.Host.SetFocus(false);
                AnalyticService.Instance.SaveAnalyticItemDicStr();
                // The start of the text pins the shape of an entry and which name comes first.
                Assert.StartsWith("{\"Ad_rewarded_session_show\":{\"Name\":\"Ad_rewarded_session_show\",\"Necessary\":", StatusUtil.AnalyticsDicStr);
            }
            using (var w = new AnalyticsWorld(folder))
            {
                w.StartAnalytics();
                var rec = AnalyticService.Instance.AllAnalyticItemDic;
                Assert.True(rec[GAnalyticKey.home_show].Logged);
                Assert.False(rec[GAnalyticKey.stage_start].Logged);
                // Deleting empties the stored text and also leaves a fresh record in memory, with
                // home_show no longer logged.
                AnalyticService.Instance.DeleteAnalyticItemDic();
                Assert.Equal("", StatusUtil.AnalyticsDicStr);
                Assert.False(AnalyticService.Instance.AllAnalyticItemDic[GAnalyticKey.home_show].Logged);
            }
        }
        finally { AnalyticsWorld.DeleteFolder(folder); }
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{}")]
    [InlineData("{\"home_show\":3}")]
    public void AStoredRecordThatDoesNotReadIsReplacedByAFreshOne(string stored)
    {
        using var w = new AnalyticsWorld();
        // Must be set before StartAnalytics, which reads it. The last two cases are valid JSON but
        // still no usable record: one has no names, the other has a number where an entry belongs.
        StatusUtil.AnalyticsDicStr = stored;
        w.StartAnalytics();
        Assert.Equal(GAnalyticKey.All, AnalyticService.Instance.AllAnalyticItemDic.Keys);
    }

    [Fact]
    public void AProductBuildKeepsNoRecordAndSavesNothing()
    {
        // The default is static, so it is set before the world is built and put back in the
        // finally block for later tests.
        bool old = TestManager.ProductBuildDefault;
        TestManager.ProductBuildDefault = true;
        try
        {
            using var w = new AnalyticsWorld();
            w.StartAnalytics();
            AnalyticService.Instance.LogEvent(GAnalyticKey.home_show);
            AnalyticService.Instance.SaveAnalyticItemDicStr();
            Assert.Empty(AnalyticService.Instance.AllAnalyticItemDic);
            Assert.Equal("", StatusUtil.AnalyticsDicStr);
            AnalyticService.Instance.LogIAP_Show(GEnum.IAPRoute.shop, "null");
            // Events are still sent in a product build, and the flag they carry is true there.
            Assert.Equal(true, w.Sink.Records[^1].Parameters!["environment"]);
        }
        finally { TestManager.ProductBuildDefault = old; }
    }

    [Theory]
    [InlineData(RewardedVideoType.None, "")]
    [InlineData((RewardedVideoType)20, "")]
    [InlineData(RewardedVideoType.DailyBase, "")]
    [InlineData(RewardedVideoType.RVLock, "addnewspace")]
    [InlineData(RewardedVideoType.AddSpace, "addnewspace")]
    [InlineData(RewardedVideoType.Switch, "swap")]
    [InlineData(RewardedVideoType.DailySix, "dailyreward6")]
    [InlineData(RewardedVideoType.Complete, "Complete")]
    public void RewardedPlacementNames(RewardedVideoType type, string name)
    {
        Assert.Equal(name, GAnalyticKey.RewardedShowLog(type));
        // An empty name is still put in the dictionary, so the placement key is present for types
        // without a name.
        Assert.Equal(new Dictionary<string, object> { ["placement"] = name }, GAnalyticKey.RewardedParamDic(type));
    }

    [Fact]
    public void InterstitialPlacementsHaveNoAnalyticsName()
    {
        // The appended 99 checks that a value made by a cast gets the empty name too instead of
        // throwing.
        foreach (var type in Enum.GetValues<InterstitialType>().Append((InterstitialType)99))
            Assert.Equal("", GAnalyticKey.InterstitialShowLog(type));
    }

    /// <summary>
    /// A level that is no milestone gives null, not an empty string: 125 gives Stage_clear_125,
    /// while 11, 0 and 1001 give null.
    /// </summary>
    [Theory]
    [InlineData(1, "Stage_clear_1")]
    [InlineData(11, null)]
    [InlineData(125, "Stage_clear_125")]
    [InlineData(1000, "Stage_clear_1000")]
    [InlineData(1001, null)]
    [InlineData(0, null)]
    public void LevelMilestones(int level, string? name) => Assert.Equal(name, GAnalyticKey.StageClearName(level));
}
