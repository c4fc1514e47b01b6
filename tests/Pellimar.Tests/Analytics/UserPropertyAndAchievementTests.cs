/*
 * Tests three receivers of game state: the user property upload, the achievement cache and the
 * handling of push messages. The upload starts from the remote config event and is sent after a
 * delay, so those tests run the host's clock forward. Achievement reports pass through
 * AchievementManager to a recording logic, which holds them back while signed out. Push messages
 * wait for a frame on the main thread, and a replaced opener collects the links they would open.
 */
using Brix_Analytics;
using Brix_Firebase;

namespace Pellimar.Tests.Analytics;

[Collection("World")]
public class UserPropertyTests
{
    private static List<AnalyticRecord> Uploads(AnalyticsWorld w) => w.Sink.Of(AnalyticUtil.ServiceThinking).Where(r => r.Kind == "user_set").ToList();

    [Fact]
    public void ASuccessfulFetchUploadsFifteenPropertiesSinglyThenTogetherASecondLater()
    {
        using var w = new AnalyticsWorld();
        UserInfoService.Instance.Init();
        w.StartAnalytics();
        w.Host.RunSeconds(0.5f);
        // The fetch has succeeded by now, but the upload waits for a second: nothing at 0.5,
        // everything by 1.1.
        Assert.Empty(Uploads(w));
        w.Host.RunSeconds(0.6f);
        var up = Uploads(w);
        // Fifteen records with one property each come first, then one record that holds all
        // fifteen in the same order.
        Assert.Equal(16, up.Count);
        var singles = up.Take(15).Select(r => Assert.Single(r.Parameters!).Key).ToList();
        Assert.Equal(new[]
        {
            "fir_instance_id", "hammers_count", "hammers_used", "max_lv", "user_language", "user_timezone", "last_open_time",
            "continuous_login_days", "max_continuous_login_days", "lt_login_days", "if_cheat_open", "abtest_name_group",
            "purchase_num", "purchase_days", "purchase_times",
        }, singles);
        var all = up[15].Parameters!;
        Assert.Equal(singles, all.Keys);
        // With no purchase on record the day count is -1, because 0 would mean a purchase today.
        Assert.Equal(-1, all["purchase_days"]);
        Assert.Equal(0.0, all["purchase_num"]);
        Assert.Equal(0, all["purchase_times"]);
        Assert.Equal(FirebaseService.Instance.UserPseudoId, all["fir_instance_id"]);
        Assert.Equal("Thursday, 01 January 1970", all["last_open_time"]);
    }

    [Fact]
    public void AttributionRowsJoinOnlyWhenNotEmptyAndEachFetchUploadsAgain()
    {
        using var w = new AnalyticsWorld();
        AnalyticUtil.Instance.AttributionChangedCallback(new AdjustAttribution(network: "net", campaign: "", adgroup: "grp"));
        var svc = UserInfoService.Instance;
        // UserInfoService.Init is not called here, so the fetch of this start triggers no upload
        // and only the direct calls below count.
        AnalyticService.Instance.InitSDK();
        w.Settle();
        // The failed result adds nothing, and the two successes must give two uploads although
        // both fall within the same second.
        svc.OnFirebaseInitSuccess(new GEvent_Firebase_RemateConfig_Fetched { Result = false });
        svc.OnFirebaseInitSuccess(new GEvent_Firebase_RemateConfig_Fetched { Result = true });
        svc.OnFirebaseInitSuccess(new GEvent_Firebase_RemateConfig_Fetched { Result = true });
        w.Host.RunSeconds(1.1f);
        // More than one parameter marks the combined record, since the single ones carry exactly
        // one.
        var together = Uploads(w).Where(r => r.Parameters!.Count > 1).ToList();
        Assert.Equal(2, together.Count);
        var keys = together[0].Parameters!.Keys.ToList();
        Assert.Contains("adjust_adgroup", keys);
        Assert.Contains("adjust_network", keys);
        // An empty campaign and a creative that was never given are treated alike: neither key is
        // sent.
        Assert.DoesNotContain("adjust_campaign", keys);
        Assert.DoesNotContain("adjust_creative", keys);
    }

    [Fact]
    public void AFailedFetchUploadsNothing()
    {
        using var w = new AnalyticsWorld(remoteJson: "not json");
        UserInfoService.Instance.Init();
        w.StartAnalytics();
        w.Host.RunSeconds(2f);
        Assert.Empty(Uploads(w));
    }

