/*
 * Purchases are run against a ShopWorld, whose store delivers or fails products on demand, and the
 * tests read what came out: coin balance, analytics events, the reward cache on disk and the
 * buyer's callbacks. A delivery is granted at once if a shop window is open; otherwise it waits in
 * PropManager's cache until that is emptied. The services are shared static instances, so a test
 * creates its world first, swaps the product table or opens a window next, and only then delivers.
 * Balances are compared with a value read just before the step under test.
 */
using Engine.Storage;

namespace Pellimar.Tests.Shop;

[Collection("World")]
public class PurchaseTests
{
    /// <summary>
    /// The lists "1,3" and "800,1" pair up by position: item 1 is 800 coins and item 3 is the
    /// remove-ads reward. The field after the first product id is left empty on purpose, so that
    /// the Google id has to fall back.
    /// </summary>
    private const string RemoveAdPack = "90|Coins_2|coins and no ads|com.test.noads_pack||com.test.noads_pack.ios|2.99|1,3|800,1|0|0|5|False|img_shop_coin_2|common_coin|null";

    /// <summary>
    /// Looks through the panels of every controller, so a popup counts wherever it was pushed. The
    /// type test also accepts classes derived from T.
    /// </summary>
    private static int PopupsOf<T>() where T : UIPanel =>
        UIController.Controllers.SelectMany(c => c.Panels).Count(p => p is T);

    [Fact]
    public void CatalogueRowsBecomeRewardsAndEmptyStoreIdsFallBack()
    {
        using var w = new ShopWorld();
        // With the replaced lists, item 1 pairs with 500 and item 7 with 2, which must come out as
        // 500 Coin and 2 Hammer.
        ShopWorld.UseTable(RemoveAdPack.Replace("1,3|800,1", "1,7|500,2"));
        var entry = Assert.Single(IAPService.Instance.iAPData);
        Assert.Equal(new Dictionary<string, double> { ["Coin"] = 500, ["Hammer"] = 2 }, entry.Rewards);
        // The row has no Google id, so the general product id stands in; the Apple id is filled
        // and is kept as it is.
        Assert.Equal("com.test.noads_pack", entry.ProductId_GoogleStore);
        Assert.Equal("com.test.noads_pack.ios", entry.ProductId_AppleStore);
        Assert.Equal(GEnum.IAP.Coins_2, entry.IapName);
    }

    [Fact]
    public void OneConsumableDeliveredTwiceIsListedOnceAndCountedTwice()
    {
        using var w = new ShopWorld();
        ShopManager.Instance.JumpToShop();
        int coins = StatusUtil.Coin;
        // No BuyProduct call comes before these deliveries, so no route is on record and the
        // events below must say "reissue". The shop is open, so both are granted straight away.
        w.Store.Deliver(ShopWorld.Coins1);
        w.Store.Deliver(ShopWorld.Coins1);

        Assert.Equal(new[] { ShopWorld.Coins1 }, StatusUtil.BoughtProductList);
        Assert.Equal(2, StatusUtil.IAPTotalCount);
        // Two deliveries at 1.99 make 3.98, compared to six decimals to absorb floating-point
        // rounding. The product list holds the id once, while count, revenue and coins (2 x 1500)
        // grow with each delivery.
        Assert.Equal(3.98, StatusUtil.IAPTotalRevenue, 6);
        Assert.Equal(coins + 3000, StatusUtil.Coin);
        foreach (var name in new[] { "buy_success", "IAP_success", "all_iapbuy_success" })
        {
            var events = w.Events(name).ToList();
            Assert.Equal(2, events.Count);
            Assert.All(events, e => Assert.True(e.Revenue));
            Assert.All(events, e => Assert.Equal(false, e.Parameters!["environment"]));
            Assert.All(events, e => Assert.Equal("reissue", e.Parameters!["route"]));
        }
        var success = w.Events("IAP_success").First().Parameters!;
        Assert.Equal("buy", success["product_type"]);
        // The reported id is one above the stored level index.
        Assert.Equal(StatusUtil.CurrentClassicLevelIndex + 1, success["id"]);
        // Unlike the three events checked in the loop, this one must not be flagged as revenue. It
        // names the product by its IAP name, not by its store id.
        var purchase = w.Events("purchase_success").First();
        Assert.False(purchase.Revenue);
        Assert.Equal("Coins_1", purchase.Parameters!["goods_name"]);
        Assert.Equal(1.99f, purchase.Parameters["goods_price"]);
    }

