/*
 * Checks how the ad handler moves each ad unit between load statuses, and which native load calls
 * that produces. Tests drive a fake world: they set a status or queue a plug-in message, run the
 * handler, then compare the status table with the calls the fake plug-in recorded in order. Queued
 * messages take effect only when Deliver runs, so a status read before it shows the state before
 * the answer. Most setups leave loads unanswered so that Loading stays visible, and clear recorded
 * calls so that only the tested step is compared.
 */
using Pellimar.Tests.Foundation;

namespace Pellimar.Tests.Ads;

[Collection("World")]
public class LoadStateTests
{
    // Started with loads sent but not answered: the banner's first result is still awaited.
    private static AdWorld Started()
    {
        // Answers must be switched off before Start. Otherwise the banner's first load would be
        // answered, and the interstitial and rewarded loads that wait for it would begin on their
        // own.
        var w = new AdWorld();
        w.P.AnswerLoads = false;
        w.Start();
        w.P.ClearCalls();
        return w;
    }

    /// <summary>
    /// Each row gives the status before the request, whether a load goes out, and the retry flag of
    /// the rewarded call. From Failed, for example, the call is loadRv(id, p, true), while from
    /// Idle or Shown the flag is false.
    /// </summary>
    [Theory]
    [InlineData(LoadAdStatus.Idle, true, false)]
    [InlineData(LoadAdStatus.Shown, true, false)]
    [InlineData(LoadAdStatus.Failed, true, true)]
    [InlineData(LoadAdStatus.Loading, false, false)]
    [InlineData(LoadAdStatus.Success, false, false)]
    [InlineData(LoadAdStatus.Showing, false, false)]
    public void LoadersStartOnlyFromIdleShownOrFailed(LoadAdStatus from, bool sent, bool retry)
    {
        using var w = Started();
        var h = w.Handler;
        h.SetStatusBydId(AdWorld.MaxRv, from);
        h.SetStatusBydId(AdWorld.MaxInter, from);
        h.SetStatusBydId(AdWorld.MaxBanner, from);
        h.LoadRewardedVideo(AdWorld.MaxRv, "p");
        h.LoadInterstitial(AdWorld.MaxInter, "p");
        h.RequestBanner(AdWorld.MaxBanner, AdPosition.BottomCenter, "p");

        var expected = sent
            ? new[] { "loadRv(" + AdWorld.MaxRv + ", p, " + (retry ? "true" : "false") + ")", "loadInterstitial(" + AdWorld.MaxInter + ", p)", "loadBanner(" + AdWorld.MaxBanner + ", 0, p)" }
            : Array.Empty<string>();
        Assert.Equal(expected, w.P.Lines());
        // A sent load puts the unit in Loading at once, without an answer from the plug-in. A
        // refused one must leave the status as it was, so a loaded or showing ad is not forgotten.
        var after = sent ? LoadAdStatus.Loading : from;
        Assert.Equal(after, h.GetStatusBydId(AdWorld.MaxRv));
        Assert.Equal(after, h.GetStatusBydId(AdWorld.MaxInter));
        Assert.Equal(after, h.GetStatusBydId(AdWorld.MaxBanner));
    }

