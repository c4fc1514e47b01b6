/*
 * Fills a blocker setting row by position as id, note, tiledID, isAddable.
 */
namespace Pellimar;

/// <summary>A blocker setting.</summary>
public partial class SpecialcoreconfigTemplate : TemplateRow
{
    public int id;
    public string note = string.Empty;
    public int tiledID;
    public int isAddable;

    public override string IdKey => id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public override void ReadData(string line)
    {
        var r = new TemplateFieldReader(line);
        id = r.Int(nameof(id));
        note = r.Str(nameof(note));
        tiledID = r.Int(nameof(tiledID));
        // Read as an integer, so a cell of "True" throws TemplateFormatException instead of giving
        // 1.
        isAddable = r.Int(nameof(isAddable));
    }
}
