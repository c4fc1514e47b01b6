namespace Pellimar;

public partial class ShopManager
{
    public const string RemoveAdsPanelName = "PanelPopRemoveADs";

    /// <summary>True when the subscription offer is due at this classic level for a player without one.</summary>
    public static bool SubscribePopDue(int classicIndex, bool subscribed) =>
        !subscribed && (classicIndex == GameConfig.SubscribePopLvl || (classicIndex > 0 && classicIndex % 20 == 0));

    /// <summary>Queues the ad-free and subscription offer when it is due (shown from the popup queue).</summary>
    public void CheckSubscribePop()
    {
        if (!SubscribePopDue(StatusUtil.CurrentClassicLevelIndex, StatusUtil.Subscription)) return;
        // The offer screen may be missing from a build: the queue then logs it and goes on.
        PopManager.uIPanels.Add(new PopPanelData(UILevel.PopUI, true) { panelName = RemoveAdsPanelName });
    }
}
