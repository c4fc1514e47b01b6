/*
 * Checks the shared count-down timer through a fake label that records the texts written to it.
 * Each test makes a fresh world, adds one or more labels with a length and optional callbacks, and
 * then moves time on in one-second steps of the headless host. The results are read from the
 * recorded texts, from what the callbacks did, and from the timer's own Count and IsTicking.
 */
using Engine.Hosting;

namespace Pellimar.Tests.Foundation;

/// <summary>
/// Test classes that name the same collection do not run in parallel with one another, which
/// matters here because the timer is reached through a static Instance.
/// </summary>
[Collection("World")]
public class CountDownTimerTests
{
    private sealed class Label : ICountDownLabel
    {
        /// <summary>
        /// Keeps each write in order, so a test can tell a repeated text from a single one; Text
        /// gives only the latest.
        /// </summary>
        public readonly List<string> Shown = new();
        public bool IsLabelDestroyed { get; set; }
        public string Text => Shown.Count == 0 ? "" : Shown[^1];
        public void SetCountDownText(string text) => Shown.Add(text);
    }

    // One tick of the shared one-second real-time tick.
    private static void Tick(HeadlessHost host) => host.RunSeconds(1.0f);

    [Fact]
    public void ThreeSecondsCountDownToTheEnd()
    {
        var host = Hosts.Fresh();
        var timer = CountDownTimer.Instance;
        var label = new Label();
        int ended = 0;
        var each = new List<TimeSpan>();
        timer.AddCountDown(label, 3u, null, each.Add, () => ended++);
        Assert.Equal("3s", label.Text);
        Tick(host); Assert.Equal("2s", label.Text);
        Tick(host); Assert.Equal("1s", label.Text);
        Assert.Equal(0, ended);
        // Zero is written as "00s", not "0s". The same tick runs the end callback, drops the entry
        // and stops the ticking.
        Tick(host); Assert.Equal("00s", label.Text);
        Assert.Equal(1, ended);
        Assert.Equal(0, timer.Count);
        Assert.False(timer.IsTicking);
        // One tick past the end: a timer that kept going would lengthen the two lists compared
        // below.
        Tick(host);
        Assert.Equal(new[] { "3s", "2s", "1s", "00s" }, label.Shown);
        Assert.Equal(new[] { 3, 2, 1, 0 }, each.Select(s => (int)s.TotalSeconds));
    }

    [Fact]
    public void ZeroShowsTheLastLabelTwiceAndEndsAtTheFirstTick()
    {
        var host = Hosts.Fresh();
        var label = new Label();
        int ended = 0;
        CountDownTimer.Instance.AddCountDown(label, TimeSpan.Zero, endCb: () => ended++);
        Assert.Equal(new[] { "00s" }, label.Shown);
        Tick(host);
        Assert.Equal(new[] { "00s", "00s" }, label.Shown);
        Assert.Equal(1, ended);
        Assert.Equal(0, CountDownTimer.Instance.Count);
    }

    [Fact]
    public void ASecondCountDownOnTheLabelReplacesTheFirst()
    {
        var host = Hosts.Fresh();
        var label = new Label();
        bool firstEnded = false, secondEnded = false;
        CountDownTimer.Instance.AddCountDown(label, 1u, endCb: () => firstEnded = true);
        CountDownTimer.Instance.AddCountDown(label, 2u, endCb: () => secondEnded = true);
        // Two ticks cover both lengths, so the one-second count-down would have ended by now had
        // it stayed registered.
        Tick(host); Tick(host);
        Assert.False(firstEnded);
        Assert.True(secondEnded);
    }

    [Fact]
    public void DestroyedOrRemovedLabelsAreDroppedWithoutTheirEndCallback()
    {
        var host = Hosts.Fresh();
        var gone = new Label();
        var removed = new Label();
        bool called = false;
        CountDownTimer.Instance.AddCountDown(gone, 1u, endCb: () => called = true);
        CountDownTimer.Instance.AddCountDown(removed, 1u, endCb: () => called = true);
        gone.IsLabelDestroyed = true;
        CountDownTimer.Instance.RemoveCountDown(removed);
        Tick(host);
        Assert.False(called);
        // Only the text from the add is there, so the tick has to look at the destroyed flag
        // before it writes.
        Assert.Equal(new[] { "1s" }, gone.Shown);
        Assert.False(CountDownTimer.Instance.IsTicking);
    }

    [Fact]
    public void RegainingFocusTakesTheSyncedTimeShownAtTheNextTick()
    {
        var host = Hosts.Fresh();
        var synced = new Label();
        var plain = new Label();
        CountDownTimer.Instance.AddCountDown(synced, TimeSpan.FromHours(1), () => TimeSpan.FromMinutes(50));
        CountDownTimer.Instance.AddCountDown(plain, TimeSpan.FromMinutes(5));
        Tick(host);
        Assert.Equal("59m 59s", synced.Text);
        host.SetFocus(false);
        host.SetFocus(true);
        Assert.Equal("59m 59s", synced.Text); // not refreshed at once
        Tick(host);
        // The synced 50 minutes replace the remaining time and this tick takes one second off: 49m
        // 59s. The label without a sync callback just loses its two ticks, 5m 0s to 4m 58s.
        Assert.Equal("49m 59s", synced.Text);
        Assert.Equal("4m 58s", plain.Text);
    }

    [Fact]
    public void TheTickRunsOnRealTimeWhateverTheTimeScale()
    {
        var host = Hosts.Fresh();
        // At this scale a timer fed with game time would lose about five seconds in the tick
        // below, not one.
        host.World.Time.TimeScale = 5f;
        var label = new Label();
        CountDownTimer.Instance.AddCountDown(label, 10u);
        Tick(host);
        Assert.Equal("9s", label.Text);
    }
}
