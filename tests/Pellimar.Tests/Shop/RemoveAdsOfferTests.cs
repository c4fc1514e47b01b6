/*
 * The remove-ads offer is followed along its ways onto the screen: queued by CheckSubscribePop
 * after certain levels, opened directly by JumpToSubscribe, or opened by the delivery of the
 * subscription. ShopManager.IsShowSubscribe is the state these ways share: it rises when the offer
 * is queued and has to fall when the offer closes or leaves the queue unshown. PopManager holds
 * the queue and shows nothing until TryStartPop. The route stored in the panel's data tells which
 * way it came and ends up in the events.
 */
namespace Pellimar.Tests.Shop;

[Collection("World")]
public class RemoveAdsOfferTests
{
    /// <summary>
    /// Index 9 queues nothing although 8 does, so the offer is tied to chosen levels and not to a
    /// minimum. Indexes 8 and 40 return with a subscriber, who must never be queued an offer.
    /// </summary>
    public static TheoryData<int, bool, bool> PopLevels => new()
    {
        // next classic level index, subscribed -> queued
        { 8, false, true },
        { 9, false, false },
        { 20, false, true },
        { 40, false, true },
        { 8, true, false },
        { 40, true, false },
    };

    [Theory]
    [MemberData(nameof(PopLevels))]
    public void TheOfferIsQueuedAfterItsLevelsAndNotStarted(int index, bool subscribed, bool queued)
    {
        using var w = new ShopWorld();
        StatusUtil.CurrentClassicLevelIndex = index;
        // Level and subscription have to be set before CheckSubscribePop, which decides from them
        // during the call.
        StatusUtil.Subscription = subscribed;
        ShopManager.Instance.CheckSubscribePop();
        var entries = PopManager.FindUI<PanelPopRemoveADs>();
        Assert.Equal(queued ? 1 : 0, entries.Count);
        // The flag rises as soon as the offer is queued, before anything is on screen, and
        // queueing alone must not start the queue.
        Assert.Equal(queued, ShopManager.Instance.IsShowSubscribe);
        Assert.False(PopManager.isStarted);
        if (queued) Assert.Equal(GEnum.IAPRoute.home_autopop, ((PanelPopRemoveADsData)entries[0].uiData!).route);
    }

    [Theory]
    [InlineData("deleted")]
    [InlineData("queue stopped")]
    public void AnOfferThatLeavesTheQueueUnshownNoLongerBlocksTheSettingsEntry(string how)
    {
        using var w = new ShopWorld();
        StatusUtil.CurrentClassicLevelIndex = 8;
        ShopManager.Instance.CheckSubscribePop();
        if (how == "deleted") PopManager.TryDeleteUI<PanelPopRemoveADs>(0);
        else PopManager.TryStop();
        // The flag would otherwise stay up for an offer that never appeared, and JumpToSubscribe
        // would open nothing.
        Assert.False(ShopManager.Instance.IsShowSubscribe);

        ShopManager.Instance.JumpToSubscribe();
        var offer = UIKit.GetPanel<PanelPopRemoveADs>()!;
        // The route tells the two offers apart: a queued one carries home_autopop, so
        // home_icon_click shows that this panel was opened by the call above.
        Assert.Equal(GEnum.IAPRoute.home_icon_click, offer.Data.route);
    }

    [Fact]
    public void AShownQueuedOfferKeepsItsFlagUntilItCloses()
    {
        using var w = new ShopWorld();
        StatusUtil.CurrentClassicLevelIndex = 20;
        ShopManager.Instance.CheckSubscribePop();
        PopManager.TryStartPop();
        w.Frames(5);
        var offer = UIKit.GetPanel<PanelPopRemoveADs>()!;
        PopManager.TryStop();   // the queue is emptied while the offer shows: it is still open
        Assert.True(ShopManager.Instance.IsShowSubscribe);
        offer.OnClickNext();
        // Closing may take some frames, so the flag is read only after 60 of them.
        w.Frames(60);
        Assert.False(ShopManager.Instance.IsShowSubscribe);
    }

    [Fact]
    public void OpenedFromSettingsBothEventsCarryItsRouteAndThePrice()
    {
        using var w = new ShopWorld();
        ShopManager.Instance.JumpToSubscribe();
        var offer = UIKit.GetPanel<PanelPopRemoveADs>()!;
        Assert.Equal("$4.99", offer.BtnBuy!.TextTitle!.Text);
        Assert.True(offer.BtnBuy.SceneObject.ActiveSelf);
        Assert.False(offer.BtnOK!.SceneObject.ActiveSelf);
        Assert.False(AdManager.Instance.BannerShown);
        offer.BtnBuy.Press();

        // Single throws if the event was sent more than once, so this checks the count as well as
        // the route.
        Assert.Equal("home_icon_click", w.Events("IAP_show").Single().Parameters!["route"]);
        var click = w.Events("IAP_click").Single().Parameters!;
        Assert.Equal(("home_icon_click", "subscribe"), (click["route"], click["product_type"]));
        // The store must receive the same route as the events, or the later success event would
        // name another source.
        Assert.Equal((ShopWorld.Monthly, GEnum.IAPRoute.home_icon_click), Assert.Single(w.Store.Buys));
    }