    [Theory]
    [InlineData("unit switched off")]
    [InlineData("format switched off")]
    [InlineData("ads disabled")]
    public void GuardsRefuseLoadsButRewardedIgnoresTheAdsSwitch(string guard)
    {
        using var w = new AdWorld();
        w.P.AnswerLoads = false;
        // The remote switches are in place before Start, while the unit switches below are set
        // after it, so the guards are tested at the point where each one takes effect.
        if (guard == "format switched off")
        {
            w.P.Remote[JexRemoteConfigKeys.AdSdkEnableInterstitial] = false;
            w.P.Remote[JexRemoteConfigKeys.AdSdkEnableRewarded] = false;
        }
        w.Start(enableAd: guard != "ads disabled");
        var h = w.Handler;
        if (guard == "unit switched off")
        {
            h.setPlacementDisableStatue(AdWorld.MaxInter, true);
            h.setPlacementDisableStatue(AdWorld.MaxRv, true);
        }
        // Idle is a status that permits loading, so a load missing below is due to the guard and
        // not to a status left over from the start.
        foreach (var id in AdWorld.Ids) h.SetIdleStatus(id);
        w.P.ClearCalls();

        h.TriggerAd(AdType.Interstitial.Default, null);
        h.TriggerAd(AdType.RewardedVideo.Default, null);
        // With ads disabled the rewarded unit still loads, and its flag is false because it starts
        // from Idle. The other two guards stop both formats.
        var expected = guard == "ads disabled" ? new[] { "loadRv(" + AdWorld.MaxRv + ", null, false)" } : Array.Empty<string>();
        Assert.Equal(expected, w.P.Lines(c => c.Method.StartsWith("load")));
        Assert.Equal(LoadAdStatus.Idle, h.GetStatusBydId(AdWorld.MaxInter));
    }

    [Fact]
    public void TriggerSendsNothingWhileLoadingOrLoadedAndNothingWhenReady()
    {
        using var w = Started();
        var h = w.Handler;
        // Request a goes out from Idle and moves the unit to Loading, which stops b; Success stops
        // c. For d the status is Failed, which would permit a load, but the plug-in already
        // reports the unit ready. Requests e and f show that a kind with nothing to load and a
        // null kind are ignored without an exception.
        h.SetIdleStatus(AdWorld.MaxInter);
        h.TriggerAd(AdType.Interstitial.Default, "a");
        h.TriggerAd(AdType.Interstitial.Default, "b");
        h.SetSuccessStatus(AdWorld.MaxInter);
        h.TriggerAd(AdType.Interstitial.Default, "c");
        h.SetFailedStatus(AdWorld.MaxInter);
        w.P.Ready.Add(AdWorld.MaxInter);
        h.TriggerAd(AdType.Interstitial.Default, "d");
        h.TriggerAd(AdType.MRec.Default, "e");
        h.TriggerAd(null, "f");
        Assert.Equal(new[] { "loadInterstitial(" + AdWorld.MaxInter + ", a)" }, w.P.Lines(c => c.Method.StartsWith("load")));
    }

    [Fact]
    public void ReadinessAsksThePluginNotTheStatusTable()
    {
        using var w = Started();
        var h = w.Handler;
        var rv = AdConfig.GetAdData(AdType.RewardedVideo.Default);
        // The two sources are made to disagree in both directions: Success with nothing ready must
        // answer false, and Failed with a ready unit must answer true.
        h.SetSuccessStatus(AdWorld.MaxRv);
        Assert.False(h.IsAdReady(rv));
        h.SetFailedStatus(AdWorld.MaxRv);
        w.P.Ready.Add(AdWorld.MaxRv);
        Assert.True(h.IsAdReady(rv));
        Assert.Contains("isRvReady(" + AdWorld.MaxRv + ")", w.P.Lines());
        Assert.False(h.IsAdReady(null));
    }

