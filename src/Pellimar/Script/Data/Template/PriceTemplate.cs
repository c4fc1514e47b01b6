/*
 * Fills one coin price row by position as id, enumName, note, price, propId; the text id is the
 * table key exactly as written, while the last two must be integers.
 */
namespace Pellimar;

/// <summary>Coin price of a booster, lives or the revive.</summary>
public partial class PriceTemplate : TemplateRow
{
    public string id = string.Empty;
    public string enumName = string.Empty;
    public string note = string.Empty;
    public int price;
    public int propId;

    public override string IdKey => id;

    public override void ReadData(string line)
    {
        var r = new TemplateFieldReader(line);
        id = r.Str(nameof(id));
        enumName = r.Str(nameof(enumName));
        note = r.Str(nameof(note));
        price = r.Int(nameof(price));
        propId = r.Int(nameof(propId));
    }
}
