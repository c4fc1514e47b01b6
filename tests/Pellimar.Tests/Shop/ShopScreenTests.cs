/*
 * The shop window is checked from its rows to its buttons: the order of products, which cells are
 * built, what a click reports and buys, how a subscription changes the open window, and which
 * price is shown. Tests that need the window open it with ShopManager.JumpToShop and read the
 * scene objects below PanelPopShop. The ordering test needs no world, since OrderRows works on
 * plain rows. The price test calls PriceText directly, without opening the window.
 */
using System.Globalization;

namespace Pellimar.Tests.Shop;

[Collection("World")]
public class ShopScreenTests
{
    /// <summary>
    /// Builds a row in which only id, sort, items and consume type vary; the product id is derived
    /// from the id, so rows stay distinct.
    /// </summary>
    private static IapTemplate Row(int id, int sort, string items = "1", int consumeType = 0)
    {
        var r = new IapTemplate();
        // Item and count lists are paired by position, so each item gets a count of 10: "1,7"
        // gives "10,10".
        string counts = string.Join(",", items.Split(',').Select(_ => "10"));
        r.ReadData($"{id}|Coins_1|n|p{id}|||1.99|{items}|{counts}|{consumeType}|0|{sort}|False|img_shop_coin_1|common_coin|null");
        return r;
    }

