/*
 * Checks the ad handler from show request to final answer, plus repeated starts, ad removal,
 * banner visibility, consent messages and log output. Show calls go to the fake plug-in at once,
 * while the resulting messages wait for Deliver, so tests can look at the state between the two.
 * The running themes are that a caller is answered once, that each message is handled once however
 * often the SDK was started, and that rewarded videos go on working when other ads are removed.
 */
using Pellimar.Tests.Foundation;

namespace Pellimar.Tests.Ads;

[Collection("World")]
public class ShowAndConsentTests
{
    /// <summary>
    /// With the banner format off, interstitial and rewarded units load during Start instead of
    /// waiting for a banner result, and are ready when this returns. Tests that need a banner pass
    /// true. The switch must be set before Start for this to work.
    /// </summary>
    private static AdWorld Started(bool bannerFirst = false)
    {
        var w = new AdWorld();
        if (!bannerFirst) w.P.Remote[JexRemoteConfigKeys.AdSdkEnableBanner] = false;
        w.Start();
        w.P.ClearCalls();
        return w;
    }

    [Theory]
    [InlineData("rewarded", true)]
    [InlineData("no reward", false)]
    [InlineData("display failed", false)]
    public void ARewardedShowAnswersItsCallerOnce(string outcome, bool rewarded)
    {
        var how = outcome switch { "rewarded" => FakeAdPlugin.Show.Rewarded, "no reward" => FakeAdPlugin.Show.NoReward, _ => FakeAdPlugin.Show.DisplayFailed };
        using var w = Started();
        Assert.Contains(AdWorld.MaxRv, w.P.Ready);
        w.P.Shows[AdWorld.MaxRv] = how;
        // Set after Start, so the first load has succeeded and just the reload after the close
        // fails.
        w.P.LoadFails[AdWorld.MaxRv] = "no fill";
        var answers = new List<bool>();
        w.Handler.ShowAd(AdType.RewardedVideo.Default, "Hammer", answers.Add);
        // Showing is set by the request itself, before any message from the plug-in is delivered.
        Assert.Equal(LoadAdStatus.Showing, w.Handler.GetStatusBydId(AdWorld.MaxRv));
        Assert.Contains("showRv(" + AdWorld.MaxRv + ", Hammer)", w.P.Lines());
        w.P.Deliver();
        Assert.Equal(new[] { rewarded }, answers);
        // Failed either way: the display failed, or the reload after the close found no fill.
        Assert.Equal(LoadAdStatus.Failed, w.Handler.GetStatusBydId(AdWorld.MaxRv));

        // A second close message has nobody left to answer.
        w.P.Send(Messages.CallbackTypeRvClosed, AdWorld.MaxRv);
        w.P.Deliver();
        Assert.Equal(new[] { rewarded }, answers);
        // Both the stored callback and the noted reward are cleared, so neither can leak into the
        // next show.
        Assert.Null(w.Handler._rvRewardedCallBack);
        Assert.False(w.Handler._tempRvRewardedGotten);
    }

    [Fact]
    public void ClosingReloadsAndTheCallbackComesBeforeTheCloseEvent()
    {
        using var w = Started();
        var order = new List<string>();
        // Each listener records the status at its moment, which makes the order of the internal
        // steps visible as well as the order of the calls.
        JexAdHandler.RewardedVideoCloseCallBack += id => order.Add("close:" + w.Handler.GetStatusBydId(id));
        JexAdHandler.RewardedVideoGetRewardCallBack += (id, label, amount) => order.Add("reward:" + label + amount);
        // The reload stays unanswered, so the last status is Loading and not Success.
        w.P.AnswerLoads = false;
        w.Handler.ShowAd(AdType.RewardedVideo.Default, "p", ok => order.Add("callback:" + ok + ":" + w.Handler.GetStatusBydId(AdWorld.MaxRv)));
        w.P.Deliver();
        // The reward is announced first, then the caller is answered while the unit is still
        // Shown, and the close event comes once it is Idle. The reload follows after that event,
        // from Idle, hence its retry flag false.
        Assert.Equal(new[] { "reward:coins1", "callback:True:Shown", "close:Idle" }, order);
        Assert.Equal(LoadAdStatus.Loading, w.Handler.GetStatusBydId(AdWorld.MaxRv));
        Assert.Equal("loadRv(" + AdWorld.MaxRv + ", null, false)", w.P.Lines(c => c.Method == "loadRv").Single());
    }

