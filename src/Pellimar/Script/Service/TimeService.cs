using System.Globalization;
using Engine.Core;
using Engine.Platform;

namespace Pellimar;

/// <summary>Named time recorders of the game clock.</summary>
public enum TimeRecorder { GameTime = 0 }

/// <summary>
/// The game clock: a standard time that starts at the local time and advances one second per
/// second tick of fixed-step time, with second, minute and hour subscriptions and the time-away
/// correction on refocus. Lives, unlimited lives, the interstitial interval and play time read it.
/// </summary>
public partial class TimeService : QuonSingleton<TimeService>
{
    public const float FIXED_UPDATE_FLOAT_TOLERANCE = 0.03f;
    public const int ONE_SECOND = 1;
    public const int ONE_MINUTE_2_SECOND = 60;
    public const int ONE_HOUR_2_SECOND = 3600;
    public const float ONE_SECOND_INTERVAL_TOLERANCE = 0.9f;
    public const float ONE_MINUTE_INTERVAL_TOLERANCE = 59f;
    public const float ONE_HOUR_INTERVAL_TOLERANCE = 3599f;

    private readonly World _world;
    private DateTime _standardTime;
    private Action? _secondUpdateAction;
    private Action? _minuteUpdateAction;
    private Action? _hourUpdateAction;
    private readonly Dictionary<TimeRecorder, DateTime> _timeRecorders = new();
    private readonly TimeSpan _oneSecondTimeSpan = TimeSpan.FromSeconds(1);

    // The counter is kept as whole steps over a base so it neither drifts nor freezes on long runs
    // (a float sum of 0.02 s steps stops moving after about 40 hours).
    private double _counterBase;
    private long _stepsSinceBase;
    private double _stepLength = -1;
    private double _lastSecondTime = -1;
    private double _lastMinuteTime = -60;
    private double _lastHourTime = -3600;
    private bool _subscribed;

    // Second ticks so far, and their count when focus was last lost: a window that keeps stepping
    // while unfocused has already ticked through part of the time away.
    private long _secondTicks;
    private long? _secondTicksAtFocusLoss;

    public TimeService()
    {
        _world = World.Current;
        _standardTime = _world.Clock.Now;
        PlatformServices.Of(_world).FocusChanged += focus => { if (!focus) OnFocusLost(); };
    }

    /// <summary>Marks the moment focus went; the next <see cref="OnRefocus"/> leaves out the seconds ticked since.</summary>
    public void OnFocusLost() => _secondTicksAtFocusLoss = _secondTicks;

    /// <summary>Fixed-step time accumulated since the clock was made, in seconds.</summary>
    public double TimeCounter => _stepLength < 0 ? _counterBase : _counterBase + _stepsSinceBase * _stepLength;

    public DateTime StandardTime => _standardTime;

    public void RegisterSecondEvent(Action action) => _secondUpdateAction += action;
    public void UnRegisterSecondEvent(Action action) => _secondUpdateAction -= action;
    public void RegisterMinuteEvent(Action action) => _minuteUpdateAction += action;
    public void UnRegisterMinuteEvent(Action action) => _minuteUpdateAction -= action;
    public void RegisterHourEvent(Action action) => _hourUpdateAction += action;
    public void UnRegisterHourEvent(Action action) => _hourUpdateAction -= action;

    /// <summary>Start-up: restarts the standard time at the local time, hooks the clock step to the update hub and sets up the heart button.</summary>
    public void Init()
    {
        _standardTime = _world.Clock.Now;
        if (!_subscribed)
        {
            var hub = MonoService.Instance;
            if (hub != null)
            {
                hub.UpdateAction += TimeUpdate;
                _subscribed = true;
            }
            else Log.Error("TimeService.Init: no MonoService in the scene, the clock will not tick");
        }
        OnInitHeartButton();
    }

    /// <summary>Initialises the heart button (<c>PropManager.BtnHeart.Init</c>) where the interface provides it.</summary>
    partial void OnInitHeartButton();

