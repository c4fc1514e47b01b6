namespace Pellimar;

// The booster store and the purchase cache seen from the game flow.
public partial class GameManager
{
    partial void OnSpendBooster(GEnum.EnPrice booster)
    {
        var prop = booster switch
        {
            GEnum.EnPrice.Hammer => GEnum.Prop.Hammer,
            GEnum.EnPrice.Switch => GEnum.Prop.Switch,
            GEnum.EnPrice.Refresh => GEnum.Prop.Refresh,
            _ => GEnum.Prop.None,
        };
        if (prop != GEnum.Prop.None) PropManager.Instance.UseProp(prop);
    }

    partial void OnGrantCachedIapRewards() => PropManager.Instance.TryPopAllIapReward();
}
