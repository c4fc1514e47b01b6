/*
 * Checks how the ad code behaves over JexSdkEditor, the bridge in use when AdWorld is built
 * without the fake plug-in. The tests read the stub's fixed answers, follow an SDK start and its
 * video loads frame by frame, and check that a hook can answer a video request before any start.
 * The last test installs the fake plug-in instead, to see where rewarded readiness comes from. The
 * code under test is reached through static accessors, so the class joins the "World" collection,
 * which xUnit does not run in parallel with itself.
 */
using Pellimar.Tests.Foundation;

namespace Pellimar.Tests.Ads;

[Collection("World")]
public class DesktopStubTests
{
    [Fact]
    public void TheStubAnswersFixedValues()
    {
        using var w = new AdWorld(withPlugin: false);
        var b = JexSdkBridge.Current;
        Assert.IsType<JexSdkEditor>(b);
        // Only the video switch reads on, so the SDK starts for videos alone.
        Assert.True(b.GetRcBool(JexRemoteConfigKeys.AdSdkEnableRewarded, true));
        // The default passed is true, so a false result shows the stub overriding it; numbers and
        // strings below come back as the default sent.
        Assert.False(b.GetRcBool(JexRemoteConfigKeys.AdSdkEnableBanner, true));
        Assert.False(b.GetRcBool(JexRemoteConfigKeys.AdSdkEnableInterstitial, true));
        Assert.False(b.GetRcBool("any", true));
        Assert.Equal(0, b.GetRcInt(JexRemoteConfigKeys.AdSdkMediation, 0));
        Assert.Equal(7, b.GetRcInt("x", 7));
        Assert.Equal("d", b.GetRcString("x", "d"));
        Assert.Equal(2.5, b.GetRcDouble("x", 2.5));
        Assert.False(b.ShowConsentDialog(true));
        Assert.False(b.IsSubjectToGdpr());
        Assert.Equal(Mediation.Max, b.GetMediation());
        Assert.False(b.IsRvReady(AdWorld.MaxRv) || b.IsBannerReady(AdWorld.MaxBanner) || b.IsInterstitialReady(AdWorld.MaxInter)
            || b.IsMRecReady("m") || b.IsOpenAdReady("o"));
        Assert.Equal(-1, JexAdSdk.GetFrequencyOfEvent(CountedEvent.Top10));
        Assert.Equal(0.0, JexAdSdk.GetLtAdValue());
        Assert.False(string.IsNullOrEmpty(JexAdSdk.GetSdkVersion()));
        Assert.False(b.IsLogTaEvent() || b.IsLogFirebaseAdImpressionEvent());
    }

    [Fact]
    public void WithTheStubOnlyVideosStartAndEveryVideoLoadFailsOnTheNextFrame()
    {
        using var w = new AdWorld(withPlugin: false);
        var h = w.Handler;
        var failures = new List<string?>();
        int loaded = 0;
        JexAdHandler.RewardedVideoLoadedFailedCallBack += (_, error) => failures.Add(error);
        JexAdHandler.RewardedVideoLoadedSuccessCallBack += _ => loaded++;

        // Start-up takes two frames: the first delivers the ready message, which begins the video
        // load, and the second delivers that load's failure.
        h.InitSDK(true);
        var formats = h.EnabledAdFormats;
        Assert.True(formats.IsRewardedEnabled);
        Assert.False(formats.IsBannerEnabled || formats.IsMRecEnabled || formats.IsInterEnabled || formats.IsOpenEnabled);
        Assert.NotNull(JexSdkCallbacks.Instance);
        // The answers come as messages, after the call that asked.
        Assert.False(h.Initialized());
        w.Host.RunFrames(1);
        Assert.True(h.Initialized());
        Assert.True(JexAdSdk.IsSdkInitialized());
        Assert.Empty(failures);
        w.Host.RunFrames(1);
        Assert.Equal(new[] { JexSdkEditor.NoVideoError }, failures);
        Assert.Equal(LoadAdStatus.Failed, h.GetStatusBydId(AdWorld.MaxRv));

        // Every later load is answered the same way, one frame on.
        h.TriggerAd(AdType.RewardedVideo.Default, "p");
        // The request has already moved the unit to Loading, while the one failure counted is
        // still the start-up load's.
        Assert.Equal(LoadAdStatus.Loading, h.GetStatusBydId(AdWorld.MaxRv));
        Assert.Single(failures);
        w.Host.RunFrames(1);
        Assert.Equal(2, failures.Count);
        Assert.Equal(0, loaded);
        Assert.False(h.IsAdReady(AdConfig.GetAdData(AdType.RewardedVideo.Default)));

        // The other formats never load; a video show answers false at once.
        h.TriggerAd(AdType.Interstitial.Default, "p");
        h.RequestBanner(AdWorld.MaxBanner, AdPosition.BottomCenter, null);
        Assert.Equal(LoadAdStatus.Idle, h.GetStatusBydId(AdWorld.MaxInter));
        Assert.Equal(LoadAdStatus.Idle, h.GetStatusBydId(AdWorld.MaxBanner));
        var answers = new List<bool>();
        h.ShowAd(AdType.RewardedVideo.Default, "p", answers.Add);
        Assert.Equal(new[] { false }, answers);
        // Two more frames would deliver any late answer; the count staying at 2 shows that neither
        // the disabled formats nor the refused show caused another video failure.
        w.Host.RunFrames(2);
        Assert.Equal(2, failures.Count);
    }

    [Fact]
    public void TheVideoHookAnswersThroughThePolicyOnTheStub()
    {
        using var w = new AdWorld(withPlugin: false);
        var failed = 0;
        var rewards = new List<bool>();
        // The hook's result goes to the reward callback inside the call: no SDK start and no frame
        // is needed.
        AdManager.Instance.RewardedVideoAnswer = _ => true;
        AdManager.Instance.ShowRewardVideo(RewardedVideoType.Hammer, rewards.Add, () => failed++);
        Assert.Equal(0, failed);
        Assert.Equal(new[] { true }, rewards);
    }

    [Fact]
    public void RewardedReadinessOfThePolicyAsksTheSdk()
    {
        using var w = new AdWorld();
        Assert.False(AdManager.Instance.RewardedVideoLoaded(RewardedVideoType.Hammer));
        // Set before Start, because the format switches are read while the SDK starts.
        w.P.Remote[JexRemoteConfigKeys.AdSdkEnableBanner] = false;
        w.Start();
        Assert.True(AdManager.Instance.RewardedVideoLoaded(RewardedVideoType.Hammer));
        // This empties only the plug-in's set and leaves the handler's load status alone, so the
        // false below must come from asking the bridge again.
        w.P.Ready.Clear();
        Assert.False(AdManager.Instance.RewardedVideoLoaded(RewardedVideoType.Hammer));
    }
}
