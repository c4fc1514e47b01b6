namespace Pellimar;

public partial class ShopManager
{
    public const string RemoveAdsPanelName = "PanelPopRemoveADs";

    /// <summary>True when the subscription offer is due at this classic level for a player without one.</summary>
    public static bool SubscribePopDue(int classicIndex, bool subscribed) =>
        !subscribed && (classicIndex == GameConfig.SubscribePopLvl || (classicIndex > 0 && classicIndex % GameConfig.SubscribePopInterval == 0));
}
