namespace Pellimar;

/// <summary>How the treasure popup was opened: by itself after a level (true) or from the home button.</summary>
public partial class PanelPopTreasureData : UIPanelData
{
    public bool isAutoPop = true;
}

/// <summary>The weekly treasure popup: the chain of the current step and the five after it.</summary>
public partial class PanelPopTreasure : UIPanel
{
    public const string NAME = "PanelPopTreasure";

    private PanelPopTreasureData _data = new();

    public PanelPopTreasureData Data => _data;

    protected override void OnOpen(IUIData? data)
    {
        _data = data as PanelPopTreasureData ?? new PanelPopTreasureData();
        EndlessTreasureManager.Instance.OpenTreasure();
    }

    protected override void OnClose() => EndlessTreasureManager.Instance.CloseTreasure();
}
