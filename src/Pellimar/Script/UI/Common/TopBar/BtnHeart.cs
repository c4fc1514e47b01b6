using System.Globalization;
using System.Text;
using Engine.Core;
using Engine.UI;

namespace Pellimar;

/// <summary>
/// The top-bar heart counter: the stored hearts with a plus while below full, or the unlimited
/// symbol with its countdown while unlimited lives run. Hearts come back one every
/// <see cref="GameConfig.HEART_RECOVER_TIME"/> on the game clock while fewer than full are stored.
/// </summary>
public partial class BtnHeart : BtnTopBar
{
    public enum State { None = 0, Full = 1, Recovering = 2, InfiniteCountDown = 3 }

    private State _state = State.None;
    private double _recoverOneHeartTime;
    private DateTime nowShowTime;
    private string _clockTimerStr = "";
    private string? _lifeFullStr;
    private GLanguage _lifeFullLanguage;
    private readonly StringBuilder _txtBuilder = new(8);
    private Canvas? _canvas;
    private bool _subscribed;
    private Action<string>? _onTickCallback;

    public bool RefreshLock;
    public bool InGetingAni;

    public Button? _btn;
    public CanvasGroup? CanvasGroup;
    public Transform? HeartIcon;
    public TextBase? TxtHeartCount;
    public ImgBase? ImgHeartPlus;
    public ImgBase? ImgInfiniteIcon;
    public TextBase? TxtRecoverCountDown;
    public Transform? Fx_Life_Bursts;

    /// <summary>Lives are never spent in this game: every start and restart counts as unlimited.</summary>
    public static bool IsInfiniteState => true;

    public override CanvasGroup? TopBarCanvasGroup => CanvasGroup;
    public override Transform? particle => Fx_Life_Bursts;

    /// <summary>The canvas of the button's first child, so that a popup can lift it above itself.</summary>
    public Canvas Canvas
    {
        get
        {
            if (_canvas != null && !_canvas.IsDestroyed) return _canvas;
            var first = Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject : SceneObject;
            return _canvas = first.GetOrAddComponent<Canvas>();
        }
    }

    public State GetState => _state;
    public bool IsState(State state) => _state == state;
    public string ClockTimerStr => _clockTimerStr;

    /// <summary>The "full" text, fetched when first needed (and again after a change of language).</summary>
    public string LifeFullStr
    {
        get
        {
            var language = LanguageService.Instance;
            if (_lifeFullStr == null || _lifeFullLanguage != language.CurrentLanguage)
            {
                _lifeFullStr = language.GetText(GLanguageKey.heart_full);
                _lifeFullLanguage = language.CurrentLanguage;
            }
            return _lifeFullStr;
        }
    }

    // Panels never bring the heart button in: lives are not spent in this game.
    public override void FadeIn(bool hasProgress) { }

    /// <summary>Brings the button in for a flight that lands on it, so the hearts are seen arriving.</summary>
    public void ShowForFlight() => base.FadeIn(true);

    /// <summary>Start-up, once: the click, the second tick, the clock's new times and the first state.</summary>
    public void Init()
    {
        _recoverOneHeartTime = GameConfig.HEART_RECOVER_TIME.TotalSeconds;
        nowShowTime = StatusUtil.INFINITE_HEART_EXPIRE_TIME;
        if (!_subscribed)
        {
            _btn?.OnClick.AddListener(OnClick);
            TimeService.Instance.RegisterSecondEvent(OnSecondUpdate);
            EventBus.Register<GEvent_On_Net_Time_Got>(OnNetTimeRefresh);
            _subscribed = true;
        }
        RefreshState();
        RefreshHeartCount();
        SetPerformance(IsState(State.InfiniteCountDown));
    }

    private void OnClick()
    {
        if (_btn is not BtnBehaviour) SoundUtil.PlaySound(BtnBehaviour.ClickSound);
    }

    public void AttachOnTickCallback(Action<string> callback) { _onTickCallback -= callback; _onTickCallback += callback; }
    public void DetachOnTickCallback(Action<string> callback) => _onTickCallback -= callback;

