namespace Pellimar;

public partial class ShopManager
{
    /// <summary>Opens the remove-ads offer at once from the settings window, unless it is already open.</summary>
    public void JumpToSubscribe()
    {
        if (UIKit.GetPanel(RemoveAdsOfferName) != null) return;
        UIController.TopController.PushPanel(RemoveAdsOfferName, UILevel.PopUI, true);
    }

    private const string RemoveAdsOfferName = "PanelPopRemoveADs";
}