    /// <summary>
    /// Columns are the row's description, the message, the status before, the status after, and the
    /// loads expected, with null for none and a bar between several. INTER and RV stand for the
    /// unit ids. Rows that close an ad end in Loading, not Idle, because the unit passes through
    /// Idle and is reloaded during the same delivery.
    /// </summary>
    public static TheoryData<string, string, LoadAdStatus, LoadAdStatus, string?> Messages_ => new()
    {
        { "interstitial loaded", Messages.CallbackTypeInterstitialLoaded, LoadAdStatus.Loading, LoadAdStatus.Success, null },
        { "interstitial load failed", Messages.CallbackTypeInterstitialLoadFailed, LoadAdStatus.Loading, LoadAdStatus.Failed, null },
        { "interstitial displayed", Messages.CallbackTypeInterstitialDisplayed, LoadAdStatus.Showing, LoadAdStatus.Shown, null },
        { "interstitial display failed", Messages.CallbackTypeInterstitialDisplayFailed, LoadAdStatus.Showing, LoadAdStatus.Failed, null },
        { "interstitial opened after display loads the next", Messages.CallbackTypeInterstitialOpened, LoadAdStatus.Shown, LoadAdStatus.Loading, "loadInterstitial(INTER, null)" },
        { "interstitial opened while showing loads nothing", Messages.CallbackTypeInterstitialOpened, LoadAdStatus.Showing, LoadAdStatus.Showing, null },
        { "interstitial closed goes idle and loads", Messages.CallbackTypeInterstitialClosed, LoadAdStatus.Shown, LoadAdStatus.Loading, "loadInterstitial(INTER, null)" },
        { "rewarded loaded", Messages.CallbackTypeRvLoaded, LoadAdStatus.Loading, LoadAdStatus.Success, null },
        { "rewarded load failed", Messages.CallbackTypeRvLoadFailed, LoadAdStatus.Loading, LoadAdStatus.Failed, null },
        { "rewarded displayed", Messages.CallbackTypeRvDisplayed, LoadAdStatus.Showing, LoadAdStatus.Shown, null },
        { "rewarded display failed", Messages.CallbackTypeRvDisplayFailed, LoadAdStatus.Showing, LoadAdStatus.Failed, null },
        { "rewarded closed goes idle and loads", Messages.CallbackTypeRvClosed, LoadAdStatus.Shown, LoadAdStatus.Loading, "loadRv(RV, null, false)" },
        { "banner loaded starts the waiting formats", Messages.CallbackTypeBannerLoaded, LoadAdStatus.Loading, LoadAdStatus.Success, "loadInterstitial(INTER, null)|loadRv(RV, null, false)" },
        { "banner load failed starts the waiting formats", Messages.CallbackTypeBannerLoadFailed, LoadAdStatus.Loading, LoadAdStatus.Failed, "loadInterstitial(INTER, null)|loadRv(RV, null, false)" },
        { "banner clicked changes nothing", Messages.CallbackTypeBannerClicked, LoadAdStatus.Success, LoadAdStatus.Success, null },
    };

    [Theory]
    [MemberData(nameof(Messages_))]
    public void MessagesMoveTheStatus(string what, string type, LoadAdStatus from, LoadAdStatus to, string? load)
    {
        using var w = Started();
        // The unit is picked from the text of the message type, so a message for a format other
        // than interstitial or rewarded falls through to the banner.
        var id = type.Contains("Interstitial") ? AdWorld.MaxInter : type.Contains("Rv") ? AdWorld.MaxRv : AdWorld.MaxBanner;
        w.Handler.SetStatusBydId(id, from);
        w.P.Send(type, id, ("error", "e"));
        w.P.Deliver();
        // Assert.True is used so that a failure prints the row's description together with the
        // status found.
        Assert.True(to == w.Handler.GetStatusBydId(id), what + ": " + w.Handler.GetStatusBydId(id));
        // Replace is case-sensitive, so RV changes the placeholder but not the method name loadRv.
        // It also runs over the interstitial id already inserted, which therefore must not contain
        // RV.
        var expected = load == null ? Array.Empty<string>() : load.Replace("INTER", AdWorld.MaxInter).Replace("RV", AdWorld.MaxRv).Split('|');
        Assert.Equal(expected, w.P.Lines(c => c.Method.StartsWith("load")));
    }

