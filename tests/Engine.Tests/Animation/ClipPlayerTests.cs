/*
 * Checks clip playback by stepping a headless host in fixed frames and comparing the events and
 * poses with hand-computed times. Most tests get host, root object, player and event receiver from
 * Make; the state and skeleton tests build their own. Time moves only through RunFrames, so a clip
 * of 0.2 seconds takes ten frames of 0.02, and many tests run a frame more to stay clear of float
 * rounding.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.Animation;

/// <summary>
/// Classes in one xUnit collection do not run in parallel. That matters here because a new
/// SceneObject is handed no world and so depends on the one the host has set up.
/// </summary>
[Collection("World")]
public class ClipPlayerTests
{
    /// <summary>
    /// Clip events find these methods by name alone, so renaming one breaks the clips that mention
    /// it. OnSmash is private on purpose of the check, and OnStep receives the string stored with
    /// the event.
    /// </summary>
    private sealed class Receiver : Component
    {
        public readonly List<string> Calls = new();
        private void OnSmash() => Calls.Add("smash");
        public void OnEnd() => Calls.Add("end");
        public void OnStep(string which) => Calls.Add("step:" + which);
        public void Tick() => Calls.Add("tick");
    }

    private sealed class Group : Component, IAlphaTarget { public float Alpha { get; set; } = 1; }
    private sealed class Tint : Component, IColorTarget { public Color Color { get; set; } = Color.White; }

    /// <summary>
    /// The caller must dispose the host. Receiver and player sit on the same object, which is where
    /// the events are delivered.
    /// </summary>
    private static (HeadlessHost host, SceneObject root, ClipPlayer player, Receiver rec) Make(float frame = 0.02f)
    {
        var host = new HeadlessHost { FrameTime = frame };
        var root = new SceneObject("root");
        var rec = root.AddComponent<Receiver>();
        var player = root.AddComponent<ClipPlayer>();
        return (host, root, player, rec);
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.7f)]   // frames longer than a pass still fire every pass's events
    public void LoopingClipFiresEachEventOncePerPass(float frame)
    {
        var (host, _, player, rec) = Make(frame);
        using var _h = host;
        var clip = new AnimationClip("loop", ClipWrap.Loop) { Length = 1f }
            .AddEvent(0f, "OnStep", "start")
            .AddEvent(0.5f, "OnStep", "half")
            .AddEvent(1f, "OnStep", "end");
        player.AddClip(clip);
        player.Play("loop");
        // Both rows cover 2.8 seconds, as 140 frames of 0.02 or 4 of 0.7. Rounding comes before
        // the cast because a quotient just under a whole number would lose a frame. In the
        // long-frame row, the step from 1.4 to 2.1 alone has to fire a half, an end and a start.
        host.RunFrames((int)MathF.Round(2.8f / frame));
        // Passes started at 0, 1 and 2; halves at 0.5, 1.5 and 2.5; ends at 1 and 2.
        Assert.Equal(3, rec.Calls.Count(c => c == "step:start"));
        Assert.Equal(3, rec.Calls.Count(c => c == "step:half"));
        Assert.Equal(2, rec.Calls.Count(c => c == "step:end"));
        Assert.True(player.IsPlayingClip("loop"));
    }

    [Fact]
    public void OnceClipPosesTracksFiresEventsOnceAndFinishes()
    {
        var (host, root, player, rec) = Make();
        using var _h = host;
        // Track paths are relative to the player's object, so "Body/Hand" means this child of Body
        // under root.
        var hand = new SceneObject("Hand", new SceneObject("Body", root));
        var group = hand.AddComponent<Group>();
        var tint = hand.AddComponent<Tint>();
        var clip = new AnimationClip("hit")
            .LocalPositionKeys("Body/Hand", (0f, Vector3.Zero), (0.4f, new Vector3(2, 4, 0)))
            .LocalScaleKeys("Body", (0f, Vector3.One), (0.4f, new Vector3(3, 3, 3)))
            .LocalRotationKeys("Body", (0f, Vector3.Zero), (0.4f, new Vector3(0, 0, 90)))
            .AlphaKeys("Body/Hand", (0f, 0f), (0.4f, 1f))
            .ColorKeys("Body/Hand", (0f, Color.Black), (0.4f, Color.White))
            .ActiveKeys("Body/Hand", (0f, true), (0.3f, false))
            .AddEvent(0.2f, "OnSmash")
            .AddEvent(0.4f, "OnEnd");
        player.AddClip(clip);
        var finished = new List<string>();
        player.ClipFinished += finished.Add;
        // No Length is set, so 0.4 comes from the clip's content: its last keys and its last event
        // are all at 0.4. An unknown name gives 0.
        Assert.Equal(0.4f, player.GetLength("hit"));
        Assert.Equal(0f, player.GetLength("missing"));

        // Sampling poses the objects without firing events, even though OnSmash sits exactly at
        // 0.2. Halfway through, (0,0,0) to (2,4,0) gives (1,2,0), and alpha and colour give 0.5.
        player.Sample("hit", 0.2f);
        Assert.Equal(new Vector3(1, 2, 0), hand.Transform.LocalPosition);
        Assert.Equal(0.5f, group.Alpha, 4);
        Assert.Equal(0.5f, tint.Color.R, 4);
        Assert.Empty(rec.Calls);

        player.Play("hit");
        // Forty frames are 0.8 seconds, twice the clip's length, so an event fired twice or a pose
        // lost after the end would show.
        host.RunFrames(40);
        Assert.Equal(new[] { "smash", "end" }, rec.Calls);
        Assert.Equal(new[] { "hit" }, finished);
        Assert.False(player.IsPlaying);
        Assert.Equal(new Vector3(2, 4, 0), hand.Transform.LocalPosition);
        Assert.Equal(new Vector3(3, 3, 3), hand.Parent!.Transform.LocalScale);
        Assert.Equal(90f, hand.Parent!.Transform.LocalEulerAngles.Z, 2);
        Assert.False(hand.ActiveSelf);
        // The hand went inactive at 0.3, yet its alpha still reached the key at 0.4: tracks keep
        // posing an inactive object.
        Assert.Equal(1f, group.Alpha, 4);
    }

    [Fact]
    public void PlayStopsTheOthersAndSpeedScalesTime()
    {
        var (host, _, player, rec) = Make();
        using var _h = host;
        player.AddClip(new AnimationClip("a") { Length = 1f }.AddEvent(0.5f, "Tick"));
        player.AddClip(new AnimationClip("b") { Length = 1f });
        player.Play("a");
        // Ten frames bring "a" to 0.2, short of its event at 0.5. If it kept running beside "b",
        // the event would land in the receiver during the next 26 frames.
        host.RunFrames(10);
        player.Play("b");
        Assert.True(player.IsPlayingClip("b"));
        Assert.False(player.IsPlayingClip("a"));
        // At double speed the one-second clip ends after 25 frames; the 26th is spare.
        player["b"]!.Speed = 2f;
        host.RunFrames(26);
        Assert.False(player.IsPlaying);
        Assert.Empty(rec.Calls);
        Assert.False(player.Play("missing"));
    }

    [Fact]
    public void QueuedClipFollowsAndDefaultClipPlaysOnEnable()
    {
        var (host, root, player, _) = Make();
        using var _h = host;
        var show = new AnimationClip("show") { Length = 0.2f };
        var idle = new AnimationClip("idle", ClipWrap.Loop) { Length = 0.5f };
        player.AddClip(show).AddClip(idle);
        player.Play("show");
        player.PlayQueued("idle");
        host.RunFrames(11);
        Assert.True(player.IsPlayingClip("idle"));

        var other = new SceneObject("other");
        // The object is inactive before the player is added, so adding the clip starts nothing and
        // activation alone triggers the first play.
        other.SetActive(false);
        var p2 = other.AddComponent<ClipPlayer>();
        p2.AddClip(show);
        Assert.False(p2.IsPlaying);
        other.SetActive(true);
        Assert.True(p2.IsPlayingClip("show"));
    }

    [Fact]
    public void StatePlayerMovesOnTriggersAndBackByItself()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var hammer = new SceneObject("hammer");
        var rec = hammer.AddComponent<Receiver>();
        var anim = hammer.AddComponent<StatePlayer>();
        anim.AddState("Idle", new AnimationClip("idle", ClipWrap.Loop) { Length = 1f }, loop: true);
        anim.AddState("Hit", new AnimationClip("hit") { Length = 0.6f }.AddEvent(0.3f, "OnSmash").AddEvent(0.6f, "OnEnd"), next: "Idle");
        anim.AddTransition("Idle", "Hit", "Hit");
        host.RunFrames(1);
        Assert.True(anim.IsInState("Idle"));
        Assert.Equal(0.6f, anim.GetStateLength("Hit"));
        Assert.Equal(0f, anim.GetStateLength("Nope"));

        // The trigger is set by hash here and by name below; both address the same one. Taking the
        // transition uses it up, which is why it reads as unset afterwards.
        anim.SetTrigger(StatePlayer.StringToHash("Hit"));
        host.RunFrames(1);
        Assert.True(anim.IsInState("Hit"));
        Assert.False(anim.IsTriggerSet("Hit"));
        // A trigger with no transition from here waits.
        anim.SetTrigger("Hit");
        // The blow lasts 30 frames and a second one needs 15 more to reach its smash, so after 35
        // frames only the first blow's two events can be present.
        host.RunFrames(35);
        Assert.Equal(new[] { "smash", "end" }, rec.Calls);
        // Back in Idle, the waiting trigger fires the blow again.
        host.RunFrames(2);
        Assert.True(anim.IsInState("Hit"));
        Assert.Equal(2, anim.Clips.Count());
    }

    [Fact]
    public void SkeletonPlayerReportsEachCompletedPass()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var hand = new SceneObject("hand");
        var sk = hand.AddComponent<SkeletonPlayer>();
        sk.AddClip(new AnimationClip("show") { Length = 0.3f }).AddClip(new AnimationClip("idle") { Length = 0.2f });
        var done = new List<string>();
        // The handler starts the next animation from inside the completion callback, so the player
        // has to accept a change of clip at that point.
        sk.Complete += n =>
        {
            done.Add(n);
            if (n == "show") sk.SetAnimation(0, "idle", loop: true);
        };
        Assert.True(sk.SetAnimation(0, "show", loop: false));
        host.RunFrames(16);
        Assert.Equal(new[] { "show" }, done);
        Assert.Equal("idle", sk.CurrentAnimation);
        // "show" takes 15 frames and each idle pass 10, so 37 frames in all hold two full idle
        // passes but not a third.
        host.RunFrames(21);
        Assert.Equal(new[] { "show", "idle", "idle" }, done);
        Assert.False(sk.SetAnimation(0, "missing", loop: false));
    }
}