    /// <summary>Replaces the standard time (where a network time would arrive) and announces it.</summary>
    public void SetStandardTime(DateTime time)
    {
        _standardTime = time;
        AnnounceTime();
    }

    public void AppendStandardTime(TimeSpan span)
    {
        _standardTime += span;
        AnnounceTime();
    }

    // The clock's time moved other than by its own second tick: what counts down by it looks again.
    private void AnnounceTime() => EventBus.Send(new GEvent_On_Net_Time_Got { NetTime = _standardTime });

    /// <summary>
    /// Adds the time spent in the background; a zero or negative span (clock set back) adds nothing.
    /// Seconds the clock ticked since focus was lost are already counted and are not added again.
    /// </summary>
    public void OnRefocus(TimeSpan addTime)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "***** 从后台切回来 + 期间经历了 [{0}] s", addTime.TotalSeconds));
        long ticked = _secondTicksAtFocusLoss is { } atLoss ? _secondTicks - atLoss : 0;
        _secondTicksAtFocusLoss = null;
        if (addTime.TotalSeconds <= 0) return;
        var missing = addTime - TimeSpan.FromSeconds(ticked);
        if (missing > TimeSpan.Zero) AppendStandardTime(missing);
    }

    public void RegisterSimpleTimeRecorder(TimeRecorder recorder) => _timeRecorders[recorder] = _world.Clock.Now;

    public TimeSpan GetSimpleTimeSpan(TimeRecorder recorder)
        => _timeRecorders.TryGetValue(recorder, out var start) ? _world.Clock.Now - start : TimeSpan.Zero;

    public void RegisterSimpleTimeRecorderWithNetTime(TimeRecorder recorder) => _timeRecorders[recorder] = _standardTime;

    public TimeSpan GetSimpleTimeSpanWithNetTime(TimeRecorder recorder)
        => _timeRecorders.TryGetValue(recorder, out var start) ? _standardTime - start : TimeSpan.Zero;

    /// <summary>The clock step, once per fixed step: hour, minute and second ticks, then the counter advances.</summary>
    public void TimeUpdate()
    {
        double t = TimeCounter;
        if (Mod(t, ONE_HOUR_2_SECOND) <= FIXED_UPDATE_FLOAT_TOLERANCE && t - _lastHourTime > ONE_HOUR_INTERVAL_TOLERANCE)
        {
            Invoke(_hourUpdateAction, "hour");
            _lastHourTime = t;
        }
        if (Mod(t, ONE_MINUTE_2_SECOND) <= FIXED_UPDATE_FLOAT_TOLERANCE && t - _lastMinuteTime > ONE_MINUTE_INTERVAL_TOLERANCE)
        {
            Invoke(_minuteUpdateAction, "minute");
            _lastMinuteTime = t;
        }
        if (Mod(t, ONE_SECOND) <= FIXED_UPDATE_FLOAT_TOLERANCE && t - _lastSecondTime > ONE_SECOND_INTERVAL_TOLERANCE)
        {
            Invoke(_secondUpdateAction, "second");
            _lastSecondTime = t;
            _standardTime += _oneSecondTimeSpan;
            _secondTicks++;
        }
        Advance(_world.Time.FixedDeltaTime);
    }

    private void Advance(float fixedDelta)
    {
        // 0.02f is 0.0199999995...; the decimal step keeps whole seconds on whole step counts.
        double step = Math.Round((double)fixedDelta, 6);
        if (step != _stepLength)
        {
            _counterBase = TimeCounter;
            _stepsSinceBase = 0;
            _stepLength = step;
        }
        _stepsSinceBase++;
    }

    private static double Mod(double t, double period)
    {
        double m = t % period;
        // Counter values a hair below a whole period count as on it.
        if (period - m < 1e-9) m = 0;
        return m;
    }

    private static void Invoke(Action? action, string tick)
    {
        if (action == null) return;
        // A failing subscriber must not stop the clock: the tick is still recorded and the counter advances.
        try { action(); }
        catch (Exception e) { Log.Exception(e, "TimeService " + tick + " tick"); }
    }
}
