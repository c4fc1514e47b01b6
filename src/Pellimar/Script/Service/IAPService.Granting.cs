/*
 * Runs when the store reports a delivery: StoreDelivered passes the catalogue entry to
 * HandleProductBuying and calls EndBuying afterwards. HandleProductBuying updates the saved
 * statistics, branches on the product type to give the contents, then sends the analytics events.
 * HandleReward and HandleSubscribe act at once when a fitting window is open; otherwise
 * CacheForLater hands the table row to PropManager. The purchase route comes from _sceneMap, so
 * granting has to run before EndBuying removes that entry.
 */
using System.Globalization;
using Engine.Core;

namespace Pellimar;

// Granting a delivered product: purchase statistics, contents, ad-free and subscription flags,
// and the purchase events.
public partial class IAPService
{
    /// <summary>
    /// Without a TestManager instance the build default decides; the value goes out as
    /// "environment" in the store events.
    /// </summary>
    private static bool IsProduct => TestManager.Instance?.Product ?? TestManager.ProductBuildDefault;

    /// <summary>The table price of the first row with that product name.</summary>
    public float GetIapTemplateByName(GEnum.IAP iapName, float defaultValue)
    {
        var row = FirstRowByName(iapName.ToString());
        return row?.price ?? defaultValue;
    }

    public bool GetIapTemplateIsPGSByName(GEnum.IAP iapName, bool defaultValue)
    {
        var row = FirstRowByName(iapName.ToString());
        return row?.isPlayPoint ?? defaultValue;
    }

    /// <summary>
    /// Scans in table order and stops at the first exact, case-sensitive match, so a later row with
    /// the same name is ignored; null when none matches.
    /// </summary>
    public static IapTemplate? FirstRowByName(string name)
    {
        foreach (var row in TemplateService.Instance.GetIapTemplate().Values)
            if (string.Equals(row.name, name, StringComparison.Ordinal)) return row;
        return null;
    }

    public static IapTemplate? RowByProductId(string productId)
    {
        foreach (var row in TemplateService.Instance.GetIapTemplate().Values)
            if (string.Equals(row.productId, productId, StringComparison.Ordinal)) return row;
        return null;
    }

    /// <summary>Grants a product the store delivered.</summary>
    public void HandleProductBuying(IAPData? iapData)
    {
        if (iapData == null) return;
        // The product id only: receipts and tokens never reach the log.
        Log.Info("IAP调试————购买成功 :" + iapData.ProductId);

        var bought = StatusUtil.BoughtProductList;
        if (!bought.Contains(iapData.ProductId))
        {
            // A repeated delivery leaves the list as it is, though the count and revenue below
            // still grow. A copy is extended and assigned back, so the list that was read is not
            // altered.
            bought = new List<string>(bought) { iapData.ProductId };
            StatusUtil.BoughtProductList = bought;
        }

        // The table price wins; the store's localised price serves when no row has the name, and 0
        // when the store has no record either.
        float price = GetIapTemplateByName(iapData.IapName, (float)(iapData.Product?.LocalizedPrice ?? 0m));
        // A delivery without a recorded route, such as a restored purchase, is reported as
        // reissue.
        var route = _sceneMap.TryGetValue(iapData.ProductId, out var r) ? r : GEnum.IAPRoute.reissue;

        StatusUtil.IAPTotalCount += 1;
        StatusUtil.IAPLastDate = World.Current.Clock.Now;
        // Widening a float leaves a tail, 1.99f becoming about 1.9900000095, so the price is
        // rounded to 1.99 before it joins the running total.
        StatusUtil.IAPTotalRevenue += Math.Round((double)price, 2, MidpointRounding.ToEven);

        var analytics = AnalyticService.Instance;
        // A type other than 0, 1 or 2 gives no contents but is still counted and logged.
        switch (iapData.ProductType)
        {
            case 0:
                HandleReward(iapData);
                analytics.LogEvent(GAnalyticKey.buy_success, StoreDictionary(iapData, route), true);
                break;
            case 2:
                // Set before the events go out, so a listener that reads RemovedAD already gets
                // true.
                StatusUtil.Subscription = true;
                HandleSubscribe(iapData);
                EventBus.Send(new GEvent_IAP_Subscription());
                EventBus.Send(new GEvent_IAP_RemoveAd());
                AdManager.Instance.HideBanner();
                analytics.LogEvent(GAnalyticKey.first_vip_monthly_success, StoreDictionary(iapData, route), true);
                break;
            case 1:
                HandleReward(iapData);
                break;
        }

        // Built anew so that the two extra keys stay out of the dictionary already passed to the
        // type's own event.
        var dic = StoreDictionary(iapData, route);
        dic["product_type"] = ProductTypeText(iapData.ProductType);
        dic["id"] = StatusUtil.CurrentClassicLevelIndex + 1;
        analytics.LogEvent(GAnalyticKey.IAP_success, dic, true);
        analytics.LogEvent(GAnalyticKey.all_iapbuy_success, dic, true);
        analytics.LogEvent(GAnalyticKey.purchase_success, new Dictionary<string, object>
        {
            ["goods_name"] = iapData.IapName.ToString(),
            ["goods_price"] = price,
        });
    }

