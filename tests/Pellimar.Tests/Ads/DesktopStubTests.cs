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
        Assert.False(b.GetRcBool(JexRemoteConfigKeys.AdSdkEnableRewarded, true));
        Assert.False(b.GetRcBool("any", false));
        Assert.Equal(0, b.GetRcInt(JexRemoteConfigKeys.AdSdkMediation, 0));
        Assert.Equal(7, b.GetRcInt("x", 7));
        Assert.Equal("d", b.GetRcString("x", "d"));
        Assert.Equal(2.5, b.GetRcDouble("x", 2.5));
        Assert.False(b.ShowConsentDialog(true));
        Assert.False(b.IsSubjectToGdpr());
        Assert.False(b.IsSdkInitialized());
        Assert.Equal(Mediation.Max, b.GetMediation());
        Assert.False(b.IsRvReady(AdWorld.MaxRv) || b.IsBannerReady(AdWorld.MaxBanner) || b.IsInterstitialReady(AdWorld.MaxInter)
            || b.IsMRecReady("m") || b.IsOpenAdReady("o"));
        Assert.Equal(-1, JexAdSdk.GetFrequencyOfEvent(CountedEvent.Top10));
        Assert.Equal(0.0, JexAdSdk.GetLtAdValue());
        Assert.False(string.IsNullOrEmpty(JexAdSdk.GetSdkVersion()));
        Assert.False(b.IsLogTaEvent() || b.IsLogFirebaseAdImpressionEvent());
    }

    [Fact]
    public void WithTheStubTheSdkNeverStartsAndRequestsOnlyLog()
    {
        using var w = new AdWorld(withPlugin: false);
        var h = w.Handler;
        h.InitSDK(true);
        Assert.False(h.Initialized());
        Assert.False(h.EnabledAdFormats.IsAnyEnabled);
        Assert.NotNull(JexSdkCallbacks.Instance);

        using var log = new LogCapture();
        JexAdSdk.EnableDebug(true);
        h.TriggerAd(AdType.RewardedVideo.Default, "p");
        Assert.Equal(new[] { JexLogger.Prefix + JexAdHandler.NotInitializedLine }, log.Texts);

        var answers = new List<bool>();
        h.ShowAd(AdType.RewardedVideo.Default, "p", answers.Add);
        Assert.Equal(new[] { false }, answers);
        Assert.False(h.IsAdReady(AdConfig.GetAdData(AdType.RewardedVideo.Default)));

        // Loads and shows reach nothing and raise nothing.
        int events = 0;
        JexAdHandler.RewardedVideoLoadedSuccessCallBack += _ => events++;
        h.LoadRewardedVideo(AdWorld.MaxRv, null);
        w.Host.RunFrames(2);
        Assert.Equal(0, events);

        JexAdSdk.EnableDebug(false);
        h.TriggerAd(AdType.RewardedVideo.Default, "p");
        JexLogger.E("quiet");
        Assert.Equal(2, log.Texts.Count(t => t.StartsWith(JexLogger.Prefix)));
    }

    [Fact]
    public void OnTheStubARewardedRequestWaitsThenFailsOnceAndTheHookAnswersThroughThePolicy()
    {
        using var w = new AdWorld(withPlugin: false);
        w.Host.World.Set(new NetworkUtil.Reachability { Up = true });
        var failed = 0;
        var rewards = new List<bool>();
        AdManager.Instance.ShowRewardVideo(RewardedVideoType.Hammer, rewards.Add, () => failed++);
        Assert.Equal(0, failed);
        w.Host.RunSeconds(8.5f);
        Assert.Equal(1, failed);
        w.Host.RunSeconds(9f);
        Assert.Equal(1, failed);

        AdManager.Instance.RewardedVideoAnswer = _ => true;
        AdManager.Instance.ShowRewardVideo(RewardedVideoType.Hammer, rewards.Add, () => failed++);
        Assert.Equal(1, failed);
        Assert.Equal(new[] { true }, rewards);
    }

    [Fact]
    public void RewardedReadinessOfThePolicyAsksTheSdk()
    {
        using var w = new AdWorld();
        Assert.False(AdManager.Instance.RewardedVideoLoaded(RewardedVideoType.Hammer));
        w.P.Remote[JexRemoteConfigKeys.AdSdkEnableBanner] = false;
        w.Start();
        Assert.True(AdManager.Instance.RewardedVideoLoaded(RewardedVideoType.Hammer));
        w.P.Ready.Clear();
        Assert.False(AdManager.Instance.RewardedVideoLoaded(RewardedVideoType.Hammer));
    }
}