    [Theory]
    [InlineData("not ready")]
    [InlineData("before the SDK is ready")]
    [InlineData("no kind")]
    [InlineData("a kind without units")]
    public void ARewardedRequestThatShowsNothingAnswersFalseAtOnce(string why)
    {
        using var w = why == "before the SDK is ready" ? new AdWorld() : Started();
        if (why == "not ready") w.P.Ready.Clear();
        using var log = new LogCapture();
        // Debug output has to be on, or the line about the missing initialisation could not be
        // captured.
        JexAdSdk.EnableDebug(true);
        var answers = new List<bool>();
        AdType? kind = why switch
        {
            "no kind" => null,
            "a kind without units" => new AdType.RewardedVideo("Default"),
            _ => AdType.RewardedVideo.Default,
        };
        w.Handler.ShowAd(kind, "p", answers.Add);
        // Nothing was delivered yet: the refusal must come from the call itself, so a caller is
        // never left waiting.
        Assert.Equal(new[] { false }, answers);
        Assert.Null(w.Handler._rvRewardedCallBack);
        Assert.DoesNotContain(w.P.EntryMethods, m => m == "showRv");
        Assert.Equal(why == "before the SDK is ready", log.Texts.Contains(JexLogger.Prefix + JexAdHandler.NotInitializedLine));

        // A close message that comes later has nobody left to answer.
        w.P.Send(Messages.CallbackTypeRvClosed, AdWorld.MaxRv);
        w.P.Deliver();
        Assert.Single(answers);
    }

    [Fact]
    public void AVideoOnScreenKeepsItsCallerWhenASecondRequestFindsNothingReady()
    {
        using var w = Started();
        // Silent leaves the video on screen without sending any messages, so the test decides when
        // the reward and the close arrive.
        w.P.Shows[AdWorld.MaxRv] = FakeAdPlugin.Show.Silent;
        var first = new List<bool>();
        var second = new List<bool>();
        w.Handler.ShowAd(AdType.RewardedVideo.Default, "a", first.Add);
        w.Handler.ShowAd(AdType.RewardedVideo.Default, "b", second.Add);
        // The second request is refused with its own callback. If it replaced the stored one, the
        // first caller would lose the reward.
        Assert.Equal(new[] { false }, second);
        Assert.Empty(first);
        w.P.Send(Messages.CallbackTypeRvRewarded, AdWorld.MaxRv, ("reward_label", "c"), ("reward_amount", 1));
        w.P.Send(Messages.CallbackTypeRvClosed, AdWorld.MaxRv);
        w.P.Send(Messages.CallbackTypeRvClosed, AdWorld.MaxRv);
        w.P.Deliver();
        // The second close adds no answer, and the rewarded first caller gets true although
        // another request was refused in between.
        Assert.Equal(new[] { true }, first);
        Assert.Single(second);
    }