    [Fact]
    public void BoughtFromTheOpenOfferItTurnsSubscribedOnceInOrder()
    {
        using var w = new ShopWorld();
        // Both handlers write to one list, so it shows the order of the two events and that each
        // came once.
        var order = new List<string>();
        EventBus.Register<GEvent_IAP_Subscription>(_ => order.Add("subscription"));
        EventBus.Register<GEvent_IAP_RemoveAd>(_ => order.Add("removead"));
        ShopManager.Instance.JumpToSubscribe();
        var offer = UIKit.GetPanel<PanelPopRemoveADs>()!;
        offer.BtnBuy!.Press();
        w.Store.Deliver(ShopWorld.Monthly);

        // No frames are run after the delivery: flags, events and the panel's switch to its
        // subscribed look must all be done when Deliver returns.
        Assert.True(StatusUtil.Subscription);
        Assert.True(IAPService.Instance.RemovedAD);
        Assert.Equal(new[] { "subscription", "removead" }, order);
        Assert.True(offer.IsFinishingOpen);
        Assert.True(offer.PanelAni!.IsPlayingClip(PanelPopRemoveADs.GET_ANI_CLIP_NAME));
        Assert.False(offer.BtnBuy.SceneObject.ActiveSelf);
        Assert.True(offer.BtnOK!.SceneObject.ActiveSelf);
        Assert.Single(w.Events("first_vip_monthly_success"));

        w.Frames(60);
        Assert.False(offer.NoSthContentRoot!.ActiveSelf);
        // The clip is stopped by hand, so that a replay started by the second delivery would be
        // noticed.
        offer.PanelAni.Stop();
        w.Store.Deliver(ShopWorld.Monthly);   // a second delivery changes nothing on screen
        Assert.False(offer.PanelAni.IsPlayingClip(PanelPopRemoveADs.GET_ANI_CLIP_NAME));
        Assert.Single(UIController.Controllers.SelectMany(c => c.Panels).OfType<PanelPopRemoveADs>());
    }

    [Fact]
    public void BoughtFromTheShopTheOfferOpensSubscribedWithoutAShowEvent()
    {
        using var w = new ShopWorld();
        ShopManager.Instance.JumpToShop();
        w.Store.Deliver(ShopWorld.Monthly);
        var offer = UIKit.GetPanel<PanelPopRemoveADs>()!;
        // An offer opened by a purchase in the shop uses its own show animation and starts in the
        // subscribed state: no buy or close button, just OK.
        Assert.Equal(PanelPopRemoveADs.Ani_RemoveADs_Shop_Get, offer.ShowAnimationName);
        Assert.False(offer.BtnBuy!.SceneObject.ActiveSelf);
        Assert.False(offer.BtnClose!.SceneObject.ActiveSelf);
        Assert.True(offer.BtnOK!.SceneObject.ActiveSelf);
        // Nothing was queued here, yet the data carries home_autopop.
        Assert.Equal(GEnum.IAPRoute.home_autopop, offer.Data.route);
        Assert.Single(w.Events("IAP_show"));   // the shop's own, none from the offer
    }

    [Fact]
    public void ASubscriptionDeliveredWithNothingOpenIsCachedAndOpensTheOfferLater()
    {
        using var w = new ShopWorld();
        w.Store.Deliver(ShopWorld.Monthly);
        // The subscription itself counts at once; only the offer window waits in the cache until
        // the shop state is entered.
        Assert.True(StatusUtil.Subscription);
        Assert.Null(UIKit.GetPanel<PanelPopRemoveADs>());
        Assert.True(GameManager.Instance.Focus);

        GameManager.Instance.OnShop();
        var offer = UIKit.GetPanel<PanelPopRemoveADs>()!;
        Assert.True(offer.BtnOK!.SceneObject.ActiveSelf);
        Assert.False(File.Exists(GameConfig.IapPath));
    }

    [Fact]
    public void TheBannerComesBackShortlyAfterTheOfferIsGone()
    {
        using var w = new ShopWorld();
        w.Flow.Host.RunSeconds(2f);   // the launch splash has gone
        // The banner must be up before the offer opens, or its return afterwards would prove
        // nothing.
        AdManager.Instance.ShowBanner();
        Assert.True(AdManager.Instance.BannerShown);
        ShopManager.Instance.JumpToSubscribe();
        var offer = UIKit.GetPanel<PanelPopRemoveADs>()!;
        Assert.False(AdManager.Instance.BannerShown);
        offer.OnClickNext();
        // One second has to cover both the closing of the offer and the short delay before the
        // banner returns.
        w.Flow.Host.RunSeconds(1f);
        Assert.Null(UIKit.GetPanel<PanelPopRemoveADs>());
        Assert.True(AdManager.Instance.BannerShown);
    }
}
