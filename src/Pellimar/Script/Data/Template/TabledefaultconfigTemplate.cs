/*
 * Pairs a text key with an integer; an empty or non-numeric value cell throws
 * TemplateFormatException rather than reading as 0.
 */
namespace Pellimar;

/// <summary>A named integer setting.</summary>
public partial class TabledefaultconfigTemplate : TemplateRow
{
    public string id = string.Empty;
    public int value;

    public override string IdKey => id;

    public override void ReadData(string line)
    {
        var r = new TemplateFieldReader(line);
        id = r.Str(nameof(id));
        value = r.Int(nameof(value));
    }
}
