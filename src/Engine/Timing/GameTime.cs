namespace Engine.Timing;

/// <summary>
/// The game's one source of durations. During a fixed step DeltaTime is the fixed step length;
/// during a frame it is the scaled frame time.
/// </summary>
public sealed class GameTime
{
    public const float DefaultFixedStep = 0.02f;

    public float FixedDeltaTime { get; set; } = DefaultFixedStep;
    public float TimeScale { get; set; } = 1f;
    /// <summary>At most this many fixed steps run in one frame; the rest of the backlog is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 5;

    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;
    public float FrameDeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public double Time { get; internal set; }
    public double UnscaledTime { get; internal set; }
    public double FixedTime { get; internal set; }
    public long FrameCount { get; internal set; }
    public long FixedStepCount { get; internal set; }
    public bool InFixedStep { get; internal set; }
    /// <summary>Wall time since the host started, unaffected by scale (real time for UI timers).</summary>
    public double RealtimeSinceStartup { get; internal set; }

    internal double Accumulator;

    /// <summary>Advances the frame clocks and answers how many fixed steps are due.</summary>
    internal int BeginFrame(float unscaledDelta)
    {
        if (unscaledDelta < 0) unscaledDelta = 0;
        UnscaledDeltaTime = unscaledDelta;
        FrameDeltaTime = unscaledDelta * TimeScale;
        UnscaledTime += unscaledDelta;
        RealtimeSinceStartup += unscaledDelta;
        Time += FrameDeltaTime;
        FrameCount++;
        Accumulator += FrameDeltaTime;
        // A tiny epsilon keeps 1/60 frames from losing a step to rounding.
        int due = (int)((Accumulator + 1e-7) / FixedDeltaTime);
        if (due > MaxFixedStepsPerFrame)
        {
            due = MaxFixedStepsPerFrame;
            Accumulator = due * FixedDeltaTime;
        }
        return due;
    }

    internal void CompleteFixedStep()
    {
        Accumulator -= FixedDeltaTime;
        if (Accumulator < 0) Accumulator = 0;
        FixedTime += FixedDeltaTime;
        FixedStepCount++;
    }
}
