/*
 * Checks the order in which the ad handler calls the plugin at start: the remote switches, the
 * mediation style, the SDK start, and then the loads. Each test builds its own AdWorld, sets what
 * must hold before the start, and compares the calls recorded in w.P with an exact list. Where
 * AnswerLoads is false, load results come from the test itself, queued with Send and handed over
 * by Deliver.
 */
using Pellimar.Tests.Foundation;

namespace Pellimar.Tests.Ads;

[Collection("World")]
public class StartOrderTests
{
    [Fact]
    public void StartReadsTheSwitchesThenTheMediationThenStartsThePlugin()
    {
        using var w = new AdWorld();
        w.Handler.InitSDK(true);
        Assert.Equal(new[]
        {
            "getRcBool(adsdk_enable_banner, true)", "getRcBool(adsdk_enable_mrec, true)", "getRcBool(adsdk_enable_interstitial, true)",
            "getRcBool(adsdk_enable_rewarded, true)", "getRcBool(adsdk_enable_open_ads, true)",
            "getRcInt(ad_md_style, 0)", "initializeSdkWithMediation(0)",
        }, w.P.Lines());
        // Asking the plugin to start is not enough: no answer has been delivered yet, so the
        // handler does not count as initialized.
        Assert.False(w.Handler.Initialized());
    }

    [Fact]
    public void WithTheBannerOnNothingElseLoadsBeforeTheFirstBannerResult()
    {
        using var w = new AdWorld();
        w.P.AnswerLoads = false;
        var raised = new List<string>();
        // The lambda notes which loads had been requested when the event was raised, so
        // "init:loadBanner" proves that the banner load comes before the event.
        JexAdHandler.OnSdkInitSuccessCallBack += () => raised.Add("init:" + string.Join(",", w.P.EntryMethods.Where(m => m.StartsWith("load"))));
        w.Start();
        Assert.Equal(new[] { "init:loadBanner" }, raised);
        Assert.Equal(new[] { "loadBanner" }, w.P.EntryMethods.Where(m => m.StartsWith("load")));

        // A failure counts as a banner result too, and it releases the interstitial and then the
        // rewarded load.
        w.P.Send(Messages.CallbackTypeBannerLoadFailed, AdWorld.MaxBanner, ("error", null));
        w.P.Deliver();
        Assert.Equal(new[] { "loadBanner", "loadInterstitial", "loadRv" }, w.P.EntryMethods.Where(m => m.StartsWith("load")));

        // A later banner success must not release them again, so the count stays at three.
        w.P.Send(Messages.CallbackTypeBannerLoaded, AdWorld.MaxBanner);
        w.P.Deliver();
        Assert.Equal(3, w.P.EntryMethods.Count(m => m.StartsWith("load")));
    }

    [Theory]
    [InlineData("banner format off")]
    [InlineData("banner unit switched off")]
    public void WithoutABannerTheInterstitialAndThenTheRewardedLoadAtOnce(string why)
    {
        using var w = new AdWorld();
        w.P.AnswerLoads = false;
        if (why == "banner format off") w.P.Remote[JexRemoteConfigKeys.AdSdkEnableBanner] = false;
        else w.Handler.setPlacementDisableStatue(AdWorld.MaxBanner, true);
        w.Start();
        Assert.Equal(new[] { "loadInterstitial(" + AdWorld.MaxInter + ", null)", "loadRv(" + AdWorld.MaxRv + ", null, false)" },
            w.P.Lines(c => c.Method.StartsWith("load")));
    }

    [Fact]
    public void WithEverySwitchOffTheStartStopsAfterAttachingListeners()
    {
        using var w = new AdWorld();
        foreach (var k in new[] { JexRemoteConfigKeys.AdSdkEnableBanner, JexRemoteConfigKeys.AdSdkEnableMRec, JexRemoteConfigKeys.AdSdkEnableInterstitial,
                     JexRemoteConfigKeys.AdSdkEnableRewarded, JexRemoteConfigKeys.AdSdkEnableOpen })
            w.P.Remote[k] = false;
        w.Handler.InitSDK(true);
        // Five switch reads and nothing more: neither the mediation style nor the plugin start is
        // asked for.
        Assert.Equal(5, w.P.Lines().Count);
        Assert.All(w.P.EntryMethods, m => Assert.Equal("getRcBool", m));
        Assert.False(w.Handler.EnabledAdFormats.IsAnyEnabled);

        // The listeners are attached: a rewarded message still moves its status.
        w.P.Send(Messages.CallbackTypeRvLoaded, AdWorld.MaxRv);
        w.P.Deliver();
        Assert.Equal(LoadAdStatus.Success, w.Handler.GetStatusBydId(AdWorld.MaxRv));
        Assert.False(w.Handler.Initialized());
    }
}
