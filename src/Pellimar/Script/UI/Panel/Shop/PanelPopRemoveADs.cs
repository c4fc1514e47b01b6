/*
 * Offers the monthly ad-free subscription, or shows its confirmation if the player already has it.
 * OnInit attaches the buttons, then OnOpen stores the route and InitUI hides the banner and draws
 * one of the two states through RefreshUI. RefreshUI also loads the product that OnClickBuy later
 * reads, so it has to run before a purchase. PurchaseSuccess turns an open offer into the
 * confirmation. Closing restores the prop camera, while the banner returns through a timer started
 * on destruction.
 */
using Engine.Animation;
using Engine.Core;
using Engine.UI;

namespace Pellimar;

public partial class PanelPopRemoveADsData : UIPanelData
{
    /// <summary>
    /// Travels with the show log, the purchase and the click log, so an opener that sets no route
    /// is counted as home_autopop.
    /// </summary>
    public GEnum.IAPRoute route = GEnum.IAPRoute.home_autopop;
}

/// <summary>
/// The monthly ad-free subscription offer; once the player is subscribed it confirms it. The banner
/// is hidden while it is on screen and comes back shortly after it is gone.
/// </summary>
public partial class PanelPopRemoveADs : UIPanel
{
    public const string GET_ANI_CLIP_NAME = "Ani_RemoveADs_Get";
    public const string Ani_RemoveADs_Shop_Get = "Ani_RemoveADs_Shop_Get";
    public const string NAME = "PanelPopRemoveADs";
    public const float BannerBackDelay = 0.1f;

    /// <summary>
    /// Set by the first PurchaseSuccess and not reset in this class, so the change to the
    /// confirmation runs once per panel instance.
    /// </summary>
    private bool _isFinishingOpen;
    private CellShopSubscribeData _shopSubscribeData = new();
    private PanelPopRemoveADsData? _data;

    public ImgBase? ImgCircleTitle, ImgCenterContent;
    public SceneObject? NoSthContentRoot;
    public TextBase? TxtGoodsDes, TxtCancelDes, TxtDoneDes, TextSubscribeDays;
    public BtnCommon? BtnBuy, BtnOK;
    public BtnBehaviour? BtnClose;
    public SceneObject? BtnsHodler;
    public BtnBehaviour? BtnPrivacy, BtnTerms;
    public TextBase? TxtPrivacy, TxtTerms;
    public PanelBase? PanelBase;

    public PanelPopRemoveADsData mData => _data ??= new PanelPopRemoveADsData();
    public PanelPopRemoveADsData Data => mData;
    public CellShopSubscribeData ShopSubscribeData => _shopSubscribeData;
    public bool IsFinishingOpen => _isFinishingOpen;

    protected override void OnInit(IUIData? data)
    {
        RegisterEvent();
        InitBtns();
        // Decided from the subscription state at init. A subscription that arrives later goes
        // through PurchaseSuccess, which plays a different clip.
        if (StatusUtil.Subscription) ShowAnimationName = Ani_RemoveADs_Shop_Get;
    }

    private void RegisterEvent()
    {
        BtnBuy?.OnClick.AddListener(OnClickBuy);
        BtnClose?.OnClick.AddListener(OnClickNext);
        BtnOK?.OnClick.AddListener(OnClickOK);
    }

    /// <summary>
    /// Clears every listener on these buttons, including any added from elsewhere. It needs the
    /// button fields still set: after ClearUIComponents it would find nulls and remove nothing.
    /// </summary>
    private void UnRegisterEvent()
    {
        BtnBuy?.OnClick.RemoveAllListeners();
        BtnClose?.OnClick.RemoveAllListeners();
        BtnOK?.OnClick.RemoveAllListeners();
        BtnPrivacy?.OnClick.RemoveAllListeners();
        BtnTerms?.OnClick.RemoveAllListeners();
    }

    /// <summary>
    /// Adds listeners without a guard, so it must run once per panel; after a second call, one tap
    /// would open the page twice.
    /// </summary>
    public void InitBtns()
    {
        if (BtnPrivacy != null) { Util.SetActive(BtnPrivacy.SceneObject, true); BtnPrivacy.OnClick.AddListener(OnClickPrivacy); }
        if (BtnTerms != null) { Util.SetActive(BtnTerms.SceneObject, true); BtnTerms.OnClick.AddListener(OnClickTerms); }
        TxtPrivacy?.LocalizationText(GLanguageKey.shop_privacy);
        TxtTerms?.LocalizationText(GLanguageKey.shop_terms);
        // Comes after both texts are set, because the size that fits depends on the wording.
        ShrinkText.ShareFittedSize(TxtPrivacy, TxtTerms);
    }

    protected override void OnOpen(IUIData? data)
    {
        // Null or data of another type becomes a fresh object with the default route, so the later
        // code can read mData without a check.
        _data = data as PanelPopRemoveADsData ?? new PanelPopRemoveADsData();
        mUIData = _data;
        InitUI();
        GameManager.Instance.OnShop();
        // Paired with TryRecover in OnClose.
        Prop3DCamera.Instance?.CloseImmediate();
    }

    protected override void InitUI()
    {
        BtnOK?.TextTitle?.LocalizationText(GLanguageKey.common_ok);
        TxtDoneDes?.LocalizationText(GLanguageKey.ads_text_new);
        TxtGoodsDes?.LocalizationText(GLanguageKey.ads_rv_text_all);
        TxtCancelDes?.LocalizationText(GLanguageKey.ads_auto_text);
        TextSubscribeDays?.LocalizationText(GLanguageKey.ads_day_text);
        // The matching ShowBanner is in OnBeforeDestroy, not in OnClose.
        AdManager.Instance.HideBanner();
        RefreshUI();
    }