    /// <summary>
    /// Granted and cached are opposites in each row: a delivery must go one way or the other, never
    /// both and never neither.
    /// </summary>
    public static TheoryData<string, bool, bool> Routings => new()
    {
        // what is open, granted now, cached
        { "shop", true, false },
        { "treasure", true, false },
        { "nothing", false, true },
    };

    [Theory]
    [MemberData(nameof(Routings))]
    public void AConsumableIsGrantedOnlyWhileAShopWindowIsOpen(string open, bool granted, bool cached)
    {
        using var w = new ShopWorld();
        if (open == "shop") ShopManager.Instance.JumpToShop();
        if (open == "treasure") EndlessTreasureManager.Instance.SetShown(true);
        int coins = StatusUtil.Coin;
        w.Store.Deliver(ShopWorld.Coins1);
        w.Frames();

        Assert.Equal(granted ? coins + 1500 : coins, StatusUtil.Coin);
        Assert.Equal(granted ? 1 : 0, PopupsOf<PanelPopGetProp>());
        var cache = PropManager.Instance.GetCacheIapPropList();
        Assert.Equal(cached ? new[] { ShopWorld.Coins1 } : Array.Empty<string>(), cache.Select(r => r.productId));
        // Focus follows the cached case: it must be true after a delivery that was put aside and
        // false after one granted on the spot.
        Assert.Equal(cached, GameManager.Instance.Focus);
    }

    [Fact]
    public void ATreasureStepGoesToTheTreasureEventWithAllFourEvents()
    {
        using var w = new ShopWorld();
        EndlessTreasureManager.Instance.SetShown(true);
        int coins = StatusUtil.Coin, hammers = StatusUtil.Hammer;
        w.Store.Deliver(ShopWorld.Treasure3);
        w.Frames();

        // The treasure event grants the row's items once; nothing is granted twice or cached.
        Assert.Equal((coins + 2000, hammers + 2), (StatusUtil.Coin, StatusUtil.Hammer));
        Assert.Empty(PropManager.Instance.GetCacheIapPropList());
        // The treasure route must not skip or double the reporting, so each event is expected
        // exactly once.
        foreach (var name in new[] { "buy_success", "IAP_success", "all_iapbuy_success", "purchase_success" })
            Assert.Single(w.Events(name));
    }

    [Fact]
    public void ARemoveAdRewardSetsTheFlagOnceAndLeavesTheEntry()
    {
        using var w = new ShopWorld();
        ShopWorld.UseTable(RemoveAdPack);
        int removeAdEvents = 0;
        // The handler has to be registered before the first delivery, or the event would be missed
        // and the count would stay at 0.
        EventBus.Register<GEvent_IAP_RemoveAd>(_ => removeAdEvents++);
        ShopManager.Instance.JumpToShop();
        // The banner is put up first, so that finding it gone after the delivery shows that the
        // purchase took it down.
        AdManager.Instance.ShowBanner();
        int coins = StatusUtil.Coin;

        w.Store.Deliver("com.test.noads_pack");
        Assert.True(IAPService.Instance.RemovedAD);
        Assert.False(AdManager.Instance.BannerShown);
        Assert.Equal(1, removeAdEvents);
        // The first delivery takes the RemoveAd key out of the entry's rewards but leaves the
        // coins. The second delivery therefore raises no further event and only adds another 800,
        // giving 1600 in all.
        Assert.False(IAPService.Instance.GetIAPDataByID("com.test.noads_pack")!.Rewards.ContainsKey("RemoveAd"));

        w.Store.Deliver("com.test.noads_pack");
        Assert.Equal(1, removeAdEvents);
        Assert.Equal(coins + 1600, StatusUtil.Coin);
    }

