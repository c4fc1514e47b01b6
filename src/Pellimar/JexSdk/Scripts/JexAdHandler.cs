/*
 * Drives the life of ad units from SDK start to reload after close, using one status per unit id
 * to decide whether a load request goes out. InitSDK must run first: it reads the format switches,
 * attaches the message handlers and starts the native SDK, and the initialized message then resets
 * statuses and begins loading. Banners go first, and the first banner result, good or bad,
 * releases the rewarded, interstitial and medium-rectangle units. From then on the handlers move
 * each unit's status and raise the matching event, and the interstitial, open-ad and rewarded
 * close handlers ask for the next ad. Rewarded videos follow a separate path that ignores the
 * general ad switch, and they answer a stored caller callback once per show.
 */
using Engine.Core;
using Pellimar.Constants;

namespace Pellimar;

/// <summary>
/// The engine side of the ad SDK: starts the native SDK with the mediation chosen remotely, keeps
/// a load status per unit id, decides when a unit may load, loads the units in a fixed order once
/// the SDK is ready, and turns the plug-in's messages into status changes, reloads and events.
/// One handler per World; main thread only.
/// </summary>
public partial class JexAdHandler
{
    public const string NotInitializedLine = "BrixSDK not initialize,please call InitSDK first.";

    /// <summary>
    /// Creates the handler on first use in the current World, so a mere read of _BannerShow creates
    /// it too. Use InstanceOrNull where a query must not have that effect.
    /// </summary>
    public static JexAdHandler Instance => World.Current.GetOrCreate(static () => new JexAdHandler());

    /// <summary>The handler when one was made in the current World, without making it.</summary>
    public static JexAdHandler? InstanceOrNull => World.CurrentOrNull?.Get<JexAdHandler>();

    /// <summary>Whether each banner or medium-rectangle unit is on screen, by unit id.</summary>
    public static Dictionary<string, bool> _BannerShow => Instance._bannerShow;

    private readonly Dictionary<string, bool> _bannerShow = new(StringComparer.Ordinal);

    /// <summary>
    /// Set by ResetAdStatus when the SDK reports it is initialized, and cleared by InitSDK just
    /// before a new native start. TriggerAd and IsAdReady check it; the individual Load and Request
    /// methods do not.
    /// </summary>
    internal bool _isInitSuccess;
    /// <summary>
    /// Gates interstitials, open ads, banners and medium rectangles, both their loads and the
    /// attaching of their handlers. Rewarded videos ignore it.
    /// </summary>
    internal bool _enableAd = true;
    /// <summary>
    /// Max applies until InitSDK replaces it with the remotely configured choice.
    /// </summary>
    internal Mediation currentmeidation = Mediation.Max;
    /// <summary>
    /// One-shot latch: ResetAdStatus arms it at each start, and the first pass through
    /// TryToLoadOtherAdsAfterBannerResult clears it.
    /// </summary>
    internal bool _shouldLoadOtherAdsAfterBannerResult;
    /// <summary>
    /// The caller waiting for the outcome of a rewarded video. The close and display-failed
    /// handlers take it and set it to null before invoking it, so one request gets one answer.
    /// </summary>
    internal Action<bool>? _rvRewardedCallBack;
    /// <summary>
    /// Remembers that a reward message came, because the caller is told at close and not when the
    /// reward arrives. It is cleared together with the callback so a reward cannot carry over to
    /// the next video.
    /// </summary>
    internal bool _tempRvRewardedGotten;
    /// <summary>
    /// Keyed by unit id with exact, case-sensitive comparison. An id with no entry counts as Idle,
    /// but the presence of a key matters in itself: DestroyOppAd releases only units that have one.
    /// </summary>
    internal readonly Dictionary<string, LoadAdStatus> _loadKeyValues = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, bool> _placementStatue = new(StringComparer.Ordinal);
    /// <summary>
    /// Null until the switches are first read or assigned; the EnabledAdFormats getter supplies the
    /// defaults meanwhile.
    /// </summary>
    internal JexEnabledAdFormats? _enabledAdFormats;

    // Each group of message handlers is attached at most once, however often the SDK or the
    // consent manager is started, so every message is handled once.
    private bool _adListenersAttached;
    private bool _rvListenersAttached;
    private bool _initListenerAttached;
    private bool _consentListenersAttached;

    /// <summary>Whether the device has any network connection (banners are shown regardless of readiness without one).</summary>
    public Func<bool> IsNetworkReachable { get; set; } = NetworkUtil.InternetConnected;

    /// <summary>
    /// Looked up again at each use rather than cached, so a bridge that replaces Current is picked
    /// up by the next call.
    /// </summary>
    private static IJexSdkBridge Native => JexSdkBridge.Current;

    /// <summary>The format switches read at the last start; all on before any.</summary>
    public JexEnabledAdFormats EnabledAdFormats
    {
        // The default object is not stored: the field stays null and each read builds a new one
        // until GetEnabledAdFormats or the setter fills it.
        get => _enabledAdFormats ?? new JexEnabledAdFormats.Builder().Build();
        set => _enabledAdFormats = value;
    }

    // ---- start ----

