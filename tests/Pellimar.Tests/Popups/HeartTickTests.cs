/*
 * Checks how the heart button turns elapsed time into hearts, a countdown text and a state. Tests
 * that need the button build a FlowWorld first, write the heart count and the last underfill date
 * into the static StatusUtil, call RefreshState so the button picks its state from them, and then
 * drive it with OnSecondUpdate or by moving TimeService's clock. One heart refills per twenty
 * minutes, up to five. Button, status and clock are reached through statics, so the class joins
 * the "World" collection, whose test classes xUnit does not run in parallel.
 */
using Pellimar.Tests.Flow;
using Pellimar.Tests.Widgets;

namespace Pellimar.Tests.Popups;

[Collection("World")]
public class HeartTickTests
{
    /// <summary>
    /// Looked up again on each use, so a test gets the button of the world it has just built;
    /// reading it before PropManager has a button yields null.
    /// </summary>
    private static BtnHeart Heart => PropManager.Instance.BtnHeart!;
    private static DateTime Now => TimeService.Instance.StandardTime;

    /// <summary>
    /// Forty-five minutes hold two whole refills of twenty, so 3 hearts become 5 and five minutes
    /// are left over. The underfill date moves forward by forty minutes instead of jumping to now,
    /// which keeps those five minutes and leaves 15:00 on the clock.
    /// </summary>
    [Fact]
    public void ThreeHeartsAfterFortyFiveMinutesBecomeFiveThenFull()
    {
        using var w = new FlowWorld();
        StatusUtil.Heart = 3;
        StatusUtil.LAST_UNDERFILL_HEART_DATE = Now.AddMinutes(-45);
        Heart.RefreshState();
        Assert.True(Heart.IsState(BtnHeart.State.Recovering));
        Heart.OnSecondUpdate();
        Assert.Equal(5, StatusUtil.Heart);
        Assert.Equal("15:00", Heart.ClockTimerStr);
        Assert.Equal(Now.AddMinutes(-5), StatusUtil.LAST_UNDERFILL_HEART_DATE);
        // The tick that grants the fifth heart still shows the countdown; the next one finds the
        // hearts full and changes state and text.
        Heart.OnSecondUpdate();
        Assert.True(Heart.IsState(BtnHeart.State.Full));
        Assert.Equal(LanguageService.Instance.GetText(GLanguageKey.heart_full), Heart.ClockTimerStr);
    }

    /// <summary>
    /// Pins the boundary: a refill is due only once more than twenty minutes have passed. At
    /// exactly twenty the clock reads 00:00 with 2 hearts; one second later the third heart arrives
    /// and the next wait already reads 19:59.
    /// </summary>
    [Fact]
    public void ExactlyTwentyMinutesShowZeroAndTheHeartComesOnTheNextTick()
    {
        using var w = new FlowWorld();
        StatusUtil.Heart = 2;
        StatusUtil.LAST_UNDERFILL_HEART_DATE = Now.AddMinutes(-20);
        Heart.RefreshState();
        Heart.OnSecondUpdate();
        Assert.Equal(2, StatusUtil.Heart);
        Assert.Equal("00:00", Heart.ClockTimerStr);
        TimeService.Instance.AppendStandardTime(TimeSpan.FromSeconds(1));
        Heart.OnSecondUpdate();
        Assert.Equal(3, StatusUtil.Heart);
        Assert.Equal("19:59", Heart.ClockTimerStr);
    }

    /// <summary>
    /// Hours appear only when there is at least one, without a leading zero, and do not wrap into
    /// days: 26 * 3600 seconds read 26:00:00. Minutes keep two digits, so 309 seconds read 05:09.
    /// </summary>
    [Theory]
    [InlineData(2 * 3600 + 5 * 60 + 9, "2:05:09")]
    [InlineData(59 * 60 + 59, "59:59")]
    [InlineData(5 * 60 + 9, "05:09")]
    [InlineData(26 * 3600, "26:00:00")]
    [InlineData(0, "00:00")]
    public void CountdownsReadMinutesAndSecondsWithWholeHoursInFront(int seconds, string text) =>
        Assert.Equal(text, BtnHeart.FormatCountdown(TimeSpan.FromSeconds(seconds)));

