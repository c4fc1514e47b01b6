using Engine.Assets;
using Engine.Core;

namespace Pellimar;

/// <summary>
/// The configuration tables: 19 '|'-separated text tables read once at start-up, each kept as a map
/// from the row id's text to the row, in file order.
/// </summary>
public sealed partial class TemplateService
{
    public static TemplateService Instance => World.Current.GetOrCreate(() => new TemplateService());

    /// <summary>The fault that stopped the last <see cref="Init"/> (table, line, rule); empty when every table loaded.</summary>
    public List<string> Errors { get; } = new();

    public readonly OrderedDictionary<string, AdanalyticTemplate> lstAdanalyticTemplate = new(StringComparer.Ordinal);
    public readonly OrderedDictionary<string, AlternatecurveTemplate> lstAlternatecurveTemplate = new(StringComparer.Ordinal);
    public readonly OrderedDictionary<string, AlternatelevelTemplate> lstAlternatelevelTemplate = new(StringComparer.Ordinal);
    public readonly OrderedDictionary<string, AlternateextraTemplate> lstAlternateextraTemplate = new(StringComparer.Ordinal);
    public readonly OrderedDictionary<string, AnalyticTemplate> lstAnalyticTemplate = new(StringComparer.Ordinal);
    public readonly OrderedDictionary<string, DailyrewardTemplate> lstDailyrewardTemplate = new(StringComparer.Ordinal);
    public readonly OrderedDictionary<string, TabledefaultconfigTemplate> lstTabledefaultconfigTemplate = new(StringComparer.Ordinal);
    public readonly OrderedDictionary<string, HiddenlevelTemplate> lstHiddenlevelTemplate = new(StringComparer.Ordinal);
    public readonly OrderedDictionary<string, IapTemplate> lstIapTemplate = new(StringComparer.Ordinal);
    public readonly OrderedDictionary<string, PriceTemplate> lstPriceTemplate = new(StringComparer.Ordinal);
    public readonly OrderedDictionary<string, LevelpoolTemplate> lstLevelpoolTemplate = new(StringComparer.Ordinal);
    public readonly OrderedDictionary<string, TablemagnetTemplate> lstTablemagnetTemplate = new(StringComparer.Ordinal);
    public readonly OrderedDictionary<string, PropTemplate> lstPropTemplate = new(StringComparer.Ordinal);
    public readonly OrderedDictionary<string, PropunlockTemplate> lstPropunlockTemplate = new(StringComparer.Ordinal);
    public readonly OrderedDictionary<string, RewardTemplate> lstRewardTemplate = new(StringComparer.Ordinal);
    public readonly OrderedDictionary<string, SkillTemplate> lstSkillTemplate = new(StringComparer.Ordinal);
    public readonly OrderedDictionary<string, SkillguideTemplate> lstSkillguideTemplate = new(StringComparer.Ordinal);
    public readonly OrderedDictionary<string, SpecialcoreconfigTemplate> lstSpecialcoreconfigTemplate = new(StringComparer.Ordinal);
    public readonly OrderedDictionary<string, TiledmaterialTemplate> lstTiledmaterialTemplate = new(StringComparer.Ordinal);

    public OrderedDictionary<string, AdanalyticTemplate> GetAdanalyticTemplate() => lstAdanalyticTemplate;
    public OrderedDictionary<string, AlternatecurveTemplate> GetAlternatecurveTemplate() => lstAlternatecurveTemplate;
    public OrderedDictionary<string, AlternatelevelTemplate> GetAlternatelevelTemplate() => lstAlternatelevelTemplate;
    public OrderedDictionary<string, AlternateextraTemplate> GetAlternateextraTemplate() => lstAlternateextraTemplate;
    public OrderedDictionary<string, AnalyticTemplate> GetAnalyticTemplate() => lstAnalyticTemplate;
    public OrderedDictionary<string, DailyrewardTemplate> GetDailyrewardTemplate() => lstDailyrewardTemplate;
    public OrderedDictionary<string, TabledefaultconfigTemplate> GetTabledefaultconfigTemplate() => lstTabledefaultconfigTemplate;
    public OrderedDictionary<string, HiddenlevelTemplate> GetHiddenlevelTemplate() => lstHiddenlevelTemplate;
    public OrderedDictionary<string, IapTemplate> GetIapTemplate() => lstIapTemplate;
    public OrderedDictionary<string, PriceTemplate> GetPriceTemplate() => lstPriceTemplate;
    public OrderedDictionary<string, LevelpoolTemplate> GetLevelpoolTemplate() => lstLevelpoolTemplate;
    public OrderedDictionary<string, TablemagnetTemplate> GetTablemagnetTemplate() => lstTablemagnetTemplate;
    public OrderedDictionary<string, PropTemplate> GetPropTemplate() => lstPropTemplate;
    public OrderedDictionary<string, PropunlockTemplate> GetPropunlockTemplate() => lstPropunlockTemplate;
    public OrderedDictionary<string, RewardTemplate> GetRewardTemplate() => lstRewardTemplate;
    public OrderedDictionary<string, SkillTemplate> GetSkillTemplate() => lstSkillTemplate;
    public OrderedDictionary<string, SkillguideTemplate> GetSkillguideTemplate() => lstSkillguideTemplate;
    public OrderedDictionary<string, SpecialcoreconfigTemplate> GetSpecialcoreconfigTemplate() => lstSpecialcoreconfigTemplate;
    public OrderedDictionary<string, TiledmaterialTemplate> GetTiledmaterialTemplate() => lstTiledmaterialTemplate;

