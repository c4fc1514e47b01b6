using Engine.Assets;
using Engine.Core;

namespace Pellimar;

/// <summary>
/// The step table of the running treasure week, by id. The largest paid id seen stays known for
/// the life of the game (clearing the table keeps it), so the ladder's tail is found in either table.
/// </summary>
public static partial class CacheTreasureData
{
    public const int TotalTreasureCnt = 2;
    public const string ResourceFormat = "Treasure/TreasureActivity_{0}";

    private sealed class State
    {
        public Dictionary<int, TreasureConfig>? Configs;
        public int LastShopIdx;
        public int LastShopArrLen;
    }

    private static State Current => World.Current.GetOrCreate(static () => new State());

    public static int LastShopIdx => Current.LastShopIdx;
    public static int LastShopArrLen => Current.LastShopArrLen;

    /// <summary>The table of the current week, loaded on first use.</summary>
    public static Dictionary<int, TreasureConfig> TreasureConfigs
    {
        get
        {
            var s = Current;
            return s.Configs ??= Load(StatusUtil.CurTreasureActIdx);
        }
    }

    /// <summary>The table index of a week count; a negative saved count still picks one of the tables.</summary>
    public static int TableIndex(int activityIdx) => ((activityIdx % TotalTreasureCnt) + TotalTreasureCnt) % TotalTreasureCnt;

    /// <summary>Loads the table of the given week count and makes it the current one.</summary>
    public static Dictionary<int, TreasureConfig> Load(int activityIdx)
    {
        var name = string.Format(System.Globalization.CultureInfo.InvariantCulture, ResourceFormat, TableIndex(activityIdx));
        var configs = Build(LoadFile(name));
        Current.Configs = configs;
        return configs;
    }

    /// <summary>Turns rows into steps and notes where the paid tail of the table starts.</summary>
    public static Dictionary<int, TreasureConfig> Build(IReadOnlyList<EndlesstreasureTemplate> rows)
    {
        var s = Current;
        var configs = new Dictionary<int, TreasureConfig>(rows.Count);
        foreach (var row in rows)
        {
            var config = TreasureConfig.From(row);
            configs[config.Idx] = config;
            if (!config.IsFree) s.LastShopIdx = Math.Max(s.LastShopIdx, config.Idx);
        }
        s.LastShopArrLen = rows.Count - s.LastShopIdx + 1;
        return configs;
    }

    /// <summary>The rows of a table resource in file order; a missing table is logged and reads as empty.</summary>
    public static List<EndlesstreasureTemplate> LoadFile(string resourceName)
    {
        var text = AssetRegistry.Of(World.Current).LoadText(resourceName);
        if (text == null)
        {
            Log.Error("treasure table \"" + resourceName + "\" is missing");
            return new List<EndlesstreasureTemplate>();
        }
        return Parse(text, resourceName);
    }

    /// <summary>
    /// Rows of a table text: three header lines, then one row a line; empty lines, a lone CR and
    /// lines beginning with "|", "//" or "##" are skipped. Only a final line break is dropped, so a
    /// text without one keeps its last row whole. A row that does not read, or repeats an id, is
    /// logged and left out.
    /// </summary>
    public static List<EndlesstreasureTemplate> Parse(string text, string source = "treasure table")
    {
        if (text.EndsWith('\n')) text = text[..^1];
        var lines = text.Split('\n');
        var rows = new List<EndlesstreasureTemplate>();
        var seen = new HashSet<int>();
        for (int i = 3; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0 || line == "\r" || line.StartsWith('|') || line.StartsWith("//", StringComparison.Ordinal) ||
                line.StartsWith("##", StringComparison.Ordinal))
                continue;
            var row = new EndlesstreasureTemplate();
            try
            {
                row.ReadData(line);
            }
            catch (FormatException e)
            {
                Log.Error(source + " line " + (i + 1) + ": " + e.Message);
                continue;
            }
            if (!seen.Add(row.id))
            {
                Log.Error(source + " line " + (i + 1) + ": id " + row.id + " is repeated");
                continue;
            }
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>Makes a table text the current week's table (tests and the gallery).</summary>
    internal static void UseTable(string text) => Current.Configs = Build(Parse(text));

    /// <summary>Drops the current table (the next read loads the table of the new week); the paid tail stays known.</summary>
    public static void CleanCache() => Current.Configs = null;

    /// <summary>The step at a 0-based index: its own row, or past the table's end the paid tail over again.</summary>
    public static TreasureConfig? GetConfig(int idx)
    {
        var configs = TreasureConfigs;
        if (configs.TryGetValue(idx + 1, out var config)) return config;
        var s = Current;
        if (s.LastShopArrLen <= 0) return null;
        int rem = ((idx - s.LastShopIdx + 1) % s.LastShopArrLen + s.LastShopArrLen) % s.LastShopArrLen;
        return configs.GetValueOrDefault(s.LastShopIdx + rem);
    }
}
