namespace Pellimar;

public partial class AdManager
{
    /// <summary>Whether the ad SDK reports a rewarded video ready; the desktop has none unless a test or tool says so.</summary>
    public Func<bool>? RewardedVideoReady { get; set; }

    /// <summary>True when ads are on in the test settings and a rewarded video is ready; the placement does not change the answer.</summary>
    public bool RewardedVideoLoaded(RewardedVideoType type) => AdsAllowed && (RewardedVideoReady?.Invoke() ?? false);
}
