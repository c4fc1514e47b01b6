using System.Text.Json;
using Engine.Core;
using Engine.Threading;

namespace Pellimar;

/// <summary>
/// The desktop stand-in for the ad plug-in: calls nothing native and answers fixed values, so the
/// game reaches every ad placement without ever having an ad ready. Only the rewarded-video switch
/// reads on: the SDK starts, and every video load is answered on the next frame with a failed load,
/// so a video offer says at once that there is none instead of waiting out the loading overlay.
/// Banners, interstitials and the other formats stay off and never load.
/// </summary>
public sealed class JexSdkEditor : JexSdkBase, IJexSdkBridge
{
    public const string SdkVersion = "desktop-stub";
    /// <summary>The error text of every video load on the desktop.</summary>
    public const string NoVideoError = "no ads on the desktop";

    private bool _initialized;

    public void InitializeSdk() => Initialize();
    public void InitializeSdk(Mediation mediation) => Initialize();
    public bool IsSdkInitialized() => _initialized;

    private void Initialize()
    {
        _initialized = true;
        Answer(new Dictionary<string, object?> { [Messages.CallbackPropsType] = Messages.CallbackTypeSDKInitialized });
    }

    // Answers as the plug-in does: one message to the receiver object, on the main thread after
    // the call that asked for it, so a caller that opens a waiting overlay right after its load
    // request still hears the answer.
    private static void Answer(Dictionary<string, object?> message)
    {
        var world = World.Current;
        var json = JsonSerializer.Serialize(message);
        MainThreadQueue.Of(world).Post(() =>
            world.Find(JexSdkCallbacks.ObjectName)?.GetComponent<JexSdkCallbacks>()?.OnJexCallback(json));
    }

    private static void NoVideo(string adId) => Answer(new Dictionary<string, object?>
    {
        [Messages.CallbackPropsType] = Messages.CallbackTypeRvLoadFailed,
        [Messages.CallbackPropsAdid] = adId,
        [Messages.CallbackPropsError] = NoVideoError,
    });
    public string GetSdkVersion() => SdkVersion;
    public Mediation GetMediation() => Mediation.Max;
    public void SetDefaultMediation(Mediation defaultMediation) { }
    public void SwitchMediation(Mediation targetMediation) { }
    public void EnableDebug(bool enable) { }
    public void EnableFBEvents(bool enable) { }
    // The desktop has no mediation debugger; one line says the button was heard.
    public void ShowMediationDebugger() => Engine.Core.Log.Info("[JexSdkEditor] mediation debugger: none on the desktop");
    public void SetAdjustTokens(JexAdjustTokens adjustTokens) { }
    public int GetFrequencyOfEvent(CountedEvent eventIndex) => -1;
    public double GetLtAdValue() => 0.0;
    public void SetGameLevel(int currentLevel) { }
    public void SetUserId(string? userIdentifier) { }
    public void SetExtraParameter(string? key, string? value) { }
    public void SetDayCountSinceInstall(int dayCount) { }
    public void SetMute(bool mute) { }
    public bool IsSubjectToGdpr() => false;
    public bool ShowConsentDialog(bool force) => false;
    public void SetHasUserConsent(bool hasUserConsent) { }
    public void InitConsentManager(GdprTool defaultGdprTool, string? privacyPolicyLink) { }
    public void SetIsLogTaEvent(bool isLog) { }
    public bool IsLogTaEvent() => false;
    public void SetIsLogFirebaseAdImpressionEvent(bool isLog) { }
    public bool IsLogFirebaseAdImpressionEvent() => false;
    public void TrackEvent(string eventName, IReadOnlyDictionary<string, object?>? parameters) { }
    public void OnRemoteConfigFetchCompleted() { }
    public string? GetRcString(string key, string? defaultValue) => defaultValue;
    public double GetRcDouble(string key, double defaultValue) => defaultValue;
    public int GetRcInt(string key, int defaultValue) => defaultValue;
    public bool GetRcBool(string key, bool defaultValue) => key == JexRemoteConfigKeys.AdSdkEnableRewarded && defaultValue;
    public void ReportShowAdLimitedByClient(string? adId, string? limitation, string? placement) { }

    public void LoadBanner(string adId, AdPosition position, string? placement) { }
    public void ShowBanner(string adId, string? placement) { }
    public void HideBanner(string adId) { }
    public void DestroyBanner(string adId) { }
    public bool IsBannerReady(string adId) => false;
    public void EnableBannerAutoRefresh(string adId, bool enable) { }
    public void SetBannerExtraParametersForMax(string adId, string? key, string? value) { }

    public void LoadMRec(string adId, AdPosition position, string? placement) { }
    public void ShowMRec(string adId, string? placement) { }
    public void HideMRec(string adId) { }
    public void DestroyMRec(string adId) { }
    public bool IsMRecReady(string adId) => false;
    public void EnableMRecAutoRefresh(string adId, bool enable) { }
    public void SetMRecExtraParametersForMax(string adId, string? key, string? value) { }

    public void LoadInterstitial(string adId, string? placement) { }
    public void ShowInterstitial(string adId, string? placement) { }
    public void DestroyInterstitial(string adId) { }
    public bool IsInterstitialReady(string adId) => false;
    public void SetInterstitialReloadAfterFailed(string adId, bool reload) { }
    public void SetInterstitialExtraParametersForMax(string adId, string? key, string? value) { }

    public void LoadOpenAd(string adId, string? placement) { }
    public void ShowOpenAd(string adId, string? placement) { }
    public void DestroyOpenAd(string adId) { }
    public bool IsOpenAdReady(string adId) => false;
    public void SetOpenAdReloadAfterFailed(string adId, bool reload) { }
    public void SetOpenAdExtraParametersForMax(string adId, string? key, string? value) { }

    public void LoadRv(string adId, string? placement, bool isRetry) => NoVideo(adId);
    public void LoadRv(string adId, string? placement) => NoVideo(adId);
    public void ShowRv(string adId, string? placement) { }
    public void DestroyRv(string adId) { }
    public bool IsRvReady(string adId) => false;
    public void SetRVReloadAfterFailed(string adId, bool reload) { }
    public void SetRewardedExtraParametersForMax(string adId, string? key, string? value) { }
}