    [Fact]
    public void RepeatedStartsHandleEachMessageOnce()
    {
        using var w = new AdWorld();
        // Without a banner to wait for, the other formats load as soon as the SDK reports ready.
        w.P.Remote[JexRemoteConfigKeys.AdSdkEnableBanner] = false;
        int inits = 0, rvLoaded = 0, interLoaded = 0, consent = 0, dismissed = 0;
        JexAdHandler.OnSdkInitSuccessCallBack += () => inits++;
        JexAdHandler.RewardedVideoLoadedSuccessCallBack += _ => rvLoaded++;
        JexAdHandler.InterstitialLoadedSuccessCallBack += _ => interLoaded++;
        JexAdHandler.ConsentCheckResultCallback += _ => consent++;
        JexAdHandler.ConsentDialogDismissCallback += () => dismissed++;

        // Both starts happen before any answer is delivered, the case in which listeners could be
        // registered twice.
        w.Handler.InitSDK(true);
        w.Handler.InitSDK(true);
        w.Handler.InitConsentManager(GdprTool.GoogleUmp, "https://example.invalid/privacy.html");
        w.Handler.InitConsentManager(GdprTool.GoogleUmp, "https://example.invalid/privacy.html");
        w.P.Deliver();
        // Two native starts and two consent starts: two answers each, each handled once.
        Assert.Equal(2, w.P.EntryMethods.Count(m => m == "initializeSdkWithMediation"));
        Assert.Equal(2, w.P.EntryMethods.Count(m => m == "initConsentManager"));
        Assert.Equal(2, inits);
        Assert.Equal(2, consent);

        // The deliveries above have already raised these counters. The dismissed counter needs no
        // reset, as no dismissal has been sent yet.
        inits = rvLoaded = interLoaded = consent = 0;
        w.P.Send(Messages.CallbackTypeSDKInitialized, null);
        w.P.Send(Messages.CallbackTypeRvLoaded, AdWorld.MaxRv);
        w.P.Send(Messages.CallbackTypeInterstitialLoaded, AdWorld.MaxInter);
        w.P.Send(Messages.CallbackTypeConsentCheckResult, null, ("isSubjectToGDPR", false));
        w.P.Send(Messages.CallbackTypeConsentDialogDismiss, null);
        // Some of these messages can trigger loads. Leaving those unanswered keeps further loaded
        // messages from raising the counts above 1.
        w.P.AnswerLoads = false;
        w.P.Deliver();
        Assert.Equal((1, 1, 1, 1, 1), (inits, rvLoaded, interLoaded, consent, dismissed));
    }

    [Fact]
    public void RemovingAdsIsOneWayAndKeepsRewardedVideos()
    {
        using var w = Started(bannerFirst: true);
        // The banner is shown first so that removal has something on screen to hide; the hide must
        // come before the destroy.
        w.Handler.ShowAd(AdType.Banner.Default, null, null);
        w.P.ClearCalls();

        w.Handler.UpdateRemoveAdStatus();
        Assert.Equal(new[] { "hideBanner(" + AdWorld.MaxBanner + ")", "destroyBanner(" + AdWorld.MaxBanner + ")" }, w.P.Lines());
        Assert.False(w.Handler._enableAd);

        w.P.ClearCalls();
        w.Handler.UpdateRemoveAdStatus();
        // The second call finds ads already off and returns without reaching the plug-in.
        Assert.Empty(w.P.Calls);

        // Nothing is ready and both units are Failed, a state that permits loading, so the removal
        // alone explains why the interstitial does not load.
        w.P.Ready.Clear();
        w.P.AnswerLoads = false;
        w.Handler.SetFailedStatus(AdWorld.MaxInter);
        w.Handler.SetFailedStatus(AdWorld.MaxRv);
        w.Handler.TriggerAd(AdType.Interstitial.Default, null);
        w.Handler.TriggerAd(AdType.RewardedVideo.Default, null);
        Assert.Equal(new[] { "loadRv(" + AdWorld.MaxRv + ", null, true)" }, w.P.Lines(c => c.Method.StartsWith("load")));

        // Interstitial messages are no longer handled; rewarded ones still are.
        w.P.Send(Messages.CallbackTypeInterstitialLoaded, AdWorld.MaxInter);
        w.P.Send(Messages.CallbackTypeRvLoaded, AdWorld.MaxRv);
        w.P.Deliver();
        Assert.Equal(LoadAdStatus.Failed, w.Handler.GetStatusBydId(AdWorld.MaxInter));
        Assert.Equal(LoadAdStatus.Success, w.Handler.GetStatusBydId(AdWorld.MaxRv));

        // A new start with ads on listens again, once.
        int interLoaded = 0;
        JexAdHandler.InterstitialLoadedSuccessCallBack += _ => interLoaded++;
        // Starting twice also checks that listening again does not register twice, since one
        // loaded message must count once.
        w.Handler.InitSDK(true);
        w.Handler.InitSDK(true);
        w.P.Send(Messages.CallbackTypeInterstitialLoaded, AdWorld.MaxInter);
        w.P.Deliver();
        Assert.Equal(1, interLoaded);
    }

