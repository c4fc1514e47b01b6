/*
 * Translates each bridge operation into a named call on the ad plug-in's entry class. The
 * constructor resolves that class once, and afterwards operations go through two helpers, Call for
 * commands and Ask for queries. Enumerations are turned into integer codes by the ToInt extensions
 * on the way out, and GetMediation maps the code back. Only SetAdjustTokens and TrackEvent create
 * further native objects, a token builder and a Bundle, before making their call. The method names
 * are plain strings, so the compiler cannot check them against the plug-in.
 */
using Engine.Platform;
using Pellimar.Constants;

namespace Pellimar;

/// <summary>
/// The bridge to the ad plug-in: one call of the plug-in's entry class per operation, with the
/// plug-in's method names, argument orders and wire codes. The platform's native bridge and the
/// two plug-in class names are given by the host that has the plug-in.
/// </summary>
public sealed class JexSdkAndroid : JexSdkBase, IJexSdkBridge
{
    /// <summary>
    /// Android's own key-value container; TrackEvent creates one per event to carry the parameters.
    /// </summary>
    public const string BundleClass = "android.os.Bundle";
    /// <summary>
    /// Text of the exception TrackEvent throws. Its list of types mirrors the cases in PutMethod,
    /// so a type added there belongs here too.
    /// </summary>
    public const string UnsupportedParameterMessage = "Only string、int、long、float、double、bool are supported";

    /// <summary>
    /// Kept after construction because SetAdjustTokens and TrackEvent create new native objects
    /// through it.
    /// </summary>
    private readonly INativeBridge _native;
    /// <summary>
    /// Only the name is stored; it is first used when SetAdjustTokens runs, so a wrong name goes
    /// unnoticed until then.
    /// </summary>
    private readonly string _tokenBuilderClass;

    /// <summary>The handle of the plug-in's entry class.</summary>
    public readonly INativeObject AndroidPlugin;

    /// <summary>
    /// The entry class is looked up here, not on first use, so the host must have the plug-in
    /// available before it builds this bridge.
    /// </summary>
    public JexSdkAndroid(INativeBridge native, string entryClass, string tokenBuilderClass)
    {
        _native = native;
        _tokenBuilderClass = tokenBuilderClass;
        AndroidPlugin = native.Class(entryClass);
    }

    /// <summary>
    /// The params array keeps the argument count exact: no extra arguments give an empty array, and
    /// a null string, as in SetUserId(null), still gives an array of one null element.
    /// </summary>
    private void Call(string method, params object?[] args) => AndroidPlugin.Call(method, args);
    /// <summary>
    /// T is the type the plug-in method returns, not the type the bridge exposes: GetMediation asks
    /// for an int and converts it afterwards.
    /// </summary>
    private T Ask<T>(string method, params object?[] args) => AndroidPlugin.Call<T>(method, args);

    // ---- SDK-wide ----
    public void InitializeSdk() => Call("initializeSdk");
    /// <summary>
    /// Uses a plug-in method of its own name, not an overload of initializeSdk.
    /// </summary>
    public void InitializeSdk(Mediation mediation) => Call("initializeSdkWithMediation", mediation.ToInt());
    public bool IsSdkInitialized() => Ask<bool>("isSdkInitialized");
    public string GetSdkVersion() => Ask<string>("getSdkVersion");
    /// <summary>
    /// Code 1 becomes Admob and every other code Max, so an unknown code such as 7 reads as Max
    /// instead of failing.
    /// </summary>
    public Mediation GetMediation() => Ask<int>("getPlatform").ToMediation();
    public void SetDefaultMediation(Mediation defaultMediation) => Call("setDefaultMediationPlatform", defaultMediation.ToInt());
    public void SwitchMediation(Mediation targetMediation) => Call("switchMediationPlatform", targetMediation.ToInt());
    public void EnableDebug(bool enable) => Call("enableDebug", enable);
    public void ShowMediationDebugger() => Call("showMediationDebugger");

