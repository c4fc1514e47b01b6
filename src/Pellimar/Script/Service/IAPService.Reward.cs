namespace Pellimar;

public partial class IAPService
{
    public const string TreasurePanelName = "PanelPopTreasure";

    /// <summary>
    /// The game side of a bought product: granted at once while the shop or the treasure popup
    /// shows, otherwise kept for the next time the game handles purchases.
    /// </summary>
    public void HandleReward(IapTemplate row)
    {
        bool shown = UIKit.GetPanel(ShopManager.ShopPanelName) != null || UIKit.GetPanel(TreasurePanelName) != null;
        if (!shown)
        {
            PropManager.Instance.AddCacheIapProp(row);
            GameManager.Instance.SetFocusIAP(true);
            return;
        }
        if (row.name.StartsWith("treasure_", StringComparison.Ordinal))
        {
            EndlessTreasureManager.Instance.IAPBuySuccessCall(row.name);
            return;
        }
        var props = row.itemID.Select(i => (GEnum.Prop)i).ToList();
        PropManager.Instance.AddProp(props, row.itemNum, true, null, true, true, true, true, (int)GEnum.PropGetWay.IAP, null, row.isPlayPoint);
    }
}
