/*
 * Checks the game-side policy for rewarded videos: what happens to the caller's two callbacks, the
 * music, the loading overlay, toasts and analytics from request to answer. A test asks for a video
 * through the ad manager, then advances the world's time with Run, which also delivers the
 * plug-in's queued messages. Each request must end in one answer: the reward callback with true or
 * false once a show was attempted, or the failure callback when nothing was shown. Long runs at
 * the end of tests look for a late second answer.
 */
using Engine.Audio;

namespace Pellimar.Tests.Ads;

[Collection("World")]
public class RewardedPolicyTests
{
    /// <summary>
    /// Being a class, it is shared between the callbacks and the test, so answers that arrive
    /// during later Run calls can be read from the object returned earlier.
    /// </summary>
    private sealed class Run
    {
        public readonly List<bool> Rewards = new();
        public int Failed;
    }

    /// <summary>
    /// Music must really be playing first, hence the assertion: otherwise the checks that it pauses
    /// and resumes would prove nothing.
    /// </summary>
    private static AdPolicyWorld AtHomeWithMusic(GameState state = GameState.Home)
    {
        var w = new AdPolicyWorld().Started();
        SoundArt.RegisterAll(w.Ui.Registry);
        Assert.True(AudioSystem.Of(w.World).PlayMusic(SoundArt.Music));
        GameManager.Instance.ChangeState(state);
        return w;
    }

    private static Run Ask(AdPolicyWorld w, RewardedVideoType type = RewardedVideoType.Continue)
    {
        var run = new Run();
        // Rewards records the answer of a show, Failed counts the requests that never led to one.
        // Tests check both, because exactly one of them may be called.
        w.Ads.ShowRewardVideo(type, run.Rewards.Add, () => run.Failed++);
        return run;
    }

    private static bool MusicPaused(AdPolicyWorld w) => AudioSystem.Of(w.World).MusicPaused;

    // A video that is not ready yet and whose loads the plug-in leaves unanswered until told.
    private static void NotReady(AdPolicyWorld w)
    {
        w.P.Ready.Clear();
        w.P.AnswerLoads = false;
        // Failed permits a new load, so the request can send one, and it makes that load carry the
        // retry flag true.
        w.Handler.SetFailedStatus(AdWorld.MaxRv);
    }

    /// <summary>
    /// The Game row shows that the music pause depends on the game state: the video plays and
    /// rewards as at Home, but the music is not paused.
    /// </summary>
    [Theory]
    [InlineData("rewarded", GameState.Home, true)]
    [InlineData("no reward", GameState.Home, false)]
    [InlineData("rewarded", GameState.Game, true)]
    public void AReadyVideoShowsAtOnceAndAnswersOnceWhenItCloses(string outcome, GameState state, bool rewarded)
    {
        using var w = AtHomeWithMusic(state);
        if (outcome == "no reward") w.P.Shows[AdWorld.MaxRv] = FakeAdPlugin.Show.NoReward;
        var run = Ask(w);
        Assert.Contains("showRv(" + AdWorld.MaxRv + ", Continue)", w.P.Lines());
        Assert.True(w.Ads.AddShow);
        Assert.Equal(state == GameState.Home, MusicPaused(w));
        // The show call has gone out, but its messages are still queued, so no answer may come
        // before time advances.
        Assert.Empty(run.Rewards);

        w.Run(0.1f);
        Assert.Equal(new[] { rewarded }, run.Rewards);
        Assert.Equal(0, run.Failed);
        Assert.False(MusicPaused(w));
        // The show flag outlives the answer: it is still set 0.1 s after the request and cleared
        // by 0.4 s.
        Assert.True(w.Ads.AddShow);
        w.Run(0.3f);
        Assert.False(w.Ads.AddShow);
        Assert.True(w.Ads.AdIntervalTimer < 1);
        w.Run(5f);
        Assert.Equal(new[] { rewarded }, run.Rewards);

        var click = w.Sink.Records.Single(r => r.Name == GAnalyticKey.Ad_rewarded_video_click);
        Assert.Equal(GAnalyticKey.RewardedShowLog(RewardedVideoType.Continue), click.Parameters!["placement"]);
    }

