/*
 * Pins down when AdManager shows an interstitial and when it calls the requester back. Each test
 * begins in a started world with a loaded ad, makes requests through ShowInterstitial, then
 * advances time with Run so that queued plug-in messages and delays take effect. A refused request
 * is answered inside the call, while a shown or failed ad is answered only after a short delay.
 * The tests read the outcome from the callback count, the fake plug-in's recorded calls and the
 * limitation reports.
 */
namespace Pellimar.Tests.Ads;

[Collection("World")]
public class InterstitialPolicyTests
{
    /// <summary>
    /// Gives a started world whose interstitial has loaded, so a later refusal comes from what the
    /// test changed. Index 7 passes the level gate in force by default, and index 0 does not. The
    /// caller disposes the world.
    /// </summary>
    private static AdPolicyWorld Ready(int highestIndex = 7)
    {
        var w = new AdPolicyWorld().Started();
        StatusUtil.HighestClassicLevelIndex = highestIndex;
        Assert.Contains(AdWorld.MaxInter, w.P.Ready);
        return w;
    }

    [Fact]
    public void TheIntervalLetsTheFirstAdPassHoldsTheNextAndALoadFailureRestartsIt()
    {
        using var w = Ready();
        // The timer starts at or above the opening interval, which is why the first request needs
        // no wait.
        Assert.True(w.Ads.AdIntervalTimer >= AdManager.StartIntervalSeconds);
        int answered = 0;
        w.Ads.ShowInterstitial(InterstitialType.game_enter, () => answered++);
        Assert.Contains("showInterstitial(" + AdWorld.MaxInter + ", game_enter)", w.P.Lines());
        Assert.True(w.Ads.AddShow);
        w.Run(0.5f);
        Assert.Equal(1, answered);
        Assert.False(w.Ads.AddShow);
        Assert.Empty(w.Reports());

        // About 10.5 s after the first request the interval still holds; the further 11 s below
        // bring it to about 21.5 s, which is enough.
        w.Run(10f);
        // Drops the first show from the record, so the check that nothing was shown sees only the
        // second request.
        w.P.ClearCalls();
        w.Ads.ShowInterstitial(InterstitialType.game_done, () => answered++);
        Assert.Equal(2, answered);
        Assert.Equal(new[] { (AdWorld.MaxInter, "game_done", AdManager.LimitOnInterval) }, w.Reports().Select(r => (r.Item1!, r.Item2!, r.Item3!)));
        Assert.DoesNotContain("showInterstitial", w.P.EntryMethods);

        w.Run(11f);
        w.Ads.ShowInterstitial(InterstitialType.game_retry, () => answered++);
        Assert.Contains("showInterstitial(" + AdWorld.MaxInter + ", game_retry)", w.P.Lines());
        w.Run(0.5f);
        Assert.Equal(3, answered);

        // A load that fails restarts the interval 0.3 s later although nothing was shown.
        w.Run(30f);
        float before = w.Ads.AdIntervalTimer;
        Assert.True(before >= 30);
        w.P.Send(Messages.CallbackTypeInterstitialLoadFailed, AdWorld.MaxInter, ("error", "no fill"));
        w.Run(0.1f);
        // After 0.1 s the timer is still counting up; by 0.4 s it has restarted and reads under 1.
        Assert.True(w.Ads.AdIntervalTimer >= before);
        w.Run(0.3f);
        Assert.True(w.Ads.AdIntervalTimer < 1);
    }

    /// <summary>
    /// The gate reads "days,index", and both minimums are inclusive: with "0,7" index 6 is refused
    /// and 7 passes, with "2,0" one day is refused and two pass.
    /// </summary>
    [Theory]
    [InlineData("0,7", 6, 0, false)]
    [InlineData("0,7", 7, 0, true)]
    [InlineData("3", 0, 0, true)]      // one number: no restriction
    [InlineData("x,y", 0, 0, true)]    // not integers: no restriction
    [InlineData("", 0, 0, true)]
    [InlineData("2,0", 0, 1, false)]   // installed yesterday
    [InlineData("2,0", 0, 2, true)]
    public void TheRemoteGateComparesInstallDaysAndTheLevelIndex(string gate, int highestIndex, int installedDaysAgo, bool passes)
    {
        using var w = Ready(highestIndex);
        FirebaseService.Instance.SetRemoteValue(GFirebaseKey.interstitial_abtest_group, gate);
        // Installing at 23:00 makes the day count follow calendar dates: an install late yesterday
        // counts as 1 even when fewer than 24 hours have gone by.
        StatusUtil.InstallDate = w.Clock.Now.Date.AddDays(-installedDaysAgo).AddHours(23);
        Assert.Equal(installedDaysAgo, w.Ads.InstallDays);
        Assert.Equal(passes, w.Ads.CouldShowInterstitialFireBaseConfig());
        int answered = 0;
        w.Ads.ShowInterstitial(InterstitialType.game_enter, () => answered++);
        Assert.Equal(passes ? 0 : 1, answered);
        // A gate refusal is reported with the same limitation as an interval refusal.
        Assert.Equal(passes ? Array.Empty<string>() : new[] { AdManager.LimitOnInterval }, w.Reports().Select(r => r.Item3!));
        w.Run(0.5f);
        Assert.Equal(1, answered);
    }

