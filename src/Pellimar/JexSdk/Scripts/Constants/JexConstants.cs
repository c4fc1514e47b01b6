/*
 * Gathers the fixed strings the SDK exchanges with its plug-in: remote-value keys, attribution
 * event names, decline reasons and the vocabulary of callback messages. JexSdkEditor uses the
 * callback strings to build the JSON it posts to the JexSdkCallbacks receiver, and one remote key
 * to decide which switch may be on. The values are matched as text, case included, so changing one
 * without changing the other side breaks the match without a compile error.
 */
namespace Pellimar;

/// <summary>Remote values the SDK reads through its plug-in (not through the game's remote configuration).</summary>
public static class JexRemoteConfigKeys
{
    /// <summary>
    /// Does not share the adsdk_ prefix of the switches below, so the keys cannot be built from a
    /// common pattern.
    /// </summary>
    public const string AdSdkMediation = "ad_md_style";
    public const string AdSdkEnableBanner = "adsdk_enable_banner";
    public const string AdSdkEnableMRec = "adsdk_enable_mrec";
    public const string AdSdkEnableInterstitial = "adsdk_enable_interstitial";
    /// <summary>
    /// The stub's GetRcBool compares against this key: it is the one switch that can be true on the
    /// desktop, and only if the caller's default is true.
    /// </summary>
    public const string AdSdkEnableRewarded = "adsdk_enable_rewarded";
    public const string AdSdkEnableOpen = "adsdk_enable_open_ads";
}

/// <summary>Attribution events the plug-in reports itself, each under its own token.</summary>
public static class JexAdEvents
{
    /// <summary>
    /// The six Top names run parallel to the CountedEvent members and to the tokens set in
    /// SetAdjustTokens: Top10 here goes with CountedEvent.Top10 and tokenOfTop10. A new step would
    /// need an entry in each place.
    /// </summary>
    public const string EventTop10 = "AdLTV_OneDay_Top10Percent";
    public const string EventTop20 = "AdLTV_OneDay_Top20Percent";
    public const string EventTop30 = "AdLTV_OneDay_Top30Percent";
    public const string EventTop40 = "AdLTV_OneDay_Top40Percent";
    public const string EventTop50 = "AdLTV_OneDay_Top50Percent";
    public const string EventTop60 = "AdLTV_OneDay_Top60Percent";
    public const string EventADImpressionRevenue = "Ad_Impression_Revenue";
    /// <summary>
    /// The value ends in 001 though the constant's name does not; the matching token is
    /// TotalAdsRevenue001Token.
    /// </summary>
    public const string EventTotalAdsRevenue = "Total_Ads_Revenue_001";
    public const string EventTotalAdsRevenueM = "Total_Ads_Revenue_m";
    public const string EventTotalAdsRevenueN = "Total_Ads_Revenue_n";
}

/// <summary>The SDK's standard reasons for a show the game declined.</summary>
public static class JexAdShowLimitation
{
    /// <summary>
    /// Plain text, not a code, because ReportShowAdLimitedByClient takes its limitation as a
    /// string.
    /// </summary>
    public const string ADNotReady = "Ad Not Ready";
    public const string RemoveAdsByPurchase = "Remove ads by purchasing";
}

/// <summary>Keys and type names of the plug-in's callback messages.</summary>
public static class Messages
{
    /// <summary>
    /// Says what kind of message it is; its value is one of the CallbackType names below. The
    /// stub's start-up message holds nothing else: {"type":"OnSdkInitializedCallback"}.
    /// </summary>
    public const string CallbackPropsType = "type";
    /// <summary>
    /// Names the ad unit a message is about. The stub includes it for a failed video load but not
    /// for the start-up message.
    /// </summary>
    public const string CallbackPropsAdid = "ad_id";
    public const string CallbackPropsError = "error";
    public const string CallbackPropsRewardLabel = "reward_label";
    public const string CallbackPropsRewardAmount = "reward_amount";
    /// <summary>
    /// Written in camel case, unlike the snake-case keys around it; the spelling is part of the
    /// key.
    /// </summary>
    public const string CallbackPropsIsSubjectToGdpr = "isSubjectToGDPR";
    public const string CallbackPropsADEventKey = "ad_event_key";
    public const string CallbackPropsADEventParams = "ad_event_params";