    /// <summary>
    /// Collects the tokens through the plug-in's builder and hands over the finished object in one
    /// call, so the plug-in receives them as a set.
    /// </summary>
    public void SetAdjustTokens(JexAdjustTokens t)
    {
        // A new builder for each call, so no token from an earlier call carries over.
        var builder = _native.New(_tokenBuilderClass);
        // Each step continues on the handle the previous step returned. Keep the reassignment:
        // without it the chain would work only if the native builder changes itself in place.
        builder = builder.Call<INativeObject>("tokenOfTop10", t.Top10Token);
        builder = builder.Call<INativeObject>("tokenOfTop20", t.Top20Token);
        builder = builder.Call<INativeObject>("tokenOfTop30", t.Top30Token);
        builder = builder.Call<INativeObject>("tokenOfTop40", t.Top40Token);
        builder = builder.Call<INativeObject>("tokenOfTop50", t.Top50Token);
        builder = builder.Call<INativeObject>("tokenOfTop60", t.Top60Token);
        builder = builder.Call<INativeObject>("tokenOfAdImpressionRevenue", t.ADImpressionRevenueToken);
        builder = builder.Call<INativeObject>("tokenOfTotalAdsRevenue001", t.TotalAdsRevenue001Token);
        // The plug-in method ends in FB while the C# property says Fb; the string has to keep the
        // plug-in's spelling.
        builder = builder.Call<INativeObject>("tokenOfTotalAdsRevenueFB", t.TotalAdsRevenueFbToken);
        builder = builder.Call<INativeObject>("tokenOfTotalAdsRevenueM", t.TotalAdsRevenueMToken);
        builder = builder.Call<INativeObject>("tokenOfTotalAdsRevenueN", t.TotalAdsRevenueNToken);
        // setAdjustTokens is given what build returns, not the builder, so this must follow the
        // last token.
        var tokens = builder.Call<INativeObject>("build");
        Call("setAdjustTokens", tokens);
    }

    /// <summary>
    /// ToInt shifts the enumeration by one: Top10 has the value 0 and is sent as 1, Top30 has 2 and
    /// is sent as 3. A value outside the enumeration, such as 9, is sent as -1.
    /// </summary>
    public int GetFrequencyOfEvent(CountedEvent eventIndex) => Ask<int>("getFrequencyOfEvent", eventIndex.ToInt());
    public double GetLtAdValue() => Ask<double>("getLtAdValue");
    public void SetGameLevel(int currentLevel) => Call("setGameLevel", currentLevel);
    public void SetUserId(string? userIdentifier) => Call("setUserId", userIdentifier);
    /// <summary>
    /// Key and value are passed on even when null; nothing is filtered on this side.
    /// </summary>
    public void SetExtraParameter(string? key, string? value) => Call("setExtraParameter", key, value);
    public void SetDayCountSinceInstall(int dayCount) => Call("setDayCountSinceInstall", dayCount);
    public void SetMute(bool mute) => Call("setMute", mute);
    /// <summary>
    /// The capitals in GDPR are part of the native name, so it cannot be derived from the C# name
    /// by lowering the first letter.
    /// </summary>
    public bool IsSubjectToGdpr() => Ask<bool>("isSubjectToGDPR");
    public bool ShowConsentDialog(bool force) => Ask<bool>("showConsentDialog", force);
    public void SetHasUserConsent(bool hasUserConsent) => Call("setHasUserConsent", hasUserConsent);
    /// <summary>
    /// GoogleUmp is sent as 1 and any other tool as 0; a null policy link is forwarded as null.
    /// </summary>
    public void InitConsentManager(GdprTool defaultGdprTool, string? privacyPolicyLink) => Call("initConsentManager", defaultGdprTool.ToInt(), privacyPolicyLink);
    public void SetIsLogTaEvent(bool isLog) => Call("setIsLogTaEvent", isLog);
    public bool IsLogTaEvent() => Ask<bool>("isLogTaEvent");
    public void SetIsLogFirebaseAdImpressionEvent(bool isLog) => Call("setIsLogFirebaseAdImpressionEvent", isLog);
    public bool IsLogFirebaseAdImpressionEvent() => Ask<bool>("isLogFirebaseAdImpressionEvent");

    /// <summary>
    /// Sends an event with its parameters packed into a Bundle. One unsupported value rejects the
    /// whole event with an ArgumentException.
    /// </summary>
    public void TrackEvent(string eventName, IReadOnlyDictionary<string, object?>? parameters)
    {
        // Null parameters send null in the Bundle's place, whereas an empty dictionary passes the
        // check below and sends an empty Bundle.
        if (parameters == null) { Call("trackEvent", eventName, null); return; }
        // Every value is checked before anything is made, so a refused event leaves no trace on the plug-in.
        foreach (var (_, v) in parameters)
            if (PutMethod(v) == null) throw new ArgumentException(UnsupportedParameterMessage, nameof(parameters));
        var bundle = _native.New(BundleClass);
        // The null-forgiving mark relies on the loop above having refused every value without a
        // put method. A pair "level" and 3 becomes putInt("level", 3).
        foreach (var (k, v) in parameters) bundle.Call(PutMethod(v)!, k, v);
        Call("trackEvent", eventName, bundle);
    }

    /// <summary>
    /// Chooses the Bundle method by the value's runtime type, with no numeric widening: 3 gives
    /// putInt, 3L putLong and 3f putFloat. A null value, a short, a decimal or an enumeration value
    /// gives null, which TrackEvent treats as unsupported.
    /// </summary>
    private static string? PutMethod(object? value) => value switch
    {
        string => "putString",
        int => "putInt",
        long => "putLong",
        float => "putFloat",
        double => "putDouble",
        bool => "putBoolean",
        _ => null,
    };