    /// <summary>
    /// atOnce means the callback runs inside ShowInterstitial; a null limitation means that the
    /// request leaves no report, as with a missing placement or ads switched off.
    /// </summary>
    [Theory]
    [InlineData("no placement", true, null)]
    [InlineData("ads removed", true, null)]
    [InlineData("ads off", true, null)]
    [InlineData("gate", true, AdManager.LimitOnInterval)]
    [InlineData("not ready", true, AdManager.LimitNotReady)]
    [InlineData("shown and closed", false, null)]
    [InlineData("display failure", false, null)]
    [InlineData("load failure while showing", false, null)]
    public void EveryRequestIsAnsweredExactlyOnce(string path, bool atOnce, string? limitation)
    {
        using var w = Ready();
        var type = InterstitialType.game_enter;
        switch (path)
        {
            case "no placement": type = InterstitialType.None; break;
            case "ads removed": StatusUtil.RemoveAd = true; break;
            case "ads off": TestManager.Instance!.showAd = false; break;
            case "gate": StatusUtil.HighestClassicLevelIndex = 0; break;
            // The start-up load succeeded, so both the plug-in's ready set and the handler's
            // status are undone; with AnswerLoads off, a load begun by the request gets no answer.
            case "not ready": w.P.Ready.Clear(); w.Handler.SetFailedStatus(AdWorld.MaxInter); w.P.AnswerLoads = false; break;
            case "display failure": w.P.Shows[AdWorld.MaxInter] = FakeAdPlugin.Show.DisplayFailed; break;
            // Silent sends no message after the show call, so the ad counts as on screen until the
            // test sends the close itself.
            case "load failure while showing": w.P.Shows[AdWorld.MaxInter] = FakeAdPlugin.Show.Silent; break;
        }
        int answered = 0;
        w.Ads.ShowInterstitial(type, () => answered++);
        Assert.Equal(atOnce ? 1 : 0, answered);
        Assert.Equal(limitation == null ? Array.Empty<string>() : new[] { limitation }, w.Reports().Select(r => r.Item3!));
        if (path == "not ready") Assert.Contains("loadInterstitial", w.P.EntryMethods);
        if (path == "load failure while showing")
        {
            // The next unit's load fails while this ad is on screen: its caller waits for the close.
            w.P.Send(Messages.CallbackTypeInterstitialLoadFailed, AdWorld.MaxInter, ("error", "no fill"));
            w.Run(1f);
            Assert.Equal(0, answered);
            Assert.True(w.Ads.AddShow);
            w.P.Send(Messages.CallbackTypeInterstitialClosed, AdWorld.MaxInter);
        }
        // The delayed paths are still unanswered 0.1 s after the ad ends and answered by 0.5 s, so
        // the after-ad delay lies between the two.
        w.Run(0.1f);
        Assert.Equal(atOnce ? 1 : 0, answered);
        w.Run(0.4f);
        Assert.Equal(1, answered);
        Assert.False(w.Ads.AddShow);
        Assert.Equal(InterstitialType.None, w.Ads.NowInterstitialType);
        // Leaves time for a leftover timer or message to call back a second time, which would
        // break the exactly-once rule.
        w.Run(5f);
        Assert.Equal(1, answered);
    }

    [Fact]
    public void ARequestWhileOneShowsIsAnsweredAtOnceAndTheFirstCallerStillHearsBack()
    {
        using var w = Ready();
        w.P.Shows[AdWorld.MaxInter] = FakeAdPlugin.Show.Silent;
        var answers = new List<string>();
        w.Ads.ShowInterstitial(InterstitialType.game_enter, () => answers.Add("enter"));
        w.Run(0.2f);
        w.Ads.ShowInterstitial(InterstitialType.game_retry, () => answers.Add("retry"));
        Assert.Equal(new[] { "retry" }, answers);
        // The refused request must not replace the current placement, which still belongs to the
        // ad on screen.
        Assert.Equal(InterstitialType.game_enter, w.Ads.NowInterstitialType);
        Assert.Single(w.P.Lines(c => c.Method == "showInterstitial"));

        w.P.Send(Messages.CallbackTypeInterstitialClosed, AdWorld.MaxInter);
        w.Run(0.1f);
        // Still inside the after-ad delay: a new request is answered at once too.
        w.Ads.ShowInterstitial(InterstitialType.game_done, () => answers.Add("done"));
        w.Run(0.4f);
        // "enter" asked first but hears last, because its answer waits for the close and the delay
        // after it, while the other two are refused inside their calls.
        Assert.Equal(new[] { "retry", "done", "enter" }, answers);
        Assert.Equal(InterstitialType.None, w.Ads.NowInterstitialType);
    }

    [Fact]
    public void AShownInterstitialCountsAnImpressionForTheThresholdEvents()
    {
        using var w = Ready();
        int impressions = 0;
        RemoteAnalyticsManager.Instance.OnInterImp = () => impressions++;
        // A null callback is accepted; the impression is counted once the queued show messages are
        // delivered during Run.
        w.Ads.ShowInterstitial(InterstitialType.game_enter, null);
        w.Run(0.5f);
        Assert.Equal(1, impressions);
    }
}
