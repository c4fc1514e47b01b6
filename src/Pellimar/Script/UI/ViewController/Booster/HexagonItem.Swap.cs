namespace Pellimar;

// A board piece's swap preview look, tracked so a preview never switches it twice.
public partial class HexagonItem
{
    /// <summary>Whether the piece shows the swap preview look.</summary>
    public bool InSwapLook { get; private set; }

    /// <summary>The content root of the piece's cell (made on first use for cells without a template).</summary>
    public HexagonMapTiledContentRoot? FindSwapContentRoot()
    {
        Transform.Parent?.SceneObject.GetComponentInParent<HexagonMapTiledItem>()?.EnsureContentRoot();
        return TryOnSwapHit(out var root) ? root : null;
    }

    public void SetSwapLook(bool on)
    {
        if (InSwapLook == on) return;
        InSwapLook = on;
        if (on) InViewSwapMode(); else LeaveSwapMode();
    }
}
