using Engine.Core;
using Engine.Timing;

namespace Pellimar;

/// <summary>
/// The game's single entry point for ads. It decides when an interstitial may show (remote A/B
/// gate, the interval since the last full-screen ad, the ad-free purchase, the test switch), shows
/// rewarded videos with a waiting overlay while one loads, keeps the banner away where it must not
/// be, reports every refusal to the ad SDK and feeds impressions and revenue to the threshold
/// events. Below it sits <see cref="JexAdHandler"/>. One per World; main thread only.
/// </summary>
public partial class AdManager : QuonSingleton<AdManager>
{
    /// <summary>Starting value of the interval timer: the first interstitial of a launch is never held by the interval.</summary>
    public const float StartIntervalSeconds = 1000f;
    /// <summary>Delay after a full-screen ad closes (or fails) before the interval restarts and its caller hears back.</summary>
    public const float AfterAdDelay = 0.3f;
    /// <summary>The SDK starts this long after the manager when no fetch has started it before.</summary>
    public const float SdkStartDelay = 5f;

    private float _adIntervalTimer = StartIntervalSeconds;
    private bool _addShow;
    private bool _jexInited;
    private bool _listenersAdded;

    /// <summary>The manager has started (ads allowed by the test settings).</summary>
    public bool Inited { get; private set; }

    /// <summary>The ad-revenue hook is registered (first SDK-ready report).</summary>
    public bool IsInited { get; private set; }

    /// <summary>The launch splash is on screen; banners stay hidden meanwhile.</summary>
    public bool OpenadShowing { get; set; }

    /// <summary>A full-screen ad is being shown.</summary>
    public bool AddShow { get => _addShow; set => _addShow = value; }

    /// <summary>Game-clock seconds since the last full-screen ad closed or an interstitial failed.</summary>
    public float AdIntervalTimer => _adIntervalTimer;

    /// <summary>The ad SDK has been started at least once.</summary>
    public bool JexInited => _jexInited;

    internal static bool AdsAllowed => TestManager.Instance?.showAd ?? true;

    private static bool RemovedAD => IAPService.Instance.RemovedAD;

    private static bool ProductBuild => TestManager.Instance?.Product ?? TestManager.ProductBuildDefault;

    /// <summary>Whole days between today and the install day, both at midnight; 0 on the install day.</summary>
    public int InstallDays => Math.Abs((World.Current.Clock.Now.Date - StatusUtil.InstallDate.Date).Days);

    public void Init()
    {
        // With ads off by the test settings nothing starts: every request takes its ads-off branch.
        if (!AdsAllowed || Inited) return;
        Inited = true;
        AddCallBackListener();
        JexAdSdk.SetDayCountSinceInstall(InstallDays);
        // The SDK's own log lines only outside a product build.
        JexAdSdk.EnableDebug(!ProductBuild);
        JexAdSdk.SetMute(true);
        TimeService.Instance.RegisterSecondEvent(OnIntervalCounter);
        World.Current.Scheduler.After(SdkStartDelay, OnDelayedInit, unscaled: true);
    }

    /// <summary>The late SDK start, unless a fetch has started it already.</summary>
    private void OnDelayedInit()
    {
        if (!_jexInited) InitJexSdk();
    }

    /// <summary>Listens to the SDK, the remote configuration and the native helper; once per World.</summary>
    public void AddCallBackListener()
    {
        if (_listenersAdded) return;
        _listenersAdded = true;
        EventBus.Register<GEvent_Firebase_RemateConfig_Fetched>(OnRemoteConfigFetched);
        JexAdHandler.OnSdkInitSuccessCallBack += OnSdkInitSuccessCallBack;
        JexAdHandler.BannerLoadedSuccessCallBack += BannerLoadedSuccessCallBack;
        JexAdHandler.InterstitialLoadedFailedCallBack += InterstitialLoadedFailedCallBack;
        JexAdHandler.InterstitialClosedCallBack += InterstitialClosedCallBack;
        JexAdHandler.InterstitialPlayFailedCallBack += InterstitialPlayFailedCallBack;
        JexAdHandler.InterstitialShownCallBack += InterstitialShownCallBack;
        JexAdHandler.RewardedVideoLoadedSuccessCallBack += RewardedVideoLoadedSuccessCallBack;
        JexAdHandler.RewardedVideoLoadedFailedCallBack += RewardedVideoLoadedFailedCallBack;
        JexAdHandler.RewardedVideoPlayFailedCallBack += RewardedVideoPlayFailedCallBack;
        JexAdHandler.RewardedVideoGetRewardCallBack += RewardedVideoGetRewardCallBack;
        JexAdHandler.RewardedVideoCloseCallBack += RewardedVideoCloseCallBack;
        JexAdHandler.ConsentDialogDismissCallback += ConsentDialogDismissCallback;
        QuonManager.IdfaTrackStateCallBack += IdfaTrackStateCallBack;
    }

    // ---- interval ----

    public void OnIntervalCounter() => _adIntervalTimer += 1;

    public bool OnAdInterval() => _adIntervalTimer >= FirebaseService.Instance.GetIntRemoteConfig(GFirebaseKey.ad_interval);

    public void ResetAdInterval() => _adIntervalTimer = 0;

    /// <summary>Switches the units of one format on or off for both mediations; a unit switched off is not loaded.</summary>
    public void SetAdTypePlacementStatue(AdType type, bool statue)
    {
        var handler = JexAdHandler.Instance;
        foreach (var mediation in new[] { Mediation.Admob, Mediation.Max })
            handler.setPlacementDisableStatue(AdConfig.GetAdDataByTypeMediation(type, mediation)?.Id, !statue);
    }

    /// <summary>
    /// Reads a remote gate text "a,b" (install days, level). Missing text, fewer than two parts or a
    /// part that is not an integer count as 0,0: no restriction.
    /// </summary>
    public static (int Days, int Level) ParseGate(string? text)
    {
        if (string.IsNullOrEmpty(text)) return (0, 0);
        var parts = text.Split(',');
        if (parts.Length < 2) return (0, 0);
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (!int.TryParse(parts[0], System.Globalization.NumberStyles.Integer, inv, out int a)
            || !int.TryParse(parts[1], System.Globalization.NumberStyles.Integer, inv, out int b)) return (0, 0);
        return (a, b);
    }

    private static ScheduledCall After(float seconds, Action action) => World.Current.Scheduler.After(seconds, action, unscaled: true);
}
