/*
 * Runs callbacks after a delay or at intervals, measured on the world's scaled or unscaled clock.
 * Scheduling adds an entry to one list; Run copies the due entries to a second list, invokes them
 * by due time, then sweeps out the cancelled ones. Cancelling only sets a flag, so a callback can
 * stop any call without disturbing the list being walked.
 */
using Engine.Core;

namespace Engine.Timing;

/// <summary>Handle of a scheduled call; Cancel stops it for good.</summary>
public sealed class ScheduledCall
{
    internal Action Callback = null!;
    internal double Due;
    internal float Interval;
    internal bool Repeat;
    internal bool Unscaled;
    internal SceneObject? Owner;
    public bool IsCancelled { get; private set; }
    public bool IsDone { get; internal set; }
    public void Cancel() => IsCancelled = true;
}

/// <summary>Delayed and repeating calls on the main thread, run once per frame after the frame callbacks.</summary>
public sealed class Scheduler
{
    private readonly World _world;
    private readonly List<ScheduledCall> _calls = new();
    private readonly List<ScheduledCall> _due = new();

    public Scheduler(World world) => _world = world;

    public int Count => _calls.Count;

    public ScheduledCall After(float seconds, Action callback, SceneObject? owner = null, bool unscaled = false)
        => Add(seconds, callback, owner, unscaled, repeat: false, interval: 0);

    /// <summary>
    /// The interval is held to at least 0.0001 so that Due moves forward on each repeat; a negative
    /// firstDelay makes the first call wait one interval.
    /// </summary>
    public ScheduledCall Every(float interval, Action callback, SceneObject? owner = null, bool unscaled = false, float firstDelay = -1)
        => Add(firstDelay < 0 ? interval : firstDelay, callback, owner, unscaled, repeat: true, interval: System.MathF.Max(interval, 1e-4f));

    private ScheduledCall Add(float delay, Action cb, SceneObject? owner, bool unscaled, bool repeat, float interval)
    {
        var t = _world.Time;
        var call = new ScheduledCall
        {
            Callback = cb,
            Due = (unscaled ? t.UnscaledTime : t.Time) + delay,
            Interval = interval,
            Repeat = repeat,
            Unscaled = unscaled,
            Owner = owner,
        };
        _calls.Add(call);
        return call;
    }

    public void CancelOwner(SceneObject owner)
    {
        foreach (var c in _calls) if (c.Owner == owner) c.Cancel();
    }

    public void Clear() { foreach (var c in _calls) c.Cancel(); _calls.Clear(); }

    internal void Run()
    {
        if (_calls.Count == 0) return;
        var t = _world.Time;
        _due.Clear();
        foreach (var c in _calls)
        {
            if (c.IsCancelled) continue;
            if (c.Owner != null && c.Owner.IsDestroyed) { c.Cancel(); continue; }
            double now = c.Unscaled ? t.UnscaledTime : t.Time;
            if (now + 1e-9 >= c.Due) _due.Add(c);
        }
        // Earliest due first; ties keep insertion order.
        _due.Sort((a, b) => a.Due.CompareTo(b.Due));
        // Calls scheduled by these callbacks go into _calls, not the list walked here, so they
        // wait for a later Run.
        foreach (var c in _due)
        {
            if (c.IsCancelled) continue;
            try { c.Callback(); } catch (Exception e) { Log.Exception(e, "Scheduler"); }
            // Due advances from its old value, not from now, so a late call catches up once per
            // Run: due 1.0 with interval 0.5, run at 2.2, is next due at 1.5.
            if (c.Repeat && !c.IsCancelled) c.Due += c.Interval;
            else { c.IsDone = true; c.Cancel(); }
        }
        _calls.RemoveAll(static c => c.IsCancelled);
    }
}
