/*
 * Reads and rewrites the boosters' unlock flags, which are saved as one text in
 * StatusUtil.PropUnlocked. Get answers from a cache held by the current World and parses the text
 * only for a booster not cached yet; Set rewrites the text and updates the same cache. The partial
 * PropUnlockManager below passes its query to Get.
 */
using Engine.Core;
using System.Globalization;

namespace Pellimar;

/// <summary>The saved unlock flags of the three boosters ("7-0|8-0|9-0": booster number, then 1 unlocked or 0 locked).</summary>
public static partial class PropUnlockedHelper
{
    private sealed class State
    {
        public List<int>? FocusLevel;
        public readonly Dictionary<int, bool> Cache = new();
    }

    /// <summary>
    /// The state belongs to the current World, so another World starts with an empty cache and
    /// builds its own level list.
    /// </summary>
    private static State Current => World.Current.GetOrCreate(static () => new State());

    /// <summary>The unlock level of every booster row, in table order.</summary>
    public static List<int> FocusLevel
    {
        get
        {
            var s = Current;
            // Built on first use, then the same list object is handed to each caller, so changing
            // it would change the levels for all of them.
            if (s.FocusLevel != null) return s.FocusLevel;
            s.FocusLevel = new List<int>();
            foreach (var row in TemplateService.Instance.GetPropunlockTemplate().Values) s.FocusLevel.Add(row.unlockLevel);
            return s.FocusLevel;
        }
    }

    public static bool Get(GEnum.Prop prop)
    {
        int key = (int)prop;
        var cache = Current.Cache;
        if (cache.TryGetValue(key, out bool known)) return known;
        foreach (var item in (StatusUtil.PropUnlocked ?? "").Split('|'))
        {
            var parts = item.Split('-');
            // Items without a dash or a numeric id are skipped, and the first item with a matching
            // id decides.
            if (parts.Length < 2 || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) || id != key) continue;
            // Any non-zero number means unlocked; a flag that is not a number counts as locked.
            bool on = int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int flag) && flag != 0;
            cache[key] = on;
            return on;
        }
        // A booster missing from the text reads as locked, and that answer is not cached.
        return false;
    }

    /// <summary>Rewrites the flag of a booster already in the saved text.</summary>
    public static void Set(GEnum.Prop prop, bool unlocked)
    {
        int key = (int)prop;
        var items = (StatusUtil.PropUnlocked ?? "").Split('|');
        var outItems = new List<string>(items.Length);
        foreach (var item in items)
        {
            var parts = item.Split('-');
            // An item without a numeric id is written back empty, so the other items keep their
            // positions.
            if (!int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)) { outItems.Add(""); continue; }
            if (id == key)
            {
                // Unlocking 8 in "7-0|8-0|9-0" gives "7-0|8-1|9-0".
                outItems.Add(string.Format(CultureInfo.InvariantCulture, "{0}-{1}", key, unlocked ? 1 : 0));
                Current.Cache[key] = unlocked;
            }
            else outItems.Add(string.Format(CultureInfo.InvariantCulture, "{0}-{1}", id, parts.Length > 1 ? parts[1] : ""));
        }
        StatusUtil.PropUnlocked = string.Join("|", outItems);
    }
}

// Whether a booster is unlocked, read from its saved flag.
public partial class PropUnlockManager
{
    public bool GetPropUnlockState(GEnum.Prop prop) => PropUnlockedHelper.Get(prop);
}
