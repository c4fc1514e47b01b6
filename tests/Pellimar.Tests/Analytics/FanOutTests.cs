/*
 * Tests how one logged event is spread over the analytics services and what each of them receives.
 * The events go through AnalyticService or AnalyticUtil into the memory sink, where each record
 * carries its service, kind, name and parameters. Most checks compare these records in order, so
 * both the set of services and their sequence are pinned. The later tests follow super properties,
 * attribution results and push tokens, including the thread on which a token arrives.
 */
using Brix_Analytics;
using Brix_Firebase;

namespace Pellimar.Tests.Analytics;

[Collection("World")]
public class FanOutTests
{
    /// <summary>
    /// Keeps only event records from the given position on, so what the start itself recorded does
    /// not disturb the comparison. The order of the sink is preserved.
    /// </summary>
    private static List<(string Service, string Name)> Calls(MemoryAnalyticsSink sink, int from)
        => sink.All.Skip(from).Where(r => r.Kind == AnalyticService.KindEvent).Select(r => (r.Service, r.Name)).ToList();

    [Fact]
    public void OneCallReachesEachServiceInOrderAndTheTokenFormOnlyAttributionAndFirebase()
    {
        using var w = new AnalyticsWorld();
        w.StartAnalytics();
        // Looks the token up by event name; the next line shows that it is the AndroidWord of the
        // table row.
        var token = AnalyticService.Instance.AdjustToken(GAnalyticKey.buy_success)!;
        Assert.Equal(TemplateService.Instance.GetAnalyticTemplate()[GAnalyticKey.buy_success].AndroidWord, token);

        int mark = w.Sink.All.Count;
        AnalyticService.Instance.LogEvent(GAnalyticKey.buy_success, new Dictionary<string, object> { ["product"] = "p" });
        Assert.Equal(new[] { ("game", "buy_success"), ("adjust", token), ("engine", "buy_success"), ("thinking", "buy_success"), ("firebase", "buy_success") },
            Calls(w.Sink, mark));

        // A name without a token sends no attribution event; an empty name sends nothing.
        mark = w.Sink.All.Count;
        AnalyticService.Instance.LogEvent("no_token_name");
        // All four records expected below belong to the call before this one.
        AnalyticService.Instance.LogEvent("");
        Assert.Equal(new[] { ("game", "no_token_name"), ("engine", "no_token_name"), ("thinking", "no_token_name"), ("firebase", "no_token_name") },
            Calls(w.Sink, mark));

        mark = w.Sink.All.Count;
        // With a token given, the engine and thinking services are skipped. An empty token drops
        // the attribution event as well, so rule_quiet reaches only game and firebase.
        AnalyticService.Instance.LogEvent("rule_name", new Dictionary<string, object> { ["Value"] = 3 }, "tok9");
        AnalyticService.Instance.LogEvent("rule_quiet", new Dictionary<string, object> { ["Value"] = 3 }, "");
        Assert.Equal(new[] { ("game", "rule_name"), ("adjust", "tok9"), ("firebase", "rule_name"), ("game", "rule_quiet"), ("firebase", "rule_quiet") },
            Calls(w.Sink, mark));
    }

    [Theory]
    [InlineData(10, true)]
    [InlineData(11, false)]
    public void TheEngineTakesAtMostTenParametersElseTheNameAlone(int count, bool withParameters)
    {
        using var w = new AnalyticsWorld();
        w.StartAnalytics();
        // Builds k0, k1 and so on. With 11 entries the engine record has null parameters, while
        // the other two services still get all 11.
        var dic = Enumerable.Range(0, count).ToDictionary(i => "k" + i, i => (object)i);
        AnalyticService.Instance.LogEvent("many", dic);
        var engine = Assert.Single(w.Sink.Of(AnalyticUtil.ServiceEngine), r => r.Name == "many");
        // The cast gives the conditional a nullable type, so null can stand for a record without
        // parameters.
        Assert.Equal(withParameters ? count : (int?)null, engine.Parameters?.Count);
        Assert.Equal(count, Assert.Single(w.Sink.Of(AnalyticUtil.ServiceThinking), r => r.Name == "many").Parameters!.Count);
        Assert.Equal(count, Assert.Single(w.Sink.Of(FirebaseUtil.ServiceTag), r => r.Name == "many").Parameters!.Count);
    }