    private void LoadAll()
    {
        LoadTable(nameof(AdanalyticTemplate), lstAdanalyticTemplate);
        LoadTable(nameof(AlternatecurveTemplate), lstAlternatecurveTemplate);
        LoadTable(nameof(AlternatelevelTemplate), lstAlternatelevelTemplate);
        LoadTable(nameof(AlternateextraTemplate), lstAlternateextraTemplate);
        LoadTable(nameof(AnalyticTemplate), lstAnalyticTemplate);
        LoadTable(nameof(DailyrewardTemplate), lstDailyrewardTemplate);
        LoadTable(nameof(TabledefaultconfigTemplate), lstTabledefaultconfigTemplate);
        LoadTable(nameof(HiddenlevelTemplate), lstHiddenlevelTemplate);
        LoadTable(nameof(IapTemplate), lstIapTemplate);
        LoadTable(nameof(PriceTemplate), lstPriceTemplate);
        LoadTable(nameof(LevelpoolTemplate), lstLevelpoolTemplate);
        LoadTable(nameof(TablemagnetTemplate), lstTablemagnetTemplate);
        LoadTable(nameof(PropTemplate), lstPropTemplate);
        LoadTable(nameof(PropunlockTemplate), lstPropunlockTemplate);
        LoadTable(nameof(RewardTemplate), lstRewardTemplate);
        LoadTable(nameof(SkillTemplate), lstSkillTemplate);
        LoadTable(nameof(SkillguideTemplate), lstSkillguideTemplate);
        LoadTable(nameof(SpecialcoreconfigTemplate), lstSpecialcoreconfigTemplate);
        LoadTable(nameof(TiledmaterialTemplate), lstTiledmaterialTemplate);
    }

    /// <summary>
    /// Loads every table from its resource "Template/" + row type name. A table that breaks the
    /// table rules is a fault of the shipped data: loading stops with a <see cref="StartupStopException"/>
    /// naming the table, the line and the rule.
    /// </summary>
    public void Init()
    {
        Errors.Clear();
        LoadAll();
    }

    private void LoadTable<T>(string typeName, OrderedDictionary<string, T> table) where T : TemplateRow, new()
    {
        table.Clear();
        var resource = "Template/" + typeName;
        var text = AssetRegistry.Of(World.Current).LoadText(resource);
        if (text == null) Fault(typeName, -1, "resource \"" + resource + "\" is missing");
        Parse(typeName, text, table);
    }

    /// <summary>
    /// Fills <paramref name="table"/> from a table text. The first three lines are headers; empty lines,
    /// a lone CR and lines beginning with "|", "//" or "##" are skipped. Text that is not a table, a
    /// malformed row or a repeated id stops loading with a <see cref="StartupStopException"/>.
    /// </summary>
    public void Parse<T>(string typeName, string text, OrderedDictionary<string, T> table) where T : TemplateRow, new()
    {
        int bad = FirstNonTextCharacter(text);
        if (bad >= 0) Fault(typeName, LineOf(text, bad), "is not a text table (it holds bytes that are not text)");
        // Tables end with CR LF and a closing empty line, so dropping the final LF leaves a lone CR
        // as the last line. Only a LF is dropped (never a real character), and a table written
        // without the closing line does not carry the CR into its last field.
        if (text.EndsWith('\n')) text = text[..^1];
        var lines = text.Split("\r\n");
        if (lines.Length < 3) Fault(typeName, -1, "the three header lines are missing");
        if (lines.Length > 0 && lines[^1].Length > 1 && lines[^1].EndsWith('\r')) lines[^1] = lines[^1][..^1];
        for (int i = 3; i < lines.Length; i++)
        {
            var line = lines[i];
            if (IsSkipped(line)) continue;
            var row = new T();
            try
            {
                row.ReadData(line);
            }
            catch (FormatException e)
            {
                Fault(typeName, i + 1, e.Message);
            }
            var key = row.IdKey;
            if (!table.TryAdd(key, row))
                Fault(typeName, i + 1, "id \"" + key + "\" is repeated (each id may appear once)");
        }
    }

    // Tables are plain text: a NUL, a control character other than tab, CR and LF, or a byte that
    // is not UTF-8 (decoded as U+FFFD) means the file is something else.
    private static int FirstNonTextCharacter(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\uFFFD' || (char.IsControl(c) && c != '\t' && c != '\r' && c != '\n')) return i;
        }
        return -1;
    }

    private static int LineOf(string text, int index)
    {
        int line = 1;
        for (int i = 0; i < index; i++) if (text[i] == '\n') line++;
        return line;
    }

    public static bool IsSkipped(string line) =>
        line.Length == 0 || line == "\r" || line.StartsWith('|') || line.StartsWith("//", StringComparison.Ordinal)
        || line.StartsWith("##", StringComparison.Ordinal);

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private void Fault(string typeName, int line, string reason)
    {
        var msg = line > 0 ? $"table {typeName} line {line}: {reason}" : $"table {typeName}: {reason}";
        Errors.Add(msg);
        Engine.Storage.FaultLog.Error(msg);
        throw new StartupStopException(msg);
    }
}
