using Engine.Timing;

namespace Pellimar.Tests.Foundation;

[Collection("World")]
public class ReviewClockTests
{
    private static readonly DateTime Start = new(2026, 5, 4, 8, 0, 0, DateTimeKind.Utc);

    // The desktop window keeps stepping while it has no focus, so the clock already ticked through
    // part of the time away; the refocus correction must add only the rest, never count a second twice.
    [Theory]
    [InlineData(0, 600)]   // nothing ran while away: the whole span is added
    [InlineData(10, 600)]  // ten seconds ticked while away: the rest of the ten minutes is added
    [InlineData(10, 5)]    // more ticked than the wall clock says (a faster time scale): nothing is added
    [InlineData(10, -30)]  // the device clock was set back: nothing is added
    public void RefocusAddsOnlyTheTimeAwayTheClockDidNotTick(int runSecondsWhileAway, int awaySeconds)
    {
        var host = Hosts.Fresh();
        host.World.Clock = new ManualClock(Start);
        MonoService.Create("MonoService", isPersistence: true);
        var clock = TimeService.Instance;
        clock.Init();
        host.RunSeconds(2.5f);
        int ticks = 0;
        clock.RegisterSecondEvent(() => ticks++);
        var before = clock.StandardTime;

        host.SetFocus(false);
        if (runSecondsWhileAway > 0) host.RunSeconds(runSecondsWhileAway);
        host.SetFocus(true);
        clock.OnRefocus(TimeSpan.FromSeconds(awaySeconds));

        Assert.Equal(TimeSpan.FromSeconds(Math.Max(ticks, awaySeconds)), clock.StandardTime - before);
    }

    [Fact]
    public void ARefocusWithoutAnEarlierFocusLossAddsTheWholeSpan()
    {
        var host = Hosts.Fresh();
        host.World.Clock = new ManualClock(Start);
        MonoService.Create("MonoService", isPersistence: true);
        var clock = TimeService.Instance;
        clock.Init();
        host.RunSeconds(3f);
        var before = clock.StandardTime;
        clock.OnRefocus(TimeSpan.FromMinutes(90));
        Assert.Equal(TimeSpan.FromMinutes(90), clock.StandardTime - before);

        // A loss is counted once: a second refocus after it does not subtract the same ticks again.
        host.SetFocus(false);
        host.RunSeconds(4f);
        host.SetFocus(true);
        var mid = clock.StandardTime;
        clock.OnRefocus(TimeSpan.FromSeconds(60));
        var afterFirst = clock.StandardTime;
        clock.OnRefocus(TimeSpan.FromSeconds(60));
        Assert.Equal(TimeSpan.FromSeconds(60), clock.StandardTime - afterFirst);
        Assert.True(afterFirst > mid);
    }
}