    public void InitSDK(bool enableAd)
    {
        // The order matters. AddEventListener reads _enableAd, and IsAnyEnabled needs the fresh
        // switches. The handlers must be attached before InitializeSdk, or a message sent during
        // the native start would be lost.
        _enableAd = enableAd;
        GetEnabledAdFormats();
        AddEventListener();
        // With all formats off the native SDK is not started and _isInitSuccess keeps its earlier
        // value, though the ad handlers are already attached by now.
        if (!EnabledAdFormats.IsAnyEnabled) return;
        // Until the initialized message arrives, TriggerAd logs an error and IsAdReady returns
        // false, even when an earlier start had succeeded.
        _isInitSuccess = false;
        // A second subscription would run the whole reset-and-load sequence twice for one
        // initialized message, so repeated starts reuse the first.
        if (!_initListenerAttached)
        {
            JexSdkCallbacks.OnSdkInitializedCallback += AdSdkCallbacks_OnSdkInitializedEvent;
            _initListenerAttached = true;
        }
        // The choice is stored before the native call, so a handler that runs during InitializeSdk
        // already sees the new mediation.
        currentmeidation = Native.GetRcInt(JexRemoteConfigKeys.AdSdkMediation, 0).Rc2Mediation();
        Native.InitializeSdk(currentmeidation);
    }

    public void GetEnabledAdFormats()
    {
        // One bridge reference serves all five reads, so the switches come from the same source.
        // Each read passes true as its default, and the result replaces the previous set as a
        // whole.
        var n = Native;
        bool banner = n.GetRcBool(JexRemoteConfigKeys.AdSdkEnableBanner, true);
        bool mrec = n.GetRcBool(JexRemoteConfigKeys.AdSdkEnableMRec, true);
        bool inter = n.GetRcBool(JexRemoteConfigKeys.AdSdkEnableInterstitial, true);
        bool rewarded = n.GetRcBool(JexRemoteConfigKeys.AdSdkEnableRewarded, true);
        bool open = n.GetRcBool(JexRemoteConfigKeys.AdSdkEnableOpen, true);
        _enabledAdFormats = new JexEnabledAdFormats.Builder()
            .BannerEnabled(banner).MRecEnabled(mrec).InterEnabled(inter).RewardedEnabled(rewarded).OpenEnabled(open)
            .Build();
    }

    public void AddEventListener()
    {
        // The two groups have separate flags so they can be attached at different times. For
        // example, InitSDK(false) attaches only the rewarded group; a later InitSDK(true) then
        // attaches this group and skips the rewarded one, whose flag is already set.
        if (_enableAd && !_adListenersAttached)
        {
            JexSdkCallbacks.Interstitial.OnInterstitialAdLoadedCallback += Interstitial_OnAdLoadedEvent;
            JexSdkCallbacks.Interstitial.OnInterstitialAdLoadFailedCallback += Interstitial_OnAdLoadFailedEvent;
            JexSdkCallbacks.Interstitial.OnInterstitialAdDisplayedCallback += Interstitial_OnAdDisplayedEvent;
            JexSdkCallbacks.Interstitial.OnInterstitialAdClickedCallback += Interstitial_OnAdClickedEvent;
            JexSdkCallbacks.Interstitial.OnInterstitialAdClosedCallback += Interstitial_OnAdHiddenEvent;
            JexSdkCallbacks.Interstitial.OnInterstitialAdFailedToDisplayCallback += Interstitial_OnAdDisplayFailedEvent;
            JexSdkCallbacks.Interstitial.OnInterstitialAdOpenedCallback += Interstitial_OnAdOpenedEvent;

            JexSdkCallbacks.OpenAd.OnOpenAdLoadedCallback += OpenAd_OnAdLoadedEvent;
            JexSdkCallbacks.OpenAd.OnOpenAdLoadFailedCallback += OpenAd_OnAdLoadFailedEvent;
            JexSdkCallbacks.OpenAd.OnOpenAdDisplayedCallback += OpenAd_OnAdDisplayedEvent;
            JexSdkCallbacks.OpenAd.OnOpenAdClickedCallback += OpenAd_OnAdClickedEvent;
            JexSdkCallbacks.OpenAd.OnOpenAdClosedCallback += OpenAd_OnAdHiddenEvent;
            JexSdkCallbacks.OpenAd.OnOpenAdFailedToDisplayCallback += OpenAd_OnAdDisplayFailedEvent;
            JexSdkCallbacks.OpenAd.OnOpenAdOpenedCallback += OpenAd_OnAdOpenedEvent;

            JexSdkCallbacks.Banner.OnBannerClickedCallback += Banner_OnAdClickedEvent;
            JexSdkCallbacks.Banner.OnBannerCollapsedCallback += Banner_OnAdCollapsedEvent;
            JexSdkCallbacks.Banner.OnBannerExpandedCallback += Banner_OnAdExpandedEvent;
            JexSdkCallbacks.Banner.OnBannerLoadedCallback += Banner_OnAdLoadedEvent;
            JexSdkCallbacks.Banner.OnBannerLoadFailedCallback += Banner_OnAdLoadFailedEvent;

            JexSdkCallbacks.MRec.OnMRecClickedCallback += MRec_OnAdClickedEvent;
            JexSdkCallbacks.MRec.OnMRecCollapsedCallback += MRec_OnAdCollapsedEvent;
            JexSdkCallbacks.MRec.OnMRecExpandedCallback += MRec_OnAdExpandedEvent;
            JexSdkCallbacks.MRec.OnMRecLoadedCallback += MRec_OnAdLoadedEvent;
            JexSdkCallbacks.MRec.OnMRecLoadFailedCallback += MRec_OnAdLoadFailedEvent;
            _adListenersAttached = true;
        }
        // Not tied to _enableAd, because rewarded videos still load and play when the other ads
        // are switched off.
        if (!_rvListenersAttached)
        {
            JexSdkCallbacks.Rv.OnRvAdClickedCallback += Rewarded_OnAdClickedEvent;
            JexSdkCallbacks.Rv.OnRvAdDisplayedCallback += Rewarded_OnAdDisplayedEvent;
            JexSdkCallbacks.Rv.OnRvAdFailedToDisplayCallback += Rewarded_OnAdDisplayFailedEvent;
            JexSdkCallbacks.Rv.OnRvAdClosedCallback += Rewarded_OnAdHiddenEvent;
            JexSdkCallbacks.Rv.OnRvAdLoadedCallback += Rewarded_OnAdLoadedEvent;
            JexSdkCallbacks.Rv.OnRvAdLoadFailedCallback += Rewarded_OnAdLoadFailedEvent;
            JexSdkCallbacks.Rv.OnRvAdRewardedCallback += Rewarded_OnAdReceivedRewardEvent;
            JexSdkCallbacks.Rv.OnRvAdOpenedCallback += Rewarded_OnAdOpenedEvent;
            _rvListenersAttached = true;
        }
    }

