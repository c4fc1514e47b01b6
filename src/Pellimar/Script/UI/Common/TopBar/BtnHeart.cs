using System.Globalization;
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

    // Panels never bring the heart button in: lives are not spent in this game.
    public override void FadeIn(bool hasProgress) { }

    /// <summary>Brings the button in for a flight that lands on it, so the hearts are seen arriving.</summary>
    public void ShowForFlight() => base.FadeIn(true);

    /// <summary>Start-up, once: the click, the second tick and the first state.</summary>
    public void Init()
    {
        _recoverOneHeartTime = GameConfig.HEART_RECOVER_TIME.TotalSeconds;
        nowShowTime = StatusUtil.INFINITE_HEART_EXPIRE_TIME;
        if (!_subscribed)
        {
            _btn?.OnClick.AddListener(OnClick);
            TimeService.Instance.RegisterSecondEvent(OnSecondUpdate);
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

    public void RefreshState()
    {
        nowShowTime = StatusUtil.INFINITE_HEART_EXPIRE_TIME;
        if (nowShowTime > TimeService.Instance.StandardTime) ChangeState(State.InfiniteCountDown);
        else ChangeState(StatusUtil.Heart < GameConfig.MAX_HEART_LIMIT ? State.Recovering : State.Full);
    }

    private void ChangeState(State state)
    {
        if (_state == state) return;
        _state = state;
        SetPerformance(state == State.InfiniteCountDown);
        // The label follows the new state at once rather than at the next second.
        var now = TimeService.Instance.StandardTime;
        string text = state switch
        {
            State.InfiniteCountDown => (nowShowTime - now).ToTimeString(),
            State.Recovering => LeftText(Math.Max(0, (now - StatusUtil.LAST_UNDERFILL_HEART_DATE).TotalSeconds)),
            _ => LanguageService.Instance.GetText(GLanguageKey.heart_full),
        };
        _clockTimerStr = text;
        TxtRecoverCountDown?.RefreshTextContent(text);
        EventBus.Send(new GEvent_Heart_State_Has_Changed());
    }

    private string LeftText(double elapsed)
    {
        double period = _recoverOneHeartTime > 0 ? _recoverOneHeartTime : GameConfig.HEART_RECOVER_TIME.TotalSeconds;
        var left = TimeSpan.FromSeconds(Math.Max(0, period - elapsed % period));
        return ((int)left.TotalMinutes).ToString("00", CultureInfo.InvariantCulture) + ":" + left.Seconds.ToString("00", CultureInfo.InvariantCulture);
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
        var now = TimeService.Instance.StandardTime;
        bool wasInfinite = IsState(State.InfiniteCountDown);
        RefreshState();
        if (wasInfinite && !IsState(State.InfiniteCountDown)) EventBus.Send(new GEvent_Infinitie_Heart_Expire());
        string text;
        switch (_state)
        {
            case State.InfiniteCountDown:
                text = (nowShowTime - now).ToTimeString();
                break;
            case State.Recovering:
                text = Recover(now);
                break;
            default:
                text = LanguageService.Instance.GetText(GLanguageKey.heart_full);
                break;
        }
        _clockTimerStr = text;
        TxtRecoverCountDown?.RefreshTextContent(text);
        _onTickCallback?.Invoke(text);
    }

    // One heart per recovery period since lives fell below full; answers the time to the next one.
    private string Recover(DateTime now)
    {
        if (_recoverOneHeartTime <= 0) _recoverOneHeartTime = GameConfig.HEART_RECOVER_TIME.TotalSeconds;
        var since = StatusUtil.LAST_UNDERFILL_HEART_DATE;
        double elapsed = (now - since).TotalSeconds;
        if (elapsed < 0)
        {
            // A clock set back: count from now rather than waiting out the difference.
            StatusUtil.LAST_UNDERFILL_HEART_DATE = now;
            elapsed = 0;
        }
        int gained = (int)Math.Min(GameConfig.MAX_HEART_LIMIT, Math.Floor(elapsed / _recoverOneHeartTime));
        if (gained > 0)
        {
            StatusUtil.Heart = Math.Min(GameConfig.MAX_HEART_LIMIT, StatusUtil.Heart + gained);
            StatusUtil.LAST_UNDERFILL_HEART_DATE = since.AddSeconds(gained * _recoverOneHeartTime);
            RefreshHeartCount();
            RefreshState();
            if (IsState(State.Full)) return LanguageService.Instance.GetText(GLanguageKey.heart_full);
            elapsed -= gained * _recoverOneHeartTime;
        }
        return LeftText(elapsed);
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            TimeService.InstanceOrNull?.UnRegisterSecondEvent(OnSecondUpdate);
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
