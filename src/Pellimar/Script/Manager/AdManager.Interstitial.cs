using Engine.Core;

namespace Pellimar;

/// <summary>Interstitial placements; a member's name is the placement sent to the ad SDK.</summary>
public enum InterstitialType { None = 0, Normal = 1, game_enter = 2, game_done = 3, game_retry = 4 }

// Interstitials: every request runs its caller's callback exactly once, at once when refused and
// after the ad otherwise; every refusal is reported to the SDK.
public partial class AdManager
{
    public const string LimitOnInterval = "On Ad Interval";
    public const string LimitNotReady = "Ad not ready";

    private Action? _interstitialCallback;
    private InterstitialType _nowInterstitialType = InterstitialType.None;
    // From the show until the after-step has answered its caller.
    private bool _interstitialBusy;

    /// <summary>The placement of the interstitial on screen; None otherwise.</summary>
    public InterstitialType NowInterstitialType => _nowInterstitialType;

    /// <summary>The remote A/B gate: install days and the highest classic level index reached.</summary>
    public bool CouldShowInterstitialFireBaseConfig()
    {
        var (days, level) = ParseGate(FirebaseService.Instance.GetStringRemoteConfig(GFirebaseKey.interstitial_abtest_group));
        return StatusUtil.HighestClassicLevelIndex >= level && InstallDays >= days;
    }

    public bool CanShowInterstitial() => CouldShowInterstitialFireBaseConfig() && OnAdInterval();

    public void SetInterstitialPlacementStatueByConfig() => SetAdTypePlacementStatue(AdType.Interstitial.Default, CanShowInterstitial());

    public void ShowInterstitial(InterstitialType interstitialType, Action? callback = null, bool openAd = false)
    {
        // One interstitial at a time. The caller waiting on the one on screen keeps its callback;
        // this one is answered at once, so no caller is ever left waiting.
        if (_interstitialBusy)
        {
            RunSafely(callback);
            return;
        }
        _interstitialCallback = callback;
        if (interstitialType == InterstitialType.None || RemovedAD || !AdsAllowed)
        {
            RunInterstitialCallback();
            return;
        }
        string placement = interstitialType.ToString();
        if (!CanShowInterstitial())
        {
            RunInterstitialCallback();
            JexAdHandler.Instance.ReportShowAdLimitedByClient(AdType.Interstitial.Default, LimitOnInterval, placement);
            return;
        }
        SetAdTypePlacementStatue(AdType.Interstitial.Default, true);
        if (InterstitialLoaded())
        {
            AddShow = true;
            _interstitialBusy = true;
            _nowInterstitialType = interstitialType;
            JexAdHandler.Instance.ShowAd(AdType.Interstitial.Default, placement, null);
            return;
        }
        LoadInterstitial();
        RunInterstitialCallback();
        JexAdHandler.Instance.ReportShowAdLimitedByClient(AdType.Interstitial.Default, LimitNotReady, placement);
    }

    public void LoadInterstitial()
    {
        if (RemovedAD || !AdsAllowed) return;
        JexAdHandler.Instance.TriggerAd(AdType.Interstitial.Default, null);
    }

    public bool InterstitialLoaded() => AdsAllowed && JexAdHandler.Instance.IsAdReady(AdConfig.GetAdData(AdType.Interstitial.Default));

    /// <summary>After an interstitial closed or failed (to show or to load): 0.3 s later the interval restarts and the caller hears back.</summary>
    public void AfterInterstitial() => After(AfterAdDelay, () =>
    {
        _adIntervalTimer = 0;
        AddShow = false;
        _nowInterstitialType = InterstitialType.None;
        _interstitialBusy = false;
        RunInterstitialCallback();
    });

    private void RunInterstitialCallback()
    {
        var callback = _interstitialCallback;
        _interstitialCallback = null;
        RunSafely(callback);
    }

    private static void RunSafely(Action? callback)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { Log.Exception(e, "AdManager callback"); }
    }

    // ---- SDK events ----

    private void InterstitialLoadedFailedCallBack(string adUnitId, string? error)
    {
        // The next interstitial loads while one is still on screen; its failure must not answer
        // that ad's caller early: the close runs the after-step.
        if (_interstitialBusy) return;
        AfterInterstitial();
    }

    private void InterstitialClosedCallBack(string adUnitId) => AfterInterstitial();

    private void InterstitialPlayFailedCallBack(string adUnitId, string? error)
    {
        _nowInterstitialType = InterstitialType.None;
        AfterInterstitial();
    }

    private void InterstitialShownCallBack(string adUnitId) => RemoteAnalyticsManager.Instance.OnInterImp?.Invoke();
}