    /// <summary>Detaches every message handler but the rewarded-video ones.</summary>
    public void RemoveAdDisabledAdListener()
    {
        // Without the flag set there is nothing to detach. The list below must mirror
        // AddEventListener line for line: a handler added there but not here would stay subscribed
        // and run twice per message after the next attach. The SDK-initialized handler stays
        // attached as well.
        if (!_adListenersAttached) return;
        JexSdkCallbacks.Interstitial.OnInterstitialAdLoadedCallback -= Interstitial_OnAdLoadedEvent;
        JexSdkCallbacks.Interstitial.OnInterstitialAdLoadFailedCallback -= Interstitial_OnAdLoadFailedEvent;
        JexSdkCallbacks.Interstitial.OnInterstitialAdDisplayedCallback -= Interstitial_OnAdDisplayedEvent;
        JexSdkCallbacks.Interstitial.OnInterstitialAdClickedCallback -= Interstitial_OnAdClickedEvent;
        JexSdkCallbacks.Interstitial.OnInterstitialAdClosedCallback -= Interstitial_OnAdHiddenEvent;
        JexSdkCallbacks.Interstitial.OnInterstitialAdFailedToDisplayCallback -= Interstitial_OnAdDisplayFailedEvent;
        JexSdkCallbacks.Interstitial.OnInterstitialAdOpenedCallback -= Interstitial_OnAdOpenedEvent;

        JexSdkCallbacks.OpenAd.OnOpenAdLoadedCallback -= OpenAd_OnAdLoadedEvent;
        JexSdkCallbacks.OpenAd.OnOpenAdLoadFailedCallback -= OpenAd_OnAdLoadFailedEvent;
        JexSdkCallbacks.OpenAd.OnOpenAdDisplayedCallback -= OpenAd_OnAdDisplayedEvent;
        JexSdkCallbacks.OpenAd.OnOpenAdClickedCallback -= OpenAd_OnAdClickedEvent;
        JexSdkCallbacks.OpenAd.OnOpenAdClosedCallback -= OpenAd_OnAdHiddenEvent;
        JexSdkCallbacks.OpenAd.OnOpenAdFailedToDisplayCallback -= OpenAd_OnAdDisplayFailedEvent;
        JexSdkCallbacks.OpenAd.OnOpenAdOpenedCallback -= OpenAd_OnAdOpenedEvent;

        JexSdkCallbacks.Banner.OnBannerClickedCallback -= Banner_OnAdClickedEvent;
        JexSdkCallbacks.Banner.OnBannerCollapsedCallback -= Banner_OnAdCollapsedEvent;
        JexSdkCallbacks.Banner.OnBannerExpandedCallback -= Banner_OnAdExpandedEvent;
        JexSdkCallbacks.Banner.OnBannerLoadedCallback -= Banner_OnAdLoadedEvent;
        JexSdkCallbacks.Banner.OnBannerLoadFailedCallback -= Banner_OnAdLoadFailedEvent;

        JexSdkCallbacks.MRec.OnMRecClickedCallback -= MRec_OnAdClickedEvent;
        JexSdkCallbacks.MRec.OnMRecCollapsedCallback -= MRec_OnAdCollapsedEvent;
        JexSdkCallbacks.MRec.OnMRecExpandedCallback -= MRec_OnAdExpandedEvent;
        JexSdkCallbacks.MRec.OnMRecLoadedCallback -= MRec_OnAdLoadedEvent;
        JexSdkCallbacks.MRec.OnMRecLoadFailedCallback -= MRec_OnAdLoadFailedEvent;
        // Lets a later AddEventListener attach the group again.
        _adListenersAttached = false;
    }

    private void AdSdkCallbacks_OnSdkInitializedEvent()
    {
        // The reset has to come first: it returns units to Idle and arms the latch, and
        // LoadAdAfterInit depends on both. The event comes last, so its listeners find the SDK
        // marked ready and the first loads already requested.
        ResetAdStatus();
        LoadAdAfterInit();
        _evOnSdkInitSuccessCallBack?.Invoke();
    }

