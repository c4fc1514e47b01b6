/*
 * Fills one skill guide row by position and keys it by id rather than by skillID.
 */
namespace Pellimar;

/// <summary>A skill guide.</summary>
public partial class SkillguideTemplate : TemplateRow
{
    public int id;
    public int skillID;
    public int guideLevel;
    public int freeCount;
    public string guideGridFormatStr = string.Empty;

    public override string IdKey => id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public override void ReadData(string line)
    {
        var r = new TemplateFieldReader(line);
        id = r.Int(nameof(id));
        skillID = r.Int(nameof(skillID));
        guideLevel = r.Int(nameof(guideLevel));
        freeCount = r.Int(nameof(freeCount));
        // Kept as raw text; further columns are ignored, but a line with only four throws
        // TemplateFormatException.
        guideGridFormatStr = r.Str(nameof(guideGridFormatStr));
    }
}
