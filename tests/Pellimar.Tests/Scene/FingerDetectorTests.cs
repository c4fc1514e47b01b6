/*
 * Checks which touch the finger detector follows, what it reports to its consumers, and what the
 * scene root does with a touch made during the start animation. Touches are queued on the host's
 * script, which plays one step per frame, so a RunFrames count decides how far a gesture has got.
 * The detector tests use a bare world with just the detector; the animation test needs the whole
 * board scene, because it counts clicks on cells.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Pellimar;

namespace Pellimar.Tests.Scene;

[Collection("World")]
public class FingerDetectorTests
{
    /// <summary>
    /// The detector is opened and given one frame before a test scripts its first touch. The caller
    /// must dispose the host's world.
    /// </summary>
    private static (HeadlessHost host, FingerDetector fd) Make()
    {
        var host = new HeadlessHost(new World(7));
        host.FrameTime = host.World.Time.FixedDeltaTime;
        var fd = new SceneObject("Finger").AddComponent<FingerDetector>();
        fd.OpenFingerDetector();
        host.RunFrames(1);
        return (host, fd);
    }

    [Fact]
    public void Only_the_first_finger_is_followed_until_it_ends()
    {
        var (host, fd) = Make();
        using var _ = host.World;
        // Asking has a side effect: it raises the CareBegin flag, so the detector knows a consumer
        // waits for a press. The result is of no use yet, since nothing has been touched.
        fd.GetFingerDown();
        host.Script.Down(new Vector2(100, 100), finger: 0);
        host.RunFrames(1);
        Assert.True(fd.GetFingerDown());
        Assert.Equal(0, fd.ActiveFingerId);
        // The consumer marks the press as handled. That is why GetFingerDown is false further down
        // although finger 0 is still held.
        fd.DownDetectEndCall();
        host.Script.Down(new Vector2(600, 600), finger: 1);
        host.RunFrames(2);
        Assert.Equal(0, fd.ActiveFingerId);
        Assert.False(fd.GetFingerDown());
        host.Script.Up(new Vector2(100, 100), finger: 0);
        host.RunFrames(3);
        // Finger 1 did not begin in that frame: it is not picked up later.
        Assert.Equal(FingerDetector.FingerState.WaitingOperation, fd.State);
        Assert.False(fd.HasActivePointer);
    }

    [Fact]
    public void An_end_is_reported_only_to_a_consumer_that_cares_and_the_position_is_gone_at_once()
    {
        var (host, fd) = Make();
        using var _ = host.World;
        host.Script.Down(new Vector2(100, 100)).Idle(3).Up(new Vector2(120, 100));
        // The script has five steps: down, three idle, up. Three frames stop while the finger is
        // held, and the two frames run later reach the release.
        host.RunFrames(3);
        Assert.True(fd.TryGetActiveFingerPosition(out var p));
        Assert.Equal(new Vector3(100, 100, 0), p);
        // Called before the release to raise CareEnd; the detector must know of the interest by
        // the time the finger lifts.
        fd.GetFingerUp();
        host.RunFrames(2);
        Assert.Equal(FingerDetector.FingerState.EndDrag, fd.State);
        Assert.True(fd.GetFingerUp());
        Assert.False(fd.TryGetActiveFingerPosition(out p));
        Assert.Equal(Vector3.Zero, p);
    }

    [Fact]
    public void Closing_clears_the_care_flags_opening_keeps_them()
    {
        var (host, fd) = Make();
        using var _ = host.World;
        fd.GetFingerDown();
        fd.GetFingerUp();
        // Opening a detector that is already open must not drop the interest its consumers have
        // declared.
        fd.OpenFingerDetector();
        Assert.True(fd.CareBegin && fd.CareEnd);
        fd.CloseFingerDetector();
        Assert.False(fd.CareBegin || fd.CareEnd);
        // Closed: touches are not followed at all.
        host.Script.Down(new Vector2(10, 10));
        host.RunFrames(2);
        Assert.Equal(FingerDetector.FingerState.Lock, fd.State);
        Assert.False(fd.HasActivePointer);
    }
}

[Collection("World")]
public class StartAnimationTouchTests
{
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_touch_made_during_the_start_animation_is_acted_on_when_the_root_is_back_only_if_still_down(bool stillDown, int clicks)
    {
        using var f = new SceneFixture();
        f.Start(SceneFixture.EmptyBoard);
        f.Root.OnStartAniShow();
        var p = f.ScreenOf(MapManager.Instance.GetTiled(4, 3)!);
        f.Host.Script.Down(p).Idle(5);
        if (!stillDown) f.Host.Script.Up(p);
        // Down and five idle steps take six frames, a release a seventh, so eight frames play the
        // whole script in both cases before the animation ends.
        f.Host.RunFrames(8);
        Assert.Equal(0, f.TotalClicks());
        f.Root.OnStarAniEnd();
        if (stillDown) f.Host.Script.Idle(2).Up(p);
        f.RunUntilWaiting(6);
        // The extra 20 frames give a late click time to appear, which matters most for the case
        // that expects none.
        f.Host.RunFrames(20);
        Assert.Equal(clicks, f.TotalClicks());
    }
}