    public void ResetAdStatus()
    {
        // Armed before any banner is requested, so that even an immediate banner result releases
        // the other formats.
        _shouldLoadOtherAdsAfterBannerResult = true;
        _isInitSuccess = true;
        // A unit left at Loading or Success by an earlier start would be refused by
        // IsNeedToLoadAd; Idle lets it load again.
        foreach (var d in AdConfig.CurrMediationAdUnitConfigArray()) SetIdleStatus(d.Id);
        // Units of the other mediation are released only if they have a status entry, so on a
        // first start with an empty table this loop makes no native calls.
        foreach (var d in AdConfig.OppMediationAdUnitConfigArray()) DestroyOppAd(d);
    }

    public void LoadAdAfterInit()
    {
        // With ads switched off, rewarded videos load at once and do not wait for a banner result,
        // since no banner will be requested.
        if (!_enableAd)
        {
            foreach (var d in AdConfig.CurrMediationAdUnitConfigArray())
                if (d is RewardedVideoData) LoadAdByData(d, null);
            return;
        }
        // No banner result is coming in this case, so the other formats are released here. One
        // disabled banner unit is enough to take this branch: with two banner units and one
        // disabled, neither is requested here.
        if (!EnabledAdFormats.IsBannerEnabled || isDisableBanner())
        {
            TryToLoadOtherAdsAfterBannerResult();
            return;
        }
        // The other formats now wait for Banner_OnAdLoadedEvent or Banner_OnAdLoadFailedEvent.
        foreach (var d in AdConfig.CurrMediationAdUnitConfigArray())
            if (d is BannerData b) RequestBanner(b.Id, b.BannerPosition, null);
    }

    /// <summary>After the first banner result of a start, the other formats load in table order.</summary>
    public void TryToLoadOtherAdsAfterBannerResult()
    {
        // Banner messages keep coming after the start. With two banner units, the first result
        // runs the pass below and the second finds the latch cleared and returns here.
        if (!_shouldLoadOtherAdsAfterBannerResult) return;
        // Cleared before the loop, so a banner message that arrives while the loads are being sent
        // cannot start a second pass.
        _shouldLoadOtherAdsAfterBannerResult = false;
        foreach (var d in AdConfig.CurrMediationAdUnitConfigArray())
        {
            // Banner and open-ad units match no case and are skipped. Open ads load through
            // TriggerAd, ReloadAd, LoadAdByData or a direct LoadOpenAd call.
            switch (d)
            {
                case RewardedVideoData: LoadAdByData(d, null); break;
                // The when condition covers both types, so neither loads here while ads are
                // switched off.
                case InterstitialData or MRecData when _enableAd: LoadAdByData(d, null); break;
            }
        }
    }

    // ---- load policy ----

    public void TriggerAd(AdType? adType, string? placement)
    {
        // An early call is dropped, not queued; the caller has to trigger again once the SDK is
        // ready. An unknown or null ad type is ignored silently.
        if (!_isInitSuccess) { JexLogger.E(NotInitializedLine); return; }
        if (adType == null) return;
        var data = AdConfig.GetAdData(adType);
        if (data == null) return;
        ReloadAd(data, placement);
    }

    public void ReloadAd(AdData adData, string? placement)
    {
        // Readiness is asked of the plug-in, and the loader then applies the status check. A unit
        // that is still loading is therefore not ready but gets no second request. Banners have no
        // case below, so this method does not request them.
        if (IsAdReady(adData)) return;
        switch (adData)
        {
            case InterstitialData: LoadInterstitial(adData.Id, placement); break;
            case OpenAdData: LoadOpenAd(adData.Id, placement); break;
            case RewardedVideoData: LoadRewardedVideo(adData.Id, placement); break;
            case MRecData m: RequestMrec(m.Id, m.MrecPosition, placement); break;
        }
    }

    public void LoadAdByData(AdData? adData, string? placement)
    {
        // Unlike ReloadAd, this includes banners and does not ask the plug-in for readiness, so
        // only the loader's own checks decide. A null unit matches no case and does nothing.
        switch (adData)
        {
            case BannerData b: RequestBanner(b.Id, b.BannerPosition, placement); break;
            case MRecData m: RequestMrec(m.Id, m.MrecPosition, placement); break;
            case InterstitialData: LoadInterstitial(adData.Id, placement); break;
            case OpenAdData: LoadOpenAd(adData.Id, placement); break;
            case RewardedVideoData: LoadRewardedVideo(adData.Id, placement); break;
        }
    }

    // Marks the unit Loading when a load may start from its status; false: nothing is to be sent.
    private bool BeginLoad(string adUnitId)
    {
        // For example, the first request for a unit finds Idle, marks it Loading and returns true;
        // a repeat before the result finds Loading and returns false, so one native load is sent.
        if (!IsNeedToLoadAd(adUnitId)) return false;
        // Must happen before the caller makes the native call. If the result came back during that
        // call, marking afterwards would overwrite Success or Failed with Loading and block the
        // unit.
        SetLoadingStatus(adUnitId);
        return true;
    }

