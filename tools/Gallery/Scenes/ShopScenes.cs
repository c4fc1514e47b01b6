/*
 * Opens the shop and the remove-ads offer as gallery scenes. ShopSceneBase starts the game in
 * Build, and on frame 1 it skips the preload and calls Open; the remaining frames go to After,
 * where a scene may scroll or tap once the panel is there. No level is started, so the window
 * opens over whatever the game shows after its preload. The subscription state is the static
 * StatusUtil.Subscription, set in Build so that it is in place before a window opens.
 */
using Engine.Hosting;
using Engine.UI;
using Pellimar;

namespace Gallery.Scenes;

/// <summary>The game started in a throw-away folder, its loading screen skipped, then a shop window opened.</summary>
public abstract class ShopSceneBase : GalleryScene
{
    protected virtual bool Subscribed => false;

    public override void Build(GameHost host)
    {
        FlowSceneKit.StartGame(host, Name);
        // Written only when true; the other scenes keep the value the freshly started game has.
        if (Subscribed) StatusUtil.Subscription = true;
    }

    public override void Tick(GameHost host, int frame)
    {
        if (frame == 1)
        {
            FlowSceneKit.SkipPreload();
            Open();
        }
        else After(frame);
    }

    protected abstract void Open();
    /// <summary>
    /// Gets each frame other than 1, so an override has to pick its own frames and cope with a
    /// panel that isn't there yet.
    /// </summary>
    protected virtual void After(int frame) { }
}

public sealed class ShopScene : ShopSceneBase
{
    public override string Name => "shop";
    public override string Description => "the shop: the ad-free subscription on top, three bundles with their items, prices from the table";
    protected override void Open() => ShopManager.Instance.JumpToShop();
}

public sealed class ShopBottomScene : ShopSceneBase
{
    public override string Name => "shop-bottom";
    public override string Description => "the shop scrolled to its end: the six coin packs with $ prices and the privacy and terms links";
    protected override void Open() => ShopManager.Instance.JumpToShop();

    protected override void After(int frame)
    {
        var scroll = UIKit.GetPanel<PanelPopShop>()?.ScrollView;
        // Zero is the lower end of the list. The position is set again on each frame from 20 on,
        // so a layout change can't leave the list elsewhere, and StopMovement ends any leftover
        // scrolling speed.
        if (scroll != null && frame >= 20) { scroll.VerticalNormalizedPosition = 0; scroll.StopMovement(); }
    }
}

public sealed class ShopSubscribedScene : ShopSceneBase
{
    public override string Name => "shop-subscribed";
    public override string Description => "the shop of a subscribed player: the subscription cell says Subscribed, no buy badge, the list reaches into the banner room";
    protected override bool Subscribed => true;
    protected override void Open() => ShopManager.Instance.JumpToShop();
}

public sealed class ShopBuyFailedScene : ShopSceneBase
{
    public override string Name => "shop-buy-failed";
    public override string Description => "a coin pack tapped on the desktop, which has no store: the purchase-failed dialog over the shop";
    protected override void Open() => ShopManager.Instance.JumpToShop();

    protected override void After(int frame)
    {
        // A single tap, 29 frames after the shop was asked to open; on a later second tap the
        // dialog would already be up.
        if (frame != 30) return;
        // Takes the first shop cell found under the coin content. If the panel, the content or the
        // cell is null, no tap happens and the picture shows the plain shop.
        var cell = UIKit.GetPanel<PanelPopShop>()?.CoinContent?.SceneObject.GetComponentInChildren<CellShopItem>();
        cell?.BtnBG?.Press();
    }
}

public sealed class RemoveAdsOfferScene : ShopSceneBase
{
    public override string Name => "remove-ads-offer";
    public override string Description => "the remove-ads offer as opened from the settings: title badge, what it gives, price button, links";
    protected override void Open() => ShopManager.Instance.JumpToSubscribe();
}

public sealed class RemoveAdsSubscribedScene : ShopSceneBase
{
    public override string Name => "remove-ads-subscribed";
    public override string Description => "the offer opened for a subscribed player: the tick badge, the confirmation text and only OK";
    protected override bool Subscribed => true;
    /// <summary>
    /// Opens the panel through PopManager directly, with enqueue off, where the unsubscribed scene
    /// goes through ShopManager.JumpToSubscribe.
    /// </summary>
    protected override void Open() => PopManager.AppendOrJumpUI<PanelPopRemoveADs>(new PopPanelData(UILevel.PopUI, true), enqueue: false);
}
