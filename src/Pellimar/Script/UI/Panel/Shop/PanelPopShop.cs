/*
 * Builds the shop list from the product table and keeps it in step with the subscription state.
 * OnOpen wires the buttons, registers for the subscription event, orders the rows and has
 * BuildList replace the old cells with new ones. It then calls the event handler by hand to apply
 * the present state to the finished list. The cells do the buying themselves and get the panel's
 * ShowLoading and HideLoading as hooks. Closing unregisters the event, and the next opening
 * registers again.
 */
using Engine.Assets;
using Engine.Core;
using Engine.UI;

namespace Pellimar;

public partial class PanelPopShopData : UIPanelData { }

/// <summary>
/// The shop: the products of the table in their shop order, as the subscription cell on top, the
/// bundles, the block of coin packs and the privacy and terms links.
/// </summary>
public partial class PanelPopShop : UIPanel
{
    public const string CellSubscription = "cellshopsubscription", CellItem = "cellshopitem", CellBundle = "cellshopbundle";
    public const float SubscribedInset = 170f;

    public ScrollRect? ScrollView;
    public RectTransform? RTLayoutContent;
    public RectTransform? CoinContent;
    public RectTransform? BottomContent;
    public BtnBehaviour? BtnPrivacy, BtnTerms, BtnClose;
    public TextBase? TxtPrivacy, TxtTerms;
    public PanelBase? PanelBase;
    public PanelPopBase? PanelPopBase;
    public TextBase? TextTitle;
    public ImgBase? ImgBannerRoom;

    private PanelPopShopData? _data;
    /// <summary>
    /// Collects the sorting entries of the coin cells. OnOpen starts a new list, as entries from an
    /// earlier opening would point to destroyed cells.
    /// </summary>
    private List<SortingOrderObjectSettingData> _dynamicSortings = new();
    private List<IapTemplate> _orderIapList = new();
    /// <summary>
    /// Two flags because the lifetimes differ: button listeners stay attached between openings,
    /// while the event registration ends at each close.
    /// </summary>
    private bool _listening, _wired;

    public IReadOnlyList<IapTemplate> OrderIapList => _orderIapList;

    /// <summary>The shop's rows in display order: by sort, ties in table order, rows with sort -1 left out.</summary>
    public static List<IapTemplate> OrderRows(IEnumerable<IapTemplate> rows) =>
        rows.OrderBy(r => r.sort).Where(r => r.sort != -1).ToList();

    protected override void OnOpen(IUIData? data)
    {
        _data = data as PanelPopShopData ?? new PanelPopShopData();
        _dynamicSortings = new List<SortingOrderObjectSettingData>();
        Prop3DCamera.Instance?.CloseImmediate();

        if (!_wired)
        {
            BtnClose?.OnClick.AddListener(OnClickBtnClose);
            BtnPrivacy?.OnClick.AddListener(OnClickPrivacy);
            BtnTerms?.OnClick.AddListener(OnClickTerms);
            _wired = true;
        }
        if (!_listening) { EventBus.Register<GEvent_IAP_Subscription>(GEvent_IAP_SubscriptionLis); _listening = true; }

        GameManager.Instance.OnShop();
        PropManager.Instance.BtnHeart?.SetInteractable(false);
        TextTitle?.LocalizationText(GLanguageKey.shop_title);

        // Sort values 3, -1, 1, 1 come out as 1, 1, 3: the -1 row is dropped, and the two equal
        // rows keep their table order because OrderBy is stable.
        _orderIapList = OrderRows(TemplateService.Instance.GetIapTemplate().Values);
        BuildList();
        TxtPrivacy?.LocalizationText(GLanguageKey.shop_privacy);
        TxtTerms?.LocalizationText(GLanguageKey.shop_terms);
        ShrinkText.ShareFittedSize(TxtPrivacy, TxtTerms);
        // Applies the current state without waiting for an event. It must follow BuildList,
        // because it refreshes the subscription cells created there; the argument is not read.
        GEvent_IAP_SubscriptionLis(null);
        AnalyticService.Instance.LogIAP_Show(GEnum.IAPRoute.shop, "null");
    }