    public void SyncShowTime() => nowShowTime = StatusUtil.INFINITE_HEART_EXPIRE_TIME;

    /// <summary>The game clock was set to a new time: the state follows it at once.</summary>
    public void OnNetTimeRefresh(GEvent_On_Net_Time_Got e)
    {
        if (IsDestroyed) return;
        // Unlimited lives that ran out meanwhile end as on a tick, announced and with the overdue hearts.
        if (_state == State.InfiniteCountDown && TimeService.Instance.StandardTime > nowShowTime) OnInfiniteHeartExpire();
        else RefreshState();
    }

    /// <summary>Shows a count on the heart while a flight lands on it and holds the per-second update from then on.</summary>
    public void OnFlyHeartAnimState(int count)
    {
        TxtHeartCount?.RefreshTextContent(count.ToString(CultureInfo.InvariantCulture));
        RefreshLock = true;
    }

    public void RefreshState()
    {
        nowShowTime = StatusUtil.INFINITE_HEART_EXPIRE_TIME;
        if (nowShowTime > TimeService.Instance.StandardTime) ChangeState(State.InfiniteCountDown);
        else ChangeState(StatusUtil.Heart < GameConfig.MAX_HEART_LIMIT ? State.Recovering : State.Full);
    }

    private void ChangeState(State state)
    {
        var now = TimeService.Instance.StandardTime;
        switch (state)
        {
            case State.InfiniteCountDown:
                SetPerformance(true);
                if (now <= nowShowTime) UpdateTime(nowShowTime - now);
                else ShowClock(ZeroClock);
                break;
            case State.Recovering:
            {
                RefreshHeartCount();
                SetPerformance(false);
                double period = RecoverPeriod;
                var remaining = StatusUtil.LAST_UNDERFILL_HEART_DATE.AddSeconds(period) - now;
                if (remaining > TimeSpan.Zero && remaining.TotalSeconds <= period) UpdateTime(remaining);
                else ShowClock(ZeroClock);
                break;
            }
            case State.Full:
                SetPerformance(false);
                ShowClock(LifeFullStr);
                break;
        }
        var old = _state;
        _state = state;
        if (old != state) EventBus.Send(new GEvent_Heart_State_Has_Changed());
    }

    public const string ZeroClock = "00:00";

    private double RecoverPeriod => _recoverOneHeartTime > 0 ? _recoverOneHeartTime : GameConfig.HEART_RECOVER_TIME.TotalSeconds;

    /// <summary>A countdown as 05:09, or with whole hours in front as 1:05:09 (26:00:00 past a day).</summary>
    public static string FormatCountdown(TimeSpan left) => FormatCountdown(left, new StringBuilder(8));

    private static string FormatCountdown(TimeSpan left, StringBuilder b)
    {
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        b.Clear();
        int hours = (int)left.TotalHours;
        if (hours >= 1) b.Append(hours.ToString(CultureInfo.InvariantCulture)).Append(':');
        b.Append(left.Minutes.ToString("00", CultureInfo.InvariantCulture)).Append(':').Append(left.Seconds.ToString("00", CultureInfo.InvariantCulture));
        return b.ToString();
    }

    private void UpdateTime(TimeSpan left)
    {
        var text = FormatCountdown(left, _txtBuilder);
        ShowClock(text);
        _onTickCallback?.Invoke(text);
    }

    private void ShowClock(string text)
    {
        _clockTimerStr = text;
        TxtRecoverCountDown?.RefreshTextContent(text);
    }

    public void RefreshHeartCount()
    {
        int hearts = Math.Clamp(StatusUtil.Heart, 0, GameConfig.MAX_HEART_LIMIT);
        TxtHeartCount?.RefreshTextContent(hearts.ToString(CultureInfo.InvariantCulture));
        if (ImgHeartPlus != null) Util.SetActive(ImgHeartPlus.SceneObject, hearts < GameConfig.MAX_HEART_LIMIT && !IsState(State.InfiniteCountDown));
    }

