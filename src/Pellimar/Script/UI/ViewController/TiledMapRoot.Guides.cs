namespace Pellimar;

// What the guides ask of the board's touches: the first level's hand pauses while a stack is
// dragged; a running booster guide lets only its own cells be tapped or swapped.
public partial class TiledMapRoot
{
    partial void FilterTap(HexagonMapTiledItem cell, ref bool allowed)
    {
        var guide = PropUnlockManager.Instance;
        if (!guide.InGuide) return;
        var item = guide.CurrentPropItem;
        allowed = item != null && item.Prop == GEnum.Prop.Hammer
            && cell.Pos.X == item.GuideFromIdx.X && cell.Pos.Y == item.GuideFromIdx.Y;
    }

    partial void OnTutorialStartDragging() => TutorialManager.Instance.StartDragging();

    partial void OnTutorialEndDragging() => TutorialManager.Instance.EndDragging();

    partial void QuerySwapGuide(ref SwapGuideTask? task)
    {
        var guide = PropUnlockManager.Instance;
        if (guide.InGuide && guide.CurrentPropItem is { Prop: GEnum.Prop.Switch } item)
            task = new SwapGuideTask(item.GuideFromIdx, item.GuideToIdx);
    }
}

public partial class TiledMapRoot
{
    /// <summary>Whether a tap on the cell would reach it now.</summary>
    public bool TapAllowed(HexagonMapTiledItem cell)
    {
        bool allowed = true;
        FilterTap(cell, ref allowed);
        return allowed;
    }

    /// <summary>The cells a running swap guide limits the swap to.</summary>
    public SwapGuideTask? SwapGuide => CurrentSwapGuide;
}
