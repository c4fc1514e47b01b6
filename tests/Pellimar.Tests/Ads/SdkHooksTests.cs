/*
 * Checks the hooks around the ad SDK: when it starts, what is passed to it once ready, and how
 * tracking, consent and remote-config results are acted on. Tests set stored values and gates
 * first, call Init or Started, then send fetch events or native messages and advance time with
 * Run. The SDK can start from a timer or from a successful fetch, so several tests prove that a
 * repeated start repeats the native calls but does not double the listeners.
 */
namespace Pellimar.Tests.Ads;

[Collection("World")]
public class SdkHooksTests
{
    /// <summary>
    /// Counts native start calls, not ready reports, so a second start is seen even when the SDK is
    /// already running.
    /// </summary>
    private static int SdkStarts(AdPolicyWorld w) => w.P.EntryMethods.Count(m => m == "initializeSdkWithMediation");

    private static void Fetched(bool ok) => EventBus.Send(new GEvent_Firebase_RemateConfig_Fetched { Result = ok });

    [Theory]
    [InlineData(3f, true, 1)]   // the fetch starts the SDK; the 5 s timer then does nothing
    [InlineData(8f, true, 2)]   // the timer starts it, the later fetch starts it again with the fetched values
    [InlineData(3f, false, 1)]  // a failed fetch leaves the start to the timer
    public void TheSdkStartsAtFiveSecondsAndOnEverySuccessfulFetchWithOneSetOfListeners(float fetchAt, bool ok, int starts)
    {
        using var w = new AdPolicyWorld();
        // The date is taken from the world's clock, which makes the day count sent by Init exactly
        // 3.
        StatusUtil.InstallDate = w.Clock.Now.AddDays(-3);
        // Past the gate at the fetch, so the interstitial units stay on.
        StatusUtil.HighestClassicLevelIndex = 7;
        w.Ads.Init();
        // Init by itself sends just these settings; the SDK start has to wait for the timer or the
        // fetch.
        Assert.Equal(new[] { "setDayCountSinceInstall(3)", "enableDebug(true)", "setMute(true)" }, w.P.Lines());
        w.Run(fetchAt);
        Fetched(ok);
        // Each row covers 10 s in total, for example 3 + 7 or 8 + 2, so the 5 s timer has come due
        // in all of them.
        w.Run(10f - fetchAt);
        Assert.Equal(starts, SdkStarts(w));
        Assert.True(w.Ads.JexInited);
        // The consent manager starts after every fetch result, with the privacy page.
        Assert.Equal(new[] { "initConsentManager(1, " + GameConfig.URL_Privacy + ")" }, w.P.Lines(c => c.Method == "initConsentManager"));
        // A failed fetch still leads to the consent manager, but is not reported to the plug-in as
        // completed.
        Assert.Equal(ok ? 1 : 0, w.P.EntryMethods.Count(m => m == "onRemoteConfigFetchCompleted"));
        Assert.Equal(starts, w.P.EntryMethods.Count(m => m == "setAdjustTokens"));

        // However often it started, each message is handled once.
        Assert.Single(w.Handler._evInterstitialClosedCallBack!.GetInvocationList());
        Assert.Single(w.Handler._evOnSdkInitSuccessCallBack!.GetInvocationList());
        int answered = 0, closes = 0;
        JexAdHandler.InterstitialClosedCallBack += _ => closes++;
        // One real show confirms the listener counts above: after two starts, a doubled listener
        // would give two answers or two close events.
        w.Ads.ShowInterstitial(InterstitialType.game_enter, () => answered++);
        w.Run(0.5f);
        Assert.Equal((1, 1), (answered, closes));
    }

    [Fact]
    public void WithAdsOffByTheTestSwitchNothingStarts()
    {
        using var w = new AdPolicyWorld();
        TestManager.Instance!.showAd = false;
        w.Ads.Init();
        // Six seconds take the timer past its 5 s. With the fetch and the dialog request below,
        // each route that could reach the plug-in is tried, and none may record a call.
        w.Run(6f);
        Fetched(true);
        w.Ads.ShouldShowConsentDialog(true);
        w.Run(0.1f);
        Assert.Empty(w.P.Entry);
        Assert.False(w.Ads.IsSubjectToGdpr());
        Assert.False(w.Ads.JexInited);
    }

    [Theory]
    [InlineData("u123_rest_more", "u123")]
    [InlineData("whole", "whole")]
    public void TheSdkReadyReportSetsTheUserIdAndRegistersTheRevenueHookOnce(string token, string userId)
    {
        using var w = new AdPolicyWorld();
        StatusUtil.AccountToken = token;
        QuonManager.InitManager();
        // The calls made during the start are kept, because setUserId is among them. The id is the
        // token up to its first underscore, or the whole token when it has none.
        w.Started(clearCalls: false);
        Assert.Equal(new[] { "setUserId(" + userId + ")" }, w.P.Lines(c => c.Method == "setUserId"));
        Assert.True(w.Ads.IsInited);

        // A second start reports ready again: the user id again, but one revenue hook.
        Fetched(true);
        w.Run(0.2f);
        Assert.Equal(2, SdkStarts(w));
        Assert.Equal(2, w.P.EntryMethods.Count(m => m == "setUserId"));
        var seen = new List<(string, double)>();
        RemoteAnalyticsManager.Instance.OnAdRevenueChange = (m, v) => seen.Add((m, v));
        NativeBridge.Deliver(w.World, QuonManager.ObjectName, nameof(QuonManager.OnAdImpressionRevenue), "{\"revenue\":0.01}");
        // Text that is not a record is dropped. The single entry in seen thus proves both this and
        // that the first message was passed on by one hook, with its text unchanged.
        NativeBridge.Deliver(w.World, QuonManager.ObjectName, nameof(QuonManager.OnAdImpressionRevenue), "not a record");
        Assert.Equal(new[] { ("{\"revenue\":0.01}", 0.0) }, seen);
    }