    public void SetPerformance(bool isInfinite)
    {
        if (ImgHeartPlus != null) Util.SetActive(ImgHeartPlus.SceneObject, StatusUtil.Heart < GameConfig.MAX_HEART_LIMIT && !isInfinite);
        if (ImgInfiniteIcon != null) Util.SetActive(ImgInfiniteIcon.SceneObject, isInfinite);
        if (TxtHeartCount != null) Util.SetActive(TxtHeartCount.SceneObject, !isInfinite);
    }

    /// <summary>Every game-clock second: the refill, the unlimited countdown and its end.</summary>
    public void OnSecondUpdate()
    {
        if (IsDestroyed || RefreshLock || InGetingAni) return;
        if (_state is State.None or State.Full) return;
        var now = TimeService.Instance.StandardTime;
        if (_state == State.Recovering)
        {
            if (StatusUtil.Heart > GameConfig.MAX_HEART_LIMIT - 1) { ChangeState(State.Full); return; }
            double period = RecoverPeriod;
            double elapsed = (now - StatusUtil.LAST_UNDERFILL_HEART_DATE).TotalSeconds;
            // A clock set back: count from now rather than waiting out the difference.
            if (elapsed < 0) StatusUtil.LAST_UNDERFILL_HEART_DATE = now;
            // A heart comes only once a whole period is strictly exceeded.
            else if (elapsed > 0 && elapsed / period > 1.0) OnRecoverHeart((int)(elapsed / period));
            UpdateTime(StatusUtil.LAST_UNDERFILL_HEART_DATE.AddSeconds(period) - now);
            return;
        }
        if (now > nowShowTime) { OnInfiniteHeartExpire(); return; }
        UpdateTime(nowShowTime - now);
    }

    private void OnRecoverHeart(int n)
    {
        if (n <= 0) return;
        int before = StatusUtil.Heart;
        StatusUtil.Heart = Math.Min(before + n, GameConfig.MAX_HEART_LIMIT);
        int added = Math.Max(0, StatusUtil.Heart - before);
        StatusUtil.Heart_Getted += added;
        AnalyticService.Instance.SetUserPropThinkingAnalytic("heart_get", StatusUtil.Heart_Getted);
        StatusUtil.LAST_UNDERFILL_HEART_DATE = StatusUtil.LAST_UNDERFILL_HEART_DATE.AddSeconds(n * RecoverPeriod);
        RefreshHeartCount();
    }

    private void OnInfiniteHeartExpire()
    {
        EventBus.Send(new GEvent_Infinitie_Heart_Expire());
        double elapsed = (TimeService.Instance.StandardTime - StatusUtil.LAST_UNDERFILL_HEART_DATE).TotalSeconds;
        double period = RecoverPeriod;
        if (elapsed > 0 && elapsed / period > 1.0) OnRecoverHeart((int)Math.Min(int.MaxValue, elapsed / period));
        RefreshState();
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            TimeService.InstanceOrNull?.UnRegisterSecondEvent(OnSecondUpdate);
            EventBus.UnRegister<GEvent_On_Net_Time_Got>(OnNetTimeRefresh);
            _btn?.OnClick.RemoveListener(OnClick);
            _subscribed = false;
        }
        base.OnDestroy();
    }
}

/// <summary>The heart that flies to the heart button; the unlimited form shows its duration.</summary>
public partial class ImgHeart : UiBehaviour
{
    public ImgBase? HeartIcon;
    public ImgBase? InfiniteSymbol;
    public TextBase? TextTime;

    public void SetParent(Transform parent) => Transform.SetParent(parent, false);

    public void SetState(bool isInfinite)
    {
        if (HeartIcon != null) Util.SetActive(HeartIcon.SceneObject, true);
        if (InfiniteSymbol != null) Util.SetActive(InfiniteSymbol.SceneObject, isInfinite);
        if (TextTime != null) Util.SetActive(TextTime.SceneObject, isInfinite);
    }

    public void SetInfiniteTime(string text) => TextTime?.RefreshTextContent(text);
}