    [Fact]
    public void ACachedRemoveAdProductStillRemovesAdsWhenGranted()
    {
        using var w = new ShopWorld();
        ShopWorld.UseTable(RemoveAdPack);
        int coins = StatusUtil.Coin;
        // Nothing is open, so the product goes to the cache and the ad flag must stay unset until
        // the cache is granted.
        w.Store.Deliver("com.test.noads_pack");
        Assert.False(IAPService.Instance.RemovedAD);

        // Entering the shop state grants what is waiting. Once the last row has gone, the cache
        // file itself must be gone too, not left behind empty.
        GameManager.Instance.OnShop();
        w.Frames();
        Assert.True(IAPService.Instance.RemovedAD);
        Assert.Equal(coins + 800, StatusUtil.Coin);
        Assert.False(File.Exists(GameConfig.IapPath));
    }

    [Fact]
    public void ACachedRowIsGrantedByTheShippedTableNotByWhatTheFileSays()
    {
        using var w = new ShopWorld();
        // This is the row from the product table; just its product id is used, to build a cached
        // copy with the same id but a count of 9999999.
        var forged = IAPService.RowByProductId(ShopWorld.Coins1)!;
        var copy = new IapTemplate();
        copy.ReadData($"1|Coins_1|x|{forged.productId}|||0.01|1|9999999|0|0|21|False|img|common_coin|null");
        var unknown = new IapTemplate();
        // This product id is not in the table, so there is no row to grant it by.
        unknown.ReadData("77|Free_Coins|x|com.elsewhere.free_coins|||0.01|1|9999999|0|0|21|False|img|common_coin|null");
        PropManager.Instance.IapRewardWriteBack(new List<IapTemplate> { copy, unknown });
        int coins = StatusUtil.Coin;

        PropManager.Instance.TryPopAllIapReward();
        // Only the table's 1500 coins arrive: the copy is looked up by product id and its own
        // count is ignored, and the unknown product adds nothing.
        Assert.Equal(coins + 1500, StatusUtil.Coin);
    }

    [Fact]
    public void CachedProductsComeOutNewestFirst()
    {
        using var w = new ShopWorld();
        var a = IAPService.RowByProductId(ShopWorld.Coins1)!;
        var b = IAPService.RowByProductId("com.pellimar.game.coins_2")!;
        // Each added row goes to the front of the list, so adding a and then b reads back as b, a.
        // The test of an interrupted cache below relies on this order.
        PropManager.Instance.AddCacheIapProp(a);
        PropManager.Instance.AddCacheIapProp(b);
        Assert.Equal(new[] { b.productId, a.productId }, PropManager.Instance.GetCacheIapPropList().Select(r => r.productId));
    }