    /// <summary>
    /// While unlimited lives run, the three days of overdue refills stay ungranted and the count
    /// remains 1. Moving three hours on passes the 2:05:09 that were left, and a single tick then
    /// raises the expiry event once, grants the overdue hearts capped at five and lands in Full.
    /// </summary>
    [Fact]
    public void UnlimitedLivesCountDownAndTheirEndAddsOverdueHeartsUpToFive()
    {
        using var w = new FlowWorld();
        StatusUtil.Heart = 1;
        StatusUtil.LAST_UNDERFILL_HEART_DATE = Now.AddDays(-3);
        StatusUtil.INFINITE_HEART_EXPIRE_TIME = Now.AddSeconds(2 * 3600 + 5 * 60 + 9);
        Heart.RefreshState();
        Heart.OnSecondUpdate();
        Assert.True(Heart.IsState(BtnHeart.State.InfiniteCountDown));
        Assert.Equal("2:05:09", Heart.ClockTimerStr);
        Assert.Equal(1, StatusUtil.Heart);
        int expired = 0;
        EventBus.Register<GEvent_Infinitie_Heart_Expire>(_ => expired++);
        TimeService.Instance.AppendStandardTime(TimeSpan.FromHours(3));
        Heart.OnSecondUpdate();
        Assert.Equal(1, expired);
        Assert.Equal(5, StatusUtil.Heart);
        Assert.True(Heart.IsState(BtnHeart.State.Full));
    }

    /// <summary>
    /// Two hearts would allow a spend to show. None does, because play puts the button in its
    /// infinite state although the test sets no expiry time itself.
    /// </summary>
    [Fact]
    public void StartingAndRestartingSpendNoHeart()
    {
        using var w = new FlowWorld();
        StatusUtil.Heart = 2;
        StatusUtil.LAST_UNDERFILL_HEART_DATE = Now;
        w.Play(FlowWorld.Level(FlowWorld.OpenBoard, 100));
        w.Game.StartGame(true);
        Assert.True(BtnHeart.IsInfiniteState);
        Assert.Equal(2, StatusUtil.Heart);
        Assert.Empty(w.Events("heart_losed"));
    }

    [Fact]
    public void AHeartLandingShowsItsCountAndHoldsTheRefillFromThenOn()
    {
        using var w = new FlowWorld();
        StatusUtil.Heart = 2;
        StatusUtil.LAST_UNDERFILL_HEART_DATE = Now.AddMinutes(-5);
        Heart.RefreshState();
        Heart.OnSecondUpdate();
        Assert.Equal("15:00", Heart.ClockTimerStr);

        // The landing writes the number it is given straight to the label, so 4 is shown while the
        // stored count is still 2, and it sets RefreshLock, which makes later ticks leave both
        // alone.
        Heart.OnFlyHeartAnimState(4);
        Assert.Equal("4", Heart.TxtHeartCount!.Text);
        Assert.True(Heart.RefreshLock);
        // A heart falls due, but the held button neither grants it nor moves its clock.
        StatusUtil.LAST_UNDERFILL_HEART_DATE = Now.AddMinutes(-35);
        Heart.OnSecondUpdate();
        Assert.Equal(2, StatusUtil.Heart);
        Assert.Equal("4", Heart.TxtHeartCount.Text);
    }

