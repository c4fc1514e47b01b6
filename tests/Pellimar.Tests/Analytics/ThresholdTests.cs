/*
 * Covers the remotely configured rules that turn ad revenue and player counts into analytics
 * events. RemoteAnalyticsManager.InitData takes the revenue rules (repeat and ltv) and the count
 * rules as two JSON texts and sets the delegates that the tests then invoke. Running values
 * persist in the preference store under RA_VK_ names and the marks of fired count rules under
 * RA_ILK_ names, so a later launch goes on from them. Some tests reach InitData through Init and a
 * fetch instead. The rest check the limits on names and parameters that come from outside.
 */
using System.Globalization;
using Brix_Analytics;
using Engine.Storage;

namespace Pellimar.Tests.Analytics;

[Collection("World")]
public class ThresholdTests
{
    /// <summary>
    /// Revenue travels as text inside the message, which is why the tests below can also pass "abc"
    /// or a negative number.
    /// </summary>
    private static string Revenue(string value) => "{\"params\":{\"revenue\":\"" + value + "\",\"adformat\":\"BANNER\",\"currency\":\"USD\"}}";

    private static List<AnalyticRecord> Sent(AnalyticsWorld w, string name) => w.Sink.Records.Where(r => r.Name == name).ToList();

    [Fact]
    public void ARepeatRuleFiresEachTimeItsSumIsReachedAndStartsAgainAtZero()
    {
        using var w = new AnalyticsWorld();
        var ra = RemoteAnalyticsManager.Instance;
        ra.InitData("""{"repeat":[{"name":"rev_005","token":"tk1","value":0.05}]}""", "[]");
        // The lifetime total is passed as 0 because a repeat rule adds up the messages itself:
        // 0.02 + 0.02 = 0.04 stays under 0.05, and the third message makes 0.06 and fires.
        for (int i = 0; i < 2; i++) ra.OnAdRevenueChange!(Revenue("0.02"), 0);
        Assert.Empty(Sent(w, "rev_005"));
        // The fallback of -1 would reveal a missing key, and ten decimals absorb the rounding of
        // added doubles.
        Assert.Equal(0.04, RemoteAnalyticsUtil.GetDoubleValue("RA_VK_rev_005", -1), 10);
        ra.OnAdRevenueChange!(Revenue("0.02"), 0);
        var e = Assert.Single(Sent(w, "rev_005"));
        Assert.Equal(0.06, (double)e.Parameters!["value"]!, 10);
        Assert.Equal("USD", e.Parameters["currency"]);
        Assert.Equal("tk1", e.Token);
        // The sum is stored as text and goes back to 0, so the 0.01 above the threshold is not
        // carried into the next round.
        Assert.Equal("0", PreferenceStore.Of(w.Host.World).GetString("RA_VK_rev_005"));
        // A rule with a token also reports to Adjust, where the record is named by the token and
        // not by the event.
        Assert.Single(w.Sink.Of(AnalyticUtil.ServiceAdjust), r => r.Name == "tk1");
    }

    [Fact]
    public void AnLtvRuleFiresOnceWithTheLifetimeRevenue()
    {
        using var w = new AnalyticsWorld();
        var ra = RemoteAnalyticsManager.Instance;
        ra.InitData("""{"ltv":[{"name":"ltv_01","value":0.1}]}""", "[]");
        // The second argument decides here: 0.05 is below 0.1, 0.12 reaches it and is sent as the
        // value, and 0.5 finds the rule already fired. The 0.01 in each message plays no part.
        foreach (var total in new[] { 0.05, 0.12, 0.5 }) ra.OnAdRevenueChange!(Revenue("0.01"), total);
        var e = Assert.Single(Sent(w, "ltv_01"));
        Assert.Equal(0.12, e.Parameters!["value"]);
        Assert.Null(e.Token);
        // The rule has no token, so no Adjust record may appear.
        Assert.Empty(w.Sink.Of(AnalyticUtil.ServiceAdjust));
    }

