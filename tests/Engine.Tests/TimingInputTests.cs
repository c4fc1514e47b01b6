/*
 * Checks how frame time turns into fixed steps and how input reaches them. A scripted headless
 * host runs frames of a chosen length while a component notes what each fixed step sees. Many
 * tests use 5 ms frames, so that only every fourth one holds a 20 ms step and input has to be kept
 * until then. The mouse tests need no host: they feed button states or queued key codes straight
 * to the touch source.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;

namespace Engine.Tests;

public class TimingInputTests
{
    /// <summary>
    /// Notes the input visible during each fixed step. A touch phase is added once per step that
    /// sees it, so a phase delivered twice would show up as a duplicate.
    /// </summary>
    private sealed class StepCounter : Component
    {
        public int Steps;
        public readonly List<TouchPhase> FixedPhases = new();
        public int EscapesSeenInFixed;
        protected internal override void FixedStep()
        {
            Steps++;
            foreach (var t in World.Input.Touches) FixedPhases.Add(t.Phase);
            if (World.Input.GetKeyDown(Key.Escape)) EscapesSeenInFixed++;
        }
    }

    [Theory]
    // frame length, time scale, frames, fixed steps expected (0.02 s each, at most 5 a frame)
    [InlineData(1f / 60f, 1f, 60, 50)]
    [InlineData(0.02f, 1f, 10, 10)]
    [InlineData(0.01f, 1f, 10, 5)]
    [InlineData(0.05f, 1f, 4, 10)]
    [InlineData(1f / 60f, 2f, 60, 100)]
    [InlineData(1f / 60f, 0.5f, 60, 25)]
    [InlineData(1f / 60f, 0f, 60, 0)]
    [InlineData(0.5f, 1f, 3, 15)]
    public void FixedStepsFollowScaledTimeAndStayBoundedPerFrame(float frame, float scale, int frames, int expected)
    {
        // Sixty frames of 1/60 s make 1 s, or 50 steps. Frames of 0.5 s would owe 25 steps each,
        // but the cap of 5 gives 15 for three.
        using var host = new HeadlessHost { FrameTime = frame };
        host.World.Time.TimeScale = scale;
        var counter = new SceneObject("C").AddComponent<StepCounter>();
        host.RunFrames(frames);
        Assert.Equal(expected, counter.Steps);
        Assert.Equal(frames, host.World.Time.FrameCount);
        Assert.Equal(frames * frame, host.World.Time.UnscaledTime, 4);
        // The cap drops steps, not time: three frames of 0.5 s still advance the clock by 1.5 s.
        Assert.Equal(frames * frame * scale, host.World.Time.Time, 4);
    }

    [Fact]
    public void ATapInFramesWithoutAFixedStepStillReachesTheNextFixedStep()
    {
        // 5 ms frames: a fixed step only every fourth frame.
        using var host = new HeadlessHost { FrameTime = 0.005f };
        var counter = new SceneObject("C").AddComponent<StepCounter>();
        // Four frames use up one whole fixed step, so the next two cannot contain another and the
        // tap has to wait. Clearing the list removes anything noted so far.
        host.RunFrames(4);
        counter.FixedPhases.Clear();
        host.Script.Tap(new Vector2(100, 200));
        host.RunFrames(2);
        Assert.Empty(counter.FixedPhases);
        host.RunFrames(8);
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Ended }, counter.FixedPhases);
    }

    [Fact]
    public void ATouchThatBeginsAndEndsInOneFrameIsSeenByFixedSteps()
    {
        using var host = new HeadlessHost { FrameTime = 0.005f };
        var counter = new SceneObject("C").AddComponent<StepCounter>();
        host.RunFrames(4);
        counter.FixedPhases.Clear();
        // Both phases sit in the same frame's input. If only a touch's latest state were kept,
        // Began would be lost.
        host.Script.Frame(f =>
        {
            f.Touches.Add(new Touch(0, TouchPhase.Began, new Vector2(5, 5), Vector2.Zero));
            f.Touches.Add(new Touch(0, TouchPhase.Ended, new Vector2(5, 5), Vector2.Zero));
        });
        host.RunFrames(12);
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Ended }, counter.FixedPhases);
    }

    [Fact]
    public void AKeyPressIsLatchedForExactlyOneFixedStep()
    {
        using var host = new HeadlessHost { FrameTime = 0.005f };
        var counter = new SceneObject("C").AddComponent<StepCounter>();
        host.RunFrames(4);
        host.Script.Key(Key.Escape);
        // Sixteen frames hold about four fixed steps, so a key that stayed latched would be
        // counted more than once.
        host.RunFrames(16);
        Assert.Equal(1, counter.EscapesSeenInFixed);
    }
}

public class MouseTouchSourceTests
{
    // focused, down, pressed, x → phase ("-" for no touch)
    [Theory]
    [InlineData("1100 1100 1101 1000 1000", "Began Stationary Moved Ended -")]
    [InlineData("1110 1100 0100 0100 1000", "Began Stationary Canceled - -")]
    [InlineData("0110 1100 1105 1005", "- Began Moved Ended")]
    [InlineData("1010 1000", "Began Ended")]
    public void MouseButtonBecomesFingerZeroWithPhases(string frames, string phases)
    {
        var src = new MouseTouchSource();
        var expected = phases.Split(' ');
        var steps = frames.Split(' ');
        for (int i = 0; i < steps.Length; i++)
        {
            var s = steps[i];
            // Reads a step such as "1105" as focused, held, not newly pressed, x = 5. In "1010"
            // the button was pressed and let go between polls, and still gives Began, with Ended a
            // frame later.
            var t = src.Advance(s[0] == '1', s[1] == '1', s[2] == '1', new Vector2(s[3] - '0', 10));
            Assert.Equal(expected[i], t?.Phase.ToString() ?? "-");
            if (t != null) Assert.Equal(0, t.Value.FingerId);
        }
    }

    [Fact]
    public void KeysQueuedByTheWindowCountAsPressedEvenWhenAlreadyReleased()
    {
        // Escape and then an unmapped key, pressed and released between two polls: only the queue saw them.
        var queue = new Queue<int>(new[] { (int)Raylib_cs.KeyboardKey.Escape, (int)Raylib_cs.KeyboardKey.Q, 0 });
        var frame = new InputFrame();
        // The code 0 ends the reading. Dequeue throws on an empty queue, so reading past the 0
        // would fail the test, and stopping early at the unmapped key would leave an entry behind.
        MouseTouchSource.AddQueuedPresses(frame, queue.Dequeue);
        Assert.Equal(new[] { Key.Escape }, frame.KeysDown);
        Assert.Empty(queue);
    }
}