    public void LoadInterstitial(string adUnitId, string? placement)
    {
        // These refusals come before BeginLoad, so a blocked request leaves the status as it was
        // and cannot strand the unit at Loading with no load under way. The other loaders keep the
        // same order.
        if (getPlacementDisableStatue(adUnitId) || !EnabledAdFormats.IsInterEnabled || !_enableAd) return;
        if (BeginLoad(adUnitId)) Native.LoadInterstitial(adUnitId, placement);
    }

    public void LoadOpenAd(string adUnitId, string? placement)
    {
        Log.Info("JexAdSdk --- IsOpenEnabled:  " + (EnabledAdFormats.IsOpenEnabled ? "True" : "False"));
        // Same gates as LoadInterstitial. The log line above is written even when the request is
        // refused.
        if (getPlacementDisableStatue(adUnitId) || !EnabledAdFormats.IsOpenEnabled || !_enableAd) return;
        if (BeginLoad(adUnitId)) Native.LoadOpenAd(adUnitId, placement);
    }

    /// <summary>Rewarded videos load whether or not other ads are enabled; a load after a failure carries the retry flag.</summary>
    public void LoadRewardedVideo(string adUnitId, string? placement)
    {
        if (getPlacementDisableStatue(adUnitId) || !EnabledAdFormats.IsRewardedEnabled) return;
        // Has to be read before BeginLoad, which replaces Failed with Loading. After a failed load
        // or a failed display this is true; from Idle or Shown it is false.
        bool isRetry = IsFailedStatus(adUnitId);
        if (BeginLoad(adUnitId)) Native.LoadRv(adUnitId, placement, isRetry);
    }

    public void RequestBanner(string adUnitId, AdPosition bannerPosition, string? placement)
    {
        if (getPlacementDisableStatue(adUnitId) || !EnabledAdFormats.IsBannerEnabled || !_enableAd) return;
        if (BeginLoad(adUnitId)) Native.LoadBanner(adUnitId, bannerPosition, placement);
    }

    public void RequestMrec(string adUnitId, AdPosition mrecPosition, string? placement)
    {
        if (getPlacementDisableStatue(adUnitId) || !EnabledAdFormats.IsMRecEnabled || !_enableAd) return;
        if (BeginLoad(adUnitId)) Native.LoadMRec(adUnitId, mrecPosition, placement);
    }

    /// <summary>Whether the plug-in reports the unit ready to show now (the status table is not consulted).</summary>
    public bool IsAdReady(AdData? adData)
    {
        // Before the SDK is ready the answer is false without asking the plug-in, and a unit of an
        // unlisted type is never ready.
        if (adData == null || !_isInitSuccess) return false;
        return adData switch
        {
            BannerData => Native.IsBannerReady(adData.Id),
            MRecData => Native.IsMRecReady(adData.Id),
            InterstitialData => Native.IsInterstitialReady(adData.Id),
            OpenAdData => Native.IsOpenAdReady(adData.Id),
            RewardedVideoData => Native.IsRvReady(adData.Id),
            _ => false,
        };
    }

    /// <summary>Releases a unit natively when it was ever given a status (units of a mediation no longer in use).</summary>
    public void DestroyOppAd(AdData? adData)
    {
        // A status entry shows that the unit was handled at some point, whatever its present
        // value, even Idle. Ids without an entry are skipped, so no native destroy goes out for
        // units this handler never touched. The entry itself is kept.
        if (adData == null || string.IsNullOrEmpty(adData.Id) || !_loadKeyValues.ContainsKey(adData.Id)) return;
        switch (adData)
        {
            case BannerData: Native.DestroyBanner(adData.Id); break;
            case MRecData: Native.DestroyMRec(adData.Id); break;
            case InterstitialData: Native.DestroyInterstitial(adData.Id); break;
            case OpenAdData: Native.DestroyOpenAd(adData.Id); break;
            case RewardedVideoData: Native.DestroyRv(adData.Id); break;
        }
    }

    public bool isDisableBanner()
    {
        // True as soon as one banner unit of the current mediation is disabled; false when there
        // are no banner units.
        foreach (var d in AdConfig.CurrMediationAdUnitConfigArray())
            if (d is BannerData && getPlacementDisableStatue(d.Id)) return true;
        return false;
    }

    public bool Initialized() => _isInitSuccess;

    // ---- status table ----

    public LoadAdStatus GetStatusBydId(string? adUnitId)
    {
        // A missing id reads as Idle instead of throwing, as a dictionary lookup with a null key
        // would.
        if (string.IsNullOrEmpty(adUnitId)) return LoadAdStatus.Idle;
        return _loadKeyValues.TryGetValue(adUnitId, out var s) ? s : LoadAdStatus.Idle;
    }

    public void SetStatusBydId(string? adUnitId, LoadAdStatus status)
    {
        // Null and empty ids are ignored, so the table holds no entry for them and the indexer
        // does not throw on null.
        if (string.IsNullOrEmpty(adUnitId)) return;
        _loadKeyValues[adUnitId] = status;
    }