    /// <summary>
    /// Part days are cut off, so 36 hours count as 1. A gap of 9999 days is still reported, while
    /// 10000 gives -1.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(36, 1)]
    [InlineData(24 * 9999, 9999)]
    [InlineData(24 * 10000, -1)]
    public void PurchaseDaysCountWholeDaysAndNoPurchaseIsMinusOne(int hours, int days)
    {
        var last = new DateTime(2020, 1, 1, 0, 0, 0);
        Assert.Equal(days, UserInfoService.PurchaseDays(last.AddHours(hours), last));
        // DateTime.MinValue stands for no purchase; it lies more than 700,000 days before 2025 and
        // so also beyond the limit.
        Assert.Equal(-1, UserInfoService.PurchaseDays(new DateTime(2025, 1, 1), DateTime.MinValue));
    }

    [Fact]
    public void TheTimezoneIsTheClocksOffsetInHours()
    {
        // The clock brings its own offset of 330 minutes, so the result of 5.5 keeps the half hour
        // and does not depend on the machine's zone.
        var clock = new Engine.Timing.ManualClock(new DateTime(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc), TimeSpan.FromMinutes(330));
        Assert.Equal(5.5, UserInfoService.TimezoneHours(clock));
    }
}

[Collection("World")]
public class AchievementCacheTests
{
    /// <summary>
    /// The second row has a target score of 0, which puts a zero in the divisor of the percentage.
    /// In floating point 1/0 is plus infinity and -2/0 minus infinity, and clamping to 0..100 gives
    /// the 100 and 0 expected below.
    /// </summary>
    private const string Rows = """[{"id":1,"type":1,"pgsId":"lv_3","score":3},{"id":2,"type":1,"pgsId":"lv_0","score":0}]""";

    /// <summary>
    /// Each row holds the score, then the percentage for the target of 3 and for the target of 0. A
    /// score of 7 against 3 is capped at 100 and -2 is raised to 0.
    /// </summary>
    public static TheoryData<int, double, double> Scores => new()
    {
        { 1, (double)(1f / 3f * 100f), 100 },
        { 3, 100, 100 },
        { 7, 100, 100 },
        { -2, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Scores))]
    public void ProgressIsASinglePrecisionPercentageClamped(int score, double toThree, double toZero)
    {
        using var w = new AnalyticsWorld();
        AchievementManager.Instance.InitData(Rows);
        AchievementManager.Instance.ReportProgress(GEnum.AchievementType.Level, score);
        var logic = (RecordingAchievementLogic)AchievementManager.Instance.Logic;
        Assert.Equal(new[] { ("lv_3", toThree), ("lv_0", toZero) }, logic.Progress);
        Assert.Equal(2, w.Sink.Of(RecordingAchievementLogic.ServiceTag).Count);
    }

    /// <summary>
    /// Guards the expected value used above: the same sum done in double would be 33.3333333333 and
    /// not equal the widened float.
    /// </summary>
    [Fact]
    public void OneOfThreeIsTheSinglePrecisionThirdWidened()
        => Assert.Equal((double)33.333336f, (double)(1f / 3f * 100f));

    [Fact]
    public void ReportsBeforeSignInAreCachedLastOneWinsAndSentOnceAtSignIn()
    {
        using var w = new AnalyticsWorld();
        // A manager of its own is needed, because this test has to start signed out.
        var logic = new RecordingAchievementLogic(signedIn: false);
        var m = new AchievementManager(logic);
        m.InitData(Rows);
        // The second report for "b" replaces the first and is clamped from 250 to 100, yet "b"
        // keeps its place at the head of the cache.
        m.ReportProgress("b", 10);
        m.ReportProgress(GEnum.AchievementType.Level, 1);
        m.ReportProgress("b", 250);
        m.IncrementAchievement("inc", 2);
        // Cached increments replace each other too: the result is 5, not 2 + 5 = 7.
        m.IncrementAchievement("inc", 5);
        Assert.Empty(logic.Progress);
        Assert.Equal(new[] { "b", "lv_3", "lv_0" }, m.CachedProgress.Keys);

        logic.SignIn();
        Assert.Equal(new[] { ("b", 100.0), ("lv_3", (double)(1f / 3f * 100f)), ("lv_0", 100.0) }, logic.Progress);
        Assert.Equal(new[] { ("inc", 5) }, logic.Increments);
        Assert.Empty(m.CachedProgress);
        Assert.Empty(m.CachedIncrement);

        // Once signed in, a report goes straight out. The second sign-in finds an empty cache, so
        // the total is 3 + 1 = 4.
        m.ReportProgress("c", 50);
        logic.SignIn();
        Assert.Equal(("c", 50.0), logic.Progress[^1]);
        Assert.Equal(4, logic.Progress.Count);
    }

    [Fact]
    public void CompleteForAKindWithoutRowsSendsNothing()
    {
        using var w = new AnalyticsWorld();
        AchievementManager.Instance.InitData(Rows);
        // The rows all belong to the Level kind, so Coin matches none.
        AchievementManager.Instance.ReportComplete(GEnum.AchievementType.Coin);
        Assert.Empty(((RecordingAchievementLogic)AchievementManager.Instance.Logic).Progress);
    }
}

