namespace Pellimar;

/// <summary>Rewarded-video placements; a member's name is the placement sent to the ad SDK.</summary>
public enum RewardedVideoType
{
    None = 0, Hammer = 1, Switch = 2, Refresh = 3, RVLock = 4, Continue = 5,
    HomeGetHeart = 6, HomePlayNoLifeGetHeart = 7, RestartGetHeart = 8, GameFailedRetryGetHeart = 9,
    Gamedonereward = 10, DailyBase = 11, DailyOne = 12, DailyTwo = 13, DailyThree = 14, DailyFour = 15,
    DailyFive = 16, DailySix = 17, Complete = 18, AddSpace = 19,
}

// The rewarded-video entry point the board's ad-locked cells use. Until an ad SDK answers, no
// video is ever ready: only the failure action runs.
public partial class AdManager : QuonSingleton<AdManager>
{
    /// <summary>Answers a rewarded request in place of the ad SDK (tests, tools); null: no video.</summary>
    public Func<RewardedVideoType, bool?>? RewardedVideoAnswer { get; set; }

    public void ShowRewardVideo(RewardedVideoType type, Action<bool>? onReward, Action? videoFailedAct)
    {
        if (type == RewardedVideoType.None) { videoFailedAct?.Invoke(); return; }
        var answer = RewardedVideoAnswer?.Invoke(type);
        if (answer == null) { videoFailedAct?.Invoke(); return; }
        onReward?.Invoke(answer.Value);
    }
}
