/*
 * Draws the shop's product cells and starts their purchases. The owner calls Init with a table row
 * and store record, then sets the two hooks. A tap goes through the shared Buy, which hands the
 * purchase service the cell's success and failure callbacks, and the click is logged afterwards.
 * Both callbacks raise StoreCallBack, so the owner learns that the purchase ended but not how.
 * Listeners are attached once and read mData at tap time, so a cell can be given new data without
 * wiring it again.
 */
using System.Globalization;
using Engine.Animation;
using Engine.Core;
using Engine.UI;

namespace Pellimar;

public partial class CellShopItemData : ShopManager.UIPanelIAPBaseData
{
    public Sprite? icon;
}

public partial class CellShopBundleData : ShopManager.UIPanelIAPBaseData { }

public partial class CellShopSubscribeData : ShopManager.UIPanelIAPBaseData { }

/// <summary>What every product cell shares: its record, the shop's waiting hooks and the purchase's end.</summary>
public abstract partial class CellShopBase<TData> : ViewController where TData : ShopManager.UIPanelIAPBaseData
{
    /// <summary>
    /// Null until Init has run; tap handlers check it and do nothing before then.
    /// </summary>
    public TData? mData;
    /// <summary>
    /// Raised by the item and bundle cells just before Buy. The subscription cell does not raise
    /// it, so an owner cannot count on a call here before each StoreCallBack.
    /// </summary>
    public Action? BtnClickAction;
    public Action? StoreCallBack;

    protected static int ConsumeType(ShopManager.UIPanelIAPBaseData d) => d.iapTemplateData.consumeType;

    protected void Buy()
    {
        if (mData == null) return;
        // The callbacks are virtual, so an override such as the one in CellShopSubscription is the
        // one that runs.
        IAPService.Instance.BuyProduct(mData.iapTemplateData.productId, GEnum.IAPRoute.shop, BuySuccessCallBack, BuyFailedCallBack);
    }

    /// <summary>
    /// Builds the fields of a click event. With withProduct false, the product, route and value
    /// entries are left out and three general ones remain.
    /// </summary>
    protected static Dictionary<string, object> ClickDictionary(ShopManager.UIPanelIAPBaseData d, bool withProduct)
    {
        var dic = new Dictionary<string, object>();
        if (withProduct)
        {
            dic["product"] = ShopManager.Instance.GetAnalyticStoreProduceID(d);
            dic["route"] = "Shop";
            dic["value"] = d.iapTemplateData.price;
        }
        dic["product_type"] = IAPService.ProductTypeText(d.iapTemplateData.consumeType);
        // The index is sent plus one, so index 0 is reported as 1.
        dic["id"] = StatusUtil.CurrentClassicLevelIndex + 1;
        // Falls back to the build default when there is no TestManager instance.
        dic["environment"] = TestManager.Instance?.Product ?? TestManager.ProductBuildDefault;
        return dic;
    }

    public virtual void BuySuccessCallBack(IAPData data)
    {
        StoreCallBack?.Invoke();
        Log.Info("购买成功" + data.ProductId);
    }

    public virtual void BuyFailedCallBack()
    {
        StoreCallBack?.Invoke();
        Log.Info("购买失败");
    }
}

/// <summary>A single-item product (a coin pack): the whole cell is its buy button.</summary>
public partial class CellShopItem : CellShopBase<CellShopItemData>
{
    public const string SHOP_ITEM_SHOW_CLIP_NAME = "anim_shop_item_show";

    public ClipPlayer? anim;
    public BtnBehaviour? BtnBG;
    public SceneObject? Fx_shop_coin_base;
    public ImgBase? ImgIcon;
    public TextBase? TxtTitle;
    public TextBase? TxtPrice;
    public ImgBase? ImgTiao;
    public TextBase? TxtDiscount;
    private bool _wired;

    public void Init(CellShopItemData data)
    {
        mData = data;
        anim?.Play(SHOP_ITEM_SHOW_CLIP_NAME);
        if (BtnBG != null && !_wired) { BtnBG.OnClick.AddListener(OnBtnBuyClick); _wired = true; }
        if (ImgIcon != null) ImgIcon.Sprite = data.icon;
        var row = data.iapTemplateData;
        // An empty itemNum shows 0 instead of failing on the first element.
        int count = row.itemNum.Length > 0 ? row.itemNum[0] : 0;
        TxtTitle?.RefreshTextContent(string.Format(CultureInfo.InvariantCulture, "{0}", count));
        TxtPrice?.RefreshTextContent(ShopManager.PriceText(data));
    }