    public void SetIdleStatus(string? adUnitId) => SetStatusBydId(adUnitId, LoadAdStatus.Idle);
    public void SetLoadingStatus(string? adUnitId) => SetStatusBydId(adUnitId, LoadAdStatus.Loading);
    public void SetSuccessStatus(string? adUnitId) => SetStatusBydId(adUnitId, LoadAdStatus.Success);
    /// <summary>
    /// Showing is not a status a load may start from, so the unit takes no new load until another
    /// status replaces it.
    /// </summary>
    public void SetShowingStatus(string? adUnitId) => SetStatusBydId(adUnitId, LoadAdStatus.Showing);
    public void SetShownStatus(string? adUnitId) => SetStatusBydId(adUnitId, LoadAdStatus.Shown);
    public void SetFailedStatus(string? adUnitId) => SetStatusBydId(adUnitId, LoadAdStatus.Failed);

    public bool IsIdleStatus(string? adUnitId) => GetStatusBydId(adUnitId) == LoadAdStatus.Idle;
    public bool IsLoadingStatus(string? adUnitId) => GetStatusBydId(adUnitId) == LoadAdStatus.Loading;
    public bool IsSuccessStatus(string? adUnitId) => GetStatusBydId(adUnitId) == LoadAdStatus.Success;
    public bool IsShowingStatus(string? adUnitId) => GetStatusBydId(adUnitId) == LoadAdStatus.Showing;
    public bool IsShownStatus(string? adUnitId) => GetStatusBydId(adUnitId) == LoadAdStatus.Shown;
    public bool IsFailedStatus(string? adUnitId) => GetStatusBydId(adUnitId) == LoadAdStatus.Failed;

    /// <summary>
    /// These Loaded checks read the status table, whereas IsAdReady asks the plug-in. They turn
    /// false once a display message moves the unit from Success to Shown.
    /// </summary>
    public bool BannerLoaded(string? id) => IsSuccessStatus(id);
    public bool MrecLoaded(string? id) => IsSuccessStatus(id);
    public bool InterstitialLoaded(string? adUnitId) => IsSuccessStatus(adUnitId);
    public bool OpenAdLoaded(string? adUnitId) => IsSuccessStatus(adUnitId);
    public bool RewardedVideoLoaded(string? id) => IsSuccessStatus(id);

    /// <summary>Whether a loader may start from the unit's status: Idle, Shown or Failed.</summary>
    public bool IsNeedToLoadAd(string? adUnitId)
    {
        // Loading, Success and Showing refuse: a load is under way, an ad is held, or it is on
        // screen. Shown is accepted so the next ad can be fetched before the current one closes.
        var s = GetStatusBydId(adUnitId);
        return s is LoadAdStatus.Idle or LoadAdStatus.Shown or LoadAdStatus.Failed;
    }

    // ---- message handlers ----

    private static void Debug(string handler, string adUnitId) => JexLogger.D(handler + " --- adUnitId:" + JexLogger.UnitName(adUnitId) + ";");
    private static void DebugOpened(string handler, string adUnitId) => JexLogger.D(handler + " --- adUnitId:" + JexLogger.UnitName(adUnitId));
    private static void DebugError(string handler, string adUnitId, string? error) =>
        JexLogger.D(handler + " --- adUnitId:" + JexLogger.UnitName(adUnitId) + ";ErrorInfo:" + JexLogger.Clean(error));

    private void Interstitial_OnAdLoadedEvent(string adUnitId)
    {
        Debug(nameof(Interstitial_OnAdLoadedEvent), adUnitId);
        // The status changes before the event, so a listener that calls InterstitialLoaded gets
        // true.
        SetSuccessStatus(adUnitId);
        _evInterstitialLoadedSuccessCallBack?.Invoke(adUnitId);
    }

    private void Interstitial_OnAdLoadFailedEvent(string adUnitId, string? error)
    {
        DebugError(nameof(Interstitial_OnAdLoadFailedEvent), adUnitId, error);
        // Failed leaves the unit loadable but no retry starts here. A listener may request one at
        // once, because the status is already set when the event runs.
        SetFailedStatus(adUnitId);
        _evInterstitialLoadedFailedCallBack?.Invoke(adUnitId, error);
    }

    private void Interstitial_OnAdDisplayedEvent(string adUnitId)
    {
        Debug(nameof(Interstitial_OnAdDisplayedEvent), adUnitId);
        // Moves the unit out of Success, which would block loading; this is what lets the load in
        // the opened handler go out.
        SetShownStatus(adUnitId);
        _evInterstitialShownCallBack?.Invoke(adUnitId);
    }

    private void Interstitial_OnAdDisplayFailedEvent(string adUnitId, string? error)
    {
        DebugError(nameof(Interstitial_OnAdDisplayFailedEvent), adUnitId, error);
        // The ad could not be shown, so Failed replaces Success and the next request passes the
        // status check. Nothing is reloaded from here.
        SetFailedStatus(adUnitId);
        _evInterstitialPlayFailedCallBack?.Invoke(adUnitId, error);
    }

    private void Interstitial_OnAdClickedEvent(string adUnitId)
    {
        Debug(nameof(Interstitial_OnAdClickedEvent), adUnitId);
        _evInterstitialClickedCallBack?.Invoke(adUnitId);
    }

    // The next interstitial starts loading while this one is still on screen.
    private void Interstitial_OnAdOpenedEvent(string adUnitId)
    {
        DebugOpened(nameof(Interstitial_OnAdOpenedEvent), adUnitId);
        _evInterstitialOpenedCallBack?.Invoke(adUnitId);
        // Takes effect only if the status permits a load. After a displayed message it is Shown
        // and the request goes out; if the unit is still at Success, BeginLoad refuses and the
        // close handler makes the next attempt.
        LoadInterstitial(adUnitId, null);
    }