    [Fact]
    public void BannerShowsDedupeAndHidesCallNativeOncePerChange()
    {
        using var w = Started(bannerFirst: true);
        var h = w.Handler;
        h.ShowAd(AdType.Banner.Default, "home", null);
        h.ShowAd(AdType.Banner.Default, "home", null);
        // The second request finds the unit marked as shown and sends no native call.
        Assert.Equal(new[] { "showBanner(" + AdWorld.MaxBanner + ", home)" }, w.P.Lines(c => c.Method.StartsWith("show")));
        Assert.True(JexAdHandler._BannerShow[AdWorld.MaxBanner]);

        h.HideAd(AdType.Banner.Default);
        h.HideAd(AdType.Banner.Default);
        h.ShowAd(AdType.Banner.Default, "game", null);
        // Five requests give three native calls: show, hide, show. Repeats of the current state
        // are dropped, and the placement of the last show is used.
        Assert.Equal(new[] { "showBanner(" + AdWorld.MaxBanner + ", home)", "hideBanner(" + AdWorld.MaxBanner + ")", "showBanner(" + AdWorld.MaxBanner + ", game)" },
            w.P.Lines(c => c.Method.StartsWith("show") || c.Method.StartsWith("hide")));

        // Destroying a shown banner leaves it marked shown.
        w.P.ClearCalls();
        h.DestroyAd(AdType.Banner.Default);
        Assert.Equal(LoadAdStatus.Idle, h.GetStatusBydId(AdWorld.MaxBanner));
        // The leftover mark makes this look like a repeated show, so the destroy stays the only
        // recorded call. A hide is needed before the banner can be shown again.
        h.ShowAd(AdType.Banner.Default, "again", null);
        Assert.Equal(new[] { "destroyBanner(" + AdWorld.MaxBanner + ")" }, w.P.Lines());
    }

    [Fact]
    public void HidingABannerNeverShownCallsNativeOnce()
    {
        using var w = new AdWorld();
        // A unit without an entry is not taken as hidden, so the first call goes to the plug-in
        // and stores false; the second finds that entry and stops.
        JexAdHandler.HideBanner("never-shown");
        JexAdHandler.HideBanner("never-shown");
        Assert.Equal(new[] { "hideBanner(never-shown)" }, w.P.Lines());
        Assert.False(JexAdHandler._BannerShow["never-shown"]);
    }

    /// <summary>
    /// Online, a banner that is not ready is loaded and not marked as shown. Offline, the show is
    /// sent anyway and marked, whether the status is Failed or Idle.
    /// </summary>
    [Theory]
    [InlineData(false, LoadAdStatus.Failed, "loadBanner")]
    [InlineData(true, LoadAdStatus.Failed, "showBanner")]
    [InlineData(true, LoadAdStatus.Idle, "showBanner")]
    public void AnUnreadyBannerLoadsOnlineAndShowsOffline(bool offline, LoadAdStatus status, string sent)
    {
        using var w = Started(bannerFirst: true);
        w.P.Ready.Clear();
        // The reachability check is a replaceable delegate, so the offline case needs no real
        // network change.
        w.Handler.IsNetworkReachable = () => !offline;
        w.Handler.SetStatusBydId(AdWorld.MaxBanner, status);
        w.P.ClearCalls();
        w.Handler.ShowAd(AdType.Banner.Default, "p", null);
        Assert.Equal(new[] { sent }, w.P.EntryMethods.Where(m => m is "loadBanner" or "showBanner"));
        // GetValueOrDefault gives false when the unit has no entry, which is the expected outcome
        // of the online row.
        Assert.Equal(offline, JexAdHandler._BannerShow.GetValueOrDefault(AdWorld.MaxBanner));
    }

    [Fact]
    public void AUnitSwitchedOffAfterLoadingStillShowsButDoesNotLoadAgain()
    {
        using var w = Started();
        var h = w.Handler;
        // The unit is already loaded here. The switch is checked when loading and not when
        // showing, so the show goes through, and the unit then stays Idle because its usual reload
        // is refused.
        h.setPlacementDisableStatue(AdWorld.MaxInter, true);
        Assert.True(h.getPlacementDisableStatue(AdWorld.MaxInter));
        h.ShowAd(AdType.Interstitial.Default, "game_enter", null);
        Assert.Contains("showInterstitial(" + AdWorld.MaxInter + ", game_enter)", w.P.Lines());
        w.P.Deliver();
        Assert.Equal(LoadAdStatus.Idle, h.GetStatusBydId(AdWorld.MaxInter));
        Assert.DoesNotContain(w.P.EntryMethods, m => m == "loadInterstitial");
    }

