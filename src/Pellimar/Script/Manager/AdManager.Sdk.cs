using Engine.Core;
using Engine.Threading;

namespace Pellimar;

// Starting the ad SDK, the remote-configuration fetch, revenue forwarding, the consent dialog and
// the platform's tracking answers.
public partial class AdManager
{
    public const string TrackingYes = "[true]";
    public const string TrackingNo = "[false]";
    public const string TrackingShown = "[\"show\"]";
    public const string TrackingStep1 = "[\"step1\"]";
    /// <summary>Tracking answers are logged this long after they arrive.</summary>
    public const float TrackingLogDelay = 5f;

    public void InitJexSdk()
    {
        if (TestManager.Instance == null || !AdsAllowed) return;
        _jexInited = true;
        // The handler attaches its message listeners once however often it starts.
        JexAdHandler.Instance.InitSDK(true);
        AddAdjustToken();
        JexAdSdk.SetIsLogTaEvent(true);
    }

    public void AddAdjustToken()
    {
        var a = AnalyticService.Instance;
        var tokens = new JexAdjustTokens.Builder()
            .TokenOfTop10(a.AdjustToken(GAnalyticKey.AdLTV_OneDay_Top10Percent))
            .TokenOfTop20(a.AdjustToken(GAnalyticKey.AdLTV_OneDay_Top20Percent))
            .TokenOfTop30(a.AdjustToken(GAnalyticKey.AdLTV_OneDay_Top30Percent))
            .TokenOfTop40(a.AdjustToken(GAnalyticKey.AdLTV_OneDay_Top40Percent))
            .TokenOfTop50(a.AdjustToken(GAnalyticKey.AdLTV_OneDay_Top50Percent))
            .TokenOfTop60(a.AdjustToken(GAnalyticKey.AdLTV_OneDay_Top60Percent))
            .TokenOfAdImpressionRevenue(a.AdjustToken(GAnalyticKey.Ad_Impression_Revenue))
            .TokenOfTotalAdsRevenue001(a.AdjustToken(GAnalyticKey.Total_Ads_Revenue_001))
            .TokenOfTotalAdsRevenueM(a.AdjustToken(GAnalyticKey.Total_Ads_Revenue_m))
            .TokenOfTotalAdsRevenueN(a.AdjustToken(GAnalyticKey.Total_Ads_Revenue_n))
            .Build();
        JexAdSdk.SetAdjustTokens(tokens);
    }

    /// <summary>A successful fetch switches placements and (re)starts the SDK with the fetched values; any result starts the consent manager.</summary>
    public void OnRemoteConfigFetched(GEvent_Firebase_RemateConfig_Fetched gEvent)
    {
        if (gEvent.Result)
        {
            SetBannerPlacementStatueByConfig();
            SetInterstitialPlacementStatueByConfig();
            JexAdSdk.OnRemoteConfigFetchCompleted();
            InitJexSdk();
        }
        JexAdHandler.Instance.InitConsentManager(GdprTool.GoogleUmp, GameConfig.URL_Privacy);
    }

    public void OnSdkInitSuccessCallBack()
    {
        NetworkRequestUtil.AccountToken(token =>
        {
            if (!string.IsNullOrEmpty(token)) JexAdSdk.SetUserId(NetWorkParam.UserIdOf(token));
        });
        JexAdSdk.SetMute(true);
        if (IsInited) return;
        PlatformUtil.AddAdCalBack(GAnalyticKey.Ad_Impression_Revenue, nameof(OnAdImpressionRevenue));
        QuonManager.OnAdImpressionRevenueCallBack += OnAdImpressionRevenue;
        IsInited = true;
    }

    /// <summary>One impression's revenue record, passed on unchanged with the lifetime ad revenue.</summary>
    public void OnAdImpressionRevenue(string message)
    {
        var forward = RemoteAnalyticsManager.Instance.OnAdRevenueChange;
        forward?.Invoke(message, JexAdSdk.GetLtAdValue());
    }

    public static void SetHasUserConsent(bool isConsent) => JexAdSdk.SetHasUserConsent(isConsent);

    public bool IsSubjectToGdpr() => AdsAllowed && JexAdSdk.IsSubjectToGdpr();

    /// <summary>Asks the SDK to show the consent dialog when it is due (or always, forced); remembers that it was shown.</summary>
    public void ShouldShowConsentDialog(bool force)
    {
        if (!AdsAllowed) return;
        MainThreadQueue.Of(World.Current).Post(() =>
        {
            if (JexAdSdk.ShowConsentDialog(force)) StatusUtil.GDPRShowed = true;
        });
    }

    public void ConsentCheckResultCallBack(bool isSubjectToGdpr) { }

    /// <summary>The consent outcome is logged on the first launch only.</summary>
    public void ConsentDialogDismissCallback()
    {
        if (StatusUtil.LaunchTime != 1) return;
        AnalyticService.Instance.LogEvent(IsSubjectToGdpr() ? GAnalyticKey.consent_gdpr_yes : GAnalyticKey.consent_gdpr_no);
    }

    public void IdfaTrackStateCallBack(string allow) => IdfaTrack(allow);

    /// <summary>The platform's tracking answer, compared exactly; any other text is ignored.</summary>
    public void IdfaTrack(string? allow)
    {
        if (string.Equals(allow, TrackingYes, StringComparison.Ordinal))
        {
            StatusUtil.ATTAccept = true;
            EventBus.Send(new GEvent_IDFA_End());
            LogLater(GAnalyticKey.ATT_authorized);
        }
        else if (string.Equals(allow, TrackingNo, StringComparison.Ordinal))
        {
            StatusUtil.ATTAccept = false;
            SetHasUserConsent(false);
            EventBus.Send(new GEvent_IDFA_End());
            LogLater(GAnalyticKey.ATT_denied);
        }
        else if (string.Equals(allow, TrackingShown, StringComparison.Ordinal))
        {
            LogLater(GAnalyticKey.ATT_start);
        }
        // ["step1"], ["step2"] and anything else: nothing.
    }

    private static void LogLater(string eventName) => After(TrackingLogDelay, () => AnalyticService.Instance.LogEvent(eventName));

    public void ShowMediationDebugger() => JexAdSdk.ShowMediationDebugger();
}
