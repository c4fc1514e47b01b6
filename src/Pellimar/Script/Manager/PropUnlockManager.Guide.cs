using Engine.Core;

namespace Pellimar;

// Which booster a level introduces, the unlock and its free grant, and the debug unlock.
public partial class PropUnlockManager
{
    /// <summary>The booster introduced on the 1-based classic level <paramref name="level"/>; None when none.</summary>
    public GEnum.Prop GetCurrentProp(int level)
    {
        if (!PropUnlockedHelper.FocusLevel.Contains(level)) return GEnum.Prop.None;
        foreach (var row in TemplateService.Instance.GetPropunlockTemplate().Values)
            if (row.unlockLevel == level) return (GEnum.Prop)row.propID;
        return GEnum.Prop.None;
    }

    /// <summary>
    /// Marks the booster unlocked and grants its free count. The count comes from the booster's
    /// own row: the current task may be missing or belong to another booster.
    /// </summary>
    public void SetPropUnlockSymbol(GEnum.Prop prop)
    {
        if (prop == GEnum.Prop.None) return;
        PropUnlockedHelper.Set(prop, true);
        int count = GetPropUnlockData(prop)?.freeCount ?? 0;
        if (count > 0) PropManager.Instance.AddProp(prop, count, false, null, true, false, false, false, 0);
    }

    public void ChangeState(PropUnlockState state) => _state = state;

    public void OnUseHammer() => EndGuideOnUse(GEnum.Prop.Hammer);
    public void OnUseSwitch() => EndGuideOnUse(GEnum.Prop.Switch);
    public void OnUseRefresh() => EndGuideOnUse(GEnum.Prop.Refresh);

    public void OnCancelGuide()
    {
        if (!InGuide || _currentPropItem == null) return;
        EndGuideOnUse(_currentPropItem.Prop);
    }

    private void EndGuideOnUse(GEnum.Prop prop)
    {
        if (!InGuide || _currentPropItem?.Prop != prop) return;
        EventBus.Send(new GEvent_Wait_Prop_Mode_Has_Used { Prop = prop });
        CompleteGuide();
    }

    /// <summary>Debug: unlocks every booster introduced below <paramref name="level"/> with its free count.</summary>
    public void GMUnlock(int level)
    {
        foreach (var row in TemplateService.Instance.GetPropunlockTemplate().Values)
        {
            var prop = (GEnum.Prop)row.propID;
            if (row.unlockLevel >= level || PropUnlockedHelper.Get(prop)) continue;
            PropUnlockedHelper.Set(prop, true);
            PropManager.Instance.AddProp(prop, row.freeCount, false, null, true, false, false, false, 0);
        }
    }

    /// <summary>After an update: boosters whose level the player has passed count as unlocked.</summary>
    public void VersionUpdate()
    {
        int h = StatusUtil.HighestClassicLevelIndex + 1;
        foreach (var row in TemplateService.Instance.GetPropunlockTemplate().Values)
        {
            var prop = (GEnum.Prop)row.propID;
            if (prop == GEnum.Prop.Hammer)
            {
                if (h >= row.unlockLevel) PropUnlockedHelper.Set(prop, true);
            }
            else if (row.unlockLevel < h)
            {
                PropUnlockedHelper.Set(prop, true);
                PropManager.Instance.AddProp(prop, row.freeCount, true, null, true, false, true, true, 0);
            }
        }
    }
}