    [Fact]
    public void QueriesAndReportsFollowTheirInitialisationRules()
    {
        using var w = new AdWorld();
        var h = w.Handler;
        // The SDK has not started. Of these calls just the limit report for the interstitial and
        // the rewarded reload setting reach the plug-in. The report for MRec and the refresh,
        // parameter, hide and destroy calls are dropped.
        h.ReportShowAdLimitedByClient(AdType.Interstitial.Default, "Ad not ready", "game_enter");
        h.ReportShowAdLimitedByClient(AdType.MRec.Default, "Ad not ready", "x");
        h.SetRvReloadAfterFailed(AdType.RewardedVideo.Default, true);
        h.EnableAdAutoRefresh(AdType.Banner.Default, false);
        h.SetExtraParameterForMaxAd(AdType.Banner.Default, "k", "v");
        h.HideAd(AdType.Banner.Default);
        h.DestroyAd(AdType.Banner.Default);
        Assert.False(h.IsAdLoaded(AdType.RewardedVideo.Default));
        Assert.False(h.IsAdLoadedOrReady(AdType.RewardedVideo.Default));
        Assert.Equal(new[]
        {
            "reportShowAdLimitedByClient(" + AdWorld.MaxInter + ", game_enter, Ad not ready)",
            "setRVReloadAfterFailed(" + AdWorld.MaxRv + ", true)",
        }, w.P.Lines());

        w.P.Remote[JexRemoteConfigKeys.AdSdkEnableBanner] = false;
        w.Start();
        Assert.True(h.IsAdLoaded(AdType.RewardedVideo.Default));
        // The status says loaded while the plug-in says not ready, and one of the two is enough
        // for true. After the status becomes Failed neither holds, so the answer is false.
        h.SetSuccessStatus(AdWorld.MaxInter);
        w.P.Ready.Remove(AdWorld.MaxInter);
        Assert.True(h.IsAdLoadedOrReady(AdType.Interstitial.Default));
        h.SetFailedStatus(AdWorld.MaxInter);
        Assert.False(h.IsAdLoadedOrReady(AdType.Interstitial.Default));
        Assert.False(h.IsAdLoaded(AdType.MRec.Default));
    }

    [Fact]
    public void DebugLinesNameUnitsWithoutTheirIds()
    {
        using var w = new AdWorld();
        using var log = new LogCapture();
        JexAdSdk.EnableDebug(true);
        // The error text carries a line break, which must come out as a space, so plug-in text
        // cannot start a log line of its own.
        w.P.LoadFails[AdWorld.MaxBanner] = "no fill\nforged line";
        w.Start();
        // The failed banner load has released the waiting formats, so a rewarded video is ready
        // here and produces the reward and revenue lines.
        w.Handler.ShowAd(AdType.RewardedVideo.Default, "p", null);
        w.P.Deliver();
        var lines = log.Texts.Where(t => t.StartsWith(JexLogger.Prefix)).ToList();
        Assert.Contains(JexLogger.Prefix + "Banner_OnAdLoadFailedEvent --- adUnitId:Banner_Default/Max;ErrorInfo:no fill forged line", lines);
        Assert.Contains(JexLogger.Prefix + "Rewarded_OnAdReceivedRewardEvent --- adUnitId:RewardedVideo_Default/Max; Label:coins; Amount:1;", lines);
        Assert.Contains(JexLogger.Prefix + "OnAdRevenuePaidEvent --- adUnitId:RewardedVideo_Default/Max;", lines);
        // This looks at all captured texts, not just the prefixed ones: units may appear by kind
        // and mediation, such as Banner_Default/Max, but not by id.
        Assert.DoesNotContain(log.Texts, t => AdWorld.Ids.Any(t.Contains) || t.Contains('\n'));
    }
}
