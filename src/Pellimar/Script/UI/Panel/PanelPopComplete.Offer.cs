namespace Pellimar;

public partial class PanelPopComplete
{
    // Once the popup has arrived, the remove-ads offer is queued at its levels and the queue runs.
    protected override void ShowAnimationComplete()
    {
        base.ShowAnimationComplete();
        ShopManager.Instance.CheckSubscribePop();
        PopManager.TryStartPop();
    }
}
