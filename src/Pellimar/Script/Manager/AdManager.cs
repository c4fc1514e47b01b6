using Engine.Core;

namespace Pellimar;

// Start-up and banner entry points of the ad policy. The desktop has no ad SDK, so the banner is
// only a state the rest of the game can read.
public partial class AdManager : QuonSingleton<AdManager>
{
    public bool Inited { get; private set; }
    public bool BannerShown { get; private set; }

    /// <summary>Seconds counted by the interstitial interval counter since start-up.</summary>
    public int IntervalSeconds { get; private set; }

    private static bool AdsAllowed => TestManager.Instance?.showAd ?? true;

    public void Init()
    {
        if (!AdsAllowed || Inited) return;
        Inited = true;
        TimeService.Instance.RegisterSecondEvent(OnSecond);
        Util.Delay(5f, () => OnDelayedInit());
    }

    private void OnSecond() => IntervalSeconds++;

    /// <summary>The step that runs 5 s after start-up (the SDK's late set-up).</summary>
    partial void OnDelayedInit();

    public void ShowBanner()
    {
        if (IAPService.Instance.RemovedAD || !AdsAllowed) return;
        if (BannerBlockedByPanel()) { HideBanner(); return; }
        BannerShown = true;
    }

    public void HideBanner() => BannerShown = false;

    private static bool BannerBlockedByPanel()
    {
        foreach (var name in GameConfig.BannerExceptionPanelList)
            if (UIKit.GetPanel(name) != null) return true;
        return false;
    }
}
