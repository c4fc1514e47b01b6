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

    /// <summary>
    /// Enters the guide for <paramref name="prop"/> and builds its task from the table row. The
    /// two guide cells are optional: a row whose cell text does not parse still gives the task its
    /// booster and free count, so the grant never falls back on an earlier guide's task.
    /// </summary>
    public void StartGuide(GEnum.Prop prop)
    {
        _state = PropUnlockState.InGuide;
        var row = GetPropUnlockData(prop);
        if (row == null)
        {
            _currentPropItem = null;
            return;
        }
        var from = new PosIndex(-1, -1);
        var to = new PosIndex(-1, -1);
        if (!TryParseGuideCells(row.guideGridFormatStr, out var a, out var b, out string failure))
            Log.Error(string.Format(CultureInfo.InvariantCulture, "配置有误：id = {0}  // formatStr = {1}，Log = {2}", row.propID, row.guideGridFormatStr, failure));
        else { from = a; to = b; }
        _currentPropItem = new PropUnlockItem(prop, row.unlockLevel, row.freeCount, from, to);
    }

    /// <summary>"row-column&amp;row-column": the guide's start and end cells.</summary>
    public static bool TryParseGuideCells(string? text, out PosIndex from, out PosIndex to, out string failure)
    {
        from = to = new PosIndex(-1, -1);
        failure = "";
        var cells = (text ?? "").Split('&');
        if (cells.Length < 2) { failure = "expected two cells joined by &"; return false; }
        if (!TryParseCell(cells[0], out from) || !TryParseCell(cells[1], out to)) { failure = "a cell is not row-column"; return false; }
        return true;
    }

    private static bool TryParseCell(string text, out PosIndex cell)
    {
        cell = new PosIndex(-1, -1);
        var parts = text.Split('-');
        if (parts.Length < 2
            || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int row)
            || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int col)) return false;
        cell = new PosIndex(row, col);
        return true;
    }

    /// <summary>Leaves the guide state and drops the task.</summary>
    public void CompleteGuide()
    {
        _currentPropItem = null;
        _state = PropUnlockState.None;
    }
}
