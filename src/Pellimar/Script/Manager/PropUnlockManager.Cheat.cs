namespace Pellimar;

// The debug level jump's unlock: boosters introduced before the level jumped to count as unlocked.
public partial class PropUnlockManager
{
    /// <summary>
    /// Every booster whose unlock level is below <paramref name="level"/> and that is still locked
    /// becomes unlocked and its free count is granted.
    /// </summary>
    public void GMUnlock(int level)
    {
        foreach (var row in TemplateService.Instance.GetPropunlockTemplate().Values)
        {
            if (row.unlockLevel >= level) continue;
            var prop = (GEnum.Prop)row.propID;
            if (PropUnlockedHelper.Get(prop)) continue;
            PropUnlockedHelper.Set(prop, true);
            PropManager.Instance.AddProp(prop, row.freeCount, false);
        }
    }
}
