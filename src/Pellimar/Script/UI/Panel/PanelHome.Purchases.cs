namespace Pellimar;

public partial class PanelHome
{
    // Purchases delivered while the player was elsewhere are granted once the home screen is up, then the queue runs.
    protected override void ShowAnimationComplete()
    {
        base.ShowAnimationComplete();
        GameManager.Instance.HandleIAP();
        PopManager.TryStartPop();
    }
}
