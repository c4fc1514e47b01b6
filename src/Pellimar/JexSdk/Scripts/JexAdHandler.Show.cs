namespace Pellimar;

// What the game asks of the handler besides starting and loading: show, hide and destroy,
// queries, refusal reports, unit switches, per-unit native settings and the consent manager.
public partial class JexAdHandler
{
    /// <summary>
    /// Shows the current-mediation unit of the format. The callback is answered exactly once:
    /// for a rewarded video that is shown, with whether a reward arrived, when it closes (or false
    /// when it fails to display); in every other case at once with false.
    /// </summary>
    public void ShowAd(AdType? adType, string? placement, Action<bool>? rvRewardedCallBack)
    {
        if (!_isInitSuccess)
        {
            JexLogger.E(NotInitializedLine);
            rvRewardedCallBack?.Invoke(false);
            return;
        }
        if (adType == null) { rvRewardedCallBack?.Invoke(false); return; }
        ShowAdByData(AdConfig.GetAdData(adType), rvRewardedCallBack, placement);
    }

    public void ShowAdByData(AdData? adData, Action<bool>? rvRewardedCallBack, string? placement)
    {
        switch (adData)
        {
            case BannerData: ShowBanner(adData, placement); break;
            case MRecData: ShowMrec(adData, placement); break;
            case InterstitialData: ShowInterstitial(adData, placement); break;
            case OpenAdData: ShowOpenAd(adData, placement); break;
            case RewardedVideoData:
                ShowRewardedWithCallback(adData, rvRewardedCallBack, placement);
                return;
        }
        rvRewardedCallBack?.Invoke(false);
    }

    private void ShowRewardedWithCallback(AdData adData, Action<bool>? callback, string? placement)
    {
        var earlier = _rvRewardedCallBack;
        bool earlierRewarded = _tempRvRewardedGotten;
        _rvRewardedCallBack = callback;
        _tempRvRewardedGotten = false;
        if (ShowRewardedVideo(adData, placement))
        {
            // A caller still waiting on an earlier show would never hear back otherwise.
            if (earlier != null && !ReferenceEquals(earlier, callback)) earlier(false);
            return;
        }
        // Nothing was shown: a video already on screen keeps its caller, and this one hears no at once.
        _rvRewardedCallBack = earlier;
        _tempRvRewardedGotten = earlierRewarded;
        callback?.Invoke(false);
    }

    /// <summary>Shows a banner when ready, or at once without any network; otherwise loads the banners.</summary>
    public void ShowBanner(AdData adData, string? placement)
    {
        if (_bannerShow.TryGetValue(adData.Id, out var shown) && shown) return;
        if (IsAdReady(adData) || !IsNetworkReachable())
        {
            _bannerShow[adData.Id] = true;
            Native.ShowBanner(adData.Id, placement);
            return;
        }
        foreach (var d in AdConfig.CurrMediationAdUnitConfigArray())
            if (d is BannerData) LoadAdByData(d, placement);
    }

    public void ShowMrec(AdData adData, string? placement)
    {
        if (_bannerShow.TryGetValue(adData.Id, out var shown) && shown) return;
        if (IsAdReady(adData) || !IsNetworkReachable())
        {
            _bannerShow[adData.Id] = true;
            Native.ShowMRec(adData.Id, placement);
            return;
        }
        foreach (var d in AdConfig.CurrMediationAdUnitConfigArray())
            if (d is MRecData) LoadAdByData(d, placement);
    }

    public bool ShowInterstitial(AdData adData, string? placement)
    {
        if (!IsAdReady(adData)) return false;
        SetShowingStatus(adData.Id);
        Native.ShowInterstitial(adData.Id, placement);
        return true;
    }

    public bool ShowOpenAd(AdData adData, string? placement)
    {
        if (!IsAdReady(adData)) return false;
        SetShowingStatus(adData.Id);
        Native.ShowOpenAd(adData.Id, placement);
        return true;
    }

    public bool ShowRewardedVideo(AdData adData, string? placement)
    {
        if (!IsAdReady(adData)) return false;
        SetShowingStatus(adData.Id);
        Native.ShowRv(adData.Id, placement);
        return true;
    }

    public void HideAd(AdType? adType)
    {
        if (!_isInitSuccess || adType == null) return;
        HideAdByData(AdConfig.GetAdData(adType));
    }

    public void HideAdByData(AdData? adData)
    {
        switch (adData)
        {
            case BannerData: HideBanner(adData.Id); break;
            case MRecData: HideMrec(adData.Id); break;
        }
    }

    /// <summary>Hides a banner unless it is known to be hidden already (a never-shown one is hidden once).</summary>
    public static void HideBanner(string? id)
    {
        if (id == null) return;
        var shown = _BannerShow;
        if (shown.TryGetValue(id, out var v) && !v) return;
        shown[id] = false;
        Native.HideBanner(id);
    }

    public static void HideMrec(string? adUnitId)
    {
        if (adUnitId == null) return;
        var shown = _BannerShow;
        if (shown.TryGetValue(adUnitId, out var v) && !v) return;
        shown[adUnitId] = false;
        Native.HideMRec(adUnitId);
    }

    public void DestroyAd(AdType? adType)
    {
        if (!_isInitSuccess || adType == null) return;
        var data = AdConfig.GetAdData(adType);
        switch (data)
        {
            case BannerData:
                DestroyOppAd(data);
                SetIdleStatus(data.Id);
                break;
            case MRecData when !IsLoadingStatus(data.Id):
                DestroyOppAd(data);
                SetIdleStatus(data.Id);
                break;
        }
    }

