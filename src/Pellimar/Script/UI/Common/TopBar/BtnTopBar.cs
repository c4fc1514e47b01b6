using System.Globalization;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;

namespace Pellimar;

/// <summary>A fading top-bar item (coins, hearts).</summary>
public partial interface ITopBarFadeTool
{
    CanvasGroup? TopBarCanvasGroup { get; }
    void FadeIn(bool hasProgress);
    void FadeOut(bool hasProgress);
    void AlphaHideBar();
    void SetInteractable(bool interactable);
    Transform? particle { get; }
}

/// <summary>
/// The common base of the top-bar counters: a canvas group that fades, clickable only once a
/// fade-in has finished, and an optional particle object hidden when it fades in.
/// </summary>
public partial class BtnTopBar : UiBehaviour, ITopBarFadeTool
{
    private Tween? _fadeTween;
    public float _fadeDuration = 0.5f;
    public CanvasGroup? _topBarCanvasGroup;
    public Transform? _particle;

    public virtual CanvasGroup? TopBarCanvasGroup => _topBarCanvasGroup;
    public virtual Transform? particle => _particle;
    public bool Fading => _fadeTween is { IsActive: true };

    public virtual void FadeIn(bool hasProgress)
    {
        if (particle != null) Util.SetActive(particle.SceneObject, false);
        var group = TopBarCanvasGroup;
        if (group == null) return;
        KillFade();
        group.Interactable = false;
        group.BlocksRaycasts = true;
        if (!hasProgress)
        {
            group.Alpha = 1;
            group.Interactable = true;
            return;
        }
        _fadeTween = Tweens.To(() => group.Alpha, v => group.Alpha = v, 1f, _fadeDuration).SetLink(SceneObject)
            .OnComplete(() => { group.Interactable = true; _fadeTween = null; });
    }

    public virtual void FadeOut(bool hasProgress)
    {
        var group = TopBarCanvasGroup;
        if (group == null) return;
        KillFade();
        group.Interactable = false;
        // A hidden item must not take the taps meant for what lies under it.
        group.BlocksRaycasts = false;
        if (!hasProgress) { group.Alpha = 0; return; }
        _fadeTween = Tweens.To(() => group.Alpha, v => group.Alpha = v, 0f, _fadeDuration).SetLink(SceneObject)
            .OnComplete(() => _fadeTween = null);
    }

    /// <summary>Hides at once; a running fade is stopped so that it cannot bring the item back.</summary>
    public virtual void AlphaHideBar()
    {
        var group = TopBarCanvasGroup;
        if (group == null) return;
        KillFade();
        group.Alpha = 0;
        group.Interactable = false;
        group.BlocksRaycasts = false;
    }

    public virtual void SetInteractable(bool interactable)
    {
        var group = TopBarCanvasGroup;
        if (group != null) group.Interactable = interactable;
    }

    private void KillFade()
    {
        _fadeTween?.Kill();
        _fadeTween = null;
    }

    protected override void OnDestroy() => KillFade();
}

/// <summary>The coin counter: counts up or down to the stored coins and opens the shop.</summary>
public partial class BtnCoin : BtnTopBar
{
    public const float CountSpeed = 200f, MinCountTime = 0.12f, MaxCountTime = 0.5f;
    private static readonly string[] Units = { "", "k", "m", "b" };

    private Tween? _coinCountTween;
    private Canvas? _canvas;
    public Button? _btnCoin;
    public SceneObject? _obAddSymbol;
    public CanvasGroup? CanvasGroup;
    public ImgBase? ImgCoin;
    public Transform? CoinParent;
    public TextBase? TextCoinCount;

    public override CanvasGroup? TopBarCanvasGroup => CanvasGroup;

    /// <summary>The item's own canvas, so that a popup can lift it above itself.</summary>
    public Canvas Canvas => _canvas ??= SceneObject.GetOrAddComponent<Canvas>();

    public bool Counting => _coinCountTween is { IsActive: true };