    private void Interstitial_OnAdHiddenEvent(string adUnitId)
    {
        Debug(nameof(Interstitial_OnAdHiddenEvent), adUnitId);
        // Idle is set before the event and the reload, so the request below passes the status
        // check. If a listener has already asked for a load, the unit is at Loading and the second
        // request is dropped.
        SetIdleStatus(adUnitId);
        _evInterstitialClosedCallBack?.Invoke(adUnitId);
        LoadInterstitial(adUnitId, null);
    }

    private void OpenAd_OnAdLoadedEvent(string adUnitId)
    {
        Debug(nameof(OpenAd_OnAdLoadedEvent), adUnitId);
        // Set before the event so that OpenAdLoaded is already true for listeners.
        SetSuccessStatus(adUnitId);
        _evOpenAdLoadedSuccessCallBack?.Invoke(adUnitId);
    }

    private void OpenAd_OnAdLoadFailedEvent(string adUnitId, string? error)
    {
        DebugError(nameof(OpenAd_OnAdLoadFailedEvent), adUnitId, error);
        SetFailedStatus(adUnitId);
        _evOpenAdLoadedFailedCallBack?.Invoke(adUnitId, error);
    }

    private void OpenAd_OnAdDisplayedEvent(string adUnitId)
    {
        Debug(nameof(OpenAd_OnAdDisplayedEvent), adUnitId);
        // Shown is a loadable status, so the opened handler can request the next open ad while
        // this one is visible.
        SetShownStatus(adUnitId);
        _evOpenAdShownCallBack?.Invoke(adUnitId);
    }

    // An open ad that fails to display keeps its status.
    private void OpenAd_OnAdDisplayFailedEvent(string adUnitId, string? error)
    {
        DebugError(nameof(OpenAd_OnAdDisplayFailedEvent), adUnitId, error);
        _evOpenAdPlayFailedCallBack?.Invoke(adUnitId, error);
    }

    private void OpenAd_OnAdClickedEvent(string adUnitId)
    {
        Debug(nameof(OpenAd_OnAdClickedEvent), adUnitId);
        _evOpenAdClickedCallBack?.Invoke(adUnitId);
    }

    private void OpenAd_OnAdOpenedEvent(string adUnitId)
    {
        DebugOpened(nameof(OpenAd_OnAdOpenedEvent), adUnitId);
        _evOpenAdOpenedCallBack?.Invoke(adUnitId);
        // As with interstitials, the request goes out only when the status permits, normally after
        // the displayed message has set Shown.
        LoadOpenAd(adUnitId, null);
    }

    private void OpenAd_OnAdHiddenEvent(string adUnitId)
    {
        Debug(nameof(OpenAd_OnAdHiddenEvent), adUnitId);
        // Closing returns the unit to Idle so that the reload at the end is accepted.
        SetIdleStatus(adUnitId);
        _evOpenAdClosedCallBack?.Invoke(adUnitId);
        LoadOpenAd(adUnitId, null);
    }

    private void Banner_OnAdLoadedEvent(string adUnitId)
    {
        Debug(nameof(Banner_OnAdLoadedEvent), adUnitId);
        SetSuccessStatus(adUnitId);
        _evBannerLoadedSuccessCallBack?.Invoke(adUnitId);
        // Runs for each banner load, but only the first result after a start finds the latch
        // armed. Listeners have been told by then, so a load they request comes before the pass.
        TryToLoadOtherAdsAfterBannerResult();
    }

    private void Banner_OnAdLoadFailedEvent(string adUnitId, string? error)
    {
        DebugError(nameof(Banner_OnAdLoadFailedEvent), adUnitId, error);
        // Listeners run here before the status becomes Failed, so a banner request made from
        // inside the event still finds Loading and is refused.
        _evBannerLoadedFailedCallBack?.Invoke(adUnitId, error);
        SetFailedStatus(adUnitId);
        // A failed banner releases the other formats too; otherwise one banner without an ad would
        // hold up all of them.
        TryToLoadOtherAdsAfterBannerResult();
    }

    private void Banner_OnAdClickedEvent(string adUnitId)
    {
        Debug(nameof(Banner_OnAdClickedEvent), adUnitId);
        _evBannerAdClickedCallback?.Invoke(adUnitId);
    }

    private void Banner_OnAdCollapsedEvent(string adUnitId)
    {
        Debug(nameof(Banner_OnAdCollapsedEvent), adUnitId);
        _evBannerAdCollapsedCallback?.Invoke(adUnitId);
    }

    private void Banner_OnAdExpandedEvent(string adUnitId)
    {
        Debug(nameof(Banner_OnAdExpandedEvent), adUnitId);
        _evBannerAdExpandedCallback?.Invoke(adUnitId);
    }

    private void MRec_OnAdLoadedEvent(string adUnitId)
    {
        Debug(nameof(MRec_OnAdLoadedEvent), adUnitId);
        // Medium-rectangle results only change the status and raise the event. They do not touch
        // the latch, which waits for banners alone.
        SetSuccessStatus(adUnitId);
        _evMrecLoadedSuccessCallBack?.Invoke(adUnitId);
    }

