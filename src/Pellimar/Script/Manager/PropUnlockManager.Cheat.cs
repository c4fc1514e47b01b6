using System.Globalization;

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
            if (IsUnlockedFlag(prop)) continue;
            SetUnlockedFlag(prop);
            PropManager.Instance.AddProp(prop, row.freeCount, false);
        }
    }

    // The saved flags: "7-0|8-0|9-0", the booster number and 1 (unlocked) or 0.
    private static bool IsUnlockedFlag(GEnum.Prop prop)
    {
        foreach (var item in (StatusUtil.PropUnlocked ?? "").Split('|'))
        {
            var parts = item.Split('-');
            if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) && id == (int)prop)
                return parts[1].Trim() == "1";
        }
        return false;
    }

    private static void SetUnlockedFlag(GEnum.Prop prop)
    {
        var items = (StatusUtil.PropUnlocked ?? "").Split('|', StringSplitOptions.RemoveEmptyEntries).ToList();
        string entry = string.Format(CultureInfo.InvariantCulture, "{0}-1", (int)prop);
        int at = items.FindIndex(i => i.Split('-')[0] == ((int)prop).ToString(CultureInfo.InvariantCulture));
        if (at >= 0) items[at] = entry; else items.Add(entry);
        StatusUtil.PropUnlocked = string.Join("|", items);
    }
}
