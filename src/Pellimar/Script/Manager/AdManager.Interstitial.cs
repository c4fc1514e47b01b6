namespace Pellimar;

/// <summary>Interstitial placements; a member's name is the placement sent to the ad SDK.</summary>
public enum InterstitialType { None = 0, Normal = 1, game_enter = 2, game_done = 3, game_retry = 4 }

// The interstitial entry point of the result popups. Until the ad policy answers, no interstitial
// is shown: the callback runs at once.
public partial class AdManager
{
    public void ShowInterstitial(InterstitialType type, Action? callback = null, bool openAd = false) => callback?.Invoke();
}
