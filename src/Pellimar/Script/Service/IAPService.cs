/*
 * Turns the IapTemplate table into the list of entries that buying, delivery and granting look
 * products up in. InitCatalogue builds the list and shares it with the store, which fills in
 * Product on those same entries. It has to run before BuyProduct or StoreDelivered, since a lookup
 * in the empty starting list finds nothing.
 */
using Engine.Core;

namespace Pellimar;

/// <summary>One entry of the product catalogue.</summary>
public partial class IAPData
{
    public string ProductId;
    public string ProductId_GoogleStore;
    public string ProductId_AppleStore;
    public int ProductType;
    /// <summary>
    /// Counts keyed by GEnum.Prop member name; HandleReward parses the names back into props.
    /// </summary>
    public Dictionary<string, double> Rewards;
    public GEnum.IAP IapName;

    public IAPData(string productId, GEnum.IAP iap, int type, string productId_Android, string productId_iOS)
        : this(productId, iap, type, new Dictionary<string, double>(), productId_Android, productId_iOS) { }

    public IAPData(string productId, GEnum.IAP iap, int type, string rewardEnumName, double rewardCount, string productId_Android, string productId_iOS)
        : this(productId, iap, type, new Dictionary<string, double> { [rewardEnumName] = rewardCount }, productId_Android, productId_iOS) { }

    public IAPData(string productId, GEnum.IAP iap, int type, Dictionary<string, double> rewards, string productId_Android, string productId_iOS)
    {
        ProductId = productId;
        IapName = iap;
        ProductType = type;
        Rewards = rewards;
        // An empty or null store id falls back to the common product id.
        ProductId_GoogleStore = string.IsNullOrEmpty(productId_Android) ? productId : productId_Android;
        ProductId_AppleStore = string.IsNullOrEmpty(productId_iOS) ? productId : productId_iOS;
    }
}

/// <summary>The product catalogue built from the IapTemplate table, and the ad-free flags.</summary>
public partial class IAPService : QuonSingleton<IAPService>
{
    public List<IAPData> iAPData = new();

    /// <summary>Builds the catalogue in table order; a row whose name is no product is logged and left out.</summary>
    public List<IAPData> ConvertTemplateToIapData()
    {
        var list = new List<IAPData>();
        foreach (var row in TemplateService.Instance.GetIapTemplate().Values)
        {
            var rewards = new Dictionary<string, double>(StringComparer.Ordinal);
            // The shorter array sets the length: three ids with two counts give two rewards. An id
            // listed twice keeps its last count, not the sum.
            int n = Math.Min(row.itemID.Length, row.itemNum.Length);
            for (int i = 0; i < n; i++) rewards[((GEnum.Prop)row.itemID[i]).ToString()] = row.itemNum[i];
            // TryParse also accepts number text such as "999", so IsDefined is needed to turn away
            // values without a member.
            if (!Enum.TryParse<GEnum.IAP>(row.name, ignoreCase: false, out var iap) || !Enum.IsDefined(iap))
            {
                Log.Error($"[IAPService] IapTemplate row {row.id}: \"{row.name}\" is not a product name");
                continue;
            }
            list.Add(new IAPData(row.productId, iap, row.consumeType, rewards, row.androidProductId, row.iosProductId));
        }
        return list;
    }

    /// <summary>Start-up: builds the catalogue once, keeps it and hands it to the store.</summary>
    public void InitCatalogue()
    {
        // Assigned before the store is told, so GetIAPDataByID already finds the entries if the
        // store reports back during Initialize.
        iAPData = ConvertTemplateToIapData();
        Store.Initialize(iAPData);
    }

    public IAPData? GetIAPDataByID(string productId) => iAPData.Find(d => string.Equals(d.ProductId, productId, StringComparison.Ordinal));

    public IAPData? GetIAPDataByType(GEnum.IAP iapType) => iAPData.Find(d => d.IapName == iapType);

    public bool RemovedAD
    {
        // A subscription also counts as ad-free, so after setting false this still reads true
        // while Subscription is set.
        get => StatusUtil.RemoveAd || StatusUtil.Subscription;
        set => StatusUtil.RemoveAd = value;
    }

    public bool OnSubscription => StatusUtil.Subscription;
}