    private void MRec_OnAdLoadFailedEvent(string adUnitId, string? error)
    {
        DebugError(nameof(MRec_OnAdLoadFailedEvent), adUnitId, error);
        SetFailedStatus(adUnitId);
        _evMrecLoadedFailedCallBack?.Invoke(adUnitId, error);
    }

    private void MRec_OnAdClickedEvent(string adUnitId)
    {
        Debug(nameof(MRec_OnAdClickedEvent), adUnitId);
        _evMrecAdClickedCallback?.Invoke(adUnitId);
    }

    private void MRec_OnAdCollapsedEvent(string adUnitId)
    {
        Debug(nameof(MRec_OnAdCollapsedEvent), adUnitId);
        _evMrecAdCollapsedCallback?.Invoke(adUnitId);
    }

    private void MRec_OnAdExpandedEvent(string adUnitId)
    {
        Debug(nameof(MRec_OnAdExpandedEvent), adUnitId);
        _evMrecAdExpandedCallback?.Invoke(adUnitId);
    }

    private void Rewarded_OnAdLoadedEvent(string adUnitId)
    {
        Debug(nameof(Rewarded_OnAdLoadedEvent), adUnitId);
        // Ends the Loading state, so further requests are refused until the video is shown, closed
        // or fails.
        SetSuccessStatus(adUnitId);
        _evRewardedVideoLoadedSuccessCallBack?.Invoke(adUnitId);
    }

    private void Rewarded_OnAdLoadFailedEvent(string adUnitId, string? error)
    {
        DebugError(nameof(Rewarded_OnAdLoadFailedEvent), adUnitId, error);
        // Besides allowing another load, Failed makes the next LoadRewardedVideo send its retry
        // flag as true.
        SetFailedStatus(adUnitId);
        _evRewardedVideoLoadedFailedCallBack?.Invoke(adUnitId, error);
    }

    private void Rewarded_OnAdDisplayedEvent(string adUnitId)
    {
        Debug("OnAdRevenuePaidEvent", adUnitId);
        // Shown permits a new load, but no rewarded handler requests one until the video closes.
        SetShownStatus(adUnitId);
        _evRewardedVideoPlaySuccessCallBack?.Invoke(adUnitId);
    }

    // A video that cannot be shown answers its caller now: no close message will follow it.
    private void Rewarded_OnAdDisplayFailedEvent(string adUnitId, string? error)
    {
        JexLogger.D(nameof(Rewarded_OnAdDisplayFailedEvent) + " --- adUnitId:" + JexLogger.UnitName(adUnitId) + "; ErrorInfo:" + JexLogger.Clean(error) + "; ");
        _evRewardedVideoPlayFailedCallBack?.Invoke(adUnitId, error);
        // Set before the callback runs, so a caller that asks for another load from inside it is
        // accepted, with the retry flag.
        SetFailedStatus(adUnitId);
        var callback = _rvRewardedCallBack;
        // Both fields are cleared before the invoke, so a new request stored from inside the
        // callback is not wiped out afterwards. The caller is told false whatever the reward flag
        // held.
        _rvRewardedCallBack = null;
        _tempRvRewardedGotten = false;
        callback?.Invoke(false);
    }

    private void Rewarded_OnAdClickedEvent(string adUnitId)
    {
        Debug(nameof(Rewarded_OnAdClickedEvent), adUnitId);
        _evRewardedVideoClickCallBack?.Invoke(adUnitId);
    }

    private void Rewarded_OnAdOpenedEvent(string adUnitId)
    {
        DebugOpened(nameof(Rewarded_OnAdOpenedEvent), adUnitId);
        // Only reports the opening. Interstitials and open ads request their successor at this
        // point; a rewarded video waits for its close message.
        _evRewardedVideoOpenedCallBack?.Invoke(adUnitId);
    }

    private void Rewarded_OnAdReceivedRewardEvent(string adUnitId, string label, int amount)
    {
        JexLogger.D(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "Rewarded_OnAdReceivedRewardEvent --- adUnitId:{0}; Label:{1}; Amount:{2};", JexLogger.UnitName(adUnitId), JexLogger.Clean(label), amount));
        // Only recorded here. The stored callback gets its answer at close, while listeners of the
        // event learn the label and amount now.
        _tempRvRewardedGotten = true;
        _evRewardedVideoGetRewardCallBack?.Invoke(adUnitId, label, amount);
    }

    // The caller hears first whether a reward arrived; the stored callback and flag are cleared
    // before it runs, so a second close message (or a new request from inside it) is safe.
    private void Rewarded_OnAdHiddenEvent(string adUnitId)
    {
        Debug(nameof(Rewarded_OnAdHiddenEvent), adUnitId);
        var callback = _rvRewardedCallBack;
        // Copied before the reset below, or the caller would be told false. A video closed with no
        // reward message before it gives false; one with a reward message gives true.
        bool rewarded = _tempRvRewardedGotten;
        _rvRewardedCallBack = null;
        _tempRvRewardedGotten = false;
        callback?.Invoke(rewarded);
        // With the unit at Idle, not Failed, the reload at the end is accepted and goes out
        // without the retry flag.
        SetIdleStatus(adUnitId);
        _evRewardedVideoCloseCallBack?.Invoke(adUnitId);
        // Keeps a video in stock for the next request, even when other ads are switched off. A
        // disabled placement or the rewarded format switch still prevents it.
        LoadRewardedVideo(adUnitId, null);
    }
}