    [Fact]
    public void AVideoThatCannotBeShownAnswersFalseOnceClearsTheShowAndResumesTheMusic()
    {
        using var w = AtHomeWithMusic();
        // The attempt pauses the music before the plug-in reports that it cannot display. The
        // answer is then the reward callback with false, not the failure callback, and the show
        // flag is cleared within 0.05 s.
        w.P.Shows[AdWorld.MaxRv] = FakeAdPlugin.Show.DisplayFailed;
        var run = Ask(w);
        Assert.True(MusicPaused(w));
        w.Run(0.05f);
        Assert.Equal(new[] { false }, run.Rewards);
        Assert.Equal(0, run.Failed);
        Assert.False(w.Ads.AddShow);
        Assert.False(MusicPaused(w));
        w.Run(5f);
        Assert.Equal(new[] { false }, run.Rewards);
    }

    [Fact]
    public void AVideoThatLoadsUnderTheOverlayIsShownWithTheRequestsPlacement()
    {
        using var w = AtHomeWithMusic();
        NotReady(w);
        var run = Ask(w, RewardedVideoType.HomeGetHeart);
        Assert.Contains("loadRv(" + AdWorld.MaxRv + ", null, true)", w.P.Lines());
        // A request that finds nothing ready is reported once as limited, with its own placement.
        Assert.Equal(new[] { ((string?)AdWorld.MaxRv, (string?)"HomeGetHeart", (string?)AdManager.LimitNotReady) }, w.Reports());
        Assert.True(ToastManager.Instance.ADLoading!.SceneObject.ActiveInHierarchy);
        // Waiting under the overlay is not a show, so the music goes on.
        Assert.False(MusicPaused(w));

        w.Run(3f);
        // Readiness has to be set before the loaded message is handled, because the show asks the
        // plug-in and not the status table.
        w.P.Ready.Add(AdWorld.MaxRv);
        w.P.Send(Messages.CallbackTypeRvLoaded, AdWorld.MaxRv);
        w.Run(0.05f);
        // The load was sent with a null placement, so HomeGetHeart can come only from the waiting
        // request.
        Assert.Contains("showRv(" + AdWorld.MaxRv + ", HomeGetHeart)", w.P.Lines());
        w.Run(0.1f);
        Assert.Equal(new[] { true }, run.Rewards);
        Assert.Equal(0, run.Failed);
        Assert.False(ToastManager.Instance.ToastShown);
        // This runs past the end of the waiting time, so a timer left over from the request would
        // show up here as a failure.
        w.Run(9f);
        Assert.Equal((1, 0), (run.Rewards.Count, run.Failed));
    }

    [Theory]
    [InlineData("load failed")]
    [InlineData("wait ran out")]
    public void AVideoThatNeverBecomesReadyFailsOnceWithTheNoAdToast(string how)
    {
        using var w = AtHomeWithMusic();
        NotReady(w);
        var run = Ask(w);
        if (how == "load failed")
        {
            w.Run(1f);
            // One second is within the wait, so the request must still be open before the failure
            // message arrives.
            Assert.Equal(0, run.Failed);
            w.P.Send(Messages.CallbackTypeRvLoadFailed, AdWorld.MaxRv, ("error", "no fill"));
            w.Run(0.05f);
        }
        else if (how == "wait ran out") w.Run(8.5f);
        Assert.Equal(1, run.Failed);
        Assert.Empty(run.Rewards);
        Assert.True(ToastManager.Instance.ToastShown);
        Assert.Equal("No video right now", ToastManager.Instance.Toast!.TextContent!.Text);
        Assert.DoesNotContain("showRv", w.P.EntryMethods);
        Assert.False(w.Ads.AddShow);
        Assert.False(MusicPaused(w));
        w.Run(10f);
        Assert.Equal(1, run.Failed);
    }

