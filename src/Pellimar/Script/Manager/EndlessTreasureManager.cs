using Engine.Core;

namespace Pellimar;

/// <summary>The weekly treasure event: whether its popup is showing, and its paid steps bought through the store.</summary>
public partial class EndlessTreasureManager : QuonSingleton<EndlessTreasureManager>
{
    private bool _isShow;

    /// <summary>True while the treasure popup was opened or queued here and has not closed since.</summary>
    public bool IsShow => _isShow;

    public void CloseTreasure() => _isShow = false;

    /// <summary>A treasure step's product was bought (or its cached purchase is granted): the product's items.</summary>
    public void IAPBuySuccessCall(string iapName)
    {
        var row = IAPService.FirstRowByName(iapName);
        if (row == null) return;
        int n = Math.Min(row.itemID.Length, row.itemNum.Length);
        var props = new List<GEnum.Prop>(n);
        var counts = new List<int>(n);
        for (int i = 0; i < n; i++) { props.Add((GEnum.Prop)row.itemID[i]); counts.Add(row.itemNum[i]); }
        PropManager.Instance.AddProp(props, counts, animation: true, callback: null, panelAnimation: true, isIap: false,
            enqueue: !_isShow, wait: true, getWay: GEnum.PropGetWay.Treasure, txtDes: "", isPGS: false);
    }
}

public partial class EndlessTreasureManager
{
    /// <summary>The treasure popup reports that it is showing (opened or queued) or gone.</summary>
    internal void SetShown(bool shown) => _isShow = shown;
}
