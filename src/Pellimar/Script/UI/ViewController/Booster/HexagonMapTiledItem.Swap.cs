using System.Numerics;

namespace Pellimar;

// The cell's side of the swap booster: its movable content root, the hooks that hide and re-show
// its top attachments around a drag, and the exchange of two stacks.
public partial class HexagonMapTiledItem
{
    /// <summary>
    /// The holder of this cell's pieces: the template's content root, or for a cell built without
    /// its template one made on its "HexagonRoot" object.
    /// </summary>
    public HexagonMapTiledContentRoot? ContentRoot => EnsureContentRoot();

    public HexagonMapTiledContentRoot? EnsureContentRoot()
    {
        var root = ContentRootMono;
        if (root == null || root.IsDestroyed)
        {
            var holder = SceneObject.FindChild("HexagonRoot");
            if (holder == null) return null;
            root = holder.GetComponent<HexagonMapTiledContentRoot>() ?? holder.AddComponent<HexagonMapTiledContentRoot>();
            root.HexagonRoot = holder.Transform;
            ContentRootMono = root;
        }
        root.ExMono ??= this;
        return root;
    }

    /// <summary>Whether the dice marker or ice cover is hidden for a drag or a preview.</summary>
    public bool TopAttachmentsHidden { get; private set; }

    // The blocker visuals (dice marker, ice cover) show or hide here.
    partial void OnTopAttachmentsShown(bool shown);

    private void ShowTopAttachments(bool shown)
    {
        TopAttachmentsHidden = !shown;
        OnTopAttachmentsShown(shown);
    }

    /// <summary>The stack is picked up: its top attachments hide.</summary>
    public void SwapDragBegin() => ShowTopAttachments(false);

    /// <summary>The drag is over: the cell is set up again, which re-shows what its type needs.</summary>
    public void SwapDragEnd()
    {
        TopAttachmentsHidden = false;
        RefreshTiledItem();
        OnTopAttachmentsShown(true);
    }

    public void SwapHitPreviewBegin() => ShowTopAttachments(false);
    public void SwapHitPreviewEnd() => ShowTopAttachments(true);

    public void SetViewSwapMaterial()
    {
        foreach (var p in ContainsCluster.Contents) p.SetSwapLook(true);
    }

    public void LeaveViewSwapMaterial()
    {
        foreach (var p in ContainsCluster.Contents) p.SetSwapLook(false);
    }

    /// <summary>Exchanges this cell's stack with the other cell's; both holders end at rest.</summary>
    public void ChangeContents(HexagonMapTiledItem other)
    {
        if (other == this) return;
        // Copies, not a shared scratch list: a swap is rare, and Worlds run side by side in the tools.
        var ours = ContainsCluster.Contents.ToArray();
        ContainsCluster.Clear();
        var theirs = other.ContainsCluster.Contents.ToArray();
        other.ContainsCluster.Clear();
        foreach (var p in theirs) PushItem(p);
        foreach (var p in ours) other.PushItem(p);
        // Layers follow the new owner: only a board stack's bottom piece is pickable in swap mode.
        LeaveSwapMode();
        other.LeaveSwapMode();
        var mine = ContentRoot;
        var otherRoot = other.ContentRoot;
        mine?.ReturnPos();
        otherRoot?.ReturnPos();
        mine?.OnChangeDone();
        otherRoot?.OnChangeDone();
        foreach (var p in ContainsCluster.Contents) p.OnLeaveHit();
        foreach (var p in other.ContainsCluster.Contents) p.OnLeaveHit();
        HideCellNumQuietly();
        other.HideCellNumQuietly();
        ShowCellNum();
        other.ShowCellNum();
    }

    // The count label moves with the stack's top: hide the old one before the new top shows its own.
    private void HideCellNumQuietly() => OnShowCellNum(false);

    /// <summary>The holder back at rest with no drag or preview (level left mid-swap).</summary>
    public void ResetSwapContent()
    {
        if (ContentRootMono != null && !ContentRootMono.IsDestroyed) ContentRootMono.ResetSwap();
        if (TopAttachmentsHidden) ShowTopAttachments(true);
        LeaveViewSwapMaterial();
    }

    /// <summary>The world position the pieces' holder rests at.</summary>
    public Vector3 ContentRestPosition => Transform.TransformPoint(Vector3.Zero);
}
