using Engine.Core;

namespace Pellimar;

/// <summary>Rewarded-video placements; a member's name is the placement sent to the ad SDK.</summary>
public enum RewardedVideoType
{
    None = 0, Hammer = 1, Switch = 2, Refresh = 3, RVLock = 4, Continue = 5,
    HomeGetHeart = 6, HomePlayNoLifeGetHeart = 7, RestartGetHeart = 8, GameFailedRetryGetHeart = 9,
    Gamedonereward = 10, DailyBase = 11, DailyOne = 12, DailyTwo = 13, DailyThree = 14, DailyFour = 15,
    DailyFive = 16, DailySix = 17, Complete = 18, AddSpace = 19,
}

// Rewarded videos: a ready video shows at once; otherwise one loads under the waiting overlay. Each
// request is answered once: onReward with whether the reward arrived, or the failure action.
// Removed ads do not stop rewarded videos.
public partial class AdManager
{
    /// <summary>
    /// Stands in for the ad SDK's video (tests, tools): asked once per request that gets past the
    /// network check; true or false is the video's answer at once, null means no video is ready.
    /// While set, the device counts as online.
    /// </summary>
    public Func<RewardedVideoType, bool?>? RewardedVideoAnswer { get; set; }

    /// <summary>Answers readiness in place of the ad SDK (tests, tools); null: the SDK is asked.</summary>
    public Func<bool>? RewardedVideoReady { get; set; }

    // The request waiting under the overlay, if any; a newer one answers it with failure first.
    private RewardedRequest? _waiting;
    private bool _musicPausedForVideo;

    private sealed class RewardedRequest
    {
        public required RewardedVideoType Type;
        public required string Placement;
        public Action<bool>? OnReward;
        public Action? Failed;
        public bool Answered;
    }

    /// <summary>True when ads are on in the test settings and the current rewarded unit is ready; the placement does not change the answer.</summary>
    public bool RewardedVideoLoaded(RewardedVideoType type) =>
        AdsAllowed && (RewardedVideoReady?.Invoke() ?? JexAdHandler.Instance.IsAdReady(AdConfig.GetAdData(AdType.RewardedVideo.Default)));

    public void LoadRewardVideo()
    {
        if (!AdsAllowed) return;
        JexAdHandler.Instance.TriggerAd(AdType.RewardedVideo.Default, null);
    }

    /// <summary>Whether the device has an internet connection.</summary>
    public bool Network => RewardedVideoAnswer != null || NetworkUtil.InternetConnected();

    public void ShowRewardVideo(RewardedVideoType type, Action<bool>? onReward, Action? videoFailedAct)
    {
        if (type == RewardedVideoType.None || !AdsAllowed) { RunSafely(videoFailedAct); return; }
        AnalyticService.Instance.LogEvent(GAnalyticKey.Ad_rewarded_video_click, GAnalyticKey.RewardedParamDic(type));
        if (!Network)
        {
            ToastManager.Instance.ShowToast(GLanguageKey.common_need_network);
            RunSafely(videoFailedAct);
            return;
        }
        var request = new RewardedRequest { Type = type, Placement = type.ToString(), OnReward = onReward, Failed = videoFailedAct };
        bool? scripted = RewardedVideoAnswer?.Invoke(type);
        bool ready = RewardedVideoAnswer != null ? scripted != null : RewardedVideoLoaded(type);
        if (ready) { ShowVideo(request, scripted); return; }

        LoadRewardVideo();
        JexAdHandler.Instance.ReportShowAdLimitedByClient(AdType.RewardedVideo.Default, LimitNotReady, request.Placement);
        if (_waiting is { } earlier) Fail(earlier, toast: false);
        _waiting = request;
        var toasts = ToastManager.Instance;
        toasts.ShowADLoading(() => OnVideoLoaded(request), () => OnWaitOver(request));
        // Without the overlay nothing would ever answer: answer now.
        if (toasts.ADLoading == null || !toasts.ADLoading.SceneObject.ActiveSelf) OnWaitOver(request);
    }

    // The loaded event also comes for a failed load: only a video that is ready now is shown.
    private void OnVideoLoaded(RewardedRequest request)
    {
        if (ReferenceEquals(_waiting, request)) _waiting = null;
        if (request.Answered) return;
        bool? scripted = RewardedVideoAnswer?.Invoke(request.Type);
        bool ready = RewardedVideoAnswer != null ? scripted != null : RewardedVideoLoaded(request.Type);
        if (ready) ShowVideo(request, scripted);
        else Fail(request, toast: true);
    }

    private void OnWaitOver(RewardedRequest request)
    {
        if (ReferenceEquals(_waiting, request)) _waiting = null;
        Fail(request, toast: true);
    }

    private static void Fail(RewardedRequest request, bool toast)
    {
        if (request.Answered) return;
        request.Answered = true;
        RunSafely(request.Failed);
        if (toast) ToastManager.Instance.ShowToast(GLanguageKey.toast_no_ad);
    }

    private void ShowVideo(RewardedRequest request, bool? scripted)
    {
        AddShow = true;
        _musicPausedForVideo = GameManager.Instance.CurGameState == GameState.Home;
        if (_musicPausedForVideo) SoundUtil.PauseMusic();
        bool sent = false;
        void Answer(bool rewarded)
        {
            if (request.Answered) return;
            request.Answered = true;
            // Answered while being sent: nothing was shown and no close will follow.
            if (!sent) AddShow = false;
            ResumeMusicAfterVideo();
            var onReward = request.OnReward;
            if (onReward == null) return;
            try { onReward(rewarded); }
            catch (Exception e) { Log.Exception(e, "AdManager reward callback"); }
        }
        if (scripted is bool answer)
        {
            sent = true;
            Answer(answer);
            RewardedVideoCloseCallBack("");
            return;
        }
        JexAdHandler.Instance.ShowAd(AdType.RewardedVideo.Default, request.Placement, Answer);
        sent = true;
    }

    private void ResumeMusicAfterVideo()
    {
        if (!_musicPausedForVideo) return;
        _musicPausedForVideo = false;
        SoundUtil.ResumeMusic();
    }

    // ---- SDK events ----

    private void RewardedVideoLoadedSuccessCallBack(string adUnitId) => EventBus.Send(new GEvent_Ad_Rewarded_Video_Loaded());

    private void RewardedVideoLoadedFailedCallBack(string adUnitId, string? error) => EventBus.Send(new GEvent_Ad_Rewarded_Video_Loaded());

    // The handler answers the caller with false right after this; the ad is no longer on screen.
    private void RewardedVideoPlayFailedCallBack(string adUnitId, string? error)
    {
        AddShow = false;
        ResumeMusicAfterVideo();
    }

    private void RewardedVideoGetRewardCallBack(string adUnitId, string label, int amount) => RemoteAnalyticsManager.Instance.OnRVImp?.Invoke();

    private void RewardedVideoCloseCallBack(string adUnitId) => After(AfterAdDelay, () =>
    {
        _adIntervalTimer = 0;
        AddShow = false;
    });
}
