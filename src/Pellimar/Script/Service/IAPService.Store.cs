using Engine.Core;

namespace Pellimar;

/// <summary>What the store knows of one product: its own id and the player's localised price.</summary>
public sealed partial record StoreProduct(string StoreProductId, string LocalizedPriceString, decimal LocalizedPrice, string IsoCurrencyCode);

/// <summary>
/// The in-app store seen from the game. It is handed the catalogue once, fills each entry's
/// <see cref="IAPData.Product"/> for the products it knows, and reports every purchase back on the
/// main thread through <see cref="IAPService.StoreDelivered"/> or <see cref="IAPService.StoreFailed"/>.
/// </summary>
public interface IStore
{
    string Name { get; }
    bool IsReady { get; }
    void Initialize(IReadOnlyList<IAPData> catalogue);
    void Purchase(IAPData product);
}

/// <summary>The desktop has no store: nothing is ever ready and every purchase fails at once.</summary>
public sealed partial class NoStore : IStore
{
    public string Name => "none";
    public bool IsReady => false;
    public void Initialize(IReadOnlyList<IAPData> catalogue) { }
    public void Purchase(IAPData product) => IAPService.Instance.StoreFailed(product.ProductId);
}

public partial class IAPData
{
    /// <summary>The store's record of this product; none until the store knows it.</summary>
    public StoreProduct? Product;
}

// The purchase hand-off: the route of each purchase, the callbacks of the one in flight, and the
// store's answers.
public partial class IAPService
{
    public readonly Dictionary<string, GEnum.IAPRoute> _sceneMap = new(StringComparer.Ordinal);
    private Action<IAPData>? _buySuccessCallBack;
    private Action? _buyFailedCallBack;
    private string? _buyingProductId;

    public IStore Store { get; private set; } = new NoStore();

    public bool IsStoreReady => Store.IsReady;

    /// <summary>True from a hand-off to the store until that purchase ends.</summary>
    public bool IsBuying => _buyingProductId != null;

    /// <summary>Uses another store (the tests' scripted one); the catalogue is handed to it at once.</summary>
    public void UseStore(IStore store)
    {
        Store = store;
        Store.Initialize(iAPData);
    }

    /// <summary>
    /// Hands a product to the store. One purchase runs at a time: a buy while another is in flight
    /// fails at once, so a second tap can never charge twice.
    /// </summary>
    public void BuyProduct(string productId, GEnum.IAPRoute route, Action<IAPData>? onSuccess = null, Action? onFailed = null)
    {
        var data = GetIAPDataByID(productId);
        if (data == null)
        {
            Log.Error("[IAPService] no product " + productId);
            onFailed?.Invoke();
            return;
        }
        if (IsBuying)
        {
            Log.Info("[IAPService] " + productId + " waits: " + _buyingProductId + " is still being bought");
            onFailed?.Invoke();
            return;
        }
        _sceneMap[productId] = route;
        _buySuccessCallBack = onSuccess;
        _buyFailedCallBack = onFailed;
        _buyingProductId = productId;
        Log.Info("[IAPService] buy " + productId + " from " + route + " through the store \"" + Store.Name + "\"");
        Store.Purchase(data);
    }

    /// <summary>Ends the purchase in flight: success with the delivered entry, failure without one.</summary>
    public void EndBuying(IAPData? iapData)
    {
        var success = _buySuccessCallBack;
        var failed = _buyFailedCallBack;
        _buySuccessCallBack = null;
        _buyFailedCallBack = null;
        _buyingProductId = null;
        if (iapData != null)
        {
            _sceneMap.Remove(iapData.ProductId);
            success?.Invoke(iapData);
        }
        else failed?.Invoke();
    }

    /// <summary>The store delivered a product (a purchase of this run, or one it restores).</summary>
    public void StoreDelivered(string productId)
    {
        var data = GetIAPDataByID(productId);
        if (data == null) Log.Error("[IAPService] the store delivered " + productId + ", which is no product of the catalogue");
        else HandleProductBuying(data);
        EndBuying(data);
    }

    /// <summary>The store could not complete a purchase: the buyer's failure runs and the player is told.</summary>
    public void StoreFailed(string productId)
    {
        Log.Info("[IAPService] purchase of " + productId + " failed");
        LogBuyFailed(productId);
        EndBuying(null);
        ShowBuyFailed();
    }

    /// <summary>"IAP_fail": the product as the store names it and the route it was bought from ("reissue" without one).</summary>
    private void LogBuyFailed(string productId)
    {
        var data = GetIAPDataByID(productId);
        string product = data == null ? productId ?? "" : data.Product?.StoreProductId ?? data.ProductId_GoogleStore;
        var route = productId != null && _sceneMap.TryGetValue(productId, out var r) ? r : GEnum.IAPRoute.reissue;
        AnalyticService.Instance.LogEvent(GAnalyticKey.IAP_fail, new Dictionary<string, object>
        {
            ["product"] = product,
            ["route"] = route.ToString(),
            ["id"] = StatusUtil.CurrentClassicLevelIndex + 1,
            ["environment"] = IsProduct,
        });
    }

    private static void ShowBuyFailed()
    {
        var data = new PanelPopCommonData
        {
            TitleTextData = new TextBase.TextData { GLanguageKey = GLanguageKey.shop_buy_fail_title },
            ContentTextData = new TextBase.TextData { GLanguageKey = GLanguageKey.shop_buy_fail_text },
            BtnTopConfig = new BtnConfig
            {
                BtnType = BtnType.BtnText, BtnBgType = BtnBgType.BtnBgGreen,
                BtnTextData = new TextBase.TextData { GLanguageKey = GLanguageKey.common_ok },
            },
            BtnTopCallback = p => p.ClosePanel(),
            HaveClose = true,
        };
        UIController.TopController.PushPanel<PanelPopCommon>(UILevel.PopUI, true, data);
    }
}
