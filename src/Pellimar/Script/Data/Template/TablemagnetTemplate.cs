/*
 * Fills id and collect from the first two columns; both must be integers, and the id's decimal
 * text becomes the key.
 */
namespace Pellimar;

/// <summary>Magnet collection step.</summary>
public partial class TablemagnetTemplate : TemplateRow
{
    public int id;
    public int collect;

    public override string IdKey => id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public override void ReadData(string line)
    {
        var r = new TemplateFieldReader(line);
        id = r.Int(nameof(id));
        collect = r.Int(nameof(collect));
    }
}
