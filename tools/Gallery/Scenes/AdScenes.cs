using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Hosting;
using Engine.UI;
using Pellimar;

namespace Gallery.Scenes;

/// <summary>A full panel with the common frame, its content area and the banner strip at the bottom.</summary>
public sealed class GalleryBannerPanel : UIPanel { protected override void OnClose() { } }

internal static class BannerStage
{
    public const float StripHeight = 170;

    /// <summary>Pushes a framed panel with a banner strip and a popup card in its content area.</summary>
    public static PanelBase Setup(GameHost host, bool adsRemoved)
    {
        var stage = WidgetStage.Setup(host);
        host.World.Set(new NetworkUtil.Reachability { Up = true });
        StatusUtil.RemoveAd = adsRemoved;
        var assets = Engine.Assets.AssetRegistry.Of(host.World);
        UIKitTemplates.RegisterPanel<GalleryBannerPanel>(assets, p => PanelBase.AddBannerStrip(p, StripHeight, placeholder: true));
        var panel = UIController.TopController.PushPanel<GalleryBannerPanel>(UILevel.Panel, false)!;
        var frame = PanelBase.FrameOf(panel);
        WidgetStage.Card(frame.RTBaseBoard!.SceneObject, adsRemoved ? "Ad-free" : "Level 8", new Vector2(0, 120), new Vector2(960, 1100));
        _ = stage;
        return frame;
    }
}

public sealed class BannerBandScene : GalleryScene
{
    public override string Name => "banner-band";
    public override string Description => "a panel whose bottom strip keeps room for the banner, with its placeholder";
    public override void Build(GameHost host) => BannerStage.Setup(host, adsRemoved: false);
}

public sealed class BannerBandRemovedScene : GalleryScene
{
    public override string Name => "banner-band-removed";
    public override string Description => "the same panel once ads are removed: the strip stays, its placeholder goes";
    public override void Build(GameHost host) => BannerStage.Setup(host, adsRemoved: true);
}

public sealed class AdWaitingScene : GalleryScene
{
    public override string Name => "ad-waiting";
    public override string Description => "a rewarded request with no video ready: the waiting overlay over a panel";

    public override void Build(GameHost host)
    {
        BannerStage.Setup(host, adsRemoved: false);
        // The desktop has no video ready: the request waits under the overlay, then fails.
        AdManager.Instance.ShowRewardVideo(RewardedVideoType.Continue, null, null);
    }
}
