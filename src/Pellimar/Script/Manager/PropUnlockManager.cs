using System.Globalization;
using Engine.Core;

namespace Pellimar;

public enum PropUnlockState { None = 0, InGuide = 1 }

/// <summary>The current booster-guide task: the booster, its level, the free count and the two guide cells.</summary>
public partial class PropUnlockItem
{
    public GEnum.Prop Prop;
    public int UnlockLevel;
    public int PresentCount;
    public PosIndex GuideFromIdx;
    public PosIndex GuideToIdx;

    public PropUnlockItem(GEnum.Prop prop, int unlockLevel, int presentCount, PosIndex from, PosIndex to)
    {
        Prop = prop;
        UnlockLevel = unlockLevel;
        PresentCount = presentCount;
        GuideFromIdx = from;
        GuideToIdx = to;
    }
}

/// <summary>
/// The booster unlock guide's state: whether a guided first use is running and for which booster
/// (that use is free), with the Propunlock table look-ups.
/// </summary>
public partial class PropUnlockManager : QuonSingleton<PropUnlockManager>
{
    private PropUnlockState _state = PropUnlockState.None;
    private PropUnlockItem? _currentPropItem;
    private readonly Dictionary<GEnum.Prop, PropunlockTemplate?> _cache = new();

    public bool InGuide => _state == PropUnlockState.InGuide;
    public PropUnlockItem? CurrentPropItem => _currentPropItem;

    public PropunlockTemplate? GetPropUnlockData(GEnum.Prop prop)
    {
        if (_cache.TryGetValue(prop, out var cached)) return cached;
        PropunlockTemplate? found = null;
        foreach (var row in TemplateService.Instance.GetPropunlockTemplate().Values)
            if (row.propID == (int)prop) { found = row; break; }
        _cache[prop] = found;
        return found;
    }

    /// <summary>Enters the guide for <paramref name="prop"/> and builds its task from the table row.</summary>
    public void StartGuide(GEnum.Prop prop)
    {
        _state = PropUnlockState.InGuide;
        var row = GetPropUnlockData(prop);
        if (row == null) return;
        try
        {
            var cells = row.guideGridFormatStr.Split('&');
            var a = cells[0].Split('-');
            var b = cells[1].Split('-');
            var from = new PosIndex(int.Parse(a[0], CultureInfo.InvariantCulture), int.Parse(a[1], CultureInfo.InvariantCulture));
            var to = new PosIndex(int.Parse(b[0], CultureInfo.InvariantCulture), int.Parse(b[1], CultureInfo.InvariantCulture));
            _currentPropItem = new PropUnlockItem(prop, row.unlockLevel, row.freeCount, from, to);
        }
        catch (Exception e) when (e is FormatException or IndexOutOfRangeException or OverflowException)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "配置有误：id = {0}  // formatStr = {1}，Log = {2}", row.propID, row.guideGridFormatStr, e.Message));
        }
    }

    /// <summary>Leaves the guide state and drops the task.</summary>
    public void CompleteGuide()
    {
        _currentPropItem = null;
        _state = PropUnlockState.None;
    }
}
