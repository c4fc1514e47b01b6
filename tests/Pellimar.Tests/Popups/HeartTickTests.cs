using Pellimar.Tests.Flow;

namespace Pellimar.Tests.Popups;

[Collection("World")]
public class HeartTickTests
{
    private static BtnHeart Heart => PropManager.Instance.BtnHeart!;
    private static DateTime Now => TimeService.Instance.StandardTime;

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
        Heart.OnSecondUpdate();
        Assert.True(Heart.IsState(BtnHeart.State.Full));
        Assert.Equal(LanguageService.Instance.GetText(GLanguageKey.heart_full), Heart.ClockTimerStr);
    }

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

    [Theory]
    [InlineData(2 * 3600 + 5 * 60 + 9, "2:05:09")]
    [InlineData(59 * 60 + 59, "59:59")]
    [InlineData(5 * 60 + 9, "05:09")]
    [InlineData(26 * 3600, "26:00:00")]
    [InlineData(0, "00:00")]
    public void CountdownsReadMinutesAndSecondsWithWholeHoursInFront(int seconds, string text) =>
        Assert.Equal(text, BtnHeart.FormatCountdown(TimeSpan.FromSeconds(seconds)));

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
}
