/*
 * Static front through which the game reaches the ad SDK. Most calls pass their arguments
 * unchanged to the bridge of the moment and return what it returns. Two do more: the mediation is
 * answered from the ad handler's own field, and the debug switch also sets the flag that JexLogger
 * checks before writing a line. The class stores no state, so what a call sees or changes lives in
 * the bridge, the handler or the current World.
 */
namespace Pellimar;

/// <summary>The SDK-wide operations the game calls; each goes to the bridge of the current World.</summary>
public static class JexAdSdk
{
    /// <summary>
    /// Read again on every use and not kept in a field, so once the current bridge changes, the
    /// next call already goes to the new one.
    /// </summary>
    private static IJexSdkBridge Bridge => JexSdkBridge.Current;

    public static bool IsSdkInitialized() => Bridge.IsSdkInitialized();
    public static string GetSdkVersion() => Bridge.GetSdkVersion();

    /// <summary>The mediation the handler chose at its last start (the first network before any); the plug-in is not asked.</summary>
    public static Mediation GetMediation() => JexAdHandler.InstanceOrNull?.currentmeidation ?? Mediation.Max;

    public static void SetDefaultMediation(Mediation defaultMediation) => Bridge.SetDefaultMediation(defaultMediation);
    public static void SwitchMediation(Mediation targetMediation) => Bridge.SwitchMediation(targetMediation);

    /// <summary>Switches the SDK's log lines first, then tells the plug-in.</summary>
    public static void EnableDebug(bool enable)
    {
        // The flag is stored in the current World, and its setter does nothing when there is none.
        // Setting it before the bridge call lets JexLogger lines written during that call already
        // follow the new setting.
        JexLogger.LogEnabled = enable;
        Bridge.EnableDebug(enable);
    }

    public static void enableFBEvents(bool enable) { }

    public static void ShowMediationDebugger() => Bridge.ShowMediationDebugger();
    public static void SetAdjustTokens(JexAdjustTokens adjustTokens) => Bridge.SetAdjustTokens(adjustTokens);
    public static int GetFrequencyOfEvent(CountedEvent eventIndex) => Bridge.GetFrequencyOfEvent(eventIndex);
    public static double GetLtAdValue() => Bridge.GetLtAdValue();
    public static void SetGameLevel(int currentLevel) => Bridge.SetGameLevel(currentLevel);
    public static void SetUserId(string? userIdentifier) => Bridge.SetUserId(userIdentifier);
    public static void SetExtraParameter(string? key, string? value) => Bridge.SetExtraParameter(key, value);
    public static void SetDayCountSinceInstall(int dayCount) => Bridge.SetDayCountSinceInstall(dayCount);
    public static void SetMute(bool mute) => Bridge.SetMute(mute);
    public static bool IsSubjectToGdpr() => Bridge.IsSubjectToGdpr();
    public static bool ShowConsentDialog(bool force) => Bridge.ShowConsentDialog(force);
    public static void SetHasUserConsent(bool isConsent) => Bridge.SetHasUserConsent(isConsent);
    public static void SetIsLogTaEvent(bool isLog) => Bridge.SetIsLogTaEvent(isLog);
    public static bool IsLogTaEvent() => Bridge.IsLogTaEvent();
    public static void SetIsLogFirebaseAdImpressionEvent(bool isLog) => Bridge.SetIsLogFirebaseAdImpressionEvent(isLog);
    public static bool IsLogFirebaseAdImpressionEvent() => Bridge.IsLogFirebaseAdImpressionEvent();
    public static void TrackEvent(string eventName, IReadOnlyDictionary<string, object?>? parameters) => Bridge.TrackEvent(eventName, parameters);
    public static void OnRemoteConfigFetchCompleted() => Bridge.OnRemoteConfigFetchCompleted();
}
