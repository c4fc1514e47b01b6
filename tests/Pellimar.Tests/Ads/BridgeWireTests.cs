/*
 * Fixes the method names, argument order and codes that the plug-in receives from the bridge.
 * Tests that send something open an AdWorld, act through JexSdkBridge.Current or JexAdSdk, and
 * compare with what the scripted plug-in recorded: Lines gives the calls on the plug-in's entry
 * class as text, while Calls also holds the Java objects built on the way. The token map and the
 * format switches are plain values, so their tests need no world.
 */
using Pellimar.Tests.Foundation;

namespace Pellimar.Tests.Ads;

[Collection("World")]
public class BridgeWireTests
{
    /// <summary>
    /// Each row holds a delegate, so the call runs later, inside the world the test opens. Some
    /// rows fix a conversion: ReportShowAdLimitedByClient takes the limitation before the placement
    /// but sends the placement first, an unknown counted event goes out as -1 and an unknown
    /// position, such as 42, as 0. Others fix the overload: LoadRv without a flag sends two
    /// arguments rather than an added false, and InitializeSdk without a mediation uses a method of
    /// its own.
    /// </summary>
    public static TheoryData<string, Action<IJexSdkBridge>, string> Calls => new()
    {
        { "limited report puts the placement second", b => b.ReportShowAdLimitedByClient("U", "L", "P"), "reportShowAdLimitedByClient(U, P, L)" },
        { "counted event Top30", b => b.GetFrequencyOfEvent(CountedEvent.Top30), "getFrequencyOfEvent(3)" },
        { "counted event out of range", b => b.GetFrequencyOfEvent((CountedEvent)40), "getFrequencyOfEvent(-1)" },
        { "banner at the bottom", b => b.LoadBanner("U", AdPosition.BottomCenter, "P"), "loadBanner(U, 0, P)" },
        { "banner top right", b => b.LoadBanner("U", AdPosition.TopRight, null), "loadBanner(U, 8, null)" },
        { "banner position out of range", b => b.LoadBanner("U", (AdPosition)42, "P"), "loadBanner(U, 0, P)" },
        { "medium rectangle centred", b => b.LoadMRec("U", AdPosition.Centered, "P"), "loadMRec(U, 1, P)" },
        { "start with the second mediation", b => b.InitializeSdk(Mediation.Admob), "initializeSdkWithMediation(1)" },
        { "start with the first mediation", b => b.InitializeSdk(Mediation.Max), "initializeSdkWithMediation(0)" },
        { "plain start", b => b.InitializeSdk(), "initializeSdk()" },
        { "consent manager", b => b.InitConsentManager(GdprTool.GoogleUmp, "https://x/privacy.html"), "initConsentManager(1, https://x/privacy.html)" },
        { "rewarded load with retry flag", b => b.LoadRv("U", "P", true), "loadRv(U, P, true)" },
        { "rewarded load without flag", b => b.LoadRv("U", "P"), "loadRv(U, P)" },
        { "rewarded show", b => b.ShowRv("U", "P"), "showRv(U, P)" },
        { "remote switch", b => b.GetRcBool("adsdk_enable_banner", true), "getRcBool(adsdk_enable_banner, true)" },
        { "remote int", b => b.GetRcInt("ad_md_style", 0), "getRcInt(ad_md_style, 0)" },
        { "extra parameter", b => b.SetInterstitialExtraParametersForMax("U", "k", "v"), "setInterstitialExtraParametersForMax(U, k, v)" },
        { "rewarded reload switch", b => b.SetRVReloadAfterFailed("U", false), "setRVReloadAfterFailed(U, false)" },
        { "banner refresh", b => b.EnableBannerAutoRefresh("U", true), "enableBannerAutoRefresh(U, true)" },
        { "mute", b => b.SetMute(true), "setMute(true)" },
        { "day count", b => b.SetDayCountSinceInstall(4), "setDayCountSinceInstall(4)" },
        { "null user id passes as null", b => b.SetUserId(null), "setUserId(null)" },
        { "consent dialog", b => b.ShowConsentDialog(true), "showConsentDialog(true)" },
        { "hide medium rectangle", b => b.HideMRec("U"), "hideMRec(U)" },
        { "destroy open ad", b => b.DestroyOpenAd("U"), "destroyOpenAd(U)" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void EachOperationSendsItsMethodAndWireArguments(string what, Action<IJexSdkBridge> call, string expected)
    {
        using var w = new AdWorld();
        call(JexSdkBridge.Current);
        // Compares the whole recording with a single line, so an extra call fails as well as a
        // wrong one; the message lists what was really sent.
        Assert.True(new[] { expected }.SequenceEqual(w.P.Lines()), what + ": " + string.Join(" | ", w.P.Lines()));
    }

    [Fact]
    public void TrackEventHandsParametersOverAsABundle()
    {
        using var w = new AdWorld();
        // A null dictionary travels as null, and no Bundle is created for it.
        JexAdSdk.TrackEvent("ev", null);
        Assert.Equal(new[] { "trackEvent(ev, null)" }, w.P.Lines());

        w.P.ClearCalls();
        JexAdSdk.TrackEvent("ev", new Dictionary<string, object?> { ["s"] = "x", ["n"] = 5L });
        // The Bundle is created and filled before trackEvent is sent, and the type of each value
        // picks the setter: the string goes through putString and the long through putLong.
        Assert.Equal(
            new[] { "new.android.os.Bundle", "android.os.Bundle.putString", "android.os.Bundle.putLong", FakeAdPlugin.EntryClass + ".trackEvent" },
            w.P.Calls.Select(c => c.Target + "." + c.Method));
        Assert.Equal(new object?[] { "n", 5L }, w.P.Calls[2].Args);
    }

    [Theory]
    [InlineData("list")]
    [InlineData("null")]
    public void TrackEventRefusesOtherValuesBeforeSendingAnything(string kind)
    {
        using var w = new AdWorld();
        object? bad = kind == "list" ? new List<int> { 1 } : null;
        // The valid "s" stands before the bad entry, so the empty call list below shows that the
        // values are checked before even the Bundle is created.
        var e = Assert.Throws<ArgumentException>(() => JexAdSdk.TrackEvent("ev", new Dictionary<string, object?> { ["s"] = "x", ["bad"] = bad }));
        // Only the start is compared, because ArgumentException can append the parameter name to
        // its message.
        Assert.StartsWith(JexSdkAndroid.UnsupportedParameterMessage, e.Message);
        Assert.Empty(w.P.Calls);
    }

    [Fact]
    public void TokenHandOverCallsEverySetterInOrderThenBuildsAndSets()
    {
        using var w = new AdWorld();
        JexAdSdk.SetAdjustTokens(new JexAdjustTokens.Builder().TokenOfTop20("t20").Build());
        // Keeps the calls made on the builder object; its construction is recorded under the
        // target "new" and is therefore checked separately as the first call.
        var builder = w.P.Calls.Where(c => c.Target == FakeAdPlugin.TokenBuilderClass).ToList();
        Assert.Equal(new[]
        {
            "tokenOfTop10", "tokenOfTop20", "tokenOfTop30", "tokenOfTop40", "tokenOfTop50", "tokenOfTop60",
            "tokenOfAdImpressionRevenue", "tokenOfTotalAdsRevenue001", "tokenOfTotalAdsRevenueFB", "tokenOfTotalAdsRevenueM",
            "tokenOfTotalAdsRevenueN", "build",
        }, builder.Select(c => c.Method));
        // Setters for tokens that were not given are still called, with null: Top10 was left
        // unset, and only Top20 carries a value.
        Assert.Equal(new object?[] { null }, builder[0].Args);
        Assert.Equal(new object?[] { "t20" }, builder[1].Args);
        Assert.Equal("new", w.P.Calls[0].Target);
        Assert.Equal(new[] { "setAdjustTokens(obj)" }, w.P.Lines());
    }

    [Fact]
    public void TokenMapLeavesOutTheUnnamedAndEmptyTokens()
    {
        var tokens = new JexAdjustTokens.Builder().TokenOfTop30("abc").TokenOfTotalAdsRevenueFb("fb").TokenOfTop10("").Build();
        // Of three tokens set, one remains: Top10 is empty, and the Fb token has no event name to
        // serve as its key.
        Assert.Equal(new[] { new KeyValuePair<string, string>("AdLTV_OneDay_Top30Percent", "abc") }, tokens.GetDic());
        var all = new JexAdjustTokens.Builder().TokenOfTop10("1").TokenOfTop20("2").TokenOfTop30("3").TokenOfTop40("4").TokenOfTop50("5")
            .TokenOfTop60("6").TokenOfAdImpressionRevenue("7").TokenOfTotalAdsRevenue001("8").TokenOfTotalAdsRevenueFb("9")
            .TokenOfTotalAdsRevenueM("10").TokenOfTotalAdsRevenueN("11").Build();
        // Eleven tokens go in and ten keys come out in this order; the value "9", given to the Fb
        // token, is the one missing.
        Assert.Equal(new[]
        {
            JexAdEvents.EventTop10, JexAdEvents.EventTop20, JexAdEvents.EventTop30, JexAdEvents.EventTop40, JexAdEvents.EventTop50,
            JexAdEvents.EventTop60, JexAdEvents.EventADImpressionRevenue, JexAdEvents.EventTotalAdsRevenue,
            JexAdEvents.EventTotalAdsRevenueM, JexAdEvents.EventTotalAdsRevenueN,
        }, all.GetDic().Keys);
        Assert.DoesNotContain("9", all.GetDic().Values);
    }

    [Fact]
    public void FormatSwitchesStartOnAndCanAllBeTurnedOff()
    {
        Assert.True(new JexEnabledAdFormats.Builder().Build() is { IsBannerEnabled: true, IsMRecEnabled: true, IsInterEnabled: true, IsOpenEnabled: true, IsRewardedEnabled: true });
        var off = new JexEnabledAdFormats.Builder().BannerEnabled(false).MRecEnabled(false).InterEnabled(false).RewardedEnabled(false).OpenEnabled(false).Build();
        Assert.False(off.IsAnyEnabled);
        // OpenEnabled is left out on purpose: one format still on is enough for IsAnyEnabled.
        Assert.True(new JexEnabledAdFormats.Builder().BannerEnabled(false).MRecEnabled(false).InterEnabled(false).RewardedEnabled(false).Build().IsAnyEnabled);
    }

    [Fact]
    public void EnableDebugSwitchesTheLogBeforeTellingThePlugin()
    {
        using var w = new AdWorld();
        using var log = new LogCapture();
        // Logging is on for "one" and "two" only. After the switch off even the error level is
        // silent, and since the comparison is exact, EnableDebug itself may not write a prefixed
        // line either.
        JexAdSdk.EnableDebug(true);
        JexLogger.D("one");
        JexLogger.E("two");
        JexAdSdk.EnableDebug(false);
        JexLogger.D("three");
        JexLogger.E("four");
        Assert.Equal(new[] { JexLogger.Prefix + "one", JexLogger.Prefix + "two" }, log.Texts.Where(t => t.StartsWith(JexLogger.Prefix)));
        Assert.Equal(new[] { "enableDebug(true)", "enableDebug(false)" }, w.P.Lines());
    }
}
