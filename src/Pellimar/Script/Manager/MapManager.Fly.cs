namespace Pellimar;

public partial class MapManager
{
    // A new board ends the flights still under way; their pieces go back to the pool first.
    partial void OnCancelFly() => CollectFlyManager.CancelFly();
}
