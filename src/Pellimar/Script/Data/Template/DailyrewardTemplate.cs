/*
 * Holds one daily reward row, filled from a line of text by ReadData; type and way stay plain
 * integers, with no check against an enumeration here.
 */
namespace Pellimar;

/// <summary>One day of the daily reward.</summary>
public partial class DailyrewardTemplate : TemplateRow
{
    public int id;
    public int type;
    public int count;
    public string icon = string.Empty;
    public int way;

    /// <summary>
    /// Computed from id at each call, so it is "0" before ReadData.
    /// </summary>
    public override string IdKey => id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public override void ReadData(string line)
    {
        var r = new TemplateFieldReader(line);
        id = r.Int(nameof(id));
        type = r.Int(nameof(type));
        count = r.Int(nameof(count));
        icon = r.Str(nameof(icon));
        way = r.Int(nameof(way));
    }
}
