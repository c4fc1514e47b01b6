/*
 * Holds one integer parameter with its note, filled from a line of text by ReadData and identified
 * by its id.
 */
namespace Pellimar;

/// <summary>One stack generator parameter.</summary>
public partial class AlternateextraTemplate : TemplateRow
{
    public int id;
    public int param;
    public string note = string.Empty;

    /// <summary>
    /// Follows the current id, so the key is "0" until ReadData has set it.
    /// </summary>
    public override string IdKey => id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public override void ReadData(string line)
    {
        var r = new TemplateFieldReader(line);
        id = r.Int(nameof(id));
        param = r.Int(nameof(param));
        note = r.Str(nameof(note));
    }
}
