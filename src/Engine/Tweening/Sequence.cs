/*
 * Plays child tweens and callbacks from one sorted timeline. The building methods place items and
 * keep Duration in step with the total length; Apply then turns the sequence's loop time into a
 * local time for each child and fires callbacks as they are reached. The cursor remembers the last
 * applied time, which decides whether items are walked forwards or backwards, and -1 marks a fresh
 * pass.
 */
namespace Engine.Tweening;

/// <summary>
/// A timeline of tweens, intervals and callbacks at absolute times. Append places after
/// everything so far, Join alongside the last placed item, Insert at a given time, Prepend
/// before everything. Items at the same time run in the order they were added; a callback
/// runs once per pass, when the timeline reaches its time.
/// </summary>
public sealed class Sequence : Tween
{
    private sealed class Item
    {
        public double Start;
        public Tween? Tween;
        public Action? Callback;
        public bool Fired;
        public int Order;
        /// <summary>
        /// A child that loops forever counts as one pass, keeping the timeline finite: start 2,
        /// delay 1 and duration 3 end at 6.
        /// </summary>
        public double End => Tween == null ? Start : Start + Tween.Delay + (double.IsInfinity(Tween.FullDuration) ? Tween.Duration : Tween.FullDuration);
    }

    private readonly List<Item> _items = new();
    private double _lastPlacedStart;
    private double _length;
    private double _cursor = -1;
    private int _order;

    public Sequence() { }

    public int ItemCount => _items.Count;

    /// <summary>
    /// Walks back from the end to keep items sorted by start. Order only grows, so a new item lands
    /// after those with an equal start: adding 1 to starts 0, 1, 2 puts it third.
    /// </summary>
    private void Add(Item item)
    {
        item.Order = _order++;
        int i = _items.Count;
        while (i > 0 && (_items[i - 1].Start > item.Start || (_items[i - 1].Start == item.Start && _items[i - 1].Order > item.Order))) i--;
        _items.Insert(i, item);
        _length = Math.Max(_length, item.End);
        Duration = (float)_length;
    }

    /// <summary>
    /// Both checks come before any change, so a rejected tween stays as it was. An accepted one is
    /// detached from its manager, since this sequence now drives it.
    /// </summary>
    private void Adopt(Tween t)
    {
        if (t.Parent != null) throw new InvalidOperationException("A tween can be in one sequence only");
        if (ReferenceEquals(t, this)) throw new InvalidOperationException("A sequence cannot contain itself");
        t.Parent = this;
        t.IsPlaying = true;
        t.Manager?.Detach(t);
        if (t.Manager == null) t.Manager = Manager;
    }

    public Sequence Append(Tween t)
    {
        Adopt(t);
        // Recorded before Add lengthens the timeline, so a following Join starts with this tween
        // and not after it.
        _lastPlacedStart = _length;
        Add(new Item { Start = _length, Tween = t });
        return this;
    }

    /// <summary>Runs alongside the item placed last (appended, joined or inserted).</summary>
    public Sequence Join(Tween t)
    {
        Adopt(t);
        Add(new Item { Start = _lastPlacedStart, Tween = t });
        return this;
    }

    public Sequence Insert(float atTime, Tween t)
    {
        Adopt(t);
        _lastPlacedStart = Math.Max(0, atTime);
        Add(new Item { Start = _lastPlacedStart, Tween = t });
        return this;
    }

    public Sequence Prepend(Tween t)
    {
        Adopt(t);
        double d = t.Delay + (double.IsInfinity(t.FullDuration) ? t.Duration : t.FullDuration);
        // Existing items move before the new one is added, so it stays at 0. With starts 0 and 2
        // and length 3, prepending 1.5 gives 1.5, 3.5 and 4.5.
        Shift(d);
        _lastPlacedStart = 0;
        Add(new Item { Start = 0, Tween = t });
        return this;
    }

    /// <summary>
    /// Only the length grows; the last placed start stays, so a Join after an interval still lines
    /// up with the previous tween.
    /// </summary>
    public Sequence AppendInterval(float seconds)
    {
        _length += Math.Max(0, seconds);
        Duration = (float)_length;
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        Shift(Math.Max(0, seconds));
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        Add(new Item { Start = _length, Callback = callback });
        return this;
    }

    public Sequence InsertCallback(float atTime, Action callback)
    {
        Add(new Item { Start = Math.Max(0, atTime), Callback = callback });
        return this;
    }

    public Sequence PrependCallback(Action callback)
    {
        Add(new Item { Start = 0, Callback = callback, });
        // Goes before anything else at time 0.
        var it = _items.Find(i => i.Callback == callback && i.Start == 0)!;
        _items.Remove(it);
        _items.Insert(0, it);
        return this;
    }

    private void Shift(double by)
    {
        foreach (var it in _items) it.Start += by;
        _length += by;
        _lastPlacedStart += by;
        Duration = (float)_length;
    }

    protected override void Apply(double loopTime, bool fire)
    {
        double prev = _cursor;
        _cursor = loopTime;
        if (prev < 0 || loopTime >= prev)
        {
            for (int i = 0; i < _items.Count; i++)
            {
                var it = _items[i];
                if (it.Tween != null)
                {
                    // Started children keep receiving time after their end, so a large time step
                    // still carries them to their final state.
                    if (loopTime >= it.Start - Eps || it.Tween.HasStarted) it.Tween.GotoNested(loopTime - it.Start, fire);
                }
                else if (!it.Fired && loopTime >= it.Start - Eps)
                {
                    // Marked even when callbacks are muted, so a callback skipped over silently
                    // does not fire on a later forward step.
                    it.Fired = true;
                    if (fire) Invoke(it.Callback);
                }
                // A callback or child may have ended this sequence, so the rest of the walk is
                // dropped.
                if (!IsActive) return;
            }
        }
        else
        {
            // Going back, later items are undone first, so where two children drive the same value
            // the earlier one writes last.
            for (int i = _items.Count - 1; i >= 0; i--)
            {
                var it = _items[i];
                if (it.Tween != null)
                {
                    if (it.Tween.HasStarted) it.Tween.GotoNested(loopTime - it.Start, fire);
                }
                else if (loopTime < it.Start - Eps) it.Fired = false;
                if (!IsActive) return;
            }
        }
    }

    protected override void OnLoopRestart()
    {
        // Children go back to their start values, last first, and callbacks may fire again.
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var it = _items[i];
            it.Fired = false;
            if (it.Tween != null && it.Tween.HasStarted) it.Tween.GotoNested(-1, false);
        }
        // Makes the next Apply take the forward branch, although its time is lower than the last
        // one.
        _cursor = -1;
    }

    protected override void OnKilled()
    {
        foreach (var it in _items) it.Tween?.Kill();
    }
}