[Collection("World")]
public class PushMessageTests
{
    /// <summary>
    /// Swaps the static opener for one that notes each link and claims success, then puts the old
    /// one back even if the action throws.
    /// </summary>
    private static List<string> Opened(Action act)
    {
        var opened = new List<string>();
        var old = Util.UrlOpener;
        Util.UrlOpener = (u, _) => { opened.Add(u); return true; };
        try { act(); }
        finally { Util.UrlOpener = old; }
        return opened;
    }

    private static FirebaseMessage Msg(bool notification, params (string, string)[] data)
        => new() { HasNotification = notification, Data = data.ToDictionary(d => d.Item1, d => d.Item2) };

    [Fact]
    public void MessagesAreHandledOnTheMainThreadUnlessTheTrayShowsThem()
    {
        using var w = new AnalyticsWorld();
        var oldSettings = GameSettings.Current;
        // Only the store root is supplied through the lookup, as the links checked below are built
        // from it.
        GameSettings.Use(GameSettings.Load(null, name => name == GameSettings.EnvPrefix + "STORE_ROOT" ? "https://store.example" : null));
        try
        {
            w.StartAnalytics();
            var util = FirebaseUtil.Instance;
            var opened = Opened(() =>
            {
                util.OnMessageReceived(null, Msg(false, ("taskId", "t1"), ("sTaskId", "s1"), ("type", "0")));
                util.OnMessageReceived(null, Msg(true, ("taskId", "t2"), ("sTaskId", "s2"), ("type", "0")));
                // An empty sTaskId suppresses the click event but not the store link, so the two
                // links come from t1 and t3.
                util.OnMessageReceived(null, Msg(false, ("taskId", "t3"), ("sTaskId", ""), ("type", "0")));
                Assert.DoesNotContain(w.Sink.Records, r => r.Name == GAnalyticKey.Notification_click);
                // The frame has to run inside the Opened block, because the queued messages open
                // their links only now and the old opener returns afterwards.
                w.Host.RunFrames(1);
            });
            var click = Assert.Single(w.Sink.Records, r => r.Name == GAnalyticKey.Notification_click);
            Assert.Equal("t1", click.Parameters!["taskId"]);
            Assert.Equal(2, opened.Count);
            Assert.All(opened, u => Assert.StartsWith("https://store.example/", u));
        }
        finally { GameSettings.Use(oldSettings); }
    }

    /// <summary>
    /// The type may be the number 1 or the text "1". Any other type, a file link, a wrong shape or
    /// broken JSON opens nothing and does not throw.
    /// </summary>
    [Theory]
    [InlineData("""{"passthrough_params":{"type":1,"params":"https://example.com/x"}}""", "https://example.com/x")]
    [InlineData("""{"passthrough_params":{"type":"1","params":"https://example.com/y"}}""", "https://example.com/y")]
    [InlineData("""{"passthrough_params":{"type":2,"params":"https://example.com/x"}}""", null)]
    [InlineData("""{"passthrough_params":{"type":"one","params":"https://example.com/x"}}""", null)]
    [InlineData("""{"passthrough_params":{"type":1,"params":"file:///etc/passwd"}}""", null)]
    [InlineData("""{"passthrough_params":[1]}""", null)]
    [InlineData("not json", null)]
    public void PassThroughLinksOpenOnlyForTypeOneAndOnlyThroughTheCheckedOpener(string extras, string? link)
    {
        using var w = new AnalyticsWorld();
        var opened = Opened(() => FirebaseService.Instance.TEHandlePassThroughAction(new Dictionary<string, string> { ["te_extras"] = extras }));
        Assert.Equal(link == null ? Array.Empty<string>() : new[] { link }, opened);
    }
}
