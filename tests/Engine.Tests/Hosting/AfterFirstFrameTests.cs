using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.Hosting;

/// <summary>Start-up work the first frame does not need: when a host runs it, and in what order.</summary>
[Collection("World")]
public class AfterFirstFrameTests
{
    // Puts the work off as a window does, without opening one.
    private sealed class StepHost : GameHost
    {
        public StepHost(World world, bool defers) : base(world) => DefersStartupWork = defers;
    }

    private sealed class FrameRecorder : Component
    {
        public List<string> Seen = null!;
        protected internal override void Frame() => Seen.Add("frame " + World.Time.FrameCount);
    }

    public static TheoryData<bool, string[]> Cases => new()
    {
        // A host without a window: at once, where it is asked for.
        { false, new[] { "pools", "art", "frame 1", "late", "frame 2" } },
        // A window: after the first frame, at the start of the next one, in the order asked (work
        // asked while earlier work waits joins it).
        { true, new[] { "frame 1", "pools", "art", "late", "frame 2" } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void WorkWaitsForTheFirstFrameOnlyWhereTheHostPutsItOff(bool defers, string[] expected)
    {
        var seen = new List<string>();
        using var host = new StepHost(new World(), defers);
        host.AfterFirstFrame(() => seen.Add("pools"));
        host.AfterFirstFrame(() => seen.Add("art"));
        new SceneObject("recorder").AddComponent<FrameRecorder>().Seen = seen;

        host.Step(1f / 60f);
        host.AfterFirstFrame(() => seen.Add("late"));
        host.Step(1f / 60f);
        Assert.Equal(expected, seen);

        // Once nothing waits, work runs where it is asked for.
        host.AfterFirstFrame(() => seen.Add("at once"));
        Assert.Equal("at once", seen[^1]);
    }

    [Fact]
    public void AFaultInPutOffWorkIsLoggedAndTheRestStillRuns()
    {
        var seen = new List<string>();
        var errors = new List<string>();
        var oldSink = Log.Sink;
        Log.Sink = (level, msg) => { if (level == LogLevel.Error) errors.Add(msg); };
        try
        {
            using var host = new StepHost(new World(), defers: true);
            host.AfterFirstFrame(() => throw new InvalidOperationException("broken"));
            host.AfterFirstFrame(() => seen.Add("after"));
            host.Step(1f / 60f);
            host.Step(1f / 60f);
            host.Step(1f / 60f);
        }
        finally { Log.Sink = oldSink; }

        Assert.Equal(new[] { "after" }, seen);
        Assert.Single(errors, e => e.Contains("broken"));
    }
}
