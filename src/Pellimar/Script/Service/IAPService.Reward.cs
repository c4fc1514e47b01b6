namespace Pellimar;

public partial class IAPService
{
    public const string TreasurePanelName = "PanelPopTreasure";

    /// <summary>Grants a product by its table row: the catalogue entry of the row's product.</summary>
    public void HandleReward(IapTemplate row)
    {
        var data = GetIAPDataByID(row.productId);
        if (data != null) HandleReward(data);
        else Engine.Core.Log.Error("[IAPService] " + row.productId + " is no product of the catalogue");
    }
}