    [Theory]
    [InlineData("0", "Ad revenue is zero")]
    [InlineData("-1", "Ad revenue is zero")]
    [InlineData("abc", "Ad revenue is zero")]
    [InlineData(null, "Ad revenue data is null")]
    public void RevenueThatIsNotPositiveCountsNothing(string? revenue, string line)
    {
        using var w = new AnalyticsWorld();
        var logs = new List<string>();
        var old = Engine.Core.Log.Sink;
        // The log sink is static and outlives the test, so it is put back in the finally block
        // even when an assertion fails.
        Engine.Core.Log.Sink = (_, m) => logs.Add(m);
        try
        {
            var ra = RemoteAnalyticsManager.Instance;
            // A threshold of 0 would be met by any sum, so the missing event proves that the
            // message is turned away before the rules are looked at.
            ra.InitData("""{"repeat":[{"name":"r","value":0.0}]}""", "[]");
            // A null case sends a message without params, which gets its own log line; text that
            // is no number is treated like zero.
            ra.OnAdRevenueChange!(revenue == null ? "{}" : Revenue(revenue), 1);
            Assert.Empty(Sent(w, "r"));
            Assert.Contains("OnAdRevenueChangeCallBack : " + line, logs);
            // Rejected revenue must not even create the stored sum.
            Assert.False(PreferenceStore.Of(w.Host.World).HasKey("RA_VK_r"));
        }
        finally { Engine.Core.Log.Sink = old; }
    }

    [Fact]
    public void WithoutRevenueRulesEachMessageSaysSo()
    {
        using var w = new AnalyticsWorld();
        var logs = new List<string>();
        var old = Engine.Core.Log.Sink;
        Engine.Core.Log.Sink = (_, m) => logs.Add(m);
        try
        {
            RemoteAnalyticsManager.Instance.InitData("{}", "[]");
            // The delegate is set even though there are no rules, and each of the two rule kinds
            // logs its own line.
            RemoteAnalyticsManager.Instance.OnAdRevenueChange!(Revenue("0.3"), 1);
            Assert.Contains("OnAdRevenueChangeCallBack : No repeat events configured", logs);
            Assert.Contains("OnAdRevenueChangeCallBack : No ltv events configured", logs);
        }
        finally { Engine.Core.Log.Sink = old; }
    }

    /// <summary>
    /// The type is matched with its case, so "Inter" never fires despite its threshold of 1. The
    /// null entry checks that a hole in the list is skipped.
    /// </summary>
    private const string CountRules = """
        [ {"name":"inter_10","type":"inter","token":"ti","threshold":10},
          {"name":"inter_caps","type":"Inter","threshold":1},
          {"name":"lv_5","type":"lv","threshold":5},
          {"name":"rv_2","type":"rv","threshold":2},
          {"name":"time_3","type":"time","threshold":3},
          null ]
        """;