    public void OnBtnBuyClick()
    {
        if (mData == null) return;
        BtnClickAction?.Invoke();
        Buy();
        // Product details go along only for consumeType 0; other values send the general fields
        // alone. Buy has already been called when this is logged.
        AnalyticService.Instance.LogEvent(GAnalyticKey.IAP_click, ClickDictionary(mData, ConsumeType(mData) == 0));
    }

    public SceneObject? GetPartical() => Fx_shop_coin_base;
    public SceneObject? GetIconCanvas() => ImgIcon?.SceneObject;
}

/// <summary>A product with several items: up to five slots with icons and counts, its name, badge and price.</summary>
public partial class CellShopBundle : CellShopBase<CellShopBundleData>
{
    public BtnBehaviour? BtnNode;
    public ImgBase? ImgMainIcon;
    public TextBase? TxtMainCount;
    public ImgBase? ImgRewardIcon_1, ImgRewardIcon_2, ImgRewardIcon_3, ImgRewardIcon_4;
    public TextBase? TxtRewardCount_1, TxtRewardCount_2, TxtRewardCount_3, TxtRewardCount_4;
    public SceneObject? MainIcon, Reward_1, Reward_2, Reward_3, Reward_4;
    public TextBase? TxtBundleName;
    public TextBase? ImgPrice;
    public ImgBase? Tips;
    public TextBase? TxtTipsShow;
    public List<ImgBase?> icons = new();
    public List<TextBase?> textBases = new();
    private bool _wired;

    public void Init(CellShopBundleData data)
    {
        mData = data;
        // Icons, counts and Frames are parallel: index 0 is the main item and 1 to 4 are the
        // rewards. A change of order in one must be made in all three.
        icons = new List<ImgBase?> { ImgMainIcon, ImgRewardIcon_1, ImgRewardIcon_2, ImgRewardIcon_3, ImgRewardIcon_4 };
        textBases = new List<TextBase?> { TxtMainCount, TxtRewardCount_1, TxtRewardCount_2, TxtRewardCount_3, TxtRewardCount_4 };
        RefreshUI();
    }

    /// <summary>
    /// Creates a new array at each read, so RefreshUI reads it once and keeps the result.
    /// </summary>
    private SceneObject?[] Frames => new[] { MainIcon, Reward_1, Reward_2, Reward_3, Reward_4 };

    public void RefreshUI()
    {
        if (mData == null) return;
        var frames = Frames;
        // Hides all slots first, so refreshing from 5 items to 3 leaves no old icon or count
        // behind.
        for (int i = 0; i < icons.Count; i++)
        {
            SetShown(frames[i], icons[i]?.SceneObject, false);
            if (textBases[i] != null) Util.SetActive(textBases[i]!.SceneObject, false);
        }
        var row = mData.iapTemplateData;
        // Bounded by IDs, counts and slots: 4 IDs with 3 counts show 3 items, and 6 of each show
        // 5.
        int n = Math.Min(Math.Min(row.itemID.Length, row.itemNum.Length), icons.Count);
        for (int i = 0; i < n; i++)
        {
            var prop = (GEnum.Prop)row.itemID[i];
            int count = row.itemNum[i];
            SetShown(frames[i], icons[i]?.SceneObject, true);
            // Coins take the picture named in the row, so each bundle can have its own; other
            // props use their common sprite.
            if (icons[i] != null)
                icons[i]!.Sprite = prop == GEnum.Prop.Coin ? ResourcesManager.Instance.LoadUISprite(row.itemIcon) : PropManager.Instance.GetPropSprite(prop, 3);
            var text = textBases[i];
            if (text == null) continue;
            Util.SetActive(text.SceneObject, true);
            // Coins show the bare number, InfinitieHeart a duration and anything else a
            // multiplier: 500 coins read "500", 3 of another prop "x3".
            text.RefreshTextContent(prop switch
            {
                GEnum.Prop.Coin => count.ToString(CultureInfo.InvariantCulture),
                GEnum.Prop.InfinitieHeart => Util.GetStandardSeconds2Str(count),
                _ => string.Format(CultureInfo.InvariantCulture, "x{0}", count),
            });
        }
        // A key that does not parse as a GLanguageKey leaves the present text in place.
        if (TxtBundleName != null && Enum.TryParse<GLanguageKey>(row.languageKey, out var nameKey)) TxtBundleName.LocalizationText(nameKey);
        ImgPrice?.RefreshTextContent(ShopManager.PriceText(mData));
        if (BtnNode != null && !_wired) { BtnNode.OnClick.AddListener(OnBtnBuyClicked); _wired = true; }
        // The table marks a row without a badge by the word null as text. The comparison is exact,
        // so any other value, even an empty one, shows the badge.
        bool tips = !string.Equals(row.tipsKey, "null", StringComparison.Ordinal);
        if (Tips != null) Util.SetActive(Tips.SceneObject, tips);
        if (tips && TxtTipsShow != null && Enum.TryParse<GLanguageKey>(row.tipsKey, out var tipsKey)) TxtTipsShow.LocalizationText(tipsKey);
    }

