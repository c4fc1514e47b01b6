using Engine.Core;

namespace Pellimar;

/// <summary>
/// Opens the shop and the remove-ads offer and keeps whether each is showing: a delivered product
/// is granted at once only while one of them is open.
/// </summary>
public partial class ShopManager : QuonSingleton<ShopManager>
{
    public const string ShopPanelName = "PanelPopShop";

    /// <summary>The data of one product cell: its table row and the store's record.</summary>
    public partial class UIPanelIAPBaseData
    {
        public IapTemplate iapTemplateData = new();
        public StoreProduct? iapProductData;
    }

    private bool _isShow;
    private bool _isShowSubscribe;
    // The queued offer entry, so that it leaving the queue unshown clears the flag.
    private PopPanelData? _queuedSubscribe;

    public bool IsShow => _isShow;
    public bool IsShowSubscribe => _isShowSubscribe;

    /// <summary>Older name of <see cref="IsShow"/>, read by the top bar's tests.</summary>
    public bool IsShopOpen => _isShow;

    /// <summary>Opens the shop at once, past the popup queue, unless it is already open.</summary>
    public void JumpToShop()
    {
        if (_isShow) return;
        _isShow = true;
        PopManager.AppendOrJumpUI<PanelPopShop>(new PopPanelData(UILevel.PopUI, true), enqueue: false);
        // A build without the shop screen must not stay marked as showing it.
        if (UIKit.GetPanel(ShopPanelName) == null) _isShow = false;
    }

    /// <summary>The player asked for the remove-ads offer (settings).</summary>
    public void JumpToSubscribe()
    {
        if (_isShowSubscribe) return;
        _isShowSubscribe = true;
        var data = new PanelPopRemoveADsData { route = GEnum.IAPRoute.home_icon_click };
        PopManager.AppendOrJumpUI<PanelPopRemoveADs>(new PopPanelData(UILevel.PopUI, true, data), enqueue: false);
        if (UIKit.GetPanel(PanelPopRemoveADs.NAME) == null) _isShowSubscribe = false;
    }

    /// <summary>After a completed level: queues the offer at its levels. The caller starts the queue.</summary>
    public void CheckSubscribePop()
    {
        if (!SubscribePopDue(StatusUtil.CurrentClassicLevelIndex, StatusUtil.Subscription) || _isShowSubscribe) return;
        _isShowSubscribe = true;
        var entry = new PopPanelData(UILevel.PopUI, true, new PanelPopRemoveADsData { route = GEnum.IAPRoute.home_autopop });
        entry.OnDiscarded = () => OnSubscribeEntryDiscarded(entry);
        entry.OnShown = () => { if (_queuedSubscribe == entry) _queuedSubscribe = null; };
        _queuedSubscribe = entry;
        PopManager.AppendUI<PanelPopRemoveADs>(entry);
    }

    // A queued offer that is dropped before it shows never closes, so it clears the flag here.
    private void OnSubscribeEntryDiscarded(PopPanelData entry)
    {
        if (_queuedSubscribe != entry) return;
        _queuedSubscribe = null;
        _isShowSubscribe = false;
    }

    public void CloseShop()
    {
        _isShow = false;
        GameManager.Instance.QuitShop();
        PropManager.Instance.BtnHeart?.SetInteractable(true);
    }

    public void CloseSubscribe()
    {
        _isShowSubscribe = false;
        _queuedSubscribe = null;
        GameManager.Instance.QuitShop();
    }

    /// <summary>The product id the shop's events carry: the store's own id when known, else the Google Play id.</summary>
    public string GetAnalyticStoreProduceID(UIPanelIAPBaseData data) =>
        data.iapProductData?.StoreProductId ?? data.iapTemplateData.androidProductId;

    public string GetAnalyticStoreProduceIDBy(UIPanelIAPBaseData data) => GetAnalyticStoreProduceID(data);

    public void GrantProp() { }

    /// <summary>A cell's price: the store's localised text once it knows the product, else "$" and the table price.</summary>
    public static string PriceText(UIPanelIAPBaseData data)
    {
        if (IAPService.Instance.IsStoreReady && data.iapProductData != null) return data.iapProductData.LocalizedPriceString ?? "";
        return IAPService.TablePriceText(data.iapTemplateData.price);
    }
}