    [Fact]
    public void CountRulesFireOnceAtTheirExactKind()
    {
        using var w = new AnalyticsWorld();
        var ra = RemoteAnalyticsManager.Instance;
        // The delegates stay null until InitData has run, so a caller has to allow for that.
        Assert.Null(ra.OnInterImp);
        // Minutes are counted before the rules arrive; nothing else is seen then.
        ra.OnActiveTimeChangeCallBack();
        ra.OnActiveTimeChangeCallBack();
        ra.InitData("{}", CountRules);
        ra.InitData("{}", "[]"); // once per launch
        // Six entries less the null make five; had the second InitData counted, the list would be
        // empty.
        Assert.Equal(5, ra.CpeDatas.Count);

        for (int i = 1; i <= 9; i++) ra.OnInterImp!();
        Assert.Empty(Sent(w, "inter_10"));
        // The tenth call reaches the threshold and fires with 10, and the eleventh must not fire
        // again.
        ra.OnInterImp!();
        ra.OnInterImp!();
        var inter = Assert.Single(Sent(w, "inter_10"));
        // Count rules send their number under "Value", with a capital, while revenue rules use
        // "value".
        Assert.Equal(10, inter.Parameters!["Value"]);
        Assert.Equal("ti", inter.Token);
        Assert.Empty(Sent(w, "inter_caps"));

        // A level rule takes the count it is handed instead of counting calls, so a jump past 5
        // still fires and reports 7.
        ra.OnCompleteLevelCountChange!(7);
        Assert.Equal(7, Assert.Single(Sent(w, "lv_5")).Parameters!["Value"]);
        ra.OnCompleteLevelCountChange!(8);
        Assert.Single(Sent(w, "lv_5"));

        ra.OnRVImp!();
        Assert.Empty(Sent(w, "rv_2"));
        ra.OnRVImp!();
        Assert.Single(Sent(w, "rv_2"));

        // Two minutes were stored before the rules came, so this one is the third and meets the
        // threshold.
        ra.OnActiveTimeChangeCallBack();
        Assert.Equal(3, Assert.Single(Sent(w, "time_3")).Parameters!["Value"]);
        Assert.Equal(1, PreferenceStore.Of(w.Host.World).GetInt("RA_ILK_time_3"));
    }

    [Fact]
    public void CountersAndSentFlagsSurviveARestart()
    {
        var folder = Path.Combine(Path.GetTempPath(), "pellimar-ra-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var w = new AnalyticsWorld(folder))
            {
                // Two impressions fire inter_1 at the first and leave a count of 2 toward inter_3.
                RemoteAnalyticsManager.Instance.InitData("""{"repeat":[{"name":"sum","value":1}]}""", """[{"name":"inter_3","type":"inter","threshold":3},{"name":"inter_1","type":"inter","threshold":1}]""");
                RemoteAnalyticsManager.Instance.OnInterImp!();
                RemoteAnalyticsManager.Instance.OnInterImp!();
                RemoteAnalyticsManager.Instance.OnAdRevenueChange!(Revenue("0.25"), 0);
                Assert.Single(Sent(w, "inter_1"));
            }
            // A new world on the same folder plays the next launch; the rules are given again
            // because only the progress is stored.
            using (var w = new AnalyticsWorld(folder))
            {
                RemoteAnalyticsManager.Instance.InitData("""{"repeat":[{"name":"sum","value":1}]}""", """[{"name":"inter_3","type":"inter","threshold":3},{"name":"inter_1","type":"inter","threshold":1}]""");
                // The stored 2 becomes 3 and fires inter_3, while the saved mark keeps inter_1
                // silent although 3 is above its threshold.
                RemoteAnalyticsManager.Instance.OnInterImp!();
                Assert.Equal(3, Assert.Single(Sent(w, "inter_3")).Parameters!["Value"]);
                Assert.Empty(Sent(w, "inter_1"));
                Assert.Equal(0.25, RemoteAnalyticsUtil.GetDoubleValue("RA_VK_sum", 0));
            }
        }
        finally { AnalyticsWorld.DeleteFolder(folder); }
    }

    [Fact]
    public void TheRulesArriveWithASuccessfulFetchAndBadNamesAreDropped()
    {
        // Each bad name breaks one way: forbidden characters, no text, a path, or 42 characters
        // where 40 is the limit.
        const string remote = """
            { "cpe_events_for_us": [ {"name":"lv_1","type":"lv","threshold":1}, {"name":"a b;x","type":"lv","threshold":1},
                                     {"name":"","type":"lv","threshold":1}, {"name":"x_1234567890123456789012345678901234567890","type":"lv","threshold":1} ],
              "ad_events_for_ua": {"repeat":[{"name":"../evil","value":1}], "ltv":[{"name":"ltv_ok","value":1}]} }
            """;
        using var w = new AnalyticsWorld(remoteJson: remote);
        // Init comes before the start so that the manager is in place when the fetch result is
        // announced.
        RemoteAnalyticsManager.Instance.Init();
        w.StartAnalytics();
        var ra = RemoteAnalyticsManager.Instance;
        Assert.True(ra.IsDataInitialized);
        Assert.Equal(new[] { "lv_1" }, ra.CpeDatas.Select(r => r.name));
        Assert.Empty(ra.AdDatas.repeat);
        Assert.Equal(new[] { "ltv_ok" }, ra.AdDatas.ltv.Select(r => r.name));
        // A win in the level flow hands the completed-level count to the rules.
        StatusUtil.CurrentClassicLevelIndex = 0;
        // The index was 0, so this first win brings the count to the threshold of 1.
        LevelManager.Instance.LevelComplete<ClassicLevelData>();
        Assert.Single(Sent(w, "lv_1"));
    }