    [Fact]
    public void ASecondRequestWhileOneWaitsAnswersTheFirstWithFailure()
    {
        using var w = AtHomeWithMusic();
        NotReady(w);
        var first = Ask(w, RewardedVideoType.Hammer);
        w.Run(1f);
        var second = Ask(w, RewardedVideoType.Switch);
        // The first request is failed inside the second call, before any time passes, so the
        // waiting slot holds one request.
        Assert.Equal(1, first.Failed);
        w.P.Ready.Add(AdWorld.MaxRv);
        w.P.Send(Messages.CallbackTypeRvLoaded, AdWorld.MaxRv);
        w.Run(0.2f);
        Assert.Contains("showRv(" + AdWorld.MaxRv + ", Switch)", w.P.Lines());
        Assert.Equal((0, 1), (first.Rewards.Count, second.Rewards.Count));
        // Runs past both waits: the first request's timer must neither fail it again nor hit the
        // second request.
        w.Run(9f);
        Assert.Equal((1, 0), (first.Failed, second.Failed));
    }

    [Fact]
    public void OfflineTheClickIsStillLoggedThenTheNetworkToastAndTheFailureNoLoad()
    {
        using var w = AtHomeWithMusic();
        w.Net.Up = false;
        var run = Ask(w, RewardedVideoType.Hammer);
        // The failure arrives within the call itself, without waiting for a load that could not
        // succeed offline.
        Assert.Equal(1, run.Failed);
        Assert.Contains(GAnalyticKey.Ad_rewarded_video_click, w.Events);
        Assert.Equal("Needs a network", ToastManager.Instance.Toast!.TextContent!.Text);
        Assert.DoesNotContain("loadRv", w.P.EntryMethods);
        Assert.DoesNotContain("showRv", w.P.EntryMethods);
        Assert.Empty(w.Reports());
    }

    [Theory]
    [InlineData("ads removed", true)]
    [InlineData("ads off", false)]
    [InlineData("no placement", false)]
    public void RemovedAdsDoNotStopRewardedVideosButTheTestSwitchDoes(string why, bool shows)
    {
        using var w = AtHomeWithMusic();
        var type = RewardedVideoType.Refresh;
        // The switches are changed after the start, so they must be read when the request is made.
        if (why == "ads removed") StatusUtil.RemoveAd = true;
        if (why == "ads off") TestManager.Instance!.showAd = false;
        if (why == "no placement") type = RewardedVideoType.None;
        var run = Ask(w, type);
        w.Run(0.2f);
        Assert.Equal(shows ? new[] { true } : Array.Empty<bool>(), run.Rewards);
        Assert.Equal(shows ? 0 : 1, run.Failed);
        Assert.Equal(shows, w.P.EntryMethods.Contains("showRv"));
        // Refusals here log no click, unlike an offline request, which logs one before it fails.
        Assert.Equal(shows, w.Events.Contains(GAnalyticKey.Ad_rewarded_video_click));
    }

    [Fact]
    public void TheRewardMessageCountsAnImpressionAndTheLoadedEventReachesTheButtons()
    {
        using var w = AtHomeWithMusic();
        int impressions = 0, loaded = 0;
        RemoteAnalyticsManager.Instance.OnRVImp = () => impressions++;
        Action<GEvent_Ad_Rewarded_Video_Loaded> onLoaded = _ => loaded++;
        // The bus outlives the test, so the listener is removed in the finally block even when an
        // assertion throws.
        EventBus.Register(onLoaded);
        try
        {
            Ask(w);
            w.Run(0.2f);
            Assert.Equal(1, impressions);
            // The close reloads the unit; its answer, success or failure, is announced.
            Assert.Equal(1, loaded);
            w.P.Send(Messages.CallbackTypeRvLoadFailed, AdWorld.MaxRv, ("error", "no fill"));
            w.Run(0.05f);
            Assert.Equal(2, loaded);
        }
        finally { EventBus.UnRegister(onLoaded); }
    }
}
