/*
 * Fills a prop row by position as id, name, note; an id that is not an integer throws
 * TemplateFormatException before the texts are read.
 */
namespace Pellimar;

/// <summary>A prop name.</summary>
public partial class PropTemplate : TemplateRow
{
    public int id;
    public string name = string.Empty;
    public string note = string.Empty;

    public override string IdKey => id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public override void ReadData(string line)
    {
        var r = new TemplateFieldReader(line);
        id = r.Int(nameof(id));
        name = r.Str(nameof(name));
        note = r.Str(nameof(note));
    }
}