    [Fact]
    public void AFailedFetchLeavesTheRulesOutAndOnlyMinutesCount()
    {
        using var w = new AnalyticsWorld(remoteJson: "broken");
        RemoteAnalyticsManager.Instance.Init();
        w.StartAnalytics();
        var ra = RemoteAnalyticsManager.Instance;
        Assert.False(ra.IsDataInitialized);
        // InitData never ran, so the level delegate is still null, while the minute counter is a
        // plain method and keeps storing.
        Assert.Null(ra.OnCompleteLevelCountChange);
        ra.OnActiveTimeChangeCallBack();
        Assert.Equal(1, PreferenceStore.Of(w.Host.World).GetInt("RA_VK_ACTIVE_TIME"));
    }

    /// <summary>
    /// The last two rows sit on either side of the length limit, with 40 and 41 characters. The
    /// accented row shows that a letter outside ASCII is refused.
    /// </summary>
    [Theory]
    [InlineData("stage_end", true)]
    [InlineData("Total_Ads_Revenue_001", true)]
    [InlineData("a b;x", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("éclair", false)]
    [InlineData("RA_VK_{0}", false)]
    [InlineData("a234567890123456789012345678901234567890", true)]
    [InlineData("a2345678901234567890123456789012345678901", false)]
    public void OutsideNamesAreCheckedBeforeTheyBecomeEventsOrKeys(string? name, bool valid)
        => Assert.Equal(valid, AnalyticNameRules.IsValidName(name));

    [Fact]
    public void OutsideParametersKeepValidKeysShortTextsAndAtMostTwentyFive()
    {
        // Of the 33 entries two fail, one for its key and one for a text of 101 characters. The
        // remaining 31 are then cut to 25, with the 100-character text still first.
        var input = new List<KeyValuePair<string, object>> { new("a b;x", 1), new("long", new string('x', 101)), new("ok_text", new string('x', 100)) };
        for (int i = 0; i < 30; i++) input.Add(new("k" + i.ToString(CultureInfo.InvariantCulture), i));
        var kept = AnalyticNameRules.CheckParameters(input, "test");
        Assert.Equal(25, kept.Count);
        Assert.Equal("ok_text", kept.Keys.First());
        Assert.DoesNotContain("a b;x", kept.Keys);
        Assert.DoesNotContain("long", kept.Keys);
    }

    [Fact]
    public void TheThresholdLogLineDoesNotPrintTheToken()
    {
        using var w = new AnalyticsWorld();
        var logs = new List<string>();
        var old = Engine.Core.Log.Sink;
        Engine.Core.Log.Sink = (_, m) => logs.Add(m);
        try
        {
            // The token has to reach the record for Adjust to work, but the log line must leave it
            // out.
            RemoteAnalyticsManager.Instance.LogEvent("evt", new Dictionary<string, object> { ["Value"] = 2 }, "secrettoken");
            var line = Assert.Single(logs, l => l.StartsWith("LogEvent: evt", StringComparison.Ordinal));
            Assert.DoesNotContain("secrettoken", line);
            Assert.Equal("secrettoken", Assert.Single(w.Sink.Records).Token);
        }
        finally { Engine.Core.Log.Sink = old; }
    }
}
