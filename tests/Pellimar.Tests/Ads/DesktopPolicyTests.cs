using Pellimar.Tests.Startup;

namespace Pellimar.Tests.Ads;

[Collection("World")]
public class DesktopPolicyTests
{
    [Fact]
    public void TheStartedGameReachesTheStubSdkAtFiveSecondsAndRefusesInterstitialsAtOnce()
    {
        using var w = new StartWorld(world => world.Set(new NetworkUtil.Reachability { Up = true }));
        Assert.True(AdManager.Instance.Inited);
        w.Host.RunSeconds(5.2f);
        Assert.True(AdManager.Instance.JexInited);
        // The stand-in starts the SDK for videos only: interstitials never load.
        Assert.True(JexAdHandler.Instance.Initialized());
        Assert.False(JexAdHandler.Instance.EnabledAdFormats.IsInterEnabled);

        StatusUtil.HighestClassicLevelIndex = 7;
        int answered = 0;
        AdManager.Instance.ShowInterstitial(InterstitialType.game_enter, () => answered++);
        Assert.Equal(1, answered);
        Assert.False(AdManager.Instance.AddShow);
    }

    // A request before the SDK start waits for the start's own video load; one after it hears at
    // once. Either way the no-video toast comes through the failed-load event, never the 8 s wait.
    [Theory]
    [InlineData(5.2f, 0f)]
    [InlineData(1f, AdManager.SdkStartDelay - 1f)]
    public void OnTheDesktopAVideoOfferSaysThereIsNoneWithoutWaitingOutTheOverlay(float requestAt, float waitsFor)
    {
        using var w = new StartWorld(world => world.Set(new NetworkUtil.Reachability { Up = true }));
        w.Host.RunSeconds(requestAt);
        int failed = 0;
        var rewards = new List<bool>();
        AdManager.Instance.ShowRewardVideo(RewardedVideoType.AddSpace, rewards.Add, () => failed++);
        var overlay = ToastManager.Instance.ADLoading;
        Assert.NotNull(overlay);
        Assert.True(overlay!.SceneObject.ActiveSelf);
        Assert.Equal(0, failed);

        int frames = 0;
        while (failed == 0 && frames < 1000) { w.Host.RunFrames(1); frames++; }
        Assert.Equal(1, failed);
        Assert.InRange(frames * w.Host.FrameTime, 0f, waitsFor + 3 * w.Host.FrameTime);
        Assert.Empty(rewards);
        Assert.False(overlay.SceneObject.ActiveSelf);
        Assert.True(ToastManager.Instance.ToastShown);
        Assert.Equal(LanguageService.Instance.GetText(GLanguageKey.toast_no_ad), ToastManager.Instance.Toast!.TextContent!.Text);

        // Nothing more follows when the overlay's own wait would have run out.
        w.Host.RunSeconds(ImgCommonLoading.LOADING_MAX_WAITING_TIME + 1f);
        Assert.Equal(1, failed);
    }
}
