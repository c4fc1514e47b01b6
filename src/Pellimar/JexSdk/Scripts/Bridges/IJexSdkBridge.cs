/*
 * Separates the SDK's ad, consent, event and remote-value calls from whatever carries them out.
 * Callers reach an implementation through JexSdkBridge.Current: JexSdkAndroid forwards to the
 * native plug-in, while JexSdkEditor answers with fixed values. Queries return their answer
 * directly, but load calls return nothing, so the stub reports a rewarded load later, as a JSON
 * message to the JexSdkCallbacks receiver. Ad calls name their unit by adId on each call; the
 * interface hands out no ad object to hold on to.
 */
namespace Pellimar;

/// <summary>Every call the SDK makes of its native plug-in. Two bridges answer it: the plug-in's own and the desktop stub.</summary>
public interface IJexSdkBridge
{
    // ---- SDK-wide ----
    void InitializeSdk();
    /// <summary>
    /// The network crosses to the plug-in as its ToInt code, 1 for Admob and 0 otherwise; the stub
    /// ignores it and starts the same way as without one.
    /// </summary>
    void InitializeSdk(Mediation mediation);
    bool IsSdkInitialized();
    string GetSdkVersion();
    Mediation GetMediation();
    void SetDefaultMediation(Mediation defaultMediation);
    void SwitchMediation(Mediation targetMediation);
    void EnableDebug(bool enable);
    void ShowMediationDebugger();
    void SetAdjustTokens(JexAdjustTokens adjustTokens);
    /// <summary>
    /// The Android bridge sends a one-based code, Top10 as 1 up to Top60 as 6. The stub returns -1
    /// for every event, so callers must expect a negative count.
    /// </summary>
    int GetFrequencyOfEvent(CountedEvent eventIndex);
    double GetLtAdValue();
    void SetGameLevel(int currentLevel);
    void SetUserId(string? userIdentifier);
    void SetExtraParameter(string? key, string? value);
    void SetDayCountSinceInstall(int dayCount);
    void SetMute(bool mute);
    bool IsSubjectToGdpr();
    bool ShowConsentDialog(bool force);
    void SetHasUserConsent(bool hasUserConsent);
    void InitConsentManager(GdprTool defaultGdprTool, string? privacyPolicyLink);
    void SetIsLogTaEvent(bool isLog);
    bool IsLogTaEvent();
    void SetIsLogFirebaseAdImpressionEvent(bool isLog);
    bool IsLogFirebaseAdImpressionEvent();
    /// <summary>
    /// Null parameters are accepted. The Android bridge throws ArgumentException for a value that
    /// is not a string, int, long, float, double or bool, while the stub ignores the values
    /// altogether.
    /// </summary>
    void TrackEvent(string eventName, IReadOnlyDictionary<string, object?>? parameters);
    void OnRemoteConfigFetchCompleted();
    string? GetRcString(string key, string? defaultValue);
    double GetRcDouble(string key, double defaultValue);
    int GetRcInt(string key, int defaultValue);
    /// <summary>
    /// Unlike the other three getters, the stub does not simply hand back the default here: it
    /// returns false for every key but AdSdkEnableRewarded.
    /// </summary>
    bool GetRcBool(string key, bool defaultValue);
    /// <summary>
    /// All three arguments are strings, so a swapped limitation and placement still compiles; name
    /// them when in doubt.
    /// </summary>
    void ReportShowAdLimitedByClient(string? adId, string? limitation, string? placement);

    // ---- banner ----
    void LoadBanner(string adId, AdPosition position, string? placement);
    void ShowBanner(string adId, string? placement);
    void HideBanner(string adId);
    void DestroyBanner(string adId);
    bool IsBannerReady(string adId);
    void EnableBannerAutoRefresh(string adId, bool enable);
    void SetBannerExtraParametersForMax(string adId, string? key, string? value);

    // ---- medium rectangle ----
    void LoadMRec(string adId, AdPosition position, string? placement);
    void ShowMRec(string adId, string? placement);
    void HideMRec(string adId);
    void DestroyMRec(string adId);
    bool IsMRecReady(string adId);
    void EnableMRecAutoRefresh(string adId, bool enable);
    void SetMRecExtraParametersForMax(string adId, string? key, string? value);

    // ---- interstitial ----
    void LoadInterstitial(string adId, string? placement);
    void ShowInterstitial(string adId, string? placement);
    void DestroyInterstitial(string adId);
    bool IsInterstitialReady(string adId);
    void SetInterstitialReloadAfterFailed(string adId, bool reload);
    void SetInterstitialExtraParametersForMax(string adId, string? key, string? value);

    // ---- app-open ad ----
    void LoadOpenAd(string adId, string? placement);
    void ShowOpenAd(string adId, string? placement);
    void DestroyOpenAd(string adId);
    bool IsOpenAdReady(string adId);
    void SetOpenAdReloadAfterFailed(string adId, bool reload);
    void SetOpenAdExtraParametersForMax(string adId, string? key, string? value);

    // ---- rewarded video ----
    void LoadRv(string adId, string? placement, bool isRetry);
    /// <summary>
    /// Returning does not mean a video is loaded; the stub answers this overload and the one with
    /// isRetry alike, with a queued failure message.
    /// </summary>
    void LoadRv(string adId, string? placement);
    void ShowRv(string adId, string? placement);
    void DestroyRv(string adId);
    bool IsRvReady(string adId);
    void SetRVReloadAfterFailed(string adId, bool reload);
    void SetRewardedExtraParametersForMax(string adId, string? key, string? value);
}