    [Fact]
    public void TheFullTextIsFetchedOnceAndAgainInANewLanguage()
    {
        using var w = new FlowWorld();
        StatusUtil.Heart = 5;
        Heart.RefreshState();
        Assert.True(Heart.IsState(BtnHeart.State.Full));
        Assert.Equal("Full", Heart.LifeFullStr);
        Assert.Equal("Full", Heart.TxtRecoverCountDown!.Text);
        // Assert.Same compares references, so two reads must return the one cached string, not
        // merely equal texts.
        Assert.Same(Heart.LifeFullStr, Heart.LifeFullStr);

        // The cached text must not outlive the language: RefreshState after the switch has to
        // fetch it anew.
        TextFit.Speak(GLanguage.German);
        Heart.RefreshState();
        Assert.Equal(LanguageService.Instance.GetText(GLanguageKey.heart_full), Heart.TxtRecoverCountDown.Text);
        Assert.NotEqual("Full", Heart.TxtRecoverCountDown.Text);
    }

    // hearts, minutes since the last underfill, minutes of unlimited lives left (0: none), how the
    // clock moves and by how many minutes; then the state, clock text, hearts and expiry events at once
    public static TheoryData<int, int, int, string, int, BtnHeart.State, string, int, int> ClockMoves => new()
    {
        { 1, 3 * 24 * 60, 10, "refocus", 60, BtnHeart.State.Full, "Full", 5, 1 },
        { 1, 0, 10, "set", -120, BtnHeart.State.InfiniteCountDown, "2:10:00", 1, 0 },
        { 2, 5, 0, "set", 10, BtnHeart.State.Recovering, "05:00", 2, 0 },
        { 5, 0, 0, "refocus", 90, BtnHeart.State.Full, "Full", 5, 0 },
    };

    /// <summary>
    /// No OnSecondUpdate is called here, so the button has to react to the clock change itself. In
    /// the second row the clock goes back 120 minutes with 10 unlimited minutes left, giving 130
    /// minutes, or 2:10:00; in the third, 5 + 10 minutes of waiting leave 05:00.
    /// </summary>
    [Theory]
    [MemberData(nameof(ClockMoves))]
    public void TheButtonFollowsTheClockAtOnceWhenItsTimeIsSetOrTheGameComesBack(int hearts, int underfillAgo, int unlimitedLeft,
        string how, int minutes, BtnHeart.State state, string clock, int heartsAfter, int expiries)
    {
        using var w = new FlowWorld();
        StatusUtil.Heart = hearts;
        StatusUtil.LAST_UNDERFILL_HEART_DATE = Now.AddMinutes(-underfillAgo);
        // A date long past stands for no unlimited lives.
        StatusUtil.INFINITE_HEART_EXPIRE_TIME = unlimitedLeft > 0 ? Now.AddMinutes(unlimitedLeft) : new DateTime(1970, 1, 1);
        Heart.RefreshState();
        int expired = 0;
        EventBus.Register<GEvent_Infinitie_Heart_Expire>(_ => expired++);

        if (how == "refocus") TimeService.Instance.OnRefocus(TimeSpan.FromMinutes(minutes));
        else TimeService.Instance.SetStandardTime(Now.AddMinutes(minutes));

        Assert.Equal(state, Heart.GetState);
        Assert.Equal(clock, Heart.ClockTimerStr);
        Assert.Equal(heartsAfter, StatusUtil.Heart);
        Assert.Equal(expiries, expired);
    }

    [Fact]
    public void TheButtonHearsTheClockOnceAndNotAfterItIsGone()
    {
        using var w = new FlowWorld();
        // A repeated Init must not add a second handler, or one clock change would be handled
        // twice.
        Heart.Init();
        Assert.Equal(1, EventBus.HandlerCount<GEvent_On_Net_Time_Got>());
        Heart.SceneObject.Destroy();
        // A frame runs after Destroy before the handler count is read; the clock change that
        // follows must then reach no dead button and log no error.
        w.Host.RunFrames(1);
        Assert.Equal(0, EventBus.HandlerCount<GEvent_On_Net_Time_Got>());
        TimeService.Instance.SetStandardTime(Now.AddHours(1));
        Assert.Empty(w.Errors);
    }
}
