/*
 * Runs batches of collectables through CollectFlyManager in simulated time and checks when their
 * callbacks fire and where the pieces end. Line builds straight-flight parameters, NewHost steps
 * time in 0.01 s frames, and Dot logs its own start, arrival and end. A test hands its dots to
 * CollectFlyManager.Fly, which in turn reaches Dot.Fly, and then runs the host for a set time
 * before asserting. The fly target and the list of flying collectables are static, so a test that
 * depends on a target sets it before the flight.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Pellimar;

namespace Pellimar.Tests.Board;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters here because the fly
/// manager is used through static members.
/// </summary>
[Collection("World")]
public class CollectFlyTests
{
    /// <summary>A bare collectable flying in a straight line with fixed parameters.</summary>
    private sealed class Dot : ICollectable
    {
        public readonly SceneObject Obj;
        /// <summary>
        /// Filled in the order the actions run, so a test can check the sequence as well as the
        /// presence of each event.
        /// </summary>
        public readonly List<string> Events = new();
        public ICollectableParam? CollectableParams { get; set; }
        public ICollectableAction? CollectableActions { get; set; }
        private readonly ICollectableParam _params;

        public Dot(ICollectableParam p)
        {
            Obj = new SceneObject("dot");
            _params = p;
        }

        /// <summary>
        /// Parameters and actions are assigned before AutoFly, which is passed only the dot, its
        /// object and the delay and has to find the rest on the dot.
        /// </summary>
        public void Fly(float delay)
        {
            CollectableParams = _params;
            CollectableActions = new CollectActions
            {
                OnStart = () => Events.Add("start"),
                OnArrived = () => Events.Add("arrived"),
                OnFlyEnd = () => Events.Add("end"),
            };
            ICollectableExtend.AutoFly(this, Obj, delay);
        }
    }

    /// <summary>
    /// Defaults are filled in first so that the values set afterwards stand. Each call makes a new
    /// object, which lets the dots of one batch hold different DelayStart values.
    /// </summary>
    private static CollectLineParams Line(float time = 0.5f, float scale = 0.5f)
    {
        var p = new CollectLineParams();
        ICollectableExtend.GetDefaultParams(p);
        p.TweenTimer = time;
        p.FlyFinalScale = scale;
        p.CollectableType = CollectType.Score;
        return p;
    }

    private static HeadlessHost NewHost()
    {
        var host = new HeadlessHost(new World(7));
        // A frame is a fifth of the 0.05 s stagger used below, so neighbouring arrivals fall in
        // separate frames.
        host.FrameTime = 0.01f;
        return host;
    }

    [Fact]
    public void First_and_last_arrival_callbacks_of_a_batch_fire_at_the_earliest_and_latest_arrival()
    {
        using var host = NewHost();
        var target = new SceneObject("score");
        target.Transform.Position = new Vector3(0, 10, 0);
        CollectFlyManager.SetCommonFlyTarget(target.Transform, null);
        var dots = Enumerable.Range(0, 5).Select(_ => new Dot(Line())).ToList();
        var times = new Dictionary<string, float>();
        int everyArrived = 0, everyEnd = 0;
        float Now() => (float)host.World.Time.Time;
        // Dot i waits 0.05 × i and flies 0.5 s: the first arrives at 0.5 s, the fifth at 0.2 + 0.5
        // = 0.7 s.
        CollectFlyManager.Fly(dots.Cast<ICollectable>().ToList(), i => 0.05f * i,
            startCallBack: () => times["start"] = Now(),
            firstEndCallBackWithoutDelayDestroy: () => times["first"] = Now(),
            endCallBackWithoutDelayDestroy: () => times["last"] = Now(),
            everyArrivedCallBack: () => everyArrived++,
            everyEndCallBack: () => everyEnd++,
            completelyCompleteCallBack: () => times["complete"] = Now());
        // Checked before the host has stepped, so the start callback must run inside the Fly call
        // itself.
        Assert.Equal(0f, times["start"]);
        host.RunSeconds(1.2f);

        // The window allows two frames early and three frames late.
        Assert.InRange(times["first"], 0.5f - 0.02f, 0.5f + 0.03f);
        Assert.InRange(times["last"], 0.7f - 0.02f, 0.7f + 0.03f);
        Assert.Equal(0.2f, times["last"] - times["first"], 1);
        Assert.True(times["complete"] >= times["last"]);
        Assert.Equal(5, everyArrived);
        Assert.Equal(5, everyEnd);
        foreach (var d in dots)
        {
            Assert.Equal(new[] { "start", "arrived", "end" }, d.Events);
            Assert.True(Vector3.Distance(d.Obj.Transform.Position, new Vector3(0, 10, 0)) < 1e-3f);
            Assert.Equal(0.5f, d.Obj.Transform.LocalScale.X, 3);
        }
        // The delay function gets the index of the dot, and its result ends up in that dot's own
        // parameters.
        Assert.Equal(new[] { 0f, 0.05f, 0.1f, 0.15f, 0.2f }, dots.Select(d => d.CollectableParams!.DelayStart).ToArray());
    }

    [Fact]
    public void A_batch_that_ends_before_02_s_completes_at_02_s()
    {
        using var host = NewHost();
        // Clears the static target, which an earlier test may have set.
        CollectFlyManager.SetCommonFlyTarget(null, null);
        var dots = Enumerable.Range(0, 2).Select(_ => new Dot(Line(0.05f, 1f))).ToList();
        float? complete = null, last = null;
        CollectFlyManager.Fly(dots.Cast<ICollectable>().ToList(), _ => 0f,
            endCallBack: () => last = (float)host.World.Time.Time,
            completelyCompleteCallBack: () => complete = (float)host.World.Time.Time);
        host.RunSeconds(0.5f);
        // Both flights last 0.05 s without delay, so the end callback is due near 0.05 s while
        // completion waits until 0.2 s. Value throws if a callback never ran, which also fails the
        // test.
        Assert.InRange(last!.Value, 0.04f, 0.08f);
        Assert.InRange(complete!.Value, 0.19f, 0.23f);
        // With no target the flight ends at the origin; a final scale of 1 leaves the scale alone.
        Assert.All(dots, d => Assert.True(d.Obj.Transform.Position.Length() < 1e-3f));
        Assert.All(dots, d => Assert.Equal(Vector3.One, d.Obj.Transform.LocalScale));
    }

    [Fact]
    public void Cancel_ends_the_latest_flights_with_their_end_actions_and_skips_arrivals()
    {
        using var host = NewHost();
        var dots = Enumerable.Range(0, 3).Select(_ => new Dot(Line())).ToList();
        bool complete = false, last = false;
        CollectFlyManager.Fly(dots.Cast<ICollectable>().ToList(), i => 0.1f * i,
            endCallBackWithoutDelayDestroy: () => last = true,
            completelyCompleteCallBack: () => complete = true);
        // At 0.1 s no half-second flight can have arrived, and the third dot, delayed by 0.2 s,
        // has not even started; cancelling must still end all three.
        host.RunSeconds(0.1f);
        CollectFlyManager.CancelFly();
        Assert.True(complete);
        // Cancelling completes the batch but does not count as a last arrival.
        Assert.False(last);
        Assert.All(dots, d => Assert.Equal("end", d.Events[^1]));
        Assert.All(dots, d => Assert.DoesNotContain("arrived", d.Events));
        Assert.Empty(CollectFlyManager.collectables);
        // Nothing runs afterwards, and a second cancel finds nothing to end.
        host.RunSeconds(1f);
        Assert.All(dots, d => Assert.Single(d.Events, "end"));
        CollectFlyManager.CancelFly();
    }

    [Theory]
    [InlineData(true, false, false, 0f, -1f)]
    [InlineData(true, false, false, 2f, 1f)]
    [InlineData(false, true, false, 0f, -1f)]
    [InlineData(false, false, false, 0f, 1f)]
    public void The_curve_bends_to_the_side_its_controls_choose(bool byX, bool isRight, bool random, float startX, float sign)
    {
        using var host = NewHost();
        var target = new SceneObject("score");
        // The target is straight above the start, so a flight without a bend would keep dx at 0
        // and fail the sign check.
        target.Transform.Position = new Vector3(startX, 10, 0);
        CollectFlyManager.SetCommonFlyTarget(target.Transform, null);
        // The controls are set before GetDefaultParams runs, so the cases hold only if that call
        // leaves them as they are.
        var p = new CollectBezierParams { UsePositionXLeftOrRight = byX, IsRight = isRight, UseTwoPathCurve = random, FlyOffsetX = 3f, FlyOffsetRadio = 0.5f };
        ICollectableExtend.GetDefaultParams(p);
        p.CollectableType = CollectType.Score;
        var dot = new Dot(p);
        dot.Obj.Transform.Position = new Vector3(startX, 0, 0);
        dot.Fly(0);
        // Halfway through, the path has moved away from the straight line on the side -FlyOffsetX × sign.
        host.RunSeconds(0.5f);
        float dx = dot.Obj.Transform.Position.X - startX;
        // For example, sign -1 demands a positive dx: with UsePositionXLeftOrRight a start at X 0
        // bends towards positive X, and a start at X 2 towards negative X.
        Assert.True(MathF.Sign(dx) == -MathF.Sign(sign), $"dx {dx}");
    }
}
