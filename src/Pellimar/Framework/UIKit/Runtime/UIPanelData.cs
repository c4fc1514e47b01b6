namespace Pellimar;

/// <summary>The data record a panel is opened with.</summary>
public partial interface IUIData { }

/// <summary>Base of the panels' data records (one per panel, named after it with the ending Data).</summary>
public partial class UIPanelData : IUIData
{
    /// <summary>A panel reference for the record's own use; the kit never sets it.</summary>
    public UIPanel? mPanel;
}