    protected override void Awake()
    {
        if (_obAddSymbol != null) Util.SetActive(_obAddSymbol, true);
        _btnCoin?.OnClick.AddListener(OnClick);
    }

    private void OnClick()
    {
        // A BtnBehaviour already plays the click sound.
        if (_btnCoin is not BtnBehaviour) SoundUtil.PlaySound(BtnBehaviour.ClickSound);
        ShopManager.Instance.JumpToShop();
    }

    /// <summary>The seconds a count from one value to another takes.</summary>
    public static float CountDuration(int from, int to) => Math.Clamp(Math.Abs(to - from) / CountSpeed, MinCountTime, MaxCountTime);

    public void RefreshCoinCount(bool anim = false, int num = 0)
    {
        int coins = StatusUtil.Coin;
        _coinCountTween?.Kill();
        _coinCountTween = null;
        if (!anim) { GetKStringWhenExceedOneThousand(coins); return; }
        int start = coins - num;
        int value = start;
        GetKStringWhenExceedOneThousand(start);
        _coinCountTween = Tweens.To(() => value, v => { value = v; GetKStringWhenExceedOneThousand(v); }, coins, CountDuration(start, coins))
            .SetEase(Ease.Linear).SetLink(SceneObject)
            .OnComplete(() => { GetKStringWhenExceedOneThousand(StatusUtil.Coin); _coinCountTween = null; });
    }

    /// <summary>Writes the count in short units (1.5k, 2.5m) above 1000 and returns the text.</summary>
    public string GetKStringWhenExceedOneThousand(int count)
    {
        var text = ShortUnits(count);
        TextCoinCount?.RefreshTextContent(text);
        return text;
    }

    public static string ShortUnits(int count)
    {
        if (count <= 1000) return count.ToString(CultureInfo.InvariantCulture);
        double value = count;
        int index = 0;
        do { value /= 1000; index++; } while (value >= 1000 && index < 3);
        return value.ToString("F1", CultureInfo.InvariantCulture) + Units[index];
    }

    protected override void OnDestroy()
    {
        _coinCountTween?.Kill();
        _btnCoin?.OnClick.RemoveListener(OnClick);
        base.OnDestroy();
    }
}

/// <summary>The shop entry of the home screen's bar.</summary>
public partial class BtnShop : UiBehaviour
{
    private bool _show = true;
    private bool _pointShow;
    public System.Numerics.Vector3 _pointPos;
    public float TweenTimer = 0.5f;
    public float PointJumpY = 3;
    public Engine.Animation.AnimationCurve? PointJumpCurve;
    public Button? BtnShopIcon;
    public TextBase? TxtShop;
    /// <summary>The daily-reward dot; shown while a daily reward is left.</summary>
    public SceneObject? ObPoint;
    private bool _subscribed;

    public bool PointShow => _pointShow;

    protected override void Awake()
    {
        SceneObject.SetActive(true);
        BtnShopIcon?.OnClick.AddListener(OnClick);
        TimeService.Instance.RegisterSecondEvent(RefreshDailyPoint);
        _subscribed = true;
        TxtShop?.LocalizationText(GLanguageKey.shop_title);
        RefreshDailyPoint();
    }

    private void OnClick()
    {
        if (BtnShopIcon is not BtnBehaviour) SoundUtil.PlaySound(BtnBehaviour.ClickSound);
        ShopManager.Instance.JumpToShop();
    }

    public void RefreshDailyPoint()
    {
        if (IsDestroyed) return;
        if (_show) _pointShow = TemplateService.Instance.GetDailyrewardTemplate().Count - 1 >= StatusUtil.NowDailyRewardLevel;
        if (ObPoint != null) Util.SetActive(ObPoint, _pointShow);
    }

    protected override void OnDestroy()
    {
        if (_subscribed) TimeService.Instance.UnRegisterSecondEvent(RefreshDailyPoint);
        _subscribed = false;
        BtnShopIcon?.OnClick.RemoveListener(OnClick);
    }
}
