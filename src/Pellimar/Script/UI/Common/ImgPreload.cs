using Engine.Core;
using Engine.UI;

namespace Pellimar;

/// <summary>
/// The launch splash image with its version label. While it is on screen, and for a second after
/// it goes, the banner stays away.
/// </summary>
public partial class ImgPreload : ViewController
{
    /// <summary>How long after the splash goes the banner may come back.</summary>
    public const float BannerBackDelay = 1f;

    public Label? TextVersion;
    private bool _registered;

    public static string VersionText(string version, int buildCode) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "v{0}_{1}", version, buildCode);

    protected override void Start()
    {
        if (!_registered)
        {
            EventBus.Register<GEvent_Ad_Close_OpenAd_ImgPreload>(CloseSelf);
            _registered = true;
        }
        if (TextVersion != null) TextVersion.Text = VersionText(LaunchManager.AppVersion, PlatformUtil.GetBuildCode());
        AdManager.Instance.OpenadShowing = true;
        AdManager.Instance.HideBanner();
    }

    protected override void OnDestroy()
    {
        Unregister();
        // Hosted outside this object, which is going.
        World.Scheduler.After(BannerBackDelay, () =>
        {
            AdManager.Instance.OpenadShowing = false;
            AdManager.Instance.ShowBanner();
        });
    }

    public void CloseSelf(GEvent_Ad_Close_OpenAd_ImgPreload e)
    {
        Unregister();
        if (IsDestroyed || SceneObject.IsDestroyed) return;
        Util.SetActive(SceneObject, false);
        SceneObject.Destroy();
    }

    private void Unregister()
    {
        if (!_registered) return;
        EventBus.UnRegister<GEvent_Ad_Close_OpenAd_ImgPreload>(CloseSelf);
        _registered = false;
    }
}
