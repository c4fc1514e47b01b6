namespace Pellimar;

// A tap on the cell, delivered by the board root after its tap raycast.
public partial class HexagonMapTiledItem
{
    /// <summary>Taps delivered to this cell since it was made (debugging and tests).</summary>
    public int ClickCount { get; private set; }

    public void OnClick()
    {
        ClickCount++;
        OnClickCell();
    }

    // The cell's own tap reactions (hammer target, plate, ad lock) attach here.
    partial void OnClickCell();
}
