using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Pellimar;

/// <summary>
/// The frame of every panel: background, safe-area strips, the content area and the strip at the
/// bottom that keeps room for the advertising banner. The strip's height follows the screen so
/// the banner (fixed in device pixels) fits; tablets get at least 240; its placeholder picture
/// shows only on panels that ask for it and goes when the player owns the ad-free option.
/// </summary>
public partial class PanelBase : UiBehaviour
{
    public const float PadMinBannerHeight = 240f;

    public Image? ImgBaseBg;
    public RectTransform? RTBaseTopSafeArea;
    public RectTransform? RTBaseBoard;
    public RectTransform? RTBaseBannerBg;
    public RectTransform? RTBaseBottomSafeArea;
    public Image? ImgBaseDesign;
    public bool HaveBannerPlaceHolder;
    public Image? ImgBanner;
    private bool _subscribed;

    /// <summary>The strip's height scale for this screen: reference height / screen height × match, at least 1.</summary>
    public static float BannerScaleFactor(float referenceHeight, float screenHeight, float match)
    {
        if (screenHeight <= 0) return 1f;
        float f = referenceHeight / screenHeight * match;
        if (float.IsNaN(f)) return 1f;
        return Math.Clamp(f, 1f, float.MaxValue);
    }

    protected override void Start()
    {
        if (ImgBaseDesign != null) Util.SetActive(ImgBaseDesign.SceneObject, false);
        bool show = HaveBannerPlaceHolder && !IAPService.Instance.RemovedAD;
        if (RTBaseBannerBg != null)
        {
            ImgBanner = RTBaseBannerBg.SceneObject.GetComponentInChildren<Image>(includeInactive: true);
            if (ImgBanner != null) ImgBanner.Enabled = show;
            var element = RTBaseBannerBg.SceneObject.GetComponent<LayoutElement>();
            if (element != null)
            {
                var root = UIRoot.HasInstance ? UIKit.Root : null;
                var scaler = root?.Scaler;
                float screenH = UiSystem.Of(World).ScreenSize.Y;
                float factor = scaler == null ? 1f : BannerScaleFactor(scaler.ReferenceResolution.Y, screenH, scaler.MatchWidthOrHeight);
                element.PreferredHeight *= factor;
                element.MinHeight *= factor;
                if (PlatformUtil.DeviceType == GEnum.DeviceType.Pad && element.MinHeight < PadMinBannerHeight)
                {
                    element.MinHeight = PadMinBannerHeight;
                    element.PreferredHeight = PadMinBannerHeight;
                }
                PlaceStrip(element.PreferredHeight);
            }
        }
        if (RTBaseBottomSafeArea != null) Util.SetActive(RTBaseBottomSafeArea.SceneObject, false);
        if (!_subscribed) { EventBus.Register<GEvent_IAP_RemoveAd>(HideBanner); _subscribed = true; }
    }

    // Without a layout group the strip sits at the bottom at its preferred height and the board area above it.
    private void PlaceStrip(float height)
    {
        if (RTBaseBannerBg == null) return;
        RTBaseBannerBg.AnchorMin = Vector2.Zero;
        RTBaseBannerBg.AnchorMax = new Vector2(1, 0);
        RTBaseBannerBg.Pivot = new Vector2(0.5f, 0);
        RTBaseBannerBg.AnchoredPosition = Vector2.Zero;
        RTBaseBannerBg.SizeDelta = new Vector2(0, height);
        if (RTBaseBoard != null) RTBaseBoard.OffsetMin = RTBaseBoard.OffsetMin with { Y = height };
    }

    /// <summary>The ad-free option was bought: the placeholder goes, the strip keeps its height.</summary>
    public void HideBanner(GEvent_IAP_RemoveAd _)
    {
        if (ImgBanner != null) ImgBanner.Enabled = false;
    }

    protected override void OnDestroy()
    {
        if (_subscribed) EventBus.UnRegister<GEvent_IAP_RemoveAd>(HideBanner);
        _subscribed = false;
    }

    /// <summary>
    /// Gives a panel template's frame a banner strip at the bottom (with its placeholder picture)
    /// and makes the content root its board area.
    /// </summary>
    public static PanelBase AddBannerStrip(UIPanel panel, float height, bool placeholder)
    {
        var frame = FrameOf(panel);
        var strip = SceneObject.Create<RectTransform>("RTBaseBannerBg", frame.SceneObject);
        strip.Layer = frame.SceneObject.Layer;
        var element = strip.AddComponent<LayoutElement>();
        element.MinHeight = height;
        element.PreferredHeight = height;
        var pic = SceneObject.Create<RectTransform>("ImgBanner", strip);
        pic.Layer = strip.Layer;
        ((RectTransform)pic.Transform).Stretch();
        var img = pic.AddComponent<Image>();
        img.Sprite = ResourcesManager.Instance.LoadUISprite(WidgetArt.BannerPlaceholder);
        img.Type = ImageType.Sliced;
        frame.RTBaseBannerBg = (RectTransform)strip.Transform;
        frame.RTBaseBoard ??= panel.Transform.Find("PanelBase/ImgBaseUI") as RectTransform;
        frame.HaveBannerPlaceHolder = placeholder;
        frame.PlaceStrip(height);
        return frame;
    }

    /// <summary>The frame component of a panel made from the kit's panel template.</summary>
    public static PanelBase FrameOf(UIPanel panel)
    {
        var obj = panel.Transform.Find("PanelBase")?.SceneObject ?? throw new InvalidOperationException(panel.Name + " has no PanelBase");
        return obj.GetComponent<PanelBase>() ?? obj.AddComponent<PanelBase>();
    }
}