    public void OnRemoteConfigFetchCompleted() => Call("onRemoteConfigFetchCompleted");
    /// <summary>
    /// The default travels with the key, so the plug-in decides when to use it; no fallback is
    /// applied to the answer here, and the result may be null.
    /// </summary>
    public string? GetRcString(string key, string? defaultValue) => Ask<string?>("getRcString", key, defaultValue);
    public double GetRcDouble(string key, double defaultValue) => Ask<double>("getRcDouble", key, defaultValue);
    public int GetRcInt(string key, int defaultValue) => Ask<int>("getRcInt", key, defaultValue);
    public bool GetRcBool(string key, bool defaultValue) => Ask<bool>("getRcBool", key, defaultValue);

    // The plug-in takes the placement before the limitation.
    public void ReportShowAdLimitedByClient(string? adId, string? limitation, string? placement)
        => Call("reportShowAdLimitedByClient", adId, placement, limitation);

    // ---- banner ----
    public void LoadBanner(string adId, AdPosition position, string? placement) => Call("loadBanner", adId, position.ToInt(), placement);
    public void ShowBanner(string adId, string? placement) => Call("showBanner", adId, placement);
    public void HideBanner(string adId) => Call("hideBanner", adId);
    public void DestroyBanner(string adId) => Call("destroyBanner", adId);
    public bool IsBannerReady(string adId) => Ask<bool>("isBannerReady", adId);
    public void EnableBannerAutoRefresh(string adId, bool enable) => Call("enableBannerAutoRefresh", adId, enable);
    public void SetBannerExtraParametersForMax(string adId, string? key, string? value) => Call("setBannerExtraParametersForMax", adId, key, value);

    // ---- medium rectangle ----
    public void LoadMRec(string adId, AdPosition position, string? placement) => Call("loadMRec", adId, position.ToInt(), placement);
    public void ShowMRec(string adId, string? placement) => Call("showMRec", adId, placement);
    public void HideMRec(string adId) => Call("hideMRec", adId);
    public void DestroyMRec(string adId) => Call("destroyMRec", adId);
    public bool IsMRecReady(string adId) => Ask<bool>("isMRecReady", adId);
    public void EnableMRecAutoRefresh(string adId, bool enable) => Call("enableMRecAutoRefresh", adId, enable);
    public void SetMRecExtraParametersForMax(string adId, string? key, string? value) => Call("setMRecExtraParametersForMax", adId, key, value);

    // ---- interstitial ----
    public void LoadInterstitial(string adId, string? placement) => Call("loadInterstitial", adId, placement);
    public void ShowInterstitial(string adId, string? placement) => Call("showInterstitial", adId, placement);
    public void DestroyInterstitial(string adId) => Call("destroyInterstitial", adId);
    public bool IsInterstitialReady(string adId) => Ask<bool>("isInterstitialReady", adId);
    public void SetInterstitialReloadAfterFailed(string adId, bool reload) => Call("setInterstitialReloadAfterFailed", adId, reload);
    public void SetInterstitialExtraParametersForMax(string adId, string? key, string? value) => Call("setInterstitialExtraParametersForMax", adId, key, value);

    // ---- app-open ad ----
    public void LoadOpenAd(string adId, string? placement) => Call("loadOpenAd", adId, placement);
    public void ShowOpenAd(string adId, string? placement) => Call("showOpenAd", adId, placement);
    public void DestroyOpenAd(string adId) => Call("destroyOpenAd", adId);
    public bool IsOpenAdReady(string adId) => Ask<bool>("isOpenAdReady", adId);
    public void SetOpenAdReloadAfterFailed(string adId, bool reload) => Call("setOpenAdReloadAfterFailed", adId, reload);
    public void SetOpenAdExtraParametersForMax(string adId, string? key, string? value) => Call("setOpenAdExtraParametersForMax", adId, key, value);

    // ---- rewarded video ----
    public void LoadRv(string adId, string? placement, bool isRetry) => Call("loadRv", adId, placement, isRetry);
    /// <summary>
    /// Calls the same plug-in method with two arguments, leaving the retry flag out instead of
    /// sending false; the plug-in tells the two forms apart by their arguments.
    /// </summary>
    public void LoadRv(string adId, string? placement) => Call("loadRv", adId, placement);
    public void ShowRv(string adId, string? placement) => Call("showRv", adId, placement);
    public void DestroyRv(string adId) => Call("destroyRv", adId);
    public bool IsRvReady(string adId) => Ask<bool>("isRvReady", adId);
    public void SetRVReloadAfterFailed(string adId, bool reload) => Call("setRVReloadAfterFailed", adId, reload);
    /// <summary>
    /// The native name says Rewarded where the neighbouring calls say Rv, so copying the pattern of
    /// those lines would give a different method name.
    /// </summary>
    public void SetRewardedExtraParametersForMax(string adId, string? key, string? value) => Call("setRewardedExtraParametersForMax", adId, key, value);
}