    /// <summary>
    /// In the second row the sorts 5, 5, 1, 5 put id 3 first and keep 1, 2, 4 in table order, so
    /// ties must not be shuffled. In the third, sort 0 is shown while both -1 rows stay out.
    /// </summary>
    public static TheoryData<int[], int[]> Orders => new()
    {
        // sort of each row in table order -> ids shown, top to bottom
        { new[] { 3, 1, 2 }, new[] { 2, 3, 1 } },
        { new[] { 5, 5, 1, 5 }, new[] { 3, 1, 2, 4 } },
        { new[] { -1, 0, -1, 2 }, new[] { 2, 4 } },
        { new[] { -1 }, Array.Empty<int>() },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void RowsAreOrderedBySortStablyAndMinusOneStaysOut(int[] sorts, int[] shown)
    {
        // Ids count from 1 in table order, so an expected id is the position of its sort value
        // plus one.
        var rows = sorts.Select((s, i) => Row(i + 1, s)).ToList();
        Assert.Equal(shown, PanelPopShop.OrderRows(rows).Select(r => r.id));
    }

    [Fact]
    public void TheShippedShopListsSubscriptionBundlesCoinsAndLinksInThatOrder()
    {
        using var w = new ShopWorld();
        ShopManager.Instance.JumpToShop();
        var shop = UIKit.GetPanel<PanelPopShop>()!;
        var content = shop.RTLayoutContent!;
        // Children already destroyed but still listed in the layout are left out. A cell is
        // recognised by its component, and the fixed blocks by their object name.
        var kinds = Enumerable.Range(0, content.ChildCount).Select(i => content.GetChild(i).SceneObject).Where(o => !o.IsDestroyed)
            .Select(o => o.GetComponent<CellShopSubscription>() != null ? "sub" : o.GetComponent<CellShopBundle>() != null ? "bundle" : o.Name)
            .ToList();
        Assert.Equal(new[] { "sub", "bundle", "bundle", "bundle", "CoinContent", "BottomContent" }, kinds);
        var coins = shop.CoinContent!.SceneObject.GetComponentsInChildren<CellShopItem>();
        // The coin cells are looked up inside CoinContent, so this also checks that single-item
        // products land there in price order.
        Assert.Equal(new[] { "$1.99", "$8.99", "$19.99", "$39.99", "$59.99", "$99.99" }, coins.Select(c => c.TxtPrice!.Text));
        Assert.Equal("1500", coins[0].TxtTitle!.Text);
        Assert.True(shop.CoinContent.SceneObject.ActiveSelf);
        Assert.Single(w.Events("IAP_show"));

        // A second request while it is open opens nothing more.
        ShopManager.Instance.JumpToShop();
        Assert.Single(UIController.Controllers.SelectMany(c => c.Panels).OfType<PanelPopShop>());
    }

    [Fact]
    public void WithoutSingleItemProductsTheCoinBlockIsHidden()
    {
        using var w = new ShopWorld();
        // Both rows hold more than one item, so they become bundles and the coin block has nothing
        // to show. They differ in the last field, a tip key against "null", which decides whether
        // the tip is visible.
        ShopWorld.UseTable(
            "7|MasterBundle|b|com.test.b1|||4.99|1,7|100,1|0|0|1|False|img_coin3|shop_bundle_master_title|Shop_bundle_tip",
            "8|MegaBundle|b|com.test.b2|||9.99|1,7,8|100,1,1|0|0|2|False|img_coin3|shop_bundle_mega_title|null");
        ShopManager.Instance.JumpToShop();
        var shop = UIKit.GetPanel<PanelPopShop>()!;
        Assert.False(shop.CoinContent!.SceneObject.ActiveSelf);
        var bundles = shop.RTLayoutContent!.SceneObject.GetComponentsInChildren<CellShopBundle>();
        Assert.Equal(2, bundles.Count);
        Assert.True(bundles[0].Tips!.SceneObject.ActiveSelf);
        Assert.False(bundles[1].Tips!.SceneObject.ActiveSelf);
        // Coins are written as a bare number and other items with an "x". Three rewards fill three
        // of the text slots, so the fourth must be hidden.
        Assert.Equal(new[] { "100", "x1", "x1" }, bundles[1].textBases.Take(3).Select(t => t!.Text));
        Assert.False(bundles[1].textBases[3]!.SceneObject.ActiveSelf);
    }

    public static TheoryData<int, bool> ClickRows => new()
    {
        // consumeType of a single-item row -> "product", "route" and "value" in its click event
        { 0, true },
        { 1, false },
    };

    [Theory]
    [MemberData(nameof(ClickRows))]
    public void ACoinCellClickCarriesTheProductOnlyForConsumables(int consumeType, bool withProduct)
    {
        using var w = new ShopWorld();
        // The row has separate general and Google ids, so the checks can tell them apart: the
        // click event reports com.test.c1.play, while the buy goes out with com.test.c1.
        ShopWorld.UseTable($"1|Coins_1|c|com.test.c1|com.test.c1.play||1.99|1|500|{consumeType}|0|1|False|img_shop_coin_1|common_coin|null");
        ShopManager.Instance.JumpToShop();
        var cell = UIKit.GetPanel<PanelPopShop>()!.CoinContent!.SceneObject.GetComponentInChildren<CellShopItem>()!;
        cell.BtnBG!.Press();
        var click = w.Events("IAP_click").Single().Parameters!;
        Assert.Equal(withProduct, click.ContainsKey("product"));
        Assert.Equal(withProduct, click.ContainsKey("route"));
        Assert.Equal(withProduct, click.ContainsKey("value"));
        // The event's route is the text "Shop" with a capital, which is not the name of the route
        // passed to the store. The price is cast to object so that the tuple matches the untyped
        // parameters.
        if (withProduct) Assert.Equal(("com.test.c1.play", "Shop", (object)1.99f), (click["product"], click["route"], click["value"]));
        // The consume type also picks the product type: 0 reports "buy" and 1 reports "lifetime".
        Assert.Equal(consumeType == 0 ? "buy" : "lifetime", click["product_type"]);
        Assert.Equal(("com.test.c1", GEnum.IAPRoute.shop), Assert.Single(w.Store.Buys));
    }

    [Fact]
    public void SubscribingWhileTheShopIsOpenLowersTheListAndMarksTheCell()
    {
        using var w = new ShopWorld();
        ShopManager.Instance.JumpToShop();
        var shop = UIKit.GetPanel<PanelPopShop>()!;
        var rt = shop.ScrollView!.RectTransform;
        Assert.Equal(0, rt.OffsetMin.Y);
        var cell = shop.RTLayoutContent!.SceneObject.GetComponentInChildren<CellShopSubscription>()!;
        Assert.True(cell.BtnBuy!.SceneObject.ActiveSelf);

        cell.BtnNode!.Press();
        w.Store.Deliver(ShopWorld.Monthly);
        // OffsetMin.Y goes from 0 to -170, which moves the list's lower edge down while the shop
        // stays open.
        Assert.Equal(-170, rt.OffsetMin.Y);
        Assert.False(cell.BtnBuy.SceneObject.ActiveSelf);
        Assert.True(cell.TxtSubscribe!.SceneObject.ActiveSelf);
        Assert.False(cell.TxtPackName!.SceneObject.ActiveSelf);

        // Tapping it again buys nothing.
        cell.BtnNode.Press();
        // The count is still 1, from the first tap; the cell must check the subscription before it
        // starts a buy.
        Assert.Single(w.Store.Buys);
    }

    [Fact]
    public void ClosingTheShopClearsItsFlagAndItsListener()
    {
        using var w = new ShopWorld();
        // Other objects may listen to this event too, so the count is compared with its value
        // before opening and not with 0.
        int before = EventBus.HandlerCount<GEvent_IAP_Subscription>();
        var heart = PropManager.Instance.BtnHeart!.TopBarCanvasGroup!;
        ShopManager.Instance.JumpToShop();
        Assert.True(ShopManager.Instance.IsShow);
        Assert.False(heart.Interactable);   // the heart button does not react while the shop is open
        Assert.Equal(before + 1, EventBus.HandlerCount<GEvent_IAP_Subscription>());
        UIKit.GetPanel<PanelPopShop>()!.OnClickBtnClose();
        w.Frames(60);
        Assert.False(ShopManager.Instance.IsShow);
        Assert.True(heart.Interactable);
        Assert.Equal(before, EventBus.HandlerCount<GEvent_IAP_Subscription>());
        // This works only if closing has cleared IsShow, because a request made while the shop is
        // open opens nothing.
        ShopManager.Instance.JumpToShop();
        Assert.NotNull(UIKit.GetPanel<PanelPopShop>());
    }

    public static TheoryData<string, bool, string> Prices => new()
    {
        // culture, store ready with a record, shown
        { "de-DE", false, "$1.99" },
        { "fr-FR", false, "$1.99" },
        { "de-DE", true, "2,29 €" },
    };

    [Theory]
    [MemberData(nameof(Prices))]
    public void ThePriceIsTheStoresTextWhenKnownElseTheTablePriceInDollars(string culture, bool known, string shown)
    {
        // The culture is saved and put back in the finally block, or later tests on this thread
        // could format numbers with a comma.
        var was = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            // The store's record is supplied through setUp, so it is in place when the world is
            // built.
            using var w = new ShopWorld(setUp: s =>
            {
                if (known) s.Known[ShopWorld.Coins1] = new StoreProduct("coins_1.play", "2,29 €", 2.29m, "EUR");
            });
            var data = new CellShopItemData
            {
                iapTemplateData = IAPService.RowByProductId(ShopWorld.Coins1)!,
                iapProductData = IAPService.Instance.GetIAPDataByID(ShopWorld.Coins1)!.Product,
            };
            // German and French write 1.99 with a comma, so "$1.99" shows that the table price is
            // formatted without the current culture. A known product shows the store's text
            // unchanged.
            Assert.Equal(shown, ShopManager.PriceText(data));
            // A store that is not ready is not asked, even if it has a record: in the last row the
            // text falls back from "2,29 €" to "$1.99".
            w.Store.IsReady = false;
            Assert.Equal("$1.99", ShopManager.PriceText(data));
        }
        finally { CultureInfo.CurrentCulture = was; }
    }
}