    public void RefreshUI()
    {
        // Starts from an empty record on each refresh. In the subscribed state it stays that way,
        // and the buy button that would read it is hidden.
        _shopSubscribeData = new CellShopSubscribeData();
        if (StatusUtil.Subscription)
        {
            SetTitle(ShopArt.RewardTitle);
            Show(false, BtnBuy?.SceneObject, BtnClose?.SceneObject, NoSthContentRoot, TxtCancelDes?.SceneObject, BtnsHodler);
            Show(true, BtnOK?.SceneObject, TxtDoneDes?.SceneObject);
            return;
        }
        SetTitle(ShopArt.RemoveAdTitle);
        Show(true, BtnsHodler, NoSthContentRoot, TxtCancelDes?.SceneObject, BtnBuy?.SceneObject, BtnClose?.SceneObject);
        Show(false, TxtDoneDes?.SceneObject, BtnOK?.SceneObject);
        var row = IAPService.FirstRowByName(nameof(GEnum.IAP.Monthly_Subscribe_No_Ad));
        // Without a matching row the new record keeps its initial iapTemplateData. Row and product
        // must be filled before the price text and the log below, since both read this record.
        if (row != null) _shopSubscribeData.iapTemplateData = row;
        _shopSubscribeData.iapProductData = IAPService.Instance.GetIAPDataByType(GEnum.IAP.Monthly_Subscribe_No_Ad)?.Product;
        BtnBuy?.TextTitle?.RefreshTextContent(ShopManager.PriceText(_shopSubscribeData));
        AnalyticService.Instance.LogIAP_Show(mData.route, ShopManager.Instance.GetAnalyticStoreProduceID(_shopSubscribeData));
    }

    private void SetTitle(string sprite)
    {
        if (ImgCircleTitle != null) ImgCircleTitle.Sprite = ResourcesManager.Instance.LoadUISprite(sprite);
    }

    /// <summary>
    /// Skips null entries, so callers can list parts that may not be bound.
    /// </summary>
    private static void Show(bool shown, params SceneObject?[] objects)
    {
        foreach (var o in objects) if (o != null) Util.SetActive(o, shown);
    }

    public void OnClickBuy()
    {
        // Uses the row loaded by the last RefreshUI. No result callbacks are passed; the change to
        // the confirmation is left to PurchaseSuccess, which this class does not call itself.
        var row = _shopSubscribeData.iapTemplateData;
        IAPService.Instance.BuyProduct(row.productId, mData.route);
        AnalyticService.Instance.LogIAP_Click(mData.route, ShopManager.Instance.GetAnalyticStoreProduceID(_shopSubscribeData), row.price, "subscribe");
    }

    public void OnClickOK() => PopSelf();
    public void OnClickNext() => PopSelf();

    /// <summary>
    /// Shared by OK, close and the escape key. Under a controller the panel is popped through it;
    /// without one it closes itself.
    /// </summary>
    private void PopSelf()
    {
        if (Controller != null) Controller.PopPanel(true);
        else CloseSelf();
    }

    public void OnClickPrivacy() => Util.OpenURL(GameConfig.URL_Privacy);
    public void OnClickTerms() => Util.OpenURL(GameConfig.URL_Terms);

    public override void OnBtnEscapeClick()
    {
        // Only the visible way out closes it: OK once subscribed, the close button otherwise.
        PopSelf();
    }

    public override BackKeyAnswer BackKey => BackKeyAnswer.Takes;

    /// <summary>The subscription arrived while the offer is open: it turns into the confirmation, once.</summary>
    public void PurchaseSuccess()
    {
        // A repeated notice must not restart the clip or schedule a second swap.
        if (_isFinishingOpen) return;
        _isFinishingOpen = true;
        PanelAni?.Play(GET_ANI_CLIP_NAME);
        SetTitle(ShopArt.RewardTitle);
        // Hidden at once rather than after the clip, so the player cannot tap buy again while it
        // plays.
        Show(false, BtnBuy?.SceneObject);
        Show(true, BtnOK?.SceneObject);
        // Without an animation player the length is 0, so the swap below is scheduled with no
        // delay.
        float length = PanelAni?.GetLength(GET_ANI_CLIP_NAME) ?? 0f;
        // The offer's content stays up while the clip plays and gives way to the done text at its
        // end: a clip of 1.5 seconds swaps after 1.5 seconds. Unscaled time keeps this independent
        // of the game's time scale.
        World.Scheduler.After(length, () =>
        {
            Show(false, NoSthContentRoot, BtnsHodler, TxtCancelDes?.SceneObject);
            Show(true, TxtDoneDes?.SceneObject);
        }, SceneObject, unscaled: true);
    }

    protected override void OnClose()
    {
        Prop3DCamera.Instance?.TryRecover();
        ShopManager.Instance.CloseSubscribe();
    }

    protected override void OnBeforeDestroy()
    {
        UnRegisterEvent();
        base.OnBeforeDestroy();
        var world = World;
        // PurchaseSuccess passes its SceneObject here, but this call passes null: the callback has
        // to run after the panel's object is gone, and it touches nothing of the panel.
        world.Scheduler.After(BannerBackDelay, () => AdManager.Instance.ShowBanner(), null, unscaled: true);
    }

    public void OnDealLocationData() { }

    protected override void ClearUIComponents()
    {
        ImgCircleTitle = null; ImgCenterContent = null; NoSthContentRoot = null; TxtGoodsDes = null; TxtCancelDes = null;
        TxtDoneDes = null; TextSubscribeDays = null; BtnBuy = null; BtnOK = null; BtnClose = null; BtnsHodler = null;
        BtnPrivacy = null; BtnTerms = null; TxtPrivacy = null; TxtTerms = null; PanelBase = null;
    }
}
