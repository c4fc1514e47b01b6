/*
 * Exercises the level-complete popup: the state of its coin bar, the multiplier under the moving
 * arrow, the payout and coin events of its exits, and the rating prompt after its show clip. The
 * last tests cover the reward popup that follows a payout. Coins, flags, level index and pending
 * reward live in the static StatusUtil, so a test sets what it needs there before Open pushes the
 * panel. Exits are taken through buttons or click handlers, and the host is then run forward so
 * that delayed work can finish.
 */
using Pellimar.Tests.Flow;

namespace Pellimar.Tests.Popups;

[Collection("World")]
public class CompletePopupTests
{
    /// <summary>
    /// Sets the level index before the push, because the panel picks its bar state from it on
    /// opening. It opens without animation and gets one frame before it is handed over.
    /// </summary>
    private static PanelPopComplete Open(FlowWorld w, int classicIndex)
    {
        StatusUtil.CurrentClassicLevelIndex = classicIndex;
        var p = UIController.TopController.PushPanel<PanelPopComplete>(UILevel.PopUI, false)!;
        w.Host.RunFrames(1);
        return p;
    }

    /// <summary>
    /// The bar is locked at index 8 and available at 9. Opening at 9 with the flag set gives Free
    /// and spends the flag; at 8 the flag is kept for later.
    /// </summary>
    [Theory]
    [InlineData(8, true, PanelPopComplete.CoinBarState.Lock, true)]
    [InlineData(9, true, PanelPopComplete.CoinBarState.Free, false)]
    [InlineData(9, false, PanelPopComplete.CoinBarState.Idle, false)]
    [InlineData(40, false, PanelPopComplete.CoinBarState.Idle, false)]
    public void TheBarFollowsTheIndexAndTheFreeFlag(int index, bool freeFlag, PanelPopComplete.CoinBarState state, bool flagAfter)
    {
        using var w = new FlowWorld();
        StatusUtil.FreeCoinBarSymbol = freeFlag;
        var p = Open(w, index);
        Assert.Equal(state, p.BarState);
        Assert.Equal(flagAfter, StatusUtil.FreeCoinBarSymbol);
        bool bar = state != PanelPopComplete.CoinBarState.Lock;
        // The bar and FreeObj exclude each other, and a claim button is active only in its own
        // state, so a locked bar offers neither claim.
        Assert.Equal(bar, p.MultiCoinObj!.ActiveSelf);
        Assert.Equal(!bar, p.FreeObj!.ActiveSelf);
        Assert.Equal(state == PanelPopComplete.CoinBarState.Free, p.BtnFreeClaim!.SceneObject.ActiveSelf);
        Assert.Equal(state == PanelPopComplete.CoinBarState.Idle, p.BtnRvClaim!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheFreeFlagClearsEvenWhenThePlayerLeavesThroughContinue()
    {
        using var w = new FlowWorld();
        var p = Open(w, 12);
        p.OnBtnContinueClick();
        Assert.False(StatusUtil.FreeCoinBarSymbol);
        w.Host.RunSeconds(4f);
        // Asked again after leaving: with the flag spent, the state must be Idle, not a second
        // Free.
        Assert.Equal(PanelPopComplete.CoinBarState.Idle, PanelPopComplete.GetCoinBarState());
    }

    /// <summary>
    /// With a base of 40, the rewards from left to right stand for multipliers of 1, 3, 4, 2 and 1.
    /// Both ends of the bar are tested because a position exactly on the edge must still fall in a
    /// segment.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 40)]
    [InlineData(0.3f, 120)]
    [InlineData(0.5f, 160)]
    [InlineData(0.7f, 80)]
    [InlineData(0.9f, 40)]
    [InlineData(1.0f, 40)]   // the right end is the last segment
    [InlineData(0.0f, 40)]
    public void TheSegmentUnderTheArrowMultipliesTheBase(float at, int reward)
    {
        using var w = new FlowWorld();
        var p = Open(w, 10);
        Assert.Equal(40, p.BaseRewardCount);
        // A running tween would move the arrow off the position set next.
        p.ArrowTween!.Pause();
        p.SetArrowProgress(at);
        Assert.Equal(reward, p.CurReward);
        // Only the segment under the arrow is unmasked.
        int seg = PanelPopComplete.SegmentAt(at * PanelPopComplete.BarWidth, 0, PanelPopComplete.BarWidth);
        // SegmentAt works on a distance along the bar, hence the fraction times BarWidth above;
        // its result is the index of the one inactive mask.
        for (int i = 0; i < 5; i++) Assert.Equal(i != seg, p._objMasks[i]!.ActiveSelf);
    }

    [Fact]
    public void TheFreeClaimPaysTheMultipliedAmountOnceAndSkipsTheBase()
    {
        using var w = new FlowWorld();
        StatusUtil.Coin = 100;
        // Stands for a base reward won but not yet paid. The claim has to clear it without adding
        // it: 100 + 160 = 260, where paying the base too would give 300.
        StatusUtil.PendingCompleteReward = 40;
        var p = Open(w, 10);
        p.ArrowTween!.Pause();
        p.SetArrowProgress(0.5f);
        p.BtnFreeClaim!.Press();
        // A second press and then Continue imitate hasty taps; neither may pay or log again.
        p.BtnFreeClaim.Press();
        p.OnBtnContinueClick();
        Assert.Equal(100 + 160, StatusUtil.Coin);
        Assert.Equal(0, StatusUtil.PendingCompleteReward);
        var get = Assert.Single(w.Events("coins_get"));
        Assert.Equal(160, Convert.ToInt32(get.Parameters!["amount"]));
        Assert.Equal(8, Convert.ToInt32(get.Parameters!["way"]));
    }

    public enum Exit { Next, Continue, FreeClaim, VideoClaim }

    /// <summary>The "coins_get" events of one exit as "way:amount", in order.</summary>
    private static string[] CoinsGot(FlowWorld w) => w.Events("coins_get")
        .Select(e => Convert.ToInt32(e.Parameters!["way"]) + ":" + Convert.ToInt32(e.Parameters!["amount"])).ToArray();

    /// <summary>
    /// The flag in the middle says whether the bar is free. It decides the way logged for the bar's
    /// part, 8 when free and 2 when not, so Continue has a row for both.
    /// </summary>
    public static TheoryData<Exit, bool, string[]> ExitEvents => new()
    {
        // Next and Continue: the base grant (way 1); Continue adds the base under the bar's way.
        { Exit.Next, true, new[] { "1:40" } },
        { Exit.Continue, true, new[] { "1:40", "8:40" } },
        { Exit.Continue, false, new[] { "1:40", "2:40" } },
        // The bar's claims: the multiplied amount under the bar's way, once.
        { Exit.FreeClaim, true, new[] { "8:160" } },
        { Exit.VideoClaim, false, new[] { "2:160" } },
    };

    [Theory]
    [MemberData(nameof(ExitEvents))]
    public void EachExitLogsItsCoinEventsOnce(Exit exit, bool freeBar, string[] events)
    {
        using var w = new FlowWorld();
        StatusUtil.FreeCoinBarSymbol = freeBar;
        // Makes the rewarded video count as watched, which the VideoClaim row needs to be paid.
        AdManager.Instance.RewardedVideoAnswer = _ => true;
        var p = Open(w, 12);
        p.ArrowTween!.Pause();
        p.SetArrowProgress(0.5f);
        // Calls the handlers directly, so a disabled button cannot hide a repeated grant; the
        // second pass must add no event.
        for (int tap = 0; tap < 2; tap++)
        {
            switch (exit)
            {
                case Exit.Next: p.OnBtnNextClick(); break;
                case Exit.Continue: p.OnBtnContinueClick(); break;
                case Exit.FreeClaim: p.OnBtnFreeClaimClick(); break;
                case Exit.VideoClaim: p.OnBtnRVCoinClick(true); break;
            }
        }
        Assert.Equal(events, CoinsGot(w));
        var first = w.Events("coins_get").First().Parameters!;
        // The level just won: one below the level number the level events carry.
        Assert.Equal(12, Convert.ToInt32(first["id"]));
        Assert.Equal(1, Convert.ToInt32(first["type"]));
        // Runs past the coin flight and the change of level to catch an event logged late.
        w.Host.RunSeconds(5f);
        Assert.Equal(events, CoinsGot(w));
    }

    /// <summary>
    /// Next is tried at index 6, where the bar is locked, and the others at 12, where it is
    /// available. The arrow is left running here, so a claim may pay from 40 to 160 and only the
    /// lower bound is fixed.
    /// </summary>
    [Theory]
    [InlineData(Exit.Next, 6, 40)]
    [InlineData(Exit.Continue, 12, 40)]
    [InlineData(Exit.FreeClaim, 12, 40)]
    [InlineData(Exit.VideoClaim, 12, 40)]
    public void EveryExitGrantsCoinsAndStartsTheNextLevelWhenTheCoinsHaveFlown(Exit exit, int index, int atLeast)
    {
        using var w = new FlowWorld();
        // The video button is active only in the Idle state, so its row needs the free flag off.
        StatusUtil.FreeCoinBarSymbol = exit != Exit.VideoClaim;
        w.Play(FlowWorld.Level(FlowWorld.OpenBoard, 100));
        AdManager.Instance.RewardedVideoAnswer = _ => true;
        // Read after the level has started and before the popup opens, so the difference covers
        // the exit alone.
        int coins = StatusUtil.Coin;
        var p = Open(w, index);
        switch (exit)
        {
            case Exit.Next: p.BtnClaim!.Press(); break;
            case Exit.Continue: p.BtnContinue!.Press(); break;
            case Exit.FreeClaim: p.BtnFreeClaim!.Press(); break;
            case Exit.VideoClaim: p.BtnRvClaim!.Press(); break;
        }
        // The coins are already counted when the press returns; the reward popup only shows them
        // flying, and the next level waits for it.
        Assert.True(StatusUtil.Coin - coins >= atLeast);
        Assert.NotNull(UIKit.GetPanel<PanelPopGetProp>());
        w.Host.RunSeconds(5f);
        Assert.Null(UIKit.GetPanel<PanelPopComplete>());
        Assert.Null(UIKit.GetPanel<PanelPopGetProp>());
        Assert.NotNull(UIKit.GetPanel<PanelGame>());
    }

    [Fact]
    public void AVideoThatDoesNotPayOutResumesTheArrowAndPaysNothing()
    {
        using var w = new FlowWorld();
        StatusUtil.FreeCoinBarSymbol = false;
        // The video is answered as not rewarded, so the press must leave the popup open with its
        // arrow moving and the balance unchanged.
        AdManager.Instance.RewardedVideoAnswer = _ => false;
        int coins = StatusUtil.Coin;
        var p = Open(w, 12);
        p.BtnRvClaim!.Press();
        Assert.True(p.ArrowTween!.IsPlaying);
        Assert.Equal(coins, StatusUtil.Coin);
        Assert.NotNull(UIKit.GetPanel<PanelPopComplete>());
        Assert.Null(UIKit.GetPanel<PanelPopGetProp>());
    }

    /// <summary>
    /// The prompt needs a listed level, the current index equal to the highest, and Classic mode.
    /// The first row meets all three and each other row breaks exactly one.
    /// </summary>
    [Theory]
    [InlineData(4, 4, LevelMode.Classic, true)]
    [InlineData(4, 6, LevelMode.Classic, false)]   // not at the front of the road
    [InlineData(5, 5, LevelMode.Classic, false)]   // not a listed level
    [InlineData(4, 4, LevelMode.Hidden, false)]
    public void TheRatingPromptIsQueuedAtTheClipsEndOnlyAtAListedFrontLevel(int current, int highest, LevelMode mode, bool rate)
    {
        using var w = new FlowWorld();
        StatusUtil.HighestClassicLevelIndex = highest;
        StatusUtil.CurrentTravelLevelMode = mode;
        var p = Open(w, current);
        // Until the show clip ends touches are held and nothing else pops up.
        Assert.False(p.ChainStarted);
        Assert.True(UIKit.IsPointBlocked);
        // The extra 0.3 s leaves time for the queued prompt to open after the clip ends.
        w.Host.RunSeconds(PanelPopComplete.ShowClipLength + 0.3f);
        Assert.True(p.ChainStarted);
        Assert.Equal(rate, UIKit.GetPanel<PanelPopRate>() != null);
    }

    [Fact]
    public void TheWonLevelsBaseRewardSurvivesLeavingOnThePopup()
    {
        using var w = new FlowWorld();
        w.Play(FlowWorld.Level(FlowWorld.OpenBoard, 0));
        // Read before the win is registered, so the 40 added later can only be the base reward.
        int coins = StatusUtil.Coin;
        w.Game.CheckGameComplete();
        // Long enough for the popup to open, but no exit is taken, so the reward is still pending
        // when the game restarts.
        w.Host.RunSeconds(0.6f);
        Assert.NotNull(UIKit.GetPanel<PanelPopComplete>());
        Assert.Equal(40, StatusUtil.PendingCompleteReward);
        using var again = FlowWorld.Restart(w);
        Assert.Equal(coins + 40, StatusUtil.Coin);
        Assert.Equal(0, StatusUtil.PendingCompleteReward);
        // A second restart proves that the pending reward was cleared when paid; otherwise the
        // balance would grow by another 40.
        using var third = FlowWorld.Restart(again);
        Assert.Equal(coins + 40, StatusUtil.Coin);
    }

    [Fact]
    public void ASecondRewardPopupKeepsTheFirstOnesCompletion()
    {
        using var w = new FlowWorld();
        int first = 0, second = 0;
        PropManager.Instance.FakeCoin(40, () => first++);
        // Requested with no frame in between, so the second reward arrives before the first has
        // finished. Separate counters show that neither completion is lost or run twice.
        PropManager.Instance.FakeCoin(80, () => second++);
        w.Host.RunSeconds(8f);
        Assert.Equal((1, 1), (first, second));
        Assert.Null(UIKit.GetPanel<PanelPopGetProp>());
    }

    [Fact]
    public void ARewardPopupWithoutEntriesClosesAndRunsItsCompletion()
    {
        using var w = new FlowWorld();
        int done = 0;
        // One request has data without entries and the next has no data at all. Both skip the
        // queue and share a counter, so 2 means that both completions ran.
        PopManager.AppendOrJumpUI<PanelPopGetProp>(new PopPanelData(UILevel.PopUI, true, new PanelPopGetPropData(), () => done++), false);
        PopManager.AppendOrJumpUI<PanelPopGetProp>(new PopPanelData(UILevel.PopUI, true, null, () => done++), false);
        w.Host.RunSeconds(3f);
        Assert.Equal(2, done);
        Assert.Null(UIKit.GetPanel<PanelPopGetProp>());
    }
}
