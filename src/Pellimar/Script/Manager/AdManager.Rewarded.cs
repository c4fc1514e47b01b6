namespace Pellimar;

public partial class AdManager
{
    /// <summary>Answers readiness in place of the ad SDK (tests, tools); null: the SDK is asked.</summary>
    public Func<bool>? RewardedVideoReady { get; set; }

    /// <summary>True when ads are on in the test settings and the current rewarded unit is ready; the placement does not change the answer.</summary>
    public bool RewardedVideoLoaded(RewardedVideoType type) =>
        AdsAllowed && (RewardedVideoReady?.Invoke() ?? JexAdHandler.Instance.IsAdReady(AdConfig.GetAdData(AdType.RewardedVideo.Default)));
}
