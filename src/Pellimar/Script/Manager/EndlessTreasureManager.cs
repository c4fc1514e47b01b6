namespace Pellimar;

/// <summary>
/// The endless treasure event. Only the purchase of a step is handled so far: its items come from
/// the product's catalogue row. The ladder of steps joins with the event's screens, so no step
/// counts as the current one and a purchase never advances it.
/// </summary>
public partial class EndlessTreasureManager : QuonSingleton<EndlessTreasureManager>
{
    /// <summary>A treasure product was bought (or a cached purchase of one is granted).</summary>
    public void IAPBuySuccessCall(string iapName)
    {
        IapTemplate? row = null;
        foreach (var r in TemplateService.Instance.GetIapTemplate().Values)
            if (r.name == iapName) { row = r; break; }
        if (row == null) return;
        bool enqueue = UIKit.GetPanel(IAPService.TreasurePanelName) == null;
        var props = row.itemID.Select(i => (GEnum.Prop)i).ToList();
        PropManager.Instance.AddProp(props, row.itemNum, true, null, true, false, enqueue, true, (int)GEnum.PropGetWay.Treasure, null, false);
    }
}