    [Fact]
    public void OpenAdDisplayFailureKeepsItsStatus()
    {
        using var w = Started();
        // Unlike the interstitial and rewarded rows above, a display failure here does not lead to
        // Failed. The error still reaches the listener, and since Showing does not permit loading,
        // the later LoadOpenAd sends nothing.
        w.Handler.SetShowingStatus("open-unit");
        var failed = new List<string?>();
        JexAdHandler.OpenAdPlayFailedCallBack += (id, e) => failed.Add(e);
        w.P.Send(Messages.CallbackTypeOpenAdDisplayFailed, "open-unit", ("error", "x"));
        w.P.Deliver();
        Assert.Equal(LoadAdStatus.Showing, w.Handler.GetStatusBydId("open-unit"));
        Assert.Equal(new string?[] { "x" }, failed);
        w.Handler.LoadOpenAd("open-unit", null);
        Assert.Empty(w.P.Lines(c => c.Method == "loadOpenAd"));
    }

    [Fact]
    public void StatusTableIgnoresEmptyIdsAndAnswersIdleForUnknownOnes()
    {
        using var w = new AdWorld();
        var h = w.Handler;
        h.SetFailedStatus("");
        h.SetFailedStatus(null);
        Assert.Equal(LoadAdStatus.Idle, h.GetStatusBydId(""));
        // An id without an entry reads as Idle, which is also why it counts as needing a load.
        Assert.Equal(LoadAdStatus.Idle, h.GetStatusBydId("never-seen"));
        Assert.True(h.IsNeedToLoadAd("never-seen"));
        Assert.False(h.getPlacementDisableStatue(""));
    }

    [Fact]
    public void ANewMediationDestroysTheOldUnitsThatHaveAStatusAndStartsTheNewOnesIdle()
    {
        using var w = new AdWorld();
        w.P.AnswerLoads = false;
        w.Start();
        Assert.Equal(LoadAdStatus.Loading, w.Handler.GetStatusBydId(AdWorld.MaxBanner));
        // The banner's first result releases the interstitial and rewarded loads. Without it those
        // units would have no status yet and would not be among the destroyed ones.
        w.P.Send(Messages.CallbackTypeBannerLoaded, AdWorld.MaxBanner);
        w.P.Deliver();
        w.P.ClearCalls();

        w.P.Remote[JexRemoteConfigKeys.AdSdkMediation] = 1;
        w.Handler.InitSDK(true);
        // A new start takes back the initialised state until the plug-in's answer is delivered.
        Assert.False(w.Handler.Initialized());
        w.P.Deliver();

        Assert.True(w.Handler.Initialized());
        Assert.Equal(new[] { "destroyBanner(" + AdWorld.MaxBanner + ")", "destroyInterstitial(" + AdWorld.MaxInter + ")", "destroyRv(" + AdWorld.MaxRv + ")" },
            w.P.Lines(c => c.Method.StartsWith("destroy")));
        // The new interstitial and rewarded units wait for the new banner's first result, so just
        // the banner loads and the interstitial still reads Idle.
        Assert.Equal(new[] { "loadBanner(" + AdWorld.AdmobBanner + ", 0, null)" }, w.P.Lines(c => c.Method.StartsWith("load")));
        Assert.Equal(LoadAdStatus.Idle, w.Handler.GetStatusBydId(AdWorld.AdmobInter));
    }

    [Fact]
    public void WithAdsDisabledOnlyRewardedVideosLoadAfterStart()
    {
        using var w = new AdWorld();
        w.P.AnswerLoads = false;
        w.Start(enableAd: false);
        // No banner loads with ads disabled, so the rewarded load does not wait for one.
        Assert.Equal(new[] { "loadRv(" + AdWorld.MaxRv + ", null, false)" }, w.P.Lines(c => c.Method.StartsWith("load")));
        // The message arrives but has no effect on the status, as interstitial messages are not
        // handled while ads are disabled.
        w.P.Send(Messages.CallbackTypeInterstitialLoaded, AdWorld.MaxInter);
        w.P.Deliver();
        Assert.Equal(LoadAdStatus.Idle, w.Handler.GetStatusBydId(AdWorld.MaxInter));
    }
}