    private static void SetShown(SceneObject? frame, SceneObject? icon, bool shown)
    {
        if (frame != null) Util.SetActive(frame, shown);
        if (icon != null) Util.SetActive(icon, shown);
    }

    public void OnBtnBuyClicked()
    {
        if (mData == null) return;
        BtnClickAction?.Invoke();
        Buy();
        AnalyticService.Instance.LogEvent(GAnalyticKey.IAP_click, ClickDictionary(mData, true));
    }
}

/// <summary>The ad-free subscription: offered with its price, or marked subscribed.</summary>
public partial class CellShopSubscription : CellShopBase<CellShopSubscribeData>
{
    public BtnBehaviour? BtnNode;
    public ImgBase? BtnBuy;
    public TextBase? TxtPrice, TxtPackName, TxtSubscribe, TxtGoodsDes, CancelDes, For7DaysDes;
    private bool _wired;

    public void Init(CellShopSubscribeData data)
    {
        mData = data;
        RefreshUI();
        if (BtnNode != null && !_wired) { BtnNode.OnClick.AddListener(OnBtnBuyClicked); _wired = true; }
    }

    /// <summary>
    /// Redraws wholly from StatusUtil.Subscription, so it can be called at any time: by Init, after
    /// a purchase, or by the shop when the subscription event arrives. Before Init the price is
    /// left alone.
    /// </summary>
    public void RefreshUI()
    {
        bool subscribed = StatusUtil.Subscription;
        if (BtnBuy != null) Util.SetActive(BtnBuy.SceneObject, !subscribed);
        if (TxtPackName != null) Util.SetActive(TxtPackName.SceneObject, !subscribed);
        if (TxtSubscribe != null) Util.SetActive(TxtSubscribe.SceneObject, subscribed);
        TxtPackName?.LocalizationText(GLanguageKey.ads_title);
        TxtGoodsDes?.LocalizationText(GLanguageKey.ads_rv_text_all);
        CancelDes?.LocalizationText(GLanguageKey.ads_auto_text);
        For7DaysDes?.LocalizationText(GLanguageKey.ads_day_text);
        // The two lines under the name read as one block.
        ShrinkText.ShareFittedSize(TxtGoodsDes, For7DaysDes);
        TxtSubscribe?.LocalizationText(GLanguageKey.ads_auto_subscribed);
        if (mData != null) TxtPrice?.RefreshTextContent(ShopManager.PriceText(mData));
    }

    public void OnBtnBuyClicked()
    {
        // Subscribing hides BtnBuy, but the listener sits on BtnNode, which stays active; this
        // check makes taps on a subscribed cell do nothing.
        if (mData == null || StatusUtil.Subscription) return;
        Buy();
        AnalyticService.Instance.LogIAP_Click(GEnum.IAPRoute.shop, ShopManager.Instance.GetAnalyticStoreProduceID(mData),
            mData.iapTemplateData.price, "subscribe");
    }

    /// <summary>
    /// The base call comes first, so the owner's hook has run before the cell redraws itself.
    /// </summary>
    public override void BuySuccessCallBack(IAPData data)
    {
        base.BuySuccessCallBack(data);
        RefreshUI();
    }
}