    /// <summary>
    /// Each row holds the input, the revenue flag, the parameter names that remain, and the
    /// expected amount. With the flag on, revenue and currency leave the parameters even when no
    /// amount results, as with zero, a missing currency or unreadable text. A numeric string
    /// counts, so "4.50" gives 4.5. With the flag off, both stay as plain parameters.
    /// </summary>
    public static TheoryData<Dictionary<string, object>, bool, string[], double?> RevenueCases => new()
    {
        { new() { ["revenue"] = 1.99, ["currency"] = "USD", ["product"] = "p" }, true, new[] { "product" }, 1.99 },
        { new() { ["revenue"] = "4.50", ["product"] = "p", ["currency"] = "EUR" }, true, new[] { "product" }, 4.5 },
        { new() { ["revenue"] = 0, ["currency"] = "USD" }, true, new string[0], null },
        { new() { ["revenue"] = 1.99, ["product"] = "p" }, true, new[] { "product" }, null },
        { new() { ["revenue"] = "not a number", ["currency"] = "USD" }, true, new string[0], null },
        { new() { ["revenue"] = 1.99, ["currency"] = "USD" }, false, new[] { "revenue", "currency" }, null },
    };

    [Theory]
    [MemberData(nameof(RevenueCases))]
    public void TheRevenueFlagTurnsRevenueAndCurrencyIntoTheEventsRevenue(Dictionary<string, object> dic, bool flag, string[] parameters, double? amount)
    {
        using var w = new AnalyticsWorld();
        AnalyticUtil.Instance.AdjustLogEvent("tok", dic, flag);
        var r = Assert.Single(w.Sink.Of(AnalyticUtil.ServiceAdjust));
        Assert.Equal(parameters, r.Parameters!.Keys);
        Assert.Equal(amount, r.Amount);
        // Currency is set only together with an amount: zero revenue in USD records neither.
        Assert.Equal(amount == null ? null : dic["currency"], r.Currency);
        // The values reach the attribution service as text, whatever type the caller passed.
        Assert.All(r.Parameters.Values, v => Assert.IsType<string>(v));
    }

    [Fact]
    public void ShopEventsCarryRouteProductAndBuildFlag()
    {
        using var w = new AnalyticsWorld();
        // The index counts from zero and the event reports the level from one, so 4 here becomes
        // the 5 expected under id.
        StatusUtil.CurrentClassicLevelIndex = 4;
        AnalyticService.Instance.LogIAP_Show(GEnum.IAPRoute.shop, "null");
        AnalyticService.Instance.LogIAP_Click(GEnum.IAPRoute.home_icon_click, "coins", 1.99f, "buy");
        var r = w.Sink.Records;
        Assert.Equal(new object[] { "shop", "null", false }, r[0].Parameters!.Values);
        Assert.Equal(new[] { "product", "route", "value", "product_type", "id", "environment" }, r[1].Parameters!.Keys);
        Assert.Equal(new object[] { "coins", "home_icon_click", 1.99f, "buy", 5, false }, r[1].Parameters!.Values);
    }

    [Fact]
    public void SecondServiceDropsEverythingBeforeItsStartAndCarriesSuperProperties()
    {
        using var w = new AnalyticsWorld();
        // Neither this property nor the event after it leaves a thinking record, and neither is
        // kept for sending after the start.
        AnalyticService.Instance.SetUserPropThinkingAnalytic("fcm_token", "t");
        AnalyticService.Instance.LogThinkingAnalyticEvent("early", null);
        Assert.Empty(w.Sink.Of(AnalyticUtil.ServiceThinking));

        // Before the remote client is ready only the two fixed properties are there.
        var props = new AnalyticService.TA_DynamicProperties().GetDynamicSuperProperties();
        Assert.Equal(new[] { "if_cheat", "abtest_name_group" }, props.Keys);
        Assert.Equal("abtest_adds_b", props["abtest_name_group"]);

        w.StartAnalytics();
        AnalyticService.Instance.LogEvent("later");
        var ev = Assert.Single(w.Sink.Of(AnalyticUtil.ServiceThinking), r => r.Name == "later");
        // The values stand in the order of the keys checked on the next line. The last two are
        // present only now that the remote client is ready.
        Assert.Equal(new object?[] { false, "abtest_adds_b", "0,7", "0,0" }, ev.Super!.Values);
        Assert.Equal(new[] { "if_cheat", "abtest_name_group", "interstitial_abtest_group", "Banner_AB_test" }, ev.Super.Keys);
    }

