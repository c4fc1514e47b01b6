/*
 * Fills a cell type's two material texts from the third and fourth columns, after id and note.
 */
namespace Pellimar;

/// <summary>Cell materials by cell type.</summary>
public partial class TiledmaterialTemplate : TemplateRow
{
    public int id;
    public string note = string.Empty;
    public string normalMaterial = string.Empty;
    public string selectMaterial = string.Empty;

    public override string IdKey => id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public override void ReadData(string line)
    {
        var r = new TemplateFieldReader(line);
        id = r.Int(nameof(id));
        note = r.Str(nameof(note));
        // An empty cell is accepted here and gives an empty string; only a missing column throws.
        normalMaterial = r.Str(nameof(normalMaterial));
        selectMaterial = r.Str(nameof(selectMaterial));
    }
}
