/*
 * Fills one booster unlock row from five '|'-separated columns and keys it by its own id, not by
 * propID.
 */
namespace Pellimar;

/// <summary>Unlock level, free count and guide cells of a booster.</summary>
public partial class PropunlockTemplate : TemplateRow
{
    public int id;
    public int propID;
    public int unlockLevel;
    public int freeCount;
    public string guideGridFormatStr = string.Empty;

    public override string IdKey => id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public override void ReadData(string line)
    {
        var r = new TemplateFieldReader(line);
        // Each read takes the next column; the name only labels errors, so reordering these lines
        // would shift values between fields.
        id = r.Int(nameof(id));
        propID = r.Int(nameof(propID));
        unlockLevel = r.Int(nameof(unlockLevel));
        freeCount = r.Int(nameof(freeCount));
        guideGridFormatStr = r.Str(nameof(guideGridFormatStr));
    }
}
