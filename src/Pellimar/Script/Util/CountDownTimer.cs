using Engine.Core;
using Engine.Timing;

namespace Pellimar;

/// <summary>
/// A label a countdown can drive. The text component implements it; a destroyed label is dropped at
/// the next tick without its end callback.
/// </summary>
public interface ICountDownLabel
{
    bool IsLabelDestroyed { get; }
    void SetCountDownText(string text);
}

/// <summary>
/// Count-down labels on one shared one-second real-time tick, which runs only while a label counts
/// down. On regaining focus each label with a sync function takes its remaining time from it.
/// </summary>
public partial class CountDownTimer : MonoSingleton<CountDownTimer>
{
    /// <summary>A running count-down of one label.</summary>
    public sealed partial class Timer
    {
        public ICountDownLabel Target { get; set; } = null!;
        public TimeSpan Duration { get; set; }
        public Action? EndCb { get; set; }
        public Action<TimeSpan>? EachCb { get; set; }
        public Func<TimeSpan>? SyncTimerCb { get; set; }
    }

    private ScheduledCall? eventTimeItem;
    public readonly TimeSpan OneSecond = TimeSpan.FromSeconds(1);
    private readonly Dictionary<ICountDownLabel, Timer> _timerDic = new();
    private readonly List<ICountDownLabel> deadList = new();
    private readonly List<KeyValuePair<ICountDownLabel, Timer>> _scratch = new();
    private int _tick;

    public int Count => _timerDic.Count;
    public bool IsTicking => eventTimeItem != null;

    public void AddCountDown(ICountDownLabel text, TimeSpan duration, Func<TimeSpan>? syncTimerFunc = null, Action<TimeSpan>? eachScheduleCb = null, Action? endCb = null)
    {
        var timer = new Timer { Target = text, Duration = duration, EndCb = endCb, EachCb = eachScheduleCb, SyncTimerCb = syncTimerFunc };
        _timerDic[text] = timer;
        ScheduleOnce(timer);
        TryExecuteTime();
    }

    public void AddCountDown(ICountDownLabel text, uint duration, Func<TimeSpan>? syncTimerFunc = null, Action<TimeSpan>? eachScheduleCb = null, Action? endCb = null)
        => AddCountDown(text, TimeSpan.FromSeconds(duration), syncTimerFunc, eachScheduleCb, endCb);

    /// <summary>Drops the label's count-down without any callback; the next tick stops the shared tick when none is left.</summary>
    public void RemoveCountDown(ICountDownLabel text) => _timerDic.Remove(text);

    /// <summary>Shows the remaining time and reports it to the each-second callback.</summary>
    public void ScheduleOnce(Timer timer)
    {
        timer.Target.SetCountDownText(timer.Duration.ToTimeString());
        timer.EachCb?.Invoke(timer.Duration);
    }

    public void TryExecuteTime()
    {
        if (eventTimeItem != null) return;
        eventTimeItem = World.Scheduler.Every(1f, () => ScheduleUpdate(++_tick), SceneObject, unscaled: true);
    }

    /// <summary>The per-second step of the shared tick.</summary>
    public void ScheduleUpdate(int tick)
    {
        deadList.Clear();
        _scratch.Clear();
        _scratch.AddRange(_timerDic);
        foreach (var (label, timer) in _scratch)
        {
            if (label.IsLabelDestroyed) { deadList.Add(label); continue; }
            timer.Duration -= OneSecond;
            ScheduleOnce(timer);
            if (timer.Duration <= TimeSpan.Zero)
            {
                try { timer.EndCb?.Invoke(); }
                catch (Exception e) { Log.Exception(e, "CountDownTimer end callback"); }
                deadList.Add(label);
            }
        }
        foreach (var label in deadList)
        {
            // A callback may have started a new count-down on the same label; keep that one.
            var old = _scratch.Find(p => ReferenceEquals(p.Key, label)).Value;
            if (_timerDic.TryGetValue(label, out var now) && ReferenceEquals(now, old)) _timerDic.Remove(label);
        }
        deadList.Clear();
        _scratch.Clear();
        if (_timerDic.Count == 0 && eventTimeItem != null)
        {
            eventTimeItem.Cancel();
            eventTimeItem = null;
        }
    }

    protected override void OnFocus(bool hasFocus)
    {
        if (!hasFocus) return;
        foreach (var timer in _timerDic.Values)
        {
            if (timer.Target.IsLabelDestroyed || timer.SyncTimerCb == null) continue;
            try { timer.Duration = timer.SyncTimerCb(); }
            catch (Exception e) { Log.Exception(e, "CountDownTimer sync"); }
        }
    }

    protected override void OnDestroy()
    {
        eventTimeItem?.Cancel();
        eventTimeItem = null;
        base.OnDestroy();
    }
}