    private void BuildList()
    {
        // Both containers are required; BottomContent may be missing and is then skipped.
        if (RTLayoutContent == null || CoinContent == null) return;
        var registry = AssetRegistry.Of(World);
        // Cells of an earlier opening go: the list is built afresh each time.
        for (int i = RTLayoutContent.ChildCount - 1; i >= 0; i--)
        {
            var child = RTLayoutContent.GetChild(i).SceneObject;
            // The coin block and the bottom block are permanent children that are reused, so they
            // are spared. Walking backwards keeps the remaining indexes valid if a child leaves
            // the list.
            if (child != CoinContent.SceneObject && child != BottomContent?.SceneObject) child.Destroy();
        }
        for (int i = CoinContent.ChildCount - 1; i >= 0; i--) CoinContent.GetChild(i).SceneObject.Destroy();

        // A consumeType of 2 selects the subscription cell, whatever items the row holds.
        foreach (var row in _orderIapList.Where(r => r.consumeType == 2))
        {
            var cell = registry.Instantiate(CellSubscription, RTLayoutContent.SceneObject)?.GetComponent<CellShopSubscription>();
            if (cell == null) continue;
            cell.Init(new CellShopSubscribeData { iapTemplateData = row, iapProductData = StoreRecord(row) });
            cell.BtnClickAction = ShowLoading;
            cell.StoreCallBack = HideLoading;
            // Each cell goes to the front, so rows A and B would be displayed as B, A.
            cell.Transform.SetAsFirstSibling();
        }

        int coins = 0;
        // Rows with one item or none go into the coin block, except those already handled as
        // subscriptions.
        foreach (var row in _orderIapList.Where(r => r.itemID.Length <= 1 && r.consumeType != 2))
        {
            var cell = registry.Instantiate(CellItem, CoinContent.SceneObject)?.GetComponent<CellShopItem>();
            if (cell == null) continue;
            cell.Init(new CellShopItemData { iapTemplateData = row, iapProductData = StoreRecord(row), icon = GetCoinIcon(row) });
            cell.BtnClickAction = ShowLoading;
            cell.StoreCallBack = HideLoading;
            SetSortingLayer(cell);
            coins++;
        }
        // Counts cells really created, not rows, so the block is also hidden when no cell could be
        // instantiated.
        Util.SetActive(CoinContent.SceneObject, coins > 0);

        // More than one item makes a row a bundle; consumeType is not looked at here.
        foreach (var row in _orderIapList.Where(r => r.itemID.Length > 1))
        {
            var cell = registry.Instantiate(CellBundle, RTLayoutContent.SceneObject)?.GetComponent<CellShopBundle>();
            if (cell == null) continue;
            cell.Init(new CellShopBundleData { iapTemplateData = row, iapProductData = StoreRecord(row) });
            cell.BtnClickAction = ShowLoading;
            cell.StoreCallBack = HideLoading;
        }

        // New cells are appended behind the permanent blocks, so these are moved back to the end.
        // The result is subscription, bundles, coins, bottom links.
        CoinContent.SetAsLastSibling();
        BottomContent?.SetAsLastSibling();
        // The inner block is laid out first, because the outer layout needs its final size.
        LayoutRebuilder.ForceRebuildLayoutImmediate(CoinContent);
        LayoutRebuilder.ForceRebuildLayoutImmediate(RTLayoutContent);
    }

    /// <summary>
    /// Gives null if the store has no record of the product; the cell is still built from its table
    /// row.
    /// </summary>
    private static StoreProduct? StoreRecord(IapTemplate row) => IAPService.Instance.GetIAPDataByID(row.productId)?.Product;

    public Sprite? GetCoinIcon(IapTemplate row) => ResourcesManager.Instance.LoadUISprite(row.itemIcon);

    /// <summary>
    /// Adds two entries per coin cell, the particles at order 1 and the icon canvas at 2, so the
    /// icon lies above its effect. The whole array is handed over again each time: after 3 cells it
    /// holds 6 entries.
    /// </summary>
    public void SetSortingLayer(CellShopItem cell)
    {
        _dynamicSortings.Add(new SortingOrderObjectSettingData { Object = cell.GetPartical(), RendererType = RendererType.Partical, SortingOrder = 1 });
        _dynamicSortings.Add(new SortingOrderObjectSettingData { Object = cell.GetIconCanvas(), RendererType = RendererType.Canvas, SortingOrder = 2 });
        SortingOrderObjectSettingDataArray = _dynamicSortings.ToArray();
        base.SetSortingLayer();
    }

    /// <summary>Subscribed players have no banner: the list reaches down into its room.</summary>
    public void GEvent_IAP_SubscriptionLis(GEvent_IAP_Subscription? _)
    {
        var rt = ScrollView?.RectTransform;
        if (rt != null) rt.Bottom(StatusUtil.Subscription ? SubscribedInset : 0);
        if (ImgBannerRoom != null) Util.SetActive(ImgBannerRoom.SceneObject, !IAPService.Instance.RemovedAD);
        if (RTLayoutContent == null) return;
        // Searches the live children rather than a stored list, so there are no references to keep
        // up to date when cells are rebuilt.
        foreach (var cell in RTLayoutContent.SceneObject.GetComponentsInChildren<CellShopSubscription>()) cell.RefreshUI();
    }

    // Purchases are one at a time and end through the cells' callbacks; the list needs no waiting state.
    public void ShowLoading() { }
    public void HideLoading() { }

    public void OnClickBtnClose()
    {
        if (Controller != null) Controller.PopPanel(true);
        else CloseSelf();
    }

    public void OnClickPrivacy() => Util.OpenURL(GameConfig.URL_Privacy);
    public void OnClickTerms() => Util.OpenURL(GameConfig.URL_Terms);

    public override void OnBtnEscapeClick() => OnClickBtnClose();

    protected override void OnClose()
    {
        Prop3DCamera.Instance?.TryRecover();
        ShopManager.Instance.CloseShop();
        StopListening();
    }

    /// <summary>
    /// Called from both OnClose and OnBeforeDestroy, so a panel destroyed without closing is
    /// unregistered too. The flag turns the second call into a no-op.
    /// </summary>
    private void StopListening()
    {
        if (!_listening) return;
        EventBus.UnRegister<GEvent_IAP_Subscription>(GEvent_IAP_SubscriptionLis);
        _listening = false;
    }

    protected override void OnBeforeDestroy()
    {
        StopListening();
        base.OnBeforeDestroy();
    }

    protected override void ClearUIComponents()
    {
        ScrollView = null; RTLayoutContent = null; CoinContent = null; BottomContent = null;
        BtnPrivacy = null; BtnTerms = null; BtnClose = null; TxtPrivacy = null; TxtTerms = null;
        PanelBase = null; PanelPopBase = null; TextTitle = null; ImgBannerRoom = null;
        _data = null;
    }
}
