/*
 * Holds one shop product as plain data: ReadData copies the fields from a line of text, and
 * choosing a store id or granting items is left to the row's users.
 */
namespace Pellimar;

/// <summary>One product of the shop catalogue.</summary>
public partial class IapTemplate : TemplateRow
{
    public int id;
    public string name = string.Empty;
    public string note = string.Empty;
    public string productId = string.Empty;
    public string androidProductId = string.Empty;
    public string iosProductId = string.Empty;
    /// <summary>
    /// A float stores a price such as 4.99 only approximately, so comparing it with the double 4.99
    /// gives false.
    /// </summary>
    public float price;
    /// <summary>
    /// Both lists start empty instead of null, so a row that has not been read can still be looped
    /// over.
    /// </summary>
    public int[] itemID = [];
    public int[] itemNum = [];
    public int consumeType;
    public int labelNum;
    public int sort;
    public bool isPlayPoint;
    public string itemIcon = string.Empty;
    public string languageKey = string.Empty;
    public string tipsKey = string.Empty;

    public override string IdKey => id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public override void ReadData(string line)
    {
        // One reader serves the whole line. If a read throws, the fields assigned before it keep
        // their new values, so such a row is only partly filled.
        var r = new TemplateFieldReader(line);
        id = r.Int(nameof(id));
        name = r.Str(nameof(name));
        note = r.Str(nameof(note));
        productId = r.Str(nameof(productId));
        androidProductId = r.Str(nameof(androidProductId));
        iosProductId = r.Str(nameof(iosProductId));
        price = r.Float(nameof(price));
        itemID = r.IntList(nameof(itemID));
        itemNum = r.IntList(nameof(itemNum));
        consumeType = r.Int(nameof(consumeType));
        labelNum = r.Int(nameof(labelNum));
        sort = r.Int(nameof(sort));
        isPlayPoint = r.Bool(nameof(isPlayPoint));
        itemIcon = r.Str(nameof(itemIcon));
        languageKey = r.Str(nameof(languageKey));
        tipsKey = r.Str(nameof(tipsKey));
    }
}
