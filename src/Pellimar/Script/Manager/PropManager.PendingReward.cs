namespace Pellimar;

// The base coin reward of a won level is stored with the win and granted from the complete popup;
// a reward still stored at start-up (the game was left on the popup) is granted then.
public partial class PropManager
{
    /// <summary>Stores the won level's base reward until the complete popup grants it.</summary>
    public void StorePendingCompleteReward() => StatusUtil.PendingCompleteReward = Math.Max(0, GetRewardCount(RewardType.LevelCompleteBase));

    public void ClearPendingCompleteReward()
    {
        if (StatusUtil.PendingCompleteReward != 0) StatusUtil.PendingCompleteReward = 0;
    }

    /// <summary>Grants a base reward left stored by an earlier run; true when one was granted.</summary>
    public bool GrantPendingCompleteReward()
    {
        int pending = StatusUtil.PendingCompleteReward;
        if (pending <= 0) return false;
        StatusUtil.PendingCompleteReward = 0;
        AddProp(GEnum.Prop.Coin, pending, false, null, true, false, false, true, 1);
        return true;
    }
}
