/*
 * Drives the static PopManager queue of popup requests and pauses and watches which panels appear.
 * A test builds a PanelWorld first, appends or inserts requests, calls TryStartPop, then advances
 * the host by seconds or frames and asks UIKit what is open. The queue moves on when the popup it
 * showed closes, so tests pop or close that panel themselves before expecting the next one.
 * PopManager's state is static, which is why the class sits in the "World" collection: xUnit does
 * not run tests of one collection in parallel.
 */
namespace Pellimar.Tests.Panels;

[Collection("World")]
public class PopManagerTests
{
    private static bool Shown<T>() where T : UIPanel => UIKit.GetPanel<T>() != null;

    [Fact]
    public void RequestsShowOneAtATimeWithTheirPauses()
    {
        var w = new PanelWorld();
        int firstPopped = 0;
        // PopA carries its own pauses, 0.5 s before it shows and 0.3 s after it closes; PopB has
        // none, so the later gap before PopB comes from PopA's end pause alone.
        PopManager.AppendUI<PopA>(new PopPanelData(UILevel.PopUI, false, null, () => firstPopped++, startInterval: 0.5f, endInterval: 0.3f));
        PopManager.AppendUI<PopB>();
        Assert.False(PopManager.isStarted); // appending does not start the queue

        PopManager.TryStartPop();
        Assert.True(PopManager.isStarted);
        // 0.4 s falls short of the 0.5 s start pause; the next 0.2 s brings the total to 0.6 s and
        // passes it.
        w.Host.RunSeconds(0.4f);
        Assert.False(Shown<PopA>());
        w.Host.RunSeconds(0.2f);
        Assert.True(Shown<PopA>());
        Assert.Equal(2010, PanelWorld.Order(UIKit.GetPanel<PopA>()!));

        // Nothing else runs while the popup is on screen.
        PopManager.TryStartPop();
        // Three seconds outlast both pauses, so PopB staying away shows that the open popup, not a
        // timer, holds the queue.
        w.Host.RunSeconds(3f);
        Assert.False(Shown<PopB>());

        UIController.TopController.PopPanel(false);
        Assert.Equal(1, firstPopped);
        // 0.2 s after the close is inside the 0.3 s end pause, 0.4 s is past it.
        w.Host.RunSeconds(0.2f);
        Assert.False(Shown<PopB>());
        w.Host.RunSeconds(0.2f);
        Assert.True(Shown<PopB>());

        UIController.TopController.PopPanel(false);
        // The queue needs updates after the last close to find that nothing is left; only then
        // does isStarted fall back to false.
        w.Host.RunFrames(3);
        Assert.False(PopManager.isStarted);
        Assert.Empty(PopManager.uIPanels);
    }

    [Fact]
    public void StartingAnEmptyQueueEndsAtOnce()
    {
        var w = new PanelWorld();
        PopManager.TryStartPop();
        Assert.False(PopManager.isStarted);
        GC.KeepAlive(w);
    }

    [Fact]
    public void AZeroPauseStillWaitsForTheNextUpdate()
    {
        var w = new PanelWorld();
        PopManager.AppendUI<PopA>();
        PopManager.TryStartPop();
        Assert.False(Shown<PopA>());
        w.Host.RunFrames(2);
        Assert.True(Shown<PopA>());
    }

    [Fact]
    public void APauseInsertedFirstWaitsAfterTheShownPopupAndItsEndPause()
    {
        var w = new PanelWorld();
        PopManager.AppendUI<PopA>(new PopPanelData(endInterval: 0.2f));
        PopManager.AppendUI<PopB>();
        PopManager.TryStartPop();
        w.Host.RunFrames(2);
        Assert.True(Shown<PopA>());

        // Index 0 puts the pause ahead of the waiting PopB. The waits add up: 0.2 s end pause plus
        // 0.5 s makes 0.7 s, so PopB is absent at 0.6 s and present at 0.8 s.
        PopManager.InsertInterval(0.5f, 0);
        UIController.TopController.PopPanel(false);
        w.Host.RunSeconds(0.6f);
        Assert.False(Shown<PopB>());
        w.Host.RunSeconds(0.2f);
        Assert.True(Shown<PopB>());
    }

    [Fact]
    public void JumpingShowsAtOnceEvenOverAQueuedPopup()
    {
        var w = new PanelWorld();
        PopManager.AppendOrJumpUI<PopA>(new PopPanelData(), enqueue: true);
        Assert.True(PopManager.isStarted);
        w.Host.RunFrames(2);
        Assert.True(Shown<PopA>());

        // The 5 s start pause would delay a queued request; with enqueue false it is ignored, and
        // no frame runs before the check.
        PopManager.AppendOrJumpUI<PopC>(new PopPanelData(startInterval: 5f), enqueue: false);
        Assert.True(Shown<PopC>()); // no pause and no queue
        Assert.Same(UIKit.GetPanel<PopC>(), UIController.TopController.TopPanel);
    }

