/*
 * Checks how the time service turns fixed steps into second, minute and hour ticks, how it moves
 * its standard time, and how its recorders measure spans. MakeClock supplies a service on a manual
 * wall clock, and the tick tests call TimeUpdate by hand, 50 calls to one second, so nothing waits
 * for real time. The final test goes through Init and the host's run loop instead. Elapsed time is
 * checked as the difference from a StandardTime read before the steps.
 */
using Engine.Timing;

namespace Pellimar.Tests.Foundation;

/// <summary>
/// xUnit runs classes of one collection one after another, which matters because the world and the
/// service instance are reached through static members.
/// </summary>
[Collection("World")]
public class TimeServiceTests
{
    private static readonly DateTime Start = new(2026, 3, 1, 10, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The manual clock and the 0.02 s step are set before the service is fetched, so whatever it
    /// reads from the world comes from them. Init is not called here, which leaves the ticking to
    /// the test.
    /// </summary>
    private static (TimeService clock, ManualClock wall) MakeClock()
    {
        var host = Hosts.Fresh();
        var wall = new ManualClock(Start);
        host.World.Clock = wall;
        host.World.Time.FixedDeltaTime = 0.02f;
        return (TimeService.Instance, wall);
    }

    /// <summary>
    /// Registers its counters before the first step, because that step already fires at T = 0. The
    /// counters stay registered after the return.
    /// </summary>
    private static (int s, int m, int h) Count(TimeService clock, long steps)
    {
        int s = 0, m = 0, h = 0;
        clock.RegisterSecondEvent(() => s++);
        clock.RegisterMinuteEvent(() => m++);
        clock.RegisterHourEvent(() => h++);
        for (long i = 0; i < steps; i++) clock.TimeUpdate();
        return (s, m, h);
    }

    /// <summary>
    /// The step at T = 0 counts too, so n whole seconds of steps plus one give n + 1 ticks: 6001
    /// steps reach 120.00 and give 121. StandardTime gains one second per second tick, that first
    /// one included.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 1)]           // T = 0 fires all three at once
    [InlineData(500, 10, 1, 1)]        // T = 0 .. 9.98
    [InlineData(6001, 121, 3, 1)]      // up to T = 120.00: minutes at 0, 60, 120
    [InlineData(180_001, 3601, 61, 2)] // up to T = 3600.00
    public void TicksFollowTheCounter(long steps, int seconds, int minutes, int hours)
    {
        var (clock, _) = MakeClock();
        var before = clock.StandardTime;
        var (s, m, h) = Count(clock, steps);
        Assert.Equal((seconds, minutes, hours), (s, m, h));
        Assert.Equal(TimeSpan.FromSeconds(seconds), clock.StandardTime - before);
    }

    /// <summary>
    /// The last of the 36,000,000 steps is at T = 719999.98, so the hour marks are 0 to 199, which
    /// makes 200. Adding 0.02f up as a widened double would end about 0.016 s short, which the
    /// six-decimal check on TimeCounter would catch.
    /// </summary>
    [Fact]
    public void TwoHundredHoursKeepSecondTicksExact()
    {
        var (clock, _) = MakeClock();
        var before = clock.StandardTime;
        const long steps = 200L * 3600 * 50; // 0.02 s steps
        var (s, m, h) = Count(clock, steps);
        Assert.Equal(200 * 3600, s);
        Assert.Equal(200 * 60, m);
        Assert.Equal(200, h);
        Assert.Equal(TimeSpan.FromHours(200), clock.StandardTime - before);
        Assert.Equal(200 * 3600.0, clock.TimeCounter, 6);
    }

    /// <summary>
    /// Steps 1 and 51 fall on T = 0 and T = 1. The handler reads t0 and then t0 + 1 s, so
    /// StandardTime moves on only after the second subscribers have run.
    /// </summary>
    [Fact]
    public void SecondSubscribersSeeThePreviousSecond()
    {
        var (clock, _) = MakeClock();
        var seen = new List<DateTime>();
        clock.RegisterSecondEvent(() => seen.Add(clock.StandardTime));
        var t0 = clock.StandardTime;
        for (int i = 0; i < 51; i++) clock.TimeUpdate();
        Assert.Equal(new[] { t0, t0.AddSeconds(1) }, seen);
    }

    [Fact]
    public void AddingTwiceCallsTwiceAndRemovingAStrangerChangesNothing()
    {
        var (clock, _) = MakeClock();
        int n = 0;
        Action a = () => n++;
        clock.RegisterSecondEvent(a);
        clock.RegisterSecondEvent(a);
        clock.UnRegisterSecondEvent(() => { });
        clock.TimeUpdate();
        Assert.Equal(2, n);
        // Removal takes away one of the two registrations. The next 50 steps cover T = 0.02 to
        // 1.00 and hold one tick, so n goes from 2 to 3.
        clock.UnRegisterSecondEvent(a);
        for (int i = 0; i < 50; i++) clock.TimeUpdate();
        Assert.Equal(3, n);
    }

    /// <summary>
    /// 500 steps hold ten ticks. Each one logs the exception and still adds its second to
    /// StandardTime.
    /// </summary>
    [Fact]
    public void AFailingSubscriberDoesNotStopTheClock()
    {
        var (clock, _) = MakeClock();
        using var log = new LogCapture();
        clock.RegisterSecondEvent(() => throw new InvalidOperationException("tick failed"));
        var t0 = clock.StandardTime;
        for (int i = 0; i < 500; i++) clock.TimeUpdate();
        Assert.Equal(t0.AddSeconds(10), clock.StandardTime);
        Assert.Equal(10, log.Texts.Count(t => t.Contains("tick failed")));
    }

    /// <summary>
    /// A zero or negative absence adds nothing to the clock, yet the log line still carries the raw
    /// figure, such as -600.
    /// </summary>
    [Theory]
    [InlineData(90 * 60, 90 * 60)]
    [InlineData(0, 0)]
    [InlineData(-600, 0)]
    public void RefocusAddsOnlyPositiveTimeAway(int awaySeconds, int addedSeconds)
    {
        var (clock, _) = MakeClock();
        using var log = new LogCapture();
        var t0 = clock.StandardTime;
        clock.OnRefocus(TimeSpan.FromSeconds(awaySeconds));
        Assert.Equal(TimeSpan.FromSeconds(addedSeconds), clock.StandardTime - t0);
        Assert.Contains("***** 从后台切回来 + 期间经历了 [" + awaySeconds + "] s", log.Texts);
    }

    /// <summary>
    /// A recorder that was never started answers zero, and starting it again replaces its mark,
    /// hence 5 s and not 35 s.
    /// </summary>
    [Fact]
    public void RecordersMeasureFromTheirLastStart()
    {
        var (clock, wall) = MakeClock();
        Assert.Equal(TimeSpan.Zero, clock.GetSimpleTimeSpan(TimeRecorder.GameTime));
        Assert.Equal(TimeSpan.Zero, clock.GetSimpleTimeSpanWithNetTime(TimeRecorder.GameTime));
        clock.RegisterSimpleTimeRecorder(TimeRecorder.GameTime);
        wall.Advance(TimeSpan.FromSeconds(30));
        Assert.Equal(TimeSpan.FromSeconds(30), clock.GetSimpleTimeSpan(TimeRecorder.GameTime));
        clock.RegisterSimpleTimeRecorder(TimeRecorder.GameTime);
        wall.Advance(TimeSpan.FromSeconds(5));
        Assert.Equal(TimeSpan.FromSeconds(5), clock.GetSimpleTimeSpan(TimeRecorder.GameTime));

        clock.RegisterSimpleTimeRecorderWithNetTime(TimeRecorder.GameTime);
        // The wall clock does not move here, so the two minutes show that the net-time recorder
        // measures against StandardTime.
        clock.AppendStandardTime(TimeSpan.FromMinutes(2));
        Assert.Equal(TimeSpan.FromMinutes(2), clock.GetSimpleTimeSpanWithNetTime(TimeRecorder.GameTime));
    }

    [Fact]
    public void InitStartsAtLocalTimeAndTicksThroughTheHub()
    {
        var host = Hosts.Fresh();
        var wall = new ManualClock(Start, TimeSpan.FromHours(2));
        host.World.Clock = wall;
        MonoService.Create("MonoService", isPersistence: true);
        var clock = TimeService.Instance;
        // Moving the wall clock after the service is fetched shows that Init itself takes the
        // current local time.
        wall.Advance(TimeSpan.FromMinutes(1));
        clock.Init();
        clock.Init(); // a second call must not double the ticks
        Assert.Equal(wall.Now, clock.StandardTime);
        int ticks = 0;
        clock.RegisterSecondEvent(() => ticks++);
        host.RunSeconds(3f);
        // Three seconds of running can include the marks 0, 1, 2 and perhaps 3. With doubled ticks
        // the count would be about six.
        Assert.InRange(ticks, 3, 4);
        Assert.Equal(wall.Now.AddSeconds(ticks), clock.StandardTime);
    }
}