    public static string ProductTypeText(int consumeType) => consumeType switch
    {
        0 => "buy",
        1 => "lifetime",
        2 => "subscribe",
        _ => "",
    };

    private static Dictionary<string, object> StoreDictionary(IAPData d, GEnum.IAPRoute route)
    {
        // While the store has no record of the product, the Google id names it, the price text and
        // currency are empty and the revenue is 0.
        var p = d.Product;
        return new Dictionary<string, object>
        {
            ["product"] = p?.StoreProductId ?? d.ProductId_GoogleStore,
            ["route"] = route.ToString(),
            ["value"] = p?.LocalizedPriceString ?? "",
            ["revenue"] = (double)(p?.LocalizedPrice ?? 0m),
            ["currency"] = p?.IsoCurrencyCode ?? "",
            ["environment"] = IsProduct,
        };
    }

    /// <summary>Grants a product's contents now when a shop window is open, else caches its row for later.</summary>
    public void HandleReward(IAPData iAPData)
    {
        if (ShopManager.Instance.IsShow || EndlessTreasureManager.Instance.IsShow)
        {
            string name = iAPData.IapName.ToString();
            // Lower-casing serves the prefix test alone: the treasure window receives the name
            // unchanged, and the entry's Rewards are not handed out here.
            if (name.ToLowerInvariant().StartsWith("treasure_", StringComparison.Ordinal))
            {
                EndlessTreasureManager.Instance.IAPBuySuccessCall(name);
                return;
            }
            if (iAPData.Rewards.Remove(nameof(GEnum.Prop.RemoveAd))) GrantRemoveAd();

            var props = new List<GEnum.Prop>();
            var counts = new List<int>();
            foreach (var (key, value) in iAPData.Rewards)
            {
                // Skipping an unknown key before both Adds keeps the lists aligned, props[i]
                // belonging to counts[i]. The cast below drops fractions, so 2.9 gives 2.
                if (!Enum.TryParse<GEnum.Prop>(key, out var prop)) continue;
                props.Add(prop);
                counts.Add((int)value);
            }
            PropManager.Instance.AddProp(props, counts, animation: true, callback: null, panelAnimation: true, isIap: true,
                enqueue: true, wait: true, getWay: (int)GEnum.PropGetWay.IAP, txtDes: "",
                isPGS: GetIapTemplateIsPGSByName(iAPData.IapName, false));
            return;
        }
        CacheForLater(iAPData);
    }

    /// <summary>Ends a subscription on screen (the offer), or caches it when no shop window is open.</summary>
    public void HandleSubscribe(IAPData iapData)
    {
        var shop = ShopManager.Instance;
        if (shop.IsShowSubscribe || shop.IsShow)
        {
            // An offer panel that already exists is told of the success; without one, the offer is
            // opened instead.
            var offer = UIKit.GetPanel<PanelPopRemoveADs>();
            if (offer != null) offer.PurchaseSuccess();
            else PopManager.AppendOrJumpUI<PanelPopRemoveADs>(new PopPanelData(UILevel.PopUI, true), enqueue: false);
            return;
        }
        CacheForLater(iapData);
    }

    private static void CacheForLater(IAPData data)
    {
        // Without a row the error is logged, nothing is cached and SetFocusIAP is not called.
        var row = RowByProductId(data.ProductId);
        if (row == null)
        {
            Log.Error("[IAPService] " + data.ProductId + " has no table row to cache");
            return;
        }
        PropManager.Instance.AddCacheIapProp(row);
        GameManager.Instance.SetFocusIAP(true);
    }

    /// <summary>The ad-free option: the flag, the event, and the banner goes.</summary>
    public void GrantRemoveAd()
    {
        RemovedAD = true;
        EventBus.Send(new GEvent_IAP_RemoveAd());
        AdManager.Instance.HideBanner();
    }

    /// <summary>A price as the shop shows it before the store knows the product: "$1.99".</summary>
    public static string TablePriceText(float price) => "$" + price.ToString(CultureInfo.InvariantCulture);
}