    [Fact]
    public void StoppingDuringAStartPauseStillShowsThePendingPopupThenIdles()
    {
        var w = new PanelWorld();
        PopManager.AppendUI<PopA>(new PopPanelData(startInterval: 0.5f));
        PopManager.AppendUI<PopB>();
        PopManager.TryStartPop();
        w.Host.RunSeconds(0.1f);
        // Stopping empties the list and clears the flag, yet the wait already begun for PopA runs
        // on: 0.1 s plus 0.5 s passes its 0.5 s pause. PopB was still in the list, so it is
        // dropped.
        PopManager.TryStop();
        Assert.False(PopManager.isStarted);
        Assert.Empty(PopManager.uIPanels);

        w.Host.RunSeconds(0.5f);
        Assert.True(Shown<PopA>());
        UIController.TopController.PopPanel(false);
        w.Host.RunSeconds(1f);
        Assert.False(Shown<PopB>());
        Assert.False(PopManager.isStarted);
    }

    [Fact]
    public void FindAndDeleteWorkOnThePendingRequestsOfOneClass()
    {
        var w = new PanelWorld();
        var first = new PopPanelData(startInterval: 1);
        var second = new PopPanelData(startInterval: 2);
        PopManager.AppendUI<PopA>(first);
        PopManager.AppendInterval(new PopInterval(1f));
        PopManager.AppendUI<PopB>();
        // The queue is now first, second, the pause, PopB: four entries, with FindUI answering the
        // PopA ones in queue order.
        PopManager.InsertUI<PopA>(second, 1);

        Assert.Equal(new[] { first, second }, PopManager.FindUI<PopA>());
        Assert.Equal("PopA", second.panelName);
        // Position 5 is out of range and must leave the queue untouched rather than throw.
        PopManager.TryDeleteUI<PopA>(5);
        Assert.Equal(4, PopManager.uIPanels.Count);
        PopManager.TryDeleteUI<PopA>(1);
        Assert.Equal(new[] { first }, PopManager.FindUI<PopA>());
        PopManager.TryDeleteUI(first);
        Assert.Empty(PopManager.FindUI<PopA>());
        Assert.Equal(2, PopManager.uIPanels.Count);
        GC.KeepAlive(w);
    }

    public enum OtherClose { CloseSelf, FacadeClose, PoppedActionReplaced }

    [Theory]
    [InlineData(OtherClose.CloseSelf)]
    [InlineData(OtherClose.FacadeClose)]
    [InlineData(OtherClose.PoppedActionReplaced)]
    public void AQueuedPopupClosedAnotherWayStillLetsTheQueueGoOn(OtherClose how)
    {
        var w = new PanelWorld();
        PopManager.AppendUI<PopA>();
        PopManager.AppendUI<PopB>();
        PopManager.TryStartPop();
        w.Host.RunFrames(2);
        var a = UIKit.GetPanel<PopA>()!;
        switch (how)
        {
            case OtherClose.CloseSelf: a.CloseSelf(); break;
            case OtherClose.FacadeClose: UIKit.ClosePanel<PopA>(); break;
            case OtherClose.PoppedActionReplaced:
                // Pushes PopA again directly, outside the queue, while the queue's own PopA is
                // open; the pop that follows must still release the queue.
                UIController.TopController.PushPanel<PopA>(UILevel.PopUI, false);
                UIController.TopController.PopPanel(false);
                break;
        }
        w.Host.RunFrames(4);
        Assert.True(Shown<PopB>());
    }

    [Fact]
    public void APopupWithoutATemplateIsSkipped()
    {
        var w = new PanelWorld();
        // A panel that cannot be shown has no close to move the queue on, so the queue has to step
        // past it by itself.
        PopManager.AppendUI<NoTemplatePanel>();
        PopManager.AppendUI<PopB>();
        PopManager.TryStartPop();
        w.Host.RunFrames(4);
        Assert.True(Shown<PopB>());
    }

    [Fact]
    public void PausesIgnoreTheTimeScale()
    {
        var w = new PanelWorld();
        // At this scale 0.6 s would count as only 0.06 s of scaled time, far short of the 0.5 s
        // pause.
        w.World.Time.TimeScale = 0.1f;
        PopManager.AppendUI<PopA>(new PopPanelData(startInterval: 0.5f));
        PopManager.TryStartPop();
        w.Host.RunSeconds(0.6f);
        Assert.True(Shown<PopA>());
    }
}