    /// <summary>Switches every format but rewarded video off for the rest of the run (the ad-free purchase).</summary>
    public void UpdateRemoveAdStatus()
    {
        if (_enableAd)
        {
            RemoveAdDisabledAdListener();
            foreach (var d in AdConfig.CurrMediationAdUnitConfigArray())
            {
                if (d.AdType is AdType.RewardedVideo) continue;
                HideAdByData(d);
                if (d is BannerData or MRecData) DestroyOppAd(d);
            }
        }
        _enableAd = false;
    }

    public bool IsAdLoaded(AdType? adType)
    {
        if (!_isInitSuccess || adType == null) return false;
        return IsAdLoadedByData(AdConfig.GetAdData(adType));
    }

    public bool IsAdLoadedByData(AdData? adData) => adData switch
    {
        BannerData or MRecData or InterstitialData or OpenAdData or RewardedVideoData => IsSuccessStatus(adData.Id),
        _ => false,
    };

    public bool IsAdLoadedOrReady(AdType? adType)
    {
        if (!_isInitSuccess || adType == null) return false;
        var data = AdConfig.GetAdData(adType);
        return IsAdLoadedByData(data) || IsAdReady(data);
    }

    /// <summary>Tells the SDK the game declined to show an ad, and why. Works before the SDK is ready.</summary>
    public void ReportShowAdLimitedByClient(AdType? adType, string? limitation, string? placement)
    {
        var data = adType == null ? null : AdConfig.GetAdData(adType);
        if (data == null) return;
        Native.ReportShowAdLimitedByClient(data.Id, limitation, placement);
    }

    /// <summary>Switches one unit off (true) or on (false) for later loads.</summary>
    public void setPlacementDisableStatue(string? adUnitId, bool status)
    {
        if (string.IsNullOrEmpty(adUnitId)) return;
        _placementStatue[adUnitId] = status;
    }

    public bool getPlacementDisableStatue(string? adUnitId)
    {
        if (string.IsNullOrEmpty(adUnitId)) return false;
        return _placementStatue.TryGetValue(adUnitId, out var v) && v;
    }

    public void EnableAdAutoRefresh(AdType? adType, bool enable)
    {
        if (!_isInitSuccess || adType == null) return;
        EnableAdAutoRefreshByData(AdConfig.GetAdData(adType), enable);
    }

    public void EnableAdAutoRefreshByData(AdData? adData, bool enable)
    {
        switch (adData)
        {
            case BannerData: EnableBannerAutoRefresh(adData.Id, enable); break;
            case MRecData: EnableMRecAutoRefresh(adData.Id, enable); break;
        }
    }

    public static void EnableBannerAutoRefresh(string id, bool enable) => Native.EnableBannerAutoRefresh(id, enable);
    public static void EnableMRecAutoRefresh(string id, bool enable) => Native.EnableMRecAutoRefresh(id, enable);

    public void SetExtraParameterForMaxAd(AdType? adType, string? key, string? value)
    {
        if (!_isInitSuccess) { JexLogger.E(NotInitializedLine); return; }
        if (adType == null) return;
        SetExtraParameterByData(AdConfig.GetAdData(adType), key, value);
    }

    public void SetExtraParameterByData(AdData? adData, string? key, string? value)
    {
        switch (adData)
        {
            case BannerData: Native.SetBannerExtraParametersForMax(adData.Id, key, value); break;
            case MRecData: Native.SetMRecExtraParametersForMax(adData.Id, key, value); break;
            case InterstitialData: Native.SetInterstitialExtraParametersForMax(adData.Id, key, value); break;
            case OpenAdData: Native.SetOpenAdExtraParametersForMax(adData.Id, key, value); break;
            case RewardedVideoData: Native.SetRewardedExtraParametersForMax(adData.Id, key, value); break;
        }
    }

    public void SetInterstitialReloadAfterFailed(AdType.Interstitial? adType, bool reload)
    {
        var data = adType == null ? null : AdConfig.GetAdData(adType);
        if (data != null) Native.SetInterstitialReloadAfterFailed(data.Id, reload);
    }

    public void SetOpenAdReloadAfterFailed(AdType.OpenAd? adType, bool reload)
    {
        var data = adType == null ? null : AdConfig.GetAdData(adType);
        if (data != null) Native.SetOpenAdReloadAfterFailed(data.Id, reload);
    }

    public void SetRvReloadAfterFailed(AdType.RewardedVideo? adType, bool reload)
    {
        var data = adType == null ? null : AdConfig.GetAdData(adType);
        if (data != null) Native.SetRVReloadAfterFailed(data.Id, reload);
    }

    // ---- consent ----

    /// <summary>Starts the native consent manager; its two answers are listened to once per run however often it starts.</summary>
    public void InitConsentManager(GdprTool defaultGdprTool, string? privacyPolicyLink)
    {
        if (!_consentListenersAttached)
        {
            JexSdkCallbacks.OnConsentCheckResultCallback += AdSdkCallbacks_OnConsentCheckResultCallback;
            JexSdkCallbacks.OnConsentDialogDismissCallback += AdSdkCallbacks_OnConsentDialogDismissCallback;
            _consentListenersAttached = true;
        }
        Native.InitConsentManager(defaultGdprTool, privacyPolicyLink);
    }

    private void AdSdkCallbacks_OnConsentCheckResultCallback(bool isSubjectToGdpr) => _evConsentCheckResultCallback?.Invoke(isSubjectToGdpr);

    private void AdSdkCallbacks_OnConsentDialogDismissCallback() => _evConsentDialogDismissCallback?.Invoke();
}
