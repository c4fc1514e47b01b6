/*
 * Fills a skill row from five columns in the order id, name, note, unlockLevel, storage.
 */
namespace Pellimar;

/// <summary>A skill.</summary>
public partial class SkillTemplate : TemplateRow
{
    public int id;
    public string name = string.Empty;
    public string note = string.Empty;
    public int unlockLevel;
    public int storage;

    /// <summary>
    /// Built from the parsed number, so a cell of "07" gives the key "7".
    /// </summary>
    public override string IdKey => id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public override void ReadData(string line)
    {
        var r = new TemplateFieldReader(line);
        id = r.Int(nameof(id));
        name = r.Str(nameof(name));
        note = r.Str(nameof(note));
        unlockLevel = r.Int(nameof(unlockLevel));
        storage = r.Int(nameof(storage));
    }
}
