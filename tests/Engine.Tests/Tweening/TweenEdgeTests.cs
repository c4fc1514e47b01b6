/*
 * Covers the corners of tweening: start values applied at build time, callbacks that change the
 * running set, nested sequences, endless loops that are completed, and updating without a host.
 * Most tests step a headless host by frames of 0.02, while one makes a world current and calls the
 * manager's Update itself.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

[Collection("World")]
public class TweenEdgeTests
{
    private sealed class Group : Component, IAlphaTarget { public float Alpha { get; set; } = 1f; }

    [Fact]
    public void PopUpShowAppliesItsFromValuesAtOnceAndEndsAtRest()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var panel = new SceneObject("Panel");
        var content = new SceneObject("ImgBaseUI", panel);
        content.Transform.LocalPosition = new Vector3(0, 40, 0);
        var group = content.AddComponent<Group>();
        int shown = 0;
        var seq = Tweens.Sequence().SetLink(panel)
            .Append(group.FadeTo(1f, 0.4f).From(0f).SetEase(Ease.OutQuad))
            .Join(content.Transform.LocalMoveYTo(0f, 0.4f).From(-375f).SetEase(Ease.OutBack))
            .OnComplete(() => shown++);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(-375f, content.Transform.LocalPosition.Y);
        host.RunFrames(15);
        // Out-back overshoots past the rest position on the way.
        Assert.True(content.Transform.LocalPosition.Y > 0f);
        host.RunFrames(10);
        Assert.Equal(0f, content.Transform.LocalPosition.Y, 4);
        Assert.Equal(1f, group.Alpha, 4);
        Assert.Equal(1, shown);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void ACallbackMayKillItsOwnSequenceOrStartNewTweens()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        int later = 0, made = 0;
        // Declared before it is assigned because the callback captures the variable; by the time
        // the callback runs, it holds the sequence.
        Sequence? seq = null;
        seq = Tweens.Sequence()
            .InsertCallback(0.04f, () =>
            {
                seq!.Kill();
                Tweens.DelayedCall(0, () => made++);
            })
            .InsertCallback(0.06f, () => later++);
        host.RunFrames(2);
        Assert.False(seq.IsActive);
        // A tween started during an update waits for the next one, even with zero delay, so
        // nothing has been made on frame 2.
        Assert.Equal(0, made);
        host.RunFrames(5);
        Assert.Equal(1, made);
        Assert.Equal(0, later);
    }

    [Fact]
    public void NestedSequencesKeepTheirOwnTimes()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var hits = new List<(string, long)>();
        // The inner callback sits at 0.06 + 0.04 = 0.1, which is frame 5. The inner sequence ends
        // there too, so the outer callback shares that frame and comes second.
        var inner = Tweens.Sequence().AppendInterval(0.04f).AppendCallback(() => hits.Add(("inner", host.World.Time.FrameCount)));
        Tweens.Sequence().AppendInterval(0.06f).Append(inner).AppendCallback(() => hits.Add(("outer", host.World.Time.FrameCount)));
        host.RunFrames(10);
        Assert.Equal(new[] { ("inner", 5L), ("outer", 5L) }, hits.ToArray());
    }

    [Fact]
    public void WithoutAHostTheManagerIsDrivenByHand()
    {
        using var world = new World();
        world.MakeCurrent();
        float v = 0;
        var t = Tweens.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear);
        Tweens.Manager.Update(0.25f, 0.25f);
        Assert.Equal(0.25f, v, 4);
        // The total of 1.25 overshoots the duration of 1; the value stops exactly at its end and
        // the tween leaves the manager.
        Tweens.Manager.Update(1f, 1f);
        Assert.Equal(1f, v);
        Assert.False(t.IsActive);
        Assert.Equal(0, Tweens.Manager.Count);
    }

    [Fact]
    public void CompleteOnAnEndlessLoopStopsAtTheEndOfALoop()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        float v = 0;
        int done = 0;
        var t = Tweens.To(() => v, x => v = x, 5f, 0.1f).SetLoops(-1, LoopType.Yoyo).SetId(7).OnComplete(() => done++);
        host.RunFrames(7);
        // Frame 7 is 0.14, on the way back towards 0. Completing still lands on 5, the far end of
        // a loop, and the return value counts the one tween with this id.
        Assert.Equal(1, Tweens.Complete(7));
        Assert.Equal(5f, v);
        Assert.Equal(1, done);
        Assert.False(t.IsActive);
    }
}
