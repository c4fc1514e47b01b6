/*
 * Checks what can be done to running tweens from outside, such as killing, pausing, looping,
 * delaying and destroying their targets, and how particular tween kinds behave on the way. Tests
 * create a headless host, start tweens through the static Tweens calls or the transform helpers,
 * step a known number of frames and compare with hand-computed values. The host has to exist
 * before the tweens, because RunFrames is what advances them. A second class does the same for the
 * anchored position of UI rects.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

[Collection("World")]
public class TweenControlTests
{
    /// <summary>
    /// A bare component with an alpha, enough for FadeTo to have a target without any rendering.
    /// </summary>
    private sealed class Group : Component, IAlphaTarget
    {
        public float Alpha { get; set; } = 1f;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void KillByIdWithOrWithoutCompletion(bool complete)
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        float v = 0;
        int pending = 0, completed = 0, killed = 0;
        var seq = Tweens.Sequence().SetId("fly")
            .Append(Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear))
            .InsertCallback(0.5f, () => pending++)
            .OnComplete(() => completed++)
            .OnKill(() => killed++);
        float other = 0;
        Tweens.To(() => other, x => other = x, 1f, 1f).SetId("other");

        host.RunFrames(10);
        Assert.Equal(2f, v, 3);
        // Ten frames of 0.02 have brought the value to 10 * 0.2 = 2. Kill returns the number of
        // tweens it stopped, and its flag decides whether the value jumps to 10 and completion is
        // reported, or stays at 2.
        Assert.Equal(1, Tweens.Kill("fly", complete));
        Assert.False(seq.IsActive);
        Assert.Equal(complete ? 10f : 2f, v, 3);
        Assert.Equal(complete ? 1 : 0, completed);
        Assert.Equal(1, killed);

        host.RunFrames(60);
        // The callback at 0.5 was still ahead at the kill, and jumping to the end skips it, so the
        // count is zero in both cases.
        Assert.Equal(0, pending);
        Assert.Equal(complete ? 1 : 0, completed);
        Assert.Equal(1f, other);
    }

    [Fact]
    public void KillByTargetStopsOnlyThatTargetsTweens()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        a.LocalMoveTo(Vector3.One, 1f);
        a.ScaleTo(2f, 1f);
        b.LocalMoveTo(Vector3.One, 1f);
        host.RunFrames(5);
        Assert.True(Tweens.IsTweening(a));
        Assert.Equal(2, a.KillTweens());
        Assert.False(Tweens.IsTweening(a));
        Assert.True(Tweens.IsTweening(b));
        // The object stands for its transform and components too.
        var group = b.SceneObject.AddComponent<Group>();
        group.FadeTo(0f, 1f);
        // Two tweens match: the move on the transform and the fade on the component, both found
        // through the object that holds them.
        Assert.Equal(2, Tweens.Kill(b.SceneObject));
        Assert.False(Tweens.IsTweening(b));
    }

    [Fact]
    public void DestroyingTheOwnerKillsItsTweens()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var owner = new SceneObject("panel");
        var group = owner.AddComponent<Group>();
        float free = 0;
        int completed = 0;
        var linked = Tweens.To(() => free, x => free = x, 1f, 1f).SetLink(owner).OnComplete(() => completed++);
        var fade = group.FadeTo(0f, 1f);
        host.RunFrames(5);
        owner.Destroy();
        host.RunFrames(1);
        // A linked tween dies with its owner; a tween whose target is gone stops at the next update.
        Assert.False(linked.IsActive);
        host.RunFrames(1);
        Assert.False(fade.IsActive);
        // The value is remembered after the kill, so the next 60 frames, longer than the whole
        // tween, would reveal any further movement.
        float at = free;
        host.RunFrames(60);
        Assert.Equal(at, free);
        Assert.Equal(0, completed);
    }

    [Fact]
    public void PauseTogglePlayAndLoops()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        float v = 0;
        int steps = 0;
        var t = Tweens.To(() => v, x => v = x, 1f, 0.1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart).OnStepComplete(() => steps++);
        host.RunFrames(2);
        Assert.Equal(0.4f, v, 3);
        t.TogglePause();
        host.RunFrames(10);
        Assert.Equal(0.4f, v, 3);
        t.TogglePause();
        // The paused frames do not count, so 2 + 14 = 16 frames have run, or 0.32. That is three
        // full loops of 0.1 plus 0.02, leaving the value at 0.2.
        host.RunFrames(14);
        Assert.Equal(3, steps);
        Assert.Equal(0.2f, v, 3);
        Assert.True(t.IsActive);
        // An endless loop has no last pass, so completing it on kill puts the value at the end of
        // a loop, here 1.
        t.Kill(complete: true);
        Assert.Equal(1f, v, 3);
    }

    [Fact]
    public void YoyoLoopsEndBackAtTheStart()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        float v = 0;
        Tweens.To(() => v, x => v = x, 1f, 0.1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        host.RunFrames(7);
        // Frame 7 is 0.14: the way back is 0.04 in, so 1 - 0.4 = 0.6.
        Assert.Equal(0.6f, v, 3);
        host.RunFrames(10);
        Assert.Equal(0f, v, 3);
    }

    [Fact]
    public void DelayAndFromValues()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var tr = new SceneObject("o").Transform;
        tr.LocalScale = new Vector3(1, 1, 1);
        // From() without an argument turns the tween round: the given 0 becomes the start and the
        // current scale of 1 becomes the end.
        tr.ScaleYTo(0f, 0.1f).From().SetEase(Ease.Linear).SetDelay(0.1f);
        // The from value applies at once, before the delay.
        Assert.Equal(0f, tr.LocalScale.Y);
        host.RunFrames(5);
        Assert.Equal(0f, tr.LocalScale.Y, 4);
        host.RunFrames(2);
        // Five frames use up the delay of 0.1, and the two after it give 0.04 / 0.1 = 0.4.
        Assert.Equal(0.4f, tr.LocalScale.Y, 3);
        host.RunFrames(5);
        Assert.Equal(1f, tr.LocalScale.Y, 4);
    }

    [Fact]
    public void IntTweenRoundsAndColourTweenReachesItsEnd()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        int score = 0;
        var seen = new List<int>();
        Tweens.To(() => score, x => { score = x; seen.Add(x); }, 7, 0.1f).SetEase(Ease.Linear);
        Color c = Color.Black;
        Tweens.To(() => c, x => c = x, Color.White, 0.1f);
        host.RunFrames(10);
        Assert.Equal(7, score);
        // Comparing the list with its sorted copy proves that the rounded values did not step
        // backwards; repeated values are allowed.
        Assert.Equal(seen.OrderBy(x => x), seen);
        Assert.Equal(Color.White, c);
    }

    [Fact]
    public void LocalAxisAddSpinsAboutTheObjectsOwnAxis()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var tr = new SceneObject("o").Transform;
        // The quarter turn about Y points the object's forward along world X. A spin about the
        // parent's Z would then move forward, while a spin about its own axis leaves it still.
        tr.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var forwardBefore = Vector3.Transform(Vector3.UnitZ, tr.LocalRotation);
        tr.LocalRotateTo(new Vector3(0, 0, 720f), 0.4f, RotateMode.LocalAxisAdd).SetEase(Ease.Linear);
        host.RunFrames(5); // a quarter: 180 degrees about its own forward
        var fwd = Vector3.Transform(Vector3.UnitZ, tr.LocalRotation);
        var up = Vector3.Transform(Vector3.UnitY, tr.LocalRotation);
        Assert.True(Vector3.Distance(forwardBefore, fwd) < 1e-4f);
        Assert.True(Vector3.Distance(-Vector3.UnitY, up) < 1e-4f);
        host.RunFrames(15);
        up = Vector3.Transform(Vector3.UnitY, tr.LocalRotation);
        // The full 720 degrees are two whole turns, so up has to be back where it began.
        Assert.True(Vector3.Distance(Vector3.UnitY, up) < 1e-4f);
    }

    [Fact]
    public void ShakeStaysWithinStrengthAndEndsAtRest()
    {
        using var host = new HeadlessHost { FrameTime = 0.01f };
        var tr = new SceneObject("cam").Transform;
        tr.LocalPosition = new Vector3(1, 2, 3);
        float maxEarly = 0, maxLate = 0;
        var shake = tr.ShakePosition(1f, 0.5f, vibrato: 20, randomness: 30, fadeOut: true);
        for (int i = 0; i < 100; i++)
        {
            host.RunFrames(1);
            float d = Vector3.Distance(tr.LocalPosition, new Vector3(1, 2, 3));
            // The small margin allows for float rounding in the distance. The shake moves X and Y,
            // and Z has to keep its 3.
            Assert.True(d <= 0.5f + 1e-4f);
            Assert.Equal(3f, tr.LocalPosition.Z, 5);
            // The peaks of the first 30 frames and of the last 19 are kept apart, so the checks
            // after the loop can show the fade-out: a late peak below half of the early one.
            if (i < 30) maxEarly = MathF.Max(maxEarly, d); else if (i > 80) maxLate = MathF.Max(maxLate, d);
        }
        Assert.False(shake.IsActive);
        Assert.Equal(new Vector3(1, 2, 3), tr.LocalPosition);
        Assert.True(maxEarly > 0.3f);
        Assert.True(maxLate < maxEarly * 0.5f);
    }

    [Fact]
    public void SafeModeKillsTweensOfDestroyedTargets()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var obj = new SceneObject("o");
        var t = obj.Transform.LocalMoveTo(Vector3.One, 1f);
        // The target is gone before the first update, so the tween meets a destroyed object as
        // soon as it is advanced.
        obj.Destroy();
        host.RunFrames(2);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void ACallbackThatThrowsDoesNotStopOtherTweens()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        // The log switch is static and outlives this test, so the old value is put back in the
        // finally block even when an assertion fails.
        var prev = Log.Enabled;
        Log.Enabled = false;
        try
        {
            float v = 0;
            Tweens.DelayedCall(0.02f, () => throw new InvalidOperationException("boom"));
            Tweens.To(() => v, x => v = x, 1f, 0.1f);
            host.RunFrames(10);
            Assert.Equal(1f, v);
        }
        finally { Log.Enabled = prev; }
    }
}

[Collection("World")]
public class RectTweenTests
{
    [Fact]
    public void AnchoredPositionTweensSwingAndArrive()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var canvas = Engine.UI.Canvas.CreateScreenCanvas("Canvas");
        var icon = SceneObject.Create<Engine.UI.RectTransform>("Icon", canvas.SceneObject);
        var rt = (Engine.UI.RectTransform)icon.Transform;
        rt.AnchoredPosition = new Vector2(10, 20);
        // The booster flight: swing back 150 along the way, then dash to the target.
        var dir = Vector2.Normalize(new Vector2(300, 400) - rt.AnchoredPosition);
        Tweens.Sequence()
            .Append(rt.AnchorPosTo(rt.AnchoredPosition - dir * 150, 0.4f).SetEase(Ease.OutQuad))
            .Append(rt.AnchorPosTo(new Vector2(300, 400), 0.2f).SetEase(Ease.InQuad));
        // Twenty frames are 0.4, exactly the first step; the ten after it cover the 0.2 of the
        // second.
        host.RunFrames(20);
        Assert.True(Vector2.Distance(rt.AnchoredPosition, new Vector2(10, 20) - dir * 150) < 0.01f);
        host.RunFrames(10);
        Assert.Equal(new Vector2(300, 400), rt.AnchoredPosition);
        Assert.False(Tweens.IsTweening(rt));
    }
}
