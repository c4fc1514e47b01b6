/*
 * Checks how tween sequences place their steps in time, by comparing values, durations and
 * callback logs with figures worked out by hand. Each test creates its own headless host first,
 * builds a sequence through the static Tweens calls, then moves time on with RunFrames. Frames
 * last 0.02 except in the fixed-step test, so a step due at time t is reached on frame t / 0.02,
 * and the expected counts follow from that.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

/// <summary>
/// xUnit runs the classes of one collection one after another, which keeps tests that go through
/// the static Tweens calls from overlapping.
/// </summary>
[Collection("World")]
public class SequenceTests
{
    private static HeadlessHost Host(float frame = 0.02f)
    {
        var h = new HeadlessHost { FrameTime = frame };
        return h;
    }

    public enum Clock { Scaled, Unscaled, Fixed }

    /// <summary>
    /// The last value is how many times more frames the run needs: scaled time at 0.5 moves 0.01 a
    /// frame, hence 2, while unscaled time ignores the scale and stays at 1.
    /// </summary>
    [Theory]
    [InlineData(Clock.Scaled, 1f, 1)]
    [InlineData(Clock.Scaled, 0.5f, 2)]
    [InlineData(Clock.Unscaled, 0.5f, 1)]
    [InlineData(Clock.Unscaled, 1f, 1)]
    public void SequenceStepsLandOnTheirExactFrames(Clock clock, float timeScale, int stretch)
    {
        using var host = Host();
        host.World.Time.TimeScale = timeScale;
        var log = new List<(string what, long frame)>();
        long Frame() => host.World.Time.FrameCount;
        float a = 0, b = 0;

        var seq = Tweens.Sequence().SetUpdate(clock == Clock.Unscaled);
        // Appends go at the current end, inserts at the given time, and Join shares the start of
        // the step before it. So a runs from 0.2 to 0.3 and b from 0.2 to 0.4, which sets the
        // duration.
        seq.AppendInterval(0.1f)
           .AppendCallback(() => log.Add(("after-interval", Frame())))
           .Insert(0.2f, Tweens.To(() => a, v => a = v, 1f, 0.1f).SetEase(Ease.Linear))
           .Join(Tweens.To(() => b, v => b = v, 2f, 0.2f).SetEase(Ease.Linear))
           .InsertCallback(0.06f, () => log.Add(("inserted", Frame())))
           .AppendCallback(() => log.Add(("end", Frame())))
           .OnComplete(() => log.Add(("complete", Frame())));

        Assert.Equal(0.4f, seq.Duration, 4);
        host.RunFrames(12 * stretch); // t = 0.24
        // Both tweens are 0.04 in: a is 0.04 / 0.1 = 0.4 and b is 2 * 0.04 / 0.2 = 0.4.
        Assert.Equal(0.4f, a, 3);
        Assert.Equal(0.4f, b, 3);
        host.RunFrames(20 * stretch);
        Assert.Equal(1f, a);
        Assert.Equal(2f, b);
        // Entries follow sequence time, not the order of the building calls: 0.06 is frame 3, 0.1
        // is frame 5 and 0.4 is frame 20.
        Assert.Equal(new[]
        {
            ("inserted", 3L * stretch),
            ("after-interval", 5L * stretch),
            ("end", 20L * stretch),
            ("complete", 20L * stretch),
        }, log.ToArray());
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void FixedStepTweensAdvanceOncePerFixedStep()
    {
        using var host = Host(1f / 60f);
        int fired = -1;
        int steps = 0;
        host.AfterFixedStep += () => steps++;
        Tweens.Sequence().SetUpdate(TweenUpdate.Fixed).InsertCallback(0.1f, () => fired = steps);
        host.RunFrames(30);
        // Counted in rendered frames of 1/60, the time 0.1 would take six, so 5 shows that the
        // sequence follows the fixed-step clock. The initial -1 makes a callback that did not run
        // fail too.
        Assert.Equal(5, fired);
    }

    [Fact]
    public void LaterStepsStartFromWhereEarlierOnesLeftTheValue()
    {
        using var host = Host();
        var obj = new SceneObject("o");
        var tr = obj.Transform;
        var seq = Tweens.Sequence()
            .Append(tr.LocalMoveXTo(1f, 0.1f).SetEase(Ease.Linear))
            .Append(tr.LocalMoveXTo(3f, 0.1f).SetEase(Ease.Linear));
        host.RunFrames(5);
        Assert.Equal(1f, tr.LocalPosition.X, 4);
        host.RunFrames(1);
        // One frame is a fifth of the second step: 1 + (3 - 1) * 0.2 = 1.4. A start value read
        // when the sequence was built would give 0.6.
        Assert.Equal(1.4f, tr.LocalPosition.X, 4);
        host.RunFrames(10);
        Assert.Equal(3f, tr.LocalPosition.X, 4);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void CallbacksAtOneTimeRunInInsertionOrderAndCompletionLast()
    {
        using var host = Host();
        var order = new List<string>();
        Tweens.Sequence()
            .InsertCallback(0.2f, () => order.Add("first"))
            .InsertCallback(0.1f, () => order.Add("early"))
            .InsertCallback(0.2f, () => order.Add("second"))
            .InsertCallback(0.2f, () => order.Add("third"))
            .OnComplete(() => order.Add("complete"));
        host.RunFrames(30);
        Assert.Equal(new[] { "early", "first", "second", "third", "complete" }, order);
    }

    [Fact]
    public void PrependPutsAStepBeforeEverything()
    {
        using var host = Host();
        var order = new List<string>();
        // Prepending shifts what is already there: "b" moves from 0 to 0.1, then "a" takes time 0.
        // Six frames reach 0.12, past both.
        var seq = Tweens.Sequence()
            .AppendCallback(() => order.Add("b"))
            .AppendInterval(0.1f)
            .PrependInterval(0.1f)
            .PrependCallback(() => order.Add("a"));
        Assert.Equal(0.2f, seq.Duration, 4);
        host.RunFrames(1);
        Assert.Equal(new[] { "a" }, order);
        host.RunFrames(5);
        Assert.Equal(new[] { "a", "b" }, order);
    }

    [Fact]
    public void EmptySequenceAndZeroDelayCallWaitForTheNextUpdate()
    {
        using var host = Host();
        bool seqDone = false, callDone = false;
        Tweens.Sequence().OnComplete(() => seqDone = true);
        Tweens.DelayedCall(0, () => callDone = true);
        Assert.False(seqDone);
        Assert.False(callDone);
        host.RunFrames(1);
        Assert.True(seqDone);
        Assert.True(callDone);
    }

    [Fact]
    public void DelayedCallIgnoresTimeScaleUnlessAsked()
    {
        using var host = Host();
        host.World.Time.TimeScale = 0f;
        bool unscaled = false, scaled = false;
        Tweens.DelayedCall(0.1f, () => unscaled = true);
        Tweens.DelayedCall(0.1f, () => scaled = true, ignoreTimeScale: false);
        host.RunFrames(10);
        Assert.True(unscaled);
        Assert.False(scaled);
    }

    [Fact]
    public void NestedLoopsAndYoyoInsideASequence()
    {
        using var host = Host();
        float v = 0;
        int steps = 0;
        var seq = Tweens.Sequence()
            .Append(Tweens.To(() => v, x => v = x, 1f, 0.1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).OnStepComplete(() => steps++));
        Assert.Equal(0.2f, seq.Duration, 4);
        host.RunFrames(5);
        Assert.Equal(1f, v, 4);
        // Seven frames are 0.14, so the second, backward loop is 0.04 in: 1 - 0.4 = 0.6.
        host.RunFrames(2);
        Assert.Equal(0.6f, v, 4);
        host.RunFrames(10);
        Assert.Equal(0f, v, 4);
        Assert.True(steps >= 2);
    }

    [Fact]
    public void SequenceLoopsReplayCallbacksOncePerPass()
    {
        using var host = Host();
        int calls = 0, loops = 0;
        Tweens.Sequence().AppendInterval(0.1f).InsertCallback(0.05f, () => calls++)
            .SetLoops(3).OnStepComplete(() => loops++);
        // Three passes of 0.1 end at frame 15; the remaining frames would expose an extra pass.
        host.RunFrames(40);
        Assert.Equal(3, calls);
        Assert.Equal(3, loops);
    }

    [Fact]
    public void RestartReplaysFromTheStartValues()
    {
        using var host = Host();
        var obj = new SceneObject("o");
        int hits = 0;
        var seq = Tweens.Sequence()
            .InsertCallback(0, () => hits++)
            .Append(obj.Transform.LocalMoveTo(new Vector3(2, 0, 0), 0.1f).SetEase(Ease.Linear))
            .SetAutoKill(false);
        host.RunFrames(10);
        Assert.Equal(2f, obj.Transform.LocalPosition.X, 4);
        Assert.True(seq.IsComplete);
        seq.Restart();
        Assert.Equal(0f, obj.Transform.LocalPosition.X, 4);
        host.RunFrames(2);
        // Two frames after the restart give 2 * 0.04 / 0.1 = 0.8, and the callback at time 0 has
        // run a second time.
        Assert.Equal(0.8f, obj.Transform.LocalPosition.X, 4);
        Assert.Equal(2, hits);
        seq.Rewind();
        Assert.Equal(0f, obj.Transform.LocalPosition.X, 4);
        Assert.False(seq.IsPlaying);
        host.RunFrames(3);
        Assert.Equal(0f, obj.Transform.LocalPosition.X, 4);
    }
}
