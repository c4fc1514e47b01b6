using Engine.Core;

namespace Pellimar;

// Banners: every ShowBanner re-evaluates the gates; the SDK keeps the shown or hidden state.
public partial class AdManager
{
    public const string BannerDisabledLine = "Banner Debug Banner Disable";
    public const string DeviceFitHideLine = "Device fit : hide banner";

    /// <summary>Whether the last banner decision asked the SDK to show it (false after a hide).</summary>
    public bool BannerShown { get; private set; }

    public void ShowBanner(string? id = null)
    {
        if (RemovedAD || !AdsAllowed) return;
        if (OpenadShowing) { HideBanner(); return; }
        foreach (var name in GameConfig.BannerExceptionPanelList)
        {
            if (UIKit.GetPanel(name) != null) { HideBanner(); return; }
        }
        if (CanShowBanner())
        {
            SetAdTypePlacementStatue(AdType.Banner.Default, true);
            JexAdHandler.Instance.ShowAd(AdType.Banner.Default, null, null);
            BannerShown = true;
        }
        else Log.Info(BannerDisabledLine);
    }

    public void HideBanner(string? id = null)
    {
        BannerShown = false;
        JexAdHandler.Instance.HideAd(AdType.Banner.Default);
    }

    public void RequestBanner()
    {
        if (RemovedAD || !AdsAllowed) return;
        JexAdHandler.Instance.TriggerAd(AdType.Banner.Default, null);
    }

    /// <summary>Device fit does not hide banners here and the remote gate passes.</summary>
    public bool CanShowBanner()
    {
        if (DeviceFitManager.Instance.IsDeviceFit(0))
        {
            Log.Info(DeviceFitHideLine);
            return false;
        }
        return CanShowBannerFireBaseConfig();
    }

    /// <summary>The remote gate "Banner_AB_test": install days, and the 1-based level number (index + 1).</summary>
    public bool CanShowBannerFireBaseConfig()
    {
        var (days, level) = ParseGate(FirebaseService.Instance.GetStringRemoteConfig(GFirebaseKey.Banner_AB_test));
        return InstallDays >= days && StatusUtil.HighestClassicLevelIndex + 1 >= level;
    }

    public void SetBannerPlacementStatueByConfig() => SetAdTypePlacementStatue(AdType.Banner.Default, CanShowBanner());

    private void BannerLoadedSuccessCallBack(string adUnitId) => ShowBanner();

    // The unit table has no medium rectangle, so these reach no unit.
    public void RequestMrec(string? id = null) { if (AdsAllowed) JexAdHandler.Instance.TriggerAd(AdType.MRec.Default, null); }
    public void ShowMrec(string? id = null) { if (AdsAllowed) JexAdHandler.Instance.ShowAd(AdType.MRec.Default, null, null); }
    public void HideMrec(string? id = null) => JexAdHandler.Instance.HideAd(AdType.MRec.Default);
    public bool MrecLoaded() => AdsAllowed && JexAdHandler.Instance.IsAdReady(AdConfig.GetAdData(AdType.MRec.Default));
}
