namespace Pellimar;

// Whether the treasure popup is showing: while it is, a delivered product is granted at once.
public partial class EndlessTreasureManager
{
    private bool _isShow;

    /// <summary>True while the treasure popup was opened or queued here and has not closed since.</summary>
    public bool IsShow => _isShow;

    public void CloseTreasure() => _isShow = false;

    /// <summary>The treasure popup reports that it is showing (opened or queued) or gone.</summary>
    internal void SetShown(bool shown) => _isShow = shown;
}