    [Fact]
    public void AttributionResultKeepsProvidedValuesAndReachesTheReferrerHandler()
    {
        using var w = new AnalyticsWorld();
        // Set first, because the attribution dictionary takes its adid entry from here.
        MobileService.Instance.AdId = "adid1";
        var relayed = new List<Dictionary<string, string>>();
        // Stores a copy, so a later change to the dictionary that was handed over cannot alter
        // what the test saw.
        AnalyticUtil.AdjustAttributionChangedCallback += d => relayed.Add(new Dictionary<string, string>(d));
        AnalyticUtil.Instance.AttributionChangedCallback(new AdjustAttribution(trackerName: "tn", network: "net", campaign: ""));
        // Only the values passed in appear, followed by adid. An empty campaign counts as passed
        // and stays, whereas fields left out get no key.
        Assert.Equal(new[] { "trackerName", "network", "campaign", "adid" }, AnalyticUtil.GetAttributionDic().Keys);
        Assert.Equal("", AnalyticUtil.GetAttributionDic()["campaign"]);
        Assert.Equal("adid1", Assert.Single(relayed)["adid"]);
    }

    [Fact]
    public void APushTokenFromAnotherThreadReachesAnalyticsOnTheMainThreadAndStaysOutOfTheFile()
    {
        using var w = new AnalyticsWorld();
        w.StartAnalytics();
        var util = FirebaseUtil.Instance;
        var messaging = new Thread(() => util.OnTokenReceived(null, "secret-token"));
        messaging.Start();
        // The other thread has finished before the check, so the missing record means that the
        // token waits for the main thread, not that it is merely late.
        messaging.Join();
        Assert.DoesNotContain(w.Sink.Records, r => r.Name == "fcm_token");
        w.Host.RunFrames(2);
        Assert.Single(w.Sink.Records, r => r.Name == "fcm_token");
        Assert.Equal("secret-token", StatusUtil.FirebasePushToken);
        Assert.Equal("secret-token", MobileService.Instance.DeviceToken);

        var path = Path.Combine(w.Folder, "a.jsonl");
        var file = new JsonLinesAnalyticsSink(path);
        // Replays the records of the memory sink, the push token's among them, through the file
        // sink. The token text must not appear in what is written.
        foreach (var r in w.Sink.All) file.Record(r);
        Assert.DoesNotContain("secret-token", File.ReadAllText(path));
    }

    [Fact]
    public void ThePushTokenRequestAnswersOnceWithAnEmptyTokenOnTheDesktop()
    {
        using var w = new AnalyticsWorld();
        w.StartAnalytics();
        // The callback runs on another thread, so the answers go into a concurrent queue along
        // with the id of that thread.
        var answers = new System.Collections.Concurrent.ConcurrentQueue<(string Token, int Thread)>();
        FirebaseService.Instance.PushTokenAsync(t => answers.Enqueue((t, Environment.CurrentManagedThreadId)));
        Assert.True(SpinWait.SpinUntil(() => !answers.IsEmpty, TimeSpan.FromSeconds(10)));
        // The extra time and frames give a second answer the chance to arrive, which Assert.Single
        // would then reject.
        Thread.Sleep(50);
        w.Host.RunFrames(2);
        var (token, thread) = Assert.Single(answers);
        Assert.Equal("", token);
        // The callback is not moved to the main thread, so a caller that touches world state must
        // do that itself.
        Assert.NotEqual(w.Host.World.MainThreadId, thread);
        Assert.Equal("", StatusUtil.FirebasePushToken);
    }
}
