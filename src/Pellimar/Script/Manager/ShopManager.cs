using Engine.Core;

namespace Pellimar;

/// <summary>The way into the shop from the top bar and the offers.</summary>
public partial class ShopManager : QuonSingleton<ShopManager>
{
    public const string ShopPanelName = "PanelPopShop";

    /// <summary>True while the shop popup is open (set on the way in, cleared by the shop when it closes).</summary>
    public bool IsShopOpen { get; private set; }

    /// <summary>Opens the shop popup at once, past the popup queue, unless it is already open.</summary>
    public void JumpToShop()
    {
        if (IsShopOpen) return;
        IsShopOpen = true;
        var panel = UIController.TopController.PushPanel(ShopPanelName, UILevel.PopUI, true);
        // A build without the shop screen must not stay marked as showing it.
        if (panel == null) IsShopOpen = false;
        else panel.OnPoppedAction += MarkShopClosed;
    }

    public void MarkShopClosed() => IsShopOpen = false;
}