    [Fact]
    public void AQuitPartWayThroughTheCacheGrantsOnlyTheRestNextTime()
    {
        // Both worlds use this one folder, so the second starts from whatever the first left on
        // disk. The random part of the name keeps separate runs apart.
        string folder = Path.Combine(Path.GetTempPath(), "pellimar-shop-cache-" + Guid.NewGuid().ToString("N"));
        int coinsAfterCrash;
        try
        {
            using (var w = new ShopWorld(folder))
            {
                var a = IAPService.RowByProductId(ShopWorld.Coins1)!;
                var b = IAPService.RowByProductId("com.pellimar.game.coins_2")!;
                // B is added before A because new rows go to the front; A is then the first to be
                // granted.
                PropManager.Instance.AddCacheIapProp(b);
                PropManager.Instance.AddCacheIapProp(a);   // file: [A, B]
                int writes = 0;
                // The second rewrite of the cache is cut off (a power cut, a full disk).
                AtomicFile.BeforeCommit = path =>
                {
                    if (path.EndsWith("IapReward.txt", StringComparison.Ordinal) && ++writes == 2) throw new IOException("power cut");
                };
                int coins = StatusUtil.Coin;
                // There is no catch here, so TryPopAllIapReward has to cope with the IOException
                // itself or the test fails. The hook is static and is cleared in any case, or it
                // would hit later writes.
                try { PropManager.Instance.TryPopAllIapReward(); }
                finally { AtomicFile.BeforeCommit = null; }
                coinsAfterCrash = StatusUtil.Coin;
                Assert.Equal(coins + 1500, coinsAfterCrash);   // A was granted and left the file; B is still waiting
                // B is still in the file and its coins were not paid, which shows that a row must
                // leave the file before its reward is given. In the other order, a cut-off write
                // would let B be granted twice.
                Assert.Equal(new[] { b.productId }, PropManager.Instance.GetCacheIapPropList().Select(r => r.productId));
            }
            using (var again = new ShopWorld(folder))
            {
                int coins = StatusUtil.Coin;
                PropManager.Instance.TryPopAllIapReward();
                Assert.Equal(coins + 7500, StatusUtil.Coin);   // only B, never A again
                Assert.False(File.Exists(GameConfig.IapPath));
            }
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }

    [Fact]
    public void EndingAPurchaseRunsOnlyItsOwnCallbacksAndKeepsTheRouteOnFailure()
    {
        using var w = new ShopWorld();
        var log = new List<string>();
        IAPService.Instance.BuyProduct(ShopWorld.Coins1, GEnum.IAPRoute.shop, d => log.Add("ok " + d.ProductId), () => log.Add("failed"));
        Assert.Equal((ShopWorld.Coins1, GEnum.IAPRoute.shop), Assert.Single(w.Store.Buys));
        w.Store.Fail(ShopWorld.Coins1);
        Assert.Equal(new[] { "failed" }, log);
        // A failure keeps the product's route in _sceneMap; a success, checked further down,
        // removes it.
        Assert.Equal(GEnum.IAPRoute.shop, IAPService.Instance._sceneMap[ShopWorld.Coins1]);
        Assert.NotNull(UIKit.GetPanel<PanelPopCommon>());

        // The new purchase overwrites the route kept from the failed one, so the success event
        // must say home_icon_click and not shop. The earlier callbacks must not run again: the log
        // gains one entry, not two.
        IAPService.Instance.BuyProduct(ShopWorld.Coins1, GEnum.IAPRoute.home_icon_click, d => log.Add("ok " + d.ProductId), () => log.Add("failed"));
        ShopManager.Instance.JumpToShop();
        w.Store.Deliver(ShopWorld.Coins1);
        Assert.Equal(new[] { "failed", "ok " + ShopWorld.Coins1 }, log);
        Assert.False(IAPService.Instance._sceneMap.ContainsKey(ShopWorld.Coins1));
        Assert.Equal("home_icon_click", w.Events("IAP_success").Single().Parameters!["route"]);

        // Delivered again without a purchase of this run (a restore): reported as reissue, no callback left to run.
        w.Store.Deliver(ShopWorld.Coins1);
        Assert.Equal(2, log.Count);
        Assert.Equal("reissue", w.Events("IAP_success").Last().Parameters!["route"]);
    }

    [Fact]
    public void ASecondBuyWhileOneRunsFailsWithoutReachingTheStore()
    {
        using var w = new ShopWorld();
        var log = new List<string>();
        IAPService.Instance.BuyProduct(ShopWorld.Coins1, GEnum.IAPRoute.shop, _ => log.Add("first ok"), () => log.Add("first failed"));
        IAPService.Instance.BuyProduct("com.pellimar.game.coins_2", GEnum.IAPRoute.shop, _ => log.Add("second ok"), () => log.Add("second failed"));
        // This is the same product as the running purchase, so the refusal does not depend on the
        // product id. It also checks that a refused call does not replace the callbacks of the
        // running one: the delivery below must log "first ok".
        IAPService.Instance.BuyProduct(ShopWorld.Coins1, GEnum.IAPRoute.shop, _ => log.Add("third ok"), () => log.Add("third failed"));
        Assert.Single(w.Store.Buys);
        // Both refused calls run their failure callback at once, while the first purchase stays
        // open.
        Assert.Equal(new[] { "second failed", "third failed" }, log);
        Assert.True(IAPService.Instance.IsBuying);

        w.Store.Deliver(ShopWorld.Coins1);
        Assert.Equal("first ok", log[^1]);
        Assert.False(IAPService.Instance.IsBuying);
        // The delivery ended the running purchase, so this buy gets through and becomes the second
        // one the store sees.
        IAPService.Instance.BuyProduct("com.pellimar.game.coins_2", GEnum.IAPRoute.shop);
        Assert.Equal(2, w.Store.Buys.Count);
    }

    [Fact]
    public void EveryPurchaseTheStoreFailsIsReportedOnceWithItsProductAndRoute()
    {
        // The store's own id differs from the table's, which shows that the fail event reports the
        // store's id when the store knows the product.
        using var w = new ShopWorld(setUp: s => s.Known[ShopWorld.Coins1] = new StoreProduct("play.coins_1", "1,99 €", 1.99m, "EUR"));
        StatusUtil.CurrentClassicLevelIndex = 6;
        IAPService.Instance.BuyProduct(ShopWorld.Coins1, GEnum.IAPRoute.home_icon_click);
        // A tap while that purchase runs is refused here, not failed by the store: nothing is reported.
        IAPService.Instance.BuyProduct("com.pellimar.game.coins_2", GEnum.IAPRoute.shop);
        Assert.Empty(w.Events("IAP_fail"));
        w.Store.Fail(ShopWorld.Coins1);
        var failed = Assert.Single(w.Events("IAP_fail")).Parameters!;
        // The whole dictionary is compared, so a parameter too many fails as well as one missing.
        // Level index 6 is reported as id 7.
        Assert.Equal(new Dictionary<string, object?>
        {
            ["product"] = "play.coins_1", ["route"] = "home_icon_click", ["id"] = 7, ["environment"] = TestManager.Instance?.Product ?? TestManager.ProductBuildDefault,
        }, failed.ToDictionary(kv => kv.Key, kv => kv.Value));

        // A product the store does not know yet goes by its store id from the table; without a store every buy fails.
        IAPService.Instance.UseStore(new NoStore());
        IAPService.Instance.BuyProduct("com.pellimar.game.coins_2", GEnum.IAPRoute.shop);
        var second = w.Events("IAP_fail").ToList();
        Assert.Equal(2, second.Count);
        Assert.Equal(("com.pellimar.game.coins_2", "shop"), (second[1].Parameters!["product"], second[1].Parameters!["route"]));
    }

    [Fact]
    public void WithoutAStoreEveryBuyFailsAtOnceAndSaysSo()
    {
        using var w = new ShopWorld();
        IAPService.Instance.UseStore(new NoStore());
        bool failed = false;
        // The success callback may be null. The failure callback has to run before BuyProduct
        // returns, since no frames are run before the check.
        IAPService.Instance.BuyProduct(ShopWorld.Coins1, GEnum.IAPRoute.shop, null, () => failed = true);
        Assert.True(failed);
        Assert.False(IAPService.Instance.IsBuying);
        var dialog = UIKit.GetPanel<PanelPopCommon>()!;
        Assert.Equal(GLanguageKey.shop_buy_fail_title, dialog.Data.TitleTextData!.GLanguageKey);
        Assert.Equal(GLanguageKey.shop_buy_fail_text, dialog.Data.ContentTextData!.GLanguageKey);
    }
}