    /// <summary>
    /// The stub posts this after each InitializeSdk call, repeated calls included. IsSdkInitialized
    /// is already true by the time the message arrives.
    /// </summary>
    public const string CallbackTypeSDKInitialized = "OnSdkInitializedCallback";
    public const string CallbackTypeConsentCheckResult = "OnConsentCheckResult";
    public const string CallbackTypeConsentDialogDismiss = "OnConsentDialogDismiss";

    public const string CallbackTypeInterstitialLoaded = "OnInterstitialLoadedCallback";
    public const string CallbackTypeInterstitialLoadFailed = "OnInterstitialLoadFailedCallback";
    public const string CallbackTypeInterstitialDisplayed = "OnInterstitialDisplayedCallback";
    public const string CallbackTypeInterstitialDisplayFailed = "OnInterstitialDisplayFailedCallback";
    public const string CallbackTypeInterstitialClicked = "OnInterstitialClickedCallback";
    public const string CallbackTypeInterstitialOpened = "OnInterstitialOpenedCallback";
    public const string CallbackTypeInterstitialClosed = "OnInterstitialClosedCallback";

    public const string CallbackTypeOpenAdLoaded = "OnOpenAdLoadedCallback";
    public const string CallbackTypeOpenAdLoadFailed = "OnOpenAdLoadFailedCallback";
    public const string CallbackTypeOpenAdDisplayed = "OnOpenAdDisplayedCallback";
    public const string CallbackTypeOpenAdDisplayFailed = "OnOpenAdDisplayFailedCallback";
    public const string CallbackTypeOpenAdClicked = "OnOpenAdClickedCallback";
    public const string CallbackTypeOpenAdOpened = "OnOpenAdOpenedCallback";
    public const string CallbackTypeOpenAdClosed = "OnOpenAdClosedCallback";

    public const string CallbackTypeRvLoaded = "OnRvLoadedCallback";
    /// <summary>
    /// The stub answers every video load with this type. For a unit "rv1" the message is
    /// {"type":"OnRvLoadFailedCallback","ad_id":"rv1","error":"no ads on the desktop"}.
    /// </summary>
    public const string CallbackTypeRvLoadFailed = "OnRvLoadFailedCallback";
    public const string CallbackTypeRvDisplayed = "OnRvDisplayedCallback";
    public const string CallbackTypeRvDisplayFailed = "OnRvDisplayFailedCallback";
    public const string CallbackTypeRvClicked = "OnRvClickedCallback";
    public const string CallbackTypeRvOpened = "OnRvOpenedCallback";
    public const string CallbackTypeRvClosed = "OnRvClosedCallback";
    /// <summary>
    /// Separate from the closed type, so closing a video and earning its reward are told apart; no
    /// other format has a rewarded type.
    /// </summary>
    public const string CallbackTypeRvRewarded = "OnRvRewardedCallback";

    /// <summary>
    /// Banners and medium rectangles have expanded and collapsed types in place of the displayed
    /// and display-failed types of the other formats.
    /// </summary>
    public const string CallbackTypeBannerLoaded = "OnBannerLoadedCallback";
    public const string CallbackTypeBannerLoadFailed = "OnBannerLoadFailedCallback";
    public const string CallbackTypeBannerClicked = "OnBannerClickedCallback";
    public const string CallbackTypeBannerOpened = "OnBannerOpenedCallback";
    public const string CallbackTypeBannerClosed = "OnBannerClosedCallback";
    public const string CallbackTypeBannerExpanded = "OnBannerExpandedCallback";
    public const string CallbackTypeBannerCollapsed = "OnBannerCollapsedCallback";

    public const string CallbackTypeMRecLoaded = "OnMRecLoadedCallback";
    public const string CallbackTypeMRecLoadFailed = "OnMRecLoadFailedCallback";
    public const string CallbackTypeMRecClicked = "OnMRecClickedCallback";
    public const string CallbackTypeMRecOpened = "OnMRecOpenedCallback";
    public const string CallbackTypeMRecClosed = "OnMRecClosedCallback";
    public const string CallbackTypeMRecExpanded = "OnMRecExpandedCallback";
    public const string CallbackTypeMRecCollapsed = "OnMRecCollapsedCallback";

    public const string CallbackTypeADEvent = "OnAdEventCallback";
}
