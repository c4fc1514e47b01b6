using Engine.Core;
using Engine.Timing;

namespace Pellimar;

/// <summary>
/// The seat row's timed sequence: callbacks at given times and a completion, all on the world's
/// scheduler. Completing it early runs the pending callbacks at once, in time order, then the completion,
/// so a new deal never leaves half-swapped seats behind.
/// </summary>
public sealed partial class SeatSequence
{
    private readonly List<(float At, Action Act)> _steps = new();
    private readonly List<ScheduledCall> _handles = new();
    private bool[] _ran = Array.Empty<bool>();
    private Action? _onComplete;
    private bool _playing;

    public string Id { get; }
    public bool IsDone { get; private set; }

    public SeatSequence(string id)
    {
        Id = id;
    }

    /// <summary>Length of the sequence: the time of its last callback.</summary>
    public float Duration
    {
        get
        {
            float d = 0;
            foreach (var s in _steps) d = MathF.Max(d, s.At);
            return d;
        }
    }

    public SeatSequence InsertCallback(float at, Action act)
    {
        if (_playing) throw new InvalidOperationException("SeatSequence already playing");
        _steps.Add((MathF.Max(0, at), act));
        return this;
    }

    public SeatSequence OnComplete(Action act)
    {
        _onComplete = act;
        return this;
    }

    /// <summary>Starts the sequence; one with no steps completes at the scheduler's next run.</summary>
    public void Play()
    {
        if (_playing) return;
        _playing = true;
        _ran = new bool[_steps.Count];
        var scheduler = World.Current.Scheduler;
        foreach (int i in OrderByTime())
        {
            int idx = i;
            _handles.Add(scheduler.After(_steps[idx].At, () => RunStep(idx)));
        }
        // Scheduled after the steps, so a step at the last time still runs before the completion.
        _handles.Add(scheduler.After(Duration, Finish));
    }

    /// <summary>Runs every pending step now, then the completion.</summary>
    public void Complete()
    {
        if (IsDone) return;
        if (!_playing)
        {
            _playing = true;
            _ran = new bool[_steps.Count];
        }
        foreach (int i in OrderByTime()) RunStep(i);
        Finish();
    }

    /// <summary>Stops the sequence without running what is left.</summary>
    public void Kill()
    {
        IsDone = true;
        CancelHandles();
    }

    private void RunStep(int i)
    {
        if (IsDone || _ran[i]) return;
        _ran[i] = true;
        try { _steps[i].Act(); }
        catch (Exception e) { Log.Exception(e, "SeatSequence " + Id); }
    }

    private void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        CancelHandles();
        try { _onComplete?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "SeatSequence " + Id); }
    }

    private void CancelHandles()
    {
        foreach (var h in _handles) h.Cancel();
        _handles.Clear();
    }

    // Time order; equal times keep insertion order.
    private List<int> OrderByTime()
    {
        var order = new List<int>(_steps.Count);
        for (int i = 0; i < _steps.Count; i++) order.Add(i);
        order.Sort((a, b) =>
        {
            int c = _steps[a].At.CompareTo(_steps[b].At);
            return c != 0 ? c : a.CompareTo(b);
        });
        return order;
    }
}