    /// <summary>
    /// The answer must match to the character: a capital letter or a leading space makes it
    /// unknown, and it then changes nothing. Both [true] and [false] end the tracking step, but
    /// only [false] withdraws the user's consent.
    /// </summary>
    [Theory]
    [InlineData("[true]", true, true, GAnalyticKey.ATT_authorized, false)]
    [InlineData("[false]", false, true, GAnalyticKey.ATT_denied, true)]
    [InlineData("[\"show\"]", false, false, GAnalyticKey.ATT_start, false)]
    [InlineData("[\"step1\"]", false, false, null, false)]
    [InlineData("[\"step2\"]", false, false, null, false)]
    [InlineData("[True]", false, false, null, false)]
    [InlineData(" [true]", false, false, null, false)]
    [InlineData("", false, false, null, false)]
    public void TrackingAnswersAreComparedExactly(string answer, bool accepted, bool ends, string? logged, bool withdrawsConsent)
    {
        using var w = new AdPolicyWorld().Started();
        QuonManager.InitManager();
        int ended = 0;
        Action<GEvent_IDFA_End> onEnd = _ => ended++;
        EventBus.Register(onEnd);
        try
        {
            NativeBridge.Deliver(w.World, QuonManager.ObjectName, nameof(QuonManager.EmitTrackingAgreeEvent), answer);
            Assert.Equal(accepted, StatusUtil.ATTAccept);
            Assert.Equal(ends ? 1 : 0, ended);
            Assert.Equal(withdrawsConsent ? new[] { "setHasUserConsent(false)" } : Array.Empty<string>(), w.P.Lines(c => c.Method == "setHasUserConsent"));
            string[] att = { GAnalyticKey.ATT_authorized, GAnalyticKey.ATT_denied, GAnalyticKey.ATT_start };
            // The state changes at once, but the analytics event follows about 5 s later: absent
            // at 4.9 s, present at 5.1 s.
            w.Run(4.9f);
            Assert.DoesNotContain(w.Events, att.Contains);
            w.Run(0.2f);
            Assert.Equal(logged == null ? Array.Empty<string>() : new[] { logged }, w.Events.Where(att.Contains));
        }
        finally { EventBus.UnRegister(onEnd); }
    }

    /// <summary>
    /// In the last row the user is subject to the rules, yet nothing is logged because it is the
    /// second launch.
    /// </summary>
    [Theory]
    [InlineData(1, true, GAnalyticKey.consent_gdpr_yes)]
    [InlineData(1, false, GAnalyticKey.consent_gdpr_no)]
    [InlineData(2, true, null)]
    public void TheConsentOutcomeIsLoggedOnTheFirstLaunchOnly(int launch, bool subject, string? logged)
    {
        using var w = new AdPolicyWorld().Started();
        StatusUtil.LaunchTime = launch;
        // Set before the dismissal is delivered, since the logged outcome follows the plug-in's
        // answer at that point.
        w.P.GdprAnswer = subject;
        Fetched(false);
        w.P.Send(Messages.CallbackTypeConsentDialogDismiss, null);
        w.Run(0.1f);
        string[] consent = { GAnalyticKey.consent_gdpr_yes, GAnalyticKey.consent_gdpr_no };
        Assert.Equal(logged == null ? Array.Empty<string>() : new[] { logged }, w.Events.Where(consent.Contains));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheConsentDialogIsAskedOnTheMainThreadQueueAndRemembersWhenShown(bool shows)
    {
        using var w = new AdPolicyWorld().Started();
        w.P.ConsentDialogShows = shows;
        w.Ads.ShouldShowConsentDialog(true);
        Assert.DoesNotContain("showConsentDialog", w.P.EntryMethods);
        w.Run(0.05f);
        Assert.Equal(new[] { "showConsentDialog(true)" }, w.P.Lines(c => c.Method == "showConsentDialog"));
        // What is remembered is the plug-in's reply on whether the dialog appeared, not the fact
        // that it was asked.
        Assert.Equal(shows, StatusUtil.GDPRShowed);
    }

    /// <summary>
    /// Index 6 switches the interstitials off and 7 leaves them on. At index 7 the banner gate 0,9
    /// switches the banners off, while 0,0 leaves them on. The two gates work independently.
    /// </summary>
    [Theory]
    [InlineData(6, "0,0", true, false)]
    [InlineData(7, "0,0", false, false)]
    [InlineData(7, "0,9", false, true)]
    public void ASuccessfulFetchSwitchesTheUnitsByTheGates(int highestIndex, string bannerGate, bool interOff, bool bannerOff)
    {
        using var w = new AdPolicyWorld();
        StatusUtil.HighestClassicLevelIndex = highestIndex;
        FirebaseService.Instance.SetRemoteValue(GFirebaseKey.Banner_AB_test, bannerGate);
        w.Ads.Init();
        Fetched(true);
        // No time has passed since the fetch, so the switches must be set while the event is
        // handled, before the loads begin. The units of both mediations are switched, whichever is
        // in use.
        foreach (var id in new[] { AdWorld.MaxInter, AdWorld.AdmobInter }) Assert.Equal(interOff, w.Handler.getPlacementDisableStatue(id));
        foreach (var id in new[] { AdWorld.MaxBanner, AdWorld.AdmobBanner }) Assert.Equal(bannerOff, w.Handler.getPlacementDisableStatue(id));
        w.Run(0.1f);
        Assert.Equal(!interOff, w.P.EntryMethods.Contains("loadInterstitial"));
    }
}
