namespace Pellimar;

public partial class HexagonMapTiledItem
{
    // Coins go through the economy: too few open the shop with the not-enough-coins toast.
    partial void TryCostCoins(int amount, GEnum.CostCoinWay way, ref bool? paid) => paid = PropManager.Instance.TryCostCoin(amount, way);
}
