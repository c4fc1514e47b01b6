namespace Pellimar;

// A board piece in swap mode: the content root it belongs to and its preview look.
public partial class HexagonItem
{
    private HexagonMapTiledContentRoot? _swapContentRoot;

    /// <summary>Whether the piece shows the swap preview look.</summary>
    public bool InSwapLook { get; private set; }

    public HexagonMapTiledContentRoot? SwapContentRoot => _swapContentRoot;

    /// <summary>Finds the content root of the piece's cell (the piece's parent object carries it).</summary>
    public bool TryOnSwapHit(out HexagonMapTiledContentRoot? root)
    {
        if (_swapContentRoot == null || _swapContentRoot.IsDestroyed)
            _swapContentRoot = Transform.Parent?.SceneObject.GetComponent<HexagonMapTiledContentRoot>()
                ?? Transform.Parent?.Parent?.SceneObject.GetComponent<HexagonMapTiledItem>()?.ContentRoot;
        root = _swapContentRoot;
        return root != null;
    }

    public void OnLeaveSwapHit() => _swapContentRoot = null;

    /// <summary>The picked-up piece stops answering rays so the cell below it can be found.</summary>
    public bool SwapColliderOff { get; private set; }

    public void SwapDragBegin() { SwapColliderOff = true; OnSwapColliderChanged(false); }
    public void SwapDragEnd() { SwapColliderOff = false; OnSwapColliderChanged(true); }

    public void SetSwapLook(bool on)
    {
        if (InSwapLook == on) return;
        InSwapLook = on;
        OnSwapLookChanged(on);
    }

    // The piece's renderer takes the see-through swap look; its collider switches with the drag.
    partial void OnSwapLookChanged(bool on);
    partial void OnSwapColliderChanged(bool enabled);
}
