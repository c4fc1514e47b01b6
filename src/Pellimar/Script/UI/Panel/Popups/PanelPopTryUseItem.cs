/*
 * Sells a booster for coins or for a rewarded video and reports the purchase to the opener through
 * a callback. On opening, InitEvent looks up the booster's table row and stores its texts, icon
 * and video placement, and InitUI then displays them and sets the price. Both purchase handlers
 * share one flag, so an opening yields at most one purchase. Each closes the popup before invoking
 * the callback with the count and the way of payment. The 3D prop camera is closed on opening and
 * asked to recover on closing.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;

namespace Pellimar;

/// <summary>The buy-booster popup's record: the booster offered and what a purchase hands back (count, way).</summary>
public partial class PanelPopTryUseItemData : UIPanelData
{
    /// <summary>
    /// None has no table row: the popup then opens with empty texts and price 0, and the coin
    /// button buys nothing.
    /// </summary>
    public GEnum.Prop PropType = GEnum.Prop.None;
    /// <summary>
    /// Receives the count and then the way: (3, 1) after a coin purchase, (1, 2) after a video.
    /// </summary>
    public Action<int, int>? BuyCallBack;
}

/// <summary>
/// Opens from a booster button that holds none: three of the booster for coins, or one for a
/// rewarded video. Without enough coins the shop opens instead.
/// </summary>
public partial class PanelPopTryUseItem : UIPanel
{
    public const int useCoinBuyCnt = 3;
    public const int useRvBuyCnt = 1;
    /// <summary>
    /// Values for the callback's second argument; they are separate from the row's CoinWay, which
    /// goes to the coin spend.
    /// </summary>
    public const int CoinWay = 1, VideoWay = 2;

    /// <summary>One row of the booster table.</summary>
    public readonly record struct BoosterRow(GLanguageKey Title, GLanguageKey Des, string Icon, RewardedVideoType Placement, GEnum.CostCoinWay CoinWay, int Price);

    /// <summary>
    /// Each price covers the whole pack of useCoinBuyCnt, not one piece: 1200 coins buy three of
    /// Switch.
    /// </summary>
    private static readonly Dictionary<GEnum.Prop, BoosterRow> Rows = new()
    {
        [GEnum.Prop.Refresh] = new(GLanguageKey.game_refresh_title, GLanguageKey.game_refresh_des, "img_tool_change", RewardedVideoType.Refresh, GEnum.CostCoinWay.BuyRefresh, 400),
        [GEnum.Prop.Switch] = new(GLanguageKey.game_swap_title, GLanguageKey.game_swap_des, "img_tool_hand", RewardedVideoType.Switch, GEnum.CostCoinWay.BuySwitch, 1200),
        [GEnum.Prop.Hammer] = new(GLanguageKey.game_hammer_title, GLanguageKey.game_hammer_des, "img_tool_hammer", RewardedVideoType.Hammer, GEnum.CostCoinWay.BuyHammer, 800),
    };

    public static bool TryGetRow(GEnum.Prop prop, out BoosterRow row) => Rows.TryGetValue(prop, out row);

    private PanelPopTryUseItemData _data = new();
    /// <summary>
    /// Set in InitUI and used for the label, the affordability check and the charge, so the player
    /// pays the amount shown.
    /// </summary>
    private int _price;
    private RewardedVideoType _rvType;
    private string _title = "", _des = "";
    private Sprite? _icon;
    /// <summary>
    /// Shared by the coin and video handlers, so a video that pays out after a coin purchase hands
    /// over nothing more.
    /// </summary>
    private bool _bought;

    public PanelPopBase? PanelPopBase;
    public ImgBase? ImgItemIcon;
    public TextBase? TextItemInfo;
    public BtnCommon? BtnRV, BtnCoin;
    public SceneObject? Efx;

    public int Price => _price;
    public PanelPopTryUseItemData Data => _data;

    protected override void OnOpen(IUIData? data)
    {
        _data = data as PanelPopTryUseItemData ?? new PanelPopTryUseItemData();
        mUIData = _data;
        _bought = false;
        Prop3DCamera.Instance?.CloseImmediate();
        // Must run before InitUI, which displays the title, description and icon that this call
        // stores.
        InitEvent();
        InitUI();
    }

    private void InitEvent()
    {
        if (Rows.TryGetValue(_data.PropType, out var row))
        {
            _title = FlowPanelKit.LanguageText(row.Title);
            _des = FlowPanelKit.LanguageText(row.Des);
            _icon = PopupArt.BoosterSprite(_data.PropType, row.Icon);
            _rvType = row.Placement;
        }
        else
        {
            // Clears what an earlier opening stored, so a booster without a row does not show the
            // previous one's texts or icon.
            _title = _des = "";
            _icon = null;
            _rvType = RewardedVideoType.None;
        }
        if (PanelPopBase?.BtnClose is { } close) { close.OnClick.RemoveListener(OnBtnCloseClick); close.OnClick.AddListener(OnBtnCloseClick); }
        if (BtnCoin != null) { BtnCoin.OnClick.RemoveListener(OnBtnCoinBuyClick); BtnCoin.OnClick.AddListener(OnBtnCoinBuyClick); }
        // Takes the placement by value of the field at this point, so _rvType has to be assigned
        // above first.
        BtnRV?.AddRewardedVideoListener(_rvType, OnBtnRVBuyClick, null, null, false);
        AnalyticService.Instance.LogEvent("Ad_rewarded_session_show", new Dictionary<string, object> { ["placement"] = GAnalyticKey.RewardedShowLog(_rvType) });
    }

    protected override void InitUI()
    {
        PanelPopBase?.TextTitle?.RefreshTextContent(_title.ToUpperInvariant());
        if (ImgItemIcon != null) ImgItemIcon.Sprite = _icon;
        TextItemInfo?.RefreshTextContent(_des);
        _price = Rows.TryGetValue(_data.PropType, out var row) ? row.Price : 0;
        BtnCoin?.TextCorCoin?.LocalizationText(_price.ToString(CultureInfo.InvariantCulture));
        BtnCoin?.TextTitle?.LocalizationText(GLanguageKey.prop_free, useCoinBuyCnt);
        BtnRV?.TextTitle?.LocalizationText(GLanguageKey.prop_free, useRvBuyCnt);
        if (Efx != null) Util.SetActive(Efx, true);
    }

    private void OnBtnCloseClick()
    {
        if (Efx != null) Util.SetActive(Efx, false);
        PopSelf(true);
    }

    /// <summary>Three for coins; too few coins open the shop and spend nothing. The spend logs its own "coins_used".</summary>
    public void OnBtnCoinBuyClick()
    {
        if (_bought) return;
        // Returns before _bought is set, so the player can press again after getting coins. With
        // 300 coins and a price of 400 the shop opens and nothing is charged.
        if (StatusUtil.Coin < _price)
        {
            ShopManager.Instance.JumpToShop();
            ToastManager.Instance.ShowToast(GLanguageKey.toast_no_coin);
            return;
        }
        // A booster without a row has price 0 and so passes the coin check; this stops it before
        // anything is marked as bought.
        if (!Rows.TryGetValue(_data.PropType, out var row)) return;
        _bought = true;
        // A negative amount is the charge: Hammer adds -800 coins, and the row's CoinWay goes
        // along as the way of spending.
        PropManager.Instance.AddProp(GEnum.Prop.Coin, -_price, false, null, true, false, false, true, (int)row.CoinWay);
        if (Efx != null) Util.SetActive(Efx, false);
        PopSelf(true);
        // Only coins are handled here; the booster count goes to the callback, after the popup has
        // been told to close.
        _data.BuyCallBack?.Invoke(useCoinBuyCnt, CoinWay);
    }

    /// <summary>One for a video, only on the ad's paid-out flag.</summary>
    public void OnBtnRVBuyClick(bool reward)
    {
        // An unpaid video changes nothing, so the popup stays open and both ways to buy remain
        // usable.
        if (!reward || _bought) return;
        _bought = true;
        if (Efx != null) Util.SetActive(Efx, false);
        PopSelf(true);
        _data.BuyCallBack?.Invoke(useRvBuyCnt, VideoWay);
    }

    private void PopSelf(bool animation)
    {
        // The video result can arrive when the panel is already gone; closing is skipped then,
        // while the caller still invokes the callback.
        if (IsDestroyed) return;
        var controller = Controller;
        // Pops the stack just when this panel is on top, so a panel opened above it is not closed
        // by mistake.
        if (controller != null && controller.TopPanel == this) controller.PopPanel(animation);
        else CloseSelf();
    }

    protected override void OnClose() => Prop3DCamera.Instance?.TryRecover();

    protected override void ClearUIComponents()
    {
        PanelPopBase = null; ImgItemIcon = null; TextItemInfo = null; BtnRV = null; BtnCoin = null; Efx = null;
    }

    internal static void BuildTemplate(PanelPopTryUseItem p)
    {
        p.ShowAnimationType = AnimationType.PanelPopUp;
        p.HideAnimationType = AnimationType.PanelPopUp;
        PopupTemplates.Dim(p);
        var frame = PopupTemplates.Frame(p, new Vector2(940, 1300), true, out var header, 0);
        p.PanelPopBase = header;
        var f = frame.SceneObject;
        p.Efx = PopupTemplates.Icon(f, "Efx", new Vector2(0, 350), new Vector2(460, 460), PopupArt.Glow).SceneObject;
        // The hammer is a starting picture; InitUI replaces it with the current booster's icon.
        p.ImgItemIcon = PopupTemplates.Icon(f, "ImgItemIcon", new Vector2(0, 350), new Vector2(260, 260), PopupArt.ToolHammer);
        p.TextItemInfo = PopupTemplates.Label(f, "TextItemInfo", new Vector2(0, 115), new Vector2(820, 170), FontType.TextSmall, ColorType.Text_bule);
        p.BtnCoin = PopupTemplates.Button(f, "BtnCoin", new Vector2(0, -150), BtnType.BtnWithCoinCorner, BtnBgType.BtnBgGreen, 0.95f);
        p.BtnRV = PopupTemplates.Button(f, "BtnRV", new Vector2(0, -430), BtnType.BtnWithADCorner, BtnBgType.BtnBgBlue, 0.95f);
    }
}
